/*
 * Gives collider shapes a common set of world-space queries: bounds, a ray hit, and how deep a
 * swept sphere sinks in. Box, sphere and capsule share ConvexCollider, which works out Penetrate
 * and Touches from each shape's Closest and Exit, while MeshCollider goes triangle by triangle
 * through a cached tree. Convex shapes read the transform on each call, so a moved object counts
 * at once; the mesh tree is checked on each use and rebuilt if the mesh, its version or the matrix
 * has changed.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Physics;

/// <summary>What a ray found.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Counted in multiples of the ray direction, so it is a length only when that direction is a
    /// unit vector.
    /// </summary>
    public float Distance;
    public Collider? Collider;
    /// <summary>The mesh triangle hit, else -1.</summary>
    public int TriangleIndex;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>
/// A shape on an object. A disabled collider, or one on an inactive object, is never found;
/// a trigger is found by rays and overlaps and pairs with moving bodies, but blocks nothing.
/// Sizes scale with the object's lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// On a MeshCollider this also makes Touches count what lies wholly inside the surface.
    /// </summary>
    public bool IsTrigger;

    /// <summary>Whether queries and moves see it now.</summary>
    internal bool Live => Participates && Enabled;

    /// <summary>World bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Nearest hit along a unit direction; none from inside a convex shape.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit);

    /// <summary>
    /// How far a sphere swept along segment a-b (radius r) sinks into this shape at its deepest,
    /// and the way out (pointing from the shape toward the sphere).
    /// </summary>
    internal bool Penetrate(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) => Penetrate(a, b, r, out normal, out depth, out _, out _);

    /// <summary>
    /// As above, with the touched point of the shape and whether it lies on an edge or corner
    /// (the way out then differs from the face's normal: a ledge rather than a slope).
    /// </summary>
    internal abstract bool Penetrate(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point, out bool edge);

    /// <summary>Whether the segment-swept sphere touches this shape at all.</summary>
    internal virtual bool Touches(Vector3 a, Vector3 b, float r) => Penetrate(a, b, r, out _, out _);

    /// <summary>The core segment and radius when the shape is a sphere or a capsule.</summary>
    internal virtual bool AsCapsule(out Vector3 a, out Vector3 b, out float r) { a = b = default; r = 0; return false; }

    /// <summary>
    /// Absolute values keep radii positive under mirrored (negative) scales.
    /// </summary>
    internal static float MaxAbs(float x, float y) => Math.Max(MathF.Abs(x), MathF.Abs(y));
}

/// <summary>Penetration of a swept sphere into a convex shape given by its closest-point function.</summary>
public abstract class ConvexCollider : Collider
{
    /// <summary>The closest point of the shape's surface or inside to p; inside tells which.</summary>
    internal abstract Vector3 Closest(Vector3 p, out bool inside);

    /// <summary>For a point inside: the way out through the nearest face and how far it is.</summary>
    internal abstract Vector3 Exit(Vector3 p, out float distance);

    /// <summary>Whether a surface point lies on an edge or corner of the shape.</summary>
    internal virtual bool OnEdge(Vector3 surfacePoint) => false;

    /// <summary>
    /// Reduces the swept sphere to one sphere, centred at the segment's point nearest the shape.
    /// With that centre outside at distance 0.3 and radius 0.5 the depth is 0.2; with it inside,
    /// 0.1 from the nearest face, the depth is 0.1 + 0.5 = 0.6.
    /// </summary>
    internal override bool Penetrate(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point, out bool edge)
    {
        normal = default; depth = 0; point = default; edge = false;
        // Distance to a convex shape is a convex function along the segment, so a local minimum is
        // the true one. The result is a fraction from a to b, as Lerp needs.
        float t = Geometry.NearestOnSegment(a, b, p => Vector3.DistanceSquared(p, Closest(p, out _)));
        var s = Vector3.Lerp(a, b, t);
        var q = Closest(s, out bool inside);
        if (inside)
        {
            // Closest gives back the point itself when inside, so no direction can be taken from
            // it; Exit supplies one. The edge flag stays false here.
            normal = Exit(s, out float d);
            depth = d + r;
            point = s + normal * d;
            return true;
        }
        float dist = Vector3.Distance(s, q);
        // Exact contact has no depth and is no penetration, whereas Touches does count it.
        if (dist >= r) return false;
        // A centre practically on the surface gives no usable direction, so up is taken instead of
        // dividing by almost zero.
        normal = dist > Geometry.Epsilon ? (s - q) / dist : Vector3.UnitY;
        depth = r - dist;
        point = q;
        edge = OnEdge(q);
        return true;
    }

    /// <summary>
    /// The same nearest-point search without the way out, for callers that need only yes or no.
    /// </summary>
    internal override bool Touches(Vector3 a, Vector3 b, float r)
    {
        float t = Geometry.NearestOnSegment(a, b, p => Vector3.DistanceSquared(p, Closest(p, out _)));
        var s = Vector3.Lerp(a, b, t);
        var q = Closest(s, out bool inside);
        return inside || Vector3.DistanceSquared(s, q) <= r * r;
    }
}

/// <summary>
/// An oriented box. Queries carry points into the box's own axes, where it spans -half to +half,
/// and turn the answer back to world space.
/// </summary>
public sealed class BoxCollider : ConvexCollider
{
    public Vector3 Center;
    /// <summary>
    /// Full edge lengths before scaling; Frame halves them.
    /// </summary>
    public Vector3 Size = Vector3.One;

    internal void Frame(out Vector3 c, out Quaternion rot, out Vector3 half)
    {
        var t = Transform;
        c = t.TransformPoint(Center);
        rot = t.Rotation;
        var s = t.LossyScale;
        // Absolute values make negative sizes or scales harmless to the extents: size 2 at scale
        // -3 gives half 3.
        half = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) * 0.5f;
    }

    public override Bounds WorldBounds
    {
        get
        {
            Frame(out var c, out var rot, out var h);
            var m = Matrix4x4.CreateFromQuaternion(rot);
            // Each world extent sums the half sizes weighted by how far their axes lean that way.
            // A box with halves of 1, turned 45 degrees about y, reaches 0.707 + 0.707 = 1.414
            // along x.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c - e, c + e);
        }
    }

    internal override Vector3 Closest(Vector3 p, out bool inside)
    {
        Frame(out var c, out var rot, out var h);
        var inv = Quaternion.Inverse(rot);
        var l = Vector3.Transform(p - c, inv);
        var q = Vector3.Clamp(l, -h, h);
        // Clamping leaves a point unchanged only if it was within the box, so a point on the
        // surface counts as inside.
        inside = q == l;
        return c + Vector3.Transform(q, rot);
    }

    internal override bool OnEdge(Vector3 surfacePoint)
    {
        Frame(out var c, out var rot, out var h);
        var l = Vector3.Transform(surfacePoint - c, Quaternion.Inverse(rot));
        // The tolerance grows with the box to absorb rounding: 0.0002 for a largest half size of
        // 10.
        float tol = 1e-4f + 1e-5f * Math.Max(h.X, Math.Max(h.Y, h.Z));
        int onFaces = (MathF.Abs(MathF.Abs(l.X) - h.X) < tol ? 1 : 0) + (MathF.Abs(MathF.Abs(l.Y) - h.Y) < tol ? 1 : 0) + (MathF.Abs(MathF.Abs(l.Z) - h.Z) < tol ? 1 : 0);
        // A point on one face is plain surface, on two an edge, on three a corner.
        return onFaces >= 2;
    }

    /// <summary>
    /// Expects p inside the box and leaves through the face with the smallest gap. With halves of 1
    /// and a local point (0.2, 0.9, 0) the gaps are 0.8, 0.1 and 1, so the way out is up by 0.1.
    /// Ties prefer y, then x, so the centre of a cube exits upward.
    /// </summary>
    internal override Vector3 Exit(Vector3 p, out float distance)
    {
        Frame(out var c, out var rot, out var h);
        var l = Vector3.Transform(p - c, Quaternion.Inverse(rot));
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        Vector3 n;
        if (dy <= dx && dy <= dz) { n = new Vector3(0, l.Y >= 0 ? 1 : -1, 0); distance = dy; }
        else if (dx <= dz) { n = new Vector3(l.X >= 0 ? 1 : -1, 0, 0); distance = dx; }
        else { n = new Vector3(0, 0, l.Z >= 0 ? 1 : -1); distance = dz; }
        return Vector3.Transform(n, rot);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Frame(out var c, out var rot, out var h);
        var inv = Quaternion.Inverse(rot);
        var o = Vector3.Transform(origin - c, inv);
        var d = Vector3.Transform(dir, inv);
        // Gives the promised miss from inside; an origin on the surface is treated the same.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        float tmin = 0, tmax = maxDistance;
        int axis = -1; float sign = 0;
        // Narrows the ray to the stretch lying between each pair of faces in turn. With half 1, an
        // origin at x = -3 and a direction of +x, it enters at 2 and leaves at 4, so the hit is at
        // 2 with normal -x.
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to these faces never crosses them: it misses if it starts outside
                // them, else they set no limit.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // Travelling toward the negative side, the ray enters by the positive face, so the
            // normal's sign flips with the swap.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            // The latest entry of the three is where the ray meets the box, and its axis names the
            // face.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = Math.Min(tmax, t2);
            // The ray leaves one pair of faces before entering another, or would enter beyond
            // maxDistance.
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        hit = new RaycastHit { Distance = tmin, Point = origin + dir * tmin, Normal = Vector3.Transform(n, rot), Collider = this, TriangleIndex = -1 };
        return true;
    }

    /// <summary>Whether two boxes overlap (separating axes).</summary>
    internal bool OverlapsBox(BoxCollider other)
    {
        Frame(out var ca, out var ra, out var ha);
        other.Frame(out var cb, out var rb, out var hb);
        Span<Vector3> A = [Vector3.Transform(Vector3.UnitX, ra), Vector3.Transform(Vector3.UnitY, ra), Vector3.Transform(Vector3.UnitZ, ra)];
        Span<Vector3> B = [Vector3.Transform(Vector3.UnitX, rb), Vector3.Transform(Vector3.UnitY, rb), Vector3.Transform(Vector3.UnitZ, rb)];
        var d = cb - ca;
        bool Separated(Vector3 axis, Span<Vector3> a, Span<Vector3> b)
        {
            // Parallel edges give a cross product near zero, which would compare only rounding
            // noise; the face axes cover that case.
            if (axis.LengthSquared() < 1e-10f) return false;
            float pa = MathF.Abs(Vector3.Dot(a[0], axis)) * ha.X + MathF.Abs(Vector3.Dot(a[1], axis)) * ha.Y + MathF.Abs(Vector3.Dot(a[2], axis)) * ha.Z;
            float pb = MathF.Abs(Vector3.Dot(b[0], axis)) * hb.X + MathF.Abs(Vector3.Dot(b[1], axis)) * hb.Y + MathF.Abs(Vector3.Dot(b[2], axis)) * hb.Z;
            // Axes need no unit length, since both sides scale with them. The strict comparison
            // makes boxes that just touch overlap.
            return MathF.Abs(Vector3.Dot(d, axis)) > pa + pb;
        }
        // Tries the three face axes of each box and the nine cross products of their edges, 15 in
        // all; one gap on any of them proves the boxes apart.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(A[i], A, B) || Separated(B[i], A, B)) return false;
            for (int j = 0; j < 3; j++)
                if (Separated(Vector3.Cross(A[i], B[j]), A, B)) return false;
        }
        return true;
    }
}

public sealed class SphereCollider : ConvexCollider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal void Frame(out Vector3 c, out float r)
    {
        var s = Transform.LossyScale;
        c = Transform.TransformPoint(Center);
        // The largest scale axis sets the radius, so the shape stays a sphere under uneven scale:
        // 0.5 at scale (1, 2, 3) becomes 1.5.
        r = MathF.Abs(Radius) * Math.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z));
    }

    public override Bounds WorldBounds { get { Frame(out var c, out var r); return new Bounds(c - new Vector3(r), c + new Vector3(r)); } }

    /// <summary>
    /// A sphere is a capsule whose core segment has no length.
    /// </summary>
    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r) { Frame(out a, out r); b = a; return true; }

    internal override Vector3 Closest(Vector3 p, out bool inside)
    {
        Frame(out var c, out var r);
        var d = p - c;
        float len = d.Length();
        inside = len <= r;
        // The division is reached only when len exceeds r, so len cannot be zero there.
        return inside ? p : c + d * (r / len);
    }

    internal override Vector3 Exit(Vector3 p, out float distance)
    {
        Frame(out var c, out var r);
        var d = p - c;
        float len = d.Length();
        distance = r - len;
        // At the very centre all ways out are equally long, and up is chosen.
        return len > Geometry.Epsilon ? d / len : Vector3.UnitY;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Frame(out var c, out var r);
        if (!Geometry.RaySphere(origin, dir, c, r, out float t) || t > maxDistance) return false;
        var p = origin + dir * t;
        hit = new RaycastHit { Distance = t, Point = p, Normal = Vector3.Normalize(p - c), Collider = this, TriangleIndex = -1 };
        return true;
    }
}

/// <summary>A capsule along x (0), y (1) or z (2) of its object.</summary>
public class CapsuleCollider : ConvexCollider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    /// <summary>
    /// Measured tip to tip, round caps included: height 2 with radius 0.5 leaves a core segment of
    /// length 1.
    /// </summary>
    public float Height = 2f;
    /// <summary>
    /// Values out of range are clamped in Segment: below 0 acts as x, above 2 as z.
    /// </summary>
    public int Direction = 1;

    /// <summary>The core segment and radius in world space.</summary>
    internal virtual void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(Center);
        int dirAxis = Math.Clamp(Direction, 0, 2);
        var axis = dirAxis == 0 ? Vector3.UnitX : dirAxis == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float along = dirAxis == 0 ? MathF.Abs(s.X) : dirAxis == 2 ? MathF.Abs(s.Z) : MathF.Abs(s.Y);
        // The length follows the scale of the capsule's own axis, the radius the larger of the
        // other two.
        r = MathF.Abs(Radius) * (dirAxis == 0 ? MaxAbs(s.Y, s.Z) : dirAxis == 2 ? MaxAbs(s.X, s.Y) : MaxAbs(s.X, s.Z));
        // A capsule no taller than twice its radius shrinks to a sphere instead of getting a
        // negative core. The other queries build on Segment, so an override of it changes them
        // all.
        float half = Math.Max(0, MathF.Abs(Height) * along * 0.5f - r);
        var w = Vector3.Transform(axis, t.Rotation) * half;
        a = c - w; b = c + w;
    }

    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r) { Segment(out a, out b, out r); return true; }

    public override Bounds WorldBounds
    {
        get
        {
            Segment(out var a, out var b, out var r);
            return new Bounds(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    internal override Vector3 Closest(Vector3 p, out bool inside)
    {
        Segment(out var a, out var b, out var r);
        // Once the nearest core point is known, the rest is the sphere's test around it.
        var s = Geometry.ClosestOnSegment(p, a, b);
        var d = p - s;
        float len = d.Length();
        inside = len <= r;
        return inside ? p : s + d * (r / len);
    }

    internal override Vector3 Exit(Vector3 p, out float distance)
    {
        Segment(out var a, out var b, out var r);
        var s = Geometry.ClosestOnSegment(p, a, b);
        var d = p - s;
        float len = d.Length();
        distance = r - len;
        return len > Geometry.Epsilon ? d / len : Vector3.UnitY;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Segment(out var a, out var b, out var r);
        if (!Geometry.RayCapsule(origin, dir, a, b, r, out float t) || t > maxDistance) return false;
        var p = origin + dir * t;
        var n = p - Geometry.ClosestOnSegment(p, a, b);
        // The normal points away from the core segment; a hit lying right on the core has no such
        // direction and faces back along the ray.
        hit = new RaycastHit { Distance = t, Point = p, Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir, Collider = this, TriangleIndex = -1 };
        return true;
    }
}

/// <summary>
/// Triangles of a mesh (its own, else the object's mesh filter's) in a bounding-volume tree.
/// Rays hit front sides only. As a trigger it holds what lies inside its closed surface.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;
    /// <summary>
    /// The cached tree is valid only for the mesh, version and matrix stored in the fields below;
    /// Tree compares all three before handing it out.
    /// </summary>
    private MeshBvh? _bvh;
    private Mesh? _builtFrom;
    private int _builtVersion;
    private Matrix4x4 _builtMatrix;

    internal Mesh? SourceMesh => SharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>
    /// Null without a live mesh, which the queries here take as no shape at all.
    /// </summary>
    internal MeshBvh? Tree
    {
        get
        {
            var mesh = SourceMesh;
            if (mesh is null || !mesh.IsAlive()) return null;
            var m = Transform.LocalToWorldMatrix;
            if (_bvh is null || _builtFrom != mesh || _builtVersion != mesh.Version || _builtMatrix != m)
            {
                // The matrix is built into the tree, so rays and points go in as world
                // coordinates, at the cost of a full rebuild whenever the object moves, turns or
                // scales.
                _bvh = MeshBvh.Build(mesh.Vertices, mesh.Triangles, m);
                _builtFrom = mesh; _builtVersion = mesh.Version; _builtMatrix = m;
            }
            return _bvh;
        }
    }

    /// <summary>
    /// Without a tree the bounds shrink to a single point at the object's position.
    /// </summary>
    public override Bounds WorldBounds => Tree?.Bounds ?? new Bounds(Transform.Position, Transform.Position);

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var tree = Tree;
        if (tree is null || !tree.Raycast(origin, dir, maxDistance, out float t, out int tri, out var n)) return false;
        hit = new RaycastHit { Distance = t, Point = origin + dir * t, Normal = n, Collider = this, TriangleIndex = tri };
        return true;
    }

    /// <summary>
    /// Tests each triangle near the swept sphere and keeps the deepest contact. Only closeness to
    /// the surface counts, so a sphere deep within a closed mesh, away from its triangles, reports
    /// nothing.
    /// </summary>
    internal override bool Penetrate(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point, out bool edge)
    {
        normal = default; depth = 0; point = default; edge = false;
        var tree = Tree;
        if (tree is null) return false;
        float best = 0;
        var lo = Vector3.Min(a, b) - new Vector3(r); var hi = Vector3.Max(a, b) + new Vector3(r);
        foreach (int tri in tree.Overlapping(lo, hi))
        {
            tree.Triangle(tri, out var p0, out var p1, out var p2);
            float t = Geometry.NearestOnSegment(a, b, p => Vector3.DistanceSquared(p, Geometry.ClosestOnTriangle(p, p0, p1, p2)));
            var s = Vector3.Lerp(a, b, t);
            var q = Geometry.ClosestOnTriangle(s, p0, p1, p2);
            float dist = Vector3.Distance(s, q);
            // Skips triangles out of reach or no deeper than the best so far; of equally deep ones
            // the first stays.
            if (dist >= r || r - dist <= best) continue;
            best = r - dist;
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            // A triangle without area has no normal of its own, so up stands in.
            face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            // With the centre almost on the triangle the offset is too short to give a direction,
            // and the face normal is used.
            normal = dist > 1e-4f ? (s - q) / dist : face;
            point = q;
            // A way out leaning more than about 2.6 degrees from the face normal (cosine 0.999)
            // marks contact at a rim.
            edge = Vector3.Dot(normal, face) < 0.999f;
        }
        depth = best;
        return best > 0;
    }

    /// <summary>
    /// The small extra radius lets exact contact count. A trigger also tests the segment's
    /// midpoint, which finds bodies that lie inside and reach no triangle.
    /// </summary>
    internal override bool Touches(Vector3 a, Vector3 b, float r)
        => Penetrate(a, b, r + 1e-5f, out _, out _) || (IsTrigger && Contains(Vector3.Lerp(a, b, 0.5f)));

    /// <summary>Whether p lies inside the closed surface (crossings of a ray, either side, are odd).</summary>
    internal bool Contains(Vector3 p)
    {
        var tree = Tree;
        if (tree is null) return false;
        var bounds = tree.Bounds;
        // A point outside the bounds cannot be inside the surface, which saves counting crossings.
        if (p.X < bounds.Min.X || p.Y < bounds.Min.Y || p.Z < bounds.Min.Z || p.X > bounds.Max.X || p.Y > bounds.Max.Y || p.Z > bounds.Max.Z) return false;
        // For a closed cube a ray from inside crosses once and one from below crosses twice, so
        // odd means inside. The slanted direction makes it unlikely to run along the edges of
        // axis-aligned meshes, where crossings are hard to count.
        return (tree.CountCrossings(p, Vector3.Normalize(new Vector3(0.1234f, 1f, 0.0567f))) & 1) == 1;
    }
}
