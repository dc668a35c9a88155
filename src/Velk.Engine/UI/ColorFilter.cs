using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>A filter an element and its children are drawn through.</summary>
public abstract class UIFilter
{
}

/// <summary>
/// A colour matrix over straight (not premultiplied) RGBA in 0..1: four rows of five numbers, the
/// fifth an offset, so r' = m0·r + m1·g + m2·b + m3·a + m4 and likewise for g', b', a'. Each
/// adjustment is composed after what the matrix already does. Amounts run from −1 to 1 (out of
/// range and non-finite amounts are clamped, a NaN reads as 0): brightness adds the amount to
/// each colour channel, contrast scales around the middle grey by 1 + amount, saturation blends
/// towards the luminance grey (−1 is grey, 1 doubles the saturation), hue turns the colour
/// around the grey axis by amount × 180 degrees.
/// </summary>
public sealed class ColorFilter : UIFilter
{
    public const float LumR = 0.299f, LumG = 0.587f, LumB = 0.114f;

    private readonly float[] _m = new float[20];

    public ColorFilter() => Reset();

    /// <summary>The 20 numbers, row by row (a copy).</summary>
    public float[] Matrix => (float[])_m.Clone();

    /// <summary>Whether the matrix changes nothing.</summary>
    public bool IsIdentity
    {
        get
        {
            for (int i = 0; i < 20; i++)
                if (_m[i] != (i % 6 == 0 ? 1f : 0f)) return false;
            return true;
        }
    }

    public void Reset()
    {
        Array.Clear(_m);
        _m[0] = _m[6] = _m[12] = _m[18] = 1f;
    }

    public void AdjustBrightness(float amount)
    {
        float b = Amount(amount);
        Concat([1, 0, 0, 0, b, 0, 1, 0, 0, b, 0, 0, 1, 0, b, 0, 0, 0, 1, 0]);
    }

    public void AdjustContrast(float amount)
    {
        float s = Amount(amount) + 1f;
        float o = 0.5f * (1f - s);
        Concat([s, 0, 0, 0, o, 0, s, 0, 0, o, 0, 0, s, 0, o, 0, 0, 0, 1, 0]);
    }

    public void AdjustSaturation(float amount)
    {
        float x = Amount(amount) + 1f;
        float ir = (1 - x) * LumR, ig = (1 - x) * LumG, ib = (1 - x) * LumB;
        Concat([ir + x, ig, ib, 0, 0, ir, ig + x, ib, 0, 0, ir, ig, ib + x, 0, 0, 0, 0, 0, 1, 0]);
    }

    public void AdjustHue(float amount)
    {
        float a = Amount(amount) * MathF.PI;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        Concat([
            LumR + c * (1 - LumR) + s * -LumR, LumG + c * -LumG + s * -LumG, LumB + c * -LumB + s * (1 - LumB), 0, 0,
            LumR + c * -LumR + s * 0.143f, LumG + c * (1 - LumG) + s * 0.140f, LumB + c * -LumB + s * -0.283f, 0, 0,
            LumR + c * -LumR + s * -(1 - LumR), LumG + c * -LumG + s * LumG, LumB + c * (1 - LumB) + s * LumB, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    /// <summary>Reset, then brightness, contrast, saturation and hue, in that order.</summary>
    public void Set(float brightness, float contrast, float saturation, float hue)
    {
        Reset();
        AdjustBrightness(brightness);
        AdjustContrast(contrast);
        AdjustSaturation(saturation);
        AdjustHue(hue);
    }

    /// <summary>The colour the matrix makes of <paramref name="rgba"/>, each channel clamped to 0..1.</summary>
    public Vector4 Apply(Vector4 rgba) => Apply(_m, rgba);

    public static Vector4 Apply(ReadOnlySpan<float> m, Vector4 c)
    {
        Span<float> r = stackalloc float[4];
        for (int row = 0; row < 4; row++)
            r[row] = Math.Clamp(m[row * 5] * c.X + m[row * 5 + 1] * c.Y + m[row * 5 + 2] * c.Z + m[row * 5 + 3] * c.W + m[row * 5 + 4], 0f, 1f);
        return new Vector4(r[0], r[1], r[2], r[3]);
    }

    /// <summary><paramref name="first"/> then <paramref name="then"/> as one matrix (what a filtered child inside a filtered parent shows).</summary>
    public static float[] Compose(ReadOnlySpan<float> first, ReadOnlySpan<float> then)
    {
        var r = new float[20];
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                float v = 0;
                for (int k = 0; k < 4; k++) v += then[row * 5 + k] * first[k * 5 + col];
                if (col == 4) v += then[row * 5 + 4];
                r[row * 5 + col] = v;
            }
        }
        return r;
    }

    private void Concat(ReadOnlySpan<float> adjustment)
    {
        var r = Compose(_m, adjustment);
        r.CopyTo(_m, 0);
    }

    private static float Amount(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
