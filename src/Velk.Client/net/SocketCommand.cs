using Velk.Client.Core.Framework;

namespace Velk.Client.Net;

/// <summary>Runs for every received server message ("DispatchMessage"): hands it to the one <see cref="DataProcess"/>.</summary>
public class SocketCommand : ControllerCommand
{
    private static DataProcess? mDP;

    public SocketCommand()
    {
        mDP ??= new DataProcess();
    }

    public override void Execute(IMessage message) => mDP!.Execute(message);
}
