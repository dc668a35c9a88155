/*
 * Runs the scene manager's camera shots against small tables and two-second clips held in memory.
 * The constructor prepares a main camera, a player under the main player root and the controllers,
 * model and effects a shot asks for; a test then starts a shot and advances time with the
 * fixture's Steps. Checks come in two stages, the state while a shot runs and AssertRestored once
 * it is over. Calls to MainCtrl.ShowState are recorded by a Lua function, and the recorder is
 * cleared after set-up so that only the test's own calls count.
 */
using Velk.Client.Actors;
using System.Numerics;
using System.Text;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Tests.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>Camera shots, jump shots, the boss entrance and the create-role scene on fixture tables and assets.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ShotTests : IDisposable
{
    /// <summary>
    /// Appended to the default tables, since these lines add rows to the Tables the first part
    /// creates. A portal's jingtou_id names the shot its jump plays, for example 8309 leads to shot
    /// 5. Shot 10 has no row in jingtoudonghuaData, because its camera state is chosen by job
    /// instead.
    /// </summary>
    private const string Tables = SpawnerFixture.DefaultTables + """
        Tables.jingtoudonghuaData = { [1] = { resources = "shot_1" }, [2] = { resources = "shot_2" }, [3] = { resources = "shot_3" },
          [4] = { resources = "shot_4" }, [5] = { resources = "shot_5" }, [12] = { resources = "shot_12" } }
        Tables.portalData[8303] = { jingtou_id = 1, map_id = 1001 }
        Tables.portalData[8309] = { jingtou_id = 5, map_id = 1001 }
        Tables.portalData[8310] = { jingtou_id = 3, map_id = 1001 }
        Tables.portalData[8312] = { jingtou_id = 12, map_id = 1001 }
        Tables.portalData[8320] = { jingtou_id = 10, map_id = 1001 }
        Tables.modelData[111101] = { model = "111101" }
        MainCtrl = { ShowState = function(b) Recorder.Add("MainCtrl.ShowState", b, nil) end }
        """;

    /// <summary>
    /// Built before the constructor body runs, so the managers and tables are there when the body
    /// uses them.
    /// </summary>
    private readonly SpawnerFixture _f = new(Tables);
    private readonly Camera _cam;
    private readonly GameObject _me;

    public ShotTests()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        _cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<MyCamera>();
        camGo.AddComponent<CameraRotateAround>();
        _me = _f.Player(Vector3.Zero);
        // A value that AssertRestored can recognise: a shot sets the acceleration to 0 and must
        // put this one back.
        _me.AddComponent<NavAgent>().Acceleration = NavAgent.InstantAcceleration;
        _me.AddComponent<MainPlayerMoveCtrl>();
        _f.Objects.SetMainPlayerMainData(77, 1, 1, "me", 1);
        _f.Objects.mainPlayerData.baseData.showData.clothesID = 1;
        // The copy of the player that jump shots show is looked up below this root, so the root
        // must exist and be registered before a shot starts.
        var root = new GameObject(ObjectManager.MainPlayerRootName);
        _f.Objects.mainPlayerPoint = root;
        _me.Transform.SetParent(root.Transform, false);
        _f.Scenes.mainPlayerObj = _me;
        // Job 2 decides two things in shot 10: the camera state 1010_2 and the second child of the
        // effect.
        _f.Scenes.job = 2;
        // Each of these states lasts 2 s, so steps of 2.2 s in the tests go safely past a shot's
        // end.
        var shots = new[] { "shot_1", "shot_2", "shot_3", "shot_4", "shot_5", "shot_12", "1010_2" };
        _f.Assets.Assets["art/Scene_ani/scene_camera_ani"] = Controller("camera", shots.Select(s => (s, 2f)).ToArray());
        _f.Assets.Assets["model/111101"] = SpawnerFixture.Model("111101", animated: true);
        _f.Assets.Assets["art/Scene_ani/scene_ani_111101"] =
            Controller("copy", [("sence_ani_01", 2f), ("sence_ani_03", 2f), ("sence_ani_05", 2f), ("sence_ani_12", 2f), ("sence_ani_10", 2f)]);
        // Three children per effect, since shot 10 picks one of them by job. The templates are
        // inactive, so an active effect in a test was switched on by the shot.
        foreach (var id in new[] { 1, 3, 5, 10, 12 })
        {
            var fx = new GameObject("effect_changjing" + id);
            for (int i = 0; i < 3; i++) new GameObject(i.ToString()).Transform.SetParent(fx.Transform, false);
            fx.SetActive(false);
            _f.Assets.Assets["effect/sence_effect/effect_changjing" + id] = fx;
        }
        // The recorder's list is static and outlives a test, and set-up may have added to it.
        Recorder.Calls.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A controller with a rest state and one state per clip, each clip moving its object.</summary>
    public static AnimatorController Controller(string name, (string Clip, float Length)[] clips)
    {
        // A state without a clip comes first, so an animator that merely has the controller is not
        // yet in a shot's state and IsName can tell the difference.
        var states = new List<AnimatorState> { new("Base Layer.Rest") };
        foreach (var (clip, length) in clips)
        {
            // A key is time, x, y, z: x runs from 0 to 10 over the clip while y stays 5. The
            // position therefore shows how far a clip has played. The doubled dollar sign leaves
            // single braces to the JSON.
            var json = $$"""{ "length": {{length}}, "tracks": [ { "path": "", "position": [[0, 0, 5, 0], [{{length}}, 10, 5, 0]] } ] }""";
            states.Add(new AnimatorState("Base Layer." + clip) { Clip = AnimationClip.Read(Encoding.UTF8.GetBytes(json), clip), Loop = false });
        }
        return new AnimatorController(name, [], [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    /// <summary>
    /// Lua booleans become the strings "False" and "True", so a whole shot reads as one False for
    /// hiding the interface and one True for showing it again.
    /// </summary>
    private List<string> ShowStates() => Recorder.Calls.Where(c => c.Name == "MainCtrl.ShowState").Select(c => c.Args[0]!.ToString()!).ToList();

    /// <summary>
    /// The full list of what a shot borrows from the player, the head layer, the camera and the
    /// scene manager's flags. A shot that changes something more should have it added here.
    /// </summary>
    private void AssertRestored()
    {
        Assert.False(_f.Scenes.bInCameraAni);
        Assert.Equal(Vector3.One, _me.Transform.LocalScale);
        Assert.True(_me.GetComponent<MainPlayerMoveCtrl>()!.Enabled);
        Assert.Equal(NavAgent.InstantAcceleration, _me.GetComponent<NavAgent>()!.Acceleration);
        Assert.True(HeadInfoMgr.inst.layer.Visible);
        Assert.True(_cam.GetComponent<CameraRotateAround>()!.Enabled);
        // Holds both when the camera has no animator and when it has a disabled one, since a shot
        // may fail before the animator is ever added.
        Assert.False(_cam.GetComponent<Animator>() is { Enabled: true });
        // Jump shots raise these three flags while they run, so they have to be down again
        // afterwards.
        Assert.Equal((false, false, false), (_f.Scenes.bShowMonster, _f.Scenes.bShowPlayer, _f.Scenes.bShowEffect));
    }

    /// <summary>
    /// Puts a monster with the boss model straight into the registry, where the scene manager looks
    /// for it. Call it before starting the shot that should find it.
    /// </summary>
    private GameObject Boss()
    {
        var boss = new GameObject("boss");
        boss.AddComponent<Monster>().modelID = SceneManager.ShotBossModel;
        _f.Objects.monsterDic[5] = boss;
        return boss;
    }

    [Fact]
    public void A_shot_hides_and_freezes_the_player_plays_the_camera_state_and_restores_everything_at_its_end()
    {
        _f.Scenes.StartCameraAni(2, null);
        // Nothing has been stepped yet, so hiding and freezing must happen inside the call and not
        // a frame later.
        Assert.True(_f.Scenes.bInCameraAni);
        Assert.Equal(Vector3.Zero, _me.Transform.LocalScale);
        Assert.Equal(0f, _me.GetComponent<NavAgent>()!.Acceleration);
        Assert.False(_me.GetComponent<MainPlayerMoveCtrl>()!.Enabled);
        Assert.False(HeadInfoMgr.inst.layer.Visible);
        // Without a target the follow camera does not compete with the clip for the camera's
        // position.
        Assert.Null(_cam.GetComponent<MyCamera>()!.target);
        _f.Steps(0.2f);
        var animator = _cam.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.shot_2"));
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        Assert.Equal(2f, _f.Scenes.GetLengthByName("shot_2"));
        Assert.True(_cam.Transform.Position.X > 0, "the camera follows its clip");
        // Together with the 0.2 s above this makes 2.2 s, just past the 2 s clip.
        _f.Steps(2f);
        AssertRestored();
        Assert.Equal(["False", "True"], ShowStates());

        // a second run of the same shot starts its clip from the beginning on the kept animator
        _f.Scenes.StartCameraAni(2, null);
        _f.Steps(0.1f);
        // After 0.1 s of a fresh 2 s clip x is near 0.5. An animator that kept its old time would
        // leave it near 10.
        Assert.InRange(_cam.Transform.Position.X, 0f, 1f);
    }

    [Fact]
    public void Shot_4_hides_the_boss_and_chains_into_the_jump_of_portal_8309_whose_shot_5_shows_it_again()
    {
        var boss = Boss();
        // The boss vanishes in this call and must stay hidden across both shots; only the end of
        // the second brings it back.
        _f.Scenes.StartCameraAni(4, null);
        Assert.False(boss.ActiveSelf);
        _f.Steps(2.2f);
        // the chained jump: shot 5 with a player copy
        Assert.Equal(5, _f.Scenes.curAniID);
        Assert.True(_f.Scenes.bInCameraAni);
        Assert.NotNull(GameObject.Find("MainPlayerPoint/player_scene/model"));
        Assert.False(boss.ActiveSelf);
        // Long enough for shot 5's own 2 s, counted from when it was chained.
        _f.Steps(2.2f);
        AssertRestored();
        Assert.True(boss.ActiveSelf);
        Assert.Null(GameObject.Find("MainPlayerPoint/player_scene"));
    }

    [Fact]
    public void Shot_5_shows_the_boss_at_its_end_though_its_start_did_not_hide_it()
    {
        var boss = Boss();
        // Hidden by the test and not by a shot, which shows that the end of shot 5 activates the
        // boss whatever made it inactive.
        boss.SetActive(false);
        _f.Scenes.StartCameraAni(5, null);
        Assert.False(boss.ActiveSelf);
        _f.Steps(2.2f);
        Assert.True(boss.ActiveSelf);
    }

    [Theory]
    [InlineData(8310, 3, "Base Layer.sence_ani_03")]
    [InlineData(8312, 12, "Base Layer.sence_ani_12")]
    [InlineData(8303, 1, "Base Layer.sence_ani_01")]
    public void A_jump_shot_plays_its_state_on_the_player_copy_with_the_cached_effect(int portal, int shot, string state)
    {
        _f.Scenes.PlaySceneJumpAni(portal);
        Assert.True(_f.Scenes.bInCameraAni);
        // Unlike a plain camera shot, a jump asks for monsters, players and effects to be shown
        // while it runs.
        Assert.Equal((true, true, true), (_f.Scenes.bShowMonster, _f.Scenes.bShowPlayer, _f.Scenes.bShowEffect));
        _f.Steps(0.2f);
        var copy = GameObject.Find("MainPlayerPoint/player_scene/model")!;
        Assert.True(copy.ActiveSelf);
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(state));
        Assert.Equal(shot, _f.Scenes.curAniID);
        // The effect cache is keyed from zero, so shot 12 is found under 11.
        var fx = _f.Scenes.sceneJumpFxDic[shot - 1];
        Assert.True(fx.ActiveSelf);
        if (shot == 1) Assert.Equal(30f, _cam.FieldOfView);
        _f.Steps(2.2f);
        AssertRestored();
        // The effect is switched off and kept, while the player copy is destroyed. The repeat
        // below relies on that difference.
        Assert.False(fx.ActiveSelf);
        Assert.Null(GameObject.Find("MainPlayerPoint/player_scene"));

        // the second jump of the same shot reuses the effect instance
        int requests = _f.Assets.Requests.Count(r => r == "effect/sence_effect/effect_changjing" + shot);
        _f.Scenes.PlaySceneJumpAni(portal);
        _f.Steps(0.2f);
        Assert.Same(fx, _f.Scenes.sceneJumpFxDic[shot - 1]);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(requests, _f.Assets.Requests.Count(r => r == "effect/sence_effect/effect_changjing" + shot));
    }

    [Fact]
    public void Shot_10_plays_the_jobs_camera_state_and_shows_the_jobs_effect_child_alone()
    {
        _f.Scenes.PlaySceneJumpAni(8320);
        _f.Steps(0.2f);
        Assert.True(_cam.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.1010_2"));
        // Key 9 belongs to shot 10. With job 2 the child at index 1 is the one left active.
        var fx = _f.Scenes.sceneJumpFxDic[9];
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => fx.Transform.GetChild(i).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData("effect fails")]
    [InlineData("copy never comes")]
    [InlineData("camera controller fails")]
    [InlineData("no camera shot row")]
    public void A_shot_whose_parts_never_come_ends_and_never_leaves_the_player_hidden_and_frozen(string fault)
    {
        // Each case breaks one thing shot 1 depends on. Fail reports a failed load, while Never
        // leaves the request unanswered, so that case can only end through the time limit.
        switch (fault)
        {
            case "effect fails": _f.Assets.Modes["effect/sence_effect/effect_changjing1"] = TestAssetSource.Mode.Fail; break;
            case "copy never comes": _f.Assets.Modes["model/111101"] = TestAssetSource.Mode.Never; break;
            case "camera controller fails": _f.Assets.Modes["art/Scene_ani/scene_camera_ani"] = TestAssetSource.Mode.Fail; break;
            // The lookup reads Tables at the moment of the call, so removing the row now is
            // enough.
            case "no camera shot row": _f.Lua.DoString("Tables.jingtoudonghuaData[1] = nil"); break;
        }
        _f.Scenes.PlaySceneJumpAni(8303);
        // Waits half a second past the limit, which covers the slowest case. A new way of waiting
        // in a shot must also end within it.
        _f.Steps(SceneManager.ShotWaitLimit + 0.5f);
        AssertRestored();
        Assert.Null(GameObject.Find("MainPlayerPoint/player_scene"));
        // Accepts a shot that never hid the interface, where the list is empty; if it was hidden,
        // the last call must have shown it again.
        Assert.Equal("True", ShowStates().LastOrDefault() ?? "True");
    }

    [Fact]
    public void A_skip_restores_at_once_and_stops_only_the_shots_own_routines()
    {
        int ticks = 0;
        // Counts one tick per frame and never ends, so a rising count proves that the routine is
        // still alive.
        IEnumerator<object?> Load() { while (true) { ticks++; yield return null; } }
        // Started on the scene manager itself, the object that runs the shot's routines. Stopping
        // everything on it would stop this one as well.
        _f.Scenes.StartCoroutine(Load());
        _f.Scenes.PlaySceneJumpAni(8303);
        _f.Steps(0.2f);
        Assert.NotNull(GameObject.Find("MainPlayerPoint/player_scene"));
        _f.Scenes.JumpSceneAni();
        // Checked before any step: the flag drops within the call. The copy is looked for a little
        // later, after a few frames.
        Assert.False(_f.Scenes.bInCameraAni);
        _f.Steps(0.1f);
        Assert.Null(GameObject.Find("MainPlayerPoint/player_scene"));
        Assert.False(_f.Scenes.sceneJumpFxDic[0].ActiveSelf);
        int before = ticks;
        _f.Steps(0.2f);
        Assert.True(ticks > before, "a map load's routine was stopped by the skip");
        AssertRestored();
    }

    [Fact]
    public void A_scene_change_during_shot_4_runs_neither_its_end_nor_the_chained_jump_in_the_next_scene()
    {
        _f.Scenes.StartCameraAni(4, null);
        // A quarter of the way into the 2 s clip, so the end and the chained jump are both still
        // pending.
        _f.Steps(0.5f);
        Messenger.Broadcast("E_ChangeScene", 0);
        // Forgets the hiding call made at the start, so the check below sees calls made after the
        // change alone.
        Recorder.Calls.Clear();
        _f.Steps(3f);
        // The chained jump would load effect_changjing5, so the absence of any effect request
        // shows it never began.
        Assert.DoesNotContain(_f.Assets.Requests, r => r.StartsWith("effect/sence_effect/", StringComparison.Ordinal));
        Assert.Empty(ShowStates());
        Assert.Null(GameObject.Find("MainPlayerPoint/player_scene"));
    }

    [Fact]
    public void The_boss_entrance_turns_the_camera_to_the_boss_and_ends_after_3_seconds_and_does_nothing_without_it()
    {
        // No boss is registered yet. The call must leave the player and the interface alone, since
        // there would be nothing to end the hiding.
        _f.Scenes.PlayBossEnter(SceneManager.ShotBossModel);
        Assert.Empty(ShowStates());
        Assert.Equal(Vector3.One, _me.Transform.LocalScale);

        var boss = Boss();
        boss.Transform.Position = new Vector3(0, 0, 10);
        var model = new GameObject("model");
        model.Transform.SetParent(boss.Transform, false);
        model.AddComponent<Animator>().RuntimeAnimatorController = Controller("boss", [("Enter", 2f)]);
        // Three frames for the new animator to settle before the entrance asks it for its state.
        _f.Steps(0.05f);
        _f.Scenes.PlayBossEnter(SceneManager.ShotBossModel);
        Assert.Same(boss, _cam.GetComponent<MyCamera>()!.target);
        Assert.Equal(Vector3.Zero, _me.Transform.LocalScale);
        // The entrance hides the player by scale like a shot does, but it does not switch off
        // movement.
        Assert.True(_me.GetComponent<MainPlayerMoveCtrl>()!.Enabled, "the mover stays on");
        _f.Steps(0.1f);
        Assert.True(model.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Enter"));
        // Brings the total to 3.1 s, past the 3 s the entrance lasts, though the boss's own clip
        // is only 2 s long.
        _f.Steps(3f);
        Assert.Equal(Vector3.One, _me.Transform.LocalScale);
        Assert.Equal(["False", "True"], ShowStates());
    }

    [Fact]
    public void The_create_role_scene_lists_the_roles_it_has_in_order_and_shows_one_with_its_camera_move()
    {
        // Created out of order on purpose: the list must follow the scene manager's order and not
        // that of creation.
        foreach (var name in new[] { "113201_cj", "111201_cj", "112101_cj", "111101_cj" }) new GameObject(name);
        var rig = new GameObject("CameraRig");
        _cam.Transform.SetParent(rig.Transform, false);
        _f.Assets.Assets["art/Scene_ani/createrole_camera_ani"] = Controller("rig", [("111101", 3f), ("111201", 3f), ("112101", 3f), ("113201", 3f)]);
        // Called before the scene is loaded, so the index is only remembered; CreateSceneLoaded
        // then builds the list and shows role 1, the second one.
        _f.Scenes.showCreateRole(1);
        Assert.Equal(1, _f.Scenes.selectIndex);
        _f.Scenes.CreateSceneLoaded();
        Assert.Equal(["111101_cj", "111201_cj", "112101_cj", "113201_cj"], _f.Scenes.roleList.Select(r => r.Name));
        Assert.Equal(["111201_cj"], _f.Scenes.roleList.Where(r => r.ActiveSelf).Select(r => r.Name));
        _f.Steps(0.1f);
        // The camera move plays on the camera's parent, and its state carries the role's number
        // without the _cj ending.
        Assert.True(rig.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.111201"));

        // an index outside the list is only stored
        _f.Scenes.showCreateRole(7);
        Assert.Equal(7, _f.Scenes.selectIndex);
        Assert.Equal(["111201_cj"], _f.Scenes.roleList.Where(r => r.ActiveSelf).Select(r => r.Name));

        _f.Scenes.destroyCreateRole();
        Assert.Empty(_f.Scenes.roleList);
        Assert.Null(GameObject.Find("111101_cj"));
    }
}
