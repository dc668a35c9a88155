/*
 * Pins down the order and timing of the behaviour callbacks, along with activation, destruction,
 * lookup and scene unloading. Recorder components append their label and the callback name to one
 * static list, and the tests compare that list with the expected sequence. They usually clear it
 * after the setup, so that only the calls under test remain. Start, Update and FixedUpdate are
 * driven by _host.Step, while activation callbacks run inside the call that causes them.
 */
using System.Collections;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders so that the order between different components is visible. It is
    /// static and not locked, which works here because xUnit runs the tests of one class one after
    /// another.
    /// </summary>
    public static readonly List<string> Calls = [];
    public string Label = "";
    protected internal override void Awake() => Calls.Add(Label + ".Awake");
    protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");
    protected internal override void Start() => Calls.Add(Label + ".Start");
    protected internal override void Update() => Calls.Add(Label + ".Update");
    protected internal override void FixedUpdate() => Calls.Add(Label + ".FixedUpdate");
    protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
}

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Runs before each test, since xUnit constructs the class anew, and removes what the previous
    /// test left in the static list.
    /// </summary>
    public LifeCycleTests() => Recorder.Calls.Clear();
    public void Dispose() => _host.Dispose();

    private static Recorder Add(GameObject go, string label)
    {
        // the label must be known inside the creation step, so set it through a static slot
        var r = go.AddComponent<Recorder>();
        // On an active object Awake and OnEnable have already run inside AddComponent and were
        // recorded with an empty label. On an inactive one they come later and carry the label.
        r.Label = label;
        return r;
    }

    [Fact]
    public void Creation_runs_inside_the_add_when_active_and_at_first_activation_otherwise()
    {
        var active = new GameObject("a");
        active.AddComponent<Recorder>();
        // The entries start with a bare dot because Label is still empty while AddComponent runs.
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        var inactive = new GameObject("b");
        inactive.SetActive(false);
        var r = inactive.AddComponent<Recorder>();
        r.Label = "b";
        Assert.Empty(Recorder.Calls);
        inactive.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Start_runs_once_before_first_update_in_add_order()
    {
        var go = new GameObject("x");
        Add(go, "1");
        Add(go, "2");
        Recorder.Calls.Clear();
        _host.Step(0.001f); // no fixed step yet
        _host.Step(0.001f);
        // Both Start calls come before either Update, and neither is repeated in the second frame.
        Assert.Equal(["1.Start", "2.Start", "1.Update", "2.Update", "1.Update", "2.Update"], Recorder.Calls);
    }

    [Fact]
    public void Start_also_precedes_the_first_fixed_step()
    {
        var go = new GameObject("x");
        Add(go, "f");
        Recorder.Calls.Clear();
        // Long enough for exactly one fixed step, whereas the 0.001 used in the previous test
        // triggers none.
        _host.Step(0.021f);
        Assert.Equal(["f.Start", "f.FixedUpdate", "f.Update"], Recorder.Calls);
    }

    [Fact]
    public void Enable_and_disable_follow_activity_recursively_and_disabled_behaviours_stay_quiet()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var c = Add(child, "c");
        var d = Add(child, "d");
        // Disabled before the list is cleared, so its own OnDisable is not recorded. After that,
        // toggling the parent must produce calls from c only.
        d.Enabled = false;
        Recorder.Calls.Clear();

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Calls);
        // Deactivating the parent changes the child's effective state but not its own flag, which
        // is why reactivating the parent brings the child back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        Recorder.Calls.Clear();
        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        // The object is active again by now, so enabling the component calls OnEnable at once,
        // without a frame.
        d.Enabled = true;
        Assert.Equal(["d.OnEnable"], Recorder.Calls);
        Assert.True(c.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_notice_only_for_created_components_and_deferred_destroy_reads_gone_after_the_frame()
    {
        // Never active, so its recorder never gets Awake. OnDestroy is owed only to components
        // that were created, and so must not appear for this one.
        var never = new GameObject("never");
        never.SetActive(false);
        var r = never.AddComponent<Recorder>();
        r.Label = "never";
        var live = new GameObject("live");
        var l = Add(live, "live");
        Recorder.Calls.Clear();

        GameObject.Destroy(never);
        GameObject.Destroy(l.GameObject);
        Assert.True(live.IsAlive());
        _host.Step();
        Assert.False(live.IsAlive());
        Assert.False(l.IsAlive());
        Assert.False(never.IsAlive());
        Assert.DoesNotContain("never.OnDestroy", Recorder.Calls);
        Assert.Contains("live.OnDisable", Recorder.Calls);
        Assert.Contains("live.OnDestroy", Recorder.Calls);
        Assert.Null(GameObject.Find("live"));
        // The cast lets the call bind to a method that accepts a null receiver: null reads as not
        // alive and does not throw.
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<LogEntry>();
        int thread = Environment.CurrentManagedThreadId;
        Action<LogEntry> sub = e => { if (e.ThreadId == thread) logged.Add(e); }; // other tests log at the same time
        Log.Subscribe(sub);
        try
        {
            var go = new GameObject("boom");
            // Added before the recorder and therefore updated first, so seeing after.Update proves
            // that the pass continued beyond the exception.
            go.AddComponent<Thrower>();
            Add(go, "after");
            Recorder.Calls.Clear();
            _host.Step(0.001f);
            Assert.Contains("after.Update", Recorder.Calls);
            Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("kaboom"));
        }
        finally { Log.Unsubscribe(sub); }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("kaboom");
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var c = new GameObject("c") { Tag = "MainCamera" };
        c.Transform.SetParent(b.Transform);
        Assert.Same(c, GameObject.Find("a/b/c"));
        Assert.Same(c, GameObject.Find("c"));
        Assert.Same(c, GameObject.FindWithTag("MainCamera"));
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        // Only b is switched off, yet c disappears from the global searches because they go by
        // activity in the hierarchy. Transform.Find ignores activity and still reaches c.
        b.SetActive(false);
        Assert.Null(GameObject.Find("c"));
        Assert.Null(GameObject.FindWithTag("MainCamera"));
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
    }

    [Fact]
    public void Persistent_objects_survive_unloading_their_scene()
    {
        var first = _host.World.ActiveScene;
        var keep = new GameObject("keep");
        GameObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        var next = _host.World.CreateScene("next");
        // The replacement scene becomes active before the first one is unloaded. The dropped
        // object is gone as soon as UnloadScene returns, with no step needed.
        _host.World.SetActiveScene(next);
        _host.World.UnloadScene(first);
        Assert.True(keep.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.Same(keep, GameObject.Find("keep"));
    }

    private sealed class Deactivator : Behaviour
    {
        /// <summary>
        /// How many coming Awake calls will still deactivate their object. The test is made before
        /// the decrement, so 1 means once: the first call sees 1, the next sees 0 and leaves the
        /// object active.
        /// </summary>
        public static int Left;
        protected internal override void Awake()
        {
            Recorder.Calls.Add("d.Awake");
            if (Left-- > 0) GameObject.SetActive(false);
        }
        protected internal override void OnEnable() => Recorder.Calls.Add("d.OnEnable");
    }

    [Fact]
    public void A_creation_step_that_deactivates_its_object_holds_back_the_later_components()
    {
        var go = new GameObject("x");
        // Inactive while the components are added, so that both creations wait and then run within
        // the single SetActive(true) below.
        go.SetActive(false);
        go.AddComponent<Deactivator>();
        Add(go, "r");
        Deactivator.Left = 1;
        go.SetActive(true);
        // The activation is cut short: the deactivator gets no OnEnable, and the recorder behind
        // it is not created at all.
        Assert.Equal(["d.Awake"], Recorder.Calls);
        Assert.False(go.ActiveInHierarchy);

        Recorder.Calls.Clear();
        go.SetActive(true);
        // The second activation resumes where the first stopped. The deactivator is only enabled,
        // with no second Awake, while the recorder goes through both steps.
        Assert.Equal(["d.OnEnable", "r.Awake", "r.OnEnable"], Recorder.Calls);
    }
}
