/*
 * Converts between hex colour text and the Vector4 form used by the UI; TryParse does the reading,
 * and Parse wraps it for callers that have a default.
 */
using System.Globalization;
using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>Colours are Vector4 (r, g, b, a) with channels 0..1.</summary>
public static class UIColor
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);

    /// <summary>"#rrggbb" or "#aarrggbb" (or without '#'); false for anything else.</summary>
    public static bool TryParse(string? text, out Vector4 color)
    {
        // Failure leaves white in the out value, so callers must go by the result.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) { color = new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f); return true; }
        // Alpha is the top byte: "#80ff0000" gives red 1 and alpha 128/255, about 0.5.
        if (s.Length == 8) { color = new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, ((v >> 24) & 255) / 255f); return true; }
        return false;
    }

    public static Vector4 Parse(string? text, Vector4 fallback) => TryParse(text, out var c) ? c : fallback;

    /// <summary>
    /// Alpha is not written. Channels outside 0..1 are clamped, and 0.5 becomes 80.
    /// </summary>
    public static string ToHex(Vector4 c)
    {
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return $"#{B(c.X):x2}{B(c.Y):x2}{B(c.Z):x2}";
    }
}
