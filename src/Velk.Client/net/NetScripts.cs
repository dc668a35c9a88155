namespace Velk.Client.Net;

/// <summary>
/// The network side's calls into the scripts by dotted function name ("Network.OnSocket" and the
/// lifecycle calls). The Lua host installs <see cref="Caller"/> when its state is up; without it a
/// call does nothing, as a call without a Lua host does.
/// </summary>
public static class NetScripts
{
    /// <summary>Calls the named script function with the arguments in order; results are dropped.</summary>
    public static Action<string, object?[]>? Caller { get; set; }

    public static void Call(string funcName, params object?[] args) => Caller?.Invoke(funcName, args);
}
