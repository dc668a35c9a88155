/*
 * Checks that entering map 1001 gives a working local player, once from inside and once through
 * the whole program. The first test steps a client past its arrival and inspects the player's
 * model, animator and controller. The second runs the desktop program headless with captured
 * output and looks for the same log line.
 */
using Velk.Client.Fx;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Desktop;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Integration.Tests.Boot;

/// <summary>The local player built from the sample content on entering map 1001.</summary>
[Collection("boot")]
public sealed class LocalPlayerTests
{
    [Fact]
    public async Task Entering_1001_builds_the_local_player_idling_with_its_controller_and_the_scripts_are_told()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        await using var _ = c;
        AppConst.bDebugLog = true;
        bool entered = false;
        // Registered before Boot, so the arrival message cannot be missed.
        Messenger.AddListener("E_EnterScene", () => entered = true);
        c.Boot();
        Assert.True(c.StepUntil(() => entered), "no arrival in 1001\n" + c.Errors);
        // Gives the model a few more frames after the arrival before it is inspected.
        c.Host.Run(10);

        Assert.True(c.LogHas("main player loaded"));
        var data = LuaManager.Object!.GetMainPlayerData();
        var model = data.mySelf!.Transform.Find("model")!.GameObject;
        Assert.True(model.ActiveInHierarchy);
        var animator = model.GetComponent<Animator>()!;
        Assert.True(animator.IsInitialized);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        var ctrl = model.GetComponent<MainPlayerAniController>()!;
        // The controller must carry the uid of the player data, as it would otherwise act for
        // another unit.
        Assert.Equal(data.baseData.showData.uid, ctrl.uid);
        Assert.Contains(ctrl.actionList, a => a.aniStateName == AnimatorStateName.attack01);
        Assert.NotNull(data.mySelf.GetComponent<EffectManager>());
    }

    [Fact]
    public void The_headless_local_default_run_logs_the_loaded_player()
    {
        // A new folder name per run keeps earlier data from affecting the result.
        var dataDir = Path.Combine(Path.GetTempPath(), "velk-player-" + Guid.NewGuid().ToString("N")[..10]);
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        int rc;
        try { rc = Program.Run(Options.Parse(["--headless", "--frames", "600", "--debug-log", "--data", dataDir])); }
        finally
        {
            // Restored even if the run throws, because the console writer is shared by the whole
            // process.
            Console.SetOut(old);
            try { Directory.Delete(dataDir, true); } catch { /* best effort */ }
        }
        Assert.Equal(0, rc);
        Assert.Contains("main player loaded", sw.ToString());
    }
}
