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
    private int _timeoutRaiserRef;
    private int _errorRaiserRef;
    private int _pendingRef;
    private int _hookTableRef;
    private IntPtr _nativeHook;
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
        L.GetField(-1, "getinfo");
        L.SetField(-3, "getinfo");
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
        SetRawFunction(L, "dropped", HostDropped);
    }

    /// <summary>Finds the debug library's native hook and its table of Lua hooks by thread
    /// (set once through its own setter), keeps the raisers, and starts watching the main thread.</summary>
    private void InitWatchdog(Lua L)
    {
        L.RawGetInteger(LuaRegistry.Index, _helpersRef);
        int helpers = L.GetTop();
        L.GetField(helpers, "timeout_raiser");
        _timeoutRaiserRef = L.Ref(LuaRegistry.Index);
        L.GetField(helpers, "error_raiser");
        _errorRaiserRef = L.Ref(LuaRegistry.Index);
        L.GetField(helpers, "pending");
        _pendingRef = L.Ref(LuaRegistry.Index);
        L.GetField(helpers, "sethook");
        L.GetField(helpers, "timeout_raiser");
        L.PushString("");
        L.PushInteger(1);
        if (L.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("hook setter: " + L.ToString(-1, false));
        _nativeHook = LuaNative.lua_gethook(_mainHandle);
        // The table the native hook reads its Lua hook from, keyed by thread.
        bool found = false;
        L.PushNil();
        while (L.Next((int)LuaRegistry.Index))
        {
            if (!found && L.Type(-1) == LuaType.Table)
            {
                L.PushThread();
                bool ours = L.RawGet(-2) == LuaType.Function;
                if (ours)
                {
                    L.RawGetInteger(LuaRegistry.Index, _timeoutRaiserRef);
                    ours = L.RawEqual(-1, -2);
                    L.Pop(1);
                }
                L.Pop(1);
                if (ours)
                {
                    L.PushCopy(-1);
                    _hookTableRef = L.Ref(LuaRegistry.Index);
                    found = true;
                }
            }
            L.Pop(1);
        }
        L.SetTop(helpers - 1);
        if (!found || _nativeHook == IntPtr.Zero) throw new InvalidOperationException("the debug library's hook table was not found");
        InstallWatchdog(_mainHandle);
    }

    /// <summary>Hands a thread to the native hook with <paramref name="raiserRef"/> as its Lua
    /// hook. No call is made (only table writes and the hook setter), so this works inside a
    /// hook, a host function and at the C stack's limit alike.</summary>
    private unsafe void SetRaiser(Lua L, int raiserRef, int mask, int count)
    {
        L.RawGetInteger(LuaRegistry.Index, _hookTableRef);
        L.PushThread();
        L.RawGetInteger(LuaRegistry.Index, raiserRef);
        L.RawSet(-3);
        L.Pop(1);
        LuaNative.lua_sethook(L.Handle, _nativeHook, mask, count);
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

    /// <summary>Sets the timeout raiser as the thread's hook for its very next instruction.</summary>
    private void ArmTimeout(IntPtr thread)
    {
        var L = LuaOf(thread);
        if (!L.CheckStack(4)) return;
        int top = L.GetTop();
        bool scriptRunning = _heap.ScriptRunning;
        _heap.ScriptRunning = false;
        try
        {
            SetRaiser(L, _timeoutRaiserRef, LuaNative.MaskCount, 1);
            _timeoutArmed = true;
        }
        finally
        {
            L.SetTop(top);
            _heap.ScriptRunning = scriptRunning;
        }
    }

    /// <summary>Arms the error of the failed host function running on <paramref name="thread"/>
    /// to be raised as it returns; answers its (empty) result count.</summary>
    private int ArmError(IntPtr thread, string message)
    {
        var L = LuaOf(thread);
        L.SetTop(0);
        var record = new LuaDebug();
        if (!L.CheckStack(6) || L.GetStack(0, ref record) != 1)
        {
            ScriptLines.Error("a script error that could not be raised: " + message);
            return 0;
        }
        L.RawGetInteger(LuaRegistry.Index, _pendingRef);
        L.PushThread();
        L.CreateTable(2, 0);
        L.GetInfo("f", ref record);
        L.RawSetInteger(-2, 1);
        PushUtf8(L, message);
        L.RawSetInteger(-2, 2);
        L.RawSet(-3);
        L.Pop(1);
        SetRaiser(L, _errorRaiserRef, LuaNative.MaskReturn, 0);
        L.SetTop(0);
        return 0;
    }

    // The raiser's question: the timeout message, or nothing while there is time left.
    private static int HostOverrun(LuaState s, Lua L)
    {
        var message = s.Overrun();
        if (message == null) return 0;
        PushUtf8(L, message);
        return 1;
    }

    // A raiser is done with the thread: the clock-watching hook again, or at once the timeout
    // raiser when the entry has run out of time meanwhile.
    private static int HostRearm(LuaState s, Lua L)
    {
        if (s.Overrun() != null) s.ArmTimeout(L.Handle);
        else s.InstallWatchdog(L.Handle);
        return 0;
    }

    // An error armed where it could not be raised (a finaliser's host call).
    private static int HostDropped(LuaState s, Lua L)
    {
        ScriptLines.Error("a host error inside a finaliser: " + ReadUtf8(L, 1));
        return 0;
    }
}
