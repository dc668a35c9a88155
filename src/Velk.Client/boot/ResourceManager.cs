using System.Collections;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Client.Boot;

/// <summary>One loaded bundle and its reference count.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }
}

/// <summary>
/// The asset-bundle manager: loads bundles by name with their dependencies from the manifest,
/// counts references, fetches a bundle from the resource host when no local copy loads, unloads
/// by count or by force, and ticks the pending load operations once per frame.
/// </summary>
public partial class ResourceManager : Manager
{
    /// <summary>Download attempts per file before giving up.</summary>
    public const int DownloadAttempts = 3;

    private string m_BaseDownloadingURL = "";
    private string[] m_Variants = Array.Empty<string>();
    private AssetBundleManifest? m_AssetBundleManifest;
    internal readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetBundleCreateRequest> m_DownloadingWWWs = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    internal readonly List<AssetBundleOperation> m_InProgressOperations = new();
    internal readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly List<string> keysToRemove = new();
    private bool _manifestFailureReported;

    /// <summary>Bundle and file names being loaded or fetched (scripts may read or replace it).</summary>
    public Dictionary<string, bool> LoadingList = new(StringComparer.Ordinal);

    /// <summary>
    /// MD5 digests of the host's file list by file name, when the update flow has read it: a
    /// downloaded bundle is moved into place only when its digest matches.
    /// </summary>
    public Dictionary<string, string> FileDigests { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised when a load ends without an asset (bundle, asset, error). Host-form completions are
    /// never called on failure; this lets later code release what waits on them.
    /// </summary>
    public event Action<string, string, string>? LoadFailed;

    public string BaseDownloadingURL { get => m_BaseDownloadingURL; set => m_BaseDownloadingURL = value; }
    public string[] Variants { get => m_Variants; set => m_Variants = value ?? Array.Empty<string>(); }

    public AssetBundleManifest AssetBundleManifestObject
    {
        set => m_AssetBundleManifest = value;
    }

    /// <summary>The manifest, once loaded.</summary>
    public AssetBundleManifest? Manifest => m_AssetBundleManifest;

    private const string NoManifest = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    protected override void Awake()
    {
        base.Awake();
        BuiltinAssets.EnsureRegistered();
        Util.UnloadUnused ??= AssetMemory.UnloadUnusedAssets;
        // the download routines live on the persistent manager object, beside this manager
        if (GameObject.GetComponent<DownLoadPackageMgr>() == null) GameObject.AddComponent<DownLoadPackageMgr>();
    }

    // ------------------------------------------------------------------ manifest

    /// <summary>Loads the manifest bundle and its manifest (a routine).</summary>
    public IEnumerator LoadAssetBundleManifest()
    {
        var op = Initialize(BundleFormat.ManifestBundleName);
        while (!op.IsDone()) yield return null;
    }

    public AssetBundleManifestOperation Initialize(string manifestAssetBundleName)
    {
        LoadAssetBundle(manifestAssetBundleName, true);
        var op = new AssetBundleManifestOperation(manifestAssetBundleName, BundleFormat.ManifestAssetName, typeof(AssetBundleManifest));
        m_InProgressOperations.Add(op);
        return op;
    }

    internal void ReportManifestMissing(string why)
    {
        if (_manifestFailureReported) return;
        _manifestFailureReported = true;
        Log.Error("AssetBundleManifest could not be loaded: " + why);
    }

    // ------------------------------------------------------------------ loading

    public void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (isLoadingAssetBundleManifest)
        {
            AsyncLoadAssetBundleInternal(assetBundleName, true);
            return;
        }
        if (m_AssetBundleManifest == null)
        {
            Log.Error(NoManifest);
            return;
        }
        if (!AsyncLoadAssetBundleInternal(assetBundleName, false)) LoadDependencies(assetBundleName);
    }

