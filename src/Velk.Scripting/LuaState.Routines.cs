using KeraLua;
using Velk.Engine.Core;

namespace Velk.Scripting;

/// <summary>Routines the scripts start on the host's clock.</summary>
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
