/*
 * Drives CameraRotateAround with simulated mouse and touch input and checks when a drag starts,
 * how far it turns the camera and what blocks it. The orbit shares its camera object with a
 * MyCamera, from which it takes the distance 10 and the height offset 1; that MyCamera has no
 * target, so the orbit does the placing. The tests move the pointer through Frame, which runs one
 * frame per call, so the movement seen is the difference between two calls. The first call of a
 * drag presses the button without moving.
 */
using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Tests.Fx;

public sealed class OrbitCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CameraRotateAround orbit;
    private readonly MyCamera follow;
    private readonly GameObject player;
    /// <summary>
    /// An absolute pointer position in pixels. Frame adds each move to it, and the touch test uses
    /// it as the finger's starting point.
    /// </summary>
    private Vector2 mouse = new(300, 600);

    public OrbitCameraTests()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        follow = cam.AddComponent<MyCamera>();
        follow.Distance = 10;
        follow.TargetOffset = new Vector3(0, 1, 0);
        player = new GameObject("player");
        player.Transform.Position = new Vector3(4, 0, 2);
        cam.Transform.EulerAngles = new Vector3(30, 90, 0);
        orbit = cam.AddComponent<CameraRotateAround>();
        orbit.target = player.Transform;
        Globals.Instance.bLockCamera = false;
        host.Input.SetMousePosition(mouse);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With right left null the button stays as it was, so a drag goes on over several calls. A
    /// change of button is set before the step and is seen in the same frame as the move.
    /// </summary>
    private void Frame(Vector2 move, bool? right = null)
    {
        if (right is { } r) host.Input.SetMouseButton(1, r);
        mouse += move;
        host.Input.SetMousePosition(mouse);
        host.Step();
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void A_right_drag_turns_the_camera_around_the_target_at_the_follow_distance_and_stores_its_angles()
    {
        Frame(Vector2.Zero, right: true);
        Assert.True(orbit.isActivated);
        Assert.Equal((90f, 30f), (orbit.eulerAngles_x, orbit.eulerAngles_y), new FloatPairComparer());

        // 20 px right, 10 px up: axes 2 and 1
        Frame(new Vector2(20, 10));
        Assert.Equal(10f, orbit.distance);
        // Axis 2 * 50 * distance 10 * 0.02 adds 20, so the yaw becomes 110. The pitch has no
        // distance factor: 30 - 0.6 = 29.4.
        var yaw = 90 + 2 * 50 * 10 * 0.02f;   // faster the farther the camera is
        var pitch = 30 - 1 * 30 * 0.02f;
        Assert.Equal(yaw, orbit.eulerAngles_x, 3);
        Assert.Equal(pitch, orbit.eulerAngles_y, 3);
        var rot = MathUtil.FromEuler(pitch, yaw, 0);
        Near(Vector3.Transform(new Vector3(0, 0, -10), rot) + new Vector3(4, 1, 2), orbit.Transform.Position);
        // The names cross over: the key ending in X holds the pitch, which the orbit keeps in
        // eulerAngles_y, and the key ending in Y holds the yaw.
        Assert.Equal(pitch, Preferences.GetFloat(AppConst.AppPrefix + AppConst.UserId + "_3DCameraX"), 2);
        Assert.Equal(yaw, Preferences.GetFloat(AppConst.AppPrefix + AppConst.UserId + "_3DCameraY"), 2);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Pairs within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// 1000 px make an axis of 100, which changes the pitch by 100 * 30 * 0.02 = 60. From 30 that
    /// would reach -30 or 90, well past the limits of 20 and 55.
    /// </summary>
    [Theory]
    [InlineData(1000f, 20f)]   // dragging up hard: held at the lowest pitch
    [InlineData(-1000f, 55f)]  // dragging down hard: held at the highest
    public void The_pitch_stays_between_its_limits(float up, float expected)
    {
        Frame(Vector2.Zero, right: true);
        Frame(new Vector2(0, up));
        Assert.Equal(expected, orbit.eulerAngles_y, 3);
        Assert.Equal(expected, orbit.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void Movement_of_a_pixel_or_less_on_both_axes_leaves_the_camera_alone()
    {
        Frame(Vector2.Zero, right: true);
        var before = orbit.Transform.Position;
        Frame(new Vector2(1, -1));   // 0.1 on both axes: inside the dead zone
        Assert.Equal(before, orbit.Transform.Position);
        Frame(new Vector2(2, 0));
        Assert.NotEqual(before, orbit.Transform.Position);
    }

    public enum Block { Locked, OverUI, NoTarget, Phone }

    [Theory]
    [InlineData(Block.Locked)]
    [InlineData(Block.OverUI)]
    [InlineData(Block.NoTarget)]
    [InlineData(Block.Phone)]
    public void Nothing_turns_while_locked_over_the_UI_without_a_target_or_on_a_phone(Block block)
    {
        switch (block)
        {
            case Block.Locked: Globals.Instance.bLockCamera = true; break;
            case Block.NoTarget: orbit.target = null; break;
            case Block.Phone: host.World.Profile.IsMobile = true; break;
            case Block.OverUI:
                var square = new UIGraph();
                square.SetSize(750, 1334);
                UIStage.Inst.AddChild(square);
                break;
        }
        var pos = orbit.Transform.Position;
        var key = AppConst.AppPrefix + AppConst.UserId + "_3DCameraY";
        Frame(Vector2.Zero, right: true);
        Frame(new Vector2(40, 0));
        Frame(new Vector2(40, 0));
        Assert.Equal(pos, orbit.Transform.Position);
        // A turn stores its angles, so the missing key shows that the blocked drag did not get as
        // far as saving.
        Assert.False(Preferences.HasKey(key));
    }

    [Fact]
    public void A_release_while_locked_still_ends_the_drag()
    {
        Frame(Vector2.Zero, right: true);
        Globals.Instance.bLockCamera = true;
        // If the lock also hid the release, the drag would still be active after unlocking, and
        // the 50 px move below would turn the camera with no button held.
        Frame(Vector2.Zero, right: false);    // let go while locked
        Globals.Instance.bLockCamera = false;
        var pos = orbit.Transform.Position;
        Frame(new Vector2(50, 0));
        Assert.False(orbit.isActivated);
        Assert.Equal(pos, orbit.Transform.Position);
    }

    [Fact]
    public void A_touch_made_by_the_mouse_starts_no_drag_and_a_finger_does()
    {
        host.Input.Touch(0, TouchPhase.Began, mouse, fromMouse: true);
        host.Step();
        host.Input.Touch(0, TouchPhase.Moved, mouse + new Vector2(30, 0), fromMouse: true);
        host.Step();
        Assert.False(orbit.isActivated);
        // Ends the mouse-made touch first, so that finger id 0 is free to begin again as a real
        // finger.
        host.Input.Touch(0, TouchPhase.Ended, mouse + new Vector2(30, 0), fromMouse: true);
        host.Step();

        host.Input.Touch(0, TouchPhase.Began, mouse);
        host.Step();
        host.Input.Touch(0, TouchPhase.Moved, mouse + new Vector2(30, 0));
        host.Step();
        Assert.True(orbit.isActivated);
    }

    /// <summary>
    /// -400 becomes -40 after one turn is added and is then raised to 20; 400 becomes 40 and fits.
    /// -10 lies within one turn, so it stays negative instead of becoming 350.
    /// </summary>
    [Theory]
    [InlineData(-400f, 20f, 55f, 20f)]
    [InlineData(400f, 20f, 55f, 40f)]
    [InlineData(30f, 20f, 55f, 30f)]
    [InlineData(-10f, -90f, 90f, -10f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, CameraRotateAround.ClampAngle(angle, min, max));
}
