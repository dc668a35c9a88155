using System.Numerics;

namespace Velk.Engine.Core;

/// <summary>Space conventions: left-handed, y up, +z forward; Euler degrees applied z, then x, then y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 euler) => FromEuler(euler.X, euler.Y, euler.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var ex = Vector3.Transform(Vector3.UnitX, q);
        var ey = Vector3.Transform(Vector3.UnitY, q);
        var ez = Vector3.Transform(Vector3.UnitZ, q);
        float sx = Math.Clamp(-ez.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(ez.X, ez.Z);
            z = MathF.Atan2(ex.Y, ey.Y);
        }
        else
        {
            z = 0;
            y = MathF.Atan2(-ex.Z, ex.X);
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9999f) deg = 0;
        return deg;
    }

    /// <summary>Forward of a yaw in degrees: (sin θ, 0, cos θ).</summary>
    public static Vector3 YawForward(float yawDeg) => new(MathF.Sin(yawDeg * Deg2Rad), 0, MathF.Cos(yawDeg * Deg2Rad));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Smooth 2D gradient noise in [0, 1], the same for the same point on every run.</summary>
    public static float PerlinNoise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        // keep the lattice coordinates small enough for exact floors
        x %= 65536f; y %= 65536f;
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        float u = Fade(xf), v = Fade(yf);
        var n00 = Grad(Hash(xi, yi), xf, yf);
        var n10 = Grad(Hash(xi + 1, yi), xf - 1, yf);
        var n01 = Grad(Hash(xi, yi + 1), xf, yf - 1);
        var n11 = Grad(Hash(xi + 1, yi + 1), xf - 1, yf - 1);
        var nx0 = n00 + u * (n10 - n00);
        var nx1 = n01 + u * (n11 - n01);
        var n = nx0 + v * (nx1 - nx0);
        // with unit-length diagonal gradients the value stays within ±1/√2
        return Math.Clamp(0.5f + n * 0.70710677f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static uint Hash(int x, int y)
    {
        var h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        return h ^ (h >> 15);
    }

    private static float Grad(uint h, float x, float y) => (h & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
