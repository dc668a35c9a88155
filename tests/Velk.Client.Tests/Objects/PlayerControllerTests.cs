/*
 * Tests the action machine of player controllers together with what the local player and a robot
 * add to it. Make builds a small unit, with agent and skills on the root and animator and
 * controller on the model, and Play forces the animator into a state at a chosen point. A test
 * then requests an action directly, by button or by event, runs frames, and reads the current
 * state, the remembered request or the captured attack reports. Skill costs, ranges and the
 * gathering flag come from Lua tables that each test may change first.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;
using Velk.Testing;
using S = Velk.Client.Shared.EnumType.AniStateType;

namespace Velk.Client.Tests.Objects;

/// <summary>The player action machine, the local player's buttons and reports, and the robot's.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PlayerControllerTests : IDisposable
{
    private readonly ObjectFixture f = new();
    /// <summary>
    /// Filled by the listeners added in the constructor, so a test sees what a controller sends
    /// without any network behind it.
    /// </summary>
    private readonly List<E_ObjectAttackData> reports = [];
    private readonly List<bool> rideRequests = [];

    public PlayerControllerTests()
    {
        Messenger.AddListener<E_ObjectAttackData>("E_SendPlayerAttack", r => reports.Add(r));
        Messenger.AddListener<bool>("E_MainPlayerRide", b => rideRequests.Add(b));
        // A distance of 8000 is in range at 7 units and out of range at 20. The rising costs 0, 5,
        // 10 and 20 let the auto-fight test tell the skills apart by TP alone. The normal attacks
        // have no row here.
        f.Lua.DoString("""
            Tables.skillData = {
              [1011] = { distance = 8000, cost_tp_value = 0 }, [1012] = { distance = 8000, cost_tp_value = 5 },
              [1013] = { distance = 8000, cost_tp_value = 10 }, [1014] = { distance = 8000, cost_tp_value = 20 },
            }
            PlayerInfoManager = { TP = 100, GetMainPlayerTP = function() return PlayerInfoManager.TP end,
                                  GetMainPlayerIsCollect = function() return false end }
            """);
    }

    public void Dispose() => f.Dispose();

    private static readonly string[] Paths =
    [
        AnimatorStateName.idle, AnimatorStateName.run, AnimatorStateName.ride_idle, AnimatorStateName.ride_run, AnimatorStateName.dazuo,
        AnimatorStateName.collect, AnimatorStateName.attack01, AnimatorStateName.attack02, AnimatorStateName.attack03, AnimatorStateName.attack04,
        AnimatorStateName.skill00, AnimatorStateName.skill01, AnimatorStateName.skill02, AnimatorStateName.skill03, AnimatorStateName.skill04,
        AnimatorStateName.skill05, AnimatorStateName.skill07, AnimatorStateName.jump, AnimatorStateName.hit, AnimatorStateName.dead,
    ];

    /// <summary>
    /// Gives each path one state with a clip of its own, two seconds for paths that begin with
    /// "Skill" and one second for the rest. The layer receives only a name and states, so a state
    /// changes when a controller or a test plays another.
    /// </summary>
    private static AnimatorController Controller()
    {
        var states = Paths.Select(p => new AnimatorState(p) { Clip = new AnimationClip(p, p.StartsWith("Skill", StringComparison.Ordinal) ? 2f : 1f, false, [], []) }).ToList();
        AnimatorParameter[] ps =
        [
            new("Action", AnimatorParameterType.Int, 0, 0, false), new("bRun", AnimatorParameterType.Bool, 0, 0, false),
            new("bRide", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false),
        ];
        return new AnimatorController("player", ps, [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    /// <summary>
    /// The window is a fraction of the clip: at 0.6 the next action may start once 60 percent has
    /// played. aniClipLength matches the two seconds of the skill clips.
    /// </summary>
    private static ActionData A(S state, ushort skill, float window = 0.6f, float range = 0) =>
        new() { aniStateType = state, skillID = skill, nextActionStartTime = window, attackDistance = range, aniClipLength = 2f };

    /// <summary>
    /// Jump, Dazuo and Collect carry skill id 0, so PlayAction's return value cannot tell their
    /// success from a refusal.
    /// </summary>
    private static List<ActionData> Actions() =>
    [
        A(S.Attack01, 1001), A(S.Attack02, 1002), A(S.Attack03, 1003), A(S.Attack04, 1004),
        A(S.Skill00, 1010), A(S.Skill01, 1011, 0.8f), A(S.Skill02, 1012, 0.8f), A(S.Skill03, 1013, 0.8f),
        A(S.Skill04, 3000, 0.8f), A(S.Skill05, 3100, 0.8f), A(S.Skill07, 1014, 0.8f), A(S.Jump, 0),
        A(S.Dazuo, 0), A(S.Collect, 0),
    ];

    private sealed record Rig(GameObject Root, Animator Animator, NavAgent Agent, SkillManager Skills);

    /// <summary>
    /// Builds the hierarchy before the controller is added, then sets uid, kind, job and actions
    /// before any frame runs, so that the first frames already see them. The agent starts disabled,
    /// which lets a test read its Enabled flag as a sign of running.
    /// </summary>
    private (T Ctrl, Rig Rig) Make<T>(EnumType.ObjectType kind, byte job = 1, long uid = 77) where T : PlayerAniController, new()
    {
        var root = new GameObject("p" + uid);
        var agent = root.AddComponent<NavAgent>();
        agent.Enabled = false;
        var skills = root.AddComponent<SkillManager>();
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        var ctrl = model.AddComponent<T>();
        ctrl.uid = uid;
        ctrl.objectType = kind;
        ctrl.job = job;
        ctrl.SetActionList(Actions());
        f.Host.Run(2);
        return (ctrl, new Rig(root, animator, agent, skills));
    }

    /// <summary>
    /// The start point is a fraction of the clip, and the frames run afterwards move it on a
    /// little: from 0.95 in a one-second clip, two frames lead to about 0.98, still before the end.
    /// </summary>
    private void Play(Animator a, string path, float at = 0, int frames = 2)
    {
        a.Play(path, 0, at);
        f.Host.Run(frames);
    }

    private static bool In(BaseAniController c, string path) => c.curAniState.IsName(path);

    /// <summary>
    /// PlayAction answers with the skill id when it takes a request and with 0 when it refuses. The
    /// parts go through the reasons for refusal in turn: a repeated state, a window not yet
    /// reached, a cooldown, and the states that block everything.
    /// </summary>
    [Fact]
    public void The_action_gate_waits_for_the_window_refuses_the_same_state_twice_and_keeps_a_cooldown_refusal()
    {
        var (c, r) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER);
        Assert.Equal(1011, c.PlayAction(S.Skill01));
        Assert.Equal(0, c.PlayAction(S.Skill01));
        f.Host.Run(3);
        Assert.True(In(c, AnimatorStateName.skill01));

        // during attack02 before its window nothing starts; after it the request is taken and starts at once
        Play(r.Animator, AnimatorStateName.attack02, 0.2f);
        // Clears the remembered request, so that the refusal below can only come from the window:
        // 0.2 plus two frames is far below 0.6.
        c.nextAniStateType = S.NULL;
        Assert.Equal(0, c.PlayAction(S.Skill02));
        Play(r.Animator, AnimatorStateName.attack02, 0.7f);
        Assert.Equal(1012, c.PlayAction(S.Skill02));
        f.Host.Run(3);
        Assert.True(In(c, AnimatorStateName.skill02));

        // a state cooling down is refused, yet remembered as the last request
        Play(r.Animator, AnimatorStateName.idle);
        r.Skills.skillList!.Add(new SkillBase(S.Skill03, 5));
        Assert.Equal(0, c.PlayAction(S.Skill03));
        // Callers therefore cannot take nextAniStateType as proof that an action was accepted; the
        // return value tells that.
        Assert.Equal(S.Skill03, c.nextAniStateType);

        foreach (var blocked in new[] { AnimatorStateName.dead, AnimatorStateName.hit, AnimatorStateName.jump })
        {
            Play(r.Animator, blocked);
            Assert.Equal(0, c.PlayAction(S.Attack01));
        }
    }

    /// <summary>
    /// Each row starts at 0.95, past the window, so only the chain decides. Job 2 has three attacks
    /// and goes from the third back to the first, while jobs 1 and 3 go on to a fourth. From any
    /// state outside the chain, such as idle or a skill, it begins at Attack01.
    /// </summary>
    [Theory]
    [InlineData(1, AnimatorStateName.idle, S.Attack01)]
    [InlineData(1, AnimatorStateName.attack01, S.Attack02)]
    [InlineData(1, AnimatorStateName.attack02, S.Attack03)]
    [InlineData(1, AnimatorStateName.attack03, S.Attack04)]
    [InlineData(2, AnimatorStateName.attack03, S.Attack01)]
    [InlineData(3, AnimatorStateName.attack03, S.Attack04)]
    [InlineData(1, AnimatorStateName.attack04, S.Attack01)]
    [InlineData(1, AnimatorStateName.skill01, S.Attack01)]
    public void The_combo_chains_by_job(byte job, string current, S expected)
    {
        var (c, r) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER, job);
        Play(r.Animator, current, 0.95f);
        c.PlayComboAction();
        Assert.Equal(expected, c.nextAniStateType);
    }

    /// <summary>
    /// The target stands 20 units away. For Skill01 the unit holds the action back, switches the
    /// agent on and runs; the other four play at once, although they have the same target.
    /// </summary>
    [Theory]
    [InlineData(S.Skill01, true)]
    [InlineData(S.Dazuo, false)]
    [InlineData(S.Collect, false)]
    [InlineData(S.Skill00, false)]
    [InlineData(S.Jump, false)]
    public void A_target_out_of_range_is_run_to_except_for_the_actions_that_start_where_they_stand(S state, bool runs)
    {
        var (c, r) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 0, 20);
        c.curTarget = target;
        c.PlayAction(state);
        f.Host.Run(3);
        Assert.Equal(runs, c.bRunByAciton);
        Assert.Equal(runs, r.Agent.Enabled);
        Assert.Equal(runs, r.Animator.GetBool("bRun"));
        Assert.Equal(!runs, In(c, GameTool.GetAnimatorStateName(state)));
        if (!runs) return;
        // in range the action starts at once, the agent off
        target.Transform.Position = new Vector3(0, 0, 7);
        f.Host.Run(3);
        Assert.True(In(c, AnimatorStateName.skill01));
        Assert.False(r.Agent.Enabled);
    }

    /// <summary>
    /// A range of 0 means no range check, not that the unit must touch its target: at 50 units the
    /// attack still starts without a run.
    /// </summary>
    [Fact]
    public void A_range_of_zero_starts_the_action_where_the_unit_stands()
    {
        var (c, _) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER);
        c.curTarget = new GameObject("far");
        c.curTarget.Transform.Position = new Vector3(0, 0, 50);
        c.PlayAction(S.Attack01); // no skillData row and no attack distance: range 0
        f.Host.Run(3);
        Assert.True(In(c, AnimatorStateName.attack01));
    }

    /// <summary>
    /// The default uid is that of the unit in the queue test. Angle 45, target x 3 and target uid 9
    /// are the values that test looks for afterwards.
    /// </summary>
    private static E_ObjectAttackData Attack(ushort skill, long uid = 40) =>
        new() { uid = uid, objectType = 100, posX = 1, posZ = 2, angle = 45, skillID = skill, targetPosX = 3, targetUid = 9 };

    /// <summary>
    /// An incoming id may be folded before it is queued: 31015 loses its last digit and becomes
    /// 3101, while 10000 and the unknown 4242 stay whole. The unknown one is queued too and leaves
    /// the queue only when its turn comes.
    /// </summary>
    [Fact]
    public void Reported_attacks_queue_folded_wait_for_arrival_and_unknown_skills_are_dropped()
    {
        var (c, r) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER, uid: 40);
        c.AddSkillID(3101);
        c.actionList.Add(A(S.Skill03, 3101));
        c.AddSkillID(3101);
        c.actionList.Add(A(S.Skill04, 10000));
        c.AddSkillID(10000);
        Messenger.Broadcast("E_ReceiveObjectAttack", Attack(31015));
        Messenger.Broadcast("E_ReceiveObjectAttack", Attack(10000));
        Messenger.Broadcast("E_ReceiveObjectAttack", Attack(4242));
        Messenger.Broadcast("E_ReceiveObjectAttack", Attack(1011, uid: 41)); // someone else's
        Assert.Equal([(ushort)3101, 10000, 4242], c.actionDataQueue.Select(a => a.skillID));
        Assert.False(c.bPlayAction);
        // The aim is cached under the reported id 31015, not under the folded 3101, so a lookup
        // has to use the id from the report.
        Assert.Equal(new Vector3(3, 0, 0), c.SkillDataCache.GetSkillTargetPos(40, 31015, false));

        // still walking to the reported place: nothing plays
        c.bPlayAction = false;
        r.Agent.Enabled = false;
        f.Host.Run(1);
        Assert.Equal(3, c.actionDataQueue.Count);
        // Stands for the arrival at the reported place. Only then is the queue worked off and the
        // reported angle given to the root.
        c.bPlayAction = true;
        f.Host.Run(3);
        Assert.True(In(c, AnimatorStateName.skill04) || c.actionDataQueue.Count == 0);
        Assert.Empty(c.actionDataQueue);
        Assert.Equal(45, r.Root.Transform.EulerAngles.Y, 3);
        Assert.Equal(9L, c.SkillDataCache.GetTargetUserID(40, 10000, false));
    }

    /// <summary>
    /// TP 15 pays for costs up to 10, so 1013 wins; 7 reaches only 1012 with its cost of 5, and 2
    /// leaves the free 1011.
    /// </summary>
    [Theory]
    [InlineData(100, S.Skill07)]
    [InlineData(15, S.Skill03)]
    [InlineData(7, S.Skill02)]
    [InlineData(2, S.Skill01)]
    public void The_auto_fight_choice_takes_the_best_skill_the_tp_pays_for(int tp, S expected)
    {
        f.Lua.DoString($"PlayerInfoManager.TP = {tp}");
        var (c, _) = Make<PlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        // The default actions include 3000 and 3100, which are preferred over the others, so the
        // lists are emptied and filled with only the ids whose costs are compared.
        c.skillIDList.Clear();
        c.skill2ActionDic.Clear();
        foreach (ushort id in new ushort[] { 1001, 1011, 1012, 1013, 1014 }) c.AddSkillID(id);
        c.RandomAction();
        Assert.Equal(expected, c.nextAniStateType);
    }

    /// <summary>
    /// The first unit knows several skills, among them 3000 and 3100, and takes Skill04. The second
    /// knows a single one, too few for a choice, so it falls back to the attack chain.
    /// </summary>
    [Fact]
    public void The_auto_fight_choice_prefers_the_special_skills_and_with_fewer_than_two_skills_plays_the_combo()
    {
        var (c, _) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER);
        c.RandomAction();
        Assert.Equal(S.Skill04, c.nextAniStateType);

        var (lone, _) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER, uid: 78);
        lone.SetActionList([A(S.Attack01, 1001)]);
        lone.RandomAction();
        Assert.Equal(S.Attack01, lone.nextAniStateType);
    }

    /// <summary>
    /// Button 4 depends on what was learned: with 3000 it starts Skill04, with 3100 Skill05. Button
    /// 7 has no action and leaves the request untouched. The press goes through the static Util and
    /// reaches the controller without a reference to it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, S.Attack01)]
    [InlineData(1, 0, S.Skill01)]
    [InlineData(4, 0, S.Skill04)]
    [InlineData(4, 3100, S.Skill05)]
    [InlineData(5, 0, S.Skill07)]
    [InlineData(99, 0, S.Jump)]
    [InlineData(7, 0, S.NULL)]
    public void The_skill_buttons_start_their_actions(int button, ushort learned, S expected)
    {
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        c.LearnSkillIDList([1011, 1012, 1013, 1014, learned == 0 ? (ushort)3000 : learned]);
        Util.SkillButtonDown(button);
        Assert.Equal(expected, c.nextAniStateType);
    }

    /// <summary>
    /// The buff events carry the uid of the unit they apply to, and the controller under test has
    /// 77. Ending the buff must lift the refusal at once, without a frame in between.
    /// </summary>
    [Theory]
    [InlineData("E_SkillDontJump")]
    [InlineData("E_SkillDontMove")]
    public void Jumping_is_refused_while_a_control_buff_applies(string buff)
    {
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        Messenger.Broadcast(buff, true, 7002, 77L);
        Messenger.Broadcast(buff, true, 7002, 5L); // another unit's buff changes nothing here
        Util.SkillButtonDown(99);
        Assert.Equal(S.NULL, c.nextAniStateType);
        Messenger.Broadcast(buff, false, 7002, 77L);
        Util.SkillButtonDown(99);
        Assert.Equal(S.Jump, c.nextAniStateType);
    }

    /// <summary>
    /// While the script says the player is gathering, a press is used up by the interruption and
    /// starts nothing; the player has to press again. The later parts pair each blocking event with
    /// the one that lifts it, and silence is checked through the button rather than bCanMove.
    /// </summary>
    [Fact]
    public void A_press_while_gathering_only_interrupts_it_and_scene_changes_stories_and_silence_gate_the_unit()
    {
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        int interrupted = 0;
        Messenger.AddListener("E_InterruptCollect", () => interrupted++);
        f.Lua.DoString("PlayerInfoManager.GetMainPlayerIsCollect = function() return Gathering end; Gathering = true");
        Util.SkillButtonDown(1);
        Assert.Equal((1, S.NULL), (interrupted, c.nextAniStateType));
        f.Lua.DoString("Gathering = false");

        Messenger.Broadcast("E_ChangeScene", 1002);
        Assert.False(c.bCanMove);
        Messenger.Broadcast("E_LoadSceneEnd");
        Assert.True(c.bCanMove);
        Messenger.Broadcast("E_StartNewbieStory", 1);
        Assert.False(c.bCanMove);
        Messenger.Broadcast("E_EndNewbieStory", 1);
        Assert.True(c.bCanMove);
        Messenger.Broadcast("E_SkillSilence", true, 7004, 77L);
        Util.SkillButtonDown(1);
        Assert.Equal(S.NULL, c.nextAniStateType);
        Messenger.Broadcast("E_SkillSilence", false, 7004, 77L);
        Util.SkillButtonDown(1);
        Assert.Equal(S.Skill01, c.nextAniStateType);
    }

    /// <summary>
    /// The first press only sends a dismount request and is remembered. Five frames with bRide
    /// still true must not start it; once the flag falls, the remembered press plays without a
    /// second one.
    /// </summary>
    [Fact]
    public void A_press_while_riding_dismounts_first_and_plays_once_the_unit_idles_on_foot()
    {
        var (c, r) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        Play(r.Animator, AnimatorStateName.ride_idle);
        r.Animator.SetBool("bRide", true);
        f.Host.Run(2);
        Util.SkillButtonDown(1);
        Assert.Equal([false], rideRequests);
        Assert.Equal(S.NULL, c.nextAniStateType);
        f.Host.Run(5);
        Assert.Equal(S.NULL, c.nextAniStateType);
        // the registry's dismount puts it back on foot
        r.Animator.SetBool("bRide", false);
        f.Host.Run(5);
        Assert.True(In(c, AnimatorStateName.skill01));
    }

    /// <summary>
    /// The zoom times are fractions of the two-second clip: 0.2 gives 0.4 seconds and 0.6 gives 1.2
    /// seconds. The ranges are placed around these values because timing begins two frames after
    /// the request.
    /// </summary>
    [Fact]
    public void An_action_with_a_zoom_window_moves_the_camera_near_at_its_start_and_back_at_its_end()
    {
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<MyCamera>();
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        c.actionList.Find(a => a.aniStateType == S.Skill02)!.cameraZoomData = new CameraZoomData { startTime = 0.2f, endTime = 0.6f, speed = 4 };
        c.PlayAction(S.Skill02);
        f.Host.Run(2);
        float started = Time.GameTime;
        var changes = new List<(float At, float Speed)>();
        float last = cam.moveNearSpeed;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            // Records only changes of the speed and updates the last value in the same expression,
            // so two entries mean one move in and one move back.
            if (cam.moveNearSpeed != last) changes.Add((Time.GameTime - started, last = cam.moveNearSpeed));
        }
        Assert.Equal(2, changes.Count);
        Assert.Equal((4f, 12f), (changes[0].Speed, changes[1].Speed));
        Assert.InRange(changes[0].At, 0.37f, 0.45f);
        Assert.InRange(changes[1].At, 1.17f, 1.25f);
    }

    /// <summary>
    /// The target lies five units straight ahead, inside the range, so the skill starts without a
    /// run that would change the reported place. It has no move controller and therefore no uid to
    /// report, which gives 0.
    /// </summary>
    [Fact]
    public void The_attack_report_carries_the_place_the_move_end_and_no_target_without_a_mover()
    {
        var (c, r) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        r.Root.Transform.Position = new Vector3(2, 0, 3);
        r.Root.Transform.EulerAngles = new Vector3(0, 30, 0);
        var action = c.actionList.Find(a => a.aniStateType == S.Skill01)!;
        // Because this action moves the unit, the report also carries the expected end of that
        // move, more than half a unit away. The later Attack01 has no move data, and its flag is
        // false.
        action.moveData = new MoveData { moveSpeed = 3, startTime = 0.1f, endTime = 0.4f };
        c.curTarget = new GameObject("stone");
        c.curTarget.Transform.Position = r.Root.Transform.Position + r.Root.Transform.Forward * 5;
        c.PlayAction(S.Skill01);
        f.Host.Run(2);
        var report = Assert.Single(reports);
        Assert.Equal((77L, 1011, 30f, 0L), (report.uid, (int)report.skillID, MathF.Round(report.angle), report.targetUid));
        Assert.Equal((2f, 3f), (report.posX, report.posZ));
        Assert.Equal((2f, 3f), (report.targetPosX, report.targetPosZ)); // no cached aim: its own place
        Assert.True(report.IsSendSkillMovePos);
        Assert.True(Vector3.Distance(new Vector3(report.MovePosX, report.MovePosY, report.MovePosZ), new Vector3(2, 0, 3)) > 0.5f);

        // a target that moves as the server says is named
        var monster = new GameObject("m");
        monster.AddComponent<PlayerMoveCtrl>().uid = 555;
        c.curTarget = monster;
        // 200 frames are over three seconds, enough for the two-second skill to end before the
        // next request.
        f.Host.Run(200);
        c.nextAniStateType = S.NULL;
        c.PlayAction(S.Attack01);
        f.Host.Run(2);
        Assert.Equal(555L, reports[^1].targetUid);
        Assert.False(reports[^1].IsSendSkillMovePos);
    }

    /// <summary>
    /// The id passes through two script functions: slot 1 gives 1111, and the second adds one, so
    /// 1112 is reported. Slot 2 gives 1112, which is answered with 70000; that exceeds the 65535 an
    /// unsigned 16-bit id can hold, so the action keeps its own 1012.
    /// </summary>
    [Fact]
    public void The_slot_skills_take_the_scripts_ids_and_a_failing_query_leaves_them()
    {
        f.Lua.DoString("""
            SkillManager = { GetSkillOccIDByIndex = function(slot) return 1110 + slot end,
                             GetUseDaoYinSkillIDBySkillID = function(id) if id == 1112 then return 70000 end return id + 1 end }
            """);
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        c.PlayAction(S.Skill01);
        f.Host.Run(2);
        Assert.Equal(1112, reports[^1].skillID);
        f.Host.Run(200);
        c.PlayAction(S.Skill02);
        f.Host.Run(2);
        Assert.Equal(1012, reports[^1].skillID); // 70000 is no skill id
    }

    /// <summary>
    /// Of six entries the text, the too large, the fractional and the negative one are skipped with
    /// one log line each, and the two valid ones keep their order.
    /// </summary>
    [Fact]
    public void The_learned_skills_skip_what_is_no_skill_id_and_a_result_that_is_no_list_learns_nothing()
    {
        f.Lua.DoString("Learned = { 1011, 'x', 70000, 1.5, -1, 1012 }; SkillManager = { GetPlayerSkills = function() return Learned end }");
        var (c, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        using var log = new LogCapture(thisThreadOnly: true);
        f.Objects.SetMainPlayerLearnSkill(c);
        Assert.Equal([(ushort)1011, 1012], c.skillIDList);
        Assert.Equal(4, log.Entries.Count(e => e.Message.Contains("no skill id", StringComparison.Ordinal)));
        f.Lua.DoString("Learned = 'none'");
        f.Objects.SetMainPlayerLearnSkill(c);
        // A result that is not a list replaces the earlier skills with none instead of leaving
        // them in place.
        Assert.Empty(c.skillIDList);
    }

    /// <summary>
    /// The event names uid 40, yet the ordinary player with that uid ignores it and the local
    /// player with uid 77 takes the target. What decides is the kind of controller, not the number.
    /// </summary>
    [Fact]
    public void Only_the_local_players_controller_takes_a_target_and_a_robot_reports_its_own_actions()
    {
        var (other, _) = Make<PlayerAniController>(EnumType.ObjectType.PLAYER, uid: 40);
        var (me, _) = Make<MainPlayerAniController>(EnumType.ObjectType.MAINPLAYER);
        var target = new GameObject("t");
        Messenger.Broadcast("E_SetTarget", 40L, target);
        Assert.Null(other.curTarget);
        Assert.Same(target, me.curTarget);

        var (robot, rr) = Make<RobotAniController>(EnumType.ObjectType.PLAYER, uid: 50);
        rr.Root.Transform.Position = new Vector3(5, 0, 5);
        robot.PlayAction(S.Attack01);
        f.Host.Run(2);
        // Picks the report by uid, since the robot sends through the same event as the local
        // player. With no target set, it reports its own place as the aim and 0 as the target.
        var report = reports.Last(r => r.uid == 50);
        Assert.Equal((1001, 5f, 0L, false), ((int)report.skillID, report.targetPosX, report.targetUid, report.IsSendSkillMovePos));
        Assert.True(robot.bRobot);
    }
}
