using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Boot;

/// <summary>The create-role role, map 1001 with its spawned objects and shot 2 mid-play, in a real window (the PNGs stay in the test output).</summary>
[Collection("boot")]
public sealed class SceneShotScreenshotTests
{
    private static PngImage Shoot(BootClient c, string name, int frames = 3)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(c.Host.World);
        Assert.True(File.Exists(png));
        return PngImage.Load(png);
    }

    private static int Count(PngImage p, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var (r, g, b, _) = p[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    private static async Task<BootClient> Started()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        c.Boot();
        return c;
    }

    private static async Task<BootClient> Filled()
    {
        var c = await Started();
        Assert.True(c.StepUntil(() => LuaManager.SpawnerMgr!.spawnerObjects.GetValueOrDefault(1001)?.Count == 7), "1001 was not filled");
        return c;
    }

    [WindowFact]
    public async Task The_create_role_role_then_1001_with_its_objects_then_shot_2_with_the_player_hidden()
    {
        await using (var c = await Started())
        {
            Assert.True(c.StepUntil(() => LuaManager.Scene!.roleList.Count == 6), "no create-role scene");
            var role = Shoot(c, "scene-create-role.png");
            // the role's blue body fills the middle of the picture
            Assert.True(Count(role, (r, g, b) => b > r + 60 && b > g + 30) > 2000, "no role in the picture");
        }
        // the window ends its world when it closes: one client per picture
        await using (var c = await Filled())
        {
            // stand back and pull the follow camera out, so that the NPC, the herb and the far portal are in the picture
            LuaManager.Object!.SetMainPlayerPos(new Vector3(-1, 0, -8));
            Camera.Main!.GetComponent<Velk.Client.Fx.MyCamera>()!.Distance = 30;
            c.StepUntil(() => false, 1500);
            var map = Shoot(c, "scene-1001-objects.png", 20);
            Assert.True(map.DistinctColours() > 20, "the map shows nothing");
        }
        await using (var c = await Filled())
        {
            LuaManager.Object!.SetMainPlayerPos(new Vector3(0, 0, 12));
            Assert.True(c.StepUntil(() => LuaManager.Scene!.bInCameraAni), "no shot 2");
            int i = 0;
            c.StepUntil(() => ++i > 90);
            Assert.True(LuaManager.Scene!.bInCameraAni, "shot 2 ended too soon for its picture");
            Assert.Equal(Vector3.Zero, LuaManager.Object.GetMainPlayerData().mySelf!.Transform.LocalScale);
            var shot = Shoot(c, "scene-shot-2.png");
            // the shot's camera looks over the shot NPC towards the portal behind it
            Assert.True(shot.DistinctColours() > 20, "the shot shows nothing");
        }
    }
}
