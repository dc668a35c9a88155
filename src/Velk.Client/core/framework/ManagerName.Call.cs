using Velk.Client.Core.Lua;

namespace Velk.Client.Core.Framework;

/// <summary>Calls into the scripts by dotted global name. Nothing happens without a Lua host;
/// a missing function is logged by the binding layer and skipped; an error inside the script
/// function reaches the caller as a <see cref="Velk.Scripting.LuaException"/>.</summary>
public static partial class ManagerName
{
    public static void Call(LuaManager? lua, string funcName)
    {
        if (lua == null) return;
        var fn = lua.GetLuaFunction(funcName);
        if (fn != null) lua.CallReference(fn, Array.Empty<object?>());
    }

    public static void Call<T1>(LuaManager? lua, string funcName, T1 a1)
        => lua?.CallFunction(funcName, a1);

    public static void Call<T1, T2>(LuaManager? lua, string funcName, T1 a1, T2 a2)
        => lua?.CallFunction(funcName, a1, a2);

    public static void Call<T1, T2, T3>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3)
        => lua?.CallFunction(funcName, a1, a2, a3);

    public static void Call<T1, T2, T3, T4>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4)
        => lua?.CallFunction(funcName, a1, a2, a3, a4);

    public static void Call<T1, T2, T3, T4, T5>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        => lua?.CallFunction(funcName, a1, a2, a3, a4, a5);

    public static void Call<T1, T2, T3, T4, T5, T6>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
        => lua?.CallFunction(funcName, a1, a2, a3, a4, a5, a6);

    public static void Call<T1, T2, T3, T4, T5, T6, T7>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
        => CallFetched(lua, funcName, a1, a2, a3, a4, a5, a6, a7);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
        => CallFetched(lua, funcName, a1, a2, a3, a4, a5, a6, a7, a8);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(LuaManager? lua, string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
        => CallFetched(lua, funcName, a1, a2, a3, a4, a5, a6, a7, a8, a9);

    private static void CallFetched(LuaManager? lua, string funcName, params object?[] args)
    {
        if (lua == null) return;
        var fn = lua.GetLuaFunction(funcName);
        if (fn != null) lua.CallReference(fn, args);
    }

    /// <summary>All results of func called with (a, b), or null without a Lua host or function.</summary>
    public static object?[]? CallFunctionReturnValue(string func, object? a, object? b)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(Lua);
        return lua?.CallFunctionReturnValue(func, new[] { a, b });
    }
}
