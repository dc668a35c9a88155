namespace Velk.Client;

/// <summary>Runs for every received server message ("DispatchMessage").</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
    }
}
