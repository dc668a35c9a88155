using KeraLua;

namespace Velk.Scripting;

/// <summary>Loading script files: dofile, the searcher of require, module names, print.</summary>
public sealed partial class LuaState
{
    /// <summary>True when a module name may be looked up: no "..", no rooted or drive path.</summary>
    public static bool IsSafeModuleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name[0] is '/' or '\\') return false;
        if (name.Contains(':') || name.Contains('\0')) return false;
        return true;
    }

    /// <summary>The module name as the loader reads it: "Logic.Game" and "Logic/Game" are the
    /// same module; a trailing ".lua" stays with the name.</summary>
    internal static string NormaliseModuleName(string name)
    {
        bool lua = name.EndsWith(".lua", StringComparison.Ordinal);
        string core = lua ? name[..^4] : name;
        core = core.Replace('.', '/').Replace('\\', '/');
        return lua ? core + ".lua" : core;
    }

    // dofile(name): a function, or the error marker.
    private static int HostLoadChunk(LuaState s, Lua L)
    {
        string name = L.Type(1) == LuaType.String ? ReadUtf8(L, 1) : throw new LuaArgumentException("bad argument #1 to 'dofile' (string expected)");
        if (!IsSafeModuleName(name)) return PushError(L, "script name refused: " + name);
        var bytes = s.Reader?.ReadFile(NormaliseModuleName(name));
        if (bytes == null) return PushError(L, "cannot open " + name);
        if (L.LoadBuffer(bytes, "@" + name, "t") != LuaStatus.OK) return PushError(L, ReadUtf8(L, -1));
        return 1;
    }

    // The searcher of require: (loader, name), a "not found" text, or the error marker.
    private static int HostSearch(LuaState s, Lua L)
    {
        string name = ReadUtf8(L, 1);
        if (!IsSafeModuleName(name)) return PushError(L, "module name refused: '" + name + "'");
        string file = NormaliseModuleName(name);
        var bytes = s.Reader?.ReadFile(file);
        if (bytes == null)
        {
            PushUtf8(L, "\n\tno script '" + file + "' in the script bundles");
            return 1;
        }
        if (L.LoadBuffer(bytes, "@" + file, "t") != LuaStatus.OK)
            return PushError(L, "error loading module '" + name + "':\n\t" + ReadUtf8(L, -1));
        PushUtf8(L, file);
        return 2;
    }

    private static int HostPrint(LuaState s, Lua L)
    {
        ScriptLines.Info(ReadUtf8(L, 1));
        return 0;
    }
}
