using Velk.Engine.Core;

namespace Velk.Engine.Assets;

/// <summary>
/// Base of loaded (or code-made) resources: textures, meshes, materials, texts, records. An asset
/// reads as gone (<c>IsAlive()</c> false) once destroyed, e.g. by <c>AssetBundle.Unload(true)</c>.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle the asset was loaded from, or null for code-made and built-in assets.</summary>
    public string? BundleName { get; internal set; }

    /// <summary>Marks the asset destroyed; GPU data it owns is freed once no live user draws it.</summary>
    public void DestroyAsset()
    {
        if (destroyed) return;
        destroyed = true;
        OnAssetDestroyed();
    }

    protected virtual void OnAssetDestroyed() { }

    internal override void DestroyNow() => DestroyAsset();
}

/// <summary>A text asset: raw bytes (scripts are "&lt;module&gt;.lua.bytes"), with a UTF-8 view.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>An asset of a kind no decoder is registered for: its kind and bytes.</summary>
public sealed class RawAsset : Asset
{
    public RawAsset(string name, string kind, byte[] bytes)
    {
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    public string Kind { get; }
    public byte[] Bytes { get; }
}

/// <summary>Data records (JSON) such as action and effect configurations.</summary>
public sealed class RecordsAsset : Asset
{
    public RecordsAsset(string name, byte[] json)
    {
        Name = name;
        Json = json;
    }

    public byte[] Json { get; }
    public System.Text.Json.JsonDocument Parse() => System.Text.Json.JsonDocument.Parse(Json);
}

/// <summary>The manifest of all bundles: transitive dependencies and variants.</summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly BundleManifestData _data;

    public AssetBundleManifest(BundleManifestData data)
    {
        _data = data;
        Name = BundleFormat.ManifestAssetName;
    }

    public string[] GetAllAssetBundles() => _data.Bundles.Keys.ToArray();

    /// <summary>Bundles that have a variant (base "." variant); empty in this game.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _data.Variants.ToArray();

    /// <summary>Every bundle the named one needs, directly or not.</summary>
    public string[] GetAllDependencies(string bundleName)
        => _data.Bundles.TryGetValue(bundleName, out var e) ? e.All.ToArray() : Array.Empty<string>();

    public string[] GetDirectDependencies(string bundleName)
        => _data.Bundles.TryGetValue(bundleName, out var e) ? e.Direct.ToArray() : Array.Empty<string>();

    public string GetAssetBundleHash(string bundleName)
        => _data.Bundles.TryGetValue(bundleName, out var e) ? e.Hash : "";
}

/// <summary>Memory housekeeping of the asset layer.</summary>
public static class AssetMemory
{
    /// <summary>
    /// Drops what nothing uses: the GPU copies of textures and meshes without live users (they
    /// upload again if drawn later), then collects garbage.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        Velk.Engine.Rendering.GpuResource.RequestTrim();
        GC.Collect();
    }
}
