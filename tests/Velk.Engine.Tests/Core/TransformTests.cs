/*
 * Checks yaw and pitch signs, parenting and aiming of Transform on real GameObjects inside a
 * HeadlessHost. xUnit builds a new instance of the class for each test, so the host field gives
 * every case a fresh host and Dispose ends it afterwards. Results go through Near, because the
 * rotation maths seldom lands on exact floats.
 */
using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The comparison is strict, so a NaN in either vector makes it false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_from_plus_z_toward_plus_x(float yaw, float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), t.Forward);
        Near(MathUtil.YawForward(yaw), t.Forward);
    }

    [Fact]
    public void Positive_pitch_tilts_forward_downward_and_euler_round_trips()
    {
        var t = new GameObject("t").Transform;
        float phi = 30, theta = 60;
        t.EulerAngles = new Vector3(phi, theta, 0);
        float p = phi * MathUtil.Deg2Rad, th = theta * MathUtil.Deg2Rad;
        // For pitch 30 and yaw 60 this is about (0.75, -0.5, 0.433): the negative Y is the
        // downward tilt.
        Near(new Vector3(MathF.Sin(th) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(th) * MathF.Cos(p)), t.Forward);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 100, 5), new Vector3(0, 270, 45) })
        {
            t.EulerAngles = e;
            // Angles read back in 0 to 360, so 350 must not return as -10. The tolerance is in
            // degrees here, hence looser.
            Near(e, t.EulerAngles, 1e-2f);
        }
    }

    [Fact]
    public void Children_follow_parents_and_world_position_can_stay_on_reparent()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it to (2, 0, 0), and the
        // parent's 10 makes 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        // With no parent left, the inherited scale of 2 has to move into the child's own scale.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.Position = new Vector3(1, 2, 3);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Position);
        Near(new Vector3(1, 2, 3), parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0));
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(t.Right.X > 0.99f, "right stays +x when looking along +z");
    }
}
