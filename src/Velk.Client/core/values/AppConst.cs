/*
 * Offers settings and asset folder names to host code and scripts through one static class.
 * Settable values are stored in the current ClientContext, reached through C, so they belong to a
 * client start and not to the process. The constants are fixed at build time and copied into the
 * code that uses them, so assemblies compiled against a changed one must be rebuilt. AppName is
 * the one setter that checks its value, using IsPlainFolderName, since the name becomes part of a
 * path.
 */
using Velk.Client.Core.Framework;
using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Client.Core.Values;

/// <summary>The configuration values of the running client (kept in its <see cref="ClientContext"/>) and fixed asset folder names.</summary>
public static class AppConst
{
    /// <summary>The resource host's default address (a setting: VELK_WEB_URL overrides it; always ends in "/").</summary>
    public const string DefaultWebUrl = "http://127.0.0.1:80/moonreed/kq/android/StreamingAssets/";

    /// <summary>
    /// Looked up on each access; a cached context would keep serving the settings of an earlier
    /// client after a new one becomes current.
    /// </summary>
    private static ClientContext C => ClientContext.Current;

    /// <summary>
    /// Stored exactly as given. ConfiguredWebUrl adds a missing final "/", but this setter doesn't,
    /// so code that assigns an address must include it.
    /// </summary>
    public static string WebUrl { get => C.webUrl; set => C.webUrl = value; }
    public static string SocketAddress { get => C.socketAddress; set => C.socketAddress = value; }
    public static int SocketPort { get => C.socketPort; set => C.socketPort = value; }
    public static bool DebugMode { get => C.debugMode; set => C.debugMode = value; }
    public static bool UpdateMode { get => C.updateMode; set => C.updateMode = value; }
    public static bool LuaByteMode { get => C.luaByteMode; set => C.luaByteMode = value; }
    public static bool LuaBundleMode { get => C.luaBundleMode; set => C.luaBundleMode = value; }
    public static string AppPrefix { get => C.appPrefix; set => C.appPrefix = value; }
    public static string UserId { get => C.userId; set => C.userId = value; }
    public static string Version { get => C.version; set => C.version = value; }
    public static Vector2 DesignDPI { get => C.designDpi; set => C.designDpi = value; }
    public static bool bDebugLog { get => C.debugLog; set => C.debugLog = value; }
    public static bool bFpsAndPing { get => C.fpsAndPing; set => C.fpsAndPing = value; }

    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string LuaTempDir = "LuaTemp/";
    public const string ExtName = ".pkg3d";
    /// <summary>
    /// Has no trailing "/", unlike LuaTempDir, PlatformName and the folder names below, so a path
    /// built from it needs its own separator.
    /// </summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>
    /// The folder names are relative and end in "/", so a name can be appended directly: uiFileName
    /// + "main" gives "ui/main".
    /// </summary>
    public const string uiFileName = "ui/";
    public const string aiFileName = "ai/";
    public const string animationClipFileName = "animationClip/";
    public const string animatorOverrideFileName_character = "animatorOverride/character/";
    public const string animatorOverrideFileName_ui = "animatorOverride/ui/";
    public const string actionConfigFileName = "Config/action/";
    public const string effectConfigFileName = "Config/effect/";
    public const string artFileName = "art/";
    public const string effectFileName = "effect/";
    public const string magicFileName = "magic/";
    public const string modelFileName = "model/";
    public const string soundFileName = "sound/";
    public const string sceneFileName = "scenes/";
    public const string shaderFileName = "shader/";
    /// <summary>
    /// Each effect subfolder spells out its full path instead of building on effectFileName, so
    /// moving the "effect/" root means editing all of these too.
    /// </summary>
    public const string effectFileName_tongyong = "effect/tongyong/";
    public const string effectFileName_changjing = "effect/changjing/";
    public const string effectFileName_buff = "effect/buff/";
    public const string effectFileName_binghun = "effect/binghun/";
    public const string effectFileName_dunpai = "effect/dunpai/";
    public const string effectFileName_shenfa = "effect/shenfa/";
    public const string effectFileName_lingyu = "effect/lingyu/";
    public const string effectFileName_xianti = "effect/xianti/";
    public const string effectFileName_fabao = "effect/fabao/";
    public const string effectFileName_ui = "effect/ui/";
    public const string effectFileName_ui_jingjie = "effect/ui/jingjie/";
    /// <summary>
    /// Lies under "art/", not under the "scenes/" folder of sceneFileName.
    /// </summary>
    public const string sceneFileName_ani = "art/Scene_ani/";

    /// <summary>The application's short name, which names the data folder. Scripts may change it, but only
    /// to a plain folder name (no separators, no ".."): anything else is refused and logged.</summary>
    public static string AppName
    {
        get => C.appName;
        set
        {
            // A refused value leaves the previous name in place and throws nothing, so a script
            // sees the refusal only by reading AppName back.
            if (!IsPlainFolderName(value))
            {
                Log.Warning($"AppConst.AppName refused: \"{value}\" is not a plain folder name");
                return;
            }
            C.appName = value;
        }
    }

    /// <summary>
    /// The null or blank test comes first because the later ones dereference name. "moon" passes;
    /// ".", "a/b", "C:x" and "a..b" fail, the last because two dots are refused anywhere in the
    /// name. Separators and the colon are listed by hand since GetInvalidFileNameChars depends on
    /// the platform: on Unix systems it holds only "/" and the null character, so a backslash would
    /// get through.
    /// </summary>
    internal static bool IsPlainFolderName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && !name.Contains("..") &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name) &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The engine's application data folder (the installed game's read-only folder).</summary>
    public static string FrameworkRoot => Application.DataPath;

    /// <summary>
    /// The same on each platform the client runs on; it isn't derived from the running system.
    /// </summary>
    public static string PlatformName => "android/";

    /// <summary>The resource host a start begins with: VELK_WEB_URL when set (always ending in "/"), else the default.</summary>
    internal static string ConfiguredWebUrl() =>
        Environment.GetEnvironmentVariable("VELK_WEB_URL") is { Length: > 0 } u ? (u.EndsWith('/') ? u : u + "/") : DefaultWebUrl;
}
