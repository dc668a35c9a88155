using Velk.Scripting;

namespace Velk.Client.Scene;

/// <summary>
/// The scene manager's members the scripts see; of its two music services only the pause form.
/// The row travels with the sound rows, since the scene music is part of what they expose.
/// </summary>
public static class SceneScriptExports
{
    public static readonly ScriptClass Row =
        new("SceneManager", typeof(SceneManager),
            "AddSceneID", "GetNextLoadScene", "IsAddScene", "LoadSceneByStage", "LoadSceneAsyncByStage",
            "ShowProgressValue", "HideLoading", "ResetSceneType", "PlayShuiWen", "HideMonsterOrPlayerOrEffect",
            "PlayBackSound=PlayBackSoundForScript", "sceneID", "sceneType", "bInCameraAni",
            "StartCameraAni=StartCameraAniForScript", "PlaySceneJumpAni", "JumpSceneAni", "PlayBossEnter", "PlayBossAni",
            "StartStory", "EndStory", "LoadCreateScene", "showCreateRole", "destroyCreateRole",
            "PlaySoundEffect", "SetLockCamera", "SetPkType=SetPkTypeForScript", "SetInterruptTransFlag", "ResetHideAllUIFlag",
            "SetSelectPlayerFirst", "BattleEnd", "Set3DText",
            "IsCanFindNearestObjects", "FindNearestObjects", "ClearNearestTargets", "IsCanFindNearestDropItems",
            "FindNearestDropItems", "ClearNearestDropItems",
            "GoTargetPos", "CalTargetPos", "GetNavPathCorners", "ResetPath", "IsInvalidPath", "SetStopDistance",
            "PointToTarget", "HideNavAni", "nav");

    /// <summary>The spawner's members the scripts see.</summary>
    public static readonly ScriptClass SpawnerRow =
        new("SpawnerManager", typeof(SpawnerManager),
            "StartLoadModel", "HideObjectInAddScene", "ShowSpawnerPoint", "ShowTransObjPoint", "LoadEditModel", "AddSpawnerObject");
}
