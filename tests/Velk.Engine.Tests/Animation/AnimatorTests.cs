/*
 * Plays small JSON-built controllers through a headless host and checks what the animator reports
 * after each fixed step. The constructor registers clips and the shared "ctrl" controller, Unit
 * spawns an animator from a controller, the test makes requests or sets parameters, and _host.Step
 * then evaluates them. Requests such as Play wait for the next step, so reading the state before
 * and after it is part of what is tested. Results come back through state infos, the arm
 * transform, the receiver's recorded calls, the captured log and the static ProbeBehaviour.Seen
 * list.
 */
using System.Numerics;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Animation;

/// <summary>
/// Controllers refer to this behaviour by its type name in JSON, so a test never holds the
/// instance. It reports through a static list instead, with the object's name in each line to tell
/// animators apart.
/// </summary>
public sealed class ProbeBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Outlives a single test, so a test that reads it clears it first and looks for its own
    /// object's name. Each access takes the lock on the list itself.
    /// </summary>
    public static readonly List<string> Seen = [];
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // IsName is asked for the short name "Hit" although the state's path is "Hit_Machine.Hit",
        // so "True" in the record also shows that the entered state's info is passed and matches
        // without its machine prefix.
        lock (Seen) Seen.Add($"enter {animator.GameObject.Name} {stateInfo.IsName("Hit")}");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        lock (Seen) Seen.Add($"exit {animator.GameObject.Name}");
    }
}

