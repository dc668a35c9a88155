/*
 * Supplies static data only: one row that pairs a script-visible name with the HeadInfoMgr type
 * and the member names listed for it, written as plain strings, so the compiler does not check
 * them against the class.
 */
using Velk.Scripting;

namespace Velk.Client.Hud;

/// <summary>The battle HUD's rows for the exposed-class table.</summary>
public static class HudScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("HeadInfoMgr", typeof(HeadInfoMgr),
            "inst", "Instantiate", "New", "ClearHeadInfos", "ShowAllHeadInfo", "GetPlayerOrMonsterBuffData",
            "SetName", "SetNameColor", "SetHpBarColor", "SetBangPaiColor", "SetHp", "SetTitle", "SetCamp", "SetZhenYing",
            "SetGuanZhi", "SetBangpaiName", "SetTeamName", "SetSpouseName", "SetJieYiName", "SetFourGodKey", "SetShenYuKey",
            "SetVip", "SetJingJie", "SetChongtian", "SetRingType", "SetBillboardHeight",
            "root", "playerInfo", "monsterInfo", "otherInfo", "playerHeadInfos", "monsterHeadInfos", "otherHeadInfos"),
    ];
}
