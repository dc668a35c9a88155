using System.IO.Compression;
using System.Text.Json;

namespace Velk.Engine.Assets;

/// <summary>
/// Read access to one ".pkg3d" container: its index, and the raw bytes of its assets.
/// The whole file is read into memory on open, so the file on disk may be replaced
/// (by a download) while the bundle stays loaded. Thread-safe for reads.
/// </summary>
public sealed class BundleArchive
{
    private const long MaxPackingRatio = 1032;

    private readonly Dictionary<string, byte[]> _entries;

    private BundleArchive(string name, BundleIndex index, Dictionary<string, byte[]> entries)
    {
        Name = name;
        Index = index;
        _entries = entries;
    }

    /// <summary>Name given when opening (usually the bundle name or file path).</summary>
    public string Name { get; }

    public BundleIndex Index { get; }

    public IReadOnlyList<BundleAssetEntry> Assets => Index.Assets;

    public IReadOnlyList<string> Dependencies => Index.Dependencies;

    /// <summary>Opens a bundle file; null with an error text when it is missing or damaged.</summary>
    public static BundleArchive? TryOpen(string path, out string? error)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) { error = "bundle file not found: " + path; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            error = "cannot read bundle " + path + ": " + ex.Message;
            return null;
        }
        return TryOpen(data, path, out error);
    }

    /// <summary>Opens a bundle held in memory; null with an error text when it is damaged.</summary>
    public static BundleArchive? TryOpen(byte[] data, string name, out string? error)
    {
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            using var zip = new ZipArchive(ms, ZipArchiveMode.Read);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (e.Length > int.MaxValue) throw new InvalidDataException("entry too large: " + e.FullName);
                if (ClaimsMoreThanItHolds(e))
                    throw new InvalidDataException("entry claims more bytes than it holds: " + e.FullName);
                using var s = e.Open();
                var buf = new byte[e.Length];
                s.ReadExactly(buf);
                entries[e.FullName] = buf;
            }
            if (!entries.TryGetValue(BundleFormat.IndexEntry, out var indexBytes))
                throw new InvalidDataException("no " + BundleFormat.IndexEntry);
            var index = JsonSerializer.Deserialize<BundleIndex>(indexBytes, BundleFormat.Json)
                        ?? throw new InvalidDataException("empty index");
            index.Assets ??= new();
            index.Dependencies = BundleManifestData.Names(index.Dependencies);
            foreach (var a in index.Assets)
            {
                if (a is null || string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.Entry) || a.Kind is null)
                    throw new InvalidDataException("bad asset record in index");
                if (!entries.ContainsKey(a.Entry))
                    throw new InvalidDataException("missing entry " + a.Entry + " for asset " + a.Name);
            }
            error = null;
            return new BundleArchive(name, index, entries);
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException
                                       or NotSupportedException or ArgumentException or EndOfStreamException)
        {
            error = "damaged bundle " + name + ": " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Deflate packs at most about 1032 to 1: an entry whose header claims more content than its
    /// packed data can give is damaged, and is refused before memory is taken for it.
    /// </summary>
    internal static bool ClaimsMoreThanItHolds(ZipArchiveEntry e) => e.Length > e.CompressedLength * MaxPackingRatio + 1024;

    /// <summary>Finds an asset by name, ignoring case.</summary>
    public BundleAssetEntry? Find(string assetName) => Index.Find(assetName);

    public bool Contains(string assetName) => Find(assetName) != null;

    /// <summary>The bytes of an asset, or null when the bundle has no such asset.</summary>
    public byte[]? ReadAsset(string assetName)
    {
        var a = Find(assetName);
        return a == null ? null : _entries[a.Entry];
    }

    /// <summary>The bytes of a raw zip entry, or null.</summary>
    public byte[]? ReadEntry(string entry) => _entries.TryGetValue(entry, out var b) ? b : null;
}
