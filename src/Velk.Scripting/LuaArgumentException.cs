namespace Velk.Scripting;

/// <summary>A script failure at the host boundary (a bad argument, a wrong type): reported to
/// the script as an error, never thrown through native code.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
