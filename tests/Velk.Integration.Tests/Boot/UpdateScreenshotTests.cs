using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Integration.Tests.Support;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Boot;

/// <summary>The update's screens in a real window; the PNGs stay in the test output for a person to look at.</summary>
[Collection("boot")]
public sealed class UpdateScreenshotTests
{
    private static string Shoot(BootClient c, string name, int frames, Action? everyFrame = null)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        File.Delete(png);
        if (everyFrame is not null) c.Host.World.AddPhaseHandler(FramePhase.Async, everyFrame);
        new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
        Assert.True(PngImage.Load(png).DistinctColours() > 20, name + " shows nothing");
        return png;
    }

    [WindowFact]
    public async Task The_size_question_the_download_progress_and_the_finished_bar()
    {
        var shipped = SampleBuilds.Get("1.0.1");
        var host = SampleBuilds.Get("1.0.2", changeScript: true);

        await using (var c = await BootClient.StartAsync(shipped, host))
        {
            Shoot(c, "update-size-question.png", 240);
            Assert.StartsWith("发现新版本(", c.BoxText);
        }

        await using (var c = await BootClient.StartAsync(shipped, host))
        {
            // the second file stops halfway: the panel shows the bytes done so far
            c.Server.SetFault("lua/lua_logic.pkg3d", ResourceFault.Stall);
            Shoot(c, "update-progress.png", 300, () =>
            {
                if (c.BoxText.StartsWith("发现新版本(", StringComparison.Ordinal)) c.Confirm();
            });
            Assert.StartsWith("等待版本更新...(", c.PanelText);
            c.Server.ClearFaults();
        }

        // the finished bar stays up: the server does not take the client into a map
        await using (var c = await BootClient.StartAsync(shipped, host, enterScene: false))
        {
            Shoot(c, "update-finished.png", 480, () =>
            {
                if (c.BoxText.StartsWith("发现新版本(", StringComparison.Ordinal)) c.Confirm();
            });
            Assert.Equal("正在进入游戏", c.PanelText);
        }
    }
}
