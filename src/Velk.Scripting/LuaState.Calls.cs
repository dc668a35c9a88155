using System.Text;
using KeraLua;

namespace Velk.Scripting;

public sealed partial class LuaState
{
    private readonly Dictionary<string, LuaFunctionRef> _functionCache = new(StringComparer.Ordinal);

    // ---- protected calls -------------------------------------------------------------------

    /// <summary>A protected call during which script code may be refused memory.</summary>
    internal LuaStatus ProtectedCall(Lua L, int nargs, int nresults, int handler)
    {
        bool scriptRunning = _heap.ScriptRunning;
        _heap.ScriptRunning = true;
        try
        {
            return L.PCall(nargs, nresults, handler);
        }
        finally
        {
            _heap.ScriptRunning = scriptRunning;
        }
    }

    /// <summary>A resume of a thread during which script code may be refused memory.</summary>
    internal LuaStatus ProtectedResume(Lua thread, Lua from, int nargs, out int nresults)
    {
        bool scriptRunning = _heap.ScriptRunning;
        _heap.ScriptRunning = true;
        try
        {
            return thread.Resume(from, nargs, out nresults);
        }
        finally
        {
            _heap.ScriptRunning = scriptRunning;
        }
    }

    /// <summary>Loads a text chunk (the parser is protected: running out of memory is a status).</summary>
    internal LuaStatus ProtectedLoad(Lua L, byte[] chunk, string chunkName)
    {
        bool scriptRunning = _heap.ScriptRunning;
        _heap.ScriptRunning = true;
        try
        {
            return L.LoadBuffer(chunk, chunkName, "t");
        }
        finally
        {
            _heap.ScriptRunning = scriptRunning;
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
        if (ProtectedLoad(L, chunk, "@" + chunkName) != LuaStatus.OK)
        {
            string msg = ReadUtf8(L, -1);
            L.SetTop(top);
            throw new LuaException(msg, msg);
        }
        return PCallResults(L, top, 0);
    }

    /// <summary>Runs a script file read through <see cref="Reader"/>; answers its results. A
    /// missing name is a script error like a missing file.</summary>
    public object?[] DoFile(string? fileName)
    {
        if (!IsOpen) return Array.Empty<object?>();
        if (string.IsNullOrEmpty(fileName))
            throw new LuaException("bad argument #1 to 'DoFile' (file name expected, got " + (fileName == null ? "nil" : "an empty string") + ")");
        var bytes = Reader?.ReadFile(fileName)
            ?? throw new LuaException("cannot open " + fileName, "cannot open " + fileName);
        return DoBuffer(bytes, fileName);
    }

    /// <summary>Calls the function just below <paramref name="nargs"/> arguments, with the
    /// traceback handler at top + 1; leaves the stack at <paramref name="top"/>.</summary>
    internal object?[] PCallResults(Lua L, int top, int nargs)
    {
        var status = ProtectedCall(L, nargs, -1, top + 1);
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
            if (logMiss) ScriptLines.Warning("Lua function " + dottedName + " not exists");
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
}
