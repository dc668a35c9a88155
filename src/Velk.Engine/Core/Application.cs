namespace Velk.Engine.Core;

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
