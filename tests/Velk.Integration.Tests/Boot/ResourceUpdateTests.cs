/*
 * Runs the client's start-up update against a local resource server whose content is newer than
 * the shipped build. A test builds a host folder, starts a client on it, waits for the size
 * question, confirms, and compares the server's request log and the files in the data folder with
 * the host's list. StepUntil drives the client, so an assertion about a later state has to follow
 * a wait for it. Faults set on the server break single responses, and Restart stands for the
 * user's next start on the same folders. The last test replaces Bootstrap's hooks to observe patch
 * switching without a real restart.
 */
using System.Text;
using Velk.Client.Boot;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Content;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Boot;

[Collection("boot")]
public sealed class ResourceUpdateTests
{
    private static string Shipped => SampleBuilds.Get("1.0.1");

    /// <summary>
    /// Waits for the box that names the download size. The label tells which loop case failed when
    /// one test asks several times.
    /// </summary>
    private static void AskedForSize(BootClient c, string? label = null)
        => Assert.True(c.StepUntil(() => c.BoxText.StartsWith("发现新版本(", StringComparison.Ordinal)),
            $"{label} no size question; panel \"{c.PanelText}\", box \"{c.BoxText}\"\n{c.Errors}");

    private static void Failed(BootClient c)
        => Assert.True(c.StepUntil(() => c.BoxText == GameManager.UpdateFailText), $"no failure box; box \"{c.BoxText}\"\n{c.Errors}");

