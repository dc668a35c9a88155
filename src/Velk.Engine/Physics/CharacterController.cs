using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Physics;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along the non-trigger colliders of
/// other objects, stands on surfaces no steeper than <see cref="SlopeLimit"/>, and rides up over
/// edges no higher than <see cref="StepOffset"/> above its foot. Its sizes are world sizes and ignore the object's scale
/// (an object shrunk to nothing for a shot keeps its shape).
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    private const int MaxSubSteps = 64, Iterations = 4;

    public float SlopeLimit = 45f;
    public float StepOffset = 0.3f;
    public float SkinWidth = 0.08f;
    public float MinMoveDistance = 0.001f;

    public CollisionFlags CollisionFlags { get; private set; }
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;
    public Vector3 Velocity { get; private set; }

    private readonly List<Collider> _near = [];

    internal override void Segment(out Vector3 a, out Vector3 b, out float r) => SegmentAt(Transform.Position, out a, out b, out r);

    private void SegmentAt(Vector3 position, out Vector3 a, out Vector3 b, out float r)
    {
        r = Math.Max(0.001f, MathF.Abs(Radius));
        float h = Math.Max(MathF.Abs(Height), 2 * r);
        var c = position + Center;
        float half = h * 0.5f - r;
        a = c - new Vector3(0, half, 0);
        b = c + new Vector3(0, half, 0);
    }

    /// <summary>Moves by <paramref name="motion"/> now, resolving contacts on the way; what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Live || !Geometry.Finite(motion)) return CollisionFlags = CollisionFlags.None;
        var physics = PhysicsWorld.Of(world);
        var start = Transform.Position;
        if (physics is null || motion.Length() < MinMoveDistance && motion.Y >= 0)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags = CollisionFlags.None;
        }
        Gather(physics, start, motion);

        var pos = start;
        var flags = Slide(ref pos, motion);
        Transform.Position = pos;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return CollisionFlags = flags;
    }

    /// <summary>The colliders it may meet on this move: live, solid, on other objects, in layers it collides with.</summary>
    private void Gather(PhysicsWorld physics, Vector3 start, Vector3 motion)
    {
        _near.Clear();
        SegmentAt(start, out var a, out var b, out var r);
        float reach = r + motion.Length() + 0.1f;
        var lo = Vector3.Min(a, b) - new Vector3(reach); var hi = Vector3.Max(a, b) + new Vector3(reach);
        int layer = GameObject.Layer;
        var own = Transform;
        foreach (var c in physics.Colliders)
        {
            if (c == this || c.IsTrigger || !c.Live) continue;
            if (c.Transform.IsChildOf(own)) continue;
            if (!physics.LayersCollide(layer, c.GameObject.Layer)) continue;
            var bb = c.WorldBounds;
            if (bb.Min.X > hi.X || bb.Min.Y > hi.Y || bb.Min.Z > hi.Z || bb.Max.X < lo.X || bb.Max.Y < lo.Y || bb.Max.Z < lo.Z) continue;
            _near.Add(c);
        }
    }

    private CollisionFlags Slide(ref Vector3 pos, Vector3 motion)
    {
        var flags = CollisionFlags.None;
        float r = Math.Max(0.001f, MathF.Abs(Radius));
        int n = Math.Clamp((int)MathF.Ceiling(motion.Length() / (r * 0.5f)), 1, MaxSubSteps);
        var step = motion / n;
        float walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad);
        for (int s = 0; s < n; s++)
        {
            pos += step;
            for (int it = 0; it < Iterations; it++)
            {
                bool any = false;
                foreach (var c in _near)
                {
                    SegmentAt(pos, out var a, out var b, out var rr);
                    if (!c.Penetrate(a, b, rr, out var normal, out float depth, out var point, out bool edge) || depth <= 1e-6f) continue;
                    any = true;
                    // the foot is the lowest point of the capsule; an edge no higher than the step offset above it is a step
                    float foot = a.Y - rr;
                    bool ledge = edge && normal.Y > 0.05f && point.Y <= foot + Math.Max(0, StepOffset) + 1e-4f;
                    if ((!edge && normal.Y >= walkable) || ledge)
                    {
                        // standing ground: straight up out of it, so standing on a slope never slides
                        pos.Y += Math.Min(depth / normal.Y, depth * 4f);
                        flags |= CollisionFlags.Below;
                    }
                    else if (normal.Y <= -0.5f)
                    {
                        pos += normal * depth;
                        flags |= CollisionFlags.Above;
                    }
                    else
                    {
                        // walls and slopes too steep to stand on push back level, so they are never climbed
                        var flat = new Vector3(normal.X, 0, normal.Z);
                        float len = flat.Length();
                        pos += len > 0.2f ? flat / len * (depth / len) : normal * depth;
                        flags |= CollisionFlags.Sides;
                    }
                }
                if (!any) break;
            }
        }
        return flags;
    }
}
