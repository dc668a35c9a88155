/*
 * Turns announced records of players, monsters and drop items into scene objects, or refreshes
 * those already there. Each OnAdd handler looks its uid up in playerDic, monsterDic or itemDic;
 * without a live object the record goes to a Queue method, though a monster first tries to take
 * over a hidden object. Code that drains a queue has to pass each record through TakeQueued, which
 * swaps in the newest one and lets the uid queue again. Row and the column readers supply
 * configuration with harmless defaults. showPlayerModelList and maxShowCount, shared by
 * OnAddPlayer and AdjustPlayerShowCount, limit how many players show a model.
 */
using Velk.Client.Fx;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Scripting;

namespace Velk.Client.Objects;

// Announcements of players, monsters and drops entering the view: a known object is shown again in
// place, an unknown one waits in its kind's queue for the spawn-queue drain. A uid waits at most once;
// a newer announcement replaces the record it waits with, so a build never leaves an older root behind
// unregistered.
public partial class ObjectManager
{
    /// <summary>
    /// The newest waiting record by uid, while playerDataList keeps the build order. The queue may
    /// still hold an older record, and the one in this map wins.
    /// </summary>
    private readonly Dictionary<long, E_PlayerData> _queuedPlayers = [];
    private readonly Dictionary<long, E_MonsterData> _queuedMonsters = [];
    private readonly Dictionary<long, E_ItemData> _queuedItems = [];
    /// <summary>
    /// Holds keys of two forms, "table:id" and "scale:id". ClearQueued leaves them, so a warning is
    /// not repeated after the queues are emptied.
    /// </summary>
    private readonly HashSet<string> _loggedRows = [];

    /// <summary>Forgets which uids wait in the queues (the queues themselves are emptied by the caller).</summary>
    private void ClearQueued()
    {
        // Has to go together with emptying the queues: a uid left here without a queue entry would
        // only have its record replaced on the next announcement and would never be built.
        _queuedPlayers.Clear();
        _queuedMonsters.Clear();
        _queuedItems.Clear();
    }

    /// <summary>Whether a player, monster or item with this uid waits to be built.</summary>
    public bool IsQueued(long uid) => _queuedPlayers.ContainsKey(uid) || _queuedMonsters.ContainsKey(uid) || _queuedItems.ContainsKey(uid);

    private void QueuePlayer(E_PlayerData data)
    {
        long uid = data.showData.uid;
        // The uid already has its place in the queue, so only the record changes; a second Enqueue
        // would have the player built twice.
        if (_queuedPlayers.ContainsKey(uid)) { _queuedPlayers[uid] = data; return; }
        _queuedPlayers[uid] = data;
        playerDataList.Enqueue(data);
    }

    private void QueueMonster(E_MonsterData data)
    {
        // Example: uid 7 is announced with hp 100 and again with hp 80 before the drain. The queue
        // keeps one entry with hp 100, the map holds hp 80, and TakeQueued returns the hp 80
        // record.
        if (_queuedMonsters.ContainsKey(data.uid)) { _queuedMonsters[data.uid] = data; return; }
        _queuedMonsters[data.uid] = data;
        monsterDataList.Enqueue(data);
    }

    private void QueueItem(E_ItemData data)
    {
        if (_queuedItems.ContainsKey(data.uid)) { _queuedItems[data.uid] = data; return; }
        _queuedItems[data.uid] = data;
        itemDataList.Enqueue(data);
    }

    /// <summary>The newest record of a queued player (the one handed to the builder otherwise), taken off the waiting set.</summary>
    private E_PlayerData TakeQueued(E_PlayerData data) => _queuedPlayers.Remove(data.showData.uid, out var latest) ? latest : data;

    /// <summary>
    /// Falls back to the record passed in when the uid is not waiting, for example after
    /// ClearQueued.
    /// </summary>
    private E_MonsterData TakeQueued(E_MonsterData data) => _queuedMonsters.Remove(data.uid, out var latest) ? latest : data;

    /// <summary>The newest record of a queued drop item, taken off the waiting set.</summary>
    protected E_ItemData TakeQueued(E_ItemData data) => _queuedItems.Remove(data.uid, out var latest) ? latest : data;

    // ------------------------------------------------------------------ configuration rows

