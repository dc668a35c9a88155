using KeraLua;
using Velk.Engine.Core;

namespace Velk.Scripting;

public sealed partial class LuaState
{
    /// <summary>Maps what a script routine yields to what the host routine waits on: a number
    /// is a wait in game time, an async operation or a host routine is waited for, anything
    /// else waits one frame.</summary>
    public static object? MapRoutineYield(object? yielded) => yielded switch
    {
        double d => new WaitForSeconds((float)d),
        long l => new WaitForSeconds(l),
        AsyncOperation op => op,
        Routine r => r,
        _ => null,
    };

    /// <summary>True when a module name may be looked up: no "..", no rooted or drive path.</summary>
    public static bool IsSafeModuleName(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name[0] is '/' or '\\') return false;
        if (name.Contains(':') || name.Contains('\0')) return false;
        return true;
    }

    /// <summary>The module name as the loader reads it: "Logic.Game" and "Logic/Game" are the
    /// same module; a trailing ".lua" stays with the name.</summary>
    internal static string NormaliseModuleName(string name)
    {
        bool lua = name.EndsWith(".lua", StringComparison.Ordinal);
        string core = lua ? name[..^4] : name;
        core = core.Replace('.', '/').Replace('\\', '/');
        return lua ? core + ".lua" : core;
    }

    // dofile(name): a function, or the error marker.
    private static int HostLoadChunk(LuaState s, Lua L)
    {
        string name = L.Type(1) == LuaType.String ? ReadUtf8(L, 1) : throw new LuaArgumentException("bad argument #1 to 'dofile' (string expected)");
        if (!IsSafeModuleName(name)) return PushError(L, "script name refused: " + name);
        var bytes = s.Reader?.ReadFile(NormaliseModuleName(name));
        if (bytes == null) return PushError(L, "cannot open " + name);
        if (L.LoadBuffer(bytes, "@" + name, "t") != LuaStatus.OK) return PushError(L, ReadUtf8(L, -1));
        return 1;
    }

    // The searcher of require: (loader, name), a "not found" text, or the error marker.
    private static int HostSearch(LuaState s, Lua L)
    {
        string name = ReadUtf8(L, 1);
        if (!IsSafeModuleName(name)) return PushError(L, "module name refused: '" + name + "'");
        string file = NormaliseModuleName(name);
        var bytes = s.Reader?.ReadFile(file);
        if (bytes == null)
        {
            PushUtf8(L, "\n\tno script '" + file + "' in the script bundles");
            return 1;
        }
        if (L.LoadBuffer(bytes, "@" + file, "t") != LuaStatus.OK)
            return PushError(L, "error loading module '" + name + "':\n\t" + ReadUtf8(L, -1));
        PushUtf8(L, file);
        return 2;
    }

    private static int HostPrint(LuaState s, Lua L)
    {
        ScriptLog.Info(ReadUtf8(L, 1));
        return 0;
    }

    // Routine.Start(fn, ...): the routine handle.
    private static int HostRoutineStart(LuaState s, Lua L)
    {
        if (L.Type(1) != LuaType.Function) return PushError(L, "bad argument #1 to 'Start' (function expected)");
        if (s.RoutineStarter == null) return PushError(L, "no host component runs routines yet");
        int n = L.GetTop();
        var args = new object?[n - 1];
        for (int i = 2; i <= n; i++) args[i - 2] = s.ToObject(L, i);
        L.PushCopy(1);
        using var fn = new LuaFunctionRef(s, L.Ref(LuaRegistry.Index));
        var co = new LuaCoroutine(fn, args);
        s.RoutineStarter(co);
        s.Push(L, co);
        return 1;
    }

    private static int HostRoutineStop(LuaState s, Lua L)
    {
        if (s.Objects.Get(L, 1, out _) is LuaCoroutine co) co.Stop();
        return 0;
    }
}
