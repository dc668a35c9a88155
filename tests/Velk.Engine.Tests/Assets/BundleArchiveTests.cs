/*
 * Covers the bundle container from writing to reading: names, manifests, damaged input and limits
 * on memory. Most tests build bytes with BundleWriter, or with a raw ZipArchive when the content
 * has to be malformed, and pass them to BundleArchive.TryOpen, which answers with null and an
 * error text instead of throwing. ClaimHugeSizes and Bombs make archives whose contents are or
 * claim to be far larger than their bytes, and the tests around them compare allocation counters
 * before and after a read.
 */
using System.IO.Compression;
using System.Text;
using Velk.Engine.Assets;

namespace Velk.Engine.Tests.Assets;

/// <summary>
/// Classes in one xUnit collection do not run side by side. One test below counts the allocations
/// of the whole process, which parallel work would inflate.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class BundleArchiveTests
{
    [Fact]
    public void Round_trip_keeps_assets_kinds_and_dependencies_and_matches_names_ignoring_case()
    {
        var bytes = new BundleWriter()
            .Add("Game.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("return 1"))
            .Add("Box", AssetKind.Template, Encoding.UTF8.GetBytes("{}"))
            .AddDependency("materials/box.pkg3d")
            .ToBytes();
        var b = BundleArchive.TryOpen(bytes, "lua/lua_logic.pkg3d", out var err);
        Assert.Null(err);
        Assert.NotNull(b);
        // The assets come back in the order they were added, not sorted.
        Assert.Equal(new[] { "Game.lua.bytes", "Box" }, b!.Assets.Select(a => a.Name));
        Assert.Equal(AssetKind.Template, b.Find("box")!.Kind);
        Assert.Equal("return 1", Encoding.UTF8.GetString(b.ReadAsset("GAME.LUA.BYTES")!));
        Assert.Null(b.ReadAsset("missing"));
        Assert.Equal(new[] { "materials/box.pkg3d" }, b.Dependencies);
    }

    [Fact]
    public void Writer_output_is_deterministic()
    {
        byte[] Make() => new BundleWriter().Add("a", AssetKind.Text, new byte[] { 1, 2, 3 }).ToBytes();
        // Two separate writers get the same input, and the comparison covers zip headers as well
        // as contents, so nothing that varies between runs may enter the file.
        Assert.Equal(Make(), Make());
    }

    /// <summary>
    /// Each row is a label and the bytes of one broken bundle. The archives are closed before their
    /// streams are read, because a zip's central directory is written only on disposal.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var good = new BundleWriter().Add("a", AssetKind.Text, new byte[100]).ToBytes();
        // A zip is read from the directory at its end, so half a file has lost its table of
        // contents.
        var cut = good[..(good.Length / 2)];
        var flipped = (byte[])good.Clone();
        // Inverts all bits of one byte beyond the 30 fixed bytes of the first local header,
        // leaving the length unchanged.
        flipped[40] ^= 0xFF;
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true)) z.CreateEntry("x.txt");
        var noIndex = ms.ToArray();
        using var ms2 = new MemoryStream();
        using (var z = new ZipArchive(ms2, ZipArchiveMode.Create, true))
        {
            using var s = z.CreateEntry(BundleFormat.IndexEntry).Open();
            // The index is well formed but points to the entry "gone", which is never created.
            s.Write(Encoding.UTF8.GetBytes("{\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"entry\":\"gone\"}]}"));
        }
        // ZipArchive lets the same name be created twice, which the duplicate cases need. Each
        // entry stream closes at the end of its turn, since an archive being created can have one
        // entry open at a time.
        byte[] Zip(params (string Name, string Text)[] entries)
        {
            using var ms3 = new MemoryStream();
            using (var z = new ZipArchive(ms3, ZipArchiveMode.Create, true))
                foreach (var (n, t) in entries)
                {
                    using var s = z.CreateEntry(n).Open();
                    s.Write(Encoding.UTF8.GetBytes(t));
                }
            return ms3.ToArray();
        }
        // Shared by the cases where the index is good and the entries are not. In the case with
        // two assets, "a" and "A" count as one name because lookup ignores case.
        const string indexOfA = "{\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"entry\":\"assets/a\"}]}";
        return new TheoryData<string, byte[]>
        {
            { "two entries of one name", Zip((BundleFormat.IndexEntry, indexOfA), ("assets/a", "one"), ("assets/a", "two")) },
            { "two index entries", Zip((BundleFormat.IndexEntry, indexOfA), (BundleFormat.IndexEntry, "{}"), ("assets/a", "one")) },
            { "two assets of one name", Zip((BundleFormat.IndexEntry, "{\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"entry\":\"assets/a\"},{\"name\":\"A\",\"kind\":\"text\",\"entry\":\"assets/b\"}]}"), ("assets/a", "one"), ("assets/b", "two")) },
            { "empty", Array.Empty<byte>() },
            { "cut off", cut },
            { "wrong byte", flipped },
            { "not a zip", Encoding.UTF8.GetBytes("<html>404</html>") },
            { "no index", noIndex },
            { "index names a missing entry", ms2.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bundle_gives_null_and_an_error_never_an_exception(string _, byte[] data)
    {
        var b = BundleArchive.TryOpen(data, "x.pkg3d", out var err);
        Assert.Null(b);
        // The error must carry the bundle's name, otherwise a log line could not be traced to a
        // file. The unused first parameter only labels the case.
        Assert.Contains("x.pkg3d", err);
    }

    [Fact]
    public void Missing_file_gives_null_and_an_error()
    {
        Assert.Null(BundleArchive.TryOpen(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".pkg3d"), out var err));
        Assert.NotNull(err);
    }

    /// <summary>
    /// Accepted names are relative paths with forward slashes; spaces are fine. Dot segments, a
    /// leading slash, backslashes, drive letters, percent escapes and the empty name are refused,
    /// so "model/../../x" fails although it starts inside the folder.
    /// </summary>
    [Theory]
    [InlineData("model/box.pkg3d", true)]
    [InlineData("StreamingAssets", true)]
    [InlineData("../x.pkg3d", false)]
    [InlineData("model/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("model\\box", false)]
    [InlineData("C:/x", false)]
    [InlineData("", false)]
    [InlineData("a/./b", false)]
    [InlineData("%2e%2e/x.pkg3d", false)]
    [InlineData("model/a%20b.pkg3d", false)]
    [InlineData("model/a b.pkg3d", true)]
    public void Bundle_name_check(string name, bool ok) => Assert.Equal(ok, BundleFormat.IsSafeBundleName(name));

    /// <summary>
    /// The bundles a and b need each other. For a the walk gives b, then b's own needs c and a, and
    /// a is left out of its own list. The result is b, c, with direct dependencies first.
    /// </summary>
    [Fact]
    public void Manifest_transitive_dependencies_follow_direct_ones_without_cycles()
    {
        var m = new BundleManifestData();
        m.Bundles["a"] = new BundleManifestEntry { Direct = { "b" } };
        m.Bundles["b"] = new BundleManifestEntry { Direct = { "c", "a" } };
        m.Bundles["c"] = new BundleManifestEntry();
        m.ComputeTransitive();
        Assert.Equal(new[] { "b", "c" }, m.Bundles["a"].All);
        var back = BundleManifestData.Parse(m.ToJson());
        // Read back from JSON, so both the computed lists and their order have to survive saving.
        Assert.Equal(new[] { "c", "a" }, back.Bundles["b"].All);
    }
    /// <summary>
    /// Nulls stand in for lists, list items, a bundle entry and the whole bundle table. In the last
    /// case "a.pkg3d" is not in the manifest at all, and asking for it must still give empty
    /// answers.
    /// </summary>
    [Theory]
    [InlineData("{\"bundles\":{\"a.pkg3d\":{\"direct\":null,\"all\":null}},\"variants\":null}")]
    [InlineData("{\"bundles\":{\"a.pkg3d\":{\"hash\":null,\"direct\":[null],\"all\":[null,\"\"]}},\"variants\":[null]}")]
    [InlineData("{\"bundles\":{\"a.pkg3d\":null},\"variants\":[]}")]
    [InlineData("{\"bundles\":null}")]
    public void A_manifest_with_holes_answers_empty_lists_never_nulls(string json)
    {
        var m = new AssetBundleManifest(BundleManifestData.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Empty(m.GetAllDependencies("a.pkg3d"));
        Assert.Empty(m.GetDirectDependencies("a.pkg3d"));
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
        Assert.Equal("", m.GetAssetBundleHash("a.pkg3d"));
        Assert.All(m.GetAllAssetBundles(), n => Assert.False(string.IsNullOrEmpty(n)));
    }

    [Fact]
    public void Empty_or_missing_dependency_names_in_a_bundle_index_are_dropped()
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using var s = z.CreateEntry(BundleFormat.IndexEntry).Open();
            // Written as raw JSON to get a null and an empty name into the list. The bundle still
            // opens, with no assets, and keeps the one usable name.
            s.Write(Encoding.UTF8.GetBytes("{\"assets\":[],\"dependencies\":[null,\"\",\"materials/box.pkg3d\"]}"));
        }
        var b = BundleArchive.TryOpen(ms.ToArray(), "x.pkg3d", out _);
        Assert.Equal(new[] { "materials/box.pkg3d" }, b!.Dependencies);
    }
    [Fact]
    public void An_entry_claiming_more_bytes_than_its_data_can_hold_is_refused_before_memory_is_taken()
    {
        // The index keeps its true size so that it can be read and the refusal comes from the
        // asset's claim: 64 real bytes against almost 2 GiB.
        var bytes = ClaimHugeSizes(new BundleWriter().Add("a", AssetKind.Text, new byte[64]).ToBytes(), BundleFormat.IndexEntry);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var b = BundleArchive.TryOpen(bytes, "x.pkg3d", out var err);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Null(b);
        Assert.Contains("x.pkg3d", err);
        // Trusting the claimed size for a buffer would take about twenty times this limit, so the
        // margin leaves room for unrelated allocations.
        Assert.True(allocated < 100_000_000, $"allocated {allocated} bytes for a {bytes.Length}-byte bundle");
    }
    /// <summary>Every header of every entry but <paramref name="keep"/> claims <paramref name="claim"/> bytes of content.</summary>
    internal static byte[] ClaimHugeSizes(byte[] zip, string keep, uint claim = 0x7FFF0000u)
    {
        var bytes = (byte[])zip.Clone();
        // Looks for the signature at each byte offset, since headers follow data of varying
        // length. The loop bound keeps all fixed fields in range, as they lie before the name, and
        // the name's end is checked separately before it is read.
        void Patch(uint signature, int sizeOffset, int nameLengthOffset, int nameOffset)
        {
            for (var i = 0; i + nameOffset < bytes.Length; i++)
            {
                if (BitConverter.ToUInt32(bytes, i) != signature) continue;
                var nameLength = BitConverter.ToUInt16(bytes, i + nameLengthOffset);
                if (i + nameOffset + nameLength > bytes.Length || Encoding.UTF8.GetString(bytes, i + nameOffset, nameLength) == keep) continue;
                BitConverter.GetBytes(claim).CopyTo(bytes, i + sizeOffset);
            }
        }
        // The uncompressed size is stored twice, in the directory at the end and in front of each
        // entry, at different offsets. Both are changed so that they agree.
        Patch(0x02014b50, 24, 28, 46); // central directory
        Patch(0x04034b50, 22, 26, 30); // local headers
        return bytes;
    }

    /// <summary>A bundle of <paramref name="count"/> entries of <paramref name="size"/> zero bytes each: small packed, large inflated.</summary>
    internal static byte[] Bombs(int count, int size)
    {
        var w = new BundleWriter();
        var zeros = new byte[size];
        for (var i = 0; i < count; i++) w.Add("bomb" + i, AssetKind.Text, zeros);
        return w.ToBytes();
    }

    [Fact]
    public void Entries_inflate_when_first_read_and_a_bundle_stops_inflating_at_its_bound()
    {
        const int mib = 1024 * 1024;
        var bytes = Bombs(4, 8 * mib);
        // Guards the fixture itself: 32 MiB of zeros must pack below 256 KiB, or the test would
        // not show a small file growing large.
        Assert.True(bytes.Length < mib / 4, $"fixture packs to {bytes.Length} bytes");
        // Counts this thread only, so work on other threads does not disturb the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var b = BundleArchive.TryOpen(bytes, "bombs.pkg3d", out var err, maxInflatedBytes: 20 * mib)!;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(err);
        Assert.True(allocated < mib, $"opening took {allocated} bytes");
        Assert.True(b.InflatedBytes < 1024);

        Assert.Equal(8 * mib, b.ReadAsset("bomb0")!.Length);
        // Both calls return the same array, so a caller that changed it would change what later
        // readers get.
        Assert.Same(b.ReadAsset("bomb0"), b.ReadAsset("BOMB0")); // inflated once, kept
        Assert.NotNull(b.ReadAsset("bomb1"));
        Assert.Null(b.ReadAsset("bomb2")); // 24 MiB would pass the 20 MiB bound
        // The refused read adds nothing: the total stays near 16 MiB, and reading bomb1 again uses
        // the kept array without counting twice.
        Assert.True(b.InflatedBytes <= 20 * mib);
        Assert.NotNull(b.ReadAsset("bomb1")); // what was read stays readable
    }

    [Fact]
    public void The_bound_of_a_world_comes_from_its_profile_and_a_load_past_it_fails()
    {
        // The host has to exist before the bundle is loaded, because the static AssetBundle calls
        // take their limit from its profile. Under 3 MiB the first asset of 2 MiB fits and the
        // second would bring the total to 4 MiB.
        using var host = new Velk.Engine.Core.HeadlessHost(new Velk.Engine.Core.HostOptions { Configure = p => p.MaxBundleInflatedBytes = 3 * 1024 * 1024 });
        var bundle = AssetBundle.LoadFromMemory(Bombs(2, 2 * 1024 * 1024), "bombs/profile.pkg3d")!;
        Assert.NotNull(bundle.LoadAsset<TextAsset>("bomb0"));
        Assert.Null(bundle.LoadAsset<TextAsset>("bomb1"));
        // The asynchronous path meets the same limit, and it must end with a null asset rather
        // than stay pending.
        var req = bundle.LoadAssetAsync<TextAsset>("bomb1");
        host.Step();
        Assert.True(req.IsDone);
        Assert.Null(req.Asset);
    }

    [Fact]
    public void A_UI_bundle_inflates_only_what_its_package_uses()
    {
        const int mib = 1024 * 1024;
        var w = new BundleWriter().Add("Tiny", Velk.Engine.UI.UIPackage.AssetKind, Encoding.UTF8.GetBytes("""{ "name": "Tiny", "components": [ { "name": "Main", "width": 10, "height": 10 } ] }"""));
        // Allocated before the counter is read, so the fixture's own 8 MiB does not count. Each
        // unused entry alone is twice the 4 MiB bound, so the package can load only if they are
        // never inflated.
        var zeros = new byte[8 * mib];
        for (var i = 0; i < 4; i++) w.Add("bomb" + i, AssetKind.Text, zeros);
        var bytes = w.ToBytes();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pkg = Velk.Engine.UI.UIPackage.FromBundle(bytes, out var err, maxInflatedBytes: 4 * mib);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(pkg != null, err);
        Assert.Equal("Tiny", pkg!.Name);
        Assert.True(allocated < 2 * mib, $"reading the package took {allocated} bytes");

        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var name in new[] { BundleFormat.IndexEntry, "a/desc.json", "a/desc.json" })
            {
                using var s = z.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(name == BundleFormat.IndexEntry ? """{"assets":[{"name":"Tiny","kind":"uipackage","entry":"a/desc.json"}]}""" : "{}"));
            }
        Assert.Null(Velk.Engine.UI.UIPackage.FromBundle(ms.ToArray(), out err));
        Assert.Contains("two entries", err);
    }
}
