using System.Collections;
using KeraLua;

namespace Velk.Scripting;

/// <summary>
/// A Lua coroutine resumed by the host. An error inside it (however deep) ends it and is
/// logged with the coroutine's traceback; it never reaches the host caller as an unwinding.
/// </summary>
public sealed class LuaCoroutine : IDisposable
{
    private readonly LuaState _state;
    private Lua? _thread;
    private int _threadRef;
    private object?[] _startArgs;
    private bool _started;
    private bool _running;
    private bool _stopRequested;

    public LuaCoroutine(LuaFunctionRef function, params object?[] args)
    {
        _state = function.State;
        _startArgs = args;
        var L = _state.Native;
        LuaState.EnsureStack(L, 2);
        _thread = L.NewThread();
        _threadRef = L.Ref(LuaRegistry.Index);
        _state.InstallWatchdog(_thread.Handle);
        function.Push(_thread);
    }

    /// <summary>False once finished, failed, stopped or disposed.</summary>
    public bool IsAlive => _thread != null && _state.IsOpen;

    /// <summary>The error text and traceback of the failure that ended it, if any.</summary>
    public string? Error { get; private set; }

    /// <summary>Resumes the coroutine: true while it has yielded (its yielded values in
    /// <paramref name="values"/>); false once it returned (its results), failed (logged) or
    /// is gone.</summary>
    public bool Resume(out object?[] values, params object?[] args)
    {
        values = Array.Empty<object?>();
        if (!IsAlive) return false;
        if (_running) return false;
        _state.EnterCall();
        try
        {
            bool yielded;
            _running = true;
            try
            {
                yielded = ResumeEntered(out values, args);
            }
            finally
            {
                _running = false;
            }
            // A stop asked for while it ran (by itself, or its end) takes effect now.
            if (_stopRequested)
            {
                _stopRequested = false;
                Finish();
                return false;
            }
            return yielded;
        }
        finally
        {
            _state.ExitCall();
        }
    }

    private bool ResumeEntered(out object?[] values, object?[] args)
    {
        values = Array.Empty<object?>();
        var co = _thread!;
        var L = _state.Native;
        if (!_started)
        {
            _started = true;
            args = _startArgs;
            _startArgs = Array.Empty<object?>();
        }
        LuaState.EnsureStack(co, args.Length + 2);
        _state.PushArguments(co, co.GetTop(), args);
        var status = _state.ProtectedResume(co, L, args.Length, out int n);
        if (status == LuaStatus.Yield || status == LuaStatus.OK)
        {
            if (!co.CheckStack(8))
            {
                co.Pop(n);
                throw new LuaException("stack overflow (no room to read what the coroutine answered)");
            }
            values = n == 0 ? Array.Empty<object?>() : new object?[n];
            int first = co.GetTop() - n + 1;
            try
            {
                for (int i = 0; i < n; i++) values[i] = _state.ToObject(co, first + i);
            }
            finally
            {
                co.Pop(n);
            }
            if (status == LuaStatus.OK) Finish();
            return status == LuaStatus.Yield;
        }
        string message = LuaState.ReadUtf8(co, -1);
        if (message.Length == 0) message = "(error object is not a string)";
        L.Traceback(co, message, 0);
        Error = LuaState.ReadUtf8(L, -1);
        L.Pop(1);
        LuaState.ScriptLines.Error(Error);
        Finish();
        return false;
    }

    /// <summary>Ends the coroutine where it stands (a running one ends when it next yields).</summary>
    public void Stop()
    {
        if (_running)
        {
            _stopRequested = true;
            return;
        }
        Finish();
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>A coroutine the host dropped unfinished gives its thread back at the state's next entry.</summary>
    ~LuaCoroutine()
    {
        if (_threadRef > 0) _state.QueueRelease(_threadRef);
    }

    private void Finish()
    {
        if (_running)
        {
            _stopRequested = true;
            return;
        }
        var co = _thread;
        _thread = null;
        if (co == null || !_state.IsOpen) return;
        try { co.ResetThread(); } catch (Exception) { /* closing a dead thread only */ }
        _state.Native.Unref(LuaRegistry.Index, _threadRef);
        _threadRef = 0;
    }

    /// <summary>The coroutine as a host routine: each step resumes it once and answers what it
    /// yielded, mapped by <paramref name="mapYield"/> (null: the next frame).</summary>
    public IEnumerator AsRoutine(Func<object?, object?> mapYield)
    {
        while (Resume(out var yielded))
        {
            yield return mapYield(yielded.Length > 0 ? yielded[0] : null);
        }
    }
}