    /// <summary>
    /// Compares each named file's MD5 with the digest in the host's own list, then checks that no
    /// .part file is left anywhere under the data folder.
    /// </summary>
    private static void AllVerified(BootClient c, string host, IEnumerable<string> names)
    {
        var list = HostBuild.List(host);
        foreach (var n in names)
        {
            var path = Path.Combine(c.Data, n);
            Assert.True(File.Exists(path), n + " is missing");
            Assert.Equal(list[n], ContentBuilder.Md5(File.ReadAllBytes(path)));
        }
        Assert.Empty(Directory.EnumerateFiles(c.Data, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Sorts by key: StreamingAssets 0, the version file 2, the rest 1. OrderBy is stable, so the
    /// middle files keep their list order. With the version file last, an update that breaks off
    /// earlier leaves the old version recorded, and the next start still sees work to do.
    /// </summary>
    private static List<string> InDownloadOrder(List<string> names)
        => names.OrderBy(n => n == "StreamingAssets" ? 0 : n == "zVersion/version.txt" ? 2 : 1).ToList();

    [Fact]
    public async Task A_newer_host_version_downloads_exactly_the_changed_files_after_the_size_question()
    {
        var host = SampleBuilds.Get("1.0.2", changeScript: true);
        var changed = HostBuild.Changed(Shipped, host);
        Assert.Contains("lua/lua_logic.pkg3d", changed);
        await using var c = await BootClient.StartAsync(Shipped, host);
        AskedForSize(c);
        // Rows of files.txt read name|digest|size; the expected total adds the third field of the
        // changed rows.
        var sizes = File.ReadAllLines(Path.Combine(host, "files.txt")).Select(l => l.Split('|')).Where(f => changed.Contains(f[0])).Sum(f => int.Parse(f[2]));
        Assert.Equal($"发现新版本({UpdatePanel.SizeText(sizes)}),是否下载？", c.BoxText);
        Assert.True(c.Panel.totalSilder!.Visible);
        // Before the user agrees, the version and the list are all that has been fetched, and the
        // boot has not moved on.
        Assert.Equal(["zVersion/version.txt", "files.txt"], c.FileRequests());
        Assert.Equal(0, c.Game.BootStep);

        // Empties the request log so that the comparison below sees the downloads alone.
        c.Server.ClearRequests();
        c.Confirm();
        c.Boot();
        Assert.Equal(InDownloadOrder(changed), c.FileRequests());
        AllVerified(c, host, changed);
        Assert.Equal("1.0.2", AppConst.Version);
        Assert.Equal(HostBuild.List(host)["lua/lua_logic.pkg3d"], LuaManager.Resource!.FileDigests["lua/lua_logic.pkg3d"]);
        Assert.True(c.StepUntil(() => c.LogHas("login ok hero_player")));

        // the next start finds everything in place
        c.Server.ClearRequests();
        c.Restart();
        c.Boot();
        // With the versions equal, the list is not requested again.
        Assert.Equal(["zVersion/version.txt"], c.FileRequests());
    }

    [Theory]
    [InlineData(ResourceFault.NotFound)]
    [InlineData(ResourceFault.WrongByte)]
    public async Task A_failed_file_ends_in_the_failure_box_and_the_retry_succeeds(ResourceFault fault)
    {
        var host = SampleBuilds.Get("1.0.2", changeScript: true);
        await using var c = await BootClient.StartAsync(Shipped, host);
        // One faulty response: the first attempt fails on this file and the retry gets it whole.
        c.Server.SetFault("lua/lua_logic.pkg3d", fault, 1);
        AskedForSize(c);
        c.Confirm();
        Failed(c);
        Assert.False(File.Exists(Path.Combine(c.Data, "lua/lua_logic.pkg3d")), "a failed file must not be in place");
        Assert.False(File.Exists(Path.Combine(c.Data, "zVersion/version.txt")));
        Assert.Equal(0, c.Game.BootStep);

        c.Server.ClearRequests();
        c.Confirm();
        c.Boot();
        var changed = HostBuild.Changed(Shipped, host);
        Assert.Equal(InDownloadOrder(changed), c.FileRequests()); // the retry starts again from the first file
        AllVerified(c, host, changed);
    }

    [Fact]
    public async Task An_update_cut_off_after_any_file_is_completed_at_the_next_start()
    {
        var host = SampleBuilds.Get("1.0.2", changeScript: true);
        var order = InDownloadOrder(HostBuild.Changed(Shipped, host));
        // Each pass cuts off a different file, k counting the files already complete, and starts a
        // fresh client so that nothing carries over from the pass before.
        for (int k = 0; k < order.Count; k++)
        {
            await using var c = await BootClient.StartAsync(Shipped, host);
            AskedForSize(c);
            c.Server.SetFault(order[k], ResourceFault.CutOff, 1);
            c.Confirm();
            Failed(c);
            AllVerified(c, host, order.Take(k));
            Assert.False(File.Exists(Path.Combine(c.Data, order[k])), order[k] + " was cut off and must not be in place");

            // the user quits; the next start resumes
            c.Restart();
            var left = order.Skip(k).ToList();
            // The question comes back when at least two files are missing. With four files, a cut
            // at k = 2 leaves two and asks; a cut at k = 3 leaves the version file alone, and the
            // client boots without asking.
            bool asks = left.Count >= 2;
            if (asks)
            {
                AskedForSize(c, $"after {order[k]} was cut off:");
                c.Confirm();
            }
            c.Boot();
            // When the version file alone was cut off, the check covers the files before it and
            // makes no claim about that one.
            AllVerified(c, host, asks ? order : order.Take(order.Count - 1));
        }
    }

    [Fact]
    public async Task List_names_that_leave_the_data_folder_write_nothing()
    {
        var extra = new Dictionary<string, byte[]> { ["extra/new.txt"] = "new"u8.ToArray() };
        var md5 = ContentBuilder.Md5("new"u8.ToArray());
        // Five bad rows join the good one. From the data folder, ../x would land in Persistent,
        // and a/../../../y climbs two levels net, to Root; the File.Exists checks below look in
        // those two places. The others are a bare parent name, an empty name and a row without
        // separators.
        var host = HostBuild.Make(Shipped, "1.0.2", extra, [$"../x|{md5}|3", $"a/../../../y|{md5}|3", $"..|{md5}|3", $"|{md5}|3", "short-line"]);
        await using var c = await BootClient.StartAsync(Shipped, host);
        AskedForSize(c);
        Assert.DoesNotContain(c.Game.Queue, f => f.Name.Contains(".."));
        // Bad rows are dropped before queueing, so the good file and the version file remain, in
        // download order.
        Assert.Equal(["extra/new.txt", "zVersion/version.txt"], c.Game.Queue.Select(f => f.Name));
        c.Confirm();
        c.Boot();
        Assert.False(File.Exists(Path.Combine(c.Persistent, "x")));
        Assert.False(File.Exists(Path.Combine(c.Root, "y")));
        Assert.True(c.LogHas("outside the data folder"));
        Assert.True(c.LogHas("without name and digest"));
        AllVerified(c, host, ["extra/new.txt", "zVersion/version.txt"]);
    }

    [Fact]
    public async Task A_host_version_with_a_higher_middle_number_asks_for_a_new_client()
    {
        var host = HostBuild.Make(Shipped, "1.1.0");
        await using var c = await BootClient.StartAsync(Shipped, host);
        Assert.True(c.StepUntil(() => c.BoxText.Length > 0));
        Assert.Equal("当前客户端版本(v1.0.1)太低，\n请重新下载最新客户端(v1.1.0)", c.BoxText);
        // The version file alone decides this case; the file list is not fetched.
        Assert.Equal(["zVersion/version.txt"], c.FileRequests());
        c.Confirm();
        // Uses up the limit of 200 so that the quit begun by the confirmation can take effect.
        c.StepUntil(() => false, 200);
        Assert.True(c.Host.World.HasQuit);
    }

    [Fact]
    public async Task The_patch_alternates_directories_and_markers_restarts_once_and_a_refused_switch_keeps_the_working_patch()
    {
        var abi = Bootstrap.get_arch_abi();
        // A patch is a zip holding a second zip, named for the ABI, with the main library inside.
        // The tag goes into the library's bytes, so a later read tells which patch is in place.
        byte[] Patch(string tag) => HostBuild.Zip(
            (Bootstrap.NativeArchiveName(abi), HostBuild.Zip((Bootstrap.MainLibrary, Encoding.UTF8.GetBytes("code " + tag)))),
            ("patch.txt", Encoding.UTF8.GetBytes(tag)));
        var used = new List<string>();
        int restarts = 0;
        string? refuse = null;
        var first = HostBuild.Make(Shipped, "1.0.2", new() { ["PatchFiles.zip"] = Patch("one") });
        await using var c = await BootClient.StartAsync(Shipped, first);
        // Stands in for the switch to a patch directory: null accepts it, a text refuses it. The
        // lambda captures the variable, so setting refuse later changes the answer without a new
        // hook.
        Bootstrap.UseDataDirHook = (dir, apk) =>
        {
            used.Add(dir);
            Assert.Equal("", apk);
            return refuse;
        };
        Bootstrap.RestartHook = () => restarts++;
        // The marker file sits inside a patch directory and singles it out as the one in use; its
        // text is the ABI.
        string Marker(string dir) => Path.Combine(c.Persistent, dir, "Use.Use");

        // Runs one update up to the box that follows the size question. That box may be the
        // restart prompt or a refusal, so the caller checks the text.
        void Update()
        {
            AskedForSize(c);
            c.Confirm();
            Assert.True(c.StepUntil(() => c.BoxText.Length > 0 && !c.BoxText.StartsWith("发现新版本(", StringComparison.Ordinal)), c.Errors);
        }

        Update();
        Assert.Equal("更新完成，需要重启应用！", c.BoxText);
        Assert.Equal(0, c.Game.BootStep);
        // The restart waits for the user's confirmation; finishing the download does not trigger
        // it.
        Assert.Equal(0, restarts);
        c.Confirm();
        Assert.Equal(1, restarts);
        Assert.Equal([Path.Combine(c.Persistent, "PatchFile")], used.Select(Path.GetFullPath));
        Assert.Equal(abi, File.ReadAllText(Marker("PatchFile")));
        Assert.Equal("code one", File.ReadAllText(Path.Combine(c.Persistent, "PatchFile", Bootstrap.MainLibrary)));
        Assert.False(File.Exists(Path.Combine(c.Data, "PatchFiles.zip")));
        Assert.Equal("Version=1.0.2", File.ReadAllText(Path.Combine(c.Data, "zVersion/version.txt")));

        // the next patch goes to the other directory and moves the marker
        c.Server.ContentDir = HostBuild.Make(Shipped, "1.0.3", new() { ["PatchFiles.zip"] = Patch("two") });
        c.Restart();
        Update();
        Assert.Equal("更新完成，需要重启应用！", c.BoxText);
        c.Confirm();
        Assert.Equal(2, restarts);
        Assert.Equal(Path.Combine(c.Persistent, "PatchFiles"), Path.GetFullPath(used[^1]));
        Assert.True(File.Exists(Marker("PatchFiles")));
        Assert.False(File.Exists(Marker("PatchFile")));

        // a refused switch: its box, the working patch keeps its marker, and the next start drops the new one
        refuse = "denied";
        c.Server.ContentDir = HostBuild.Make(Shipped, "1.0.4", new() { ["PatchFiles.zip"] = Patch("three") });
        c.Restart();
        Assert.True(c.StepUntil(() => LuaManager.Game != null));
        // Its marker moved to PatchFiles in the second update, so the start removes this
        // directory, which frees it for the third patch.
        Assert.False(Directory.Exists(Path.Combine(c.Persistent, "PatchFile")), "the superseded patch goes at start");
        Update();
        Assert.Equal("error:denied", c.BoxText);
        Assert.Equal("使用失败", Velk.Client.Boot.MessageTipPanel.panel!.txtTitle!.Text);
        Assert.Equal(2, restarts);
        Assert.True(File.Exists(Marker("PatchFiles")));
        Assert.False(File.Exists(Marker("PatchFile")));
        // A refused switch must not advance the recorded version, although the host already offers
        // 1.0.4.
        Assert.Equal("Version=1.0.3", File.ReadAllText(Path.Combine(c.Data, "zVersion/version.txt")));
        c.Restart();
        Assert.True(c.StepUntil(() => LuaManager.Game != null));
        Assert.False(Directory.Exists(Path.Combine(c.Persistent, "PatchFile")));
        Assert.Equal("code two", File.ReadAllText(Path.Combine(c.Persistent, "PatchFiles", Bootstrap.MainLibrary)));
    }
}
