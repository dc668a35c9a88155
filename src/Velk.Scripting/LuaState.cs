using System.Text;
using KeraLua;

namespace Velk.Scripting;

/// <summary>A host function callable from Lua: reads its arguments from <paramref name="lua"/>,
/// pushes its results and answers how many. It may throw: the entry catches the exception and
/// has Lua raise it as the function returns, so nothing unwinds through a managed frame.</summary>
public delegate int LuaHostFunction(LuaState state, Lua lua);

/// <summary>
/// The one Lua state of the application and the entry into it. Opens base, package, coroutine,
/// string, table, math, utf8 and a part of os; loads text chunks only; reads every module
/// through <see cref="Reader"/>. Every call into Lua is protected and carries a traceback; the
/// heap is bounded and one entry from the host is bounded in time (<see cref="LuaStateOptions"/>).
/// Main thread only.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    /// <summary>The binding layer's lines (misses, script errors with their traceback) in the engine log.</summary>
    internal static readonly Velk.Engine.Core.LogCategory ScriptLines = Velk.Engine.Core.Log.For("script");

    private readonly int _id;
    private readonly LuaHeap _heap;
    private Lua? _lua;
    private IntPtr _mainHandle;
    private int _tracebackRef;
    private int _helpersRef;
    private int _callDepth;
    private bool _closePending;
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _releases = new();

    public LuaState(IScriptFileReader? reader = null, LuaStateOptions? options = null)
    {
        Reader = reader;
        Options = options ?? LuaStateOptions.Default;
        _id = Register(this);
        _heap = new LuaHeap(this, Options.MemoryLimit);
        _lua = new Lua(LuaHeap.Allocator, _heap.Handle);
        _mainHandle = _lua.Handle;
        Objects = new ObjectTranslator(this);
        try
        {
            Open();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The limits this state runs under.</summary>
    public LuaStateOptions Options { get; }

    /// <summary>The reader of every script file (require, dofile, <see cref="DoFile"/>).</summary>
    public IScriptFileReader? Reader { get; set; }

    /// <summary>Host objects as userdata.</summary>
    public ObjectTranslator Objects { get; }

    /// <summary>Starts a routine made by the scripts' <c>Routine.Start</c> on the host's clock.</summary>
    public Action<LuaCoroutine>? RoutineStarter { get; set; }

    /// <summary>False once the state is closed (or its close is waiting for the running call
    /// to return); every call into it is then a no-op.</summary>
    public bool IsOpen => _lua != null && !_closePending;

    /// <summary>The native state. Throws once closed.</summary>
    public Lua Native => _lua ?? throw new ObjectDisposedException(nameof(LuaState));

    internal int Id => _id;

    internal LuaHeap Heap => _heap;

    private void Open()
    {
        var L = Native;
        OpenLibraries(L);

        L.PushCFunction(TracebackDelegate);
        _tracebackRef = L.Ref(LuaRegistry.Index);

        // The prelude, with the raw host functions it wraps.
        var code = Encoding.UTF8.GetBytes(LuaPrelude.Source);
        if (L.LoadBuffer(code, "=prelude", "t") != LuaStatus.OK)
            throw new InvalidOperationException("prelude: " + L.ToString(-1, false));
        L.PushLightUserData(ErrorMarker);
        L.NewTable();
        SetRawFunction(L, "load", HostLoadChunk);
        SetRawFunction(L, "search", HostSearch);
        SetRawFunction(L, "print", HostPrint);
        SetRawFunction(L, "routine_start", HostRoutineStart);
        SetRawFunction(L, "routine_stop", HostRoutineStop);
        SetWatchdogFunctions(L);
        if (L.PCall(2, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("prelude: " + L.ToString(-1, false));
        _helpersRef = L.Ref(LuaRegistry.Index);
        InitVectors(L);
        InitWatchdog(L);

        Objects.Initialise(L);
        Modules.NativeModules.Open(this);
        L.SetTop(0);
    }

    /// <summary>Base, package, coroutine, string, table, math, utf8 and os with the clock and
    /// the calendar only. The debug library is opened only to hand its hook setter to the
    /// prelude; the scripts never see it.</summary>
    private static void OpenLibraries(Lua L)
    {
        // Each opener registers its library as a global and in package.loaded.
        L.OpenBasicLibrary();
        L.OpenPackageLibrary();
        L.OpenCoroutineLibrary();
        L.OpenStringLibrary();
        L.OpenTableLibrary();
        L.OpenMathLibrary();
        L.OpenUTF8Library();
        L.OpenOSLibrary();
        L.GetGlobal("os");
        L.NewTable();
        foreach (var name in new[] { "time", "clock", "date" })
        {
            L.GetField(-2, name);
            L.SetField(-2, name);
        }
        L.PushCopy(-1);
        L.SetGlobal("os");
        L.GetGlobal("package");
        L.GetField(-1, "loaded");
        L.PushCopy(-3);
        L.SetField(-2, "os");
        L.SetTop(0);
    }

    private void SetRawFunction(Lua L, string name, LuaHostFunction f)
    {
        PushRawHostFunction(f);
        L.SetField(-2, name);
    }

    internal void PushHelper(string name) => PushHelper(Native, name);

    /// <summary>Pushes a helper of the prelude onto the stack of <paramref name="L"/> (the
    /// main state or one of its threads).</summary>
    internal void PushHelper(Lua L, string name)
    {
        L.RawGetInteger(LuaRegistry.Index, _helpersRef);
        L.GetField(-1, name);
        L.Remove(-2);
    }

    internal void PushTraceback(Lua L) => L.RawGetInteger(LuaRegistry.Index, _tracebackRef);

    // ---- entries from the host -------------------------------------------------------------

    /// <summary>Marks a host entry into Lua; a close asked for meanwhile waits for the
    /// outermost entry to end, so the state is never freed under a running call. The
    /// outermost entry starts the run-time clock.</summary>
    internal void EnterCall()
    {
        if (_callDepth == 0)
        {
            DrainReleases();
            StartEntryClock();
        }
        _callDepth++;
    }

    internal void ExitCall()
    {
        if (--_callDepth == 0 && _closePending) CloseNow();
    }

    /// <summary>Queues a registry reference for release (any thread; done on the main thread).</summary>
    internal void QueueRelease(int reference) => _releases.Enqueue(reference);

    private void DrainReleases()
    {
        if (_lua == null) return;
        while (_releases.TryDequeue(out int r)) _lua.Unref(LuaRegistry.Index, r);
    }

    // ---- life ------------------------------------------------------------------------------

    /// <summary>A full garbage collection of the state.</summary>
    public void Collect()
    {
        _lua?.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>The memory the state uses, in kilobytes (0 once closed).</summary>
    public int MemoryKb => _lua?.GarbageCollector(LuaGC.Count, 0) ?? 0;

    /// <summary>Closes the state; later calls through references, delegates and by name are
    /// no-ops.</summary>
    public void Dispose()
    {
        if (_lua == null) return;
        if (_callDepth > 0)
        {
            _closePending = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        var L = _lua;
        if (L == null) return;
        _lua = null;
        _mainHandle = IntPtr.Zero;
        _closePending = false;
        _functionCache.Clear();
        _threads.Clear();
        try { L.Close(); }
        catch (Exception ex) { ScriptLines.Error("closing the Lua state: " + ex.Message); }
        _heap.Dispose();
        Objects.Clear();
        _functions.Clear();
        Unregister(_id);
    }

    public void Close() => Dispose();
}
