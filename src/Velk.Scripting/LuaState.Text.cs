using System.Text;
using KeraLua;

namespace Velk.Scripting;

/// <summary>Text across the boundary: UTF-8 both ways, numbers as the scripts write them.</summary>
public sealed partial class LuaState
{
    // ---- text ------------------------------------------------------------------------------

    internal static void PushUtf8(Lua L, string s)
    {
        if (s.Length == 0)
        {
            L.PushBuffer(Array.Empty<byte>());
            return;
        }
        L.PushBuffer(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>Reads a string (or the text of a number) without running metamethods.</summary>
    internal static string ReadUtf8(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String:
                var bytes = L.ToBuffer(index, false);
                return bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);
            case LuaType.Number:
                return L.IsInteger(index) ? L.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : FormatFloat(L.ToNumber(index));
            default:
                return string.Empty;
        }
    }

    /// <summary>A float as the scripts' interpreter wrote it ("%.14g"): 3.0 is "3".</summary>
    public static string FormatFloat(double v)
    {
        if (double.IsNaN(v)) return double.IsNegative(v) ? "-nan" : "nan";
        if (double.IsPositiveInfinity(v)) return "inf";
        if (double.IsNegativeInfinity(v)) return "-inf";
        var s = v.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e < 0) return s;
        // C writes the exponent in lower case with at least two digits: 1e+15, 1e-05.
        string mantissa = s[..e];
        char sign = s[e + 1];
        string digits = s[(e + 2)..].TrimStart('0');
        if (digits.Length < 2) digits = digits.PadLeft(2, '0');
        return mantissa + "e" + sign + digits;
    }
}
