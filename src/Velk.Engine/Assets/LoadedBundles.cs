using Velk.Engine.Core;

namespace Velk.Engine.Assets;

/// <summary>The bundles loaded in one world, by case-insensitive name (each world starts empty).</summary>
public sealed class LoadedBundles : WorldSystem
{
    internal readonly Dictionary<string, AssetBundle> byName = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyCollection<string> Names => byName.Keys;
}
