/*
 * Follows a client from login into map 1001 and through later map changes sent by a scripted game
 * server. LoggedIn creates a Trace, which subscribes to the message bus and to scene loads, and
 * then boots; the tests step the client and judge order and timing from the trace's game times.
 * Scenes gives access to the live scene manager, whose loading view, progress bar and scene id are
 * read between steps. The three tests cover a first arrival, switching between two maps that are
 * already loaded, and announcements that come during a load or during the loading screen's closing
 * delay.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Scene;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;
using Velk.Engine.UI;
using Velk.LocalServers.Game;

namespace Velk.Integration.Tests.Boot;

/// <summary>From the sample login into map 1001, fed by the scripted game server: loading screen, scene loads, arrival.</summary>
[Collection("boot")]
public sealed class SceneEntryTests
{
    /// <summary>What happened, in order, with the game time: bus events, scene loads and the loading screen's first sighting.</summary>
    private sealed class Trace
    {
        public readonly List<(string What, float At)> Lines = [];

        /// <summary>
        /// Listens from construction on, so it has to exist before the steps it should record.
        /// E_EnterScene carries no argument, so its line takes the manager's scene id at that
        /// moment; an additive load is marked with a trailing " +".
        /// </summary>
        public Trace()
        {
            Messenger.AddListener<int>("E_ChangeScene", id => Add("E_ChangeScene " + id));
            Messenger.AddListener<int>("E_StartLoadScene", id => Add("E_StartLoadScene " + id));
            Messenger.AddListener("E_LoadSceneEnd", () => Add("E_LoadSceneEnd"));
            Messenger.AddListener("E_MainPlayerLoadEnd", () => Add("E_MainPlayerLoadEnd"));
            Messenger.AddListener("E_EnterScene", () => Add("E_EnterScene " + LuaManager.Scene!.sceneID));
            SceneLoader.SceneLoaded += (s, mode) => Add("scene " + s.Name + (mode == LoadSceneMode.Additive ? " +" : ""));
        }

        public void Add(string what) => Lines.Add((what, Time.GameTime));

        public int Count(string what) => Lines.Count(l => l.What == what);

        public bool Has(string what) => Lines.Any(l => l.What == what);

        /// <summary>
        /// Gives the time of the first match and throws when there is none, so wait with Has before
        /// calling it. For a repeated event, search Lines from the end instead.
        /// </summary>
        public float At(string what) => Lines.First(l => l.What == what).At;

        public override string ToString() => string.Join("\n", Lines.Select(l => $"{l.At:0.000} {l.What}"));
    }

    /// <summary>
    /// Reads the manager afresh on each use, so it is valid once the client has created it.
    /// </summary>
    private static SceneManager Scenes => LuaManager.Scene!;

    /// <summary>The loading screen's draws: 80 for the background (8000 of 10000), tip row 27105.</summary>
    private sealed class FixedDraws : Random
    {
        /// <summary>
        /// The two draws are told apart by their lower bound: 0 means the background, anything else
        /// the tip row.
        /// </summary>
        public override int Next(int minValue, int maxValue) => minValue == 0 ? 80 : 27105;
    }

    /// <summary>
    /// The trace is made before Boot so that the first scene change is not missed.
    /// </summary>
    private static async Task<(BootClient, Trace)> LoggedIn()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        AppConst.bDebugLog = true;
        var trace = new Trace();
        c.Boot();
        return (c, trace);
    }

    /// <summary>Real time for a message on loopback to reach the client's queue, with no frame run meanwhile.</summary>
    private static void LetArrive() => Thread.Sleep(300);

    [Fact]
    public async Task The_login_leads_into_map_1001_and_the_loading_screen_closes_half_a_second_after_arrival()
    {
        var (c, trace) = await LoggedIn();
        await using var _ = c;
        // Snapshot of the errors so far; the last line of the test compares against it, so errors
        // logged during boot do not count.
        var bootErrors = c.Errors;
        // Fixed draws make the tip and the background predictable; they must be set before the
        // loading screen picks them.
        Scenes.random = new FixedDraws();
        float maxBar = 0;
        UIComponent? screen = null;
        string tip = "", url = "";
        Assert.True(c.StepUntil(() =>
        {
            if (Scenes.loadingView is { } v)
            {
                // Keeps the first view seen, because loadingView is null again after the close and
                // the test later checks that this object was disposed. Tip and url keep the last
                // values read.
                screen ??= v;
                tip = ((UITextField)v.GetChild("txtTip")!).Text;
                url = ((UILoader)v.GetChild("bg")!).Url;
            }
            // The bar goes away with the screen, so its highest value is gathered while stepping.
            if (Scenes.progressBar is { } pb) maxBar = Math.Max(maxBar, (float)pb.Value);
            return trace.Has("E_EnterScene 1001");
        }), "no arrival in 1001:\n" + trace + "\n" + c.Errors);

        Assert.Equal([1001], c.Scenes.Requested);
        // the debug log names the load and the arrival
        Assert.True(c.LogHas("load scene 1001 (m1001)") && c.LogHas("E_EnterScene 1001"));
        // the loading screen: full size above everything, a tip from the tips table, a background drawn by level
        Assert.NotNull(screen);
        Assert.Equal(("Loading_Main", 1000), (screen!.GameObject.Name, screen.SortingOrder));
        Assert.Equal(("坐骑可以加快赶路。", "ui://LoadingBg2/bg"), (tip, url));
        Assert.Equal(100, maxBar);

        // the chain, in order; the additive scene one second after the main scene's load began
        string[] order = ["E_ChangeScene 1001", "E_StartLoadScene 1001", "scene Loading", "scene m1001", "E_LoadSceneEnd", "E_MainPlayerLoadEnd", "E_EnterScene 1001"];
        // Filters the trace to the expected names, so unrelated events are ignored while a
        // repeated or misplaced one still breaks the equality.
        Assert.Equal(order, trace.Lines.Select(l => l.What).Where(order.Contains));
        Assert.True(c.StepUntil(() => trace.Has("scene m1003 +")), "m1003 never loaded:\n" + trace);
        c.Host.Run(5);
        // Measured from the Loading scene; the upper bound leaves room for the time the load
        // itself takes.
        Assert.InRange(trace.At("scene m1003 +") - trace.At("scene Loading"), 1f, 3f);
        // The closing delay is half a second; the range allows for the event falling on a frame
        // boundary.
        Assert.InRange(trace.At("E_EnterScene 1001") - trace.At("E_MainPlayerLoadEnd"), 0.49f, 0.55f);
        var m1003 = SceneLoader.GetSceneByName("m1003")!;
        // The neighbouring map is loaded ahead of use, so its root and its cameras must stay
        // inactive while the player is in 1001.
        Assert.All(m1003.GetRootGameObjects().Where(r => r.Name == "m1003" || r.Tag == "MainCamera"), r => Assert.False(r.ActiveSelf));

        // the placeholder player at the entry point, its body model once it arrives
        var uid = c.Login.Players.Values.Single().Uid;
        var player = GameObject.Find("MainPlayerPoint/111101_" + uid);
        Assert.NotNull(player);
        Assert.Equal((Vector3.Zero, "Friend", "MainPlayer"), (player!.Transform.Position, player.Tag, Layers.LayerToName(player.Layer)));
        Assert.True(c.StepUntil(() => player.Transform.Find("model") != null), "the body model never arrived");

        // the camera set-up of 1001
        var cam = Camera.Main!;
        Assert.Equal("m1001", cam.GameObject.Scene!.Name);
        Assert.Equal((45f, 200f), (cam.FieldOfView, cam.FarClipPlane));
        // A camera pitched down by 40 degrees has a forward Y of -sin(40°), about -0.643, compared
        // to three decimals.
        Assert.Equal(-MathF.Sin(40 * MathF.PI / 180), cam.Transform.Forward.Y, 3);
        Assert.False(cam.Sees(Layers.NameToLayer("UI")) || cam.Sees(Layers.NameToLayer("Indicator")));
        // "Network.OnLoadSceneEnd" turned the filter off: monsters and effects are drawn
        Assert.True(cam.Sees(Layers.NameToLayer("Monster")) && cam.Sees(Layers.NameToLayer("Effect")));
        var follow = cam.GetComponent<MyCamera>()!;
        Assert.Equal((40f, 0f, 12f, new Vector3(0, 1.5f, 0), player), (follow.RotateX, follow.RotateY, follow.Distance, follow.TargetOffset, follow.target));
        var projector = cam.Transform.Find("ShadowProjector")!;
        Assert.NotNull(projector.GameObject.GetComponent<ShadowProjector>());
        Assert.Equal(new Vector3(-5, 0, 0), projector.LocalPosition);
        var orbit = cam.GetComponent<CameraRotateAround>()!;
        Assert.Equal((player.Transform, 12f), (orbit.target, orbit.distance));
        Assert.NotNull(cam.GetComponent<CameraShake>());
        Assert.False(cam.GetComponent<GreyScreen>()!.Enabled);
        Assert.Equal(1, Util.QualityLevel);
        var snow = cam.Transform.Find("fx_weather_snow(Clone)");
        Assert.NotNull(snow);
        Assert.Equal(new Vector3(0, 0, 1), snow!.LocalPosition);
        Assert.True(c.StepUntil(() => GameObject.Find("fx_changjing_anquanqu(Clone)") != null), "no safe area");

        // the map's music replaced the login music
        var audio = c.Host.World.GetSystem<AudioSystem>().NullDevice!;
        Assert.True(c.StepUntil(() => LuaManager.Sound!.AudioSource is { Clip.Name: "bg_m1001", IsPlaying: true }), "no map music");
        Assert.Contains(audio.Events, e => e.Kind == AudioEventKind.Play && e.Clip == "bg_m1001" && e.Loop);

        // the loading screen and both of its packages are gone
        Assert.Null(Scenes.loadingView);
        Assert.True(screen.IsDisposed);
        Assert.False(UIPackage.HasPackage("Loading"));
        Assert.False(UIPackage.HasPackage(Scenes.loadBG));
        Assert.Equal(1001, Scenes.sceneID);
        Assert.Equal(bootErrors, c.Errors);     // nothing on the way failed
    }

    [Fact]
    public async Task Maps_1003_and_back_are_entered_in_place_from_the_servers_enter_scene_messages()
    {
        var (c, trace) = await LoggedIn();
        await using var _ = c;
        Assert.True(c.StepUntil(() => trace.Has("E_EnterScene 1001") && trace.Has("scene m1003 +")), "no arrival:\n" + trace + "\n" + c.Errors);
        c.Host.Run(5);      // the additive load's completion follows its scene by a frame
        var m1001 = SceneLoader.GetSceneByName("m1001")!.GetRootGameObjects().Single(r => r.Name == "m1001");
        var m1003 = SceneLoader.GetSceneByName("m1003")!.GetRootGameObjects().Single(r => r.Name == "m1003");
        Assert.True(c.StepUntil(() => GameObject.Find("fx_changjing_anquanqu(Clone)") != null));
        var safeArea = GameObject.Find("fx_changjing_anquanqu(Clone)")!;
        // Bus events start with "E_", so the prefix counts scene loads alone. Taken once both maps
        // are in memory, the number must not change during the switches below.
        int loads = trace.Lines.Count(l => l.What.StartsWith("scene ", StringComparison.Ordinal));

        c.Scenes.SendEnterScene(c.GameServer.Latest!, 1003);
        Assert.True(c.StepUntil(() => Scenes.sceneID == 1003), "1003 was not entered");
        // In 1003 the root and the safe area of 1001 are switched off and the root of 1003 on;
        // going back reverses all three.
        Assert.Equal((false, false, true), (m1001.ActiveSelf, safeArea.ActiveSelf, m1003.ActiveSelf));
        c.Scenes.SendEnterScene(c.GameServer.Latest!, 1001);
        Assert.True(c.StepUntil(() => Scenes.sceneID == 1001), "1001 was not entered again");
        Assert.Equal((true, true, false), (m1001.ActiveSelf, safeArea.ActiveSelf, m1003.ActiveSelf));

        // Thirty more frames let a late load or event show up before the counts are compared.
        c.Host.Run(30);
        Assert.Equal(1, trace.Count("E_ChangeScene 1001"));
        Assert.False(trace.Has("E_ChangeScene 1003"));
        Assert.Equal(loads, trace.Lines.Count(l => l.What.StartsWith("scene ", StringComparison.Ordinal)));
        Assert.Equal(1, trace.Count("E_EnterScene 1001"));
        Assert.Null(Scenes.loadingView);
    }

    [Fact]
    public async Task A_map_announced_mid_load_waits_for_the_load_and_one_announced_during_the_close_keeps_the_loading_screen()
    {
        var (c, trace) = await LoggedIn();
        await using var _ = c;
        // 1002 while 1001 is loading
        Assert.True(c.StepUntil(() => trace.Has("scene Loading")), "no load:\n" + trace + "\n" + c.Errors);
        c.Scenes.SendEnterScene(c.GameServer.Latest!, 1002);
        // The frames stand still during this sleep, so the message is queued before the load can
        // move on.
        LetArrive();
        Assert.True(c.StepUntil(() => trace.Has("E_ChangeScene 1002")));
        // Guards the case itself: had 1001 finished loading first, the checks below would test an
        // ordinary map change.
        Assert.False(trace.Has("E_LoadSceneEnd"), "the load of 1001 ended before 1002 was announced: the case needs a slower load\n" + trace);
        Assert.True(c.StepUntil(() => trace.Has("E_MainPlayerLoadEnd")), "no arrival:\n" + trace + "\n" + c.Errors);
        string[] loads = ["scene Loading", "scene m1001", "scene Loading", "scene m1002"];
        // The load of 1001 runs to its end before that of 1002 begins; the second announcement
        // does not interrupt it.
        Assert.Equal(loads, trace.Lines.Select(l => l.What).Where(w => w.StartsWith("scene Loading", StringComparison.Ordinal) || w is "scene m1001" or "scene m1002"));
        // One end event for two loads: the overtaken load of 1001 raises none, and so no arrival
        // follows it.
        Assert.Equal(1, trace.Count("E_LoadSceneEnd"));
        Assert.Equal(1002, Scenes.sceneID);

        // 1001 inside the half second after arriving in 1002: that close is cancelled, the screen stays up for 1001
        var screen = Scenes.loadingView;
        Assert.NotNull(screen);
        c.Scenes.SendEnterScene(c.GameServer.Latest!, 1001);
        LetArrive();
        // The first announcement of 1001 came from the login, so the new one makes two.
        Assert.True(c.StepUntil(() => trace.Count("E_ChangeScene 1001") == 2));
        Assert.Same(screen, Scenes.loadingView);
        // The player arrived once so far, in 1002, so the first match is the right time. Past half
        // a second the close would already have run.
        Assert.True(Time.GameTime - trace.At("E_MainPlayerLoadEnd") < 0.5f, "the message came too late for the case\n" + trace);
        Assert.True(c.StepUntil(() => trace.Has("E_EnterScene 1001")), "no arrival in 1001:\n" + trace + "\n" + c.Errors);
        // the screen closed only after the arrival in 1001, the close due for 1002 never ran
        Assert.Equal(2, trace.Count("E_MainPlayerLoadEnd"));
        // Uses the last arrival, in 1001; the first belongs to 1002, whose close was cancelled.
        Assert.InRange(trace.At("E_EnterScene 1001") - trace.Lines.Last(l => l.What == "E_MainPlayerLoadEnd").At, 0.49f, 0.55f);
        Assert.False(trace.Has("E_EnterScene 1002"));
        Assert.Equal(1, trace.Count("E_EnterScene 1001"));
        Assert.True(screen!.IsDisposed);
    }
}
