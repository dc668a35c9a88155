using Velk.Client.Core.Values;
using Velk.Engine.Assets;
using Velk.Scripting;

namespace Velk.Client.Core.Lua;

/// <summary>
/// The one script file reader: a module name maps to a text asset in one of the script
/// bundles (bundle mode) or to a file in the search folders. Bundle files are opened once.
/// </summary>
public class LuaLoader : IScriptFileReader
{
    /// <summary>Loaded bundles by bundle file path.</summary>
    internal readonly Dictionary<string, BundleArchive> assetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleArchive?> _bundlesByKey = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = new();

    /// <summary>Read scripts from the script bundles (else from the search folders).</summary>
    public bool BundleMode { get; set; } = AppConst.LuaBundleMode;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Number of bundle files opened so far.</summary>
    internal int OpenedFiles { get; private set; }

    /// <summary>Opens bundle files; replaced in tests.</summary>
    internal Func<string, BundleArchive?> OpenBundle { get; set; } = path =>
    {
        var b = BundleArchive.TryOpen(path, out var error);
        if (b == null) Util.LogError("script bundle: " + error);
        return b;
    };

    public void AddSearchPath(string folder)
    {
        folder = folder.Replace('\\', '/').TrimEnd('/');
        if (!_searchPaths.Contains(folder)) _searchPaths.Add(folder);
    }

    public void ClearSearchPaths() => _searchPaths.Clear();

    /// <summary>Registers one script bundle under its key ("lua/lua_logic.pkg3d" is "lua_logic").
    /// A bundle that cannot be opened leaves its key registered with no bundle.</summary>
    public void AddBundle(string bundleName)
    {
        string path = Util.GetAssetBundlePath(bundleName);
        if (!assetBundles.TryGetValue(path, out var bundle))
        {
            OpenedFiles++;
            bundle = OpenBundle(path);
            if (bundle != null) assetBundles[path] = bundle;
        }
        _bundlesByKey[KeyOf(bundleName)] = bundle;
    }

    /// <summary>The key of a bundle name: without "lua/" and ".pkg3d", in lower case.</summary>
    public static string KeyOf(string bundleName)
        => bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>Where a module lives in bundle mode: the bundle key and the asset name.</summary>
    public static (string Key, string Asset) Locate(string fileName)
    {
        string key = "lua";
        int slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            key += "_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
            fileName = fileName[(slash + 1)..];
        }
        string asset = (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua") + ".bytes";
        if (key.Contains("lua_ui_", StringComparison.Ordinal)) key = "lua_ui";
        if (key.Contains("lua_logic_", StringComparison.Ordinal)) key = "lua_logic";
        return (key, asset);
    }

    /// <summary>The bytes of a script file, or null.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (!LuaState.IsSafeModuleName(fileName)) return null;
        if (BundleMode)
        {
            var (key, asset) = Locate(fileName);
            if (!_bundlesByKey.TryGetValue(key, out var bundle) || bundle == null) return null;
            var bytes = bundle.ReadAsset(asset);
            return bytes == null ? null : (byte[])bytes.Clone();
        }
        string module = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var folder in _searchPaths)
        {
            string path = folder + "/" + module + ".lua";
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }
}
