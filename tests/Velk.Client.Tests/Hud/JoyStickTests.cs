using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Tests.Actors;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.Hud;

/// <summary>The main view's movement stick (from the sample MainUI package) over the walking fixture's ground.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class JoyStickTests : IDisposable
{
    private readonly WalkFixture w = new();
    private readonly UIComponent main, move;
    private readonly JoyStick stick;
    private readonly TestAssetSource assets = new();
    private readonly List<Vector2> moves = [];
    private readonly List<(Vector3 Point, bool Task)> clicks = [];
    private int ends;

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Velk.slnx and joins the parts
    /// to it. Without such a directory it throws, so a wrong working layout is reported by name
    /// rather than as a missing file.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    public JoyStickTests()
    {
        // The overlay stays off by default, so its samples and pings do not mix into the other
        // tests; the two overlay tests switch it on themselves.
        AppConst.bFpsAndPing = false;
        var folder = RepoFile("content", "ui", "MainUI");
        UIPackage.AddPackage(UIPackage.FromJson(File.ReadAllText(Path.Combine(folder, "package.json")), f => File.ReadAllBytes(Path.Combine(folder, f))));
        main = (UIComponent)UIPackage.CreateObject("MainUI", "Main")!;
        UIStage.Inst.AddChild(main);
        move = (UIComponent)main.GetChild("move")!;
        Util.AddJoyjstick(move);
        stick = move.GameObject.GetComponent<JoyStick>()!;
        // The stick loads its tap marker from this source, where a test can also set a load to
        // never finish. The key registered next must match the path the stick requests.
        stick.assets = assets;
        assets.Assets["effect/tongyong/fx_changjing_dianjidimian"] = new GameObject("ring template");
        new GameObject("AssetPump").AddComponent<AssetPump>().source = assets;
        Messenger.AddListener<Vector2>("E_JoystickMove", m => moves.Add(m));
        Messenger.AddListener("E_JoystickEnd", () => ends++);
        Messenger.AddListener<Vector3, bool>("E_ClickMove", (p, t) => clicks.Add((p, t)));
        // ClickModel receives a count and two parallel lists, which the stub folds into one string
        // such as "9001=other,400001=npc". The other stubs record their arguments in the same way,
        // so a test can count calls or compare them.
        w.F.Lua.DoString("""
            MainCtrl = {
              ClickModel = function(n, ids, names)
                local parts = {}
                for i = 1, n do parts[#parts + 1] = tostring(ids[i]) .. "=" .. tostring(names[i]) end
                Recorder.Add("MainCtrl.ClickModel", n, table.concat(parts, ","))
              end,
              ErrorMesssage = function() Recorder.Add("MainCtrl.ErrorMesssage", nil, nil) end,
              ErrorText = function(code) Recorder.Add("MainCtrl.ErrorText", code, nil) end,
              ClickSpecialModel = function(kind, temp, uid) Recorder.Add("MainCtrl.ClickSpecialModel", kind, tostring(temp) .. "/" .. tostring(uid)) end,
            }
            Network.LowFps = function() Recorder.Add("Network.LowFps", nil, nil) end
            """);
        w.Host.Step();
        // Drops whatever was recorded during setup, so tests that expect no calls or an exact
        // count start from zero.
        Recorder.Calls.Clear();
    }

    public void Dispose() => w.Dispose();

    // panel units are stage units here: the view fills the design-sized screen
    private static Vector2 Screen(float x, float y) => UIStage.StageToScreen(new Vector2(x, y));

    /// <summary>
    /// Takes stage coordinates, converts them to screen coordinates and steps a frame, so each
    /// phase is handled on its own frame.
    /// </summary>
    private void Touch(int id, TouchPhase phase, float x, float y)
    {
        w.Host.Input.Touch(id, phase, Screen(x, y));
        w.Host.Step();
    }

    private UIButton Knob => (UIButton)move.GetChild("joystick")!;

    [Fact]
    public void The_knob_stops_at_its_radius_while_the_drag_reports_the_raw_offset_and_the_release_eases_it_home()
    {
        var m = stick.joystick!;
        Assert.Equal((170f, 1130f), (m.centerX, m.centerY));
        // The press lands exactly on the centre, so the offset is zero and no move is reported.
        Touch(1, TouchPhase.Began, 170, 1130);
        Assert.Empty(moves);
        Assert.Equal(90f, m.gLoader!.Rotation, 3);
        Assert.True(m.gLoader.Visible);
        Assert.True(Knob.Selected);
        Assert.Equal(0.5f, Knob.Alpha);

        Touch(1, TouchPhase.Moved, 370, 1130);
        // The event carries the full drag of 200, while the knob stops at the radius of 75: 170 +
        // 75 = 245.
        Assert.Equal([new Vector2(200, 0)], moves);
        Assert.Equal((245f, 1130f), (Knob.X, Knob.Y));
        Assert.Equal(90f, m.gLoader.Rotation, 3);
        Assert.Equal(1f, Knob.Alpha);
        Assert.False(stick.bClick);

        // diagonal: each axis stops at its share of the radius
        Touch(1, TouchPhase.Moved, 270, 1030);
        Assert.Equal(new Vector2(100, -100), moves[^1]);
        // Stage y grows downwards, so a drag up and to the right has the angle -45 degrees. The
        // arrow is turned a further 90, which gives 45, just as the drag to the right gave 0 + 90
        // = 90.
        Assert.Equal(45f, m.gLoader.Rotation, 3);
        // 75 times the cosine of 45 degrees is about 53, so the knob rests near (223, 1077).
        Assert.Equal(170f + 75f * MathF.Cos(-MathF.PI / 4), Knob.X, 2);
        Assert.Equal(1130f + 75f * MathF.Sin(-MathF.PI / 4), Knob.Y, 2);

        Touch(1, TouchPhase.Ended, 270, 1030);
        Assert.Equal(1, ends);
        Assert.True(stick.bClick);
        Assert.False(m.gLoader.Visible);
        Assert.Equal(0.35f, m.bg!.Alpha);
        // -1 marks that no touch is tracked, so the next press can take the stick.
        Assert.Equal(-1, m.touchID);
        // Leaves the return tween time to finish; the knob is deselected and the tween reference
        // cleared by then.
        w.Host.Run(25);
        Assert.Equal((170f, 1130f), (Knob.X, Knob.Y));
        Assert.False(Knob.Selected);
        Assert.Null(m.tweener);
        // the drag's end over the scene is not a tap
        Assert.Empty(clicks);
    }

    [Fact]
    public void Only_the_tracked_touch_moves_and_ends_the_stick()
    {
        Touch(1, TouchPhase.Began, 170, 1130);
        // a second finger on the stick area is not tracked; its moves and its end change nothing
        Touch(2, TouchPhase.Began, 200, 1200);
        Touch(2, TouchPhase.Moved, 300, 1200);
        Touch(2, TouchPhase.Ended, 300, 1200);
        Assert.Empty(moves);
        Assert.Equal(0, ends);
        Assert.Equal(1, stick.joystick!.touchID);
        // From the centre at y 1130 to 1000 is an offset of -130, which is up on the screen and
        // makes the mover walk along +z.
        Touch(1, TouchPhase.Moved, 170, 1000);
        Assert.Equal([new Vector2(0, -130)], moves);
        Touch(1, TouchPhase.Ended, 170, 1000);
        Assert.Equal(1, ends);
        // the mover heard the stick: pushed up, it walks away from the camera
        Assert.Equal(new Vector3(0, 0, 1), w.Mover.moveDirection);
    }

    /// <summary>
    /// Computes the world point a tap should report, using the Ground layer alone. It asserts that
    /// the ray hits, so a camera pointing past the ground fails here and not in a later comparison.
    /// </summary>
    private Vector3 GroundUnder(float x, float y)
    {
        var s = Screen(x, y);
        Assert.True(Physics.Raycast(Camera.Main!.ScreenPointToRay(new Vector3(s.X, s.Y, 0)), out var hit, 200f, Layers.GetMask("Ground")));
        return hit.Point;
    }

    private void Tap(float x, float y, int id = 0)
    {
        Touch(id, TouchPhase.Began, x, y);
        Touch(id, TouchPhase.Ended, x, y);
    }

    [Fact]
    public void A_ground_tap_walks_there_with_the_marker_and_taps_on_the_view_or_dragged_ones_do_not()
    {
        Tap(375, 500);
        var point = GroundUnder(375, 500);
        Assert.Equal([(point, false)], clicks);
        // The agent being enabled shows that the mover took up the click event, beyond the stick
        // having sent it.
        Assert.True(w.Agent.Enabled);
        // the marker arrives on a later frame at the tapped point and hides 1.5 s later
        w.Host.Run(2);
        Assert.True(stick.clickFx.IsAlive() && stick.clickFx!.ActiveSelf);
        Assert.Equal(point, stick.clickFx.Transform.Position);
        // At 60 frames a second 1.5 s is about 90 frames, so a limit of 200 is enough for the
        // marker to hide.
        w.StepUntil(() => !stick.clickFx.ActiveSelf, 200);

        clicks.Clear();
        var task = (UIButton)main.GetChild("btnTask")!;
        // The centre of the button in stage coordinates. A touch there belongs to the view, so it
        // must not reach the ground behind it.
        var on = task.LocalToGlobal(new Vector2(task.Width / 2, task.Height / 2));
        Tap(on.X, on.Y);
        Touch(3, TouchPhase.Began, 375, 500);
        // Moving 40 units between press and release turns the tap into a drag.
        Touch(3, TouchPhase.Moved, 375, 540);
        Touch(3, TouchPhase.Ended, 375, 540);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Taps_go_on_while_the_marker_never_arrives_and_start_no_second_load()
    {
        // The request stays open through all three taps. Each tap still sends its move, and the
        // pending load is not asked for again.
        assets.Modes["effect/tongyong/fx_changjing_dianjidimian"] = TestAssetSource.Mode.Never;
        Tap(375, 500);
        Tap(375, 700);
        Tap(375, 800);
        Assert.Equal(3, clicks.Count);
        Assert.Single(assets.Requests, r => r == "effect/tongyong/fx_changjing_dianjidimian");
    }

    [Fact]
    public void Taps_are_off_from_a_scene_change_to_the_scene_loaded_and_in_a_spirit_pond_map()
    {
        // (the bus's scene change would also take the local player down with the registry)
        stick.OnChangeScene(1002);
        Tap(375, 500);
        Assert.Empty(clicks);
        stick.OnLoadSceneEnd();
        Globals.Instance.curSceneType = EnumType.SceneType.LingChiScene;
        Tap(375, 500);
        Assert.Empty(clicks);
        // Two taps have been refused by now but only one error text was sent: the scene change
        // refuses silently, the spirit pond map with a message.
        Assert.Equal(1, ScriptProbe.Count("MainCtrl.ErrorText"));
        Globals.Instance.curSceneType = EnumType.SceneType.None;
        Tap(375, 500);
        Assert.Single(clicks);
    }

    [Fact]
    public void During_a_task_walk_the_first_tap_warns_and_a_second_within_3_s_walks()
    {
        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, 12), true);
        // The broadcast also reaches this class's own listener, so the task walk's entry is
        // removed before the taps are counted.
        clicks.Clear();
        Tap(375, 500);
        Assert.Empty(clicks);
        Assert.Equal(1, ScriptProbe.Count("MainCtrl.ErrorMesssage"));
        Tap(375, 500);
        Assert.Single(clicks);
        // The confirmed tap is sent as an ordinary walk, with the task flag off.
        Assert.False(clicks[0].Task);

        Messenger.Broadcast("E_ClickMove", new Vector3(0, 0, 19), true);
        clicks.Clear();
        Tap(375, 500);
        // 200 frames are about 3.3 s, past the 3 s window, so the next tap counts as a first one
        // again and warns.
        w.Host.Run(200);
        Assert.True(w.Agent.Enabled, "the task walk goes on");
        Tap(375, 500);
        Assert.Empty(clicks);
        // One warning came from the first task walk and two from the second.
        Assert.Equal(3, ScriptProbe.Count("MainCtrl.ErrorMesssage"));
    }

    /// <summary>
    /// Builds a unit that a tap can hit: the layer makes it selectable by the ray, and the tag
    /// decides which side it is on. The object's name doubles as headName, which lets a test find
    /// the object again by the name it expects in the result. Step a frame before tapping.
    /// </summary>
    private GameObject Unit<T>(string layer, Vector3 at, long uid, int tempID, string name, EnumType.ObjectType kind, string tag = "Friend") where T : Unit, new()
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer), Tag = tag };
        go.Transform.Position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0, 1, 0);
        var u = go.AddComponent<T>();
        u.uid = uid;
        u.tempID = tempID;
        u.headName = name;
        u.objectType = kind;
        return go;
    }

    [Fact]
    public void A_tap_on_players_and_characters_names_those_around_the_hit_nearest_first()
    {
        var point = GroundUnder(375, 500);
        // the search goes round the hit character: other sides within 1 unit, nearest first
        Unit<Player>("Player", point, 9000, 0, "tapped", EnumType.ObjectType.PLAYER);
        // The expected list follows from these four: "other" at 0.4 and "npc" at 0.9 lie within 1
        // unit and are on another side. "far" stands at 3, and "dead" is near enough at 0.5 but
        // carries the Untagged tag.
        Unit<Npc>("Npc", point + new Vector3(0.9f, 0, 0), 5001, 400001, "npc", EnumType.ObjectType.NPC, "Enmity");
        Unit<Player>("Player", point + new Vector3(0.4f, 0, 0), 9001, 0, "other", EnumType.ObjectType.PLAYER, "Enmity");
        Unit<Player>("Player", point + new Vector3(3f, 0, 0), 9002, 0, "far", EnumType.ObjectType.PLAYER, "Enmity");
        Unit<Player>("Player", point + new Vector3(-0.5f, 0, 0), 9003, 0, "dead", EnumType.ObjectType.PLAYER, "Untagged");
        w.Host.Step();
        Tap(375, 500);
        var call = Assert.Single(Recorder.Calls, c => c.Name == "MainCtrl.ClickModel");
        Assert.Equal(2L, Convert.ToInt64(call.Args[0]));
        Assert.Equal("9001=other,400001=npc", call.Args[1]);
        Assert.Empty(clicks);

        // nobody around: no script call
        Recorder.Calls.Clear();
        // Only the tapped player remains. Destroy takes effect with the next step, so the tap has
        // to come after it.
        foreach (var n in new[] { "npc", "other", "far", "dead" }) GameObject.Destroy(GameObject.Find(n)!);
        w.Host.Step();
        Tap(375, 500);
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void A_tap_on_a_building_names_the_unit_of_its_parent()
    {
        var point = GroundUnder(375, 500);
        var root = new GameObject("tower");
        var unit = root.AddComponent<Monster>();
        (unit.uid, unit.tempID, unit.objectType) = (88, 250001, EnumType.ObjectType.BUILD_MONSTER);
        // The collider and the Build layer are on the child while the Monster component is on the
        // root, so the ids can be found only by going up from the object that was hit.
        var body = new GameObject("body") { Layer = Layers.NameToLayer("Build") };
        body.Transform.SetParent(root.Transform, false);
        root.Transform.Position = point;
        var box = body.AddComponent<BoxCollider>();
        // Centred on the ground point, the box reaches 2 units above it, so the ray meets the
        // building before the ground.
        box.Size = new Vector3(2, 4, 2);
        w.Host.Step();
        Tap(375, 500);
        var call = Assert.Single(Recorder.Calls, c => c.Name == "MainCtrl.ClickSpecialModel");
        Assert.Equal((long)EnumType.ObjectType.BUILD_MONSTER, Convert.ToInt64(call.Args[0]));
        Assert.Equal("250001/88", call.Args[1]);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_overlay_counts_slow_samples_and_tells_the_scripts_on_the_301st_unless_151_good_ones_came()
    {
        AppConst.bFpsAndPing = true;
        Util.SetQualityLevel(1);
        // 10 frames a second: every half second a slow sample; the 300th does not tell, the 301st does
        int frames = 0;
        while (stick.m_lowFpsCount < 300 && frames++ < 5000) w.Host.Step(0.1f);
        // A sample takes five frames of 0.1 s, so 300 samples need about 1500 frames. The cap of
        // 5000 ends the loops if the counter stops rising.
        Assert.Equal(0, ScriptProbe.Count("Network.LowFps"));
        while (stick.m_lowFpsCount == 300 && frames++ < 5000) w.Host.Step(0.1f);
        Assert.Equal(1, ScriptProbe.Count("Network.LowFps"));
        Assert.Equal((0, 0), (stick.m_lowFpsCount, stick.m_normalFpsCount));
        var fps = (UITextField)move.GetChild("outTxt0")!;
        Assert.StartsWith("fps: ", fps.Text);
        Assert.Equal(10f, stick.m_fps, 0);
        Assert.True(fps.Color.X > fps.Color.Y, "slow frame rates show red");

        // good samples in between reset the count before it gets there
        stick.m_lowFpsCount = 250;
        stick.m_normalFpsCount = 150;
        // 40 frames are 0.67 s and hold one half-second sample. It raises the good count from 150
        // to 151, which clears both counters, including the 250 slow samples.
        w.Host.Run(40, 1f / 60f);
        Assert.Equal((0, 0), (stick.m_lowFpsCount, stick.m_normalFpsCount));
    }

    [Fact]
    public void The_ping_is_timed_in_unscaled_time_and_shown_by_its_colour_and_nothing_runs_with_the_switch_off()
    {
        AppConst.bFpsAndPing = false;
        // More than 6 s pass, longer than the 3 s between pings, and the timer has still not been
        // set.
        w.Host.Run(400);
        Assert.Equal(0f, stick.m_lastTimer_ping);
        Assert.Equal("", ((UITextField)move.GetChild("outTxt0")!).Text);
        Assert.Equal("", ((UITextField)move.GetChild("outTxt1")!).Text);

        AppConst.bFpsAndPing = true;
        // Slowed game time separates the two clocks: 15 frames are 250 ms of real time but only
        // about 62 ms of scaled time.
        Time.TimeScale = 0.25f;
        w.Host.Step();
        float sent = stick.m_lastTimer_ping;
        Assert.Equal(Time.UnscaledTime, sent);
        w.Host.Run(15);
        Messenger.Broadcast("E_ReceivePingPong");
        var ping = (UITextField)move.GetChild("outTxt1")!;
        Assert.Equal("ping: 250", ping.Text);
        Assert.True(ping.Color.X > 0.9f && ping.Color.Y > 0.8f, "a ping between 200 and 500 ms is yellow");
        // Together with the 15 frames before, this is about 3.4 s of real time but under 0.9 s of
        // scaled time, so a timer on game time would not have sent again.
        w.Host.Run(190);
        Assert.True(stick.m_lastTimer_ping > sent, "the next ping goes 3 s of real time later");
    }

    [Fact]
    public void Attaching_twice_keeps_one_stick_and_detaching_disconnects_it_for_good()
    {
        Util.AddJoyjstick(move);
        Assert.Single(move.GameObject.GetComponents<JoyStick>());
        Util.RemoveJoyjstick(move);
        Assert.False(stick.startPing);
        Tap(375, 500);
        Touch(1, TouchPhase.Began, 170, 1130);
        Touch(1, TouchPhase.Moved, 370, 1130);
        Assert.Empty(clicks);
        Assert.Empty(moves);
        Util.AddJoyjstick(move);
        // The stick keeps no joystick model even after attaching again, so a detached view does
        // not come back to life through the same call.
        Assert.Null(stick.joystick);
    }
}
