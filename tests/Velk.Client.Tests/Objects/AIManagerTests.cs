/*
 * Runs AIManager on a simulated player inside a stepped engine host and watches what it selects
 * and when it acts. The constructor puts the agent and the driver on the player object, and the
 * animator and a recording controller on a child called model, then steps once with the driver
 * switched off. Each test places monsters, enables the driver, runs a number of frames and reads
 * the recorded actions, the current target and the animator flags. Sixty frames make one second of
 * game time.
 */
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>The auto-fight driver: its pace on game time, its target choice and what switching it off undoes.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class AIManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for the real action choice: RandomAction only notes the game time and the driver's
    /// target at that moment, so tests can check pace and target without any skill being played.
    /// </summary>
    private sealed class CountingController : PlayerAniController
    {
        public readonly List<(float At, GameObject? Target)> actions = [];
        public override void RandomAction() => actions.Add((Time.GameTime, aiManager?.curTarget));
    }

    private readonly TargetFixture t = new();
    private readonly CountingController ctrl;
    private readonly Animator animator;
    private readonly AIManager ai;
    private readonly NavAgent agent;

    public AIManagerTests()
    {
        agent = t.Me.AddComponent<NavAgent>();
        ai = t.Me.AddComponent<AIManager>();
        // Switched off at once so that no tick happens during set-up; a test's own Enabled = true
        // is then the start it measures from.
        ai.Enabled = false;
        var model = new GameObject("model");
        model.Transform.SetParent(t.Me.Transform, false);
        animator = model.AddComponent<Animator>();
        // Only the two run flags exist as parameters, because they are what the driver is expected
        // to clear.
        AnimatorParameter[] ps = [new("bRun", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false)];
        animator.RuntimeAnimatorController = new AnimatorController("c", ps,
            [new AnimatorControllerLayer { Name = "Base Layer", States = [new AnimatorState("Base Layer.Idle") { Clip = new AnimationClip("Idle", 1, true, [], []) }] }]);
        ctrl = model.AddComponent<CountingController>();
        t.F.Host.Step();
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void Enabled_it_ticks_at_most_every_015_s_of_game_time_and_acts_on_its_target()
    {
        var m = t.Monster(3, 1);
        ai.Enabled = true;
        Assert.True(ai.bStart);
        t.F.Host.Run(60);
        Assert.Same(animator, ai.animator);
        Assert.Same(ctrl, ai.aniCtrl);
        // One second holds 60 frames and a pause of 0.15 s spans 9 of them, so 60 / 9 gives 6 or 7
        // actions depending on where the first falls.
        Assert.InRange(ctrl.actions.Count, 6, 7);
        Assert.All(ctrl.actions, a => Assert.Same(m, a.Target));
        var gaps = ctrl.actions.Zip(ctrl.actions.Skip(1), (a, b) => b.At - a.At);
        Assert.All(gaps, g => Assert.True(g >= 0.15f - 1e-4f, "gap " + g));
        // the selection went through the registry: ring and panel
        Assert.Equal(1, t.Objects.mainPlayerData.selectUid);

        // paused game time pauses it
        Time.TimeScale = 0;
        int before = ctrl.actions.Count;
        t.F.Host.Run(30);
        // The time scale is global, so it goes back to 1 before the assertion; a failing check
        // then cannot leave the clock stopped for later tests.
        Time.TimeScale = 1;
        Assert.Equal(before, ctrl.actions.Count);
    }

    [Fact]
    public void While_collecting_drops_it_holds_no_target_and_plays_nothing()
    {
        t.Monster(3, 1);
        t.Objects.SetMainPlayerAutoDropUp(true);
        ai.Enabled = true;
        t.F.Host.Run(30);
        Assert.Null(ai.curTarget);
        Assert.Empty(ctrl.actions);
        Assert.True(t.Objects.IsMainPlayerInAutoDropUp());
    }

    [Fact]
    public void An_untagged_target_is_dropped_with_the_run_flags_and_the_nearest_new_one_taken_in_the_same_tick()
    {
        var first = t.Monster(2, 1);
        var second = t.Monster(5, 2);
        ai.Enabled = true;
        // Twelve frames are 0.2 s, enough for at least one tick.
        t.F.Host.Run(12);
        Assert.Same(first, ai.curTarget);
        animator.SetBool("bRun", true);
        animator.SetBool("bRide_run", true);
        agent.Enabled = true;
        first.Tag = "Untagged";
        int before = ctrl.actions.Count;
        // Ten frames exceed the 9-frame pause, so a tick is certain. The entry at index before is
        // the first action after the tag changed, and finding second there shows that no tick was
        // lost between dropping and choosing.
        t.F.Host.Run(10);
        Assert.Same(second, ai.curTarget);
        Assert.Same(second, ctrl.actions[before].Target);
        Assert.False(animator.GetBool("bRun"));
        Assert.False(animator.GetBool("bRide_run"));
        Assert.False(agent.Enabled);
    }

    [Fact]
    public void A_robot_fights_the_object_tagged_friend()
    {
        // A rival at close range, which a driver that is not a robot would have picked.
        t.Monster(1, 1);
        ai.bRobot = true;
        ai.Enabled = true;
        t.F.Host.Run(12);
        Assert.Equal("Friend", ai.curTarget!.Tag);
    }

    [Fact]
    public void Disabling_resets_the_controller_and_stops_running()
    {
        t.Monster(3, 1);
        ai.Enabled = true;
        t.F.Host.Run(12);
        ctrl.actionID = 3;
        ctrl.curTarget = ai.curTarget;
        animator.SetBool("bRun", true);
        // No frame is run before the checks below, so the clean-up has to happen inside the switch
        // itself and not on a later tick.
        ai.Enabled = false;
        Assert.False(ai.bStart);
        Assert.Equal(-1, ctrl.actionID);
        Assert.Null(ctrl.curTarget);
        Assert.Null(ai.curTarget);
        Assert.False(animator.GetBool("bRun"));
        int before = ctrl.actions.Count;
        t.F.Host.Run(30);
        Assert.Equal(before, ctrl.actions.Count);
    }
}
