using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Client.Core.Values;

/// <summary>Process-wide configuration values and fixed asset folder names.</summary>
public static class AppConst
{
    /// <summary>The resource host's default address (a setting: VELK_WEB_URL overrides it; always ends in "/").</summary>
    public const string DefaultWebUrl = "http://127.0.0.1:80/moonreed/kq/android/StreamingAssets/";

    public static string WebUrl = DefaultWebUrl;
    public static string SocketAddress = string.Empty;
    public static int SocketPort = 0;
    public static bool DebugMode = false;
    public static bool UpdateMode = false;
    public static bool LuaByteMode = false;
    public static bool LuaBundleMode = true;
    private static string _appName = "velk";
    public static string AppPrefix = "velk_";
    public static string UserId = string.Empty;
    public static string Version = "1.0.1";
    public static Vector2 DesignDPI = new(750, 1334);
    public static bool bDebugLog = false;
    public static bool bFpsAndPing = true;

    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string LuaTempDir = "LuaTemp/";
    public const string ExtName = ".pkg3d";
    public const string AssetDir = "StreamingAssets";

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
    public const string sceneFileName_ani = "art/Scene_ani/";

    /// <summary>The application's short name, which names the data folder. Scripts may change it, but only
    /// to a plain folder name (no separators, no ".."): anything else is refused and logged.</summary>
    public static string AppName
    {
        get => _appName;
        set
        {
            if (!IsPlainFolderName(value))
            {
                Log.Warning($"AppConst.AppName refused: \"{value}\" is not a plain folder name");
                return;
            }
            _appName = value;
        }
    }

    internal static bool IsPlainFolderName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && !name.Contains("..") &&
        name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name) &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The engine's application data folder (the installed game's read-only folder).</summary>
    public static string FrameworkRoot => Application.DataPath;

    public static string PlatformName => "android/";

    /// <summary>Puts every changeable value back to its default (a fresh start; tests use it).</summary>
    public static void ResetToDefaults()
    {
        WebUrl = Environment.GetEnvironmentVariable("VELK_WEB_URL") is { Length: > 0 } u ? (u.EndsWith('/') ? u : u + "/") : DefaultWebUrl;
        SocketAddress = string.Empty;
        SocketPort = 0;
        DebugMode = false;
        UpdateMode = false;
        LuaByteMode = false;
        LuaBundleMode = true;
        _appName = "velk";
        AppPrefix = "velk_";
        UserId = string.Empty;
        Version = "1.0.1";
        DesignDPI = new(750, 1334);
        bDebugLog = false;
        bFpsAndPing = true;
    }
}
