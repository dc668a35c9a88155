using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Velk.Scripting.Native;

namespace Velk.Scripting;

/// <summary>
/// The run-time bound of one entry from the host. A count hook looks at the clock every
/// <see cref="LuaStateOptions.CheckInterval"/> instructions on every thread of the state (new
/// threads inherit it). It never raises itself: a hook set through the host is a managed frame,
/// and a Lua error is a long jump that must not cross one. Once the entry has run too long it
/// swaps in the debug library's native hook with a Lua raiser for the next instruction; that
/// raiser raises the error from Lua, and keeps raising at every instruction until the error
/// has reached the host, so a script's own pcall cannot swallow it and loop on.
/// </summary>
public sealed partial class LuaState
{
    private long _entryStart;
    private int _sethookRef;
    private int _timeoutRaiserRef;
    private bool _timeoutArmed;

    private long LimitMilliseconds => Options.RunTimeLimit > TimeSpan.Zero ? Math.Max(1, (long)Options.RunTimeLimit.TotalMilliseconds) : 0;

    private int CheckInterval => Math.Max(1, Options.CheckInterval);

    private void StartEntryClock()
    {
        _entryStart = Environment.TickCount64;
        if (_timeoutArmed)
        {
            // The main thread may still carry the raiser of the last entry that ran out.
            _timeoutArmed = false;
            InstallWatchdog(_mainHandle);
        }
    }

    /// <summary>The timeout message once the current entry has run past its limit, else null.</summary>
    private string? Overrun()
    {
        long limit = LimitMilliseconds;
        if (limit == 0 || _callDepth == 0) return null;
        if (Environment.TickCount64 - _entryStart < limit) return null;
        return "script ran longer than " + FormatFloat(Options.RunTimeLimit.TotalSeconds) + " s without returning to the host";
    }

    private void SetWatchdogFunctions(Lua L)
    {
        int top = L.GetTop();
        L.OpenDebugLibrary();
        L.SetTop(top);
        L.GetGlobal("debug");
        L.GetField(-1, "sethook");
        L.SetField(-3, "sethook");
        L.Pop(1);
        L.PushNil();
        L.SetGlobal("debug");
        L.GetGlobal("package");
        L.GetField(-1, "loaded");
        L.PushNil();
        L.SetField(-2, "debug");
        L.SetTop(top);
        SetRawFunction(L, "expired", HostOverrun);
        SetRawFunction(L, "rearm", HostRearm);
    }

    private void InitWatchdog(Lua L)
    {
        L.RawGetInteger(LuaRegistry.Index, _helpersRef);
        L.GetField(-1, "sethook");
        _sethookRef = L.Ref(LuaRegistry.Index);
        L.GetField(-1, "timeout_raiser");
        _timeoutRaiserRef = L.Ref(LuaRegistry.Index);
        L.Pop(1);
        InstallWatchdog(_mainHandle);
    }

    /// <summary>Puts the clock-watching count hook on a thread (or takes every hook off it
    /// when there is no limit).</summary>
    internal unsafe void InstallWatchdog(IntPtr thread)
    {
        if (thread == IntPtr.Zero) return;
        if (LimitMilliseconds == 0)
            LuaNative.lua_sethook(thread, IntPtr.Zero, 0, 0);
        else
            LuaNative.lua_sethook(thread, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&CountHook, LuaNative.MaskCount, CheckInterval);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CountHook(IntPtr L, IntPtr debugRecord)
    {
        try
        {
            var owner = LuaHeap.Of(L)?.Owner;
            if (owner == null || !owner.IsOpen || owner.Overrun() == null) return;
            owner.ArmTimeout(L);
        }
        catch
        {
            // A hook must never throw into native code.
        }
    }

    /// <summary>Sets the raiser as the thread's hook for its very next instruction. Runs inside
    /// the count hook; the only call it makes is the protected call of the hook setter.</summary>
    private void ArmTimeout(IntPtr thread)
    {
        var L = LuaOf(thread);
        if (!L.CheckStack(4)) return;
        int top = L.GetTop();
        bool scriptRunning = _heap.ScriptRunning;
        _heap.ScriptRunning = false;
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _sethookRef);
            L.RawGetInteger(LuaRegistry.Index, _timeoutRaiserRef);
            L.PushString("");
            L.PushInteger(1);
            if (L.PCall(3, 0, 0) == LuaStatus.OK) _timeoutArmed = true;
        }
        finally
        {
            L.SetTop(top);
            _heap.ScriptRunning = scriptRunning;
        }
    }

    // The raiser's question: the timeout message, or nothing while there is time left.
    private static int HostOverrun(LuaState s, Lua L)
    {
        var message = s.Overrun();
        if (message == null) return 0;
        PushUtf8(L, message);
        return 1;
    }

    // The raiser found time left (a new entry): the clock-watching hook again on this thread.
    private static int HostRearm(LuaState s, Lua L)
    {
        s.InstallWatchdog(L.Handle);
        return 0;
    }
}
