using KeraLua;

namespace Velk.Scripting;

/// <summary>A value held in the state's registry. Released by <see cref="Dispose"/> (at most
/// once); once the state is closed it reads as gone.</summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    public bool IsAlive => _ref > 0 && State.IsOpen;

    internal int Reference => _ref;

    /// <summary>Pushes the value; false (nothing pushed) when gone.</summary>
    internal bool Push(Lua L)
    {
        if (!IsAlive) return false;
        L.RawGetInteger(LuaRegistry.Index, _ref);
        return true;
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0 && State.IsOpen) State.Native.Unref(LuaRegistry.Index, r);
        GC.SuppressFinalize(this);
    }

    /// <summary>A reference the host dropped without releasing it is released on the main
    /// thread at the state's next entry.</summary>
    ~LuaRef()
    {
        if (_ref > 0) State.QueueRelease(_ref);
    }
}

/// <summary>A Lua function held by the host. Calls are protected; see <see cref="ILuaFunctionRef"/>.</summary>
public sealed class LuaFunctionRef : LuaRef, ILuaFunctionRef
{
    internal LuaFunctionRef(LuaState state, int reference, bool cached = false) : base(state, reference)
    {
        IsCached = cached;
    }

    /// <summary>True for the references the state caches per name.</summary>
    public bool IsCached { get; }

    /// <summary>Calls the function; a script error is logged with its traceback and an empty
    /// array comes back. A no-op once released or closed.</summary>
    public object?[] Call(params object?[] args)
    {
        try
        {
            return CallUnchecked(args, wantResults: true) ?? Array.Empty<object?>();
        }
        catch (LuaException ex)
        {
            LuaState.ScriptLines.Error(ex.LuaTraceback);
            return Array.Empty<object?>();
        }
    }

    /// <summary>Calls the function; a script error is thrown as <see cref="LuaException"/>.
    /// Answers null when the reference is gone.</summary>
    public object?[]? CallUnchecked(object?[]? args, bool wantResults = true)
    {
        if (!IsAlive) return null;
        State.EnterCall();
        try
        {
            return CallEntered(args, wantResults);
        }
        finally
        {
            State.ExitCall();
        }
    }

    private object?[]? CallEntered(object?[]? args, bool wantResults)
    {
        var L = State.Native;
        int top = L.GetTop();
        int n = args?.Length ?? 0;
        LuaState.EnsureStack(L, n + 4);
        State.PushTraceback(L);
        L.RawGetInteger(LuaRegistry.Index, Reference);
        State.PushArguments(L, top, args);
        if (!wantResults)
        {
            var status = State.ProtectedCall(L, n, 0, top + 1);
            if (status != LuaStatus.OK)
            {
                string full = LuaState.ReadUtf8(L, -1);
                L.SetTop(top);
                throw LuaState.MakeException(full);
            }
            L.SetTop(top);
            return Array.Empty<object?>();
        }
        return State.PCallResults(L, top, n);
    }

    /// <summary>Calls the function and converts its first result to <typeparamref name="T"/>
    /// (the default when it answers nothing). Errors are thrown as <see cref="LuaException"/>.</summary>
    public T? Invoke<T>(params object?[] args)
    {
        if (!IsAlive) return default;
        State.EnterCall();
        try
        {
            return InvokeEntered<T>(args);
        }
        finally
        {
            State.ExitCall();
        }
    }

    private T? InvokeEntered<T>(object?[] args)
    {
        var L = State.Native;
        int top = L.GetTop();
        int n = args.Length;
        LuaState.EnsureStack(L, n + 4);
        State.PushTraceback(L);
        L.RawGetInteger(LuaRegistry.Index, Reference);
        State.PushArguments(L, top, args);
        var status = State.ProtectedCall(L, n, 1, top + 1);
        if (status != LuaStatus.OK)
        {
            string full = LuaState.ReadUtf8(L, -1);
            L.SetTop(top);
            throw LuaState.MakeException(full);
        }
        try
        {
            var t = L.Type(-1);
            if (t == LuaType.Nil) return default;
            // A flag must be a boolean and a text a string (or a number): any other value is
            // an error, not its truthiness or its name.
            if (typeof(T) == typeof(bool) && t != LuaType.Boolean) throw new LuaArgumentException("boolean expected, got " + t.ToString().ToLowerInvariant());
            if (typeof(T) == typeof(string) && t is not (LuaType.String or LuaType.Number)) throw new LuaArgumentException("string expected, got " + t.ToString().ToLowerInvariant());
            return (T?)State.ToType(L, -1, typeof(T));
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaException("result: " + ex.Message);
        }
        catch (OverflowException)
        {
            throw new LuaException("result: number out of range");
        }
        finally
        {
            L.SetTop(top);
        }
    }
}

/// <summary>A Lua table held by the host (read it with <see cref="Snapshot"/>).</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the table's function <paramref name="name"/> (its own, or one it finds
    /// through its metatable's __index, as a script's <c>t:name()</c> would) with the table as
    /// its self; null when the table has no such function (or is gone). Errors are thrown as
    /// <see cref="LuaException"/>.</summary>
    public object?[]? CallMethod(string name, params object?[] args)
    {
        if (!IsAlive) return null;
        State.EnterCall();
        try
        {
            return CallMethodEntered(name, args);
        }
        finally
        {
            State.ExitCall();
        }
    }

    private object?[]? CallMethodEntered(string name, object?[] args)
    {
        var L = State.Native;
        int top = L.GetTop();
        LuaState.EnsureStack(L, args.Length + 6);
        State.PushTraceback(L);
        // The lookup runs inside the protected call: an __index of the scripts may raise.
        State.PushHelper("call_method");
        Push(L);
        LuaState.PushUtf8(L, name);
        State.PushArguments(L, top, args);
        var results = State.PCallResults(L, top, args.Length + 2);
        if (results.Length == 0 || results[0] is not true) return null;
        return results[1..];
    }

    /// <summary>A host-side copy of the table as it is now.</summary>
    public LuaTable? Snapshot()
    {
        if (!IsAlive) return null;
        var L = State.Native;
        LuaState.EnsureStack(L, 8);
        int top = L.GetTop();
        Push(L);
        var t = State.ToType(L, -1, typeof(LuaTable)) as LuaTable;
        L.SetTop(top);
        return t;
    }
}