    public bool AsyncLoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var info))
        {
            info.m_ReferencedCount++;
            return true;
        }
        if (m_DownloadingWWWs.ContainsKey(assetBundleName)) return true;
        // a failed load does not poison the bundle: this new attempt decides afresh
        if (!LoadingList.ContainsKey(assetBundleName)) m_DownloadingErrors.Remove(assetBundleName);
        StartCoroutine(AsyncLoadAssetBundleFromWWW(assetBundleName));
        return false;
    }

    public void LoadDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest == null)
        {
            Util.LogError(NoManifest);
            return;
        }
        var deps = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        if (deps.Length == 0) return;
        for (var i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]);
        m_Dependencies.TryAdd(assetBundleName, deps);
        foreach (var d in deps) AsyncLoadAssetBundleInternal(d, false);
    }

    public string RemapVariantName(string assetBundleName)
    {
        var withVariant = m_AssetBundleManifest?.GetAllAssetBundlesWithVariant() ?? Array.Empty<string>();
        var baseName = assetBundleName.Split('.')[0];
        var bestFit = int.MaxValue;
        var bestFitIndex = -1;
        for (var i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName) continue;
            var found = parts.Length > 1 ? Array.IndexOf(m_Variants, parts[1]) : -1;
            if (found == -1) found = int.MaxValue - 1;
            if (found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        if (bestFit == int.MaxValue - 1)
            Log.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + withVariant[bestFitIndex]);
        return bestFitIndex != -1 ? withVariant[bestFitIndex] : assetBundleName;
    }

    /// <summary>Loads the bundle file, fetching it from the resource host when no local copy loads.</summary>
    public IEnumerator AsyncLoadAssetBundleFromWWW(string assetBundleName)
    {
        var list = LoadingList;
        if (list.ContainsKey(assetBundleName)) yield break;
        list[assetBundleName] = false;
        AssetBundleCreateRequest? request = null;
        if (BundleFormat.IsSafeBundleName(assetBundleName))
        {
            request = AssetBundle.LoadFromFileAsync(Util.GetAssetBundlePath(assetBundleName), assetBundleName);
            while (!request.IsDone) yield return null;
            if (request.AssetBundle == null)
            {
                var host = DownLoadPackageMgr.Instance;
                if (host == null || !host.IsAliveAsHost())
                {
                    Log.Error("no download host for " + assetBundleName);
                }
                else
                {
                    yield return host.StartCoroutine(FileDownLoad(assetBundleName));
                    if (EntryIs(assetBundleName, true))
                    {
                        yield return host.StartCoroutine(FileDownLoad(assetBundleName + ".manifest"));
                        request = AssetBundle.LoadFromFileAsync(Util.GetAssetBundlePath(assetBundleName), assetBundleName);
                        while (!request.IsDone) yield return null;
                    }
                }
            }
        }
        else
        {
            Log.Error("refused bundle name: " + assetBundleName);
        }
        // the scripts may have replaced the list meanwhile: clear the entry wherever it lives
        LoadingList.Remove(assetBundleName);
        if (!ReferenceEquals(list, LoadingList)) list.Remove(assetBundleName);
        m_DownloadingWWWs[assetBundleName] = request ?? FailedRequest(assetBundleName);
    }

    private bool EntryIs(string name, bool value) => LoadingList.TryGetValue(name, out var v) && v == value;

    private static AssetBundleCreateRequest FailedRequest(string name)
        => AssetBundleCreateRequest.Failed(name, "refused bundle name");

    /// <summary>Downloads one file from the resource host into the data folder (through a temporary file).</summary>
    public IEnumerator FileDownLoad(string FileName) => FileDownLoad(FileName, 1);

    private IEnumerator FileDownLoad(string FileName, int attempt)
    {
        LoadingList[FileName] = false;
        if (!BundleFormat.IsSafeBundleName(FileName))
        {
            Log.Error("refused download name: " + FileName);
            yield break;
        }
        var url = ResourceUrl(AppConst.WebUrl, FileName, AppConst.Version);
        var local = FileName == BundleFormat.ManifestBundleName ? FileName : FileName.ToLowerInvariant();
        var target = Util.DataPath + local;
        try
        {
            var slash = target.LastIndexOf('/');
            if (slash > 0) Directory.CreateDirectory(target[..slash]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot create the folder of " + target + ": " + ex.Message);
            yield break;
        }
        FileDigests.TryGetValue(local, out var digest);
        if (digest == null) FileDigests.TryGetValue(FileName, out digest);
        var req = HttpRequest.GetFile(url, target, digest).Send();
        while (!req.IsDone) yield return null;
        if (req.Error == null)
        {
            LoadingList[FileName] = true;
            yield break;
        }
        Log.Warning($"download of {url} failed ({req.Error}), attempt {attempt} of {DownloadAttempts}");
        try
        {
            if (File.Exists(target)) File.Delete(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot delete " + target + ": " + ex.Message);
        }
        if (attempt < DownloadAttempts)
        {
            var host = DownLoadPackageMgr.Instance;
            if (host != null && host.IsAliveAsHost()) yield return host.StartCoroutine(FileDownLoad(FileName, attempt + 1));
        }
    }

    /// <summary>
    /// The request URL of a file on the resource host: each segment of the name is escaped on its own,
    /// so nothing in the name can be read as a separator, a dot segment or a query.
    /// </summary>
    internal static string ResourceUrl(string baseUrl, string fileName, string version)
    {
        var path = string.Join('/', fileName.Split('/').Select(Uri.EscapeDataString));
        return baseUrl + path + "?v=" + Uri.EscapeDataString(version);
    }

    /// <summary>Script form: the loaded bundle or nothing (the scripts' binding has no out parameters).</summary>
    public AssetBundleInfo? GetLoadedAssetBundleForScript(string assetBundleName) => GetLoadedAssetBundle(assetBundleName, out _);

    public AssetBundleInfo? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        error = null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return bundle;
        foreach (var d in deps)
        {
            if (m_DownloadingErrors.TryGetValue(d, out error)) return bundle;
            if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        }
        return bundle;
    }

    // ------------------------------------------------------------------ releasing

    public void UnloadAssetBundleInternal(string assetBundleName, bool bUnloadTrue)
    {
        if (assetBundleName.Contains("shader/", StringComparison.Ordinal)) return;
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle == null) return;
        if (bUnloadTrue)
        {
            bundle.m_ReferencedCount = 0;
            bundle.m_AssetBundle.Unload(true);
            m_LoadedAssetBundles.Remove(assetBundleName);
            return;
        }
        if (--bundle.m_ReferencedCount > 0) return;
        bundle.m_AssetBundle.Unload(false);
        m_LoadedAssetBundles.Remove(assetBundleName);
    }

    public void UnloadDependencies(string assetBundleName, bool bUnload)
    {
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return;
        foreach (var d in deps) UnloadAssetBundleInternal(d, bUnload);
        m_Dependencies.Remove(assetBundleName);
    }

    public void UnloadAllUnuseAssetBundle()
    {
        for (var sweep = 0; sweep < 2; sweep++)
        {
            var names = m_LoadedAssetBundles.Keys.Where(k => k != BundleFormat.ManifestBundleName).ToList();
            foreach (var name in names)
            {
                UnloadAssetBundleInternal(name, true);
                UnloadDependencies(name, true);
            }
        }
    }

    // ------------------------------------------------------------------ per frame

    protected override void Update()
    {
        keysToRemove.Clear();
        foreach (var (name, request) in m_DownloadingWWWs)
        {
            if (!request.IsDone) continue;
            if (request.AssetBundle == null)
            {
                m_DownloadingErrors.TryAdd(name, $"{name} is not a valid asset bundle.");
            }
            else if (!m_LoadedAssetBundles.ContainsKey(name))
            {
                m_LoadedAssetBundles.Add(name, new AssetBundleInfo(request.AssetBundle));
            }
            if (!keysToRemove.Contains(name)) keysToRemove.Add(name);
        }
        foreach (var k in keysToRemove) m_DownloadingWWWs.Remove(k);

        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            bool again;
            try
            {
                again = m_InProgressOperations[i].Update();
            }
            catch (Exception ex)
            {
                // the routine waiting on it must see it end, as failed
                Log.Exception(ex, "load operation");
                m_InProgressOperations[i].Fail("load operation failed: " + ex.Message);
                again = false;
            }
            if (again) i++;
            else m_InProgressOperations.RemoveAt(i);
        }
    }

    internal void RaiseLoadFailed(string bundle, string asset, string error)
    {
        try { LoadFailed?.Invoke(bundle, asset, error); }
        catch (Exception ex) { Log.Exception(ex, "load failure notice"); }
    }
}
