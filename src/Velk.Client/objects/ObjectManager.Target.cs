using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// The local player's one selected target, its ring, the range check and the PK list.
public partial class ObjectManager
{
    public const string RingFolder = "effect/changjing/", RingName = "fx_mubiaoquan";

    /// <summary>Most players one opening of the PK list offers.</summary>
    public const int PkListMax = 5;

    // the ring is requested once; displays asked for while it loads are served by the latest live target
    private bool _ringLoading;
    private double _ringRequested;
    private readonly List<GameObject> _ringWanted = [];

    /// <summary>Sets the selection and nothing else (no ring, no controller target, no script call).</summary>
    public void SetNearestTarget(long uid, GameObject? target)
    {
        mainPlayerData.selectUid = uid;
        mainPlayerData.selectObj = target;
    }

    private void OnChangeTarget(GameObject? target)
    {
        var unit = StaticTools.GetUnit(target);
        if (unit != null) SetSelectUID(unit.uid);
    }

    /// <summary>Selects a player or monster by uid: target, ring and the scripts' target panel.</summary>
    public void SetSelectUID(long uid)
    {
        GameObject? selected = null;
        var sceneType = (int)(Velk.Client.Core.Lua.LuaManager.Scene?.sceneType ?? Globals.Instance.curSceneType);
        if (playerDic.TryGetValue(uid, out var player))
        {
            if (!player.IsAlive() || IsMainPlayer(uid)) return;
            bool hasRecord = playerDataDic.TryGetValue(uid, out var record);
            if (hasRecord && record!.ownerUid > 0) return;
            SetNearestTarget(uid, player);
            selected = player;
            if (sceneType is not (16 or 17 or 59))
            {
                ScriptCalls.Call("MainCtrl.ShowPersonInfo", uid);
                if (Globals.Instance.bShowPkList && hasRecord && IsCanAddPkList(record!.showData))
                    ScriptCalls.Call("MainCtrl.AddPkList", uid);
            }
        }
        else
        {
            if (!monsterDic.TryGetValue(uid, out var monster) || !monster.IsAlive()) return;
            SetNearestTarget(uid, monster);
            selected = monster;
            var unit = monster.GetComponent<Unit>();
            if (unit != null && unit.objectType is EnumType.ObjectType.JY_MONSTER or EnumType.ObjectType.BOSS && sceneType != 17)
            {
                curAttackBossId = uid;
                ScriptCalls.Call("MainCtrl.ShowBossInfo", uid, unit.tempID, unit.hp, unit.hpMax);
            }
            else ScriptCalls.Call("MainCtrl.HideAllInfo");
        }
        SetMainPlayerTarget(selected);
        ShowMuBiaoQuan(selected);
    }

    /// <summary>Clears the selection's uid when it is <paramref name="uid"/> (the kept object stays), and hides the ring.</summary>
    public void ResetMainPlayerTarget(long uid)
    {
        var data = mainPlayerData;
        if (data.selectUid <= 0 || data.selectUid != uid) return;
        SetMainPlayerTarget(null);
        data.selectUid = 0;
        if (targetEffectObj.IsAlive() && targetEffectObj!.ActiveSelf) targetEffectObj.SetActive(false);
    }

    /// <summary>Hands the target to the local player's controller and auto-fight driver, where they exist.</summary>
    public void SetMainPlayerTarget(GameObject? target)
    {
        var me = mainPlayerData.mySelf;
        if (!me.IsAlive()) return;
        var ctrl = me!.GetComponentInChildren<MainPlayerAniController>(true);
        if (ctrl != null) ctrl.curTarget = target;
        var ai = me.GetComponent<AIManager>();
        if (ai != null) ai.curTarget = target;
    }

