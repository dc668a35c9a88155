/*
 * Checks ray casts and sphere overlaps against box, sphere, capsule and mesh colliders. Make
 * builds one collider on a new object in the host's world, and the tests query that world
 * directly, with no step between placing, moving or disabling a collider and asking about it. Some
 * queries go through the static Physics class instead of the PhysicsWorld system, and must see the
 * same colliders. Non-finite or zero input has to give a plain miss or an empty list.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();
    private PhysicsWorld World => _host.World.GetSystem<PhysicsWorld>();

    /// <summary>
    /// The shape name picks the collider and also names the object; an unknown name throws, so a
    /// typo in the test data can't pass unnoticed. Without a scale the object keeps its default
    /// one.
    /// </summary>
    internal static Collider Make(string shape, Vector3 at, Vector3? scale = null, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(shape) { Layer = layer };
        go.Transform.Position = at;
        if (scale is { } s) go.Transform.LocalScale = s;
        Collider c = shape switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            "plane" => MeshOn(go, Primitives.Plane(Vector3.One)),
            "cube mesh" => MeshOn(go, Primitives.Cube(Vector3.One)),
            _ => throw new ArgumentException(shape),
        };
        c.IsTrigger = trigger;
        return c;
    }

    private static MeshCollider MeshOn(GameObject go, Mesh mesh)
    {
        var m = go.AddComponent<MeshCollider>();
        m.SharedMesh = mesh;
        return m;
    }

    /// <summary>
    /// Distances come from the unscaled sizes: box and sphere reach 0.5 from their centre, the
    /// capsule 0.5 sideways and 1 upward. A sphere at scale 4 has radius 2, so a ray starting 5
    /// away travels 3. Rays that start inside a solid shape miss it, and the plane is hit from
    /// above only.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, float, Vector3> Rays => new()
    {
        // shape (at the origin, scale s), ray origin and direction, distance (-1: none), normal
        { "box", 1, new(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "box", 2, new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "box", 1, new(0, 0, 0.2f), Vector3.UnitZ, -1, default },
        { "box", 1, new(2, 0, -5), Vector3.UnitZ, -1, default },
        { "sphere", 1, new(-5, 0, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "sphere", 4, new(-5, 0, 0), Vector3.UnitX, 3f, -Vector3.UnitX },
        { "sphere", 1, new(0.1f, 0, 0), Vector3.UnitX, -1, default },
        { "capsule", 1, new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "capsule", 1, new(-5, 0.3f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "capsule", 1, new(0, 0.9f, 0), Vector3.UnitY, -1, default },
        { "plane", 1, new(1, 3, 1), -Vector3.UnitY, 3f, Vector3.UnitY },
        { "plane", 1, new(1, -3, 1), Vector3.UnitY, -1, default },
        { "plane", 1, new(7, 3, 1), -Vector3.UnitY, -1, default },
        { "cube mesh", 2, new(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        // from inside a closed mesh the inner faces are back faces
        { "cube mesh", 2, new(0, 0, 0), Vector3.UnitZ, -1, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_hit_each_shape_at_its_scaled_surface(string shape, float scale, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var c = Make(shape, Vector3.Zero, new Vector3(scale));
        // The direction is deliberately not of unit length: the reported distance must be in world
        // units and not in multiples of the direction vector.
        bool hit = World.Raycast(origin, dir * 3, out var h, 100);
        // A negative expected distance marks a miss, and then the hit data has nothing worth
        // checking.
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Same(c, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        // The hit point must lie on the ray at the expected distance, measured here along the unit
        // direction from the data.
        Assert.True(Vector3.Distance(origin + dir * distance, h.Point) < 1e-3f);
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void A_ray_takes_the_nearest_hit_in_its_mask_and_length_triggers_included()
    {
        // The near surfaces along z are 9.5 for the far box, 5.5 for the trigger sphere and 2.5
        // for the box on layer 9.
        var far = Make("box", new Vector3(0, 0, 10));
        var trigger = Make("sphere", new Vector3(0, 0, 6), trigger: true);
        var masked = Make("box", new Vector3(0, 0, 3), layer: 9);
        var origin = Vector3.Zero;
        // The mask clears bit 9 only, so the nearest box is skipped and the trigger sphere behind
        // it is taken.
        Assert.True(World.Raycast(origin, Vector3.UnitZ, out var h, 100, ~(1 << 9)));
        Assert.Same(trigger, h.Collider);
        Assert.True(World.Raycast(origin, Vector3.UnitZ, out h));
        Assert.Same(masked, h.Collider);
        // A length of 2 ends before the nearest surface at 2.5.
        Assert.False(World.Raycast(origin, Vector3.UnitZ, out _, 2f));
        // A disabled collider and a deactivated object both drop out of the queries at once, which
        // leaves the far box.
        trigger.Enabled = false;
        masked.GameObject.SetActive(false);
        Assert.True(Velk.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out h));
        Assert.Same(far, h.Collider);
        // A zero direction or a NaN origin describes no ray, so the answer is false and nothing is
        // thrown.
        Assert.False(World.Raycast(origin, Vector3.Zero, out _));
        Assert.False(World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_lists_touching_live_colliders_in_creation_order()
    {
        // Each shape's surface lies 0.7 from the origin, the plane's 0.9, so all of them touch a
        // sphere of radius 1 although no centre is inside it. The creation order differs from the
        // order along any axis, so the expected list can come only from creation.
        var c = Make("capsule", new Vector3(1.2f, 0, 0));
        var a = Make("box", new Vector3(-1.2f, 0, 0));
        var t = Make("sphere", new Vector3(0, 1.2f, 0), trigger: true);
        var plane = Make("plane", new Vector3(0, -0.9f, 0));
        var off = Make("sphere", new Vector3(0, 0, 1.2f));
        off.Enabled = false;
        var masked = Make("box", new Vector3(0, 0, -1.2f), layer: 9);
        // This sphere starts at x = 4.5, well out of reach, and must not be listed.
        _ = Make("sphere", new Vector3(5, 0, 0));
        Assert.Equal([c, a, t, plane, masked], World.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal([c, a, t, plane], Velk.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 9)));
        Assert.Empty(World.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void A_mesh_collider_uses_the_object_mesh_and_follows_it()
    {
        var go = new GameObject("ground");
        // The collider gets no mesh of its own and falls back to the one in the object's
        // MeshFilter.
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(new Vector3(4, 1, 4));
        go.AddComponent<MeshCollider>();
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h));
        Assert.Equal(5f, h.Distance, 4);
        // Raising the ground by 1 shortens the ray from 5 to 4 without a host step in between.
        go.Transform.Position = new Vector3(0, 1, 0);
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out h));
        Assert.Equal(4f, h.Distance, 4);
        // a damaged mesh: triangles with non-finite corners are left out
        var bad = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(float.NaN, 0, 0)], Triangles = [0, 2, 1, 0, 3, 1] };
        var b = new GameObject("bad").AddComponent<MeshCollider>();
        b.SharedMesh = bad;
        b.Transform.Position = new Vector3(30, 0, 30);
        // The offset (0.2, 0.2) lies inside the intact triangle, whose winding 0, 2, 1 makes it
        // face up toward the ray. The triangle that uses the NaN corner must not spoil this hit.
        Assert.True(World.Raycast(new Vector3(30.2f, 1, 30.2f), -Vector3.UnitY, out h));
        Assert.Same(b, h.Collider);
    }
}
