namespace Velk.Scripting;

/// <summary>An error raised inside Lua, carried back to the host caller with its traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null) : base(message)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The message and the Lua traceback at the point of the error.</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length > 0 ? LuaTraceback : Message;
}
