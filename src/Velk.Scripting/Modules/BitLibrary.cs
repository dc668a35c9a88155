using KeraLua;

namespace Velk.Scripting.Modules;

/// <summary>
/// The "bit" library with 32-bit BitOp semantics: every argument is first normalised to a
/// signed 32-bit integer (floats rounded to nearest, halves to even, then taken modulo 2^32),
/// shift counts use their low five bits, and every result is a signed 32-bit integer.
/// </summary>
internal static class BitLibrary
{
    public static void Push(LuaState state, Lua L)
    {
        LuaArgs.PushLibrary(state, L,
            ("tobit", (s, l) => One(l, ToBit(l, 1, "tobit"))),
            ("bnot", (s, l) => One(l, ~ToBit(l, 1, "bnot"))),
            ("band", (s, l) => Fold(l, "band", (a, b) => a & b)),
            ("bor", (s, l) => Fold(l, "bor", (a, b) => a | b)),
            ("bxor", (s, l) => Fold(l, "bxor", (a, b) => a ^ b)),
            ("lshift", (s, l) => One(l, ToBit(l, 1, "lshift") << (ToBit(l, 2, "lshift") & 31))),
            ("rshift", (s, l) => One(l, (int)((uint)ToBit(l, 1, "rshift") >> (ToBit(l, 2, "rshift") & 31)))),
            ("arshift", (s, l) => One(l, ToBit(l, 1, "arshift") >> (ToBit(l, 2, "arshift") & 31))),
            ("rol", (s, l) => One(l, (int)uint.RotateLeft((uint)ToBit(l, 1, "rol"), ToBit(l, 2, "rol") & 31))),
            ("ror", (s, l) => One(l, (int)uint.RotateRight((uint)ToBit(l, 1, "ror"), ToBit(l, 2, "ror") & 31))),
            ("bswap", (s, l) => One(l, (int)System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((uint)ToBit(l, 1, "bswap")))),
            ("tohex", (s, l) => ToHex(l)));
    }

    /// <summary>A number normalised to a signed 32-bit integer, as BitOp does it.</summary>
    public static int Normalise(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return int.MinValue;
        double r = Math.Round(d, MidpointRounding.ToEven);
        if (Math.Abs(r) < 9.2e18) return unchecked((int)(long)r);
        double m = r - 4294967296.0 * Math.Floor(r / 4294967296.0);
        return unchecked((int)(uint)m);
    }

    private static int ToBit(Lua L, int i, string function)
    {
        if (L.Type(i) == LuaType.Number && L.IsInteger(i)) return unchecked((int)L.ToInteger(i));
        return Normalise(LuaArgs.Number(L, i, function));
    }

    private static int One(Lua L, int v)
    {
        L.PushInteger(v);
        return 1;
    }

    private static int Fold(Lua L, string function, Func<int, int, int> op)
    {
        int n = L.GetTop();
        int acc = ToBit(L, 1, function);
        for (int i = 2; i <= n; i++) acc = op(acc, ToBit(L, i, function));
        return One(L, acc);
    }

    private static int ToHex(Lua L)
    {
        int x = ToBit(L, 1, "tohex");
        int n = L.Type(2) is LuaType.None or LuaType.Nil ? 8 : ToBit(L, 2, "tohex");
        // A count with no magnitude (the most negative integer) has no digit count at all.
        if (n == int.MinValue) throw LuaArgs.Bad(2, "tohex", "digit count out of range");
        bool upper = n < 0;
        if (upper) n = -n;
        if (n > 8) n = 8;
        string hex = ((uint)x).ToString(upper ? "X8" : "x8");
        LuaState.PushUtf8(L, hex[(8 - n)..]);
        return 1;
    }
}
