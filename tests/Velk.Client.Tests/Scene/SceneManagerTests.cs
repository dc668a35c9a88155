/*
 * Runs the scene manager against small Lua tables and checks how it chooses, loads, switches and
 * presents maps. Tables supplies the map and loading-background rows and logs the script calls it
 * receives. Announce and EndLoad play the server and the end of a load, so the queue can be tested
 * without finishing real scenes, while StepUntil drives the loads that do run. LoadedMaps builds
 * two scenes by hand for in-place switches and camera tests. The fixture is created anew for each
 * test, but the manager is reached through the static LuaManager.Scene.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>The scene manager's queue, in-place switches, background draw, camera set-up and display filter, on fixture tables.</summary>
public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// The rows are chosen as cases. 1001 and 1003 list each other, 1004 shares the resource m1001,
    /// 1005 has a resource that climbs out of its folder, and 1006 lists 1003 forty times.
    /// Background row 3 overlaps the first two, so drawing its image would mean that rows after the
    /// first match were visited. OnStartLoadScene logs its call before it raises an error, so the
    /// call can be seen as well as the failure.
    /// </summary>
    private const string Tables = """
        local Manager = {}
        DataTableManager = Manager
        local function map(type, res, add, addType, ripple, music, weather, safe)
          return { type = type, resource = res, addScenes = add, addSceneType = addType, is_shuibowen = ripple, music = music,
                    fieldOfView = 45, rotation_x = 40, rotation_y = 10, distance = 12, weather_id = weather, anquanqu_resource = safe }
        end
        local tables = {
          mapData = {
            [1001] = map(1, "m1001", "1003", 1, 0, "bg_m1001", "fx_weather_snow", "fx_changjing_anquanqu"),
            [1002] = map(2, "m1002", "", 0, 0, "bg_m1002", "", ""),
            [1003] = map(1, "m1003", "1001", 0, 1, "bg_m1001", "", ""),
            [1004] = map(1, "m1001", "", 1, 0, "bg_m1001", "", ""),
            [10402] = map(1, "m10402", "", 0, 0, "", "", ""),
            [1005] = map(1, "../x", "1003", 0, 0, "", "", ""),
            [1006] = map(1, "m1006", string.rep("1003;", 40), 0, 0, "", "", ""),
          },
          guochangData = {
            [1] = { level_min = 1, level_max = 999, weight1 = 5000, weight2 = 5000, image1 = "LoadingBg1", image2 = "LoadingBg2" },
            [2] = { level_min = 1000, level_max = 2000, weight1 = 3000, weight2 = 3000, image1 = "HighBg1", image2 = "HighBg2" },
            [3] = { level_min = 1, level_max = 2000, weight1 = 10000, image1 = "never" },
          },
        }
        function Manager.GetData(id, name) local t = tables[name] return t and t[id] end
        function Manager.GetAllData(name) return tables[name] end
        function Manager.GetDataCount(name) local n = 0 for _ in pairs(tables[name] or {}) do n = n + 1 end return n end
        calls = {}
        Network = {}
        function Network.OnNavMeshEnd(b) calls[#calls + 1] = "OnNavMeshEnd " .. tostring(b) end
        function Network.OnStartLoadScene() calls[#calls + 1] = "OnStartLoadScene" error("broken script") end
        Game = {}
        function Game.LoadBackgroundByScene() calls[#calls + 1] = "LoadBackgroundByScene" end
        """;

    private readonly LuaFixture _f = new(new() { ["Main.lua"] = LuaFixture.MainSource, ["Logic/DataTableManager"] = Tables });

    public SceneManagerTests()
    {
        // Run by hand so that the tables and the call log exist before a test reaches the manager.
        _f.Lua.DoFile("Logic/DataTableManager");
        // Some tests look for load messages in the fixture's lines, so debug logging is switched
        // on.
        AppConst.bDebugLog = true;
    }

    public void Dispose() => _f.Dispose();

    private static SceneManager Scenes => LuaManager.Scene!;

    private string[] ScriptCalls()
    {
        var t = (Velk.Scripting.LuaTable)_f.Global("calls")!;
        // Lua arrays start at 1, hence a range from 1 to the length.
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    // ------------------------------------------------------------------ the next map after a load

    /// <summary>A map the server announces: queued, then the package gate's "E_ChangeScene" (0 is a return to login).</summary>
    private static void Announce(int id)
    {
        // 0 stands for the login screen and not for a map, so it is broadcast without being
        // queued.
        if (id > 0) Scenes.AddSceneID(id);
        Messenger.Broadcast("E_ChangeScene", id);
    }

    /// <summary>A single-mode load ends the way the scene load operation ends it; the map it starts next, or 0.</summary>
    private static int EndLoad()
    {
        // Asking for the next map also empties the queue and, when the answer is 0, releases the
        // loading guard; the tests below assert both.
        int next = Scenes.GetNextLoadScene();
        if (next > 0) Messenger.Broadcast("E_StartLoadScene", next);
        return next;
    }

    [Theory]
    // announcements: a number announces a map, "|" ends the running load; expected: the maps loaded, in order
    [InlineData("1001 |", "1001")]
    [InlineData("1001 1002 | |", "1001 1002")]
    [InlineData("1001 1002 1003 | |", "1001 1003")]
    [InlineData("1001 1002 1003 1004 | |", "1001 1004")]
    [InlineData("1001 1002 | 1003 | |", "1001 1002 1003")]
    [InlineData("1001 0 |", "1001")]
    public void After_each_load_the_latest_announced_map_is_loaded_unless_it_is_the_one_just_loaded(string script, string loaded)
    {
        // Trace of "1001 1002 1003 | |": 1001 starts at once and the other two wait. The first end
        // picks 1003, the latest, and drops 1002; the second end finds nothing new and releases
        // the guard.
        var starts = new List<int>();
        Messenger.AddListener<int>("E_StartLoadScene", id => starts.Add(Scenes.lastLoadedSceneID));
        var actual = new List<int>();
        int last = 0;
        foreach (var step in script.Split(' '))
        {
            if (step == "|")
            {
                // This also holds for "1001 0 |": a return to login during a load does not release
                // the guard, only the end of that load does.
                Assert.True(Scenes.bLoadingScene, "a load holds the guard until it ends");
                EndLoad();
                // Older entries must not remain, or a skipped map would be loaded after a later
                // one.
                Assert.Equal(0, Scenes.sceneIDQueue.Count);
            }
            else Announce(int.Parse(step));
            // The id is noted when it changes, so announcements that only wait in the queue add
            // nothing.
            if (Scenes.lastLoadedSceneID != last) actual.Add(last = Scenes.lastLoadedSceneID);
        }
        Assert.Equal(loaded, string.Join(' ', actual));
        Assert.False(Scenes.bLoadingScene);
        Assert.Equal(0, Scenes.GetNextLoadScene());
    }

    [Fact]
    public void A_return_to_login_clears_the_scene_state_and_still_tells_the_scripts()
    {
        // The state is made dirty first, so the asserts below prove a reset and not just the
        // starting values.
        Scenes.roleList.Add(new GameObject("role"));
        Scenes.bInCameraAni = true;
        int clears = HeadInfoMgr.inst.clearCount;
        Announce(0);
        Assert.Equal(0, Scenes.sceneID);
        Assert.False(Scenes.bLoadingScene);
        Assert.Empty(Scenes.roleList);
        Assert.False(Scenes.bInCameraAni);
        Assert.Equal(clears + 1, HeadInfoMgr.inst.clearCount);
        Assert.Equal(["LoadBackgroundByScene"], ScriptCalls());
        // With scene id 0 there is no current map whose list could name 1003, so no in-place
        // switch is possible.
        Assert.False(Scenes.IsAddScene(1003));
    }

    [Fact]
    public void A_map_without_a_row_is_logged_and_releases_the_guard_so_the_next_map_loads()
    {
        Announce(4242);
        // The guard is taken before the missing row is noticed, so the failure path has to give it
        // back; otherwise 1002 below would only be queued.
        Assert.True(Scenes.bLoadingScene);
        Assert.True(StepUntil(() => !Scenes.bLoadingScene), "the load of a map without a row never ended");
        Assert.Contains(_f.Errors, e => e.Contains("4242"));
        Announce(1002);
        Assert.Equal(1002, Scenes.lastLoadedSceneID);
        Assert.Equal(0, EndLoad());
    }

    /// <summary>Steps frames until the predicate holds; package files are read on workers, so real time is given too.</summary>
    private bool StepUntil(Func<bool> done, int ms = 10_000)
    {
        // A limit in real time, not in frames, so a load that never ends fails the test instead of
        // hanging it.
        var until = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < until)
        {
            _f.Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // Asked once more, so a condition met by the very last step still counts.
        return done();
    }

    [Fact]
    public void Names_from_the_tables_reach_paths_only_through_the_bundle_name_check_and_a_failing_script_stops_nothing()
    {
        // Set directly because no table row holds such a name; the loading screen must refuse it
        // when it builds the package name.
        Scenes.loadBG = "../LoadingBg1";
        Globals.Instance.playerLevel = 5000;        // no row: the background stays as it is
        int ends = 0;
        Messenger.AddListener("E_LoadSceneEnd", () => ends++);
        Announce(1005);
        // The refused bundle must still raise the end event, otherwise the loading screen and the
        // guard would stay on.
        Assert.True(StepUntil(() => ends == 1), "the load of a refused scene bundle never ended");
        Assert.Contains(_f.Errors, e => e.Contains("refused UI package name: ../LoadingBg1"));
        Assert.Contains(_f.Errors, e => e.Contains("refused bundle name") && e.Contains("../x"));
        Assert.Contains(_f.Errors, e => e.Contains("Network.OnStartLoadScene") && e.Contains("broken script"));
        Assert.False(Scenes.bLoadingScene);
        // Looks one level above the data folder, where "../x" would lead if it were joined to the
        // path unchecked.
        Assert.False(Directory.Exists(Path.Combine(Util.DataPath, "..", "x")));
    }

    [Fact]
    public void A_load_overtaken_within_its_second_starts_no_additive_scenes()
    {
        Announce(1001);
        // Waits until the load has really begun, so that the return to login overtakes a running
        // load and not one still waiting to start.
        Assert.True(StepUntil(() => ScriptCalls().Contains("OnStartLoadScene")), "the scene bundle load never began");
        // Cleared so that the search below sees only what is logged after the return to login.
        _f.Lines.Clear();
        Announce(0);                    // back to login before the additive scenes are due
        // 120 frames of 1/60 s are two seconds, well past the one second after which the additive
        // scenes would be due.
        _f.Host.Run(120, 1f / 60f);
        Assert.DoesNotContain(_f.Lines, l => l.Message.Contains("m1003"));
        // as before: a return to login mid-load leaves the loading screen as it is
        Assert.Equal(0, Scenes.sceneID);
    }

    [Fact]
    public void A_row_listing_many_additive_scenes_loads_a_bounded_number_of_them()
    {
        Announce(1006);
        // The message about the cut list is the signal that the additive loads were started; the
        // ten frames after it let them finish.
        Assert.True(StepUntil(() => _f.Errors.Any(e => e.Contains("more than"))), "the list was not cut");
        _f.Host.Run(10, 1f / 60f);
        var lines = _f.Lines.Where(l => l.Message.Contains("Finish loading scene m1003")).ToList();
        // The row asks for forty copies, so an exact match with the limit proves both that the
        // list is cut and that the allowed part is loaded.
        Assert.Equal(SceneManager.MaxAdditiveScenes, lines.Count);
    }

    // ------------------------------------------------------------------ switching in place

    private sealed class Maps
    {
        /// <summary>
        /// AddRoot, AddCamera and Add stay null when LoadedMaps is called without the additive
        /// scene, so such tests must not read them.
        /// </summary>
        public GameObject CurRoot = null!, SafeArea = null!, AddRoot = null!, AddCamera = null!, MainCamera = null!;
        public Velk.Engine.Core.Scene Cur = null!, Add = null!;
    }

    /// <summary>m1001 shown with its safe area and camera, m1003 loaded beside it with its root and camera off.</summary>
    private Maps LoadedMaps(bool withAdditive = true)
    {
        var world = _f.Host.World;
        var m = new Maps { Cur = world.CreateScene("m1001") };
        // New objects go into the active scene, so the scene is made active before its objects are
        // created. The same is done for m1003 below, and m1001 is made active again at the end.
        world.SetActiveScene(m.Cur);
        m.CurRoot = new GameObject("m1001");
        m.SafeArea = new GameObject("fx_changjing_anquanqu(Clone)");
        m.MainCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        m.MainCamera.AddComponent<Camera>();
        if (withAdditive)
        {
            m.Add = world.CreateScene("m1003");
            world.SetActiveScene(m.Add);
            m.AddRoot = new GameObject("m1003");
            m.AddCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
            m.AddCamera.AddComponent<Camera>();
            // The additive map waits switched off. Its camera has the same tag as the main one, so
            // leaving it on would put two main cameras in the scene.
            m.AddRoot.SetActive(false);
            m.AddCamera.SetActive(false);
            world.SetActiveScene(m.Cur);
        }
        // Set directly: the maps count as loaded without a load having run, so the guard and the
        // queue are untouched.
        Scenes.sceneID = 1001;
        return m;
    }

    [Fact]
    public void The_additive_map_is_entered_in_place_and_the_way_back_brings_the_safe_area_back()
    {
        var m = LoadedMaps();
        var stage = GameObject.Find("Stage Camera")!;
        // Queued as a server announcement would be; the in-place switch has to take it out again,
        // or the map would be loaded once more after the next load.
        Scenes.AddSceneID(1003);
        int autoFightEnds = 0;
        Messenger.AddListener("E_AutoFightEnd", () => autoFightEnds++);

        Assert.True(Scenes.IsAddScene(1003));
        // The old root and safe area go off and the new root comes on. The additive map's own
        // camera stays off, because the main camera is kept for both maps.
        Assert.Equal((false, false, true, false), (m.CurRoot.ActiveSelf, m.SafeArea.ActiveSelf, m.AddRoot.ActiveSelf, m.AddCamera.ActiveSelf));
        Assert.Equal(1003, Scenes.sceneID);
        Assert.Empty(Scenes.sceneIDQueue);
        Assert.Equal(1, autoFightEnds);
        var ripple = stage.GetComponent<WaterWaveEffect>()!;
        Assert.True(ripple.Enabled);
        Assert.Equal(2, ripple.enableCount);                                    // 1003 shows the ripple: added, then restarted
        Assert.Equal("bg_m1001", Scenes.lastSound);
        // The switch also sets up the camera: MyCamera is added to the main camera and the field
        // of view of 45 comes from the row.
        Assert.NotNull(m.MainCamera.GetComponent<MyCamera>());
        Assert.Equal(45, m.MainCamera.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(["OnNavMeshEnd false"], ScriptCalls());
        Assert.False(Scenes.bLoadingScene);

        // The way back works because row 1003 lists 1001 in turn, and it turns the safe area on
        // again together with the root.
        Assert.True(Scenes.IsAddScene(1001));
        Assert.Equal((true, true, false), (m.CurRoot.ActiveSelf, m.SafeArea.ActiveSelf, m.AddRoot.ActiveSelf));
        Assert.Equal(1001, Scenes.sceneID);
        // Still 2: going back to a map without the ripple must not restart the effect.
        Assert.Equal(2, ripple.enableCount);                                    // 1001 has none
    }

    [Theory]
    [InlineData(1004, true)]     // shares m1001's scene: entered in place, no root changes
    [InlineData(1002, false)]    // a scene of its own that is not loaded
    [InlineData(4242, false)]    // no row
    public void Maps_that_are_not_additive_leave_every_root_as_it_was(int to, bool inPlace)
    {
        var m = LoadedMaps();
        // 1004 has the resource m1001, the scene already shown, so only the id changes. 1002 and
        // 4242 return false and leave the id at 1001.
        Assert.Equal(inPlace, Scenes.IsAddScene(to));
        Assert.Equal((true, true, false), (m.CurRoot.ActiveSelf, m.SafeArea.ActiveSelf, m.AddRoot.ActiveSelf));
        Assert.Equal(inPlace ? to : 1001, Scenes.sceneID);
    }

    [Fact]
    public void Without_the_additive_scene_or_before_any_map_nothing_is_switched_off()
    {
        var m = LoadedMaps(withAdditive: false);
        // Row 1001 does list 1003, but its scene is not loaded. The answer must be false before
        // the current root is hidden, or the player would be left with no map on show.
        Assert.False(Scenes.IsAddScene(1003));
        Assert.True(m.CurRoot.ActiveSelf && m.SafeArea.ActiveSelf);
        // 1004 would be accepted from 1001; with id 0 there is no current row to compare it with.
        Scenes.sceneID = 0;
        Assert.False(Scenes.IsAddScene(1004));
        Assert.True(m.CurRoot.ActiveSelf);
    }

    // ------------------------------------------------------------------ loading background

    private sealed class FixedDraws(params int[] values) : Random
    {
        /// <summary>
        /// Hands out the given values in turn and starts over at the end. The bounds are ignored,
        /// and only the two-argument Next is replaced, so the draw under test has to use that
        /// overload.
        /// </summary>
        private int _next;
        public override int Next(int minValue, int maxValue) => values[_next++ % values.Length];
    }

    [Theory]
    [InlineData(1, 0, "LoadingBg1")]
    [InlineData(1, 50, "LoadingBg1")]       // 5000 <= 5000
    [InlineData(1, 51, "LoadingBg2")]       // 5100 - 5000 <= 5000
    [InlineData(1, 100, "LoadingBg2")]      // 10000 - 5000 <= 5000
    [InlineData(3000, 0, "previous")]       // no row covers the level
    [InlineData(1500, 60, "HighBg2")]
    [InlineData(1500, 100, "previous")]     // the first row covering the level is used up; later rows are not visited
    public void The_background_is_drawn_once_by_weight_in_the_first_row_covering_the_level(int level, int draw, string expected)
    {
        // A draw counts in hundreds against the weights, which are taken off in turn. Level 1500
        // with draw 60 gives 6000; less 3000 leaves 3000, which fits the second weight, so
        // HighBg2. Draw 100 leaves 4000 after both weights and picks nothing.
        Globals.Instance.playerLevel = level;
        // A known name beforehand makes "nothing chosen" visible as an unchanged value.
        Scenes.loadBG = "previous";
        Scenes.random = new FixedDraws(draw);
        Scenes.GetLoadingBg();
        Assert.Equal(expected, Scenes.loadBG);
    }

    // ------------------------------------------------------------------ camera and filter

    [Theory]
    [InlineData(0, 55f)]
    [InlineData(4242, 55f)]
    [InlineData(10402, 50f)]
    [InlineData(1001, 45f)]
    public void The_camera_takes_the_maps_field_of_view_and_angles(int map, float fov)
    {
        // For 0 and 4242 there is no row, so the default of 55 applies. 10402 gets 50 although its
        // row says 45, which marks it as a special case with a fixed camera; 1001 takes its row's
        // 45.
        var m = LoadedMaps(withAdditive: false);
        var cam = m.MainCamera.GetComponent<Camera>()!;
        var follow = m.MainCamera.AddComponent<MyCamera>();
        // 7 is in no row, so finding it afterwards means that the angles were not touched.
        follow.RotateX = 7;
        follow.Distance = 0; // a map without a row leaves the distance as it was
        var player = new GameObject("player");
        Scenes.mainPlayerObj = player;
        // Shown first, so that 10402 hiding the head info is a visible change and the other maps
        // are seen to leave it on.
        HeadInfoMgr.inst.ShowAllHeadInfo(true);
        Scenes.sceneID = map;

        Scenes.SetCamera();

        Assert.Equal(fov, cam.FieldOfView);
        Assert.Equal(200f, cam.FarClipPlane);
        foreach (var hidden in new[] { "UI", "VUI", "Hidden VUI", "Indicator" }) Assert.False(cam.Sees(Layers.NameToLayer(hidden)), hidden);
        Assert.True(cam.Sees(Layers.NameToLayer("Default")));
        bool hasRow = map is 1001 or 10402;
        // Both rows have distance 12, so the fixed camera of 10402 still takes its distance from
        // the table although it takes neither angles nor target.
        Assert.Equal(map == 10402 ? 12 : hasRow ? 12 : 0, follow.Distance);
        Assert.Equal(map == 1001 ? player : null, follow.target);
        Assert.Equal(map != 10402, HeadInfoMgr.inst.layer.Visible);
        if (map == 1001)
        {
            Assert.Equal((40f, 10f, new Vector3(0, 1.5f, 0)), (follow.RotateX, follow.RotateY, follow.TargetOffset));
            var forward = cam.Transform.Forward;
            // A pitch of 40 degrees looks downward, so the forward vector's y is -sin 40, about
            // -0.643. This shows that the camera itself has turned and not just the stored angles.
            Assert.Equal(-MathF.Sin(40 * MathF.PI / 180), forward.Y, 3);
        }
        else Assert.Equal(7, follow.RotateX);     // no row and the fixed camera keep the angles
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_display_filter_culls_monsters_and_effects_and_hides_the_other_players(bool monster, bool player, bool effect)
    {
        var m = LoadedMaps(withAdditive: false);
        var cam = m.MainCamera.GetComponent<Camera>()!;
        var players = new GameObject("PlayerPoint");
        // True means hide, for all three arguments. Monsters and effects are taken out of the
        // camera's layers.
        Scenes.HideMonsterOrPlayerOrEffect(monster, player, effect);
        Assert.Equal(!monster, cam.Sees(Layers.NameToLayer("Monster")));
        Assert.Equal(!effect, cam.Sees(Layers.NameToLayer("Effect")));
        // Players are hidden by switching off the PlayerPoint object instead, so the camera must
        // go on drawing the Player layer.
        Assert.True(cam.Sees(Layers.NameToLayer("Player")));
        // Changing the filter must not bring back layers the camera leaves out for other reasons,
        // such as UI.
        Assert.False(cam.Sees(Layers.NameToLayer("UI")));
        Assert.Equal(!player, players.ActiveSelf);
        // The values are stored as passed, so a bShow flag that is true means the group is hidden.
        Assert.Equal((monster, player, effect), (Scenes.bShowMonster, Scenes.bShowPlayer, Scenes.bShowEffect));
    }

    [Fact]
    public void The_filter_starts_hiding_everything_so_a_camera_set_up_before_any_call_culls_monsters_and_effects()
    {
        // With true meaning hidden, the starting state hides all three groups until the filter is
        // first called.
        Assert.True(Scenes.bShowMonster && Scenes.bShowPlayer && Scenes.bShowEffect);
        var m = LoadedMaps(withAdditive: false);
        // Called with no filter call before it: the camera set-up has to apply the stored flags
        // itself.
        Scenes.SetCamera();
        var cam = m.MainCamera.GetComponent<Camera>()!;
        Assert.False(cam.Sees(Layers.NameToLayer("Monster")) || cam.Sees(Layers.NameToLayer("Effect")));
    }
}
