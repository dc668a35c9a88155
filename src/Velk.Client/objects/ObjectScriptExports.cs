using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>The object registry's members the scripts see.</summary>
public static class ObjectScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("ObjectManager", typeof(ObjectManager),
            "SetPlayerAutoFight", "SetSelectUID", "SetNearestTarget", "ShowPkList", "StartAutoDropUp",
            "SetMainPlayerAutoDropUp", "IsMainPlayerInAutoDropUp",
            "GetMonsterPos", "SetPlayerCamp", "SetPlayerZhenYing", "SetPlayerBangPai", "SetPlayerTeam", "SetPlayerName",
            "SetYuXiCaiJiState", "SetMainPlayerMainData", "SetMainPlayerHp", "SetMainPlayerAutoFight", "SetMainPlayerStopPathfinding",
            "SetMainPlayerSkillCDTime", "AddMainPlayerSkillID", "RemoveMainPlayerSkillID", "GetMainPlayerAniController",
            "IsMainPlayerCanAction", "MainPlayerDoNoting", "GetMainPlayerHp", "GetMainPlayerHpMax", "GetMonster",
            "GetMonsterByModelID", "GetPlayerPos", "GetPlayerName", "GetPlayerCurHp", "GetPlayerMaxHp", "GetPlayerHpProgress",
            "GetPlayerJob", "GetPlayerSex", "GetPlayerJingJieType", "GetPlayerJingJieLevel", "ShowPlayerPoint", "ShowItemPoint",
            "MainPlayerPlayLevelUp", "MainPlayerPlayTaskComplete", "MainPlayerPlayJingJieTuPoFail", "MainPlayerPlayJingJieTuPoSucess",
            "MainPlayerPlayCollect", "MainPlayerPlayDazuo", "MainPlayerPlayCollectOrDazuo", "ShowJiangShenBossEffect"),
    ];
}
