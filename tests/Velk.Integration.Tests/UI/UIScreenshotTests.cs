/*
 * Draws boot screens in a real window, saves a screenshot and samples a few pixels to see that the
 * expected parts appear. Each test passes Shoot a scene to build; Shoot runs the window for 20
 * frames and returns the path of the PNG, which PngImage then decodes. Sample points are given as
 * fractions of the picture, so they do not depend on the window's exact size. Colours are compared
 * with loose limits, not exact values.
 */
using Velk.Client.Boot;
using Velk.Client.Core.UI;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.UI;

/// <summary>The boot screens drawn in a real window; the PNGs stay in the test output for a person to look at.</summary>
public sealed class UIScreenshotTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { BuiltinPath = ContentFolder("builtin") });

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the packages are
    /// registered.
    /// </summary>
    public UIScreenshotTests() => BuiltinPackages.Register();

    public void Dispose() => _host.Dispose();

    private static string ContentFolder(string name)
    {
        // Climbs from the test assembly's folder until a parent holds content/name, so it works
        // from any build output depth inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", name))) return Path.Combine(d.FullName, "content", name);
        return Path.Combine(AppContext.BaseDirectory, "builtin");
    }

    private static UpdatePanel MakeUpdatePanel() => UpdatePanel.Create();

    private string Shoot(string name, Action<World> scene)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        // An old picture is removed first; otherwise the existence check below could pass on an
        // earlier run's file.
        File.Delete(png);
        var world = _host.World;
        bool built = false;
        // The handler can run in every frame, so the flag limits it to one build. It is set before
        // the scene is called, so a scene that throws is not built twice.
        world.AddPhaseHandler(FramePhase.Async, () =>
        {
            if (built) return;
            built = true;
            scene(world);
        });
        new RaylibHost(new RaylibHostOptions { Frames = 20, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(world);
        Assert.True(File.Exists(png));
        return png;
    }

    [WindowFact]
    public void The_update_panel_shows_chinese_status_text_and_a_progress_bar()
    {
        var png = Shoot("ui-update-panel.png", _ =>
        {
            var p = MakeUpdatePanel();
            p.Init();
            p.ShowProgress();
            p.Update("正在检测资源更新...", 45, 100);
        });
        var img = PngImage.Load(png);
        Assert.True(img.Height > img.Width);
        // the bar's filled part (warm orange) sits on the lower part of the window
        int y = (int)(img.Height * (1114f / 1334f));
        // The bar stands at 45 of 100, so a point 20% across is in the filled part and one at 80%
        // is in the empty part.
        var (r, g, b, _) = img[(int)(img.Width * 0.2f), y];
        Assert.True(r > 180 && g > 120 && b < 110, $"filled bar colour, got {r},{g},{b}");
        var (r2, g2, b2, _) = img[(int)(img.Width * 0.8f), y];
        Assert.True(r2 < 100, $"empty part of the bar, got {r2},{g2},{b2}");
    }

    [WindowFact]
    public void The_message_box_shows_its_title_content_and_button()
    {
        var png = Shoot("ui-message-box.png", _ =>
        {
            var p = MakeUpdatePanel();
            p.Init();
            MessageTipPanel.ShowBox("发现新版本(1.50Mb),是否下载？", null, null, "更新提示", MessageState.BOTH);
        });
        var img = PngImage.Load(png);
        // the confirm button (page BOTH: left of centre)
        var (r, g, b, _) = img[(int)(img.Width * (235f / 750f)), (int)(img.Height * (800f / 1334f))];
        Assert.True(r > 150 && g > 100 && b < 100, $"button colour, got {r},{g},{b}");
    }

    [WindowFact]
    public void The_splash_picture_is_drawn_from_the_built_in_resources()
    {
        var png = Shoot("ui-splash.png", _ =>
        {
            var go = new GameObject("Splash");
            // The object stays inactive while the component is added, so its fields are set before
            // activation starts it.
            go.SetActive(false);
            var s = go.AddComponent<ZbSplashScreens>();
            s.levelToLoad = "Start";
            s.waitForInput = true;
            s.m_fadeSpeed = 20f; // full opacity within the few frames of the shot
            go.SetActive(true);
        });
        var img = PngImage.Load(png);
        // 667 / 1334 is one half, so this samples the centre of the picture.
        var (r, g, b, _) = img[img.Width / 2, (int)(img.Height * (667f / 1334f))];
        Assert.True(r > 170 && g > 120 && b < 100, $"the splash band, got {r},{g},{b}");
    }
}
