/*
 * Collects assets and dependency names in memory, then packs them into a zip that BundleArchive
 * can open. Add and AddDependency only append to two lists and return the writer for chaining;
 * ToBytes turns those lists into the index and entries, and Save writes that result to disk.
 * ManifestBundle runs the same path for a single manifest asset.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Velk.Engine.Assets;

/// <summary>
/// Writes ".pkg3d" containers. Output is deterministic (fixed entry times, index written first,
/// assets in the order added), so identical input gives identical bytes and digests.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Zip entries otherwise take the current time, which would change the bytes on every run.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(BundleAssetEntry Asset, byte[] Data)> _assets = new();
    private readonly List<string> _dependencies = new();

    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>Adds an asset; the entry name defaults to "assets/" + name.</summary>
    public BundleWriter Add(string name, string kind, byte[] data, string? entry = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("asset name is empty", nameof(name));
        // Names are compared ignoring case because BundleArchive refuses an index where "Hero" and
        // "hero" both appear.
        foreach (var (a, _) in _assets)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("duplicate asset name " + name, nameof(name));
        entry ??= "assets/" + name;
        if (entry == BundleFormat.IndexEntry) throw new ArgumentException("reserved entry name", nameof(entry));
        // The array is kept by reference, so changes made to it before ToBytes end up in the
        // bundle.
        _assets.Add((new BundleAssetEntry(name, kind, entry), data));
        return this;
    }

    public BundleWriter AddDependency(string bundleName)
    {
        if (!_dependencies.Contains(bundleName, StringComparer.Ordinal)) _dependencies.Add(bundleName);
        return this;
    }

    public byte[] ToBytes()
    {
        var index = new BundleIndex
        {
            Assets = _assets.Select(a => a.Asset).ToList(),
            Dependencies = _dependencies.ToList(),
        };
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the bytes may only be taken
        // after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleFormat.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, BundleFormat.Json));
            foreach (var (a, data) in _assets) Write(zip, a.Entry, data);
        }
        return ms.ToArray();
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name gives an empty directory, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Must be set before Open: in create mode the time is fixed once writing starts.
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>Builds the manifest bundle "StreamingAssets" from the manifest data.</summary>
    public static byte[] ManifestBundle(BundleManifestData manifest)
        => new BundleWriter().Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson(), "manifest.json").ToBytes();
}
