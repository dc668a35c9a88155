/*
 * Gathers the script-facing surface of the client into one static list, which is data only and
 * binds nothing itself. The rows for LuaManager, the timers, Util and AppConst are written out
 * here; those for network, UI, resources, sound, channel, HUD, objects and previews are spread in
 * from the Rows of their own export classes. The first access to Table builds the list and reads
 * those Rows, so their initializers must not read Table in turn, or they would find it still null.
 * Host types are named through typeof and checked by the compiler, but members are plain strings,
 * so a misspelt or renamed one still builds.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.UI;
using Velk.Client.Core.Values;
using Velk.Client.Net;
using Velk.Scripting;

namespace Velk.Client.Core.Lua;

/// <summary>
/// The one table of host classes the scripts see, with exactly their script-visible members.
/// The Lua host registers it when it is created and checks it right after: anything listed
/// that did not bind is logged. "LuaName=HostMember" exposes a member under the scripts' name.
/// </summary>
public static class ScriptExports
{
    /// <summary>
    /// A row holds the scripts' name for the class, the host type, then its members. With
    /// "Close=CloseFromScript" scripts write Close and reach CloseFromScript, while "DoFile" has
    /// one name on both sides. When a host member is renamed, change only the part after "=", so
    /// that existing scripts keep working: DoFile renamed to RunFile becomes "DoFile=RunFile". Odd
    /// spellings such as "AddSkillJoyjstick" are names in use on both sides and can't be tidied
    /// here alone. The LuaBehaviour row lists the type with no members. readonly fixes the
    /// reference, not the contents of the list.
    /// </summary>
    public static readonly List<ScriptClass> Table =
    [
        new("LuaManager", typeof(LuaManager),
            "Close=CloseFromScript", "DoFile", "InitStart=InitStartFromScript", "LuaCount", "LuaGC",
            "Lua", "Game", "Timer", "Sound", "Panel", "Network", "Resource", "Thread", "Object", "SpawnerMgr",
            "Scene", "DataTable", "SdkMgr", "Device", "ObjPool", "VoiceSdk"),
        new("LuaBehaviour", typeof(LuaBehaviour)),
        new("TimerManager", typeof(TimerManager),
            "Interval", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent"),
        new("TimerInfo", typeof(TimerInfo), "New", "tick", "stop", "delete", "target", "className"),
        new("Util", typeof(Util),
            "AddSkillJoyjstick", "RemoveSkillJoyjstick", "OnRequireUseSoulSkill", "SelectTarget", "IsAttack",
            "AppContentPath", "CalcStringCount", "ClearMemory", "CollectLuaGC", "CommonIsLoadEnd", "CountSize",
            "CurLoadSchedule", "DataPath", "Decode", "DownloadDataPath", "Encode", "Float", "GCCollect",
            "GetAssetBundlePath", "GetAssetBundlePathByWWW", "GetFileText", "GetFloat", "GetHeapMemory", "GetInt",
            "GetKey", "GetPath", "AddJoyjstick", "RemoveJoyjstick", "GetRelativePath", "GetString", "GetTimeStamp", "HasFlag", "ItemName", "HasKey", "HashToMD5Hex",
            "InsertFlag", "Int", "IsExistLuaFile", "IsInBattle", "IsInPk", "IsLoadEnd", "IsNet", "IsNumeric", "IsWifi", "Log", "LogError",
            "LogWarning", "Login", "Long", "LuaCount", "MEMORY_DIVIDER", "NetAvailable", "ParseEnumToInt", "PrintMemory",
            "QuitGame", "Random", "RemoveData", "RemoveFlag", "ReturnBackLogin", "SetFloat", "SetInt", "SetQualityLevel",
            "SetString", "SkillButtonDown", "Uid", "UnloadUnusedAssets", "WriteLuaFile", "md5", "md5file",
            "AttributeChange", "ShowTerrian", "SetGObjectFullScreen", "ChangGObjectFilter", "PlayParticle", "ClickCall",
            "ToggleUISound", "SetContentScaleFactor", "SetStageCamera", "SetClipBoardString", "Child", "Peer", "ClearChild",
            "AddCompent", "GetJob", "GetSex"),
        new("AppConst", typeof(AppConst),
            "WebUrl", "SocketAddress", "SocketPort", "DebugMode", "UpdateMode", "LuaByteMode", "LuaBundleMode", "AppName",
            "AppPrefix", "UserId", "Version", "DesignDPI", "bDebugLog", "bFpsAndPing", "FrameworkRoot", "PlatformName",
            "TimerInterval", "GameFrameRate", "LuaTempDir", "ExtName", "AssetDir",
            "uiFileName", "aiFileName", "animationClipFileName", "animatorOverrideFileName_character", "animatorOverrideFileName_ui",
            "actionConfigFileName", "effectConfigFileName", "artFileName", "effectFileName", "magicFileName", "modelFileName",
            "soundFileName", "sceneFileName", "shaderFileName", "effectFileName_tongyong", "effectFileName_changjing",
            "effectFileName_buff", "effectFileName_binghun", "effectFileName_dunpai", "effectFileName_shenfa",
            "effectFileName_lingyu", "effectFileName_xianti", "effectFileName_fabao", "effectFileName_ui",
            "effectFileName_ui_jingjie", "sceneFileName_ani"),
        .. NetScriptExports.Rows,
        .. UIScriptExports.Rows,
        .. ResourceScriptExports.Rows,
        .. SoundScriptExports.Rows,
        .. ChannelScriptExports.Rows,
        .. Velk.Client.Hud.HudScriptExports.Rows,
        .. Velk.Client.Objects.ObjectScriptExports.Rows,
        .. Velk.Client.Fx.PreviewScriptExports.Rows,
    ];
}
