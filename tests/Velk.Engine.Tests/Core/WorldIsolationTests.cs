/*
 * Exercises component switching, timed calls, coroutines, cloning, destruction and static lookups
 * with two HeadlessHosts alive at once. InA makes a Probe in the first world and leaves the second
 * one current, so a test starts from the mismatch it needs. Probe records its callbacks, ticks and
 * coroutine steps, and running one host at a time shows which world drives them.
 */
using System.Collections;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

/// <summary>Two hosts side by side: instance calls act on their object's own world whichever world is current.</summary>
public sealed class WorldIsolationTests : IDisposable
{
    private readonly HeadlessHost _a = new();
    private readonly HeadlessHost _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Left out of cloning, so that a copy logs only its own callbacks and not those of the
        /// object it came from.
        /// </summary>
        [NotCloned] public readonly List<string> Calls = [];
        public int Ticks, RoutineSteps;
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
        public void Tick() => Ticks++;

        public IEnumerator Steps()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    private Probe InA(string name)
    {
        // A new GameObject lands in the current world, so the switch has to come before the
        // constructor.
        _a.World.MakeCurrent();
        var p = new GameObject(name).AddComponent<Probe>();
        _b.World.MakeCurrent();
        return p;
    }

    [Fact]
    public void Disabling_and_enabling_a_component_of_the_other_world_runs_its_steps()
    {
        var p = InA("a");
        p.Enabled = false;
        p.Enabled = true;
        p.GameObject.SetActive(false);
        // The last "disable" comes from the object going inactive while Enabled is still true. No
        // host is stepped, so the callbacks must run inside the calls themselves.
        Assert.Equal(["enable", "disable", "enable", "disable"], p.Calls);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Timed_calls_and_routines_started_while_the_other_world_is_current_run_in_their_own_world()
    {
        var p = InA("a");
        p.InvokeRepeating(nameof(Probe.Tick), 0f, 0.001f);
        p.StartCoroutine(p.Steps());
        Assert.True(p.IsInvoking(nameof(Probe.Tick)));
        Assert.Equal(1, p.RoutineSteps); // the first segment runs inside the start

        _b.Run(3);
        Assert.Equal((0, 1), (p.Ticks, p.RoutineSteps));

        _a.Run(2);
        // Two frames of the first world give two ticks and two more segments: 1 + 2 = 3.
        Assert.Equal((2, 3), (p.Ticks, p.RoutineSteps));

        _b.World.MakeCurrent();
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        _a.Run(1);
        Assert.Equal(2, p.Ticks);
    }

    [Fact]
    public void Destroy_and_instantiate_of_a_live_object_act_in_its_own_world()
    {
        var p = InA("original");
        var copy = GameObject.Instantiate(p.GameObject);
        Assert.Contains(copy, _a.World.ActiveScene.GetRootGameObjects());
        Assert.DoesNotContain(copy, _b.World.ActiveScene.GetRootGameObjects());
        Assert.Equal(["enable"], copy.GetComponent<Probe>()!.Calls);

        GameObject.Destroy(p.GameObject);
        // Destroy is deferred to a step of the object's own world: stepping the other one leaves
        // the probe alive.
        _b.Step();
        Assert.True(p.IsAlive());
        _a.Step();
        Assert.False(p.IsAlive());
        Assert.Equal(["enable", "disable", "destroy"], p.Calls);
    }

    [Fact]
    public void Static_facades_read_the_current_world()
    {
        InA("only-in-a");
        // Different frame counts, 3 and 1, let the Time checks below tell the worlds apart.
        _a.Run(3);
        _b.Step();
        _b.World.MakeCurrent();
        Assert.Null(GameObject.Find("only-in-a"));
        Assert.Equal(1, Time.FrameCount);
        _a.World.MakeCurrent();
        Assert.NotNull(GameObject.Find("only-in-a"));
        Assert.Equal(3, Time.FrameCount);
    }
}
