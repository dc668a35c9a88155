using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Net;
using Velk.Scripting;

namespace Velk.Testing;

/// <summary>Where the test scripts report the calls they receive.</summary>
public static class Recorder
{
    // one list per thread: test classes that run in parallel each see only the calls their own
    // client's scripts made (a client's scripts run on the thread that steps it)
    private static readonly ThreadLocal<List<(string Name, object?[] Args)>> _calls = new(() => []);

    public static List<(string Name, object?[] Args)> Calls => _calls.Value!;

    public static void Add(string name, object? a, object? b)
    {
        lock (Calls) Calls.Add((name, [a, b]));
    }
}

/// <summary>
/// A Lua host whose "Network" functions report every call to <see cref="Recorder"/>; a test can
/// redefine any of them in Lua.
/// </summary>
public static class ScriptProbe
{
    public static LuaState Install()
    {
        Recorder.Calls.Clear();
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var state = LuaManager.Lua!.GetLuaState()!;
        ScriptClasses.Register(state, [.. NetScriptExports.Rows, new ScriptClass("Recorder", typeof(Recorder), "Add")]);
        state.DoString("""
            Network = {}
            for _, n in ipairs({ "OnSocket", "Start", "Unload", "CloseByHeartBeat", "OnEnterSceneRelogin" }) do
              Network[n] = function(a, b) Recorder.Add("Network." .. n, a, b) end
            end
            """);
        return state;
    }

    public static List<int> SocketIds() =>
        Recorder.Calls.Where(c => c.Name == "Network.OnSocket").Select(c => Convert.ToInt32(c.Args[0])).ToList();

    public static int Count(string name) => Recorder.Calls.Count(c => c.Name == name);
}
