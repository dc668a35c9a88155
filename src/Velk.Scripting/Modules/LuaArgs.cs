/*
 * Reads host function arguments off the Lua stack and builds the tables that expose those
 * functions. Number is the base reader and Integer falls back on it; the readers build their
 * errors with Bad and TypeName, so a wrong argument surfaces as a thrown LuaArgumentException.
 * PushLibrary leaves its new table on top of the stack.
 */
using System.Globalization;
using KeraLua;

namespace Velk.Scripting.Modules;

/// <summary>Argument reading for host functions: throws <see cref="LuaArgumentException"/>
/// (raised as a Lua error of the call when the host function returns), never calls the raising
/// check family.</summary>
internal static class LuaArgs
{
    public static LuaArgumentException Bad(int arg, string function, string message)
        => new("bad argument #" + arg + " to '" + function + "' (" + message + ")");

    public static string TypeName(Lua L, int i)
    {
        var t = L.Type(i);
        return t == LuaType.None ? "no value" : t.ToString().ToLowerInvariant();
    }

    public static double Number(Lua L, int i, string function)
    {
        var t = L.Type(i);
        if (t == LuaType.Number) return L.ToNumber(i);
        // Numeric strings count as numbers whatever the machine's locale: " 1.5 " gives 1.5, while
        // "0x10" fails to parse and falls through to the error.
        if (t == LuaType.String && double.TryParse(LuaState.ReadUtf8(L, i).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw Bad(i, function, "number expected, got " + TypeName(L, i));
    }

    public static long Integer(Lua L, int i, string function)
    {
        if (L.Type(i) == LuaType.Number && L.IsInteger(i)) return L.ToInteger(i);
        double d = Number(L, i, function);
        // The bound sits just under 2^63 (about 9.223e18), so the cast below cannot overflow.
        // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) >= 9.2e18) throw Bad(i, function, "number has no integer representation");
        return (long)Math.Round(d, MidpointRounding.ToEven);
    }

    public static byte[] Bytes(Lua L, int i, string function)
    {
        var t = L.Type(i);
        if (t == LuaType.String) return L.ToBuffer(i, false) ?? Array.Empty<byte>();
        if (t == LuaType.Number) return System.Text.Encoding.ASCII.GetBytes(LuaState.ReadUtf8(L, i));
        throw Bad(i, function, "string expected, got " + TypeName(L, i));
    }

    public static string String(Lua L, int i, string function)
    {
        var t = L.Type(i);
        if (t is LuaType.String or LuaType.Number) return LuaState.ReadUtf8(L, i);
        throw Bad(i, function, "string expected, got " + TypeName(L, i));
    }

    /// <summary>Builds a table of host functions on the stack.</summary>
    public static void PushLibrary(LuaState state, Lua L, params (string Name, LuaHostFunction Function)[] functions)
    {
        L.CreateTable(0, functions.Length);
        foreach (var (name, f) in functions)
        {
            state.PushHostFunction(f);
            // SetField pops the function, which puts the table back on top for the next round.
            L.SetField(-2, name);
        }
    }
}
