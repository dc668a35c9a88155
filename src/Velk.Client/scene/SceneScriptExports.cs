using Velk.Scripting;

namespace Velk.Client.Scene;

/// <summary>The scene manager's members the scripts see; of its two music services only the pause form.</summary>
public static class SceneScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("SceneManager", typeof(SceneManager),
            "AddSceneID", "GetNextLoadScene", "IsAddScene", "LoadSceneByStage", "LoadSceneAsyncByStage",
            "ShowProgressValue", "HideLoading", "ResetSceneType", "PlayShuiWen", "HideMonsterOrPlayerOrEffect",
            "PlayBackSound=PlayBackSoundForScript", "sceneID", "sceneType", "bInCameraAni"),
    ];
}
