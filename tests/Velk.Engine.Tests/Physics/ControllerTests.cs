/*
 * Checks how a character controller moves through a small physics world: landing, sliding,
 * stepping, climbing, and meeting ceilings, triggers and other controllers. Each test gets its own
 * headless host, and the constructor lays a mesh ground at height 0 before the test adds boxes and
 * players. The tests call Move directly, without stepping the host, and compare the returned flags
 * and the new position. The expected numbers follow from the controller's default size, which
 * holds its position 1 above the ground and 0.5 away from a wall.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Physics;

public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host's world exists by the time
    /// the constructor creates the ground in it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public ControllerTests()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<MeshCollider>().SharedMesh = Primitives.Plane(new Vector3(4, 1, 4));
    }

    private static CharacterController Player(Vector3 at, int layer = 0)
    {
        var go = new GameObject("player") { Layer = layer };
        go.Transform.Position = at;
        return go.AddComponent<CharacterController>();
    }

    private static BoxCollider Box(Vector3 center, Vector3 size, float rollDeg = 0)
    {
        var go = new GameObject("box");
        go.Transform.Position = center;
        go.Transform.EulerAngles = new Vector3(0, 0, rollDeg);
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>Walks toward +x with gravity for a number of 0.02 s steps.</summary>
    private static CollisionFlags Walk(CharacterController cc, int steps, float speed = 3f)
    {
        var flags = CollisionFlags.None;
        // Only the flags of the last step survive. At the default speed a step asks for 0.06 along
        // x, so 50 unblocked steps cover 3 units, while the downward 0.2 keeps the controller
        // pressed to the ground.
        for (int i = 0; i < steps; i++) flags = cc.Move(new Vector3(speed * 0.02f, -0.2f, 0));
        return flags;
    }

    [Fact]
    public void It_lands_on_the_ground_and_stays_there_even_when_scaled_to_nothing()
    {
        var cc = Player(new Vector3(0, 1.5f, 0));
        // From 1.5 a drop of 0.3 ends in free air at 1.2 and sets no flag; the next drop of 1
        // would reach 0.2 but is stopped at 1.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, -0.3f, 0)));
        Assert.Equal(1.2f, cc.Transform.Position.Y, 4);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -1f, 0)));
        Assert.Equal(1f, cc.Transform.Position.Y, 3);
        Assert.True(cc.IsGrounded);
        // A controller scaled to zero must still rest at height 1 and not sink by the size it
        // lost.
        cc.Transform.LocalScale = Vector3.Zero;
        cc.Move(new Vector3(0, -1f, 0));
        Assert.Equal(1f, cc.Transform.Position.Y, 3);
    }

    [Fact]
    public void It_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        // The wall's near face is at x = 2 - 0.5 = 1.5, which stops the controller at 1. Its
        // motion along z is kept in full: 50 steps of 0.06 give 3.
        Box(new Vector3(2, 2, 0), new Vector3(1, 4, 20));
        var cc = Player(new Vector3(0, 1, 0));
        CollisionFlags flags = default;
        for (int i = 0; i < 50; i++) flags = cc.Move(new Vector3(0.06f, -0.1f, 0.06f));
        var p = cc.Transform.Position;
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(3f, p.Z, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void It_climbs_ledges_up_to_the_step_offset(float height, bool climbs)
    {
        // The ledge spans x from 2 to 4 with its top at the given height. Climbing 0.2 leaves the
        // controller at 1.2; a ledge that is too high holds it at x = 2 - 0.5 = 1.5.
        Box(new Vector3(3, height / 2, 0), new Vector3(2, height, 4));
        var cc = Player(new Vector3(0, 1, 0));
        Walk(cc, 50);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(1 + height, p.Y, 2);
            Assert.True(p.X > 2.5f, $"at {p}");
        }
        else
        {
            Assert.Equal(1f, p.Y, 2);
            Assert.Equal(1.5f, p.X, 2);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void It_walks_up_slopes_within_the_slope_limit_only(float angle, bool climbs)
    {
        // a ramp rising toward +x from x = 1
        float len = 8;
        float a = angle * MathF.PI / 180f;
        // Projecting half the length on both axes puts the lower end of the ramp's midline at (1,
        // 0) for any angle. At 30 degrees the centre is about (4.46, 2).
        Box(new Vector3(1 + MathF.Cos(a) * len / 2, MathF.Sin(a) * len / 2, 0), new Vector3(len, 0.1f, 4), angle);
        var cc = Player(new Vector3(0, 1, 0));
        Walk(cc, 80);
        var p = cc.Transform.Position;
        if (climbs) Assert.True(p.Y > 2f && p.X > 3f, $"at {p}");
        else Assert.True(p.Y < 1.6f && p.X < 1.6f, $"at {p}");
    }

    [Fact]
    public void Hitting_a_ceiling_reports_above_and_the_layer_matrix_lets_it_pass()
    {
        // The underside is at 3 - 0.1 = 2.9 and the controller reaches 1 above its position, so it
        // stops at 1.9.
        Box(new Vector3(0, 3, 0), new Vector3(4, 0.2f, 4));
        var cc = Player(new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 1f, 0)));
        Assert.Equal(1.9f, cc.Transform.Position.Y, 2);

        // The ghost starts at x = 5, clear of the ceiling that ends at x = 2, so only the ignored
        // layer pair decides whether the ground stops it.
        var ghost = Player(new Vector3(5, 1, 0), layer: 8);
        _host.World.GetSystem<PhysicsWorld>().IgnoreLayerCollision(8, 0);
        Assert.Equal(CollisionFlags.None, ghost.Move(new Vector3(0, -1f, 0)));
        Assert.Equal(0f, ghost.Transform.Position.Y, 4);
        // The pair was set as (8, 0) and is read as (0, 8), so the order of the layers must not
        // matter.
        Assert.True(Velk.Engine.Physics.Physics.GetIgnoreLayerCollision(0, 8));
    }

    [Fact]
    public void Triggers_and_its_own_children_never_block_it_and_bad_motion_does_nothing()
    {
        Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 2)).IsTrigger = true;
        var cc = Player(new Vector3(0, 1, 0));
        var child = new GameObject("body");
        // Passing false keeps the child's local pose, so its capsule sits right inside the
        // controller and would block every move if it counted.
        child.Transform.SetParent(cc.Transform, false);
        child.AddComponent<CapsuleCollider>();
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(2, 0, 0)));
        Assert.Equal(2f, cc.Transform.Position.X, 4);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(2f, cc.Transform.Position.X, 4);
    }

    [Fact]
    public void Another_controller_blocks_it()
    {
        var a = Player(new Vector3(0, 1, 0));
        // Two radii of 0.5 keep the centres 1 apart, so the move of 2 ends at x = 1.
        Player(new Vector3(2, 1, 0));
        a.Move(new Vector3(2, 0, 0));
        Assert.Equal(1f, a.Transform.Position.X, 2);
    }
}
