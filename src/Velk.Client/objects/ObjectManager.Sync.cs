/*
 * Applies server updates to objects that are already known, and handles the local player's mount
 * and auto-fight changes. Objects are found by uid in playerDic and monsterDic, and an unknown or
 * destroyed one is normally skipped. The local player is treated apart: its values live in
 * mainPlayerData, while other players' values are written to the unit on their root. While
 * bCanLoadModel is false, moves and buffs are not applied but kept in preObjectMoveDataDic and
 * preBuffDataList. Stored records in playerDataDic are updated as well, so a player built later
 * starts from current values.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// The server's state of objects already announced: moves buffered while a scene loads, relives,
// health, buffs, show-data updates, forced positions, camp changes, and the local player's
// dismount and auto-fight requests.
public partial class ObjectManager
{
    private void OnReceiveObjectMove(E_ObjectMoveData data)
    {
        // live moves are the movers' business; while a scene loads only the latest per uid is kept
        if (bCanLoadModel) return;
        preObjectMoveDataDic[data.uid] = data;
    }

    /// <summary>
    /// Revives a player only: a uid that is neither the local player nor a live entry in playerDic
    /// returns before the broadcast, so listeners hear nothing about it.
    /// </summary>
    private void OnReceiveObjectRelive(E_ObjectReliveData data)
    {
        var pos = new Vector3(data.posX, data.posY, data.posZ);
        if (IsMainPlayer(data.uid))
        {
            // The stored health is updated even when the local player's object does not exist at
            // the moment; only the move needs the object.
            mainPlayerData.baseData.showData.hp = data.hp;
            if (mainPlayerData.mySelf.IsAlive()) mainPlayerData.mySelf!.Transform.Position = pos;
        }
        else if (playerDic.TryGetValue(data.uid, out var root) && root.IsAlive())
        {
            root.Transform.Position = pos;
            // The root must be active before SetPlayerHp runs, because that method ignores hidden
            // players and the new health would be lost.
            root.SetActive(true);
            SetPlayerHp(data.uid, data.hp, data.hpMax);
        }
        else return;
        Velk.Client.Core.Framework.Messenger.Broadcast("E_RebornObject", data.uid, data.hp);
    }

    /// <summary>A player's health: the local player's stored record, another player's unit.</summary>
    public void SetPlayerHp(long uid, long hp, long hpMax)
    {
        if (IsMainPlayer(uid))
        {
            mainPlayerData.baseData.showData.hp = hp;
            mainPlayerData.baseData.showData.hpMax = hpMax;
            return;
        }
        // A hidden player's unit is left alone, so callers that also reveal the player have to do
        // that first.
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive() || !root.ActiveSelf) return;
        var player = root.GetComponent<Player>();
        if (player == null) return;
        player.hp = hp;
        // Zero or less counts as "no maximum sent" and keeps the former one: hp 300 with hpMax 0
        // changes only hp. The local player's branch above stores hpMax as given.
        if (hpMax > 0) player.hpMax = hpMax;
    }

    private void OnReceivePlayerDataUpdate(E_PlayerShowData data) => PlayerShowDataUpdate(data);

    /// <summary>Merges an update into the stored record, then hands it, as received, to the appearance layers.</summary>
    public void PlayerShowDataUpdate(E_PlayerShowData update)
    {
        // An update for a uid without a stored record skips the merge but still reaches
        // SetPlayerShowData.
        if (playerDataDic.TryGetValue(update.uid, out var record) && record != null)
        {
            MergeShowData(ref record.showData, update);
            // mainPlayerData keeps its own reference point for the local player's values, which
            // other methods here read, so it is set to the merged record and not to the partial
            // update.
            if (IsMainPlayer(update.uid)) mainPlayerData.baseData.showData = record.showData;
        }
        SetPlayerShowData(update.uid, update);
    }

    /// <summary>
    /// Takes each value whose flag says it arrived; the flags are kept ORed, so a record that is
    /// dispatched later (a player still queued) still carries what arrived. Identity, robot,
    /// companion, meditation and realm values stay as announced.
    /// </summary>
    public static void MergeShowData(ref E_PlayerShowData s, in E_PlayerShowData u)
    {
        // The flag decides, not the value: with 500 stored, an unflagged hp of 0 leaves 500, while
        // a flagged 0 is written. That is also how a value gets cleared, such as rideID going to
        // 0. A field added to the show data needs its own line here, or its updates never reach
        // the stored record.
        if (u.hpSpecified) { s.hp = u.hp; s.hpSpecified = true; }
        if (u.hpMaxSpecified) { s.hpMax = u.hpMax; s.hpMaxSpecified = true; }
        if (u.titleIDSpecified) { s.titleID = u.titleID; s.titleIDSpecified = true; }
        if (u.weaponIDSpecified) { s.weaponID = u.weaponID; s.weaponIDSpecified = true; }
        if (u.clothesIDSpecified) { s.clothesID = u.clothesID; s.clothesIDSpecified = true; }
        if (u.rideIDSpecified) { s.rideID = u.rideID; s.rideIDSpecified = true; }
        if (u.wingIDSpecified) { s.wingID = u.wingID; s.wingIDSpecified = true; }
        if (u.bangpaiNameSpecified) { s.bangpaiName = u.bangpaiName; s.bangpaiNameSpecified = true; }
        if (u.teamNameSpecified) { s.teamName = u.teamName; s.teamNameSpecified = true; }
        if (u.moveSpeedSpecified) { s.moveSpeed = u.moveSpeed; s.moveSpeedSpecified = true; }
        if (u.pkStateSpecified) { s.pkState = u.pkState; s.pkStateSpecified = true; }
        if (u.pkValueSpecified) { s.pkValue = u.pkValue; s.pkValueSpecified = true; }
        if (u.campSpecified) { s.camp = u.camp; s.campSpecified = true; }
        if (u.shenFaIDSpecified) { s.shenFaID = u.shenFaID; s.shenFaIDSpecified = true; }
        if (u.lingYuIDSpecified) { s.lingYuID = u.lingYuID; s.lingYuIDSpecified = true; }
        if (u.fourGodKeySpecified) { s.fourGodKey = u.fourGodKey; s.fourGodKeySpecified = true; }
        if (u.weaponWakenSpecified) { s.weaponWaken = u.weaponWaken; s.weaponWakenSpecified = true; }
        if (u.realmSpecified) { s.realm = u.realm; s.realmSpecified = true; }
        if (u.spouseNameSpecified) { s.spouseName = u.spouseName; s.spouseNameSpecified = true; }
        if (u.weddingStatusSpecified) { s.weddingStatus = u.weddingStatus; s.weddingStatusSpecified = true; }
        if (u.modelChangeIDSpecified) { s.modelChangeID = u.modelChangeID; s.modelChangeIDSpecified = true; }
        if (u.vipSpecified) { s.vip = u.vip; s.vipSpecified = true; }
        if (u.ringTypeSpecified) { s.ringType = u.ringType; s.ringTypeSpecified = true; }
        if (u.faBaoIDSpecified) { s.faBaoID = u.faBaoID; s.faBaoIDSpecified = true; }
        if (u.petIDSpecified) { s.petID = u.petID; s.petIDSpecified = true; }
        if (u.xianTiIDSpecified) { s.xianTiID = u.xianTiID; s.xianTiIDSpecified = true; }
        if (u.flyPetIDSpecified) { s.flyPetID = u.flyPetID; s.flyPetIDSpecified = true; }
        if (u.shenYuKeySpecified) { s.shenYuKey = u.shenYuKey; s.shenYuKeySpecified = true; }
        // The one pair whose names differ: modelSpecified is the flag for bModel.
        if (u.modelSpecified) { s.bModel = u.bModel; s.modelSpecified = true; }
        if (u.zhenyingSpecified) { s.zhenying = u.zhenying; s.zhenyingSpecified = true; }
        if (u.jieyiNameSpecified) { s.jieyiName = u.jieyiName; s.jieyiNameSpecified = true; }
        if (u.guanzhiSpecified) { s.guanzhi = u.guanzhi; s.guanzhiSpecified = true; }
    }

    private void OnReceiveObjectDamage(E_ObjectDamageData data)
    {
        // Writes only the stored record's health; the unit on the player's root is not touched
        // here, and a uid without a record is ignored.
        if (playerDataDic.TryGetValue(data.uid, out var record) && record != null) record.showData.hp = data.hp;
    }

    private void OnReceiveBuffDataUpdate(E_BuffData data) => OnAddBuff(data);

    /// <summary>A buff is shown now, or kept until its owner is built while the scene loads.</summary>
    public void OnAddBuff(E_BuffData buff)
    {
        // Once models may be built the buff goes straight to AddBuff. Until then it waits in
        // arrival order, and duplicates are kept as they come.
        if (bCanLoadModel) AddBuff(buff);
        else if (preBuffDataList.Count < MaxBufferedBuffs) preBuffDataList.Add(buff);
    }

    /// <summary>Buffs kept while a scene loads; beyond this the server's further ones are dropped.</summary>
    public const int MaxBufferedBuffs = 4096;

    /// <summary>
    /// Removes a buff from each place that may hold it: the head bar icon, the local player's list
    /// and script panel, the waiting list, the stored record and the running effect. Leaving one
    /// out would let the buff linger or come back.
    /// </summary>
    private void OnReceiveBuffDelete(long uid, int buffID)
    {
        HeadInfoMgr.inst.SetBuffIcon(uid, buffID, false, 0);
        if (IsMainPlayer(uid))
        {
            // The buff id alone is enough, as this list belongs to the local player; the lists
            // below are also matched by uid.
            mainPlayerData.baseData.buffDataList?.RemoveAll(b => b.buffID == buffID);
            ScriptCalls.Call("MainCtrl.NoticeMainPlayerBuff", buffID, 0);
        }
        // Without this, a buff deleted during a scene load would still be waiting there and could
        // be shown once its owner is built.
        preBuffDataList.RemoveAll(b => b.uid == uid && b.buffID == buffID);
        if (playerDataDic.TryGetValue(uid, out var record) && record?.buffDataList != null)
            record.buffDataList.RemoveAll(b => b.uid == uid && b.buffID == buffID);
        foreach (var entry in buffList)
        {
            // Several units can carry the same buff id, so the effect's useUID must also match.
            // Entries whose object is gone are passed over.
            if (entry.buffID != buffID || !entry.obj.IsAlive()) continue;
            var hide = entry.obj!.GetComponent<EffectDelayHide>();
            if (hide == null || hide.useUID != uid) continue;
            entry.obj.SetActive(false);
            hide.Hide();
            // One deletion hides one effect, the first match; further matching entries stay as
            // they are.
            break;
        }
    }

    private void OnAutoFightEnd() => SetPlayerAutoFight(mainPlayerData.baseData.showData.uid, false);

    /// <summary>Switches a player's auto-fight; the local player also tells the scripts and always ends up on foot.</summary>
    public void SetPlayerAutoFight(long uid, bool bAuto)
    {
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive()) return;
        // Passing true includes inactive children, so a controller on a hidden model is found too.
        // If there is none, the method stops and the scripts are not told either.
        var ctrl = root.GetComponentInChildren<BaseAniController>(true);
        if (ctrl == null) return;
        ctrl.SetAuto(bAuto);
        if (!IsMainPlayer(uid)) return;
        ScriptCalls.Call("MainCtrl.ShowAutoFight", bAuto);
        // The local player is dismounted whether auto-fight goes on or off. The controller handed
        // back, if any, is given the same flag, so the state holds for the one in use after the
        // dismount.
        InterruptMainPlayerRide()?.SetAuto(bAuto);
    }

    private void OnMainPlayerRide(bool bRide)
    {
        // A rideID of 0 means on foot. A request that matches the current state does nothing: with
        // rideID 3, asking to ride returns at once.
        bool riding = mainPlayerData.baseData.showData.rideID != 0;
        if (riding == bRide) return;
        // Only dismounting is carried out here, by setting ride 0. A request to mount goes to the
        // scripts alone through OnRide, which is also called after a dismount. If the player's
        // object is missing, a dismount stops before that call.
        if (!bRide)
        {
            var root = mainPlayerData.mySelf;
            if (!root.IsAlive()) return;
            var ctrl = root!.GetComponentInChildren<BaseAniController>(true);
            if (ctrl != null) SetMainPlayerRide(0, ctrl);
        }
        ScriptCalls.Call("MainCtrl.OnRide");
    }

    /// <summary>
    /// Changes the local player's mount, with 0 for none, by passing its root and uid on to
    /// SetPlayeRide. Without a live object nothing happens, and the stored rideID is not written
    /// here.
    /// </summary>
    public void SetMainPlayerRide(byte rideID, BaseAniController pac)
    {
        var root = mainPlayerData.mySelf;
        if (!root.IsAlive()) return;
        SetPlayeRide(root!, pac, mainPlayerData.baseData.showData.uid, rideID, false, false);
    }

    /// <summary>
    /// Moves a player to the position the server dictates. The local player goes through
    /// SetMainPlayerPos, another player's root is set directly, and a uid that is not a player
    /// changes nothing.
    /// </summary>
    private void OnSceneSetPos(long uid, Vector3 pos)
    {
        BaseAniController? ctrl = null;
        if (IsMainPlayer(uid))
        {
            SetMainPlayerPos(pos);
            if (mainPlayerData.mySelf.IsAlive()) ctrl = mainPlayerData.mySelf!.GetComponentInChildren<BaseAniController>();
        }
        else if (playerDic.TryGetValue(uid, out var root) && root.IsAlive())
        {
            root.Transform.Position = pos;
            ctrl = root.GetComponentInChildren<BaseAniController>();
        }
        if (ctrl == null) return;
        // a forced position cancels the displacement of moving skills
        foreach (var action in ctrl.actionList)
        {
            // Only actions that move the caster have cached positions to drop. Both begin and end
            // go, so a skill under way cannot pull the player back towards its old path.
            if (action == null || !(action.moveData.moveSpeed > 0)) continue;
            ctrl.SkillDataCache.RemoveSkillMoveBeginPos(uid, action.skillID);
            ctrl.SkillDataCache.RemoveSkillMoveEndPos(uid, action.skillID);
        }
    }

    /// <summary>
    /// Switches a live monster's side after its build. The objectType argument is not read, since
    /// the uid alone finds the root.
    /// </summary>
    private void OnMonsterCampChange(long uid, EnumType.ObjectType objectType, bool enemy)
    {
        if (!monsterDic.TryGetValue(uid, out var root) || !root.IsAlive()) return;
        // The root's tag changes even if no Monster component is present; the unit's group and
        // head info need one.
        root.Tag = enemy ? "Enmity" : "Friend";
        var monster = root.GetComponent<Monster>();
        if (monster == null) return;
        monster.groupType = enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
        // Comes after groupType is written, so the head info is set with the new side.
        monster.SetHeadInfo();
    }

    /// <summary>
    /// Shows or hides the "caiji" effects that OnOtherMonsterModel hangs under collection objects.
    /// Only direct children of a root are compared, and each child of that name is switched, not
    /// just the first.
    /// </summary>
    private void OnCollectMonsterChange(bool isShow)
    {
        foreach (var root in monsterDic.Values)
        {
            if (!root.IsAlive()) continue;
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i);
                if (child.GameObject.Name == "caiji") child.GameObject.SetActive(isShow);
            }
        }
    }
}
