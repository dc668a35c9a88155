using CsCheck;
using Velk.Client.Boot;

namespace Velk.Client.Tests.Boot;

public sealed class UpdateRuleTests : IDisposable
{
    private const string Web = "http://127.0.0.1:1/v/StreamingAssets/";
    private readonly string _root = Directory.CreateTempSubdirectory("velk-rules").FullName;
    private string Data => _root + "/data/";

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    // host, device: what the version check decides from parts 1 and 2 (part 0 never counts)
    [InlineData("Version=1.2.3", "Version=9.2.3", "none")]
    [InlineData("Version=1.3.0", "Version=1.2.9", "client")]
    [InlineData("Version=1.2.10", "Version=1.2.9", "update")]
    [InlineData("Version=1.2.9", "Version=1.2.10", "none")]
    [InlineData("Version=1.2.3\r\n", " Version=1.2.2 ", "update")]
    public void Version_pairs(string host, string device, string outcome)
    {
        Assert.True(VersionParts.TryParse(host, out var h));
        Assert.True(VersionParts.TryParse(device, out var d));
        var decided = d.Minor < h.Minor ? "client" : d.Minor == h.Minor && d.Patch < h.Patch ? "update" : "none";
        Assert.Equal(outcome, decided);
        Assert.Equal(host.Replace("Version=", "").Trim(), VersionParts.Strip(host));
    }

    [Theory]
    [InlineData("Version=1.x.3")]
    [InlineData("Version=1.2")]
    [InlineData("")]
    [InlineData("Version=1.2.99999999999")]
    [InlineData("<html>")]
    public void Version_texts_without_two_numbers_do_not_parse(string text)
        => Assert.False(VersionParts.TryParse(text, out _));

    private UpdateQueue Diff(string list, Dictionary<string, string>? packaged = null, Dictionary<string, string>? local = null)
        => FileListRules.Diff(FileListRules.Lines(list)!, Data, Web, "1.0.2", packaged ?? [],
            p => local is not null && local.TryGetValue(p[Data.Length..], out var d) ? d : null);

    public static TheoryData<string, string[], long, bool> Queues => new()
    {
        // list, queued names, total size, whether that is worth an update
        { "a.pkg3d|aa|10\n", ["a.pkg3d"], 10, false },
        { "StreamingAssets|m|5\nzVersion/version.txt|v|3\n", ["StreamingAssets", "zVersion/version.txt"], 8, false },
        { "StreamingAssets|m|5\nb.pkg3d|bb|7\nzVersion/version.txt|v|3\n", ["StreamingAssets", "b.pkg3d", "zVersion/version.txt"], 15, true },
        { "a.pkg3d|aa|10\nb.pkg3d|bb|x\n", ["a.pkg3d", "b.pkg3d"], 10, true },                  // a bad size counts 0
        { "a.pkg3d|aa|10\nb.pkg3d|bb|-4\n", ["a.pkg3d", "b.pkg3d"], 10, true },
        { "a.pkg3d|aa|10\na.pkg3d|aa|10\nb.pkg3d|bb\n", ["a.pkg3d", "b.pkg3d"], 10, true },     // the same URL once
        { "shipped.pkg3d|ss|4\nother.pkg3d|oo|4\nc.pkg3d|cc|1\n", ["other.pkg3d", "c.pkg3d"], 5, true }, // packaged digest: skipped
        { "have.pkg3d|hh|4\nstale.pkg3d|new|4\nd.pkg3d|dd|1\n", ["stale.pkg3d", "d.pkg3d"], 5, true },   // local digest decides
        { "\n\r\n  \nonly-name\n|x|1\n../out|oo|1\ne.pkg3d| ee |2\r\nf.pkg3d|ff|3", ["e.pkg3d", "f.pkg3d"], 5, true },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Queue_rules(string list, string[] names, long size, bool update)
    {
        var q = Diff(list, new() { ["shipped.pkg3d"] = " ss ", ["other.pkg3d"] = "not-oo" }, new() { ["have.pkg3d"] = "hh", ["stale.pkg3d"] = "old" });
        Assert.Equal(names, q.Files.Select(f => f.Name));
        Assert.Equal(size, q.DownloadSize);
        Assert.Equal(update, q.NeedsUpdate);
        Assert.All(q.Files, f => Assert.Equal(Data + f.Name, f.LocalPath));
        Assert.All(q.Files, f => Assert.Equal(Web + f.Name + "?v=1.0.2", f.Url));
        if (q.Files.FirstOrDefault(f => f.Name == "e.pkg3d") is { } e) Assert.Equal("ee", e.Digest);
    }

    [Fact]
    public void The_patch_digest_is_remembered_queued_or_not_and_the_download_order_puts_the_version_last()
    {
        var q = Diff("zVersion/version.txt|v|1\nx|xx|1\nPatchFiles.zip|pp|9\nStreamingAssets|m|1\n", local: new() { ["PatchFiles.zip"] = "pp" });
        Assert.Equal("pp", q.PatchDigest);
        Assert.DoesNotContain(q.Files, f => f.Name == "PatchFiles.zip");
        Assert.Equal(["StreamingAssets", "x", "zVersion/version.txt"], FileListRules.DownloadOrder(q.Files).Select(f => f.Name));
    }

    [Fact]
    public void Lists_over_their_bounds_are_refused()
    {
        Assert.Null(FileListRules.Lines(string.Concat(Enumerable.Repeat("a|b|1\n", FileListRules.MaxLines + 1))));
        Assert.Equal(FileListRules.MaxLines, FileListRules.Lines(string.Concat(Enumerable.Repeat("a|b|1\n", FileListRules.MaxLines)))!.Count);
        Assert.Null(FileListRules.Lines(new string('x', FileListRules.MaxBytes + 1)));
    }

    [Fact]
    public void Random_and_mutated_lists_never_throw_and_never_leave_the_data_folder()
    {
        var seed = "StreamingAssets|m|5\nlua/lua_logic.pkg3d|aa|10\nzVersion/version.txt|v|3\n";
        var pieces = new[] { "..", "/", "\\", "|", "\n", "\r", "\0", " ", "a", "%2e", "~", ":", "C:", "//", "9999999999", "-1" };
        var mutated = Gen.Select(Gen.Int[0, seed.Length], Gen.Int[0, pieces.Length - 1].Array[1, 8])
            .Select((at, picks) => seed.Insert(at, string.Concat(picks.Select(p => pieces[p]))));
        var anyText = Gen.Char.Array[0, 200].Select(c => new string(c));
        var full = Path.GetFullPath(Data);
        Gen.OneOf(mutated, anyText, Gen.Select(anyText, mutated).Select((a, b) => b + a)).Sample(list =>
        {
            var q = FileListRules.Diff(FileListRules.Lines(list) ?? [], Data, Web, " 1.0.2 ", new Dictionary<string, string>(), _ => null);
            foreach (var f in q.Files)
            {
                var path = Path.GetFullPath(f.LocalPath);
                Assert.StartsWith(full, path);
                Assert.True(path.Length > full.Length);
            }
            VersionParts.TryParse(list, out _);
        }, iter: 3000);
    }
}
