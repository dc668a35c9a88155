using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Stand-in until the registry's server-state sync lands: auto-fight switching and the buff
// add and delete handlers.
public partial class ObjectManager
{
    /// <summary>Switches a player's auto-fight; for the local player also the scripts' display.</summary>
    public void SetPlayerAutoFight(long uid, bool bAuto)
    {
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive()) return;
        var ctrl = root.GetComponentInChildren<BaseAniController>(true);
        if (ctrl == null) return;
        ctrl.SetAuto(bAuto);
        if (IsMainPlayer(uid)) ScriptCalls.Call("MainCtrl.ShowAutoFight", bAuto);
    }

    private void OnReceiveBuffDataUpdate(E_BuffData buff)
    {
        if (bCanLoadModel) AddBuff(buff);
        else if (preBuffDataList.Count < MaxEffectObjects * 4) preBuffDataList.Add(buff);
    }

    private void OnReceiveBuffDelete(long uid, int buffID)
    {
        HeadInfoMgr.inst.SetBuffIcon(uid, buffID, false, 0);
        if (IsMainPlayer(uid))
        {
            mainPlayerData.baseData.buffDataList?.RemoveAll(b => b.buffID == buffID);
            ScriptCalls.Call("MainCtrl.NoticeMainPlayerBuff", buffID, 0);
        }
        preBuffDataList.RemoveAll(b => b.uid == uid && b.buffID == buffID);
        if (playerDataDic.TryGetValue(uid, out var record)) record.buffDataList?.RemoveAll(b => b.uid == uid && b.buffID == buffID);
        foreach (var entry in buffList)
        {
            if (entry.buffID != buffID || !entry.obj.IsAlive()) continue;
            var hide = entry.obj!.GetComponent<EffectDelayHide>();
            if (hide == null || hide.useUID != uid) continue;
            entry.obj.SetActive(false);
            hide.Hide();
            break;
        }
    }
}
