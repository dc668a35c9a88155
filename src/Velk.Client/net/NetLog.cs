using Velk.Client.Core.Values;

namespace Velk.Client.Net;

/// <summary>
/// The log lines of the network side, in one place so that the connection code stays usable
/// from the tools (the scripted game server) without a running client.
/// </summary>
internal static class NetLog
{
    public static Action<string> Log = Util.Log;
    public static Action<string> Warning = Util.LogWarning;
    public static Action<string> Error = Util.LogError;
    public static Action<string> Debug = Velk.Engine.Core.Log.Debug;
}