    /// <summary>A configuration row; a missing one is logged once per table and id.</summary>
    private LuaTable? Row(int id, string table, string who)
    {
        // A missing table manager gives null just like a missing row. Callers may pass that null
        // straight to Int, Real or Text.
        var row = LuaManager.DataTable?.GetData(id, table);
        if (row == null && _loggedRows.Add(table + ":" + id))
            Log.Warning(who + ": no " + table + " row " + id);
        return row;
    }

    /// <summary>
    /// A null row or a failing read gives 0, so a caller cannot tell a missing value from a real 0
    /// and has to choose a meaning for 0 itself.
    /// </summary>
    private static int Int(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try { return row.GetInt(column); }
        catch (Exception) { return 0; }
    }

    /// <summary>
    /// Besides the failures Int covers, NaN and infinity become 0, so they cannot spread into later
    /// arithmetic.
    /// </summary>
    private static float Real(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try { var v = row.GetFloat(column); return float.IsFinite(v) ? v : 0; }
        catch (Exception) { return 0; }
    }

    private static string Text(LuaTable? row, string column)
    {
        if (row == null) return "";
        try { return row.GetString(column); }
        catch (Exception) { return ""; }
    }

    /// <summary>A row's "scale" as a factor; 0 or less counts 1 (logged once a row).</summary>
    private float ScaleOf(LuaTable? biology, int tempID)
    {
        // The column counts in ten-thousandths: 15000 gives 1.5. A missing row also arrives here
        // as 0 and becomes 1, because a factor of 0 would shrink the model to nothing.
        int scale = Int(biology, "scale");
        if (scale > 0) return scale / 10000f;
        if (_loggedRows.Add("scale:" + tempID)) Log.Warning("biologyData row " + tempID + ": scale " + scale + " counts 1");
        return 1f;
    }

    private static bool Finite(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    /// <summary>
    /// Position and angle are checked apart: one bad coordinate keeps the whole old position, while
    /// a good angle is still applied. Pitch and roll are reset to 0.
    /// </summary>
    private static void Place(Transform t, float x, float y, float z, float angle)
    {
        if (Finite(x, y, z)) t.Position = new Vector3(x, y, z);
        if (float.IsFinite(angle)) t.EulerAngles = new Vector3(0, angle, 0);
    }

    /// <summary>
    /// Without a scene manager the scene type counts as 0 and the answer is false.
    /// </summary>
    private bool OnWeddingMapInStatus2(in E_PlayerShowData show) => (int)(LuaManager.Scene?.sceneType ?? 0) == 20 && show.weddingStatus == 2;

    /// <summary>Whether a shown model of this player counts against the shown-player limit.</summary>
    private bool CountsAgainstLimit(E_PlayerData data) =>
        !OnWeddingMapInStatus2(data.showData) && !data.showData.bModel && !IsMainPlayer(data.ownerUid);

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }

    // ------------------------------------------------------------------ players

    private void OnAddPlayer(E_PlayerData playerData)
    {
        if (playerData == null) return;
        long uid = playerData.showData.uid;
        // The local player is turned away before anything is stored or queued, so the model limit
        // below never hides it.
        if (IsMainPlayer(uid)) return;
        // Stored even when no object exists yet, because ShowPlayerPet and AdjustPlayerShowCount
        // read their record from here.
        playerDataDic[uid] = playerData;
        if (Globals.Instance.bShowPkList && IsCanAddPkList(playerData.showData)) ScriptCalls.Call("MainCtrl.AddPkList", uid);
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive())
        {
            QueuePlayer(playerData);
            return;
        }
        // a newer record waiting in the queue is this one now
        if (_queuedPlayers.ContainsKey(uid)) _queuedPlayers[uid] = playerData;

