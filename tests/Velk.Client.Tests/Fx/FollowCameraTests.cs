/*
 * Checks MyCamera frame by frame on a headless host: where it places itself, how it zooms, and how
 * a story takes it over and gives it back. xUnit builds a new instance for each case, so each
 * starts from the constructor's scene, a locked main camera and a player at (2, 0, 3). No target
 * is set there; a test that needs following assigns one. The host advances frames, while Messenger
 * broadcasts take effect at once, without a frame.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Fx;

[Collection(ProcessWideCollection.Name)]
public sealed class FollowCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MyCamera follow;
    private readonly GameObject player;

    /// <summary>Moves its object a step along +x in every update.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// The step is 1 per update whatever the frame time, so one frame takes the player from x =
        /// 2 to exactly x = 3.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(1, 0, 0);
    }

    public FollowCameraTests()
    {
        _ = new GameObject("GameManager");
        Globals.Instance.bLockCamera = true;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55;
        follow = cam.AddComponent<MyCamera>();
        player = new GameObject("player");
        player.Transform.Position = new Vector3(2, 0, 3);
        follow.RotateX = 40;
        follow.RotateY = 30;
        follow.Distance = 12;
        follow.TargetOffset = new Vector3(0, 1.5f, 0);
        // The first test reads this back as 0.001: zero is raised to a tiny time, and the rotation
        // still arrives within one frame.
        follow.RotateSmoothTime = 0;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// At pitch and yaw 0 this is +z, so a camera 12 behind its target point stands 12 lower in z.
    /// </summary>
    private static Vector3 Forward(float pitch, float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(pitch, yaw, 0));

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void The_camera_sits_behind_the_target_point_after_this_frames_movement()
    {
        follow.target = player;
        // a mover added after the camera updates after it; the placement still sees its step
        player.AddComponent<Walker>();
        host.Step();
        Assert.Equal(new Vector3(3, 0, 3), player.Transform.Position);
        // The target point is the moved player plus TargetOffset, (3, 1.5, 3). Placed before the
        // Walker's update, the camera would be 1 short in x and fail here.
        Near(new Vector3(3, 1.5f, 3) - Forward(40, 30) * 12, follow.Transform.Position);
        Near(new Vector3(40, 30, 0), follow.Transform.EulerAngles);
        Assert.Equal(0.001f, follow.RotateSmoothTime);
    }

    [Fact]
    public void Without_a_target_or_while_free_the_camera_keeps_what_others_gave_it()
    {
        follow.Transform.Position = new Vector3(9, 9, 9);
        follow.Transform.EulerAngles = new Vector3(10, 0, 0);
        host.Run(3);
        Assert.Equal(new Vector3(9, 9, 9), follow.Transform.Position);

        // free: the rotation is left alone, the position still follows
        Globals.Instance.bLockCamera = false;
        follow.target = player;
        host.Step();
        // The pitch stays 10 instead of going to RotateX = 40, and the expected position is worked
        // out from this kept rotation.
        Near(new Vector3(10, 0, 0), follow.Transform.EulerAngles);
        Near(new Vector3(2, 1.5f, 3) - Forward(10, 0) * 12, follow.Transform.Position);

        // a destroyed target counts as none
        GameObject.Destroy(player);
        host.Step();
        var kept = follow.Transform.Position;
        host.Run(2);
        Assert.Equal(kept, follow.Transform.Position);
    }

    /// <summary>
    /// Each frame takes speed / 60 off the distance: 18 - 180 / 60 = 15. Three frames would give 9,
    /// past the resting 12, so the zoom stops at 12 and the speed becomes 0. Outwards, 6 frames at
    /// -60 give 12 + 6 = 18; at the limit of 100 the speed is kept.
    /// </summary>
    [Theory]
    // distance, resting distance, speed, frames of 1/60 s, distance after, speed after
    [InlineData(12f, 12f, 6f, 1, 12f, 0f)]        // nearer while at rest: ends at once, no move
    [InlineData(12f, 12f, -60f, 600, 100f, -60f)] // a standing pull-back holds at 100
    [InlineData(12f, 12f, -60f, 6, 18f, -60f)]
    [InlineData(18f, 12f, 180f, 1, 15f, 180f)]
    [InlineData(18f, 12f, 180f, 3, 12f, 0f)]      // the way back stops at the resting distance
    public void A_zoom_moves_the_distance_between_the_resting_one_and_100(float distance, float rest, float speed, int frames, float after, float speedAfter)
    {
        follow.target = player;
        follow.Distance = distance;
        follow.distanceTemp = rest;
        follow.moveNearSpeed = speed;
        host.Run(frames);
        Assert.Equal(after, follow.Distance, 3);
        Assert.Equal(speedAfter, follow.moveNearSpeed);
    }

    [Fact]
    public void A_story_parks_the_camera_and_its_end_restores_it_once()
    {
        follow.target = player;
        host.Step();
        var pose = (follow.Transform.Position, follow.Transform.Rotation);

        Messenger.Broadcast("E_StartStory", 7);
        Assert.Null(follow.target);
        Camera.Main!.FieldOfView = 30;
        follow.Transform.Position = new Vector3(50, 50, 50);
        Messenger.Broadcast("E_StartStory", 8); // a second start while one runs changes nothing
        // Storing the target again on the second start would have put null here and lost the
        // player.
        Assert.Same(player, follow.targetTemp);

        Messenger.Broadcast("E_EndStory");
        Assert.Same(player, follow.target);
        Assert.Equal(55, Camera.Main!.FieldOfView);
        Assert.Equal(pose, (follow.Transform.Position, follow.Transform.Rotation));

        Messenger.Broadcast("E_EndStory"); // no story: nothing changes
        Assert.Same(player, follow.target);
        Assert.Equal(55, Camera.Main!.FieldOfView);
    }

    [Fact]
    public void The_wheel_zooms_only_in_the_editor_while_free_between_10_and_15()
    {
        follow.target = player;
        Globals.Instance.bLockCamera = false;
        follow.Distance = 30;
        host.Input.Scroll(2);
        host.Step();
        // Outside the editor the wheel is ignored, so even a distance of 30 is not pulled into the
        // range 10 to 15.
        Assert.Equal(30, follow.Distance);

        World.Current!.Profile.IsEditor = true;
        var hidden = 0;
        Messenger.AddListener("E_HideAllUI", () => hidden++);
        host.Input.Scroll(2);
        host.Step();
        Assert.Equal((15f, 1), (follow.Distance, hidden));
        host.Input.Scroll(20);
        host.Step();
        Assert.Equal(10, follow.Distance);
    }
}
