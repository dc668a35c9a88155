using System.IO.Compression;
using System.Text.Json;
using Velk.Engine.Core;

namespace Velk.Engine.Assets;

/// <summary>
/// Read access to one ".pkg3d" container: its index, and the raw bytes of its assets. The packed
/// file is read into memory on open, so the file on disk may be replaced (by a download) while the
/// bundle stays loaded; an entry is inflated when first read and kept. What a bundle may inflate
/// is bounded twice: no entry may claim more than its packed data can hold, and the entries read
/// from one bundle may not inflate past <see cref="MaxInflatedBytes"/> together. Thread-safe for
/// reads.
/// </summary>
public sealed class BundleArchive
{
    private const long MaxPackingRatio = 1032;

    /// <summary>Default bound of what one bundle's entries may inflate to together.</summary>
    public const long DefaultMaxInflatedBytes = 512L * 1024 * 1024;

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, byte[]> _inflated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAssetEntry> _assets;
    private long _inflatedBytes;

    private BundleArchive(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, long maxInflatedBytes)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
        MaxInflatedBytes = maxInflatedBytes;
        Index = null!;
        _assets = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Name given when opening (usually the bundle name or file path).</summary>
    public string Name { get; }

    public BundleIndex Index { get; private set; }

    public IReadOnlyList<BundleAssetEntry> Assets => Index.Assets;

    public IReadOnlyList<string> Dependencies => Index.Dependencies;

    /// <summary>What this bundle's entries may inflate to together.</summary>
    public long MaxInflatedBytes { get; }

    /// <summary>What its entries have inflated to so far.</summary>
    public long InflatedBytes
    {
        get { lock (_inflated) return _inflatedBytes; }
    }

    /// <summary>Opens a bundle file; null with an error text when it is missing or damaged.</summary>
    public static BundleArchive? TryOpen(string path, out string? error, long maxInflatedBytes = DefaultMaxInflatedBytes)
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
        return TryOpen(data, path, out error, maxInflatedBytes);
    }

    /// <summary>
    /// Opens a bundle held in memory; null with an error text when it is damaged: no index, an
    /// index naming missing entries or one asset twice, two entries of one name, or an entry
    /// claiming more than it can hold. Only the index is inflated here.
    /// </summary>
    public static BundleArchive? TryOpen(byte[] data, string name, out string? error, long maxInflatedBytes = DefaultMaxInflatedBytes)
    {
        try
        {
            var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(zip.Entries.Count, StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                if (e.Length > int.MaxValue) throw new InvalidDataException("entry too large: " + e.FullName);
                if (ClaimsMoreThanItHolds(e))
                    throw new InvalidDataException("entry claims more bytes than it holds: " + e.FullName);
                if (!entries.TryAdd(e.FullName, e)) throw new InvalidDataException("two entries named " + e.FullName);
            }
            var archive = new BundleArchive(name, zip, entries, maxInflatedBytes);
            var indexBytes = archive.Inflate(BundleFormat.IndexEntry) ?? throw new InvalidDataException("no " + BundleFormat.IndexEntry);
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
                if (!archive._assets.TryAdd(a.Name, a)) throw new InvalidDataException("two assets named " + a.Name);
            }
            archive.Index = index;
            error = null;
            return archive;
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
    public BundleAssetEntry? Find(string assetName) => _assets.GetValueOrDefault(assetName);

    public bool Contains(string assetName) => _assets.ContainsKey(assetName);

    /// <summary>The bytes of an asset; null when the bundle has no such asset or its entry cannot be inflated (logged).</summary>
    public byte[]? ReadAsset(string assetName) => Find(assetName) is { } a ? ReadEntry(a.Entry) : null;

    /// <summary>The bytes of a raw zip entry; null when there is none or it cannot be inflated (logged).</summary>
    public byte[]? ReadEntry(string entry)
    {
        try
        {
            return Inflate(entry);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or EndOfStreamException)
        {
            Log.Error($"damaged bundle {Name}: entry {entry}: {ex.Message}");
            return null;
        }
    }

    private byte[]? Inflate(string entry)
    {
        lock (_inflated)
        {
            if (_inflated.TryGetValue(entry, out var done)) return done;
            if (!_entries.TryGetValue(entry, out var e)) return null;
            if (_inflatedBytes + e.Length > MaxInflatedBytes)
                throw new InvalidDataException($"inflating {e.Length} more bytes would pass the bundle's bound of {MaxInflatedBytes} ({_inflatedBytes} inflated)");
            var buf = new byte[e.Length];
            using (var s = e.Open()) s.ReadExactly(buf);
            _inflatedBytes += buf.Length;
            _inflated[entry] = buf;
            return buf;
        }
    }
}
