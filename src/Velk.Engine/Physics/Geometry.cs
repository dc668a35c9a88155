using System.Numerics;

namespace Velk.Engine.Physics;

/// <summary>The closest-point and ray routines the colliders share.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < Epsilon * Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest point of triangle abc to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The point of segment ab nearest a convex set, by a search over the segment (the distance to
    /// a convex set is convex along a line).
    /// </summary>
    public static float NearestOnSegment(Vector3 a, Vector3 b, Func<Vector3, float> distanceSq)
    {
        if ((b - a).LengthSquared() < Epsilon * Epsilon) return 0;
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (distanceSq(Vector3.Lerp(a, b, m1)) <= distanceSq(Vector3.Lerp(a, b, m2))) hi = m2; else lo = m1;
        }
        return (lo + hi) * 0.5f;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    /// <summary>A ray against a capsule (segment a-b, radius r); none from inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(ClosestOnSegment(o, a, b), o) <= r * r) return false;
        bool hit = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        var axis = b - a;
        float len = axis.Length();
        if (len > Epsilon)
        {
            var u = axis / len;
            var m = o - a;
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp), qb = 2 * Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
            float disc = qb * qb - 4 * qa * qc;
            if (qa > Epsilon && disc >= 0)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                if (tc >= 0)
                {
                    float s = Vector3.Dot(o + d * tc - a, u);
                    if (s >= 0 && s <= len && tc < t) { t = tc; hit = true; }
                }
            }
        }
        return hit;
    }

    /// <summary>Front-side ray against triangle abc (front: (b - a) x (c - a) faces the ray).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool frontOnly, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // with (b - a) x (c - a) as the front normal, a ray hitting the front has det > 0 here
        if (frontOnly ? det < Epsilon * 1e-3f : MathF.Abs(det) < Epsilon * 1e-3f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0;
    }
}
