using System.Text;
using KeraLua;

namespace Velk.Scripting;

/// <summary>A host function callable from Lua: reads its arguments from <paramref name="lua"/>,
/// pushes its results and answers how many. It may throw: the dispatcher turns the exception into
/// an error marker that the Lua wrapper raises, so nothing unwinds through native frames.</summary>
public delegate int LuaHostFunction(LuaState state, Lua lua);

/// <summary>
/// The one Lua state of the application and the entry into it. Opens base, package, coroutine,
/// string, table, math, utf8 and a part of os; loads text chunks only; reads every module
/// through <see cref="Reader"/>. Every call into Lua is protected and carries a traceback.
/// Main thread only.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    internal static readonly IntPtr ErrorMarker = new(0x5E11);
    private static readonly List<LuaState?> States = new();
    private static readonly LuaFunction DispatchDelegate = Dispatch;
    private static readonly LuaFunction TracebackDelegate = TracebackHandler;

    private readonly int _id;
    private readonly List<LuaHostFunction> _functions = new();
    private readonly Dictionary<string, LuaFunctionRef> _functionCache = new(StringComparer.Ordinal);
    private Lua? _lua;
    private int _tracebackRef;
    private int _helpersRef;
    private int _callDepth;
    private bool _closePending;
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _releases = new();

    public LuaState(IScriptFileReader? reader = null)
    {
        Reader = reader;
        lock (States)
        {
            _id = States.Count;
            States.Add(this);
        }
        _lua = new Lua(openLibs: false);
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

    /// <summary>The reader of every script file (require, dofile, <see cref="DoFile"/>).</summary>
    public IScriptFileReader? Reader { get; set; }

    /// <summary>Host objects as userdata.</summary>
    public ObjectTranslator Objects { get; }

    /// <summary>Starts a routine made by the scripts' <c>Routine.Start</c> on the host's clock.</summary>
    public Action<LuaCoroutine>? RoutineStarter { get; set; }

    /// <summary>False once the state is closed (or its close is waiting for the running call
    /// to return); every call into it is then a no-op.</summary>
    public bool IsOpen => _lua != null && !_closePending;

    /// <summary>Marks a host entry into Lua; a close asked for meanwhile waits for the
    /// outermost entry to end, so the state is never freed under a running call.</summary>
    internal void EnterCall()
    {
        if (_callDepth == 0) DrainReleases();
        _callDepth++;
    }

    /// <summary>Queues a registry reference for release (any thread; done on the main thread).</summary>
    internal void QueueRelease(int reference) => _releases.Enqueue(reference);

    private void DrainReleases()
    {
        if (_lua == null) return;
        while (_releases.TryDequeue(out int r)) _lua.Unref(LuaRegistry.Index, r);
    }

    internal void ExitCall()
    {
        if (--_callDepth == 0 && _closePending) CloseNow();
    }

    /// <summary>The native state. Throws once closed.</summary>
    public Lua Native => _lua ?? throw new ObjectDisposedException(nameof(LuaState));

    internal int Id => _id;

    internal static LuaState? FromId(int id)
    {
        lock (States) return id >= 0 && id < States.Count ? States[id] : null;
    }

    private void Open()
    {
        var L = Native;
        // Each opener registers its library as a global and in package.loaded.
        L.OpenBasicLibrary();
        L.OpenPackageLibrary();
        L.OpenCoroutineLibrary();
        L.OpenStringLibrary();
        L.OpenTableLibrary();
        L.OpenMathLibrary();
        L.OpenUTF8Library();
        // os: the clock and the calendar only.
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
        if (L.PCall(2, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("prelude: " + L.ToString(-1, false));
        _helpersRef = L.Ref(LuaRegistry.Index);
        InitVectors(L);

        Objects.Initialise(L);
        Modules.NativeModules.Open(this);
        L.SetTop(0);
    }

    private void SetRawFunction(Lua L, string name, LuaHostFunction f)
    {
        PushRawHostFunction(f);
        L.SetField(-2, name);
    }

    // ---- host functions -------------------------------------------------------------------

    /// <summary>Pushes a host function as a C closure without the raising wrapper (only for Lua
    /// code of ours that checks the marker itself).</summary>
    internal void PushRawHostFunction(LuaHostFunction f)
    {
        var L = Native;
        int index = _functions.Count;
        _functions.Add(f);
        L.PushInteger(_id);
        L.PushInteger(index);
        L.PushCClosure(DispatchDelegate, 2);
    }

    /// <summary>Pushes a host function, wrapped so that its failures are raised as Lua errors.</summary>
    public void PushHostFunction(LuaHostFunction f)
    {
        var L = Native;
        PushHelper("wrap");
        PushRawHostFunction(f);
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("wrap: " + L.ToString(-1, false));
    }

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

    internal void PushHelper(string name)
    {
        var L = Native;
        L.RawGetInteger(LuaRegistry.Index, _helpersRef);
        L.GetField(-1, name);
        L.Remove(-2);
    }

    private static int Dispatch(IntPtr state)
    {
        Lua? L = null;
        try
        {
            L = Lua.FromIntPtr(state);
            int stateId = (int)L.ToInteger(Lua.UpValueIndex(1));
            int functionId = (int)L.ToInteger(Lua.UpValueIndex(2));
            var owner = FromId(stateId);
            if (owner == null || !owner.IsOpen) return PushError(L, "the Lua host is closed");
            return owner._functions[functionId](owner, L);
        }
        catch (Exception ex)
        {
            if (L == null) return 0;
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

    internal static string DescribeException(Exception ex)
    {
        if (ex is LuaArgumentException or LuaException) return ex.Message;
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex.GetType().Name + ": " + ex.Message + "\n" + ex.StackTrace;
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

    // ---- running chunks -------------------------------------------------------------------

    /// <summary>Runs a text chunk; answers its results. Throws <see cref="LuaException"/> on a
    /// syntax or runtime error.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
        => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        if (!IsOpen) return Array.Empty<object?>();
        EnterCall();
        try
        {
            return DoBufferEntered(chunk, chunkName);
        }
        finally
        {
            ExitCall();
        }
    }

    private object?[] DoBufferEntered(byte[] chunk, string chunkName)
    {
        var L = Native;
        EnsureStack(L, 4);
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        if (L.LoadBuffer(chunk, "@" + chunkName, "t") != LuaStatus.OK)
        {
            string msg = ReadUtf8(L, -1);
            L.SetTop(top);
            throw new LuaException(msg, msg);
        }
        return PCallResults(L, top, 0);
    }

    /// <summary>Runs a script file read through <see cref="Reader"/>; answers its results.</summary>
    public object?[] DoFile(string fileName)
    {
        if (!IsOpen) return Array.Empty<object?>();
        var bytes = Reader?.ReadFile(fileName)
            ?? throw new LuaException("cannot open " + fileName, "cannot open " + fileName);
        return DoBuffer(bytes, fileName);
    }

    /// <summary>Calls the function just below <paramref name="nargs"/> arguments, with the
    /// traceback handler at top + 1; leaves the stack at <paramref name="top"/>.</summary>
    internal object?[] PCallResults(Lua L, int top, int nargs)
    {
        var status = L.PCall(nargs, -1, top + 1);
        if (status != LuaStatus.OK)
        {
            string full = ReadUtf8(L, -1);
            L.SetTop(top);
            throw MakeException(full);
        }
        int n = L.GetTop() - (top + 1);
        if (!L.CheckStack(8))
        {
            L.SetTop(top);
            throw new LuaException("stack overflow (no room to read the results)");
        }
        object?[] results = n == 0 ? Array.Empty<object?>() : new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        }
        finally
        {
            L.SetTop(top);
        }
        return results;
    }

    /// <summary>Pushes call arguments in order; a failure leaves the stack at <paramref name="top"/>.</summary>
    internal void PushArguments(Lua L, int top, object?[]? args)
    {
        if (args == null) return;
        try
        {
            foreach (var a in args) Push(L, a);
        }
        catch
        {
            L.SetTop(top);
            throw;
        }
    }

    /// <summary>Makes room for <paramref name="slots"/> more values on a stack, or fails with a
    /// script error: nothing is ever pushed past the end of a full stack.</summary>
    internal static void EnsureStack(Lua L, int slots)
    {
        if (!L.CheckStack(slots)) throw new LuaException("stack overflow (no room for " + slots + " more values)");
    }

    internal static LuaException MakeException(string full)
    {
        int cut = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return new LuaException(cut >= 0 ? full[..cut] : full, full);
    }

    internal void PushTraceback(Lua L) => L.RawGetInteger(LuaRegistry.Index, _tracebackRef);

    // ---- functions by name ----------------------------------------------------------------

    /// <summary>Pushes the value of a dotted global name (nil when any step is missing).
    /// Only raw reads: resolving a name never runs script code.</summary>
    internal void PushByName(Lua L, string dottedName)
    {
        L.PushGlobalTable();
        int start = 0;
        while (true)
        {
            int dot = dottedName.IndexOf('.', start);
            string part = dot < 0 ? dottedName[start..] : dottedName[start..dot];
            if (L.Type(-1) != LuaType.Table)
            {
                L.Pop(1);
                L.PushNil();
                return;
            }
            PushUtf8(L, part);
            L.RawGet(-2);
            L.Remove(-2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>The function of a dotted global name, cached per name, or null (logged when
    /// <paramref name="logMiss"/>).</summary>
    public LuaFunctionRef? GetFunction(string dottedName, bool logMiss = true)
    {
        if (!IsOpen) return null;
        if (_functionCache.TryGetValue(dottedName, out var cached) && cached.IsAlive) return cached;
        var L = Native;
        EnsureStack(L, 4);
        PushByName(L, dottedName);
        if (L.Type(-1) != LuaType.Function)
        {
            L.Pop(1);
            if (logMiss) ScriptLog.Warning("Lua function " + dottedName + " not exists");
            return null;
        }
        var fn = new LuaFunctionRef(this, L.Ref(LuaRegistry.Index), cached: true);
        _functionCache[dottedName] = fn;
        return fn;
    }

    /// <summary>Calls a function by dotted name, dropping its results. A missing function is
    /// logged and skipped; an error inside it is thrown as <see cref="LuaException"/>.</summary>
    public void CallFunction(string dottedName, params object?[] args)
    {
        var fn = GetFunction(dottedName);
        fn?.CallUnchecked(args, wantResults: false);
    }

    /// <summary>Calls a function by dotted name and answers all its results, or null when it
    /// is missing (logged).</summary>
    public object?[]? CallFunctionReturnValue(string dottedName, params object?[] args)
    {
        var fn = GetFunction(dottedName);
        return fn?.CallUnchecked(args, wantResults: true);
    }

    /// <summary>Calls a function by dotted name and converts its first result; the type's
    /// default when the function is missing (one log line).</summary>
    public T? Invoke<T>(string dottedName, params object?[] args)
    {
        var fn = GetFunction(dottedName);
        if (fn == null) return default;
        return fn.Invoke<T>(args);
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
        _closePending = false;
        _functionCache.Clear();
        try { L.Close(); }
        catch (Exception ex) { ScriptLog.Error("closing the Lua state: " + ex.Message); }
        Objects.Clear();
        _functions.Clear();
        lock (States) States[_id] = null;
    }

    public void Close() => Dispose();

    // ---- text ------------------------------------------------------------------------------

    internal static void PushUtf8(Lua L, string s)
    {
        if (s.Length == 0)
        {
            L.PushBuffer(Array.Empty<byte>());
            return;
        }
        L.PushBuffer(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>Reads a string (or the text of a number) without running metamethods.</summary>
    internal static string ReadUtf8(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String:
                var bytes = L.ToBuffer(index, false);
                return bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);
            case LuaType.Number:
                return L.IsInteger(index) ? L.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : FormatFloat(L.ToNumber(index));
            default:
                return string.Empty;
        }
    }

    /// <summary>A float as the scripts' interpreter wrote it ("%.14g"): 3.0 is "3".</summary>
    public static string FormatFloat(double v)
    {
        if (double.IsNaN(v)) return double.IsNegative(v) ? "-nan" : "nan";
        if (double.IsPositiveInfinity(v)) return "inf";
        if (double.IsNegativeInfinity(v)) return "-inf";
        var s = v.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e < 0) return s;
        // C writes the exponent in lower case with at least two digits: 1e+15, 1e-05.
        string mantissa = s[..e];
        char sign = s[e + 1];
        string digits = s[(e + 2)..].TrimStart('0');
        if (digits.Length < 2) digits = digits.PadLeft(2, '0');
        return mantissa + "e" + sign + digits;
    }
}
