/*
 * Exercises BaseAniController, which plays animator states for a unit and moves it, plus the
 * helpers it leans on: the state-name mapping and SkillDataCache. The constructor builds a root
 * with a model child that carries the animator and the controller; moves are read from the root,
 * not from the model. Tests give the controller an action list, start a state or raise an
 * animation event by its number, step the host and look at position, speed, log or spawned
 * effects. The uid 77 marks the controller as the local player's, and several tests switch it to
 * another uid to see the difference.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Testing;
using Velk.Client.Tests.Fx;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because effects and layers are reached through static members.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class AniControllerTests : IDisposable
{
    private readonly ObjectFixture f = new();
    private readonly GameObject root;
    private readonly Animator animator;
    private readonly BaseAniController ctrl;

    private static AnimationClip Clip(string name, bool loop) =>
        new(name, 1f, loop, [], []);

    /// <summary>
    /// Gives every state a one-second clip, so normalized clip time equals seconds and move windows
    /// such as 0.25 to 0.75 can be read directly. Idle is the one that loops.
    /// </summary>
    private static AnimatorController Humanoid()
    {
        string[] paths =
        [
            AnimatorStateName.idle, AnimatorStateName.run, AnimatorStateName.ride_idle, AnimatorStateName.ride_run, AnimatorStateName.dazuo,
            AnimatorStateName.attack01, AnimatorStateName.skill00, AnimatorStateName.skill01, AnimatorStateName.jump, AnimatorStateName.dead,
        ];
        var states = paths.Select(p => new AnimatorState(p) { Clip = Clip(p, p == AnimatorStateName.idle) }).ToList();
        AnimatorParameter[] ps =
        [
            new("Action", AnimatorParameterType.Int, 0, 0, false), new("bRun", AnimatorParameterType.Bool, 0, 0, false),
            new("bRide", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false),
        ];
        return new AnimatorController("humanoid", ps, [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    /// <summary>
    /// Builds one action with its move window. The fire entries have sound data without a clip, so
    /// playing one leaves an "audioClip is null" log entry that a test can count.
    /// </summary>
    private static ActionData Action(EnumType.AniStateType state, ushort skill, float speed = 0, float start = 0, float end = 0, bool ignore = false, int fires = 0) => new()
    {
        aniStateType = state,
        skillID = skill,
        moveData = new MoveData { moveSpeed = speed, startTime = start, endTime = end, ignoreCollider = ignore },
        actionFireDatas = [.. Enumerable.Range(0, fires).Select(_ => new AcitonFireData { audioData = new AudioData { fireTime = 0.1f } })],
    };

    public AniControllerTests()
    {
        root = new GameObject("111101_77");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Humanoid();
        ctrl = model.AddComponent<BaseAniController>();
        ctrl.uid = 77;
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Starts the state from its beginning and runs frames at 60 per second, so 30 frames reach the
    /// middle of a clip.
    /// </summary>
    private void Play(string path, int frames = 1)
    {
        animator.Play(path, 0, 0f);
        f.Host.Run(frames);
    }

    [Fact]
    public void State_types_map_to_their_paths_and_the_ones_without_map_to_nothing()
    {
        // Covers both ends of the numbered groups and the values that have no state: 6, 15, 33 and
        // -1 must give an empty path and not throw.
        var cases = new (int Type, string Path)[]
        {
            (0, "Base Layer.Idle"), (1, "Base Layer.Idle02"), (2, "Base Layer.Run"), (3, "Base Layer.Rush"), (4, "Base Layer.Dazuo"),
            (5, "Base Layer.Dead"), (6, ""), (8, "Ride_Machine.Ride_idle"), (9, "Ride_Machine.Ride_run"), (10, "Base Layer.Collect"),
            (11, "Combo_Machine.Attack01"), (14, "Combo_Machine.Attack04"), (15, ""), (20, "Skill_Machine.Skill00"),
            (27, "Skill_Machine.Skill07"), (30, "Skill_Machine.Skill10"), (31, "Hit_Machine.Hit"), (32, "Hit_Machine.Hit_Fukong"),
            (33, ""), (34, "Hit_Machine.Hit_Up"), (35, "Base Layer.Jump"), (36, "Base Layer.Idle03"), (-1, ""),
        };
        foreach (var (type, path) in cases) Assert.Equal(path, GameTool.GetAnimatorStateName((EnumType.AniStateType)type));
    }

    [Fact]
    public void The_skill_table_keeps_the_first_action_of_a_skill_once_and_sorts_only_on_a_miss()
    {
        // Traced in order: 3100 and 1200 are appended, the second 1200 is already known, and 0
        // finds no action and so sorts the list to 1200, 3100. After that 500 is appended, which
        // leaves it last and unsorted.
        var list = new List<ActionData>
        {
            Action(EnumType.AniStateType.Skill01, 3100), Action(EnumType.AniStateType.Skill02, 1200),
            Action(EnumType.AniStateType.Skill03, 1200), Action(EnumType.AniStateType.Attack01, 0),
            Action(EnumType.AniStateType.Swim, 500),
        };
        list[0].aniStateName = "stale";
        ctrl.SetActionList(list);
        // the skill id 0 of the attack matches nothing, so it sorts what came before it
        Assert.Equal([1200, 3100, 500], ctrl.skillIDList);
        Assert.Equal(EnumType.AniStateType.Skill02, ctrl.skill2ActionDic[1200]);
        // Setting the list also rewrites each record's state name from its type, so the stale text
        // is replaced, and a type without a state gets an empty name.
        Assert.Equal((1, "Skill_Machine.Skill01", ""), (ctrl.juexueID, list[0].aniStateName, list[4].aniStateName));
        ctrl.AddSkillID(1200);
        Assert.Equal([1200, 3100, 500], ctrl.skillIDList);
        ctrl.AddSkillID(999); // no action: only sorts
        Assert.Equal([500, 1200, 3100], ctrl.skillIDList);
        ctrl.RemoveSkillID(1200);
        // Removing an id that is not in the list must do nothing.
        ctrl.RemoveSkillID(999);
        Assert.Equal([500, 3100], ctrl.skillIDList);
        Assert.False(ctrl.skill2ActionDic.ContainsKey(1200));
        // the records are shared: an in-place change is seen by the controller
        list[0].skillID = 3200;
        Assert.Same(list[0], ctrl.actionList[0]);
    }

    [Theory]
    [InlineData(AnimatorStateName.idle, 0, AnimatorStateName.idle, false)]
    [InlineData(AnimatorStateName.ride_idle, 0, AnimatorStateName.idle, false)]
    [InlineData(AnimatorStateName.idle, 3, AnimatorStateName.ride_idle, true)]
    [InlineData(AnimatorStateName.run, 3, AnimatorStateName.ride_run, true)]
    [InlineData(AnimatorStateName.ride_run, 0, AnimatorStateName.run, false)]
    [InlineData(AnimatorStateName.attack01, 3, AnimatorStateName.attack01, false)]
    public void Idle_and_run_follow_the_mount(string asked, byte ride, string played, bool rideFlag)
    {
        // The mount decides which variant is played, in both directions: with ride 3 a plain idle
        // becomes the riding one, and with ride 0 a riding state falls back to the plain one.
        // Attacks are left as asked.
        f.Objects.mainPlayerData.baseData.showData.rideID = ride;
        // Starts from a speed other than 1, so the check below shows that playing by name puts it
        // back.
        animator.Speed = 2;
        ctrl.AnimatorPlay(asked);
        f.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(played));
        Assert.Equal((rideFlag, 1f), (animator.GetBool("bRide"), animator.Speed));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void An_action_plays_at_its_skills_speed_and_a_non_positive_speed_plays_at_one(float actionSpeed, float expected)
    {
        // The number is written with the invariant culture because a decimal comma would split the
        // Lua table entry: 0,5 reads as two fields, the first being 0.
        f.Lua.DoString($"Tables.skillData = {{ [1200] = {{ action_speed = {actionSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)} }} }}");
        var a = Action(EnumType.AniStateType.Skill01, 1200);
        ctrl.SetActionList([a]);
        ctrl.AnimatorPlay(a);
        Assert.Equal(expected, animator.Speed);
    }

    /// <summary>
    /// Makes a 4 by 4 wall, 0.2 thick, that a move can run into. Layer and tag are parameters
    /// because both decide whether the controller's ray stops there.
    /// </summary>
    private static BoxCollider Wall(Vector3 at, string layer, string tag = "Untagged")
    {
        var wall = new GameObject("wall") { Tag = tag };
        wall.Layer = Layers.NameToLayer(layer);
        wall.Transform.Position = at;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.2f);
        return box;
    }

    [Fact]
    public void A_cached_path_moves_along_the_line_onto_the_ground_and_is_forgotten_at_its_end()
    {
        var ground = new GameObject("ground") { Layer = Layers.NameToLayer("Ground") };
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        // The box is one unit high and centred at -0.5, so its top lies at height 0. The path
        // below runs at height 2, and the unit must still end up on the ground.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var a = Action(EnumType.AniStateType.Skill01, 1200, speed: 5, start: 0.25f, end: 0.75f);
        ctrl.SetActionList([a]);
        // With both ends cached, the line between them sets the movement and not the action's
        // speed of 5, which would cover just 2.5 units in the half-second window. At 0.5 s the
        // unit is (0.5 - 0.25) / 0.5 = half-way, at x = 5; one frame is worth about 0.33, hence
        // the range.
        ctrl.SkillDataCache.SetSkillMoveBeginPos(77, 1200, new Vector3(0, 2, 0));
        ctrl.SkillDataCache.SetSkillMoveEndPos(77, 1200, new Vector3(10, 2, 0));
        Play(AnimatorStateName.skill01, 30); // half-way through the 1 s clip
        Assert.InRange(root.Transform.Position.X, 4.5f, 5.5f);
        Assert.Equal(0f, root.Transform.Position.Y, 2);
        f.Host.Run(30);
        Assert.Equal(10f, root.Transform.Position.X, 3);
        // The final false reads the entry without removing it, so a null here means the controller
        // itself dropped the path when the window ended.
        Assert.Null(ctrl.SkillDataCache.GetSkillMoveBeginPos(77, 1200, false));
    }

    public static TheoryData<string, float, bool, string?, string, float> FreeMoves => new()
    {
        // state, speed, ignore colliders, wall layer (ahead at z 1, behind at z -1 for backward), tag, z after 0.5 s
        { AnimatorStateName.skill01, 4f, false, null, "Untagged", 2f },
        { AnimatorStateName.skill01, 4f, false, "Monster", "Untagged", 0f },
        { AnimatorStateName.skill01, 4f, false, "Player", "Friend", 2f },
        { AnimatorStateName.skill00, 4f, false, "Collision", "Untagged", 0f },
        { AnimatorStateName.skill00, 4f, false, "Monster", "Untagged", 2f },
        { AnimatorStateName.skill01, 4f, true, "Monster", "Untagged", 2f },
        { AnimatorStateName.skill01, 4f, true, "Build", "Untagged", 0f },
        { AnimatorStateName.skill01, -4f, true, null, "Untagged", -2f },
        { AnimatorStateName.skill01, -4f, false, "Build", "Untagged", 0f },
        { AnimatorStateName.skill01, -4f, false, null, "Untagged", -2f },
    };

    [Theory]
    [MemberData(nameof(FreeMoves))]
    public void A_free_move_follows_the_facing_and_stops_at_what_its_ray_meets(string state, float speed, bool ignore, string? wallLayer, string tag, float z)
    {
        // The action must have the type that belongs to the played state, or the controller would
        // find no move data for it.
        var type = state == AnimatorStateName.skill00 ? EnumType.AniStateType.Skill00 : EnumType.AniStateType.Skill01;
        ctrl.SetActionList([Action(type, 1200, speed, start: 0f, end: 1f, ignore: ignore)]);
        // The wall's centre is 0.6 away on the side the unit moves to, so its near face is at 0.5,
        // well short of the 2 units that a free move covers in half a second.
        if (wallLayer != null) Wall(new Vector3(0, 1, speed > 0 ? 0.6f : -0.6f), wallLayer, tag);
        Play(state, 31);
        // Compared to one decimal, while a frame at speed 4 covers about 0.067. The rows show that
        // Skill01 stops at monsters unless colliders are ignored or the object is tagged Friend,
        // that Skill00 passes monsters but stops at Collision, and that Build stops even a move
        // that ignores colliders.
        Assert.Equal(z, root.Transform.Position.Z, 1);
    }

    [Fact]
    public void Shake_and_sound_receivers_act_for_the_local_player_only()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var shake = cam.AddComponent<CameraShake>();
        ctrl.SetActionList([Action(EnumType.AniStateType.Skill01, 1200, fires: 1)]);
        using var log = new LogCapture(thisThreadOnly: true);
        // The uid 0 is included so that an unset id is not taken for the local player.
        foreach (var (uid, shakes) in new[] { (5L, false), (0L, false), (77L, true) })
        {
            ctrl.uid = uid;
            shake.CancelShake();
            // The log keeps growing through the loop, so each round counts the entries added since
            // this point.
            int before = log.Entries.Count(e => e.Message.EndsWith(" audioClip is null", StringComparison.Ordinal));
            // Event numbers hold a one-based fire index times 10000 plus the state type: 10021 is
            // the first fire entry of type 21, Skill01.
            ctrl.OnCameraShakeEvent(10021);
            ctrl.OnAudioEvent(10021);
            Assert.Equal(shakes, shake.IsShaking);
            Assert.Equal(shakes ? 1 : 0, log.Entries.Count(e => e.Message.EndsWith(" audioClip is null", StringComparison.Ordinal)) - before);
        }
        // a code without a fire index, or one past the list, does nothing
        shake.CancelShake();
        // 21 has fire index 0, and 20021 asks for a second entry where the action has one.
        ctrl.OnCameraShakeEvent(21);
        ctrl.OnCameraShakeEvent(20021);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void Effect_events_spawn_with_a_fire_index_and_the_cached_target_of_another_unit()
    {
        // effect 1 and 2 of the skill's state; each use is noted by the effect's behaviour
        GameObject fx1 = EffectRig.Template("fx_1"), fx2 = EffectRig.Template("fx_2");
        EffectRig.Pool("111101", fx1, fx2);
        EffectRig.Spawner(root, "111101", EffectRig.Agent(EffectRig.Entry(EnumType.AniStateType.Skill01, EffectRig.Sub(fx1), EffectRig.Sub(fx2))));
        var spawned = Velk.Client.Tests.Fx.RecordingEffect.Uses;
        // The list of uses is static, so entries from earlier tests must go first.
        spawned.Clear();
        // Turns recorded uses into comparable tuples. The index comes from the effect's name and
        // the state is filled in as a constant, so what is really observed is the index, the skill
        // and the target.
        List<(EnumType.AniStateType State, int Index, ushort SkillID, long Target)> Spawned() =>
            [.. spawned.Select(u => (EnumType.AniStateType.Skill01, u.Effect.StartsWith("fx_1", StringComparison.Ordinal) ? 1 : 2, (ushort)u.Skill, u.Target))];
        ctrl.SetActionList([Action(EnumType.AniStateType.Skill01, 1200)]);
        // 5021 divided by 10000 gives index 0, and in the next call type 29 has no entry in the
        // action list; both must spawn nothing.
        ctrl.OnEffectEvent(5021);  // no fire index
        ctrl.OnEffectEvent(10029); // a state without an action
        Assert.Empty(Spawned());
        ctrl.OnEffectEvent(10021);
        // As another unit, the controller takes its target from the cache, where the tests put 99
        // under uid 5 and skill 1200.
        ctrl.uid = 5;
        ctrl.SkillDataCache.SetTargetUserID(5, 1200, 99);
        ctrl.OnEffectEvent(20021);
        ctrl.OnEffectEvent(20021); // the target is read once
        Assert.Equal([(EnumType.AniStateType.Skill01, 1, (ushort)1200, 0L), (EnumType.AniStateType.Skill01, 2, (ushort)1200, 99L), (EnumType.AniStateType.Skill01, 2, (ushort)1200, 0L)], Spawned());
    }

    [Fact]
    public void Only_the_local_players_controller_asks_the_scripts_whether_it_gathers()
    {
        // The script counts its calls, so the test can tell a false that came from the script from
        // one given without asking.
        f.Lua.DoString("Asked = 0; PlayerInfoManager = { GetMainPlayerIsCollect = function() Asked = Asked + 1; return true end }");
        Assert.True(ctrl.IsInCollect());
        ctrl.uid = 5;
        Assert.False(ctrl.IsInCollect());
        Assert.Equal(1L, f.Lua.DoString("return Asked")![0]);
    }

    [Fact]
    public void Skill_cache_keys_divide_skill_ids_from_10001_and_keep_buff_ids()
    {
        // Keys are kind, uid and skill id joined by underscores. For target positions 31007 is
        // divided to 3100, so a skill with a level digit shares the entry of its base id, while
        // 10000 is stored as it is. The angle entry keeps 31007 whole.
        var c = new SkillDataCache();
        c.SetSkillTargetPos(7, 31007, Vector3.One);
        Assert.Equal(Vector3.One, c.GetSkillTargetPos(7, 3100, false));
        Assert.True(c.Data.ContainsKey("SkillTargetPos_7_3100"));
        c.SetSkillTargetPos(7, 10000, Vector3.UnitX);
        Assert.True(c.Data.ContainsKey("SkillTargetPos_7_10000"));
        c.SetShenGeAngle(7, 31007, 45f);
        Assert.True(c.Data.ContainsKey("ShenGeAngle_7_31007"));
        c.SetTargetUserID(-5, 1001, 9L);
        Assert.True(c.Data.ContainsKey("TargetUserID_-5_1001"));
        c.SetSkillMoveBeginPos(7, 1, Vector3.One);
        // The true argument takes the entry out as it is read, so the same call finds nothing the
        // second time.
        Assert.NotNull(c.GetSkillMoveBeginPos(7, 1, true));
        Assert.Null(c.GetSkillMoveBeginPos(7, 1, true));
    }

    [Fact]
    public void Death_stops_movement_and_plays_dead_and_idle_clears_the_riding_flags()
    {
        animator.SetBool("bRun", true);
        ctrl.PlayIdle();
        f.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.idle));
        Assert.False(animator.GetBool("bRun"));
        ctrl.DoDeadThing();
        f.Host.Step();
        // Death must also block movement, not just change the animation.
        Assert.False(ctrl.bCanMove);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.dead));
    }
}
