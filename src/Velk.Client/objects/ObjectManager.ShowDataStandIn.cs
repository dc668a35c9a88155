using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Until the appearance dispatch exists, a player's show data reaches only its unit and head bar:
// health, title, guild and team. (The appearance dispatch replaces this file.)
public partial class ObjectManager
{
    public void SetPlayerShowData(long uid, E_PlayerShowData showData)
    {
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive()) return;
        var player = root!.GetComponent<Player>();
        if (player is null) return;
        var bars = HeadInfoMgr.inst;
        if (showData.titleIDSpecified)
        {
            player.titleID = showData.titleID;
            bars.SetTitle(uid, showData.titleID);
        }
        if (showData.bangpaiNameSpecified)
        {
            player.bangpaiName = showData.bangpaiName ?? "";
            bars.SetBangpaiName(uid, player.bangpaiName);
        }
        if (showData.teamNameSpecified)
        {
            player.teamName = showData.teamName ?? "";
            bars.SetTeamName(uid, player.teamName);
        }
        if (showData.hpMaxSpecified) player.hpMax = showData.hpMax;
        if (showData.hpSpecified || showData.hpMaxSpecified)
            player.UpdateHp(showData.hpSpecified ? showData.hp : player.hp, EnumType.DamageType.ATTACK, 0);
    }
}
