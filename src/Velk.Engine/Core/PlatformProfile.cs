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
    /// <summary>The Android activity behind the channel account SDK; none where there is no such side.</summary>
    public Velk.Engine.Platform.IActivity? Activity { get; set; }
    /// <summary>The device plugin (battery and signal readings); none on the desktop.</summary>
    public Velk.Engine.Platform.IDevicePlugin? DevicePlugin { get; set; }
    /// <summary>What the entries of one loaded bundle may inflate to together.</summary>
    public long MaxBundleInflatedBytes { get; set; } = Velk.Engine.Assets.BundleArchive.DefaultMaxInflatedBytes;
}
