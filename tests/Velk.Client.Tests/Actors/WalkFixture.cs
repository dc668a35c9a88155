/*
 * Builds a headless scene for tests of player walking, with all of the setup done in the
 * constructor. A test drives the player's components, advances time through Host or StepUntil, and
 * then reads Reports and Events, which Messenger listeners fill while frames run. The constructor
 * runs three frames of its own and clears Reports afterwards, so movement reports begin with the
 * test's own actions. The world belongs to the ObjectFixture in F, which exists before the
 * constructor body runs and is released by Dispose.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Actors;

/// <summary>
/// A local player standing on open ground: its root with the mover, agent, character controller
/// and auto-fight driver, a model playing idle and run on "bRun", a main camera looking along +z,
/// a 40 × 40 m walking grid and the reports the mover sends, with the real time of each.
/// </summary>
public sealed class WalkFixture : IDisposable
{
    public readonly ObjectFixture F = new();
    public readonly GameObject Root;
    public readonly MainPlayerMoveCtrl Mover;
    public readonly NavAgent Agent;
    public readonly CharacterController Controller;
    public readonly AIManager Ai;
    public readonly Animator Animator;
    public readonly MainPlayerAniController Ctrl;
    public readonly Camera Camera;
    public readonly List<(float Time, E_ObjectMoveData Move)> Reports = [];
    /// <summary>
    /// Messages in the order they arrived; Arg is the boxed bool, or null for a message that
    /// carries no argument.
    /// </summary>
    public readonly List<(string Name, object? Arg)> Events = [];
    public const long Uid = 77;

    public HeadlessHost Host => F.Host;

    /// <summary>
    /// A small state graph in which idle and run, and ride_idle and ride_run, switch on one bool
    /// each: setting bRun leaves idle for run, clearing it leads back. The states dazuo, skill01
    /// and dead have no transitions, so this graph itself never leaves them.
    /// </summary>
    public static AnimatorController Humanoid()
    {
        static AnimatorTransition On(string to, string p, bool set) =>
            new() { Destination = to, Conditions = [new AnimatorCondition(p, set ? ConditionMode.If : ConditionMode.IfNot, 0)] };
        AnimationClip Clip(string n) => new(n, 1f, true, [], []);
        var states = new List<AnimatorState>
        {
            new(AnimatorStateName.idle) { Clip = Clip("idle"), Transitions = [On(AnimatorStateName.run, "bRun", true)] },
            new(AnimatorStateName.run) { Clip = Clip("run"), Transitions = [On(AnimatorStateName.idle, "bRun", false)] },
            new(AnimatorStateName.ride_idle) { Clip = Clip("ride_idle"), Transitions = [On(AnimatorStateName.ride_run, "bRide_run", true)] },
            new(AnimatorStateName.ride_run) { Clip = Clip("ride_run"), Transitions = [On(AnimatorStateName.ride_idle, "bRide_run", false)] },
            new(AnimatorStateName.dazuo) { Clip = Clip("dazuo") },
            new(AnimatorStateName.skill01) { Clip = Clip("skill01") },
            new(AnimatorStateName.dead) { Clip = Clip("dead") },
        };
        AnimatorParameter[] ps =
        [
            new("Action", AnimatorParameterType.Int, 0, 0, false), new("bRun", AnimatorParameterType.Bool, 0, 0, false),
            new("bRide", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false),
        ];
        return new AnimatorController("humanoid", ps, [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    public WalkFixture(bool withGrid = true)
    {
        // the gathering question every move asks (a missing function is logged once per process)
        F.Lua.DoString("PlayerInfoManager = { GetMainPlayerIsCollect = function() return Collecting == true end }");
        if (withGrid)
        {
            // 80 cells of 0.5 m give the 40 m side, so an axis starting at -20 ends at 20.
            var grid = new NavGrid(-20, 20, 0.5f, 80, 80);
            NavWorld.Of(World.Current)!.AddGrid(grid);
        }
        var ground = new GameObject("ground") { Layer = Layers.NameToLayer("Ground") };
        var box = ground.AddComponent<BoxCollider>();
        // A box 1 m high centred at -0.5 has its top face at y = 0, the height at which the player
        // stands.
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(100, 1, 100);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 9, -9);
        cam.Transform.EulerAngles = new Vector3(40, 0, 0);
        Camera = cam.AddComponent<Camera>();

        Root = new GameObject("111101_77") { Layer = Layers.NameToLayer("MainPlayer"), Tag = "Friend" };
        Mover = Root.AddComponent<MainPlayerMoveCtrl>();
        Agent = Root.AddComponent<NavAgent>();
        Agent.Speed = 4f;
        Agent.Acceleration = NavAgent.InstantAcceleration;
        Agent.AngularSpeed = 2000f;
        // The agent, like the auto-fight driver below, starts switched off, so neither acts on the
        // root until something enables it.
        Agent.Enabled = false;
        Controller = Root.AddComponent<CharacterController>();
        // Half of the 2 m height is 1, so the capsule's lower end sits at the root's origin, on
        // the ground's top face.
        Controller.Center = new Vector3(0, 1, 0);
        Controller.Height = 2f;
        Controller.Radius = 0.5f;
        Ai = Root.AddComponent<AIManager>();
        Ai.Enabled = false;
        var model = new GameObject("model");
        model.Transform.SetParent(Root.Transform, false);
        model.Layer = Root.Layer;
        Animator = model.AddComponent<Animator>();
        Animator.RuntimeAnimatorController = Humanoid();
        Ctrl = model.AddComponent<MainPlayerAniController>();
        Ctrl.uid = Uid;
        Ctrl.objectType = EnumType.ObjectType.MAINPLAYER;
        // The root is registered as the own player before the first frame runs, so code that looks
        // it up during those frames finds it.
        F.Objects.mainPlayerData.mySelf = Root;

        Messenger.AddListener<E_ObjectMoveData>("E_SendObjectMove", m => Reports.Add((Time.RealtimeSinceStartup, m)));
        Messenger.AddListener<bool>("E_NavMeshEnd", b => Events.Add(("E_NavMeshEnd", b)));
        Messenger.AddListener("E_AutoFightEnd", () => Events.Add(("E_AutoFightEnd", null)));
        Messenger.AddListener("E_InterruptTrans", () => Events.Add(("E_InterruptTrans", null)));
        Messenger.AddListener("E_InterruptCollect", () => Events.Add(("E_InterruptCollect", null)));
        Messenger.AddListener<bool>("E_MainPlayerRide", b => Events.Add(("E_MainPlayerRide", b)));
        // The listeners are already in place here, so these start-up frames can add reports;
        // clearing removes them, while entries in Events stay.
        Host.Run(3);
        Reports.Clear();
    }

    public bool InState(string path) => Animator.GetCurrentAnimatorStateInfo(0).IsName(path);

    /// <summary>Steps frames until the predicate holds (at most <paramref name="max"/>); the number stepped.</summary>
    public int StepUntil(Func<bool> done, int max = 600, float dt = 1f / 60f)
    {
        int n = 0;
        while (!done() && n < max) { Host.Step(dt); n++; }
        Assert.True(done(), "the condition did not come within " + max + " frames");
        return n;
    }

    public void Dispose() => F.Dispose();
}
