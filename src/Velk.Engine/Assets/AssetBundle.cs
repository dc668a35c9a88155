using Velk.Engine.Core;
using Velk.Engine.Scenes;

namespace Velk.Engine.Assets;

/// <summary>
/// A loaded ".pkg3d" bundle: assets by case-insensitive name, loaded synchronously or over
/// frames, cached until <see cref="Unload"/>. Bundles are known by name while loaded, which is how
/// asset references in templates find their dependency bundles. A missing or damaged file gives
/// null and a logged line, never an exception. Main thread only (file reads of the async form run
/// on a worker).
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> NoWorld = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Loaded bundles belong to the running world (each test host starts empty).</summary>
    private static Dictionary<string, AssetBundle> Loaded
        => World.Current is { } w ? w.GetSystem<LoadedBundles>().byName : NoWorld;

    private readonly Dictionary<string, AssetBundle> _home;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.OrdinalIgnoreCase);

    static AssetBundle() => BuiltinAssets.EnsureRegistered();

    private AssetBundle(string name, BundleArchive archive)
    {
        Name = name;
        Archive = archive;
        _home = Loaded;
    }

    public BundleArchive Archive { get; }

    /// <summary>Direct dependencies from the bundle's index.</summary>
    public IReadOnlyList<string> Dependencies => Archive.Dependencies;

    public bool IsUnloaded => destroyed;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => Archive.Assets.Any(a => a.Kind == AssetKind.Scene);

    /// <summary>The bundle name for a path or name: lower case, with the extension (the manifest bundle keeps its name).</summary>
    public static string NormalizeName(string name)
    {
        var n = name.Replace('\\', '/');
        if (n == BundleFormat.ManifestBundleName || n.EndsWith("/" + BundleFormat.ManifestBundleName, StringComparison.Ordinal)) return BundleFormat.ManifestBundleName;
        n = n.ToLowerInvariant();
        return n.EndsWith(BundleFormat.Extension, StringComparison.Ordinal) ? n : n + BundleFormat.Extension;
    }

    public static AssetBundle? GetLoaded(string name)
    {
        var l = Loaded;
        lock (l) return l.TryGetValue(name, out var b) ? b : null;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        var l = Loaded;
        lock (l) return l.Values.ToArray();
    }

    /// <summary>What one bundle of the running world may inflate.</summary>
    internal static long InflateBound => World.Current?.Profile.MaxBundleInflatedBytes ?? BundleArchive.DefaultMaxInflatedBytes;

    /// <summary>Loads a bundle file now; null with a logged line when missing, damaged or already loaded under that name.</summary>
    public static AssetBundle? LoadFromFile(string path, string? bundleName = null)
    {
        var name = bundleName ?? Path.GetFileName(path);
        var archive = BundleArchive.TryOpen(path, out var err, InflateBound);
        if (archive == null)
        {
            Log.Error($"Unable to open archive file: {path} ({err})");
            return null;
        }
        return Register(name, archive);
    }

    /// <summary>Loads a bundle held in memory.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string bundleName)
    {
        var archive = BundleArchive.TryOpen(data, bundleName, out var err, InflateBound);
        if (archive == null)
        {
            Log.Error($"Unable to open archive {bundleName} ({err})");
            return null;
        }
        return Register(bundleName, archive);
    }

    /// <summary>Starts loading a bundle file; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, string? bundleName = null)
    {
        var req = new AssetBundleCreateRequest(path, bundleName ?? Path.GetFileName(path));
        World.Current?.StartOperation(req);
        return req;
    }

    internal static AssetBundle? Register(string name, BundleArchive archive)
    {
        var loaded = Loaded;
        lock (loaded)
        {
            if (loaded.ContainsKey(name))
            {
                Log.Error($"The AssetBundle '{name}' can't be loaded because another AssetBundle with the same name is already loaded.");
                return null;
            }
            var b = new AssetBundle(name, archive);
            loaded[name] = b;
            foreach (var a in archive.Assets)
                if (a.Kind == AssetKind.Scene) SceneLoader.RegisterBundleScene(a.Name, b);
            return b;
        }
    }

    public bool Contains(string assetName) => Archive.Contains(assetName);

    public string[] GetAllAssetNames() => Archive.Assets.Select(a => a.Name).ToArray();

    public string[] GetAllScenePaths() => Archive.Assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.Name).ToArray();

    /// <summary>The asset as <typeparamref name="T"/>, or null (missing, of another type, undecodable, or bundle unloaded).</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        if (destroyed)
        {
            Log.Error($"AssetBundle {Name} was unloaded; cannot load {name}");
            return null;
        }
        var entry = Archive.Find(name);
        if (entry == null) return null;
        if (!_cache.TryGetValue(entry.Name, out var obj) || (obj is EngineObject eo && !eo.IsAlive()))
        {
            var bytes = Archive.ReadEntry(entry.Entry);
            obj = bytes == null ? null : AssetDecoders.Decode(new AssetDecodeContext(entry.Name, entry.Kind, bytes, Name,
                LoadedBundleResolver.Instance, ComponentRegistry.ForCurrentWorld()));
            if (obj is Asset asset) asset.BundleName = Name;
            if (obj is SceneAsset scene) scene.Navigation = Archive.ReadAsset(entry.Name + ".nav");
            _cache[entry.Name] = obj;
        }
        return obj != null && (type == typeof(object) || type.IsInstanceOfType(obj)) ? obj : null;
    }

    public T[] LoadAllAssets<T>() where T : class
        => Archive.Assets.Select(a => LoadAsset(a.Name, typeof(T)) as T).Where(x => x != null).ToArray()!;

    /// <summary>Loads an asset over frames; the request completes on a later frame, never inside this call.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest(this, name, type);
        World.Current?.StartOperation(req);
        return req;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Forgets the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from
    /// it are destroyed too (GPU data stays while a live object still draws it); without it they
    /// stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (destroyed) return;
        destroyed = true;
        lock (_home)
            if (_home.TryGetValue(Name, out var b) && ReferenceEquals(b, this)) _home.Remove(Name);
        SceneLoader.UnregisterBundleScenes(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _cache.Values)
            {
                switch (o)
                {
                    case GameObject go:
                        foreach (var owned in TemplateReader.OwnedAssets(go)) owned.DestroyAsset();
                        GameObject.DestroyImmediate(go);
                        break;
                    case Asset a: a.DestroyAsset(); break;
                }
            }
        }
        _cache.Clear();
    }

    /// <summary>Unloads every loaded bundle (tests and shutdown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }
}

