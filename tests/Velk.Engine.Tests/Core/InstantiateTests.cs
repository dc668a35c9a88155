/*
 * Checks how GameObject.Instantiate copies a template, and what becomes of objects once they are
 * destroyed. The copy tests build a template, fill the fields of a behaviour on it, instantiate
 * it, and compare the copy with its source field by field. The destroy and release tests rely on
 * when a frame runs, which happens only when they call _host.Step(). xUnit builds a new instance
 * of the class for each test, so the _host field gives each test its own host, and Dispose closes
 * it afterwards.
 */
using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fields cover the cases the first test separates: a plain value, a reference into the
    /// copied tree, one out of it, and a list whose elements point into the tree. Awakes counts
    /// creation calls, so it shows whether and when a copy came to life.
    /// </summary>
    internal sealed class Holder : Behaviour
    {
        public int Value;
        public Transform? Target;
        public GameObject? Outside;
        public List<Transform> Many = [];
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void Copies_are_deep_independent_and_remap_references_inside_the_tree()
    {
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("Model");
        var hand = GameObject.CreateTemplate("hand");
        hand.Transform.SetParent(tpl.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = tpl.AddComponent<Holder>();
        h.Value = 7;
        h.Target = hand.Transform;
        h.Outside = outside;
        h.Many.Add(hand.Transform);
        Assert.Equal(0, h.Awakes); // templates have no life cycle

        var a = GameObject.Instantiate(tpl);
        var b = GameObject.Instantiate(tpl);
        Assert.Equal("Model(Clone)", a.Name);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal(1, ha.Awakes);
        Assert.Equal(7, ha.Value);
        // Find searches below the copy, so this holds only if Target was redirected from the
        // template's hand to the hand made for this copy. The list element on the next line must
        // be redirected in the same way.
        Assert.Same(a.Transform.Find("hand"), ha.Target);
        Assert.Same(a.Transform.Find("hand"), ha.Many[0]);
        Assert.NotSame(ha.Many, hb.Many);
        Assert.Same(outside, ha.Outside);
        // Writes through copy a must reach neither copy b nor the template. The position is
        // changed through ha.Target, so a reference still pointing at the template's hand would
        // show up in the last assertion.
        ha.Value = 1;
        ha.Target!.LocalPosition = Vector3.Zero;
        Assert.Equal(7, hb.Value);
        Assert.Equal(new Vector3(1, 2, 3), hb.Target!.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), hand.Transform.LocalPosition);
    }

    public enum Mode { Off, On }
    public sealed class Shared { public int N; }
    public struct Pair { public int A; public GameObject? Ref; }

    /// <summary>One field of each kind the copier treats differently.</summary>
    internal sealed class Kinds : Behaviour
    {
        /// <summary>
        /// The copy has to receive the numbers although the field is readonly, and in a list of its
        /// own.
        /// </summary>
        public readonly List<int> ReadOnlyNumbers = [];
        public Mode Mode;
        public Pair Pair;
        public string Text = "";
        public Shared? SharedThing;
        public Transform?[] Targets = [];
        /// <summary>
        /// The declared element type is EngineObject, but the test stores a Transform[] here. The
        /// copied array must keep that runtime type, not the declared one.
        /// </summary>
        public EngineObject?[] Covariant = [];
        public int[] Numbers = [];
        public Dictionary<string, int>? Table;
        /// <summary>
        /// Declared as object, so only the runtime type of the value tells the copier that this is
        /// a list with references to remap.
        /// </summary>
        public object? Boxed;
        public IList<GameObject>? AsInterface;
        /// <summary>
        /// The template holds 9, yet the copy must read 0, the value a fresh component starts with.
        /// </summary>
        [NotCloned] public int Skipped;
        public Action? Callback;
        private int _private;
        public int Private { get => _private; set => _private = value; }
    }

    [Fact]
    public void Each_kind_of_field_is_copied_by_its_rule()
    {
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("T");
        var child = GameObject.CreateTemplate("child");
        child.Transform.SetParent(tpl.Transform);
        var k = tpl.AddComponent<Kinds>();
        k.ReadOnlyNumbers.Add(4);
        k.Mode = Mode.On;
        k.Pair = new Pair { A = 3, Ref = child };
        k.Text = "hi";
        k.SharedThing = new Shared { N = 1 };
        // One element inside the tree, one outside and one null: the copy must hold the copied
        // child, the same outside transform and null, in that order.
        k.Targets = [child.Transform, outside.Transform, null];
        k.Covariant = new Transform[] { child.Transform };
        k.Numbers = [1, 2];
        k.Table = new() { ["a"] = 1 };
        k.Boxed = new List<GameObject> { child };
        k.AsInterface = new List<GameObject> { child, outside };
        k.Skipped = 9;
        k.Callback = () => { };
        k.Private = 5;

        var copy = GameObject.Instantiate(tpl);
        var c = copy.GetComponent<Kinds>()!;
        var copiedChild = copy.Transform.Find("child")!;

        Assert.Equal([4], c.ReadOnlyNumbers);
        Assert.NotSame(k.ReadOnlyNumbers, c.ReadOnlyNumbers);
        Assert.Equal((Mode.On, 3, "hi", 5), (c.Mode, c.Pair.A, c.Text, c.Private));
        Assert.Same(child, c.Pair.Ref); // references inside a struct are not remapped
        // An instance of a plain class is shared by reference, unlike the lists, arrays and
        // dictionary, which get a new container for each copy.
        Assert.Same(k.SharedThing, c.SharedThing);
        Assert.Equal([copiedChild, outside.Transform, null], c.Targets);
        Assert.IsType<Transform[]>(c.Covariant);
        Assert.Same(copiedChild, c.Covariant[0]);
        Assert.Equal([1, 2], c.Numbers);
        Assert.NotSame(k.Numbers, c.Numbers);
        Assert.Equal(1, c.Table!["a"]);
        Assert.NotSame(k.Table, c.Table);
        Assert.Equal([copiedChild.GameObject], (List<GameObject>)c.Boxed!);
        Assert.Equal([copiedChild.GameObject, outside], c.AsInterface!);
        Assert.NotSame(k.AsInterface, c.AsInterface);
        Assert.Equal(0, c.Skipped);
        // The template's delegate is not carried over, so code that needs a callback on a copy has
        // to set it there.
        Assert.Null(c.Callback);
    }

    [Fact]
    public void Instantiate_under_an_inactive_parent_defers_creation()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var tpl = GameObject.CreateTemplate("x");
        tpl.AddComponent<Holder>();
        // The parent is passed to Instantiate itself, so the copy is never active on its own.
        // Awake must wait until the parent is activated, and then run once.
        var copy = GameObject.Instantiate(tpl, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(0, copy.GetComponent<Holder>()!.Awakes);
        parent.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.Awakes);
    }
}

