/*
 * Drives the local player's mover by broadcasting the messages that sticks, taps, skills and the
 * server would send, or by pressing keys, and then steps the fixture's host. The outcome is read
 * from the player's transform, the animator, the navigation agent and two lists in the fixture:
 * Reports, with the timed position reports, and Events, with other broadcasts. Tests clear or
 * count these lists between phases, so the order of those lines matters. Some effects are checked
 * straight after a broadcast, without a step, because they must take hold at once.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Testing;

namespace Velk.Client.Tests.Actors;

/// <summary>
/// These tests change Messenger, Globals.Instance and Time.TimeScale, which are shared by the whole
/// process, so they must not overlap with others in the collection.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class MainPlayerMoveTests : IDisposable
{
    private readonly WalkFixture w = new();
    public void Dispose() => w.Dispose();

    private const float Frame = 1f / 60f;

    /// <summary>
    /// The position a report announces; Cur is where the player stood when it was sent. The two
    /// differ during a stick run and agree at rest.
    /// </summary>
    private static Vector3 Pos(E_ObjectMoveData m) => new(m.posX, m.posY, m.posZ);
    private static Vector3 Cur(E_ObjectMoveData m) => new(m.curPosX, m.curPosY, m.curPosZ);

    [Fact]
    public void A_stick_run_reports_at_once_at_the_start_then_every_0_3_s_of_real_time_ahead_and_once_at_rest()
    {
        // Half speed separates the clocks: reports must keep to real time while the walking slows
        // down.
        Time.TimeScale = 0.5f;
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.StepUntil(() => w.InState(AnimatorStateName.run));
        w.Host.Run(70);
        var run = w.Reports.ToList();
        // the direction change and the first running frame are both forced and flagged
        Assert.True(run.Count >= 5, "reports: " + run.Count);
        Assert.True(run[0].Move.flag && run[1].Move.flag);
        Assert.All(run.Skip(2), r => Assert.False(r.Move.flag));
        // Starts at 2 because the first two reports are forced and do not keep the interval.
        for (int i = 2; i < run.Count; i++)
        {
            float gap = run[i].Time - run[i - 1].Time;
            // The interval is checked once per frame, so a report can be up to one frame late: 0.3
            // to about 0.317 s.
            Assert.InRange(gap, 0.3f - 1e-4f, 0.3f + Frame + 1e-4f);
        }
        foreach (var (i, (_, m)) in run.Index())
        {
            // the direction goes out before the player has turned to it
            if (i > 0) Assert.Equal(90f, m.angle, 2);
            // the point 0.35 s at the agent's speed ahead, along the stick's direction (+x)
            Assert.Equal(Cur(m) + new Vector3(1, 0, 0) * 4f * 0.35f, Pos(m), new Vector3Comparer(1e-3f));
            Assert.Equal(WalkFixture.Uid, m.uid);
            Assert.Equal(0, m.moveType);
            Assert.Equal(0f, m.moveSpeed);
        }
        // half the game time: the steering moves at half the speed
        float walked = w.Root.Transform.Position.X;
        // 72 frames are 1.2 s, so the limit is 4 * 0.5 * 1.2 + 0.1 = 2.5; at full speed the player
        // could get twice as far.
        Assert.InRange(walked, 0.5f, 4f * 0.5f * (72 * Frame) + 0.1f);

        // Cleared so that the single report expected below can only be the stop report.
        w.Reports.Clear();
        Messenger.Broadcast("E_JoystickEnd");
        w.StepUntil(() => w.InState(AnimatorStateName.idle));
        // 60 frames span more than three intervals, enough to show that a resting player does not
        // repeat its report.
        w.Host.Run(60);
        var stop = Assert.Single(w.Reports).Move;
        Assert.False(stop.flag);
        Assert.Equal(Cur(stop), Pos(stop));
        Assert.Equal(w.Root.Transform.Position, Pos(stop));
    }

    [Fact]
    public void A_turn_0_1_s_after_a_report_goes_out_at_once_flagged_and_the_next_follows_0_3_s_later()
    {
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.StepUntil(() => w.InState(AnimatorStateName.run));
        w.Host.Run(40);
        float last = w.Reports[^1].Time;
        // Waits until 0.1 s after the last report, well inside the interval, so only the turn can
        // cause the next one.
        w.StepUntil(() => Time.RealtimeSinceStartup - last >= 0.1f - 1e-4f);
        int before = w.Reports.Count;
        Messenger.Broadcast("E_JoystickMove", new Vector2(0, -50));
        w.Host.Step();
        Assert.Equal(before + 1, w.Reports.Count);
        var turn = w.Reports[^1];
        Assert.True(turn.Move.flag);
        // Pulling the stick to negative y moves the player towards +z, and 1.4 is 4 * 0.35.
        Assert.Equal(Cur(turn.Move) + new Vector3(0, 0, 1.4f), Pos(turn.Move), new Vector3Comparer(1e-3f));
        w.StepUntil(() => w.Reports.Count > before + 1);
        // The forced report restarts the interval: the next is due 0.3 s after the turn, not after
        // the report before it.
        Assert.InRange(w.Reports[^1].Time - turn.Time, 0.3f - 1e-4f, 0.3f + Frame + 1e-4f);
        Assert.False(w.Reports[^1].Move.flag);
    }

    [Fact]
    public void A_unit_that_never_ran_sends_nothing_and_a_drag_under_0_05_ends_steering()
    {
        w.Host.Run(60);
        Assert.Empty(w.Reports);
        // Each component is below 0.05, although the length of the vector comes to about 0.05.
        Messenger.Broadcast("E_JoystickMove", new Vector2(0.04f, -0.03f));
        Assert.False(w.Mover.joyStickMoving);
        w.Host.Run(30);
        Assert.True(w.InState(AnimatorStateName.idle));
    }

    [Fact]
    public void Idle_keys_never_end_a_held_stick_even_after_a_skill_stick_release_and_released_keys_do()
    {
        Messenger.Broadcast("E_JoystickMove", new Vector2(0, -50));
        w.Host.Run(10);
        // With false as the last argument the held stick goes on steering; the broadcast with true
        // further down ends it at once.
        Messenger.Broadcast("E_SkillJoystickMoveEnd", new Vector3(0, 0, 10), false);
        w.Host.Run(60);
        Assert.True(w.Mover.joyStickMoving);
        Assert.True(w.InState(AnimatorStateName.run));

        // keys pressed during the skill stick's pause are not read; after it they steer
        Messenger.Broadcast("E_SkillJoystickMoveEnd", new Vector3(0, 0, 10), true);
        Assert.False(w.Mover.joyStickMoving);
        w.Host.Input.PressKey(KeyCode.D);
        // D is ignored after 20 frames and steers after 40, so the pause ends between about 0.33
        // and 0.67 s.
        w.Host.Run(20);
        Assert.False(w.Mover.joyStickMoving);
        w.Host.Run(20);
        Assert.True(w.Mover.joyStickMoving);
        Assert.Equal(new Vector3(1, 0, 0), w.Mover.moveDirection);
        w.Host.Input.ReleaseKey(KeyCode.D);
        // Here the keys were what steered, so letting go of them ends the steering.
        w.Host.Run(2);
        Assert.False(w.Mover.joyStickMoving);
    }

    [Fact]
    public void Held_keys_walk_away_from_the_camera_on_the_ground_and_turn_the_player()
    {
        w.Host.Input.PressKey(KeyCode.W);
        w.Host.Run(60);
        var p = w.Root.Transform.Position;
        // One second at speed 4 gives at most about 4; the lower limit leaves time to get from
        // idle into the run.
        Assert.InRange(p.Z, 3f, 4.1f);
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 2);
        Assert.Equal(0f, w.Root.Transform.EulerAngles.Y, 1);
        // A goes down before W comes up, so there is no frame without a held key.
        w.Host.Input.PressKey(KeyCode.A);
        w.Host.Input.ReleaseKey(KeyCode.W);
        w.Host.Run(10);
        // The yaw may read as -90 or 270, which are the same heading; adding 360 before wrapping
        // makes both 270.
        Assert.Equal(270f, MathUtil.Wrap(w.Root.Transform.EulerAngles.Y + 360f), 1);
    }

    [Fact]
    public void A_skill_stick_release_faces_the_aim_and_reports_the_current_position_once_0_3_s_have_passed()
    {
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.StepUntil(() => w.InState(AnimatorStateName.run));
        Messenger.Broadcast("E_JoystickEnd");
        w.StepUntil(() => w.InState(AnimatorStateName.idle));
        // Gives the stop report time to go out before the count is taken.
        w.Host.Run(2);
        int n = w.Reports.Count;
        // the stop report was just sent: a release now is within the interval
        Messenger.Broadcast("E_SkillJoystickMoveEnd", new Vector3(-10, 0, 0), false);
        Assert.Equal(n, w.Reports.Count);
        // 20 frames are 0.33 s, just past the 0.3 s interval. The release then reports within the
        // broadcast itself, with no step in between.
        w.Host.Run(20);
        Messenger.Broadcast("E_SkillJoystickMoveEnd", new Vector3(-10, 0, 0), false);
        Assert.Equal(n + 1, w.Reports.Count);
        var m = w.Reports[^1].Move;
        Assert.False(m.flag);
        Assert.Equal(Cur(m), Pos(m));
        Assert.Equal(270f, MathUtil.Wrap(w.Root.Transform.EulerAngles.Y + 360f), 1);
    }

    [Fact]
    public void A_tap_walks_the_path_reporting_where_the_player_is_and_stops_exactly_on_the_point()
    {
        // The last argument tells a plain tap (false) from a task walk (true).
        Messenger.Broadcast("E_ClickMove", new Vector3(6, 0, 2), false);
        Assert.True(w.Agent.Enabled);
        Assert.True(w.Mover.clickMoving);
        // The agent is enabled only while a walk is under way, so its switching off marks the
        // arrival.
        w.StepUntil(() => !w.Agent.Enabled, 300);
        // Exact equality: the walk has to end on the point itself and not merely near it.
        Assert.Equal(new Vector3(6, 0, 2), w.Root.Transform.Position);
        Assert.False(w.Mover.clickMoving);
        Assert.True(w.Reports.Count >= 3);
        // Unlike a stick run, a path walk announces the current position and no point ahead.
        Assert.All(w.Reports, r => { Assert.False(r.Move.flag); Assert.Equal(Cur(r.Move), Pos(r.Move)); });
        w.Host.Run(10);
        Assert.True(w.InState(AnimatorStateName.idle));
    }

    [Fact]
    public void A_task_walk_ends_within_the_stop_distance_a_stick_or_a_tap_interrupts_it()
    {
        Globals.Instance.npcStopDistance = 1.5f;
        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, 8), true);
        w.StepUntil(() => !w.Agent.Enabled, 300);
        // The flag of E_NavMeshEnd says whether the walk was interrupted: false on arrival, true
        // when a stick or a tap cuts it short.
        Assert.Contains(("E_NavMeshEnd", (object?)false), w.Events);
        // Stopping 1.5 before z 8 is z 6.5; the range adds 0.1 either way and one frame of
        // walking, 4/60.
        Assert.InRange(w.Root.Transform.Position.Z, 6.4f, 6.6f + 4f / 60f);

        w.Events.Clear();
        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, -8), true);
        w.Host.Run(10);
        // A walk may also raise ride events, which would break the exact comparison of the list
        // below.
        w.Events.RemoveAll(e => e.Name == "E_MainPlayerRide");
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.Host.Step();
        Assert.Equal([("E_NavMeshEnd", (object?)true)], w.Events);
        Assert.False(w.Agent.Enabled);

        Messenger.Broadcast("E_JoystickEnd");
        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, -8), true);
        w.Host.Run(10);
        w.Events.Clear();
        Messenger.Broadcast("E_ClickMove", new Vector3(3, 0, 3), false);
        // The interruption is announced within the broadcast, before the new walk takes its first
        // step.
        Assert.Equal([("E_NavMeshEnd", (object?)true)], w.Events);
        w.StepUntil(() => !w.Agent.Enabled, 300);
        Assert.Equal(new Vector3(3, 0, 3), w.Root.Transform.Position);
        // Arriving after a plain tap raises no E_NavMeshEnd, so the interruption remains the only
        // event.
        Assert.Single(w.Events);
    }

    [Fact]
    public void A_long_task_walk_asks_for_the_mount_and_a_walk_waits_until_the_controller_can_move()
    {
        // The target is 8 away, beyond this limit of 5, so the walk has to ask for the mount.
        Globals.Instance.rideDistance = 5f;
        // During the skill state the controller cannot move, so the walk stays pending and the
        // agent is off until idle is played below.
        w.Animator.Play(AnimatorStateName.skill01, 0, 0f);
        w.Host.Run(2);
        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, 8), true);
        Assert.Contains(("E_MainPlayerRide", (object?)true), w.Events);
        w.Host.Run(5);
        Assert.False(w.Agent.Enabled);
        w.Animator.Play(AnimatorStateName.idle, 0, 0f);
        w.Host.Run(3);
        Assert.True(w.Agent.Enabled);
        Assert.True(w.Mover.bPathfindByTask);
    }

    [Fact]
    public void Auto_fight_gives_way_to_the_stick_pauses_for_a_tap_and_ends_for_a_task()
    {
        w.Ctrl.bAuto = true;
        w.Ai.Enabled = true;
        Assert.True(w.Ai.bStart);
        // the stick takes over from the driver and drops the pending attack's run to its target
        w.Ctrl.curTarget = new GameObject("target");
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        Assert.False(w.Ai.bStart);
        Assert.Equal(9999f, w.Ctrl.curActionDistance);
        Messenger.Broadcast("E_JoystickEnd");
        // Letting go of the stick hands control back to the automatic fight without another
        // command.
        Assert.True(w.Ai.bStart);

        w.Ctrl.curTarget = new GameObject("target");
        // A value other than -1, so that the reset by the tap is visible below.
        w.Ctrl.nextActionStartTime = 5;
        Messenger.Broadcast("E_ClickMove", new Vector3(2, 0, 2), false);
        Assert.False(w.Ai.bStart);
        Assert.Null(w.Ctrl.curTarget);
        Assert.Equal(-1f, w.Ctrl.nextActionStartTime);
        // A tap only pauses the automatic fight, so its end is not announced; the task walk on the
        // next line does announce it.
        Assert.DoesNotContain(("E_AutoFightEnd", (object?)null), w.Events);
        Messenger.Broadcast("E_ClickMove", new Vector3(2, 0, 2), true);
        Assert.Contains(("E_AutoFightEnd", (object?)null), w.Events);
    }

    [Fact]
    public void A_tap_during_automatic_pick_up_ends_it_a_task_walk_does_not()
    {
        w.F.Objects.SetMainPlayerAutoDropUp(true);
        // The task walk comes first: the tap ends the automatic pick-up, and nothing would be left
        // to test after it.
        Messenger.Broadcast("E_ClickMove", new Vector3(2, 0, 2), true);
        Assert.True(w.F.Objects.IsMainPlayerInAutoDropUp());
        Messenger.Broadcast("E_ClickMove", new Vector3(2, 0, 2), false);
        Assert.False(w.F.Objects.IsMainPlayerInAutoDropUp());
    }

    [Fact]
    public void Server_moves_of_the_local_player_place_it_or_set_its_speed_and_bad_values_change_nothing()
    {
        // The defaults describe the local player (its uid and kind 100), so a row that names
        // another uid or kind is a move for someone else.
        E_ObjectMoveData Move(sbyte type, float x, float speed, float angle = 0, long uid = WalkFixture.Uid, sbyte kind = 100) =>
            new() { uid = uid, objectType = kind, moveType = type, posX = x, posY = 0, posZ = 1, moveSpeed = speed, angle = angle };
        // The rows run in order on one player, so each expectation includes the effect of the rows
        // before it. Type 1 sets only the speed, with negative and NaN values becoming 0. Type 2
        // places and turns the player without touching the speed, and a non-finite value makes it
        // ignored as a whole. Type 3 again changes only the speed: the last row gives 8 but keeps
        // position (5, 0, 1) and yaw 90.
        var cases = new (E_ObjectMoveData Move, Vector3 Pos, float Speed, float Yaw)[]
        {
            (Move(1, 9, 6), Vector3.Zero, 6, 0),
            (Move(1, 9, -3), Vector3.Zero, 0, 0),
            (Move(1, 9, float.NaN), Vector3.Zero, 0, 0),
            (Move(2, 5, 1, 90), new Vector3(5, 0, 1), 0, 90),
            (Move(2, float.PositiveInfinity, 1, 45), new Vector3(5, 0, 1), 0, 90),
            (Move(2, 7, 1, float.NaN), new Vector3(5, 0, 1), 0, 90),
            (Move(2, 7, 1, 10, uid: 78), new Vector3(5, 0, 1), 0, 90),
            (Move(2, 7, 1, 10, kind: 99), new Vector3(5, 0, 1), 0, 90),
            (Move(3, 7, 8, 10), new Vector3(5, 0, 1), 8, 90),
        };
        foreach (var (move, pos, speed, yaw) in cases)
        {
            Messenger.Broadcast("E_ReceiveObjectMove", move);
            Assert.Equal(pos, w.Root.Transform.Position);
            Assert.Equal(speed, w.Agent.Speed);
            Assert.Equal(yaw, w.Root.Transform.EulerAngles.Y, 2);
        }
    }

    [Fact]
    public void Moves_interrupt_a_transfer_and_pk_damage_does_too_a_scene_change_stops_everything()
    {
        Globals.Instance.bInterruptTrans = true;
        Messenger.Broadcast("E_JoystickMove", new Vector2(5, 0));
        Assert.False(Globals.Instance.bInterruptTrans);
        Assert.Single(w.Events, e => e.Name == "E_InterruptTrans");

        Globals.Instance.bInterruptTrans = true;
        // The same damage is sent twice, first outside and then inside the pk state, so only that
        // flag can explain the different results.
        Globals.Instance.bInPkState = false;
        Messenger.Broadcast("E_ReceiveObjectDamage", new E_ObjectDamageData { uid = WalkFixture.Uid, hp = 5, skillID = 1001 });
        Assert.True(Globals.Instance.bInterruptTrans);
        Globals.Instance.bInPkState = true;
        Messenger.Broadcast("E_ReceiveObjectDamage", new E_ObjectDamageData { uid = WalkFixture.Uid, hp = 5, skillID = 1001 });
        Assert.False(Globals.Instance.bInterruptTrans);

        // Starts a walk first, so that the scene change has something to stop.
        Messenger.Broadcast("E_ClickMove", new Vector3(5, 0, 5), false);
        Assert.True(w.Agent.Enabled);
        Messenger.Broadcast("E_ChangeScene", 1002);
        Assert.False(w.Agent.Enabled);
        Assert.False(w.Mover.joyStickMoving || w.Mover.clickMoving);
        // The end of the automatic fight is announced even though this test never turned it on.
        Assert.Contains(("E_AutoFightEnd", (object?)null), w.Events);
    }

    [Fact]
    public void Random_server_moves_sticks_and_taps_never_throw_nor_leave_a_value_that_is_not_finite()
    {
        var rng = new Random(77);
        // Half of the draws are NaN, infinite or as large as a float can be. The huge finite
        // values matter too, because squaring one for a length overflows to infinity.
        float Any() => rng.Next(6) switch
        {
            0 => float.NaN,
            1 => rng.Next(2) == 0 ? float.PositiveInfinity : float.NegativeInfinity,
            2 => rng.Next(2) == 0 ? float.MaxValue : -float.MaxValue,
            3 => 0,
            _ => (float)(rng.NextDouble() * 40 - 20),
        };
        using var log = new LogCapture(thisThreadOnly: true);
        for (int i = 0; i < 400; i++)
        {
            switch (rng.Next(4))
            {
                case 0:
                    // About a third of the moves name another uid and a third another kind, and
                    // moveType runs from -1 to 4, so it also covers values outside the 1 to 3 used
                    // above.
                    Messenger.Broadcast("E_ReceiveObjectMove", new E_ObjectMoveData
                    {
                        uid = rng.Next(3) == 0 ? 5 : WalkFixture.Uid, objectType = (sbyte)(rng.Next(3) == 0 ? 99 : 100),
                        moveType = (sbyte)rng.Next(-1, 5), posX = Any(), posY = Any(), posZ = Any(), moveSpeed = Any(), angle = Any(), flag = rng.Next(2) == 0,
                    });
                    break;
                case 1: Messenger.Broadcast("E_JoystickMove", new Vector2(Any(), Any())); break;
                case 2: Messenger.Broadcast("E_ClickMove", new Vector3(Any(), Any(), Any()), rng.Next(2) == 0); break;
                default: Messenger.Broadcast("E_JoystickEnd"); break;
            }
            w.Host.Step();
            var p = w.Root.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {i}: at {p}");
            // The speed must also stay non-negative, whatever the server sent.
            Assert.True(float.IsFinite(w.Agent.Speed) && w.Agent.Speed >= 0, $"step {i}: speed {w.Agent.Speed}");
        }
        // NaN and infinity carry through a sum, so one check covers all four values.
        Assert.All(w.Reports, r => Assert.True(float.IsFinite(r.Move.posX + r.Move.posY + r.Move.posZ + r.Move.angle)));
        // Catches problems that were logged as errors and would not show up as a thrown exception.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_rider_runs_its_mount_and_reports_by_the_mount_s_run_and_without_a_mount_nothing_changes()
    {
        w.Ctrl.posture = 1;
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.Host.Run(10);
        Assert.False(w.Animator.GetBool("bRide_run"));
        // At most one report may go out: without a mount there is no run that would keep them
        // coming.
        Assert.Empty(w.Reports.Skip(1));

        var mount = new GameObject("mount");
        mount.Transform.SetParent(w.Root.Transform, false);
        var mountAnimator = mount.AddComponent<Velk.Engine.Animation.Animator>();
        mountAnimator.RuntimeAnimatorController = WalkFixture.Humanoid();
        var mountCtrl = mount.AddComponent<Velk.Client.Actors.MountAniController>();
        // The mount exists but is inactive, and the rider still has to switch to its riding run;
        // activating it then starts the mount's own run.
        mount.SetActive(false);
        w.Host.Run(3);
        Assert.True(w.Animator.GetBool("bRide_run"));
        mount.SetActive(true);
        w.Host.Run(3);
        Assert.True(mountCtrl.IsInRun());
        int n = w.Reports.Count;
        // 40 frames are 0.67 s, more than two intervals, so further reports are due if the mount's
        // run counts as running.
        w.Host.Run(40);
        Assert.True(w.Reports.Count > n);
        Messenger.Broadcast("E_JoystickEnd");
        // Both run flags have to drop within the broadcast; only the stop report needs the frames
        // that follow.
        Assert.False(mountCtrl.IsInRun());
        Assert.False(w.Animator.GetBool("bRide_run"));
        w.Host.Run(3);
        Assert.False(w.Reports[^1].Move.flag);
        Assert.Equal(Cur(w.Reports[^1].Move), Pos(w.Reports[^1].Move));
    }

    [Fact]
    public void A_no_move_effect_on_the_local_player_stops_its_run_and_one_on_another_unit_does_not()
    {
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        w.Host.Run(3);
        Assert.True(w.Animator.GetBool("bRun"));
        // The last argument is the uid of the affected unit; 5 is not the local player.
        Messenger.Broadcast("E_SkillDontMove", true, 7001, 5L);
        Assert.True(w.Animator.GetBool("bRun"));
        Messenger.Broadcast("E_SkillDontMove", true, 7001, WalkFixture.Uid);
        Assert.False(w.Animator.GetBool("bRun"));
    }

    [Fact]
    public void A_disabled_mover_hears_nothing()
    {
        // The broadcasts below must find no active handler, so neither the agent nor the stick
        // state may change.
        w.Mover.Enabled = false;
        Messenger.Broadcast("E_ClickMove", new Vector3(5, 0, 5), false);
        Messenger.Broadcast("E_JoystickMove", new Vector2(50, 0));
        Assert.False(w.Agent.Enabled || w.Mover.joyStickMoving);
    }
}

/// <summary>Vectors equal within a tolerance per axis.</summary>
public sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// A NaN component makes the comparison false, so such vectors never count as equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance must share a hash code, and a constant is the simple way to
    /// guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
