/*
 * Checks ZipHelper's packing and its four unpacking forms: from a file or from bytes, each either
 * reporting through an UnZipCallback or throwing on failure. Most archives are made with
 * System.IO.Compression, so a test can choose entry names and compression that ZipHelper's own
 * packer might not produce. Everything is written below one temporary folder per test instance,
 * which Dispose deletes. The tests on size limits run all four forms through Unpack, which turns
 * their different ways of failing into one result.
 */
using System.IO.Compression;
using System.Text;
using Velk.Client.Boot;

namespace Velk.Integration.Tests.Resources;

public sealed class ZipHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder and can
    /// reuse plain names such as "out".
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velk-zip").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string MakeArchive(params (string Name, string? Content)[] entries)
    {
        var path = Path.Combine(_dir, Guid.NewGuid() + ".zip");
        // The archive is finished only when it is disposed on return, so the path must not be read
        // before this method has ended.
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            var e = z.CreateEntry(name);
            // A null content leaves the entry empty. The entry's stream is closed before the next
            // entry is created, because create mode allows only one open entry at a time.
            if (content != null) using (var s = e.Open()) s.Write(Encoding.UTF8.GetBytes(content));
        }
        return path;
    }

    [Fact]
    public void Pack_then_unpack_round_trips_a_tree_with_relative_entry_names()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deep"));
        File.WriteAllText(Path.Combine(src, "top.txt"), "top");
        File.WriteAllText(Path.Combine(src, "sub", "deep", "a.txt"), "deep a");
        var loose = Path.Combine(_dir, "loose.txt");
        File.WriteAllText(loose, "loose");
        var zip = Path.Combine(_dir, "out.zip");
        bool? finished = null;
        // A packed folder keeps its own name as a prefix, giving src/sub/deep/a.txt, while a
        // single file lands at the root as loose.txt.
        Assert.True(ZipHelper.Zip(new[] { src, loose }, zip, 6, "", new ZipCallback(zip) { OnFinishedCallback = (ok, _) => finished = ok }));
        Assert.True(finished);

        using (var z = ZipFile.OpenRead(zip))
            Assert.All(z.Entries, e => Assert.False(e.FullName.StartsWith('/'), e.FullName));

        var outDir = Path.Combine(_dir, "out");
        var cb = new UnZipCallback(zip);
        Assert.True(ZipHelper.UnZipFile(zip, outDir, "", cb));
        Assert.Equal("deep a", File.ReadAllText(Path.Combine(outDir, "src", "sub", "deep", "a.txt")));
        Assert.Equal("loose", File.ReadAllText(Path.Combine(outDir, "loose.txt")));
        // The three files are top.txt, a.txt and loose.txt; the folders src, sub and deep do not
        // add to the count.
        Assert.Equal(3, cb.UnZipCount);
        Assert.InRange(cb.CurSize, 1, cb.FileSize - 1);

        // A fresh folder, so the synchronous form cannot pass on files left by the unpacking
        // above.
        var outSync = Path.Combine(_dir, "sync");
        ZipHelper.UnZip(zip, outSync, "", true);
        Assert.Equal("top", File.ReadAllText(Path.Combine(outSync, "src", "top.txt")));
    }

    [Fact]
    public void Password_archive_round_trips_and_a_wrong_password_fails()
    {
        var f = Path.Combine(_dir, "secret.txt");
        File.WriteAllText(f, "hidden");
        var zip = Path.Combine(_dir, "pw.zip");
        Assert.True(ZipHelper.Zip(new[] { f }, zip, 9, "pw", null));
        Assert.True(ZipHelper.UnZipFile(zip, Path.Combine(_dir, "ok"), "pw", null));
        Assert.Equal("hidden", File.ReadAllText(Path.Combine(_dir, "ok", "secret.txt")));
        // A wrong password comes back as false, not as an exception, even with no callback given.
        Assert.False(ZipHelper.UnZipFile(zip, Path.Combine(_dir, "bad"), "nope", null));
    }

    [Fact]
    public void A_failing_completion_handler_is_not_reported_a_second_time_as_a_failure()
    {
        var zip = MakeArchive(("x.txt", "x"));
        var results = new List<bool>();
        // The handler records its argument before it throws. If UnZipFile treated that exception
        // as a failed unpacking and reported again, the list would be [true, false].
        var cb = new UnZipCallback(zip) { OnFinishedCallback = (ok, _) => { results.Add(ok); throw new InvalidOperationException("handler"); } };
        Assert.Throws<InvalidOperationException>(() => ZipHelper.UnZipFile(zip, Path.Combine(_dir, "h"), "", cb));
        Assert.Equal([true], results);
    }

    /// <summary>
    /// Just one digit after "Resources" is dropped, so Resources10 becomes Resources0 and not
    /// Resources. A name without a digit stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Resources1/x.txt", "Resources/x.txt")]
    [InlineData("Resources3/ui/a.txt", "Resources/ui/a.txt")]
    [InlineData("Resources10/x.txt", "Resources0/x.txt")]
    [InlineData("Resources/x.txt", "Resources/x.txt")]
    public void Numbered_resources_folders_merge(string entry, string lands)
    {
        var zip = MakeArchive((entry, "x"));
        Assert.True(ZipHelper.UnZipFile(zip, Path.Combine(_dir, "s"), "", null));
        Assert.True(File.Exists(Path.Combine(_dir, "s", lands)));
        ZipHelper.UnZip(zip, Path.Combine(_dir, "u"), "", true);
        Assert.True(File.Exists(Path.Combine(_dir, "u", lands)));
    }

    [Fact]
    public void Stream_form_works_without_directory_entries()
    {
        // The archive has no entries for a, b or c, so the unpacking has to create those parent
        // folders from the file's name.
        var zip = MakeArchive(("a/b/c/x.txt", "x"), ("y.txt", "y"));
        Assert.True(ZipHelper.UnZipFile(zip, Path.Combine(_dir, "o"), "", null));
        Assert.Equal("x", File.ReadAllText(Path.Combine(_dir, "o", "a", "b", "c", "x.txt")));
    }

    /// <summary>
    /// The cases climb directly, climb after first going down, use an absolute path, and use a
    /// backslash, which must count as a separator on Linux too.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("a/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("..\\escaped.txt")]
    public void An_escaping_entry_fails_the_unpacking_and_is_never_written(string evil)
    {
        // The bad entry sits between two good ones, so a missing later.txt shows that unpacking
        // stopped there and did not just skip the entry.
        var zip = MakeArchive(("first.txt", "1"), (evil, "bad"), ("later.txt", "2"));
        // The target is one level below "t", so "../escaped.txt" would land at t/escaped.txt,
        // which is checked below for both forms.
        var target = Path.Combine(_dir, "t", "inner");
        bool? finished = null;
        var cb = new UnZipCallback(zip) { OnFinishedCallback = (ok, _) => finished = ok };
        Assert.False(ZipHelper.UnZipFile(zip, target, "", cb));
        Assert.False(finished);
        Assert.False(File.Exists(Path.Combine(target, "later.txt")));

        // The synchronous form has no callback or result to report through, so it signals the same
        // refusal by throwing.
        Assert.ThrowsAny<IOException>(() => ZipHelper.UnZip(zip, Path.Combine(_dir, "t", "sync"), "", true));
        Assert.False(File.Exists(Path.Combine(_dir, "t", "sync", "later.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "t", "escaped.txt")));
        // The temp folder is shared with other programs, so a file of this name counts as a
        // failure only if it holds this test's text.
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "bad");
    }

    [Fact]
    public void UnZip_without_overwrite_keeps_existing_files_and_still_creates_folders()
    {
        // One entry collides with an existing file and the other needs a new folder, so a single
        // call shows both behaviours.
        var zip = MakeArchive(("d/x.txt", "new"), ("e/y.txt", "y"));
        var outDir = Path.Combine(_dir, "ow");
        Directory.CreateDirectory(Path.Combine(outDir, "d"));
        File.WriteAllText(Path.Combine(outDir, "d", "x.txt"), "old");
        ZipHelper.UnZip(zip, outDir, "", false);
        Assert.Equal("old", File.ReadAllText(Path.Combine(outDir, "d", "x.txt")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(outDir, "e", "y.txt")));
        ZipHelper.UnZip(zip, outDir, "", true);
        Assert.Equal("new", File.ReadAllText(Path.Combine(outDir, "d", "x.txt")));
    }

    [Fact]
    public void Damaged_archive_and_empty_arguments_fail_cleanly()
    {
        var bad = Path.Combine(_dir, "bad.zip");
        // The text begins with the signature of a zip entry but has no central directory, so it
        // looks like a zip at its start and still cannot be read.
        File.WriteAllBytes(bad, Encoding.UTF8.GetBytes("PK\u0003\u0004 not really a zip at all"));
        var results = new List<bool>();
        var cb = new UnZipCallback(bad) { OnFinishedCallback = (ok, _) => results.Add(ok) };
        // Building the callback on an unreadable archive must not throw; it shows a file count of
        // zero instead.
        Assert.Equal(0, cb.FileCount);
        Assert.False(ZipHelper.UnZipFile(bad, Path.Combine(_dir, "x"), "", cb));
        Assert.False(ZipHelper.UnZipFile("", Path.Combine(_dir, "x"), "", cb));
        Assert.False(ZipHelper.UnZipFile(bad, "", "", cb));
        // The three failing calls share one callback, and each must report exactly once, including
        // those refused for an empty path.
        Assert.Equal(new[] { false, false, false }, results);
        // With the byte form and no callback, a damaged archive surfaces as an exception and not
        // as false.
        Assert.ThrowsAny<Exception>(() => ZipHelper.UnzipFile(File.ReadAllBytes(bad), Path.Combine(_dir, "y"), "", null));
    }

    /// <summary>
    /// Unlike MakeArchive, this takes raw bytes and a compression level, which lets a test set how
    /// far the archive expands.
    /// </summary>
    private string MakeBinaryArchive(CompressionLevel level, params (string Name, byte[] Content)[] entries)
    {
        var path = Path.Combine(_dir, Guid.NewGuid() + ".zip");
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
            using (var s = z.CreateEntry(name, level).Open()) s.Write(content);
        return path;
    }

    /// <summary>Each unpacking form, run on one archive into one folder: true when it reported success.</summary>
    public static TheoryData<string> Forms => new() { "file", "bytes", "sync-file", "sync-bytes" };

    /// <summary>
    /// Gives the four forms one contract: a bool result and one entry added to the list. The
    /// callback forms report for themselves; for the synchronous ones a normal return counts as
    /// true and an IOException as false.
    /// </summary>
    private static bool Unpack(string form, string zip, string outDir, List<bool> reported)
    {
        var cb = new UnZipCallback(zip) { OnFinishedCallback = (ok, _) => reported.Add(ok) };
        switch (form)
        {
            case "file": return ZipHelper.UnZipFile(zip, outDir, "", cb);
            case "bytes": return ZipHelper.UnzipFile(File.ReadAllBytes(zip), outDir, "", cb);
            case "sync-file":
            case "sync-bytes":
                try
                {
                    if (form == "sync-file") ZipHelper.UnZip(zip, outDir, "", true);
                    else ZipHelper.UnZipBytes(File.ReadAllBytes(zip), outDir, "", true);
                    reported.Add(true);
                    return true;
                }
                catch (IOException ex)
                {
                    // Only the size-limit message is accepted, so an unrelated I/O error cannot
                    // pass for the expected refusal.
                    Assert.Contains("more than", ex.Message);
                    reported.Add(false);
                    return false;
                }
            default: throw new ArgumentOutOfRangeException(nameof(form));
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void An_archive_that_expands_past_200_times_its_size_stops_fails_and_removes_what_it_wrote(string form)
    {
        // 4 MiB of zeros packs to a few KiB: far past the ratio, far below the total cap
        var zip = MakeBinaryArchive(CompressionLevel.SmallestSize,
            ("first.txt", "fine"u8.ToArray()), ("deep/er/bomb.bin", new byte[4 << 20]), ("later.txt", "2"u8.ToArray()));
        var outDir = Path.Combine(_dir, "bomb");
        Directory.CreateDirectory(outDir);
        // This file was there before the unpacking, so the clean-up has to tell it apart from what
        // the unpacking wrote.
        File.WriteAllText(Path.Combine(outDir, "mine.txt"), "kept");
        var reported = new List<bool>();
        Assert.False(Unpack(form, zip, outDir, reported));
        Assert.Equal([false], reported);
        // Both first.txt, which had unpacked without trouble, and the new deep/er folders must be
        // gone again.
        Assert.Equal(["mine.txt"], Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));

        // the same bytes stored without compression are within the ratio and unpack
        var plain = MakeBinaryArchive(CompressionLevel.NoCompression, ("deep/er/bomb.bin", new byte[4 << 20]));
        reported.Clear();
        Assert.True(Unpack(form, plain, outDir, reported));
        Assert.Equal(4 << 20, new FileInfo(Path.Combine(outDir, "deep", "er", "bomb.bin")).Length);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_total_cap_is_a_setting(string form)
    {
        // The two entries add up to 6000 bytes. A cap of 5999 fails by one byte and 6000 succeeds,
        // so the cap itself is still allowed.
        var zip = MakeBinaryArchive(CompressionLevel.NoCompression, ("a.bin", new byte[3000]), ("b/b.bin", new byte[3000]));
        // The cap is static and outlives this test, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = ZipHelper.MaxExtractedBytes;
        try
        {
            var reported = new List<bool>();
            ZipHelper.MaxExtractedBytes = 5999;
            var outDir = Path.Combine(_dir, "cap-" + form);
            Assert.False(Unpack(form, zip, outDir, reported));
            // Here the target did not exist beforehand, so the clean-up removes the folder as well
            // as its content.
            Assert.False(Directory.Exists(outDir), "the folder the unpacking made is gone again");
            ZipHelper.MaxExtractedBytes = 6000;
            Assert.True(Unpack(form, zip, outDir, reported));
            Assert.Equal([false, true], reported);
            Assert.Equal(3000, new FileInfo(Path.Combine(outDir, "b", "b.bin")).Length);
        }
        finally { ZipHelper.MaxExtractedBytes = old; }
    }

    [Fact]
    public void Async_form_runs_on_its_own_thread_and_reports_once()
    {
        var zip = MakeArchive(("a.txt", "a"), ("b/c.txt", "c"));
        var done = new ManualResetEventSlim();
        bool? result = null;
        var cb = new UnZipCallback(zip) { OnFinishedCallback = (ok, _) => { result = ok; done.Set(); } };
        // The entries are not encrypted, so the password passed here has no effect.
        var t = ZipHelper.UnZipAsync(zip, Path.Combine(_dir, "async"), "ignored", cb);
        // The result is set on the unpacking thread before the event is signalled, so it may be
        // read once this wait succeeds.
        Assert.True(done.Wait(5000));
        // The thread must have ended before Dispose deletes the folder it works in.
        t.Join();
        Assert.True(result);
        Assert.Equal(2, cb.UnZipCount);
    }
}
