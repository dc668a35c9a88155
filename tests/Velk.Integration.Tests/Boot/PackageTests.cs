/*
 * Exercises the optional package download of a booted client against a local resource server.
 * Start publishes Package.zip, boots with UpdateMode off and steps the client until the manager
 * knows the package size, so a test begins with Stat at 1, idle. The tests then use the two forms
 * of DownLoad: one takes a map number and a continuation, the other fetches a file. After a fetch
 * starts, Stat reads 2; stepping the client brings it back to 1 on failure or to 4 once installed.
 */
using System.Text;
using Velk.Client.Boot;
using Velk.Content;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Boot;

[Collection("boot")]
public sealed class PackageTests
{
    private static async Task<(BootClient Client, DownLoadPackageMgr Mgr)> Start(bool withDigest)
    {
        var shipped = SampleBuilds.Get("1.0.1");
        var package = HostBuild.Zip(("pkgdata/a.txt", Encoding.UTF8.GetBytes("optional")), ("pkgdata/b.bin", new byte[5000]));
        var extra = new Dictionary<string, byte[]> { ["Package.zip"] = package };
        // The digest text ends in a newline, so the client must compare the hash without it, or
        // the clean second fetch could not install.
        if (withDigest) extra["Package.zip.md5"] = Encoding.ASCII.GetBytes(ContentBuilder.Md5(package) + "\n");
        var host = HostBuild.Make(shipped, "1.0.1", extra);
        var c = await BootClient.StartAsync(shipped, host, p => p.UpdateMode = false);
        Assert.True(c.StepUntil(() => DownLoadPackageMgr.Instance is { allDownLoadSize.Length: > 0 }), "the package size was not learnt\n" + c.Errors);
        return (c, DownLoadPackageMgr.Instance!);
    }

    /// <summary>
    /// The cut-off case runs with no published digest and so must be noticed without one; the wrong
    /// byte is tried with a digest to compare against.
    /// </summary>
    [Theory]
    [InlineData(ResourceFault.CutOff, false)]
    [InlineData(ResourceFault.WrongByte, true)]
    public async Task A_package_that_fails_its_checks_is_fetched_again_and_the_map_gate_then_passes(ResourceFault fault, bool withDigest)
    {
        var (c, mgr) = await Start(withDigest);
        await using var _ = c;
        Assert.Equal(1, mgr.Stat);
        Assert.Equal(0, mgr.DownLoadStat()); // silent by default
        int entered = 0;
        mgr.DownLoad(211, () => entered++);
        Assert.Equal(1, entered);

        mgr.IsJingMo = false;
        mgr.DownLoad(211, () => entered++);
        Assert.Equal(1, entered); // the scripts' panel takes over; the continuation is dropped
        // Six numbers that pass even with the package absent: entered goes from 1 to 7, while 211
        // was held back just above.
        foreach (var open in new[] { 2, 3, 12, 850, 200, 210 }) mgr.DownLoad(open, () => entered++);
        Assert.Equal(7, entered);

        // The fault applies to one response, so the second fetch below gets the intact archive.
        c.Server.SetFault("Package.zip", fault, 1);
        mgr.DownLoad(mgr.GetUrl(), "Package");
        Assert.Equal(2, mgr.Stat);
        Assert.True(c.StepUntil(() => mgr.Stat == 1), "a failed package must leave the state idle\n" + c.Errors);
        Assert.False(File.Exists(Path.Combine(c.Data, "Package.temp")));
        Assert.False(File.Exists(Path.Combine(c.Data, "Package.zip")));

        mgr.DownLoad(mgr.GetUrl(), "Package");
        Assert.True(c.StepUntil(() => mgr.Stat == 4), "the package did not install\n" + c.Errors);
        Assert.Equal("optional", File.ReadAllText(Path.Combine(c.Data, "pkgdata", "a.txt")));
        Assert.True(File.Exists(Path.Combine(c.Persistent, "Package")));
        Assert.False(File.Exists(Path.Combine(c.Data, "Package.zip")));
        Assert.Equal(mgr.Max, mgr.Min);
        mgr.DownLoad(211, () => entered++);
        Assert.Equal(8, entered);

        // the next start finds the marker
        c.Restart();
        Assert.True(c.StepUntil(() => DownLoadPackageMgr.Instance != null));
        Assert.Equal(4, DownLoadPackageMgr.Instance!.Stat);
    }

    [Fact]
    public async Task Names_from_the_scripts_must_be_plain_file_names()
    {
        var (c, mgr) = await Start(false);
        await using var _ = c;
        var before = c.Server.Requests.Count;
        foreach (var bad in new[] { "../Package", "a/b", "/tmp/x", "..", "" })
        {
            mgr.DownLoad(mgr.GetUrl(), bad);
            Assert.Equal(1, mgr.Stat);
        }
        // The condition is never true, so this just uses up its limit of 200, giving a wrongly
        // started request time to reach the server before the count is compared.
        c.StepUntil(() => false, 200);
        Assert.Equal(before, c.Server.Requests.Count);
        Assert.True(c.LogHas("is not a plain file name"));
    }
}