        // The root is shown even for a player over the limit; the limit hides only the model, the
        // mount and the pets.
        root.SetActive(true);
        Place(root.Transform, playerData.posX, playerData.posY, playerData.posZ, playerData.angle);
        // Inactive children are included so that a model hidden by the limit is found again.
        // Otherwise ctrl would be null and a second model would be loaded.
        var ctrl = root.GetComponentInChildren<BaseAniController>(true);
        var mount = root.GetComponentInChildren<MountAniController>(true);
        var show = playerData.showData;
        bool companion = IsMainPlayer(playerData.ownerUid);
        // a player already counted keeps its place: a second announcement must not hide its own model
        if (showPlayerModelList.Count < maxShowCount || showPlayerModelList.Contains(uid) || companion)
        {
            // Only players who count take a place, so a companion of the local player shows its
            // model without using one up.
            if (CountsAgainstLimit(playerData) && !showPlayerModelList.Contains(uid)) showPlayerModelList.Add(uid);
            if (ctrl == null)
                LoadPlayerModel(PlayerModelId(playerData, LuaManager.Scene?.sceneType ?? default), root, playerData);
            else
            {
                SetActive(ctrl.GameObject, true);
                if (mount != null && show.rideID != 0)
                {
                    SetActive(mount.GameObject, true);
                    var ride = Row(show.rideID, playerData.ownerUid != 0 ? "lingtong_mountData" : "mountData", "player " + uid);
                    mount.PlayIdle();
                    // A posture other than 0 plays the idle animation on the mount. A missing
                    // mount row reads as 0 and so gives the riding animation.
                    if (Int(ride, "posture") != 0) ctrl.PlayIdle(); else ctrl.PlayRide();
                }
                if (show.petID != 0 && petDic.TryGetValue(uid, out var pet) && pet.IsAlive() && !pet.ActiveSelf) pet.SetActive(true);
                if (show.flyPetID != 0 && flyPetDic.TryGetValue(uid, out var fly) && fly.IsAlive() && !fly.ActiveSelf) fly.SetActive(true);
                SetPlayerShowData(uid, show);
                LoadBuff(uid, playerData.buffDataList);
            }
        }
        else
        {
            if (ctrl != null) SetActive(ctrl.GameObject, false);
            if (mount != null) SetActive(mount.GameObject, false);
            HidePets(uid);
        }
        // The hp passed is the unit's own current value, not one from the announcement.
        if (root.GetComponent<Player>() is { } unit)
        {
            unit.SetPlayerTag();
            unit.UpdateHp(unit.hp, EnumType.DamageType.ATTACK, 0);
            unit.ShowHeadOther();
        }
    }

    /// <summary>
    /// The scripts change how many other players show their models: the first <paramref name="n"/> in
    /// view (within <see cref="showDistance"/>) show theirs, the rest only root and head bar, and those
    /// farther away nothing until they are announced again.
    /// </summary>
    public void AdjustPlayerShowCount(int n)
    {
        // Leaves before maxShowCount is set, so the old limit stays when there is no living local
        // player to measure from.
        var me = mainPlayerData.mySelf;
        if (!me.IsAlive()) return;
        maxShowCount = n;
        // Counts every player given a place in this pass, while showPlayerModelList takes only
        // those who count. With n = 3 and a companion among the first three, the list ends with
        // two uids.
        int shown = 0;
        showPlayerModelList.Clear();
        var here = me!.Transform.Position;
        // Walks a copy, so playerDic may change during the loop without breaking the enumeration.
        // The order is the dictionary's, so the first n are not necessarily the nearest.
        foreach (var (uid, root) in playerDic.ToList())
        {
            // Roots already hidden are skipped and use no place, which is why a player hidden for
            // distance stays hidden until announced again.
            if (!root.IsAlive() || !root.ActiveSelf || root == me) continue;
            var ctrl = root.GetComponentInChildren<BaseAniController>(true);
            var mount = root.GetComponentInChildren<MountAniController>(true);
            playerDataDic.TryGetValue(uid, out var record);
            if (Vector3.Distance(root.Transform.Position, here) >= showDistance)
            {
                root.SetActive(false);
                HidePets(uid);
            }
            else if (shown < maxShowCount)
            {
                shown++;
                if (record != null && float.IsFinite(record.angle)) root.Transform.EulerAngles = new Vector3(0, record.angle, 0);
                if (record != null && CountsAgainstLimit(record)) showPlayerModelList.Add(uid);
                if (ctrl == null)
                {
                    if (record != null) LoadPlayerModel(PlayerModelId(record, LuaManager.Scene?.sceneType ?? default), root, record);
                }
                else
                {
                    root.SetActive(true);
                    SetActive(ctrl.GameObject, true);
                    if (record != null) SetPlayerShowData(uid, record.showData);
                }
            }
            else
            {
                root.SetActive(true);
                if (ctrl != null) SetActive(ctrl.GameObject, false);
                if (mount != null) SetActive(mount.GameObject, false);
                HidePets(uid);
            }
        }
    }

    /// <summary>Shows or hides a player's pet and flying pet (the player died or came back, or the scripts ask).</summary>
    public void ShowPlayerPet(long uid, bool bShow)
    {
        // The record decides which pets are touched: with petID 0 a pet object still in petDic is
        // left as it is.
        if (!playerDataDic.TryGetValue(uid, out var record)) return;
        if (record.showData.petID != 0 && petDic.TryGetValue(uid, out var pet) && pet.IsAlive()) pet.SetActive(bShow);
        if (record.showData.flyPetID != 0 && flyPetDic.TryGetValue(uid, out var fly) && fly.IsAlive()) fly.SetActive(bShow);
    }

    // ------------------------------------------------------------------ monsters

    private void OnAddMonster(E_MonsterData monsterData)
    {
        long uid = monsterData.uid;
        string tag = monsterData.enemy ? "Enmity" : "Friend";
        var group = monsterData.enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
        monsterDic.TryGetValue(uid, out var root);
        if (root.IsAlive())
        {
            root!.Tag = tag;
            if (root.GetComponent<Monster>() is { } m) m.groupType = group;
        }
        else
            root = ReuseHiddenMonster(monsterData, tag, group);

        if (!root.IsAlive())
        {
            QueueMonster(monsterData);
            return;
        }
        if (_queuedMonsters.ContainsKey(uid)) _queuedMonsters[uid] = monsterData;
        // An object listed for destruction has its side updated but is not shown, moved or
        // announced as reborn.
        if (objectDestoryList.Contains(uid)) return;
        root!.SetActive(true);
        Place(root.Transform, monsterData.curPosX, monsterData.curPosY, monsterData.curPosZ, monsterData.angle);
        // A reused object already carries its new uid here, which matters because
        // Monster.OnRebornObject ignores any uid but its own before it clears the death dissolve
        // and hide timers.
        Velk.Client.Core.Framework.Messenger.Broadcast("E_RebornObject", uid, monsterData.hp);
        if (root.GetComponent<NavAgent>() is { Enabled: false } agent) agent.Enabled = true;
    }

    /// <summary>
    /// Takes over a hidden monster object of the same model and biology type for a newly announced
    /// uid, so monsters that come and go reuse their objects; none when there is no such object.
    /// </summary>
    private GameObject? ReuseHiddenMonster(E_MonsterData data, string tag, EnumType.GroupType group)
    {
        var biology = Row(data.tempID, "biologyData", "monster " + data.uid);
        if (biology == null) return null;
        int modelId = Int(biology, "model_id");
        int type = Int(biology, "type");
        long oldUid = 0;
        GameObject? root = null;
        Monster? unit = null;
        foreach (var (u, go) in monsterDic)
        {
            // Only an inactive object is free to take; an active one still stands for another
            // monster.
            if (!go.IsAlive() || go.ActiveSelf) continue;
            if (go.GetComponent<Monster>() is not { } m || m.modelID != modelId || (int)m.objectType != type) continue;
            (oldUid, root, unit) = (u, go, m);
            // The match is only noted here and monsterDic is changed after the loop, since adding
            // a key while enumerating would make the next step throw.
            break;
        }
        if (root == null || unit == null) return null;
        var modelRow = Row(modelId, "modelData", "monster " + data.uid);
        // The old uid goes first, so two uids never lead to the same object.
        monsterDic.Remove(oldUid);
        root.Name = Text(modelRow, "model") + "_" + data.uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only model and type had to match, so the biology row may differ and its scale is set
        // afresh.
        if (root.Transform.Find("model") is { } model) model.LocalScale = Vector3.One * ScaleOf(biology, data.tempID);
        // Switches off whatever the former monster left under its buff point, so the new one does
        // not inherit it.
        if (root.Transform.Find("buffPoint") is { } buffPoint)
            for (int i = 0; i < buffPoint.ChildCount; i++) buffPoint.GetChild(i).GameObject.SetActive(false);
        root.Tag = tag;
        unit.uid = data.uid;
        unit.tempID = data.tempID;
        unit.headName = data.name ?? "";
        unit.hp = data.hp;
        unit.hpMax = data.hpMax;
        unit.objectType = (EnumType.ObjectType)type;
        unit.groupType = group;
        unit.endure = Int(biology, "endure");
        unit.headOffset = Int(biology, "headoffset") / 10000f;
        unit.threat_type = Int(biology, "threat_type");
        // The trigger keeps its own copy of the uid. For type 7, Monster.UpdateHp switched the box
        // colliders off at death, so one is switched on again here.
        if (type == 1 && data.tempID is >= 200001 and <= 200010)
        {
            if (root.GetComponentInChildren<BuffTrigger>() is { } trigger) trigger.uid = data.uid;
        }
        else if (type == 7 && root.GetComponentInChildren<BoxCollider>() is { } box)
            box.Enabled = true;
        // The animation controller and the mover below hold their own uid and type, which have to
        // follow the unit's or they would keep the former monster's.
        if (root.GetComponentInChildren<MonsterAniController>(true) is { } ctrl)
        {
            ctrl.uid = data.uid;
            ctrl.objectType = (EnumType.ObjectType)type;
        }
        if (root.GetComponent<PlayerMoveCtrl>() is { } mover)
        {
            mover.uid = data.uid;
            mover.objectType = (EnumType.ObjectType)type;
        }
        monsterDic[data.uid] = root;
        return root;
    }

    // ------------------------------------------------------------------ drop items

    private void OnAddItem(E_ItemData itemData)
    {
        if (itemDic.TryGetValue(itemData.uid, out var root) && root.IsAlive())
        {
            // An item announced again is taken off the destruction list, unlike a monster, which
            // stays hidden while listed.
            objectDestoryList.Remove(itemData.uid);
            root.SetActive(true);
            // With the capsule off, an overlap search such as GameTool's for drop items does not
            // find it.
            if (root.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = itemData.state;
            if (Finite(itemData.curPosX, itemData.curPosY, itemData.curPosZ))
                root.Transform.Position = new Vector3(itemData.curPosX, itemData.curPosY, itemData.curPosZ);
            return;
        }
        QueueItem(itemData);
    }

    private void OnDopItemPickUp(long uid)
    {
        Log.Error("掉落物被拾取");
        if (itemDic.TryGetValue(uid, out var root) && root.IsAlive())
        {
            var holder = itemPoint.IsAlive() ? itemPoint : null;
            if (holder == null) return;
            string copyName = root.Name + "(Clone)";
            // The copy's name is built from the root's, so a second pick-up message while the copy
            // still exists makes no other one.
            if (holder.Transform.Find(copyName) == null)
            {
                var copy = GameObject.Instantiate(root, holder.Transform);
                copy.Name = copyName;
                if (copy.GetComponent<Parabola>() is { } parabola) parabola.Enabled = false;
                // the flying copy is no drop any more: nothing may find or pick it again
                if (copy.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
                if (copy.GetComponent<Item>() is { } item) item.Enabled = false;
                // Moves the copy off the item layer only when that layer exists and the copy is on
                // it; without a "Default" layer it falls to 0.
                if (Layers.NameToLayer("Item") is var itemLayer and >= 0 && copy.Layer == itemLayer) copy.Layer = Layers.NameToLayer("Default") is var d and >= 0 ? d : 0;
                copy.Transform.Position = root.Transform.Position;
                copy.SetActive(true);
                copy.AddComponent<TrackPlayer>();
            }
            // The drop itself is only hidden and stays in itemDic, so OnAddItem can show it again.
            root.SetActive(false);
        }
        // Runs for an item not built yet as well, and notes each uid at most once.
        if (!bCanLoadModel && !preLeaveObjectList.Contains(uid)) preLeaveObjectList.Add(uid);
    }

    private void OnChangeItem(long uid, bool state)
    {
        if (itemDic.TryGetValue(uid, out var root) && root.IsAlive() && root.GetComponent<CapsuleCollider>() is { } capsule)
            capsule.Enabled = state;
    }
}