/// <summary>An animator on a stepped clock: requests, transitions, events, layers and overrides.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AnimFixture _f = new();
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// The log is shared by the process, so OnLog compares each entry's thread with the one that
    /// built this test and drops the rest. Without it, entries from tests running elsewhere could
    /// upset the exact counts.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public AnimatorTests()
    {
        Log.Subscribe(OnLog);
        // Makes the name "ProbeBehaviour" in the Hit state resolvable. "NoSuchBehaviour" beside it
        // stays unregistered on purpose, because one test counts how often it is reported.
        StateMachineBehaviours.Register<ProbeBehaviour>();
        // Each tuple is an event: time in seconds, function name, integer argument. Line clips
        // carry the arm from x = 0 to x = 1 over their length, which the pose checks below rely
        // on.
        _f.Line("Idle", 2f, loop: true, (0f, "OnStep", 0), (1f, "OnHit", 1));
        _f.Line("Run", 1f, loop: true, (0.5f, "OnHit", 2));
        _f.Line("Attack01", 1f, loop: false, (0.5f, "OnHit", 10011));
        _f.Line("Hit", 0.5f, loop: false);
        _f.Line("Hold", 1f, loop: false);
        _f.Controller("ctrl", Humanoid);
    }

    private void OnLog(LogEntry e)
    {
        if (e.ThreadId == _thread) lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so nothing logged while the host shuts down reaches this
        // instance.
        Log.Unsubscribe(OnLog);
        _host.Dispose();
    }

    /// <summary>
    /// With the $$ prefix single braces are plain JSON and only double braces insert a value. The
    /// order of transitions matters: in Idle the bRun entry stands before the go entry, so it wins
    /// when both hold. Transitions without a duration switch at once, those with one blend over
    /// that many seconds.
    /// </summary>
    private static readonly string Humanoid = $$"""
    { "parameters": [{ "name": "Action", "type": "int" }, { "name": "bRun", "type": "bool" }, { "name": "go", "type": "trigger" }],
      "layers": [{ "name": "Base Layer", "defaultState": "Base Layer.Idle",
        "anyState": [{ "to": "Hit_Machine.Hit", "conditions": [{ "parameter": "Action", "mode": "Equals", "threshold": 31 }] }],
        "states": [
          { "path": "Base Layer.Idle", "clip": {{AnimFixture.Ref("Idle")}}, "transitions": [
              { "to": "Base Layer.Run", "conditions": [{ "parameter": "bRun", "mode": "If" }], "duration": 0.25 },
              { "to": "Combo_Machine.Attack01", "conditions": [{ "parameter": "go" }] }] },
          { "path": "Base Layer.Run", "clip": {{AnimFixture.Ref("Run")}}, "transitions": [
              { "to": "Base Layer.Idle", "conditions": [{ "parameter": "bRun", "mode": "IfNot" }] }] },
          { "path": "Combo_Machine.Attack01", "clip": {{AnimFixture.Ref("Attack01")}}, "transitions": [
              { "to": "Base Layer.Idle", "hasExitTime": true, "exitTime": 1, "duration": 0.2 }] },
          { "path": "Hit_Machine.Hit", "clip": {{AnimFixture.Ref("Hit")}}, "behaviours": ["ProbeBehaviour", "NoSuchBehaviour"] },
          { "path": "Base Layer.Hold", "clip": {{AnimFixture.Ref("Hold")}} }
        ] }] }
    """;

    private (GameObject Go, Animator A, Receiver R, Transform Arm) Unit(string controller = "ctrl")
        => AnimFixture.Unit((RuntimeAnimatorController)_f.Resolve("", controller, typeof(RuntimeAnimatorController))!);

    /// <summary>
    /// Turns the hash-based info of layer 0 into a readable path by trying each known one. A new
    /// state must be added to this list, otherwise the result is an empty string, the same as when
    /// nothing plays.
    /// </summary>
    private static string State(Animator a, bool next = false)
    {
        var info = next ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "Base Layer.Idle", "Base Layer.Run", "Combo_Machine.Attack01", "Hit_Machine.Hit", "Base Layer.Hold", "Base Layer.A", "Base Layer.B" })
            if (info.IsName(s)) return s;
        return "";
    }

    [Fact]
    public void Requests_act_at_the_next_evaluation_and_a_replay_continues_or_restarts_by_its_time()
    {
        var (_, a, _, arm) = Unit();
        Assert.True(a.IsInitialized);
        _host.Step(0.1f);
        // Idle lasts 2 s, so one step of 0.1 s gives a normalized time of 0.1 / 2 = 0.05.
        Assert.Equal(("Base Layer.Idle", 0.05f), (State(a), a.GetCurrentAnimatorStateInfo(0).NormalizedTime));

        a.Play("Combo_Machine.Attack01");
        Assert.Equal("Base Layer.Idle", State(a)); // not before the next evaluation
        _host.Step(0.1f);
        // The request is applied before time advances, so the new state has already played this
        // step's 0.1 s of its 1 s length.
        Assert.Equal(("Combo_Machine.Attack01", 0.1f), (State(a), a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        _host.Step(0.1f);

        a.Play("Combo_Machine.Attack01"); // the playing state without a time: continues
        _host.Step(0.1f);
        // Third step since the entry: 0.1 + 0.1 + 0.1. A restart would show 0.1 here.
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Play(Animator.StringToHash("Combo_Machine.Attack01"), 0, 0f); // with a time: restarts there
        _host.Step(0.1f);
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.Play("Base Layer.NoSuchState");
        _host.Step(0.1f);
        // A request for an unknown state leaves the playing one untouched, and it moves on from
        // 0.1 to 0.2.
        Assert.Equal(("Combo_Machine.Attack01", 0.2f), (State(a), a.GetCurrentAnimatorStateInfo(0).NormalizedTime));

        // a finished clip holds its last pose and its time keeps counting
        a.Play("Base Layer.Hold");
        // Fifteen steps of 0.1 s over a 1 s clip without a loop give a normalized time of 1.5,
        // past the end and not clamped to 1.
        for (int i = 0; i < 15; i++) _host.Step(0.1f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((1.5f, 1f, false), (info.NormalizedTime, info.Length, info.Loop), new ToleranceComparer());
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);
        Assert.True(info.IsName("Hold") && info.ShortNameHash == Animator.StringToHash("Hold"));
    }

    /// <summary>
    /// Fifteen float additions of 0.1 do not land exactly on 1.5, and a plain tuple comparison
    /// would demand that. This one allows a difference below 0.0001 in both floats and needs the
    /// flag to match.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float, bool)>
    {
        public bool Equals((float, float, bool) x, (float, float, bool) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4 && MathF.Abs(x.Item2 - y.Item2) < 1e-4 && x.Item3 == y.Item3;
        /// <summary>
        /// A constant, because two values that count as equal within the tolerance must also have
        /// equal hashes.
        /// </summary>
        public int GetHashCode((float, float, bool) obj) => 0;
    }

    /// <summary>
    /// One animator is led through all kinds of transition in turn, so each block starts from the
    /// state and parameters the block before it left behind. Time advances before conditions are
    /// checked: a state entered by a transition stands at 0 after that step, unlike one entered by
    /// Play.
    /// </summary>
    [Fact]
    public void Transitions_by_condition_trigger_exit_time_and_any_state_keep_the_source_current_while_they_blend()
    {
        var (_, a, _, _) = Unit();
        _host.Step(0.1f);

        // a bool condition with a blend: one transition per evaluation, the first in order wins
        a.SetBool("bRun", true);
        // Both of Idle's transitions are now open. The trigger must survive the losing evaluation,
        // since a later block uses it to reach Attack01.
        a.SetTrigger("go");
        _host.Step(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(("Base Layer.Idle", "Base Layer.Run"), (State(a), State(a, next: true)));
        float idleBefore = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        _host.Step(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > idleBefore); // both sides advance
        Assert.True(a.GetNextAnimatorStateInfo(0).NormalizedTime > 0);
        // The blend lasts 0.25 s. After the step that starts it, three steps of 0.1 s carry it
        // past its end, and Run becomes the current state.
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Base Layer.Run", State(a));
        Assert.True(a.GetBool("go")); // the trigger was not used

        // a trigger is consumed by the transition it starts
        a.SetBool("bRun", false);
        // Run goes back to Idle without a blend. The trigger is still set, but one evaluation
        // takes one transition, so Attack01 has to wait for the next step.
        _host.Step(0.1f);
        Assert.Equal("Base Layer.Idle", State(a));
        _host.Step(0.1f);
        Assert.Equal("Combo_Machine.Attack01", State(a));
        Assert.False(a.GetBool("go"));

        // exit time: at the clip's end, into Idle over 0.2 s
        for (int i = 0; i < 9; i++) _host.Step(0.1f);
        Assert.False(a.IsInTransition(0));
        _host.Step(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(("Combo_Machine.Attack01", "Base Layer.Idle"), (State(a), State(a, next: true)));

        // Play interrupts a transition
        a.SetBool("bRun", true);
        a.Play("Base Layer.Run", 0, 0f);
        _host.Step(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Base Layer.Run", State(a));

        // from any state, but not into the state already playing
        a.SetInteger("Action", 31);
        _host.Step(0.1f);
        Assert.Equal("Hit_Machine.Hit", State(a));
        // Action stays at 31 all along, so the any-state condition remains true. The entry step
        // leaves Hit at 0 and three more give 0.3 s of its 0.5 s, which is 0.6; re-entering would
        // keep the time near 0.
        for (int i = 0; i < 3; i++) _host.Step(0.1f);
        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4); // never restarted
    }

    [Fact]
    public void A_blend_fires_the_events_of_both_sides()
    {
        _f.Line("A", 1f, loop: true, (0.25f, "OnHit", 1));
        _f.Line("B", 1f, loop: true, (0.25f, "OnHit", 2));
        // No defaultState is given, so the first listed state, A, is the one that starts.
        _f.Controller("ab", $$"""
        { "layers": [{ "name": "Base Layer", "states": [
            { "path": "Base Layer.A", "clip": {{AnimFixture.Ref("A")}} },
            { "path": "Base Layer.B", "clip": {{AnimFixture.Ref("B")}} }] }] }
        """);
        var (_, a, r, arm) = Unit("ab");
        _host.Step(0.125f);
        // The steps here are binary fractions, so event times are hit exactly. A stands at 0.125
        // when B joins; the next step takes A to 0.25 and fires its event, the one after takes B
        // to 0.25.
        a.CrossFade("Base Layer.B", 1f); // over one length of A
        _host.Step(0.125f);
        _host.Step(0.125f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(["OnHit(1)", "OnHit(2)"], r.Calls);
        // halfway through the blend the arm sits between both clips' poses
        _host.Step(0.25f);
        // After the last step A is at 0.625 s and B at 0.5 s, with 0.5 s of the 1 s blend gone.
        // The arm's x is therefore the middle of the two, 0.5625.
        var expected = Vector3.Lerp(new Vector3(0.625f, 0, 0), new Vector3(0.5f, 0, 0), 0.5f);
        Assert.Equal(expected.X, arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// In the fourth case 13 × 0.25 s covers 3.25 loops in a single step, so crossings at 0, 0.5,
    /// 1, 1.5, 2, 2.5 and 3 s give seven events. Steps are binary fractions so that the wrap at 1 s
    /// is met exactly.
    /// </summary>
    [Theory]
    // animator speed, step, frames, events expected from a 1 s looping clip with events at 0 and 0.5
    [InlineData(0f, 0.125f, 16, 0)]
    [InlineData(0.5f, 0.125f, 16, 3)]   // entry at 0, 0.5, and 0 again on the wrap at exactly 1 s
    [InlineData(1f, 0.125f, 16, 5)]     // two loops: 0, 0.5, 0, 0.5, 0
    [InlineData(13f, 0.25f, 1, 7)]      // one step over 3.25 loops: every crossing once
    [InlineData(1f, 0.125f, 3, 1)]      // 0.375 s: only the entry
    public void Events_fire_once_per_clip_time_crossed(float speed, float dt, int frames, int expected)
    {
        _f.Clip("Tick", """{ "length": 1, "loop": true, "events": [{ "time": 0, "function": "OnStep" }, { "time": 0.5, "function": "OnStep" }] }""");
        _f.Controller("tick", $$"""{ "layers": [{ "name": "Base Layer", "states": [{ "path": "Base Layer.Tick", "clip": {{AnimFixture.Ref("Tick")}} }] }] }""");
        var (_, a, r, _) = Unit("tick");
        // Set before the first step, because the event at time 0 fires on the first evaluation
        // that moves time. At speed 0 even that entry event stays silent.
        a.Speed = speed;
        for (int i = 0; i < frames; i++) _host.Step(dt);
        Assert.Equal(expected, r.Calls.Count);
        Assert.True(float.IsFinite(a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
    }

    /// <summary>
    /// Two loops of eight events: four reach the receiver each time, one throws inside it, and
    /// three find no receiver. "Destroy" is there to show that a clip cannot call an engine method
    /// by its name, hence the check that the object still lives.
    /// </summary>
    [Fact]
    public void Events_reach_only_marked_receivers_with_their_argument_and_unknown_names_log_once()
    {
        _f.Clip("Calls", """
        { "length": 1, "loop": true, "events": [
          { "time": 0.1, "function": "OnHit", "int": 20022 }, { "time": 0.2, "function": "OnSpeed", "float": 1.5 },
          { "time": 0.3, "function": "OnSay", "string": "hi" }, { "time": 0.4, "function": "Throws" },
          { "time": 0.5, "function": "NotMarked" }, { "time": 0.6, "function": "TwoArgs" },
          { "time": 0.7, "function": "Destroy" }, { "time": 0.8, "function": "OnStep" } ] }
        """);
        _f.Controller("calls", $$"""{ "layers": [{ "name": "Base Layer", "states": [{ "path": "Base Layer.C", "clip": {{AnimFixture.Ref("Calls")}} }] }] }""");
        var (go, _, r, _) = Unit("calls");
        for (int i = 0; i < 20; i++) _host.Step(0.1f); // two loops
        Assert.Equal(["OnHit(20022)", "OnSpeed(1.5)", "OnSay(hi)", "OnStep", "OnHit(20022)", "OnSpeed(1.5)", "OnSay(hi)", "OnStep"], r.Calls);
        Assert.True(go.IsAlive());
        lock (_log)
        {
            // A throwing receiver is reported each time it is called, so two loops give two
            // entries, and events after it in the clip still arrive. Names without a receiver are
            // reported once over both loops.
            Assert.Equal(2, _log.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("receiver failed")));
            foreach (var name in new[] { "NotMarked", "TwoArgs", "Destroy" })
                Assert.Single(_log, e => e.Message.Contains($"clip event {name} has no receiver"));
        }
    }

    [Fact]
    public void Reactivation_starts_over_with_default_states_and_parameters_and_behaviours_hear_entries()
    {
        lock (ProbeBehaviour.Seen) ProbeBehaviour.Seen.Clear();
        var (go, a, _, _) = Unit();
        // Renamed before the first step so that the entry recorded for Hit can be told from those
        // of other animators.
        go.Name = "reactivated";
        _host.Step(0.1f);
        a.SetBool("bRun", true);
        a.SetInteger("Action", 31);
        // Idle's bRun transition and the any-state one are both open here. The result is Hit, so
        // any-state transitions are tried before the state's own.
        _host.Step(0.1f);
        Assert.Equal("Hit_Machine.Hit", State(a));
        go.SetActive(false);
        _host.Step(0.1f);
        go.SetActive(true);
        // Checked without a step in between: activation itself puts the default state back at time
        // 0 and resets the parameters.
        Assert.Equal(("Base Layer.Idle", 0f), (State(a), a.GetCurrentAnimatorStateInfo(0).NormalizedTime));
        Assert.Equal((false, 0), (a.GetBool("bRun"), a.GetInteger("Action")));
        lock (ProbeBehaviour.Seen) Assert.Contains("enter reactivated True", ProbeBehaviour.Seen);
        lock (_log) Assert.Single(_log, e => e.Message.Contains("NoSuchBehaviour"));
        // a second animator of the same controller does not log the missing type again
        Unit();
        _host.Step(0.1f);
        lock (_log) Assert.Single(_log, e => e.Message.Contains("NoSuchBehaviour"));
    }

    [Fact]
    public void An_override_plays_its_clips_in_the_base_states_and_upper_layers_override_by_weight()
    {
        // Keys are a time followed by x, y and z, so this clip holds the arm at x = 5. Idle's own
        // clip would put it near 0, which makes the swap visible while the state keeps its name.
        _f.Clip("IdleB", """{ "length": 2, "loop": true, "tracks": [{ "path": "arm", "position": [[0,5,0,0]] }] }""");
        var o = _f.Override("ov", $$"""{ "base": {{AnimFixture.Ref("ctrl")}}, "clips": { "Idle": {{AnimFixture.Ref("IdleB")}} } }""");
        var (_, a, r, arm) = AnimFixture.Unit(o);
        _host.Step(0.1f);
        Assert.Equal(("Base Layer.Idle", new Vector3(5, 0, 0)), (State(a), arm.LocalPosition));
        // Idle's clip has an event at time 0 that would have fired on entry, so its absence shows
        // that events come from the replacement too.
        Assert.DoesNotContain("OnStep", r.Calls); // the replacement has no events

        _f.Clip("Low", """{ "length": 1, "tracks": [{ "path": "arm", "position": [[0,0,0,0]] }, { "path": "", "scale": [[0,2,2,2]] }] }""");
        // High has no scale track and Low no rotation track. At weight 0.5 the arm goes from 0
        // halfway to 4 and turns 45 of 90 degrees, while the scale set by the base layer stays as
        // it is.
        _f.Clip("High", """{ "length": 1, "tracks": [{ "path": "arm", "position": [[0,4,0,0]], "rotation": [[0,0,90,0]] }] }""");
        _f.Controller("layers", $$"""
        { "layers": [
            { "name": "Base Layer", "states": [{ "path": "Base Layer.Low", "clip": {{AnimFixture.Ref("Low")}} }] },
            { "name": "Upper", "weight": 0.5, "states": [{ "path": "Upper.High", "clip": {{AnimFixture.Ref("High")}} }] }] }
        """);
        var (go, la, _, larm) = Unit("layers");
        _host.Step(0.1f);
        Assert.Equal(new Vector3(2, 0, 0), larm.LocalPosition);
        Assert.Equal(45f, larm.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale); // only the base layer moves it
        la.SetLayerWeight(1, 1f);
        _host.Step(0.1f);
        Assert.Equal(new Vector3(4, 0, 0), larm.LocalPosition);
        Assert.Equal((2, "Upper", 1), (la.LayerCount, la.GetLayerName(1), la.GetLayerIndex("Upper")));
    }

    [Fact]
    public void Hashes_are_fnv1a_of_the_utf8_text_and_a_missing_or_destroyed_controller_plays_nothing()
    {
        // The expected values lie above int.MaxValue, so the constant casts need unchecked to
        // compile. They wrap to negative numbers with the same bits, the form in which
        // StringToHash returns its hash.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.Equal(unchecked((int)0xe40c292cu), Animator.StringToHash("a"));
        Assert.Equal(unchecked((int)0xbf9cf968u), Animator.StringToHash("foobar"));

        var (_, none, _, _) = AnimFixture.Unit(null);
        Assert.False(none.IsInitialized);
        // Play without a controller must be harmless, and the state info then reads as hash 0.
        none.Play("Base Layer.Idle");
        Assert.Equal(0, none.GetCurrentAnimatorStateInfo(0).FullPathHash);

        var clip = _f.Line("Solo", 1f, true);
        var ctrl = _f.Controller("solo", $$"""{ "layers": [{ "name": "Base Layer", "states": [{ "path": "Base Layer.S", "clip": {{AnimFixture.Ref("Solo")}} }] }] }""");
        var (_, a, _, _) = AnimFixture.Unit(ctrl);
        _host.Step(0.1f);
        Assert.True(a.IsInitialized);
        ctrl.DestroyAsset();
        // IsInitialized turns false as soon as the asset is destroyed, before any step. The step
        // that follows must cope with the dead controller, and the clip it used stays alive
        // because destroying a controller does not reach its clips.
        Assert.False(a.IsInitialized);
        _host.Step(0.1f);
        Assert.Null(a.RuntimeAnimatorController);
        Assert.True(clip.IsAlive());
    }
}
