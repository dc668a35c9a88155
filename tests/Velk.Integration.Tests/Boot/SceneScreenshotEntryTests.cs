using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Boot;

/// <summary>The loading screen and map 1001 after arrival in a real window; the PNGs stay in the test output for a person to look at.</summary>
[Collection("boot")]
public sealed class SceneScreenshotEntryTests
{
    private static PngImage Shoot(BootClient c, string name)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
        return PngImage.Load(png);
    }

    /// <summary>Pixels of a region (fractions of the picture) that match a colour test.</summary>
    private static int Count(PngImage img, float x0, float y0, float x1, float y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                var (r, g, b, _) = img[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    [WindowFact]
    public async Task The_loading_screen_and_map_1001_after_arrival()
    {
        var build = SampleBuilds.Get("1.0.1");
        // the window ends its world when it closes: one client per picture
        await using (var c = await BootClient.StartAsync(build, build))
        {
            c.Boot();
            Assert.True(c.StepUntil(() => LuaManager.Scene!.loadingView != null), "no loading screen:\n" + c.Errors);
            var loading = Shoot(c, "scene-loading.png");
            // the bar (orange) with its flag in the lower part, the tip in white below it, a dark picture above
            Assert.True(Count(loading, 0, 0.8f, 1, 0.95f, (r, g, b) => r > 190 && g is > 130 and < 200 && b < 110) > 200, "no bar");
            Assert.True(Count(loading, 0, 0.85f, 1, 1, (r, g, b) => r > 220 && g > 220 && b > 220) > 20, "no tip");
            var (tr, tg, tb, _) = loading[loading.Width / 2, loading.Height / 10];
            // a dark picture, not the screen's plain shade behind it (27, 32, 48)
            Assert.True(tr < 100 && tg < 100 && tb < 100 && Math.Abs(tr - 27) + Math.Abs(tg - 32) + Math.Abs(tb - 48) > 15, $"no background picture ({tr}, {tg}, {tb})");
        }

        await using var c2 = await BootClient.StartAsync(build, build);
        c2.Boot();
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        Assert.True(c2.StepUntil(() => entered), "no arrival:\n" + c2.Errors);
        Assert.True(c2.StepUntil(() => Velk.Engine.Rendering.Camera.Main?.Transform.Find("fx_weather_snow(Clone)") != null), "no snow");
        var map = Shoot(c2, "scene-m1001-arrival.png");
        Assert.True(Count(map, 0, 0, 1, 1, (r, g, b) => g > r + 30 && g > b + 30) > map.Width * map.Height / 3, "no ground");
        Assert.True(Count(map, 0.35f, 0.4f, 0.65f, 0.65f, (r, g, b) => b > r + 60 && b > g + 30) > 300, "no player in the middle");
        Assert.True(Count(map, 0, 0, 1, 1, (r, g, b) => r > 240 && g > 240 && b > 240) > 100, "no snow");
        // the loading screen is gone: the lower middle is ground, no bar
        Assert.Equal(0, Count(map, 0, 0.8f, 1, 0.95f, (r, g, b) => r > 190 && g is > 130 and < 200 && b < 110));
        Assert.True(Count(map, 0.3f, 0.8f, 0.7f, 0.95f, (r, g, b) => g > r + 30 && g > b + 30) > map.Width * map.Height / 40, "no ground below the player");
    }
}
