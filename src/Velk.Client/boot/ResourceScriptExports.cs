using Velk.Client.Core.Framework;
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// The rows of the asset-bundle manager and the download worker for the exposed-class table:
/// their script-visible members (the script forms of <c>LoadPrefab</c> take a Lua function).
/// </summary>
public static class ResourceScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("ResourceManager", typeof(ResourceManager),
            "GetLoadedAssetBundle=GetLoadedAssetBundleForScript", "LoadAssetBundleManifest", "LoadPrefab=LoadPrefabForScript", "LoadSceneAsync=LoadSceneAsyncForScript", "LoadingList",
            "AssetBundleManifestObject"),
        new("GameManager", typeof(GameManager), "updatePanel", "oStopWatch", "StopWatch_Start", "StopWatch_Stop"),
        new("DownLoadPackageMgr", typeof(DownLoadPackageMgr), "Instance", "IsJingMo", "Stat", "Min", "Max", "DownLoad",
            "DownLoadFile=DownLoadFileFromScript", "DownLoadStat", "OpenDownLoadPanel", "UnZipOnFinished"),
        new("AssetBundleInfo", typeof(AssetBundleInfo), "m_AssetBundle", "m_ReferencedCount"),
        new("ThreadManager", typeof(ThreadManager), "AddEvent"),
        new("ThreadEvent", typeof(ThreadEvent), "New", "Key", "evParams"),
    ];
}
