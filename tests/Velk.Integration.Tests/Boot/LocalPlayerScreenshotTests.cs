/*
 * Draws the idle local player at two moments and checks camera and animation from the pictures.
 * Arrived boots a client and steps it a given number of frames past the finished map, and Shoot
 * draws its world to a file and loads that back. As drawing ends the world, the test uses a fresh
 * client for the second picture and compares the two pixel by pixel.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Boot;

/// <summary>The local player idling in 1001 under the follow camera, two pictures a second apart (kept in the test output).</summary>
[Collection("boot")]
public sealed class LocalPlayerScreenshotTests
{
    private static PngImage Shoot(BootClient c, string name)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        // Deleted first, so the existence check below proves that this run wrote the picture.
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
        return PngImage.Load(png);
    }

    /// <summary>
    /// Tells the player's blue from the scenery: 40, 90, 160 passes, while a grey 160, 160, 160
    /// does not.
    /// </summary>
    private static bool Body(int r, int g, int b) => b > r + 60 && b > g + 30;

    /// <summary>A client in 1001, <paramref name="idle"/> frames after its arrival.</summary>
    private static async Task<BootClient> Arrived(int idle)
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        c.Boot();
        // Arrival is caught by a message, so the listener is added before the client is stepped.
        bool entered = false;
        Messenger.AddListener("E_EnterScene", () => entered = true);
        Assert.True(c.StepUntil(() => entered), "no arrival:\n" + c.Errors);
        // the map is fully set up once the camera's snow is on
        Assert.True(c.StepUntil(() => Camera.Main?.Transform.Find("fx_weather_snow(Clone)") != null), "no snow");
        c.Host.Run(idle);
        return c;
    }

    [WindowFact]
    public async Task The_follow_camera_keeps_the_idling_player_centred_at_pitch_40_and_distance_12()
    {
        // the window ends its world when it closes: one client per picture, the second a second later in its idle
        PngImage first, second;
        await using (var c = await Arrived(30))
        {
            var cam = Camera.Main!;
            var follow = cam.GetComponent<MyCamera>()!;
            var player = LuaManager.Object!.GetMainPlayerData().mySelf!;
            Assert.Same(player, follow.target);
            Assert.Equal(40f, cam.Transform.EulerAngles.X, 1);
            // The distance is measured to the point the camera aims at, the player's position plus
            // the offset, and not to the feet.
            Assert.Equal(12f, Vector3.Distance(cam.Transform.Position, player.Transform.Position + follow.TargetOffset), 2);
            first = Shoot(c, "player-idle-1.png");
        }
        await using (var c = await Arrived(90)) second = Shoot(c, "player-idle-2.png");

        int w = first.Width, h = first.Height;
        int centre = 0, outside = 0, changed = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = first[x, y];
                // The middle is a fifth of the width and three tenths of the height.
                bool inMiddle = x > w * 0.4f && x < w * 0.6f && y > h * 0.35f && y < h * 0.65f;
                if (Body(r, g, b)) { if (inMiddle) centre++; else outside++; }
                var (r2, g2, b2, _) = second[x, y];
                // Counts middle pixels that are blue in just one of the pictures, which happens
                // where the body's outline moved.
                if (inMiddle && Body(r, g, b) != Body(r2, g2, b2)) changed++;
            }
        Assert.True(centre > 300, $"no player in the middle ({centre})");
        // With 400 blue pixels in the middle, 99 outside still pass and 100 fail.
        Assert.True(centre > outside * 4, $"the player is not centred ({centre} in the middle, {outside} outside)");
        Assert.True(changed > 20, $"the idle pose did not change in a second ({changed} pixels)");
    }
}
