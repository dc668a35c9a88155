using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Hud;

/// <summary>
/// The battle HUD's calls into the scripts. A function the scripts do not define is skipped (the
/// typed forms then answer their fallback); a script error is logged with the function's name and
/// the caller goes on.
/// </summary>
internal static class HudScripts
{
    private static LuaFunctionRef? Find(string funcName)
        => LuaManager.Lua?.GetLuaState()?.GetFunction(funcName, logMiss: false);

    public static void Call(string funcName, params object?[] args) => Invoke(funcName, args);

    public static bool CallBool(string funcName, bool fallback, params object?[] args)
    {
        var r = Invoke(funcName, args);
        return r is { Length: > 0 } ? LuaTable.ToBool(r[0]) : fallback;
    }

    public static int CallInt(string funcName, int fallback, params object?[] args)
    {
        var r = Invoke(funcName, args);
        return r is { Length: > 0 } && r[0] is not null ? LuaTable.ToInt(r[0]) : fallback;
    }

    private static object?[]? Invoke(string funcName, object?[] args)
    {
        try
        {
            var fn = Find(funcName);
            return fn?.CallUnchecked(args);
        }
        catch (Exception ex)
        {
            Log.Error("script " + funcName + " failed: " + ex.Message);
            return null;
        }
    }
}