/// <summary>An asynchronous bundle file load; <see cref="AssetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<(BundleArchive? Archive, string? Error)> _read;

    /// <summary>A request that has already failed (no file was read).</summary>
    public static AssetBundleCreateRequest Failed(string name, string error)
    {
        var r = new AssetBundleCreateRequest(name, error, failed: true);
        r.Finish();
        return r;
    }

    private AssetBundleCreateRequest(string name, string error, bool failed)
    {
        Path = "";
        BundleName = name;
        Error = error;
        _read = Task.FromResult<(BundleArchive?, string?)>((null, error));
    }

    internal AssetBundleCreateRequest(string path, string name)
    {
        Path = path;
        BundleName = name;
        var bound = AssetBundle.InflateBound;
        _read = Task.Run(() =>
        {
            var a = BundleArchive.TryOpen(path, out var err, bound);
            return (a, err);
        });
    }

    public string Path { get; }
    public string BundleName { get; }
    public AssetBundle? AssetBundle { get; private set; }
    public string? Error { get; private set; }

    protected internal override void Advance()
    {
        if (!_read.IsCompleted)
        {
            Progress = 0.5f;
            return;
        }
        var (archive, err) = _read.IsCompletedSuccessfully ? _read.Result : (null, _read.Exception?.InnerException?.Message);
        if (archive == null)
        {
            Error = err ?? "unknown error";
            Log.Error($"Unable to open archive file: {Path} ({Error})");
        }
        else
        {
            AssetBundle = AssetBundle.Register(BundleName, archive);
            if (AssetBundle == null) Error = "already loaded: " + BundleName;
        }
        Finish();
    }

    /// <summary>Blocks until the file has been read (for callers that must finish a load at once).</summary>
    internal void Complete()
    {
        _read.Wait();
        if (!IsDone) Advance();
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        AssetName = name;
        AssetType = type;
    }

    public string AssetName { get; }
    public Type AssetType { get; }

    /// <summary>The loaded asset once done (null when missing or of another type).</summary>
    public object? Asset { get; private set; }

    /// <summary>Ends in the first step, loaded or failed: nothing a decoder does keeps the request alive.</summary>
    protected internal override void Advance()
    {
        try
        {
            Asset = _bundle.LoadAsset(AssetName, AssetType);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"loading {AssetName} from {_bundle.Name}");
            Asset = null;
        }
        finally
        {
            Finish();
        }
    }
}
