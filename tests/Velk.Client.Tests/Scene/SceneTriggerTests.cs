/*
 * Walks the local player of a WalkFixture through trigger volumes and checks what the scene
 * components do about it. A test builds a box with Volume, moves the player with Enter or Leave,
 * which also run a few frames, and then reads the result from the component, from the events list
 * or from Recorder. The constructor fills events through Messenger listeners and replaces two Lua
 * network functions with recording ones, so it has to run before a volume is entered. Both logs
 * grow through a test, so tests that compare rounds clear events between them.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Client.Tests.Actors;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>The scene's trigger components, each entered and left by the walking fixture's local player.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SceneTriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so the fixture and the event list start
    /// fresh for each one.
    /// </summary>
    private readonly WalkFixture w = new();
    /// <summary>
    /// Broadcasts in the order they arrive. Arguments are boxed, so tests cast them back before
    /// comparing numbers.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> events = [];
    public void Dispose() => w.Dispose();

    public SceneTriggerTests()
    {
        // The listeners copy name and arguments into one list, which lets a test check the order
        // across different events as well as their values.
        Messenger.AddListener<int>("E_CloseJiguan", g => events.Add(("E_CloseJiguan", [g])));
        Messenger.AddListener<int>("E_StartStory", g => events.Add(("E_StartStory", [g])));
        Messenger.AddListener<int>("E_StartNewbieStory", g => events.Add(("E_StartNewbieStory", [g])));
        Messenger.AddListener<int>("E_EndNewbieStory", g => events.Add(("E_EndNewbieStory", [g])));
        Messenger.AddListener<int, int, int>("E_NextSpawner", (a, b, c) => events.Add(("E_NextSpawner", [a, b, c])));
        Messenger.AddListener<bool>("E_NavMeshEnd", b => events.Add(("E_NavMeshEnd", [b])));
        // The Lua side of the network is replaced by functions that log their argument, so a test
        // can see enter and exit reports without a connection.
        w.F.Lua.DoString("""
            Network.OnEntityTriggerEnter = function(t) Recorder.Add("Network.OnEntityTriggerEnter", t, nil) end
            Network.OnEntityTriggerExit = function(t) Recorder.Add("Network.OnEntityTriggerExit", t, nil) end
            """);
    }

    /// <summary>
    /// Clear of every volume built here: the nearest, at (-5, 0, -9), reaches only 1 to each side.
    /// </summary>
    private static readonly Vector3 Away = new(-15, 0, -15);

    /// <summary>
    /// Builds a trigger box standing on the ground point given. The component under test goes on
    /// last, when the collider and its size are already in place.
    /// </summary>
    private T Volume<T>(Vector3 at, float size = 2f) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name) { Layer = Layers.NameToLayer("Trigger") };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The centre is 1 up, so the default size of 2 fills heights 0 to 2 and reaches 1 to each
        // side; a size of 1 fills 0.5 to 1.5.
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(size, size, size);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Sets the position outright instead of walking there. The frames that follow are what let the
    /// overlap be noticed, so asserting without them would test the old position.
    /// </summary>
    private void PlaceAndStep(Vector3 at, int frames = 3)
    {
        w.Root.Transform.Position = at;
        w.Host.Run(frames);
    }

    private void Enter(Vector3 at) => PlaceAndStep(at);
    private void Leave() => PlaceAndStep(Away);

    [Fact]
    public void The_camera_volume_swings_the_camera_and_gives_the_lock_back_3_s_after_the_last_entry()
    {
        var cam = w.Camera.GameObject.AddComponent<MyCamera>();
        var t = Volume<BoxTrigger>(new Vector3(5, 0, 5));
        t.rotateX = 30;
        t.rotateY = 90;
        // Both starting values are tried because a release that simply wrote false would pass the
        // first round and fail the second.
        foreach (bool before in new[] { false, true })
        {
            Globals.Instance.bLockCamera = before;
            Enter(new Vector3(5, 0, 5));
            Assert.True(Globals.Instance.bLockCamera);
            // The two angles come from the trigger's own fields; the smooth time of 1 is not set
            // by the test, so it comes from the component.
            Assert.Equal((30f, 90f, 1f), (cam.RotateX, cam.RotateY, cam.RotateSmoothTime));
            Leave();
            w.Host.Run(60);
            // a second entry within the 3 s keeps the lock 3 s past it, and still restores the first value
            Enter(new Vector3(5, 0, 5));
            Leave();
            // Taking a frame as 1/60 s, the second entry is now 3 + 3 + 150 = 156 frames old,
            // under the 180 of 3 s, while the first is 222 frames old. A timer still counting from
            // the first entry would have released the lock by now.
            w.Host.Run(150);
            Assert.True(Globals.Instance.bLockCamera);
            // Brings the second entry to 196 frames, past 180.
            w.Host.Run(40);
            Assert.Equal(before, Globals.Instance.bLockCamera);
        }

        // switched off after the entry, it still gives the lock back; destroyed, it gives it back at once
        Globals.Instance.bLockCamera = false;
        // The lock was false before this entry, so false is what must come back although the
        // trigger is switched off while holding it.
        Enter(new Vector3(5, 0, 5));
        t.GameObject.SetActive(false);
        w.Host.Run(200);
        Assert.False(Globals.Instance.bLockCamera);
        t.GameObject.SetActive(true);
        // The player was still standing in the volume while it was off, so it goes out and in
        // again to make a new entry.
        Leave();
        Enter(new Vector3(5, 0, 5));
        // Created while the first trigger still holds the lock, and away from the player, so it
        // takes no part until the next entry.
        var second = Volume<BoxTrigger>(new Vector3(-5, 0, -5));
        GameObject.Destroy(t.GameObject);
        // One frame is far short of 3 s, so the lock can only have come back through the
        // destruction.
        w.Host.Step();
        Assert.False(Globals.Instance.bLockCamera);

        // a scene change hands the lock to the scene manager: the trigger going with the old scene puts nothing back
        Leave();
        Enter(new Vector3(-5, 0, -5));
        Assert.True(Globals.Instance.bLockCamera);
        // From here the value remembered at entry, false, must be forgotten. The test then writes
        // true, so a late restore would show up as false.
        Messenger.Broadcast("E_ChangeScene", 1002);
        // the scene manager's choice for the new map
        Globals.Instance.bLockCamera = true;
        GameObject.Destroy(second.GameObject);
        // Runs past the 3 s delay too, so neither the destruction nor a leftover timer may write
        // the old value.
        w.Host.Run(200);
        Assert.True(Globals.Instance.bLockCamera);
    }

    [Fact]
    public void One_shot_volumes_close_their_group_start_their_story_and_go_and_other_layers_are_ignored()
    {
        var scene = Volume<SceneTrigger>(new Vector3(5, 0, 5));
        scene.indexGrounp = 3;
        var story = Volume<StoryTrigger>(new Vector3(-5, 0, 5));
        story.storyID = 12;
        // another player's body on its own layer walks through both: nothing
        var other = new GameObject("other") { Layer = Layers.NameToLayer("Player") };
        // The controller's centre is raised to the height of the boxes, so the body really
        // overlaps them and its layer is what makes the difference.
        other.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
        other.Transform.Position = new Vector3(5, 0, 5);
        w.Host.Run(3);
        other.Transform.Position = new Vector3(-5, 0, 5);
        w.Host.Run(3);
        Assert.Empty(events);

        Enter(new Vector3(5, 0, 5));
        Enter(new Vector3(-5, 0, 5));
        // The order follows the two entries, and the exact list also shows that neither volume
        // fired twice.
        Assert.Equal(["E_CloseJiguan:3", "E_StartStory:12"], events.Select(e => e.Name + ":" + e.Args[0]));
        Assert.False(scene.GameObject.ActiveSelf);
        Assert.False(story.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_gate_eases_down_on_its_group_opening_up_on_its_closing_and_ignores_other_groups()
    {
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0, 2, 10);
        var j = gate.AddComponent<Jiguan>();
        j.index = 1;
        w.Host.Step();
        // The lowered position lies 15 below the start: 2 - 15 = -13, with X and Z kept. It is
        // read after one step, once the component has had a frame to run.
        Assert.Equal(new Vector3(0, -13, 10), j.downPos);
        // The gate has index 1, so a broadcast for group 2 must leave it exactly where it was even
        // after 30 frames.
        Messenger.Broadcast("E_OpenJiguan", 2);
        w.Host.Run(30);
        Assert.Equal(new Vector3(0, 2, 10), gate.Transform.Position);
        Messenger.Broadcast("E_OpenJiguan", 1);
        w.Host.Run(60);
        float y = gate.Transform.Position.Y;
        // A range and not a point, because the gate eases: after 60 frames it must have sunk at
        // least 4 from height 2 without passing -13.
        Assert.InRange(y, -13f, -2f);
        Messenger.Broadcast("E_CloseJiguan", 1);
        w.Host.Run(60);
        // Checks the direction of travel, not the arrival: any height above the one noted before
        // the closing will do.
        Assert.True(gate.Transform.Position.Y > y);
        Assert.True(j.bUp && !j.bDown);
    }

    [Fact]
    public void Buff_flag_spawn_and_newcomer_volumes()
    {
        // a buff pick-up: unarmed it does nothing, armed it takes its parent away
        var pickup = new GameObject("pickup");
        // The volume is a child of the pick-up because the component switches off its parent, not
        // just itself.
        var buff = Volume<BuffTrigger>(new Vector3(5, 0, 5));
        buff.Transform.SetParent(pickup.Transform, true);
        Enter(new Vector3(5, 0, 5));
        Assert.True(pickup.ActiveSelf);
        Leave();
        // A uid is what arms the volume; the first entry was made with the field at its default
        // and had no effect.
        buff.uid = 42;
        Enter(new Vector3(5, 0, 5));
        Assert.False(pickup.ActiveSelf);

        var flag = Volume<EntityTrigger>(new Vector3(-5, 0, 5));
        flag.triggerType = EnumType.TriggerType.QIZI;
        Enter(new Vector3(-5, 0, 5));
        Leave();
        // Recorder is shared with other recorded functions, so the calls are filtered by name
        // before the enter and exit pair is compared.
        Assert.Equal(["Network.OnEntityTriggerEnter:1", "Network.OnEntityTriggerExit:1"],
            Recorder.Calls.Where(c => c.Name.StartsWith("Network.OnEntity", StringComparison.Ordinal)).Select(c => c.Name + ":" + c.Args[0]));

        // a spawn volume does nothing before the scene is entered
        var spawn = Volume<SpawnTrigger>(new Vector3(5, 0, -5));
        (spawn.indexGrounp, spawn.indexSmallGrounpTriggerCameraPath, spawn.storyID) = (1, 2, 3);
        Enter(new Vector3(5, 0, -5));
        Assert.True(spawn.GameObject.ActiveSelf);
        Leave();
        // The same volume is entered twice, and this broadcast is the only thing that changes in
        // between.
        Messenger.Broadcast("E_EnterScene");
        Enter(new Vector3(5, 0, -5));
        Assert.False(spawn.GameObject.ActiveSelf);
        // Single does double duty: it fails if the entry before the broadcast had sent the event
        // as well. The arguments are the group, the camera path index and the story, in that
        // order.
        Assert.Equal([1, 2, 3], events.Single(e => e.Name == "E_NextSpawner").Args.Cast<int>());
        Leave();

        // newcomer stories up to 4 start on every entry, later ones once; another player walking in is hidden
        var four = Volume<NewbieStoryTrigger>(new Vector3(-5, 0, -5));
        four.storyID = 4;
        var five = Volume<NewbieStoryTrigger>(new Vector3(-5, 0, -9));
        five.storyID = 5;
        // Two rounds through both volumes tell repeating stories from single ones: story 4 starts
        // in both, story 5 in the first alone, which gives 4, 5, 4.
        for (int i = 0; i < 2; i++)
        {
            Enter(new Vector3(-5, 0, -5));
            Leave();
            Enter(new Vector3(-5, 0, -9));
            Leave();
        }
        Assert.Equal([4, 5, 4], events.Where(e => e.Name == "E_StartNewbieStory").Select(e => (int)e.Args[0]!));
        var other = new GameObject("other") { Layer = Layers.NameToLayer("Player") };
        other.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
        // Goes into the volume of story 4, which is still active because its story repeats.
        other.Transform.Position = new Vector3(-5, 0, -5);
        w.Host.Run(3);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void A_delayed_story_end_hides_after_its_time_unless_switched_off_first()
    {
        var a = new GameObject("a").AddComponent<NewbieStoryDelayEnd>();
        (a.hideTime, a.storyID) = (0.5f, 7);
        var b = new GameObject("b").AddComponent<NewbieStoryDelayEnd>();
        (b.hideTime, b.storyID) = (0.5f, 8);
        a.Begin();
        b.Begin();
        // Begin has already been called on both, so b's countdown is under way and disabling the
        // component has to cancel it.
        b.Enabled = false;
        // At 1/60 s a frame, 40 frames are about 0.67 s, past the 0.5 s of both.
        w.Host.Run(40);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal([7], events.Where(e => e.Name == "E_EndNewbieStory").Select(e => (int)e.Args[0]!));
    }

    [Fact]
    public void The_blocker_follows_its_monster_on_every_fifth_frame()
    {
        var go = new GameObject("m1054");
        var obstacle = go.AddComponent<NavObstacle>();
        go.AddComponent<M1054Cube>();
        w.Host.Step();
        while (Time.FrameCount % 5 != 4) w.Host.Step();
        // The loop above stops one frame short of a multiple of five, for example at 9, so the
        // next step is frame 10, on which the component looks for its monster.
        obstacle.Enabled = true;
        w.Host.Step();
        // frame divisible by 5: no monster 121031, so off
        Assert.False(obstacle.Enabled);
        obstacle.Enabled = true;
        // The frame after, 11 in that example, is not divisible by five, so the value set by hand
        // must survive it.
        w.Host.Step();
        Assert.True(obstacle.Enabled);
    }

    [Fact]
    public void A_jump_point_moves_a_walking_player_on_and_ends_the_walk_when_its_goal_is_near()
    {
        // The box covers Z 3 to 5, across the straight way from the origin to either goal.
        var jump = Volume<JumpPoint>(new Vector3(0, 0, 4));
        jump.pos = new Vector3(0, 0, -10);
        // The second goal's -12 is never sent: a Z not above 0 makes the click go to (0, 0, 8).
        // From the jump point at Z 4 that is 4 away, so the walk ends, while 15 is 11 away, so it
        // goes on.
        foreach (var (goal, ends) in new[] { (new Vector3(0, 0, 15), false), (new Vector3(0, 0, -12), true) })
        {
            events.Clear();
            w.Root.Transform.Position = Vector3.Zero;
            w.Host.Run(2);
            Messenger.Broadcast("E_ClickMove", goal.Z > 0 ? goal : new Vector3(0, 0, 8), true);
            // The player walks towards positive Z, so a Z below -5 can only come from the jump.
            // The limit of 200 steps keeps a failed jump from looping for ever.
            w.StepUntil(() => w.Root.Transform.Position.Z < -5f, 200);
            Assert.Equal(-10f, w.Root.Transform.Position.Z, 1);
            Assert.True(w.Agent.IsStopped, "the agent waits on the jump");
            // The agent is held at first and must be released, or switched off, within these
            // frames.
            w.Host.Run(5);
            if (ends)
            {
                // the saved goal (8 ahead) lies within 10 of the jump point
                Assert.Equal([true], events.Where(e => e.Name == "E_NavMeshEnd").Select(e => (bool)e.Args[0]!));
                Assert.False(w.Agent.Enabled);
            }
            else
            {
                Assert.DoesNotContain(events, e => e.Name == "E_NavMeshEnd");
                Assert.True(w.Agent.Enabled);
                Assert.False(w.Agent.IsStopped);
                Assert.Equal(goal, jump.navPos);
            }
        }
    }

    [Fact]
    public void A_jump_point_puts_a_steered_player_there_and_leaves_its_agent_off()
    {
        var jump = Volume<JumpPoint>(new Vector3(0, 0, 4));
        jump.pos = new Vector3(3, 0, -10);
        // No click comes before this entry, so there is no walk to resume: the jump happens, the
        // agent stays off and no end of walk is announced.
        Enter(new Vector3(0, 0, 4));
        Assert.Equal(new Vector3(3, 0, -10), w.Root.Transform.Position);
        Assert.False(w.Agent.Enabled);
        Assert.Empty(events);
    }

    [Fact]
    public void A_portal_resumes_a_walk_whose_target_is_10_away_ends_one_9_9_away_and_leaves_a_steered_player_alone()
    {
        // With a size of 1 the box covers Z 3.5 to 4.5, so Z 6 is clearly outside it.
        var portal = Volume<TransferTrigger>(new Vector3(0, 0, 4), 1f);
        int transfers = 0;
        portal.action = () => transfers++;
        // Distances count from Z 4: 14 - 4 = 10 still resumes and 13.9 - 4 = 9.9 ends the walk, so
        // the limit itself belongs to the resuming side.
        foreach (var (target, resumes) in new[] { (new Vector3(0, 0, 14.0f), true), (new Vector3(0, 0, 13.9f), false) })
        {
            events.Clear();
            w.Root.Transform.Position = new Vector3(0, 0, -4);
            w.Host.Run(2);
            Messenger.Broadcast("E_ClickMove", target, false);
            w.Host.Run(2);
            // Drops whatever the click itself broadcast, leaving the portal's events for the check
            // below.
            events.Clear();
            // on its way, the player is put right into the portal: it enters 10 (or 9.9) from its target
            w.Root.Transform.Position = new Vector3(0, 0, 4);
            w.StepUntil(() => transfers > 0, 10);
            // Reset so that the next round waits for its own transfer and the count at the end
            // covers the steered entry alone.
            transfers = 0;
            Assert.False(w.Agent.Enabled);
            Assert.Equal((new Vector3(0, 0, 4), target), (portal.originalPos, portal.targetPos));
            // The choice between resuming and ending is made on leaving: the agent was off while
            // inside, and its state is checked again after this move.
            PlaceAndStep(new Vector3(0, 0, 6));
            Assert.Equal(resumes, w.Agent.Enabled);
            Assert.Equal(resumes ? [] : [true], events.Where(e => e.Name == "E_NavMeshEnd").Select(e => (bool)e.Args[0]!));
            if (resumes) Assert.Equal(target, w.Agent.Destination);
            // Ends the resumed walk so it cannot carry over into the next round or the steered
            // case.
            w.Agent.Enabled = false;
        }

        events.Clear();
        Enter(new Vector3(0, 0, 4));
        Leave();
        Assert.False(w.Agent.Enabled);
        Assert.Empty(events);
        // The action runs for a steered player too; what it is spared is the handling of the agent
        // and the end-of-walk event.
        Assert.Equal(1, transfers);
    }
}