    /// <summary>Hangs the selection ring under <paramref name="target"/>'s root, loading it on first use.</summary>
    public void ShowMuBiaoQuan(GameObject? target)
    {
        if (targetEffectObj.IsAlive())
        {
            PlaceRing(target);
            return;
        }
        if (target.IsAlive()) _ringWanted.Add(target!);
        if (_ringLoading && Time.GameTimeAsDouble - _ringRequested < BuildTimeOut) return;
        _ringLoading = true;
        _ringRequested = Time.GameTimeAsDouble;
        assets.Load(RingFolder, RingName, asset =>
        {
            _ringLoading = false;
            try { OnRingLoaded(asset); }
            catch (Exception ex) { Log.Error("selection ring: " + ex); }
            finally { _ringWanted.Clear(); }
        }, error =>
        {
            _ringLoading = false;
            _ringWanted.Clear();
            Log.Warning("selection ring " + RingFolder + RingName + ": " + error);
        });
    }

    private void OnRingLoaded(object asset)
    {
        if (asset is not GameObject template) return;
        GameObject? wanted = null;
        for (int i = _ringWanted.Count - 1; i >= 0 && wanted is null; i--)
            if (_ringWanted[i].IsAlive()) wanted = _ringWanted[i];
        if (targetEffectObj.IsAlive()) { PlaceRing(wanted); return; }
        targetEffectObj = GameObject.Instantiate(template);
        PlaceRing(wanted);
    }

    private void PlaceRing(GameObject? target)
    {
        var ring = targetEffectObj;
        if (!ring.IsAlive() || !target.IsAlive()) return;
        ring!.Transform.SetParent(target!.Transform, false);
        ring.Transform.LocalPosition = Vector3.Zero;
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    /// <summary>The range check (every 2 s while a scene is shown): a target too far away is dropped.</summary>
    public void HideSomething()
    {
        var data = mainPlayerData;
        long uid = data.selectUid;
        if (uid <= 0 || !data.mySelf.IsAlive()) return;
        var me = data.mySelf!.Transform.Position;
        if (playerDic.TryGetValue(uid, out var player))
        {
            if (!player.IsAlive()) return;
            if (Vector3.Distance(me, player.Transform.Position) > Globals.Instance.targetDistance)
            {
                ScriptCalls.Call("MainCtrl.HidePersonInfo");
                ResetMainPlayerTarget(uid);
            }
        }
        else if (monsterDic.TryGetValue(uid, out var monster) && monster.IsAlive())
        {
            if (Vector3.Distance(me, monster.Transform.Position) > Globals.Instance.searchRadius)
            {
                ScriptCalls.Call("MainCtrl.HideBossInfo");
                curAttackBossId = 0;
                ResetMainPlayerTarget(uid);
            }
        }
    }

    /// <summary>Whether a player may be offered to the PK list under the local player's PK mode.</summary>
    public bool IsCanAddPkList(E_PlayerShowData showData)
    {
        if (showData.bRobot || showData.bLingtong == 1) return false;
        var mine = mainPlayerData.baseData.showData;
        return Globals.Instance.pkType switch
        {
            EnumType.PKType.ALL => true,
            EnumType.PKType.TEAM => !string.Equals(showData.teamName, mine.teamName, StringComparison.Ordinal),
            EnumType.PKType.BANGPAI => !string.Equals(showData.bangpaiName, mine.bangpaiName, StringComparison.Ordinal),
            EnumType.PKType.FIGHTCITY => showData.camp != mine.camp,
            _ => false,
        };
    }

    /// <summary>Opens the PK list with at most <see cref="PkListMax"/> attackable players, or only clears the flag.</summary>
    public void ShowPkList(bool bShow)
    {
        Globals.Instance.bShowPkList = bShow;
        if (!bShow) return;
        int count = 0;
        foreach (var (key, record) in playerDataDic.ToList())
        {
            if (IsMainPlayer(key) || !IsCanAddPkList(record.showData)) continue;
            if (playerDic.TryGetValue(record.showData.uid, out var go) && go.IsAlive() && !go.ActiveSelf) continue;
            if (++count > PkListMax) break;
            ScriptCalls.Call("MainCtrl.AddPkList", key);
        }
    }
}
