namespace Velk.Engine.Core;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>What the host tells the client about the platform it runs on.</summary>
public sealed class PlatformProfile
{
    /// <summary>A phone or tablet (log silence, touch-only input, device indicators). The desktop answers false.</summary>
    public bool IsMobile { get; set; }
    /// <summary>Paths take the phone form under the persistent data path (the desktop does).</summary>
    public bool PathsAsPhone { get; set; } = true;
    /// <summary>The resource update flow runs (the desktop does).</summary>
    public bool UpdateMode { get; set; } = true;
    public bool IsEditor { get; set; }
    /// <summary>A release build profile: developer-only services stay off.</summary>
    public bool IsRelease { get; set; }
    public string PersistentDataPath { get; set; } = "";
    /// <summary>The read-only shipped content (the built-in asset folder).</summary>
    public string ShippedContentPath { get; set; } = "";
    /// <summary>The installed application's own folder.</summary>
    public string ApplicationDataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');
    /// <summary>Built-in resources shipped beside the executable.</summary>
    public string BuiltinPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "builtin");
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public string StartSceneName { get; set; } = "Start";
    public string DeviceModel { get; set; } = Environment.MachineName;
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string InstalledVersion { get; set; } = "1.0.1";
    /// <summary>What the entries of one loaded bundle may inflate to together.</summary>
    public long MaxBundleInflatedBytes { get; set; } = Velk.Engine.Assets.BundleArchive.DefaultMaxInflatedBytes;
}

/// <summary>Per-world application state.</summary>
public sealed class ApplicationState
{
    public bool IsQuitting { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;
    public bool NeverSleep { get; set; } = true;
    public List<string> BuildScenes { get; } = [];
    public event Action? Quitting;
    public event Action? LowMemory;
    internal void RaiseQuitting() { try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "quit notice"); } }
    internal void RaiseLowMemory() { try { LowMemory?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "low-memory notice"); } }
}

/// <summary>Application facts and notices of the current world.</summary>
public static class Application
{
    private static World W => World.Require();

    public static PlatformProfile Profile => W.Profile;
    public static bool IsQuitting => World.Current?.App.IsQuitting ?? false;
    public static bool IsMobilePlatform => World.Current?.Profile.IsMobile ?? false;
    public static string PersistentDataPath => W.Profile.PersistentDataPath;
    public static string StreamingAssetsPath => W.Profile.ShippedContentPath;
    public static string DataPath => W.Profile.ApplicationDataPath;
    public static NetworkReachability InternetReachability => W.Profile.Reachability;
    public static List<string> BuildScenes => W.App.BuildScenes;

    public static int TargetFrameRate { get => W.App.TargetFrameRate; set => W.App.TargetFrameRate = value; }
    public static bool RunInBackground { get => W.App.RunInBackground; set => W.App.RunInBackground = value; }
    public static bool NeverSleep { get => W.App.NeverSleep; set => W.App.NeverSleep = value; }

    /// <summary>Quits at the end of the current frame, after the quit notices.</summary>
    public static void Quit() => World.Current?.RequestQuit();

    /// <summary>Sends the low-memory notice (the desktop stand-in of the system's warning).</summary>
    public static void TriggerLowMemory() => World.Current?.NotifyLowMemory();
}

/// <summary>Built-in resources by path (without extension) from the folder shipped with the executable.</summary>
public static class Builtin
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = [];

    /// <summary>Lets a layer (assets, UI) load its own kind of built-in resource.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Loaders) Loaders[typeof(T)] = p => loader(p);
    }

    public static T? Load<T>(string path) where T : class
    {
        Func<string, object?>? l;
        lock (Loaders) Loaders.TryGetValue(typeof(T), out l);
        if (l is null) { Log.Warning($"no built-in loader for {typeof(T).Name}"); return null; }
        try { return l(path) as T; }
        catch (Exception ex) { Log.Exception(ex, $"built-in {path}"); return null; }
    }

    /// <summary>The file of a built-in resource: the exact path, or the path with any extension.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var root = World.Current?.Profile.BuiltinPath ?? Path.Combine(AppContext.BaseDirectory, "builtin");
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var full = Path.Combine(root, path);
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (extensions.Length == 0 || extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase)) return f;
        }
        return null;
    }
}
