using Velk.Client.Core.Framework;

namespace Velk.Client.Net;

/// <summary>Runs for every received server message ("DispatchMessage"): hands it to the client's one <see cref="DataProcess"/>.</summary>
public class SocketCommand : ControllerCommand
{
    private readonly DataProcess mDP;

    public SocketCommand()
    {
        var c = ClientContext.Current;
        mDP = c.dataProcess ??= new DataProcess();
    }

    public override void Execute(IMessage message) => mDP.Execute(message);
}