public sealed class AssetDestroyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroying_an_asset_marks_it_gone_at_the_end_of_the_frame()
    {
        var asset = new Velk.Engine.Assets.TextAsset("t", [1, 2]);
        GameObject.Destroy(asset);
        // Destroy only schedules the removal, so the asset still reads as alive until the step has
        // finished.
        Assert.True(asset.IsAlive());
        _host.Step();
        Assert.False(asset.IsAlive());
    }
}

public sealed class ReleaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Updater : Behaviour
    {
        protected internal override void Update() { }
    }

    /// <summary>
    /// Inlining is forbidden so that the local copy lives in a stack frame that is gone when the
    /// method returns. Inlined into the test, the JIT could keep the reference alive and the
    /// collection would prove nothing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDestroy(GameObject template)
    {
        var copy = GameObject.Instantiate(template);
        GameObject.DestroyImmediate(copy);
        return new WeakReference(copy);
    }

    [Fact]
    public void Objects_made_and_destroyed_with_no_frame_between_are_let_go()
    {
        var tpl = GameObject.CreateTemplate("t");
        tpl.AddComponent<Updater>();
        tpl.AddComponent<Velk.Engine.Rendering.MeshFilter>();
        tpl.AddComponent<Velk.Engine.Rendering.MeshRenderer>();
        var first = MakeAndDestroy(tpl);
        // Thousands more objects are made and destroyed without a single Step, so whatever the
        // engine noted about the first one must be dropped without the help of a frame.
        for (int i = 0; i < 3000; i++) MakeAndDestroy(tpl);
        GC.Collect();
        // Finalizers may release further objects, so a second collection follows once they have
        // run.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // neither the world's start list nor the render registry holds on to it until a frame runs
        Assert.False(first.IsAlive);
    }
}

public sealed class SpawnInUpdateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>Destroys some started behaviours, then makes and drops many objects, all inside its update.</summary>
    private sealed class Spawner : Behaviour
    {
        public List<Counter> Victims = [];
        public GameObject? Template;
        public bool Go;

        protected internal override void Update()
        {
            // Go keeps the first frame quiet, so that all behaviours have started before the
            // burst. Clearing it limits the burst to one update.
            if (!Go) return;
            Go = false;
            // DestroyImmediate takes effect during the world's update pass, so behaviours vanish
            // from the set being updated, and the loop below adds and removes thousands more.
            foreach (var v in Victims) GameObject.DestroyImmediate(v.GameObject);
            for (int i = 0; i < 3000; i++) GameObject.DestroyImmediate(GameObject.Instantiate(Template!));
        }
    }

    [Fact]
    public void Making_and_dropping_objects_inside_an_update_leaves_the_other_updates_of_the_frame_alone()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        var counters = Enumerable.Range(0, 40).Select(i => new GameObject("c" + i).AddComponent<Counter>()).ToList();
        spawner.Template = GameObject.CreateTemplate("t");
        spawner.Template.AddComponent<Counter>();
        // Indices 0, 8, 16, 24 and 32 are chosen, so 5 of the 40 counters are destroyed and 35
        // remain to be checked.
        spawner.Victims = [.. counters.Where((_, i) => i % 8 == 0)];
        _host.Step();
        spawner.Go = true;
        _host.Step();
        // Two frames have run, so each survivor must stand at exactly 2. A counter skipped during
        // the burst would show 1, and one updated twice would show 3.
        Assert.All(counters.Where(c => c.IsAlive()), c => Assert.Equal(2, c.Updates));
        // One more ordinary frame shows that the burst left nothing behind that disturbs later
        // updates.
        _host.Step();
        Assert.All(counters.Where(c => c.IsAlive()), c => Assert.Equal(3, c.Updates));
    }
}
