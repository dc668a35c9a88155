/*
 * Answers ray and sphere queries over a world's colliders and tells behaviours when a moving body
 * enters, stays in or leaves a trigger. Queries walk the Colliders list, which sheds destroyed
 * entries when it is read, and leave the exact shape tests to the colliders. Run gathers this
 * step's overlapping pairs in _now, compares them with the previous step's in _pairs, sends the
 * calls, and then makes the new pairs the remembered ones. The static Physics class forwards to
 * the current world's instance.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Engine.Physics;

/// <summary>
/// The colliders of one world in creation order, its layer matrix, its queries, and the trigger
/// pairs it checks once per fixed step after the controllers moved.
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    private static readonly Type[] Tracked = [typeof(Collider)];
    private readonly List<Collider> _colliders = [];
    /// <summary>
    /// Bit b of _ignore[a] is set when layers a and b ignore each other. IgnoreLayerCollision
    /// writes both rows to keep the table symmetric; all zeros lets every pair collide.
    /// </summary>
    private readonly uint[] _ignore = new uint[32];
    /// <summary>
    /// Destroyed colliders still waiting in _colliders; the next read of Colliders removes them in
    /// one pass.
    /// </summary>
    private int _destroyedSince;

    // trigger pairs in the order they began
    private readonly List<(Collider Trigger, Collider Body)> _pairs = [];
    /// <summary>
    /// The same pairs as _pairs, for quick lookup; the two must be changed together.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> _pairSet = [];
    private readonly List<(Collider Trigger, Collider Body)> _now = [];
    private readonly HashSet<(Collider, Collider)> _nowSet = [];

    public static PhysicsWorld? Of(World? w) => w?.GetSystem<PhysicsWorld>();

    public override FramePhase? Phase => FramePhase.Triggers;
    public override IReadOnlyList<Type> Tracks => Tracked;

    internal List<Collider> Colliders
    {
        get
        {
            // Many removals cost one sweep, and RemoveAll keeps creation order, on which query
            // results and ties depend.
            if (_destroyedSince > 0) { _destroyedSince = 0; _colliders.RemoveAll(static c => c.destroyed); }
            return _colliders;
        }
    }

    protected internal override void ComponentCreated(Component c)
    {
        if (c is Collider col) _colliders.Add(col);
    }

    protected internal override void ComponentDestroyed(Component c) => _destroyedSince++;

    // ---------- layers ----------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The casts make negative layers fail the same test as those above 31.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        // For layers 3 and 5 this sets bit 5 of row 3 and bit 3 of row 5, so the order of the
        // arguments doesn't matter.
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_ignore[a] >> b & 1) != 0;

    /// <summary>
    /// Wraps the layer into 0 to 31 instead of rejecting it, so 33 is treated as 1, unlike the
    /// public methods above.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_ignore[a & 31] >> (b & 31) & 1) == 0;

    // ---------- queries ----------

    /// <summary>The nearest hit along the ray (triggers included) among live colliders in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        // Written as !(maxDistance >= 0) so that NaN is refused along with negative values;
        // infinity passes.
        if (!Geometry.Finite(origin) || !Geometry.Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance >= 0)) return false;
        // A unit direction makes hit distances comparable with maxDistance, whatever length the
        // caller passed.
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        foreach (var c in Colliders)
        {
            if (!c.Live || (layerMask >> (c.GameObject.Layer & 31) & 1) == 0) continue;
            // best is handed down as the limit, so each collider only has to beat the nearest hit
            // so far. A hit exactly at maxDistance counts, and on a tie the collider created first
            // wins.
            if (c.RaycastShape(origin, dir, best, out var h) && (h.Distance < best || (!found && h.Distance <= best)))
            {
                best = h.Distance; hit = h; found = true;
            }
        }
        return found;
    }

    /// <summary>Live colliders in <paramref name="layerMask"/> touching the sphere, in the order they were created.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1)
    {
        // A zero radius is allowed and tests a single point; negative, NaN and infinite radii give
        // an empty result.
        if (!Geometry.Finite(center) || !(radius >= 0) || !float.IsFinite(radius)) return [];
        var list = new List<Collider>();
        var lo = center - new Vector3(radius); var hi = center + new Vector3(radius);
        foreach (var c in Colliders)
        {
            if (!c.Live || (layerMask >> (c.GameObject.Layer & 31) & 1) == 0) continue;
            var b = c.WorldBounds;
            if (b.Min.X > hi.X || b.Min.Y > hi.Y || b.Min.Z > hi.Z || b.Max.X < lo.X || b.Max.Y < lo.Y || b.Max.Z < lo.Z) continue;
            // The sphere is passed as a capsule whose two ends coincide.
            if (c.Touches(center, center, radius)) list.Add(c);
        }
        return [.. list];
    }

    // ---------- triggers ----------

    /// <summary>A moving body: a character controller, or a solid collider on an object with a navigation agent.</summary>
    private static bool IsBody(Collider c)
        => !c.IsTrigger && (c is CharacterController || c.GameObject.GetComponent<NavAgent>() is { } a && a.IsAlive());

    protected internal override void Run()
    {
        _now.Clear();
        _nowSet.Clear();
        var all = Colliders;
        // Stays null when nothing can move, which skips the pair tests; pairs from the last step
        // still get their Exit below.
        List<Collider>? bodies = null;
        foreach (var c in all)
            if (c.Live && IsBody(c)) (bodies ??= []).Add(c);
        if (bodies is not null)
        {
            foreach (var t in all)
            {
                if (!t.IsTrigger || !t.Live) continue;
                foreach (var b in bodies)
                {
                    // A trigger ignores bodies on its own object. The layer matrix applies here,
                    // while the queries above go by their mask alone.
                    if (b.GameObject == t.GameObject || !LayersCollide(t.GameObject.Layer, b.GameObject.Layer)) continue;
                    bool overlap;
                    try { overlap = Overlap(t, b); }
                    catch (Exception ex) { Log.Exception(ex, "trigger overlap"); overlap = false; }
                    // A failed test counts as no overlap, so a pair that was touching gets Exit.
                    if (overlap && _nowSet.Add((t, b))) _now.Add((t, b));
                }
            }
        }
        // pairs that ended: the shapes parted, or a side went away; only a live side hears it
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (t, b) = _pairs[i];
            // Exits go out before any Enter or Stay of the same step. All overlaps are already
            // gathered by now, so callbacks that create or destroy colliders don't disturb a walk
            // over the collider list.
            if (_nowSet.Contains((t, b))) continue;
            if (Hears(t)) Send(t.GameObject, b, TriggerCall.Exit);
            if (Hears(b)) Send(b.GameObject, t, TriggerCall.Exit);
        }
        foreach (var (t, b) in _now)
        {
            // _pairSet still holds the last step's pairs, so it may only be cleared after this
            // loop. A pair overlapping in steps 1 to 3 and apart in step 4 gets Enter, Stay, Stay,
            // Exit.
            var call = _pairSet.Contains((t, b)) ? TriggerCall.Stay : TriggerCall.Enter;
            // a callback may have switched a side off meanwhile
            if (Hears(t) && Hears(b))
            {
                Send(t.GameObject, b, call);
                Send(b.GameObject, t, call);
            }
        }
        // The rebuilt list takes the order of _now, triggers by creation and then bodies by
        // creation, and the next step's Exits follow it.
        _pairs.Clear();
        _pairSet.Clear();
        // kept even when a callback switched a side off: the pair then ends on the next step
        foreach (var p in _now)
            if (_pairSet.Add(p)) _pairs.Add(p);
    }

    private static bool Hears(Collider c) => c.IsAlive() && c.Live;

    /// <summary>
    /// Rejects by bounds first, then takes the first test that fits: body as capsule, trigger as
    /// capsule, box against box, and last an approximation by a sphere.
    /// </summary>
    private static bool Overlap(Collider trigger, Collider body)
    {
        var ba = trigger.WorldBounds; var bb = body.WorldBounds;
        if (ba.Min.X > bb.Max.X || ba.Min.Y > bb.Max.Y || ba.Min.Z > bb.Max.Z || ba.Max.X < bb.Min.X || ba.Max.Y < bb.Min.Y || ba.Max.Z < bb.Min.Z) return false;
        if (body.AsCapsule(out var a, out var b, out var r)) return trigger.Touches(a, b, r);
        if (trigger.AsCapsule(out a, out b, out r)) return body.Touches(a, b, r);
        if (trigger is BoxCollider tb && body is BoxCollider bbx) return tb.OverlapsBox(bbx);
        // a box or mesh body against a box or mesh trigger: its centre, or the sphere inside its bounds
        var centre = bb.Center;
        // Half the shortest side: bounds of 2 by 4 by 6 give a radius of 1.
        float inner = Math.Min(bb.Size.X, Math.Min(bb.Size.Y, bb.Size.Z)) * 0.5f;
        return trigger.Touches(centre, centre, inner) || (trigger is MeshCollider m && m.Contains(centre));
    }

    /// <summary>
    /// The names also complete the method name in Send's log message, as in OnTriggerEnter.
    /// </summary>
    private enum TriggerCall { Enter, Stay, Exit }

    /// <summary>Tells the enabled behaviours of an active object.</summary>
    private static void Send(GameObject go, Collider other, TriggerCall call)
    {
        if (!go.IsAlive() || !go.ActiveInHierarchy) return;
        foreach (var c in go.GetComponents<Behaviour>())
        {
            // Checked for each behaviour just before its call, since an earlier callback may have
            // destroyed or disabled it.
            if (!c.traits.HasTriggerCalls || !c.IsAlive() || !c.IsActiveAndEnabled) continue;
            // Caught per behaviour, so one that throws doesn't keep the rest from being told.
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: c.OnTriggerEnter(other); break;
                    case TriggerCall.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"OnTrigger{call} of {c.GetType().Name} on {go.Name}"); }
        }
    }
}

/// <summary>Queries of the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on each call and not stored, so the static methods follow whichever world is
    /// current.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Of(World.Require())!;

    /// <summary>Every layer's bit.</summary>
    public const int AllLayers = -1;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) => W.OverlapSphere(center, radius, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
