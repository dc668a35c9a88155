/*
 * Tests the skill buttons' aiming sticks, from the indicator's geometry to the cast on release.
 * The constructor loads skill rows and script stubs into Lua, registers the indicator templates,
 * opens the MainUI view and builds a local player with a mover and an animation controller. Stick
 * attaches a SkillJoyStick to a button and waits for its indicator; tests then press, move and
 * release it, by touch input or by calling the handlers directly. Results are read from events,
 * which lists messenger broadcasts in order, and from Recorder, which holds the script calls.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Hud;

[Collection(ProcessWideCollection.Name)]
public sealed class SkillStickTests : IDisposable
{
    private readonly HudFixture f = new();
    private readonly UIComponent panel;
    private readonly GameObject me;
    private readonly MainPlayerMoveCtrl mover;
    private readonly BaseAniController ctrl;
    private readonly List<string> events = [];
    /// <summary>
    /// Every subscription with its event name, so Dispose can remove exactly what Listen added.
    /// </summary>
    private readonly List<(string, Delegate)> listeners = [];

    public SkillStickTests()
    {
        // Lengths in these rows are thousandths of a unit, so a distance of 8000 is 8. The first
        // number of area_shower1_parameter is the main radius. TP and JOB are plain globals that
        // the stubs read at call time, so a test can change them between press and release.
        f.Objects.Lua.DoString("""
            Tables.skillData = {
              [1011] = { distance = 8000, point_mode = "normal_attack", area_shower = "fx_zhishiqi_1", area_shower1_parameter = "[8000,1500]" },
              [1012] = { point_mode = "area_point", area_shower = "fx_zhishiqi_2", area_shower1_parameter = "[3000,2000]" },
              [1013] = { distance = 8000, point_mode = "target_point", area_shower = "fx_zhishiqi_0", area_shower1_parameter = "[8000]" },
              [1014] = { point_mode = "no_lookat", area_shower = "hide_shower", area_shower1_parameter = "[3000]", cost_tp_value = 20 },
              [3000] = { point_mode = "area_point", area_shower = "fx_zhishiqi_3", area_shower1_parameter = "[10000,1200]", cost_tp_value = 50 },
              [6001] = { type_1st = 4, buff_id = 7001, point_mode = "target_point", area_shower = "fx_zhishiqi_0", area_shower1_parameter = "[8000]", distance = 8000 },
              [6002] = { type_1st = 4, buff_id = 7001, point_mode = "area_point", area_shower = "fx_zhishiqi_2", area_shower1_parameter = "[3000,2000]" },
              [7000] = { point_mode = "normal_attack", area_shower = "empty" },
            }
            Tables.buff_serviceData = { [7001] = { group = 7001 } }
            TP, JOB = 100, 2
            PlayerInfoManager = { GetMainPlayerTP = function() return TP end, GetMainPlayerJob = function() return JOB end }
            QueTextCtrl = { UpdateContent = function(x) Recorder.Add("tip", x, nil) end }
            MainCtrl = {
              IsShowCompSkillCancel = function(b) Recorder.Add("cancelShown", b, nil) end,
              SetCompSkillCancelState = function(n) Recorder.Add("cancelState", n, nil) end,
              RequireUseSoulSkill = function(slot, uid, angle, p) Recorder.Add("soul", slot, uid .. "@" .. string.format("%.2f,%.2f", p.x, p.z)) end,
            }
            """);
        // The component types are registered before the template files are read, since the
        // templates are built from them.
        Velk.Client.Boot.ClientComponents.Register(World.Current!.Components);
        foreach (var name in new[] { "fx_zhishiqi_0", "fx_zhishiqi_1", "fx_zhishiqi_2", "fx_zhishiqi_3", "hide_shower" })
        {
            var bytes = File.ReadAllBytes(HudFixture.ContentPath("effect", "tongyong", name + ".template.json"));
            var template = TemplateReader.Read(bytes, name)!;
            // the materials live in bundles of their own: the parts get a plain one here
            foreach (var r in template.GetComponentsInChildren<Renderer>(true)) r.SharedMaterial = new Material(Shader.Unlit);
            // The key has to be this folder plus the area_shower name of the row, or the stick's
            // indicator is not found.
            f.Objects.Assets.Assets["effect/tongyong/" + name] = template;
        }
        UIPackage.AddPackage(UIPackage.FromFolder(HudFixture.ContentPath("ui", "MainUI")));
        panel = (UIComponent)UIPackage.CreateObject("MainUI", "Main")!;
        UIStage.Inst.AddChild(panel);

        var data = f.Objects.Objects.mainPlayerData;
        me = new GameObject("me");
        data.mySelf = me;
        mover = me.AddComponent<MainPlayerMoveCtrl>();
        // The animation controller sits on a child and the mover on the root, so code that starts
        // from the player object has to look below it for the controller.
        var model = new GameObject("model");
        model.Transform.SetParent(me.Transform, false);
        ctrl = model.AddComponent<MainPlayerAniController>();
        f.Host.Step();

        Listen("E_SkillButtonDown", (Callback<int>)(i => events.Add("down " + i)));
        Listen("E_JoystickEnd", (Callback)(() => events.Add("joystickEnd")));
        Listen("E_SkillJoystickMoveEnd", (Callback<Vector3, bool>)((p, b) => events.Add($"moveEnd {p.X:0.00},{p.Z:0.00} {b}")));
        Listen("E_SetTarget", (Callback<long, GameObject>)((u, _) => events.Add("setTarget " + u)));
        Listen("E_ChangeTarget", (Callback<GameObject>)(g => events.Add("changeTarget " + (g?.Name ?? "none"))));
        Recorder.Calls.Clear();
    }

    /// <summary>
    /// AddListener is typed by its callback, so the delegate is matched to its concrete type first.
    /// A new signature needs a case here and the matching one in Dispose.
    /// </summary>
    private void Listen(string name, Delegate d)
    {
        switch (d)
        {
            case Callback c: Messenger.AddListener(name, c); break;
            case Callback<int> c: Messenger.AddListener(name, c); break;
            case Callback<GameObject> c: Messenger.AddListener(name, c); break;
            case Callback<long, GameObject> c: Messenger.AddListener(name, c); break;
            case Callback<Vector3, bool> c: Messenger.AddListener(name, c); break;
        }
        listeners.Add((name, d));
    }

    public void Dispose()
    {
        foreach (var (name, d) in listeners)
            switch (d)
            {
                case Callback c: Messenger.RemoveListener(name, c); break;
                case Callback<int> c: Messenger.RemoveListener(name, c); break;
                case Callback<GameObject> c: Messenger.RemoveListener(name, c); break;
                case Callback<long, GameObject> c: Messenger.RemoveListener(name, c); break;
                case Callback<Vector3, bool> c: Messenger.RemoveListener(name, c); break;
            }
        f.Dispose();
    }

    private UIComponent Btns => (UIComponent)((UIComponent)panel.GetChild("skills")!).GetChild("btns")!;
    private UIComponent Button(string name) => (UIComponent)Btns.GetChild(name)!;

    /// <summary>
    /// Attaches the stick and returns it with its indicator loaded. The skill needs a row: without
    /// one the component is removed and there is nothing to return.
    /// </summary>
    private SkillJoyStick Stick(string button, int index, int skill)
    {
        var view = Button(button);
        Util.AddSkillJoyjstick(view, index, skill);
        f.Steps(2); // the indicator template arrives on the next frame
        return view.GameObject.GetComponent<SkillJoyStick>()!;
    }

    /// <summary>
    /// Script numbers can arrive as different numeric types, so they are compared as
    /// culture-independent text.
    /// </summary>
    private List<string> Tips() => Recorder.Calls.Where(c => c.Name == "tip").Select(c => Convert.ToString(c.Args[0], System.Globalization.CultureInfo.InvariantCulture)!).ToList();

    private GameObject Monster(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "Enmity", Layer = Layers.NameToLayer("Monster") };
        go.Transform.Position = at;
        var u = go.AddComponent<Monster>();
        u.uid = 500;
        return go;
    }

    // ---------- indicator parameters and geometry ----------

    [Theory]
    [InlineData("[3000,2000,1500]", 3f, new float[] { 2f, 1.5f }, 0)]
    [InlineData("[abc]", 0f, new float[0], 1)]
    [InlineData("", 0f, new float[0], 1)]
    [InlineData("[1000, 2.5e3 ,x]", 1f, new float[] { 2.5f, 0f }, 1)]
    [InlineData("[1000,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18]", 1f, new float[] { 0.001f, 0.002f, 0.003f, 0.004f, 0.005f, 0.006f, 0.007f, 0.008f, 0.009f, 0.01f, 0.011f, 0.012f, 0.013f, 0.014f, 0.015f }, 0)]
    public void Indicator_parameters_are_read_from_the_row(string text, float radius, float[] rest, int reports)
    {
        var fx = new GameObject("fx").AddComponent<SkillJoyStickEffect>();
        var row = new LuaTable { ["area_shower1_parameter"] = text };
        // The first number becomes MainRadius and the others the returned array, all divided by
        // 1000: "[3000,2000,1500]" gives 3 and {2, 1.5}. An entry that is not a number counts as 0
        // and shows one tip. The row with 19 numbers keeps the radius and 15 more without any tip.
        var got = fx.GetSkillParams(row);
        Assert.Equal(radius, fx.MainRadius, 4);
        Assert.Equal(rest, got, new FloatNear());
        Assert.Same(got, fx.Params);
        Assert.Equal(reports, Tips().Count);
    }

    [Fact]
    public void Without_a_row_the_radius_is_zero_and_two_zeros_follow_and_a_long_text_is_cut()
    {
        var fx = new GameObject("fx").AddComponent<SkillJoyStickEffect>();
        Assert.Equal([0f, 0f], fx.GetSkillParams(null));
        Assert.Equal(0f, fx.MainRadius);
        var digits = "[1000," + string.Join(",", Enumerable.Repeat("2000", 100)) + "]";
        var got = fx.GetSkillParams(new LuaTable { ["area_shower1_parameter"] = digits });
        Assert.Equal(SkillJoyStickEffect.MaxParams - 1, got.Length);
        // 2000 reads as 2. Zero is accepted as well but nothing between, so a number cut in half,
        // such as 20 giving 0.02, would fail.
        Assert.True(got.All(v => v is 2f or 0f));
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Nearly equal floats must not get different hashes, hence the constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f)]    // camera along +z: right on screen is +x
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f)]   // up on screen (y negative) is away from the camera
    [InlineData(90f, 1f, 0f, 0f, 0f, -1f)]  // camera along +x: right on screen is -z
    public void The_stick_offset_turns_into_a_ground_direction_relative_to_the_camera(float yaw, float x, float y, float ex, float ey, float ez)
    {
        // The camera is also pitched by 45 degrees. The expected directions have y 0 and length 1,
        // so only the yaw may influence the result.
        f.Camera.Transform.EulerAngles = new Vector3(45, yaw, 0);
        var fx = new GameObject("fx").AddComponent<SkillJoyStickEffect>();
        var d = fx.GetRotation(new Vector2(x, y));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), d) < 1e-4f, d.ToString());
    }

    [Theory]
    [InlineData(47f, 47f, 0f, 0f)]
    [InlineData(111f, 47f, 0.95f, 0f)]
    [InlineData(200f, 47f, 0.95f, 0f)]      // beyond the span it stays on the edge
    [InlineData(47f, -20f, 0f, 0.95f)]      // knob up: away from the camera
    public void The_spot_follows_the_knob_within_the_circle(float kx, float ky, float right, float away)
    {
        f.Camera.Transform.EulerAngles = new Vector3(45, 0, 0);
        var stick = Stick("btnSkill2", 2, 1012);
        var fx = (SkillJoyStickEffect2)stick.SkillJoyStickEffect!;
        // No press happens in this test, so the indicator is switched on by hand.
        fx.GameObject.SetActive(true);
        fx.Controll!.SetPosition(kx, ky);
        // The argument is zero and the spot still moves, because it is worked out from the knob's
        // position.
        fx.OnMove(Vector2.Zero);
        var spot = fx.IndicatorInside!.Position - me.Transform.Position;
        // The knob rests at 47, and 111 is 64 away, where the spot reaches 0.95 of the radius:
        // 0.95 * 3 = 2.85 units. At 200, or at -20 on the other axis, the offset is larger and the
        // result the same.
        var expected = new Vector3(right, 0, away) * 3f;
        Assert.True(Vector3.Distance(expected, spot with { Y = 0 }) < 1e-3f, spot.ToString());
        // The end of the drag fixes the target point, which must equal the spot shown last.
        fx.OnEnd(Vector2.Zero);
        Assert.Equal(fx.IndicatorInside.Position, fx.GetTargetPos());
    }

    [Theory]
    [InlineData("btnSkill1", 1011, 0.79607844f, 0.003921569f)]
    [InlineData("btnSkill5", 3000, 1f, 0f)]
    [InlineData("btnSkill2", 1012, 0.79607844f, 0.003921569f)]
    public void Cancelling_tints_the_indicator_and_leaving_the_area_tints_it_white(string button, int skill, float r, float g)
    {
        var stick = Stick(button, 1, skill);
        var circle = stick.SkillJoyStickEffect!.MainCircle!.Find("scale")!.GameObject.GetComponentInChildren<Renderer>(true)!;
        stick.SetCompSkillCancel(true, 1);
        var tint = circle.Material!.GetColor(SkillJoyStickEffect.TintProperty);
        // The dark red is 203/255 and 1/255; the indicator of skill 3000 uses pure red instead.
        Assert.Equal((r, g, 0f), (tint.R, tint.G, tint.B));
        stick.SetCompSkillCancel(true, 0);
        Assert.Equal(new Color(1, 1, 1, 1), circle.Material!.GetColor(SkillJoyStickEffect.TintProperty));
        // Attaching the stick records the first cancelShown call, so it is skipped. Both later
        // calls pass true: leaving the area changes the tint but keeps the cancel area on view.
        Assert.Equal([true, true], Recorder.Calls.Where(c => c.Name == "cancelShown").Skip(1).Select(c => (bool)c.Args[0]!));
    }

    // ---------- press, drag, release ----------

    [Fact]
    public void Touching_a_button_aims_and_releasing_casts_through_its_button_index()
    {
        var stick = Stick("btnSkill1", 1, 1011);
        var fx = stick.SkillJoyStickEffect!;
        // The indicator hangs under the player object, so it moves along, and it stays hidden
        // until a press.
        Assert.Same(me.Transform, fx.Transform.Parent);
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Equal(8f, fx.Distance);
        Assert.Equal(8f, fx.MainRadius);

        var touch = Button("btnSkill1").GetChild("joystick_touch")!;
        var at = ClientWorld.Screen(touch);
        f.Host.Input.Touch(0, TouchPhase.Began, at);
        f.Host.Step();
        Assert.True(fx.GameObject.ActiveSelf);
        var isShow = ((UIComponent)Button("btnSkill1").GetChild("joystick")!).GetController("isShow")!;
        Assert.Equal(1, isShow.SelectedIndex);
        // 200 pixels are far beyond the knob's travel, so the clamp is reached.
        f.Host.Input.Touch(0, TouchPhase.Moved, at + new Vector2(200, 0));
        f.Host.Step();
        var knob = ((UIComponent)Button("btnSkill1").GetChild("joystick")!).GetChild("joystick_center")!;
        Assert.True(knob.X - 47 <= 65.01f); // the knob's travel is clamped
        Assert.True(fx.JoyStickIsMove);
        f.Host.Input.Touch(0, TouchPhase.Ended, at + new Vector2(200, 0));
        f.Host.Step();
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Equal(0, isShow.SelectedIndex);
        Assert.Contains("down 1", events);
        Assert.Contains(events, e => e.StartsWith("moveEnd ") && e.EndsWith(" True"));
        // The walk is stopped before the cast is announced; listeners to the button event can
        // count on that order.
        Assert.True(events.IndexOf("joystickEnd") < events.IndexOf("down 1"));
        f.Steps(30);
        Assert.Equal(new Vector2(47, 47), knob.Position); // back at rest after the return tween
    }

    [Fact]
    public void Releasing_over_the_cancel_area_neither_turns_nor_casts()
    {
        var stick = Stick("btnSkill1", 1, 1011);
        var area = ((UIComponent)panel.GetChild("skills")!).GetChild("compSkillCancel")!;
        stick.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        // The area is tested in screen coordinates, so its corner is converted from the
        // component's own space.
        var over = area.LocalToScreen(new Vector2(area.Width, area.Height)); // its far corner counts
        stick.OnJoystickMove(over, new Vector2(10, -200));
        Assert.True(stick.SkillIsCancel);
        stick.OnJoystickEnd(over, new Vector2(10, -200));
        // A cancelled release leaves out both the turn and the button event.
        Assert.Empty(events.Where(e => e.StartsWith("down") || e.StartsWith("moveEnd")));
        Assert.False(stick.SkillIsCancel);
        // The cancel state sent to the scripts goes back to 0, so the area is not left highlighted
        // for the next press.
        Assert.Equal(0, Recorder.Calls.Last(c => c.Name == "cancelState").Args[0] is long l ? l : 0);
    }

    [Fact]
    public void Release_by_point_mode()
    {
        var data = f.Objects.Objects.mainPlayerData;
        // target_point without anything in range casts nothing
        var target = Stick("btnSkill3", 3, 1013);
        target.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        // The row asks for a target and none exists in this scene, so the release ends without a
        // button event.
        target.OnJoystickEnd(Vector2.Zero, Vector2.Zero);
        Assert.DoesNotContain("down 3", events);

        // no_lookat drops the selection, sends no turn and still casts
        var noLook = Stick("btnSkill4", 4, 1014);
        // A selection is set beforehand so that clearing it can be seen in the data as well as in
        // the event.
        data.selectUid = 9;
        data.selectObj = new GameObject("sel");
        events.Clear();
        noLook.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        // the hidden shower keeps its stick ring hidden while aiming
        Assert.Equal(0, ((UIComponent)Button("btnSkill4").GetChild("joystick")!).GetController("isShow")!.SelectedIndex);
        noLook.OnJoystickEnd(Vector2.Zero, Vector2.Zero);
        Assert.Equal((0L, (GameObject?)null), (data.selectUid, data.selectObj));
        Assert.Contains("setTarget 0", events);
        Assert.DoesNotContain(events, e => e.StartsWith("moveEnd"));
        Assert.Contains("down 4", events);

        // area_point stores the aimed point for the skill's effects
        var area = Stick("btnSkill2", 2, 1012);
        area.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        var aim = area.SkillJoyStickEffect!;
        ((SkillJoyStickEffect2)aim).Controll!.SetPosition(111, 47);
        aim.OnMove(Vector2.Zero);
        area.OnJoystickEnd(Vector2.Zero, Vector2.Zero);
        // The point is stored under the player's uid 77 and the skill number, where the skill's
        // effects look it up after the button event.
        Assert.Equal(aim.GetTargetPos(), ctrl.SkillDataCache.GetSkillTargetPos(77, 1012, false));
        Assert.Contains("down 2", events);
    }

    [Fact]
    public void A_soul_release_requests_through_the_scripts_with_the_aimed_or_own_point()
    {
        // Away from the origin, so the player's own point cannot be mistaken for a zero vector.
        me.Transform.Position = new Vector3(1, 0, 2);
        var soul = Stick("btnSoul", 6, 6002);
        // Slot 6 is stored as -6, which keeps soul buttons apart from normal ones; the script call
        // below gets the positive slot again.
        Assert.Equal(-6, soul.btnIndex);
        soul.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        var aim = (SkillJoyStickEffect2)soul.SkillJoyStickEffect!;
        aim.Controll!.SetPosition(111, 47);
        aim.OnMove(Vector2.Zero);
        soul.OnJoystickEnd(Vector2.Zero, Vector2.Zero);
        var p = aim.GetTargetPos();
        var call = Recorder.Calls.Single(c => c.Name == "soul");
        Assert.Equal(6L, call.Args[0]);
        // The 0 before the @ is the target uid, as nothing is selected; after it come x and z of
        // the aimed point.
        Assert.Equal(FormattableString.Invariant($"0@{p.X:0.00},{p.Z:0.00}"), call.Args[1]);
        Assert.DoesNotContain(events, e => e.StartsWith("down"));
        Assert.DoesNotContain("joystickEnd", events);
        // A soul skill's point is kept under 7001, the number from its buff, and not under skill
        // 6002.
        Assert.Equal(p, ctrl.SkillDataCache.GetSkillShenGeTargetPos(77, 7001, false));

        Recorder.Calls.Clear();
        var plain = Stick("btnSoul", 6, 6001);
        // Called without any aiming, so the request falls back to the player's own position (1,
        // 2).
        plain.RequireUseSoulSkill();
        Assert.Equal("0@1.00,2.00", Recorder.Calls.Single(c => c.Name == "soul").Args[1]);
    }

    [Fact]
    public void Refused_presses_show_their_tips_and_an_empty_shower_only_shows_its_object()
    {
        var stick = Stick("btnSkill5", 5, 3000);
        // Each refusal is set up alone and undone before the next: grayed buttons, then the
        // visible mask, then too little TP.
        Btns.Grayed = true;
        stick.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        Btns.Grayed = false;
        Btns.GetChild("mask2")!.Visible = true;
        stick.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        Btns.GetChild("mask2")!.Visible = false;
        f.Objects.Lua.DoString("TP = 10");
        stick.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        // Three presses were refused but only two tips came, so one refusal is silent. The last
        // tip depends on the job: 50738 for JOB 2 here, 50739 for JOB 3 below.
        Assert.Equal(["41683", "50738"], Tips());
        Assert.False(stick.SkillJoyStickEffect!.GameObject.ActiveSelf);

        // enough TP at the press, not at the release: the job's tip again and nothing cast
        f.Objects.Lua.DoString("TP = 100");
        stick.OnJoystickBegin(Vector2.Zero, Vector2.Zero);
        // The cost of 50 is checked again on release, so 10 TP stops the cast although the press
        // was accepted with 100.
        f.Objects.Lua.DoString("TP = 10 JOB = 3");
        stick.OnJoystickEnd(Vector2.Zero, Vector2.Zero);
        Assert.Equal("50739", Tips().Last());
        Assert.DoesNotContain("down 5", events);
    }

    // ---------- script calls ----------

    [Fact]
    public void Script_calls_attach_again_detach_and_answer_without_a_stick()
    {
        var view = Button("btnSkill1");
        Assert.False(Util.IsAttack(view));
        Assert.False(Util.IsAttack(null));
        var stick = Stick("btnSkill1", 1, 1011);
        var first = stick.SkillJoyStickEffect!.GameObject;
        // Attaching to the same button keeps the component but replaces its indicator; the earlier
        // indicator object is destroyed, so references to it must not be kept.
        var again = Stick("btnSkill1", 1, 1011);
        Assert.Same(stick, again);
        Assert.False(first.IsAlive());
        Assert.NotSame(first, again.SkillJoyStickEffect!.GameObject);

        Util.RemoveSkillJoyjstick(view);
        // Detaching clears the indicator and leaves the component in place, ready to be attached
        // again.
        Assert.NotNull(view.GameObject.GetComponent<SkillJoyStick>());
        Assert.Null(stick.SkillJoyStickEffect);

        // a skill without a row removes the component
        Util.AddSkillJoyjstick(view, 1, 4242);
        // The removal becomes visible with the next frame.
        f.Host.Step();
        Assert.Null(view.GameObject.GetComponent<SkillJoyStick>());
    }

    [Fact]
    public void Is_attack_by_movement_selection_and_reach()
    {
        var data = f.Objects.Objects.mainPlayerData;
        var loading = Button("btnSkill3");
        Util.AddSkillJoyjstick(loading, 3, 1013); // indicator not arrived yet
        mover.joyStickMoving = true;
        // A moving joystick blocks the attack. Without it the answer is true even though the
        // indicator has not loaded yet.
        Assert.False(Util.IsAttack(loading));
        mover.joyStickMoving = false;
        Assert.True(Util.IsAttack(loading));
        f.Steps(2);

        mover.clickMoving = true;
        events.Clear();
        Assert.True(Util.IsAttack(loading)); // walking without a target: the walk stops
        Assert.Equal(["joystickEnd"], events);

        data.selectObj = new GameObject("far");
        // 20 units away is beyond the skill's reach of 8, so the answer is false and the click
        // walk goes on without any event.
        data.selectObj.Transform.Position = new Vector3(0, 0, 20);
        events.Clear();
        mover.clickMoving = true; // the stop above ended the walk
        Assert.False(Util.IsAttack(loading));
        Assert.Empty(events);
        data.selectObj.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Util.IsAttack(loading));
        // At 5 units the target is in reach: the walk is stopped first, then the player is turned
        // towards the target's point.
        Assert.Equal(["joystickEnd", "moveEnd 0.00,5.00 True"], events);
    }

    [Fact]
    public void Select_target_for_the_scripts_always_announces_the_change()
    {
        var stick = Stick("btnSkill1", 1, 1011);
        var data = f.Objects.Objects.mainPlayerData;
        data.selectUid = 3;
        data.selectObj = new GameObject("old");
        // Nothing stands in range, so the old selection is cleared. Both events are still sent,
        // with no object and uid 0, so listeners must accept an empty target.
        Util.SelectTarget(Button("btnSkill1"));
        Assert.Equal(0, data.selectUid);
        Assert.Contains("changeTarget none", events);
        Assert.Contains("setTarget 0", events);
    }
}
