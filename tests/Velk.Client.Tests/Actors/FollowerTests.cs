/*
 * Steps small scenes in a WalkFixture host and checks where three movement components take their
 * objects: TrackPlayer flies a drop to the player, FollowTarget keeps a pet behind its target, and
 * PlayerCtrl walks by keyboard. Each test places its objects by hand, runs a number of frames and
 * then compares positions or animator flags. The fixture is built anew for each test and disposed
 * after it.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Physics;

namespace Velk.Client.Tests.Actors;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which matters because
/// Application.Profile is static and one test here changes it.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FollowerTests : IDisposable
{
    private readonly WalkFixture w = new(withGrid: false);
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Steps of 1/60 s and 0.1 s; the upper time limit below allows one extra frame, so it is about
    /// 1.067 s and 1.15 s.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    public void A_drop_copy_flies_to_the_player_faster_and_faster_and_goes_on_contact(int fps)
    {
        var copy = new GameObject("drop copy");
        copy.Transform.Position = new Vector3(0, 1.5f, 10);
        var fx = new GameObject("effect");
        fx.Transform.SetParent(copy.Transform, false);
        var track = copy.AddComponent<TrackPlayer>();
        float t = 0;
        // The 5 s cap ends the loop if the copy never arrives, and the checks below then fail
        // instead of hanging.
        while (copy.IsAlive() && t < 5)
        {
            w.Host.Step(1f / fps);
            t += 1f / fps;
        }
        Assert.False(fx.IsAlive() && fx.ActiveSelf);
        Assert.False(copy.IsAlive());
        // contact is 0.3 from the player's capsule (radius 0.5): 6 t + 3 t² = 9.2 after about 1.04 s,
        // and a slow frame lands on the aim point instead of flying past and turning back
        Assert.InRange(t, 1.0f, 1.05f + 1f / fps);
    }

    [Fact]
    public void A_follower_runs_to_its_spot_behind_the_target_jumps_when_far_and_stands_when_close()
    {
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var pet = new GameObject("pet");
        var animator = pet.AddComponent<Animator>();
        animator.RuntimeAnimatorController = WalkFixture.Humanoid();
        var follow = pet.AddComponent<FollowTarget>();
        follow.target = target.Transform;
        // spot: 2 behind the target, at (0, 0, 8); 4 away it runs there
        pet.Transform.Position = new Vector3(0, 0, 4);
        w.Host.Run(3);
        Assert.True(animator.GetBool("bRun"));
        w.Host.Run(120);
        // The pet may stop up to 1.1 short of the spot at z 8 but must not run past it.
        Assert.InRange(pet.Transform.Position.Z, 6.9f, 8f);
        Assert.Equal(0f, pet.Transform.EulerAngles.Y, 1);
        // 7 away: there at once
        pet.Transform.Position = new Vector3(7, 0, 8);
        // A single step has to cover the whole 7 units, so this is a jump and not a fast run.
        w.Host.Step();
        Assert.Equal(new Vector3(0, 0, 8), pet.Transform.Position);
        w.Host.Run(3);
        Assert.False(animator.GetBool("bRun"));
    }

    [Fact]
    public void The_desktop_controller_walks_away_from_the_camera_at_10_a_second_falls_off_edges_and_does_nothing_on_a_phone()
    {
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(40, 0, 0);
        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(0, 0.1f, 40);
        var ctrl = walker.AddComponent<PlayerCtrl>();
        // The layer and charCtrl are checked only after a first frame, so that the component has
        // had one to set itself up.
        w.Host.Step();
        Assert.Equal("MainPlayer", Layers.LayerToName(walker.Layer));
        Assert.NotNull(ctrl.charCtrl);

        w.Host.Input.PressKey(KeyCode.W);
        w.Host.Run(30);
        // 30 frames are half a second: 10 a second from z 40 gives about 45.
        Assert.InRange(walker.Transform.Position.Z, 44.9f, 45.1f);
        // the fixture's ground ends at z 50: past it the walker drops, faster and faster
        w.Host.Run(60);
        float y1 = walker.Transform.Position.Y;
        w.Host.Run(30);
        float y2 = walker.Transform.Position.Y;
        // The condition amounts to y2 < 2 * y1: the last 30 frames must drop the walker further
        // than the whole fall before them.
        Assert.True(y1 < 0 && y2 < y1 - (0 - y1), $"falling {y1} then {y2}");
        w.Host.Input.ReleaseKey(KeyCode.W);
        var rest = walker.Transform.Position;
        w.Host.Run(10);
        // With no key held the walker stays put even in mid-air, so the position is exactly equal.
        Assert.Equal(rest, walker.Transform.Position);

        Application.Profile.IsMobile = true;
        w.Host.Input.PressKey(KeyCode.W);
        w.Host.Run(10);
        Assert.Equal(rest, walker.Transform.Position);
    }
}
