/*
 * Checks when trigger colliders report enter, stay and exit, and to whom. Probes on both objects
 * write each callback into one shared list, and Step clears that list, runs one fixed step and
 * returns a copy of what was written. Tests change the world between steps, so each expected list
 * describes the difference since the step before. The lists are compared in order: the trigger's
 * side is told first, then the body's. A pair needs one trigger and one collider that belongs to a
 * controller or an agent.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    public void Dispose() => _host.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Set after the component is added, so it may still be null in a callback; the null checks
        /// then drop the entry.
        /// </summary>
        public List<string>? Log;
        public Action<Probe, Collider>? OnEnter;
        /// <summary>
        /// The entry is written before OnEnter runs, so the log shows the call even when the hook
        /// throws or switches the object off.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Log?.Add($"{Name} enter {other.Name}"); OnEnter?.Invoke(this, other); }
        protected internal override void OnTriggerStay(Collider other) => Log?.Add($"{Name} stay {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Log?.Add($"{Name} exit {other.Name}");
    }

    private Probe Listen(GameObject go)
    {
        var p = go.AddComponent<Probe>();
        p.Log = _log;
        return p;
    }

    private BoxCollider Trigger(string name = "gate", Vector3? at = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        var b = go.AddComponent<BoxCollider>();
        // An edge of 4 centred on the object reaches 2 to each side, so a walker at x = 10 is
        // outside and one at the origin is inside.
        b.Size = new Vector3(4);
        b.IsTrigger = true;
        Listen(go);
        return b;
    }

    private CharacterController Walker(Vector3 at)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        var cc = go.AddComponent<CharacterController>();
        Listen(go);
        return cc;
    }

    /// <summary>One fixed step (one 0.02 s frame).</summary>
    private List<string> Step()
    {
        _log.Clear();
        _host.Step(0.02f);
        return [.. _log];
    }

    [Fact]
    public void A_controller_entering_staying_and_leaving_tells_both_sides_once_a_step()
    {
        Trigger();
        var w = Walker(new Vector3(10, 0, 0));
        // An empty first step proves the walker starts outside, so the later enter comes from the
        // move.
        Assert.Empty(Step());
        // Move alone reports nothing; the pair is found in the fixed step that follows.
        w.Move(new Vector3(-10, 0, 0));
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
        Assert.Equal(["gate stay walker", "walker stay gate"], Step());
        w.Move(new Vector3(10, 0, 0));
        Assert.Equal(["gate exit walker", "walker exit gate"], Step());
        Assert.Empty(Step());
    }

    /// <summary>
    /// Each case puts a second collider at the origin, fully inside the gate. The first two lack a
    /// controller or an agent, and the last two are triggers themselves, where even an agent
    /// doesn't help.
    /// </summary>
    public static TheoryData<string> NeverPairing => ["static box", "bare capsule", "another trigger", "agent collider that is a trigger"];

    [Theory]
    [MemberData(nameof(NeverPairing))]
    public void Static_colliders_and_two_triggers_never_pair(string what)
    {
        Trigger();
        var go = new GameObject("thing");
        Listen(go);
        switch (what)
        {
            case "static box": go.AddComponent<BoxCollider>(); break;
            case "bare capsule": go.AddComponent<CapsuleCollider>(); break;
            case "another trigger": go.AddComponent<SphereCollider>().IsTrigger = true; break;
            // The default arm stands for the agent case from the data.
            default: go.AddComponent<NavAgent>(); go.AddComponent<CapsuleCollider>().IsTrigger = true; break;
        }
        Assert.Empty(Step());
        // The second step shows that the pair isn't merely found one step late.
        Assert.Empty(Step());
    }

    [Fact]
    public void A_collider_on_an_object_with_an_agent_is_a_body()
    {
        Trigger();
        var go = new GameObject("monster");
        // The agent is what turns the capsule into a body; the same capsule without it never
        // pairs.
        go.AddComponent<NavAgent>();
        go.AddComponent<CapsuleCollider>();
        Listen(go);
        Assert.Equal(["gate enter monster", "monster enter gate"], Step());
    }

    [Fact]
    public void Only_enabled_behaviours_of_active_objects_hear()
    {
        var gate = Trigger();
        // A second probe on the same gate has the same name, so if it were heard, "gate enter
        // walker" would appear twice.
        var quiet = gate.GameObject.AddComponent<Probe>();
        quiet.Log = _log;
        quiet.Enabled = false;
        Walker(Vector3.Zero);
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
    }

    [Fact]
    public void A_trigger_that_switches_itself_off_hears_no_exit_but_the_body_does()
    {
        var gate = Trigger();
        // The gate goes inactive inside its own enter callback, before the walker has been told.
        // The walker must still get its enter in this step and its exit in the next, while the
        // inactive gate hears nothing more.
        gate.GetComponent<Probe>()!.OnEnter = (p, _) => p.GameObject.SetActive(false);
        Walker(Vector3.Zero);
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
        Assert.Equal(["walker exit gate"], Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void A_disabled_trigger_collider_ends_the_pair_and_reactivation_enters_again()
    {
        var gate = Trigger();
        Walker(Vector3.Zero);
        Step();
        // Only the collider is disabled. The gate's object and probe stay active, yet the exit
        // goes to the walker alone.
        gate.Enabled = false;
        Assert.Equal(["walker exit gate"], Step());
        gate.Enabled = true;
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
    }

    [Fact]
    public void A_destroyed_body_leaves_only_the_trigger_an_exit()
    {
        Trigger();
        var w = Walker(Vector3.Zero);
        Step();
        GameObject.Destroy(w.GameObject);
        // gone at the end of the coming frame, after its fixed step
        Assert.Equal(["gate stay walker", "walker stay gate"], Step());
        // The walker no longer exists to be told, but the gate still receives its collider and can
        // read its name.
        Assert.Equal(["gate exit walker"], Step());
    }

    [Fact]
    public void An_object_activated_while_overlapping_enters()
    {
        Trigger();
        var w = Walker(Vector3.Zero);
        // The walker is switched off before any step has run, so no pair exists yet and no exit is
        // due.
        w.GameObject.SetActive(false);
        Assert.Empty(Step());
        w.GameObject.SetActive(true);
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
    }

    [Fact]
    public void A_mesh_trigger_holds_what_is_inside_its_closed_surface()
    {
        var go = new GameObject("room");
        var m = go.AddComponent<MeshCollider>();
        // The faces are 3 from the origin while the walker reaches at most 1, so it touches no
        // triangle. The pair has to come from a test for being inside the closed mesh.
        m.SharedMesh = Primitives.Cube(new Vector3(6));
        m.IsTrigger = true;
        Listen(go);
        var w = Walker(Vector3.Zero);
        Assert.Equal(["room enter walker", "walker enter room"], Step());
        w.Move(new Vector3(10, 0, 0));
        Assert.Equal(["room exit walker", "walker exit room"], Step());
    }

    [Fact]
    public void Ignored_layer_pairs_never_pair_and_a_throwing_listener_stops_no_one()
    {
        var gate = Trigger();
        gate.GameObject.Layer = 8;
        _host.World.GetSystem<PhysicsWorld>().IgnoreLayerCollision(8, 0);
        var w = Walker(Vector3.Zero);
        Assert.Empty(Step());
        // Passing false lifts the ignore again; the walker, which overlapped all along, now counts
        // as entering.
        _host.World.GetSystem<PhysicsWorld>().IgnoreLayerCollision(8, 0, false);
        // The gate is told first, so its exception comes before the walker's turn and must not
        // prevent it.
        gate.GetComponent<Probe>()!.OnEnter = (_, _) => throw new InvalidOperationException("listener fault");
        Assert.Equal(["gate enter walker", "walker enter gate"], Step());
    }
}
