using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Velk.Scripting.Native;

namespace Velk.Scripting;

public sealed partial class LuaState
{
    /// <summary>What a failed host function answers first: the Lua side raises the message that
    /// follows it. Lua errors are raised only by Lua code, never from a managed frame.</summary>
    internal static readonly IntPtr ErrorMarker = new(0x5E11);

    private static readonly object StatesLock = new();
    private static LuaState?[] _states = new LuaState?[8];
    private static int _nextId;
    private static readonly LuaFunction TracebackDelegate = TracebackHandler;

    private readonly List<LuaHostFunction> _functions = new();
    private readonly Dictionary<IntPtr, Lua> _threads = new();

    private static int Register(LuaState state)
    {
        lock (StatesLock)
        {
            int id = _nextId++;
            if (id >= _states.Length)
            {
                var grown = new LuaState?[_states.Length * 2];
                Array.Copy(_states, grown, _states.Length);
                Volatile.Write(ref _states, grown);
            }
            _states[id] = state;
            return id;
        }
    }

    private static void Unregister(int id)
    {
        lock (StatesLock) _states[id] = null;
    }

    internal static LuaState? FromId(int id)
    {
        var states = Volatile.Read(ref _states);
        return id >= 0 && id < states.Length ? states[id] : null;
    }

    /// <summary>The KeraLua object of the main state or of one of its threads.</summary>
    internal Lua LuaOf(IntPtr L)
    {
        var main = Native;
        if (L == _mainHandle) return main;
        if (_threads.TryGetValue(L, out var thread)) return thread;
        // A wrapper holds nothing but the pointer: one per live thread pointer is enough, and
        // a pointer reused by a later thread names that thread.
        if (_threads.Count >= 256) _threads.Clear();
        thread = Lua.FromIntPtr(L);
        _threads[L] = thread;
        return thread;
    }

    // ---- pushing host functions ------------------------------------------------------------

    private unsafe void PushClosure(LuaHostFunction f, bool raw)
    {
        var L = Native;
        int index = _functions.Count;
        _functions.Add(f);
        L.PushInteger(((long)_id << 32) | (uint)index);
        var entry = raw
            ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawEntry
            : (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Entry;
        LuaNative.lua_pushcclosure(L.Handle, entry, 1);
    }

    /// <summary>Pushes a host function that answers (marker, message) on failure instead of
    /// raising (only for Lua code of ours that checks the marker itself).</summary>
    internal void PushRawHostFunction(LuaHostFunction f) => PushClosure(f, raw: true);

    /// <summary>Pushes a host function as a plain C closure. Its failures are raised as Lua
    /// errors of the call, from Lua, when it returns.</summary>
    public void PushHostFunction(LuaHostFunction f) => PushClosure(f, raw: false);

    /// <summary>Sets a global (a dotted name creates the tables on the way) to a host function.</summary>
    public void SetGlobalFunction(string dottedName, LuaHostFunction f)
    {
        var L = Native;
        int top = L.GetTop();
        var parts = dottedName.Split('.');
        L.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushUtf8(L, parts[i]);
            L.RawGet(-2);
            if (L.Type(-1) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                PushUtf8(L, parts[i]);
                L.PushCopy(-2);
                L.RawSet(-4);
            }
            L.Remove(-2);
        }
        PushUtf8(L, parts[^1]);
        PushHostFunction(f);
        L.RawSet(-3);
        L.SetTop(top);
    }

    // ---- the way in ------------------------------------------------------------------------

    /// <summary>The C entry of every host function. Nothing thrown here may leave: a failure
    /// arms its error to be raised from Lua as the function returns.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Entry(IntPtr L) => Enter(L, raw: false);

    /// <summary>The C entry of the raw host functions: a failure is answered as the marker.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawEntry(IntPtr L) => Enter(L, raw: true);

    private static unsafe int Enter(IntPtr L, bool raw)
    {
        LuaState? owner = null;
        try
        {
            long key = LuaNative.lua_tointegerx(L, LuaNative.UpValueIndex(1), null);
            owner = FromId((int)(key >> 32));
            if (owner == null) return PushError(L, "the Lua host is closed");
            if (!owner.IsOpen) return raw ? PushError(L, "the Lua host is closed") : owner.ArmError(L, "the Lua host is closed");
            var heap = owner._heap;
            bool scriptRunning = heap.ScriptRunning;
            heap.ScriptRunning = false;
            try
            {
                return owner._functions[(int)(uint)key](owner, owner.LuaOf(L));
            }
            catch (Exception ex) when (!raw)
            {
                return owner.ArmError(L, DescribeException(ex));
            }
            finally
            {
                heap.ScriptRunning = scriptRunning;
            }
        }
        catch (Exception ex)
        {
            try
            {
                return PushError(L, DescribeException(ex));
            }
            catch
            {
                return 0;
            }
        }
    }

    /// <summary>What a script reads of a host failure: argument and script errors as they
    /// are; any other exception as its type and message only (the whole exception, with its
    /// trace, goes to the log).</summary>
    internal static string DescribeException(Exception ex)
    {
        if (ex is LuaArgumentException or LuaException) return ex.Message;
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        if (ex is LuaArgumentException or LuaException) return ex.Message;
        ScriptLines.Error("a host call failed: " + ex);
        return ex.GetType().Name + ": " + ex.Message;
    }

    private static unsafe int PushError(IntPtr L, string message)
    {
        LuaNative.lua_settop(L, 0);
        var lua = Lua.FromIntPtr(L);
        lua.PushLightUserData(ErrorMarker);
        PushUtf8(lua, message);
        return 2;
    }

    internal static int PushError(Lua L, string message)
    {
        L.SetTop(0);
        L.PushLightUserData(ErrorMarker);
        PushUtf8(L, message);
        return 2;
    }

    private static int TracebackHandler(IntPtr state)
    {
        try
        {
            var L = Lua.FromIntPtr(state);
            string message = L.Type(1) switch
            {
                LuaType.String => ReadUtf8(L, 1),
                LuaType.Number => L.IsInteger(1) ? L.ToInteger(1).ToString() : FormatFloat(L.ToNumber(1)),
                LuaType.Nil => "nil",
                var t => "(error object is a " + t.ToString().ToLowerInvariant() + " value)",
            };
            L.Traceback(L, message, 1);
            return 1;
        }
        catch
        {
            return 1;
        }
    }
}
