using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.Engine.Assets;

/// <summary>Names and constants of the ".pkg3d" bundle container.</summary>
public static class BundleFormat
{
    /// <summary>File extension of every bundle but the manifest bundle.</summary>
    public const string Extension = ".pkg3d";

    /// <summary>Zip entry that lists the bundle's assets and direct dependencies.</summary>
    public const string IndexEntry = "index.json";

    /// <summary>The manifest bundle: keeps its capitals, has no extension.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Current index format version.</summary>
    public const int FormatVersion = 1;

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// True when a bundle name can safely become a relative file path or URL part: not empty,
    /// no "..", not rooted, no backslashes, no drive letters, no control characters.
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var c in name)
            // '%' would let an escaped dot segment through to a URL that the request then normalises
            if (char.IsControl(c) || c == '?' || c == '#' || c == '%') return false;
        foreach (var part in name.Split('/'))
            if (part == ".." || part == ".") return false;
        return true;
    }
}

/// <summary>Asset kinds a bundle index may name.</summary>
public static class AssetKind
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Mesh = "mesh";
    public const string Material = "material";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string AnimationClip = "animclip";
    public const string AnimatorController = "animator";
    public const string AnimatorOverride = "animoverride";
    public const string AudioClip = "audio";
    public const string Records = "records";
    public const string UIPackage = "uipackage";
    public const string Font = "font";
    public const string Manifest = "manifest";
}

/// <summary>One asset of a bundle: its name (matched case-insensitively), kind and zip entry.</summary>
public sealed record BundleAssetEntry(string Name, string Kind, string Entry);

/// <summary>The index entry of a bundle.</summary>
public sealed class BundleIndex
{
    public int Format { get; set; } = BundleFormat.FormatVersion;
    public List<BundleAssetEntry> Assets { get; set; } = new();
    public List<string> Dependencies { get; set; } = new();

    public BundleAssetEntry? Find(string name)
    {
        foreach (var a in Assets)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }
}

/// <summary>
/// Contents of the manifest asset: every bundle with its direct and transitive dependencies,
/// and the bundles that have a variant (always empty in this game).
/// </summary>
public sealed class BundleManifestData
{
    public int Format { get; set; } = BundleFormat.FormatVersion;
    public SortedDictionary<string, BundleManifestEntry> Bundles { get; set; } = new(StringComparer.Ordinal);
    public List<string> Variants { get; set; } = new();

    /// <summary>Reads a manifest; missing lists become empty and empty names are dropped, so no answer is ever null.</summary>
    public static BundleManifestData Parse(ReadOnlySpan<byte> json)
    {
        var data = JsonSerializer.Deserialize<BundleManifestData>(json, BundleFormat.Json)
                   ?? throw new InvalidDataException("empty manifest");
        var bundles = new SortedDictionary<string, BundleManifestEntry>(StringComparer.Ordinal);
        if (data.Bundles != null)
            foreach (var (name, entry) in data.Bundles)
            {
                if (string.IsNullOrEmpty(name)) continue;
                var e = entry ?? new BundleManifestEntry();
                e.Hash ??= "";
                e.Direct = Names(e.Direct);
                e.All = Names(e.All);
                bundles[name] = e;
            }
        data.Bundles = bundles;
        data.Variants = Names(data.Variants);
        return data;
    }

    internal static List<string> Names(List<string>? names)
        => names == null ? new() : names.Where(n => !string.IsNullOrEmpty(n)).ToList();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleFormat.Json);

    /// <summary>Fills every entry's transitive list from the direct ones (depth-first, no repeats, no cycles).</summary>
    public void ComputeTransitive()
    {
        foreach (var (name, entry) in Bundles)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            var all = new List<string>();
            void Walk(string n)
            {
                if (!Bundles.TryGetValue(n, out var e)) return;
                foreach (var d in e.Direct)
                {
                    if (!seen.Add(d)) continue;
                    all.Add(d);
                    Walk(d);
                }
            }
            Walk(name);
            entry.All = all;
        }
    }
}

public sealed class BundleManifestEntry
{
    public string Hash { get; set; } = "";
    public List<string> Direct { get; set; } = new();
    public List<string> All { get; set; } = new();
}
