/*
 * Runs the client's boot from start scene to login and checks its steps, progress, panel texts and
 * requests to the resource host. Each test prepares a shipped build, a host build and profile
 * settings, starts a BootClient and steps it until the expected state or a time limit. The
 * variations cover update mode off, no network, a silent host, unusable version texts and leftover
 * folders. Tests about existing data boot once, plant files in the data folder, then restart on
 * it.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Integration.Tests.Boot;

/// <summary>
/// The client keeps its state in statics such as AppConst and LuaManager, so tests sharing this
/// collection must run one after another.
/// </summary>
[Collection("boot")]
public sealed class BootSequenceTests
{
    [Fact]
    public async Task A_fresh_data_folder_boots_through_the_twenty_steps_and_the_scripts_log_in()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        c.Boot();

        // Distinct keeps first appearances in order, so this fails on a skipped or misplaced step.
        // The trace is written at the end of a frame, so each step must last until at least one
        // frame's end.
        var steps = c.Trace.Where(t => t.Step > 0).Select(t => t.Step).Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, 20), steps);
        var progress = c.Trace.Select(t => t.Progress).ToList();
        // Pairs each value with its successor: 46, 98, 100 gives (46, 98) and (98, 100). Standing
        // still is allowed, moving back is not.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), "the bar moved back: " + string.Join(",", progress));
        Assert.All(c.Trace.Where(t => t.Step == 18), t => Assert.Equal(98, t.Progress));
        Assert.All(c.Trace.Where(t => t.Step >= 19), t => Assert.Equal(100, t.Progress));
        Assert.True(c.Trace.Where(t => t.Step == 7).All(t => t.Progress <= 46));
        Assert.Equal("正在进入游戏", c.PanelText);
        Assert.True(GameManager.initialize);
        Assert.Equal("1.0.1", AppConst.Version);

        // Boot returns at step 20; the login answer comes over a socket and may need further
        // frames.
        Assert.True(c.StepUntil(() => c.LogHas("login ok hero_player")), "no login answer:\n" + c.Errors);
        Assert.Equal(LocalServersLogin.Request, c.GameServer.Received.First(f => f.Id == LocalServersLogin.Request).Id);
        // the shipped build is the host's build: only the version was asked for
        Assert.Equal(["zVersion/version.txt"], c.FileRequests());
        Assert.Null(c.Game.BootFailure);
    }

    [Fact]
    public async Task With_update_mode_off_the_boot_asks_the_resource_host_nothing()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build, p => p.UpdateMode = false);
        c.Boot();
        Assert.Empty(c.FileRequests());
        Assert.False(AppConst.UpdateMode);
        Assert.Equal(Application.Profile.InstalledVersion, AppConst.Version);
    }

    [Fact]
    public async Task Without_network_the_box_offers_a_retry_and_nothing_is_requested()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build, p => p.Reachability = NetworkReachability.NotReachable);
        // The result is not checked here: on a timeout the next assertion fails and shows the text
        // actually found.
        c.StepUntil(() => c.BoxText.Length > 0, 3000);
        Assert.Equal("当前网络异常，建议确认网络通畅后重试！", c.BoxText);
        Assert.Empty(c.FileRequests());
        // Restored before the box is confirmed, so the retry finds a network and the boot can run
        // to its end.
        Application.Profile.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        c.Confirm();
        c.Boot();
    }

    [Fact]
    public async Task A_resource_host_that_does_not_answer_leaves_the_failure_on_the_panel_and_the_boot_stops()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        // StartAsync has set the real address but stepped no frame yet, so even the first version
        // request goes to this one. Restart would set the real address again.
        AppConst.WebUrl = "http://127.0.0.1:9/none/StreamingAssets/";
        c.StepUntil(() => c.LogHas("version request http://127.0.0.1:9/none/StreamingAssets/zVersion/version.txt"), 5000);
        // The predicate never holds, so this just steps frames for 300 ms, giving the failed
        // request time to reach the panel.
        c.StepUntil(() => false, 300);
        Assert.Contains("127.0.0.1:9", c.PanelText);
        Assert.Equal(0, c.Game.BootStep);
    }

    [Theory]
    [InlineData("Version=1.x.1")]
    [InlineData(null)]
    public async Task A_packaged_version_text_that_is_no_version_stops_the_boot_with_its_path(string? text)
    {
        // Get hands out one cached folder per version, so the version file is changed in a private
        // copy. The host still serves the intact build, which leaves the packaged text as the only
        // cause of the stop.
        var shipped = SampleBuilds.CopyOf(SampleBuilds.Get("1.0.1"));
        var file = Path.Combine(shipped, "zVersion", "version.txt");
        if (text is null) File.Delete(file);
        else File.WriteAllText(file, text);
        await using var c = await BootClient.StartAsync(shipped, SampleBuilds.Get("1.0.1"));
        c.StepUntil(() => c.PanelText.Contains("version.txt"), 5000);
        Assert.True(c.PanelText.Contains(Path.Combine(shipped, "zVersion/version.txt").Replace('\\', '/')));
        Assert.Equal(0, c.Game.BootStep);
    }

    [Fact]
    public async Task A_data_folder_version_text_that_is_no_version_counts_as_absent()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        c.Boot();
        Directory.CreateDirectory(Path.Combine(c.Data, "zVersion"));
        File.WriteAllText(Path.Combine(c.Data, "zVersion", "version.txt"), "Version=garbage");
        // A probe for the cleanup: it vanishes only if the restarted boot treats the garbage
        // version as absent.
        File.WriteAllText(Path.Combine(c.Data, "loose.txt"), "x");
        c.Restart();
        c.Boot();
        // absent: the packaged version is the current one, equal to the host's, so loose files went
        Assert.False(File.Exists(Path.Combine(c.Data, "loose.txt")));
    }

    [Fact]
    public async Task A_stale_patch_directory_goes_at_start_and_one_with_its_marker_stays()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build, p => p.UpdateMode = false);
        c.Boot();
        // Two folders with similar names: PatchFile gets the marker Use.Use and must survive,
        // PatchFiles has none and must go.
        Directory.CreateDirectory(Path.Combine(c.Persistent, "PatchFile"));
        File.WriteAllText(Path.Combine(c.Persistent, "PatchFile", "Use.Use"), "x86_64");
        Directory.CreateDirectory(Path.Combine(c.Persistent, "PatchFiles", "sub"));
        c.Restart();
        // Waiting for the game manager is enough, as the cleanup belongs to the start and not to a
        // later boot step.
        Assert.True(c.StepUntil(() => Velk.Client.Core.Lua.LuaManager.Game != null));
        Assert.True(File.Exists(Path.Combine(c.Persistent, "PatchFile", "Use.Use")));
        Assert.False(Directory.Exists(Path.Combine(c.Persistent, "PatchFiles")));
    }
}

/// <summary>The login message ids of the sample scripts.</summary>
internal static class LocalServersLogin
{
    public const int Request = Velk.LocalServers.Game.LoginScript.LoginRequestId;
}

/// <summary>
/// Besides running its own tests in sequence, the collection does not run in parallel with others,
/// which could touch the same static client state. The class is empty and only carries the
/// attribute.
/// </summary>
[CollectionDefinition("boot", DisableParallelization = true)]
public sealed class BootCollection;
