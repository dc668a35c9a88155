namespace Velk.Scripting;

/// <summary>
/// A Lua function held by host code (a load callback, a script form's handler).
/// <see cref="Call"/> enters Lua through a protected call: a script error is logged with its
/// traceback and the call answers an empty array, never throws into the caller.
/// After <see cref="IDisposable.Dispose"/>, or once the Lua state has closed, <see cref="IsAlive"/>
/// is false and <see cref="Call"/> is a no-op that answers an empty array.
/// </summary>
public interface ILuaFunctionRef : IDisposable
{
    /// <summary>True while the function can still be called (not released, state open).</summary>
    bool IsAlive { get; }

    /// <summary>Calls the function with the arguments, converted to Lua; answers its results.</summary>
    object?[] Call(params object?[] args);
}
