/*
 * Declares, as plain data, which ObjectManager members the scripts may name: one row pairs the
 * script-side class name with the C# type and a list of member names. Nothing here calls or checks
 * those members.
 */
using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>The object registry's members the scripts see.</summary>
public static class ObjectScriptExports
{
    /// <summary>
    /// Each row gives the script class name first, then the C# type, then the member names. The
    /// names are string literals, not nameof, so renaming a member in C# leaves its entry here
    /// unchanged and the compiler reports nothing. An entry carries no parameter types either.
    /// </summary>
    public static readonly ScriptClass[] Rows =
    [
        new("ObjectManager", typeof(ObjectManager),
            "SetPlayerAutoFight", "SetSelectUID", "SetNearestTarget", "ShowPkList", "StartAutoDropUp",
            "SetMainPlayerAutoDropUp", "IsMainPlayerInAutoDropUp",
            "AdjustPlayerShowCount",
            "SetMainPlayerMainData", "SetMainPlayerHp", "SetMainPlayerStopPathfinding", "AddMainPlayerSkillID",
            "RemoveMainPlayerSkillID", "IsMainPlayerCanAction", "MainPlayerDoNoting", "GetMainPlayerHp", "GetMainPlayerHpMax",
            "GetMonster", "GetMonsterByModelID", "GetPlayerPos", "GetPlayerName", "GetPlayerCurHp", "GetPlayerMaxHp",
            "GetPlayerHpProgress", "GetPlayerJob", "GetPlayerSex", "GetPlayerJingJieType", "GetPlayerJingJieLevel",
            "ShowPlayerPoint", "ShowItemPoint", "GetMonsterPos",
            "MainPlayerPlayLevelUp", "MainPlayerPlayTaskComplete", "MainPlayerPlayJingJieTuPoFail", "MainPlayerPlayJingJieTuPoSucess",
            "ShowJiangShenBossEffect", "SetPlayerCamp", "SetPlayerZhenYing", "SetPlayerBangPai", "SetPlayerTeam", "SetPlayerName",
            "SetYuXiCaiJiState", "GetMainPlayerAniController", "SetMainPlayerSkillCDTime", "SetMainPlayerAutoFight",
            "MainPlayerPlayCollect", "MainPlayerPlayDazuo", "MainPlayerPlayCollectOrDazuo",
            "LoadUIModel", "LoadUIEquip", "LoadUIMount", "LoadUIEasyModel", "LoadUIDiHun", "LoadUIJinShen", "LoadUICiDun"),
    ];
}
