using System.Collections;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

// Asking the server for drops: the nearest one walked to during auto-fight, else all within reach;
// and the pause of auto-fight after an elite or boss dies, so its drops are collected first.
public partial class ObjectManager
{
    /// <summary>During auto-fight a drop is chased only within this distance of the local player.</summary>
    public const float AutoDropSearchRadius = 10f;

    /// <summary>Template id of the key whose count is capped in the four-gods map.</summary>
    public const int KeyTempID = 9;

    public const int KeyMaxTip = 50871;

    /// <summary>Sends the local player to pick up drops (or ends it).</summary>
    public void SetMainPlayerAutoDropUp(bool isAuto) => mainPlayerData.isAutoDropUp = isAuto;

    /// <summary>Whether the local player is out picking up drops.</summary>
    public bool IsMainPlayerInAutoDropUp() => mainPlayerData.isAutoDropUp;

    private static bool IsKey(Item item) => item.tempID == KeyTempID && (int)Globals.Instance.curSceneType == 19;

    /// <summary>The pick-up tick: requests the drops the local player may take now.</summary>
    public void ReqItem()
    {
        var data = mainPlayerData;
        if (data.baseData.showData.weddingStatus != 0 || itemDic.Count == 0) return;
        long self = data.baseData.showData.uid;
        if (ScriptCalls.CallBool("MainCtrl.IsInGuaJi"))
        {
            var drop = GameTool.FindMainPlayerNearestDropItemInRadius(AutoDropSearchRadius);
            var item = drop?.GetComponent<Item>();
            if (drop is null || item is null)
            {
                data.isAutoDropUp = false;
                return;
            }
            bool key = IsKey(item);
            if (key && ScriptCalls.CallBool("FourGodManager.GetIsKeyMax"))
            {
                data.isAutoDropUp = false;
                SetPlayerAutoFight(self, true);
                if (isCanShowTips)
                {
                    ScriptCalls.Call("QueTextCtrl.UpdateContent", KeyMaxTip);
                    StartCoroutine(WaitForSomeTimesToDo(5));
                }
                return;
            }
            data.isAutoDropUp = true;
            SetPlayerAutoFight(self, true);
            reqItemUids.Clear();
            var at = drop.Transform.Position;
            if (Vector3.Distance(at, GetMainPlayerPos()) <= searchItemRadius)
            {
                reqItemUids.Add(item.uid);
                SendGetItem(key ? "拾取掉落物1" : "拾取掉落物2");
            }
            else LuaManager.Scene?.GoTargetPos(at);
            return;
        }

        data.isAutoDropUp = false;
        if (!data.mySelf.IsAlive()) return;
        var colliders = Physics.OverlapSphere(data.mySelf!.Transform.Position, searchItemRadius, Layers.GetMask("Item"));
        reqItemUids.Clear();
        int count = 0;
        foreach (var c in colliders)
        {
            if (!ScriptCalls.CallBool("InventoryManager.IsCapacityEnoughToUse")) break;
            if (!c.IsAlive() || !c.GameObject.ActiveSelf) continue;
            var item = c.GameObject.GetComponent<Item>();
            if (item is null) continue;
            if (IsKey(item) && ScriptCalls.CallBool("FourGodManager.GetIsKeyMax")) break;
            reqItemUids.Add(item.uid);
            if (++count >= getItemCount) break;
        }
        if (reqItemUids.Count > 0) SendGetItem("拾取掉落物3");
    }

    private void SendGetItem(string line)
    {
        LuaManager.Network?.SendGetItem(reqItemUids);
        Log.Error(line);
    }

    /// <summary>Pauses auto-fight after an elite or boss died so its drops are collected first.</summary>
    public void StartAutoDropUp()
    {
        if (!ScriptCalls.CallBool("MainCtrl.IsInGuaJi")) return;
        CancelInvoke(nameof(CheckHasDropItem));
        InterMitAI();
        Invoke(nameof(CheckHasDropItem), 0.5f);
    }

    /// <summary>Disables the local player's auto-fight driver.</summary>
    public void InterMitAI()
    {
        var ai = LocalAI();
        if (ai != null) ai.Enabled = false;
    }

    /// <summary>Re-enables the local player's auto-fight driver, if auto-fight is still on.</summary>
    public void OpenAI()
    {
        CancelInvoke(nameof(OpenAI));
        var ai = LocalAI();
        if (ai != null && ScriptCalls.CallBool("MainCtrl.IsInGuaJi")) ai.Enabled = true;
    }

    private AIManager? LocalAI()
    {
        var me = mainPlayerData.mySelf;
        return me.IsAlive() ? me!.GetComponent<AIManager>() : null;
    }

    /// <summary>The check half a second into the pause: on at once without drops, else 3 s later.</summary>
    public void CheckHasDropItem()
    {
        CancelInvoke(nameof(CheckHasDropItem));
        if (GetCurShowDropItemCount() == 0) OpenAI();
        else Invoke(nameof(OpenAI), 3f);
    }

    /// <summary>How many drops lie on the ground (live and active).</summary>
    public int GetCurShowDropItemCount()
    {
        int n = 0;
        foreach (var go in itemDic.Values)
            if (go.IsAlive() && go.ActiveSelf) n++;
        return n;
    }

    /// <summary>Holds the key-cap tip back for <paramref name="times"/> seconds of game time.</summary>
    public IEnumerator WaitForSomeTimesToDo(int times)
    {
        isCanShowTips = false;
        yield return new WaitForSeconds(times);
        isCanShowTips = true;
    }
}
