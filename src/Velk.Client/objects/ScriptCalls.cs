using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>
/// The one way the scene objects call into the scripts. A script error is logged with the
/// function's name and the caller goes on (a typed call then answers its default); a function
/// the scripts lack is logged once per name.
/// </summary>
public static class ScriptCalls
{
    private static readonly HashSet<string> _missing = [];

    private static LuaManager? Lua => LuaManager.Lua;

    private static bool Present(LuaManager lua, string funcName)
    {
        if (lua.GetLuaState()?.GetFunction(funcName, logMiss: false) != null) return true;
        lock (_missing)
            if (_missing.Add(funcName)) Log.Warning("script function " + funcName + " is missing");
        return false;
    }

    public static void Call(string funcName)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return;
        try { ManagerName.Call(lua, funcName); }
        catch (Exception ex) { Log.Error("script " + funcName + " failed: " + ex.Message); }
    }

    public static void Call<T1>(string funcName, T1 a1)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return;
        try { ManagerName.Call(lua, funcName, a1); }
        catch (Exception ex) { Log.Error("script " + funcName + " failed: " + ex.Message); }
    }

    public static void Call<T1, T2, T3>(string funcName, T1 a1, T2 a2, T3 a3)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return;
        try { ManagerName.Call(lua, funcName, a1, a2, a3); }
        catch (Exception ex) { Log.Error("script " + funcName + " failed: " + ex.Message); }
    }

    public static void Call<T1, T2, T3, T4>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return;
        try { ManagerName.Call(lua, funcName, a1, a2, a3, a4); }
        catch (Exception ex) { Log.Error("script " + funcName + " failed: " + ex.Message); }
    }

    public static void Call<T1, T2>(string funcName, T1 a1, T2 a2)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return;
        try { ManagerName.Call(lua, funcName, a1, a2); }
        catch (Exception ex) { Log.Error("script " + funcName + " failed: " + ex.Message); }
    }

    /// <summary>The results of a script function; null when it is missing or fails.</summary>
    public static object?[]? CallResults(string funcName, params object?[] args)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return null;
        try { return lua.GetLuaState()!.GetFunction(funcName, logMiss: false)!.CallUnchecked(args); }
        catch (Exception ex)
        {
            Log.Error("script " + funcName + " failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>The first result of a script function as an integer; <paramref name="fallback"/> when it is missing, fails or is no number.</summary>
    public static long CallLong(string funcName, long fallback, params object?[] args)
    {
        var results = CallResults(funcName, args);
        if (results is not { Length: > 0 }) return fallback;
        return results[0] switch
        {
            long l => l,
            int i => i,
            double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
            _ => fallback,
        };
    }

    /// <summary>The first result of a script function as a 32-bit integer (clamped); <paramref name="fallback"/> when it is missing, fails or is no number.</summary>
    public static int CallInt(string funcName, int fallback = 0, params object?[] args)
    {
        var results = CallResults(funcName, args);
        if (results is not { Length: > 0 }) return fallback;
        return results[0] switch
        {
            long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
            double d when double.IsFinite(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
            int i => i,
            _ => fallback,
        };
    }

    /// <summary>The first result of a script function as a bool; <paramref name="fallback"/> when it is missing or fails.</summary>
    public static bool CallBool(string funcName, bool fallback = false)
    {
        var lua = Lua;
        if (lua == null || !Present(lua, funcName)) return fallback;
        try
        {
            var results = lua.GetLuaState()!.GetFunction(funcName, logMiss: false)!.CallUnchecked([]);
            return results is { Length: > 0 } ? LuaTable.ToBool(results[0]) : fallback;
        }
        catch (Exception ex)
        {
            Log.Error("script " + funcName + " failed: " + ex.Message);
            return fallback;
        }
    }
}
