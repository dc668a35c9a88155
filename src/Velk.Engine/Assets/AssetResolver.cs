namespace Velk.Engine.Assets;

/// <summary>Finds assets that templates refer to by bundle and name.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when its bundle is not loaded or has no such asset of that type.</summary>
    object? Resolve(string bundleName, string assetName, Type type);
}

/// <summary>Resolves asset references through the loaded bundles (and built-in resources).</summary>
public sealed class LoadedBundleResolver : IAssetResolver
{
    public static LoadedBundleResolver Instance { get; } = new();

    public object? Resolve(string bundleName, string assetName, Type type)
    {
        var b = AssetBundle.GetLoaded(AssetBundle.NormalizeName(bundleName));
        return b?.LoadAsset(assetName, type);
    }
}
