namespace Velk.Scripting;

/// <summary>
/// The one reader of script files. Every chunk the state runs by module name (require, dofile,
/// the host's DoFile) comes through it; nothing is read from the file system by Lua itself.
/// </summary>
public interface IScriptFileReader
{
    /// <summary>The bytes of the module's script (for example "Logic/Game" or "Main.lua"), or null.</summary>
    byte[]? ReadFile(string fileName);
}
