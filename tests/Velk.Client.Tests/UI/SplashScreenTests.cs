/*
 * Drives a splash component through fade in, hold, fade out and scene load on a headless host,
 * with time moved by explicit steps of 0.1 s. The constructor fills a temporary folder with the
 * picture and a following scene before it gives the host that path. Make then builds the
 * component, and the tests compare its status and alpha with the active scene and the captured
 * log.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.UI;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class SplashScreenTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "velk-builtin-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> _own;

    public SplashScreenTests()
    {
        Directory.CreateDirectory(_builtin);
        // a 1x1 PNG stands for the splash picture
        File.WriteAllBytes(Path.Combine(_builtin, "Splash.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        File.WriteAllText(Path.Combine(_builtin, "Next.scene.json"), """{ "roots": [ { "name": "NextRoot" } ] }""");
        _host = new HeadlessHost(new HostOptions { BuiltinPath = _builtin });
        _own = ThreadLog.Own(_log.Add);
        Log.Subscribe(_own);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_own);
        _host.Dispose();
        // The folder goes last, after the host that was given its path is disposed.
        try { Directory.Delete(_builtin, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// Sets the fields while the object is inactive, so that they are in place before the component
    /// becomes active.
    /// </summary>
    private ZbSplashScreens Make(string level, bool waitForInput = false)
    {
        var go = new GameObject("Splash");
        go.SetActive(false);
        var s = go.AddComponent<ZbSplashScreens>();
        s.levelToLoad = level;
        s.waitForInput = waitForInput;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void The_picture_fades_in_holds_fades_out_and_the_next_scene_loads()
    {
        _host.World.App.BuildScenes.AddRange(["Splash", "Next"]);
        var s = Make("Next");
        _host.Step(0.1f);
        var sprite = _host.World.ActiveScene.GetRootGameObjects().Single().Transform.Find("SplashSprite");
        Assert.NotNull(sprite);
        var r = sprite!.GetComponent<Velk.Engine.Rendering.SpriteRenderer>()!;
        Assert.NotNull(r.Sprite);
        // One step of 0.1 s gives 0.06, a rate of 0.6 per second. At that rate 16 steps reach 0.96
        // and 17 reach 1.02, so the alpha of exactly 1 below means that the rise is capped.
        Assert.Equal(0.06f, r.Material.Color.W, 3);
        _host.Run(16, 0.1f); // 1.7 s in all
        Assert.Equal(FadeStatus.FadeWaiting, s.m_status);
        Assert.Equal(1f, s.m_alpha);
        _host.Run(5, 0.1f);
        Assert.Equal(FadeStatus.FadeWaiting, s.m_status); // held 0.6 s
        _host.Run(2, 0.1f);
        Assert.Equal(FadeStatus.FadeOut, s.m_status);
        Assert.True(_host.RunUntil(() => _host.World.ActiveScene.Name == "Next", 40, 0.1f));
        Assert.False(s.IsAlive()); // the splash scene is gone with its component
        Assert.NotNull(GameObject.Find("NextRoot"));
        Assert.DoesNotContain(_log, e => e.Message.Contains("Invalid levelToLoad value."));
    }

    [Fact]
    public void Waiting_for_input_holds_the_picture_until_a_touch()
    {
        // No scene file is written for "Start": the test ends as the fade out begins, before the
        // load is due.
        _host.World.App.BuildScenes.AddRange(["Splash", "Start"]);
        var s = Make("Start", waitForInput: true);
        _host.Run(200, 0.1f);
        Assert.Equal(FadeStatus.FadeWaiting, s.m_status);
        Assert.Equal(1f, s.m_alpha);
        _host.Input.Touch(0, TouchPhase.Began, new System.Numerics.Vector2(10, 10));
        _host.Step(0.1f);
        Assert.Equal(FadeStatus.FadeOut, s.m_status);
    }

    [Fact]
    public void An_empty_level_fades_out_warns_and_loads_nothing()
    {
        var scene = _host.World.ActiveScene;
        var s = Make("");
        _host.Run(60, 0.1f);
        Assert.Contains(_log, e => e.Level == LogLevel.Warning && e.Message.Contains("Invalid levelToLoad value."));
        // Unlike the rise, which stops at 1, the fall ends below zero.
        Assert.True(s.m_alpha < 0);
        Assert.Same(scene, _host.World.ActiveScene);
        Assert.True(s.IsAlive());
    }
}
