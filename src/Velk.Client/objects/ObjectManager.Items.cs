using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

// The build of a drop item: a root on the ground with its pick-up trigger and label, and a model
// that arcs from the boss being fought (or drops in place) onto it.
public partial class ObjectManager
{
    public const int MoneyTempID = 161002;

    /// <summary>Raised above the boss, the start of a drop's arc.</summary>
    public const float DropArcHeight = 1.5f;

    private int _itemBuildSeq;

    /// <summary>Logs a missing configuration row once per table and id (the pairs remembered are bounded).</summary>
    private void MissingRow(string table, int id, string line)
    {
        if (_missingRows.Count < MissingRowsRemembered && _missingRows.Add((table, id))) Log.Error(line);
    }

    /// <summary>The ground model of a drop: its "model_drop", or by count for money.</summary>
    public static string GroundModelName(int tempID, int modelDrop, int itemNum)
    {
        if (tempID == MoneyTempID)
            return itemNum switch
            {
                < 1 => "161002",
                <= 999 => "161002_1",
                <= 9999 => "161002_2",
                _ => "161002_3",
            };
        return modelDrop.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds a queued drop item (called by the spawn-queue drain only).</summary>
    public void LoadItem(E_ItemData itemData)
    {
        itemData = TakeQueued(itemData);
        long uid = itemData.uid;
        if (preLeaveObjectList.Remove(uid)) return;
        var pos = new Vector3(itemData.curPosX, itemData.curPosY, itemData.curPosZ);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            Log.Warning("drop " + uid.ToString(CultureInfo.InvariantCulture) + " has no finite position; not built");
            return;
        }
        var row = LuaManager.DataTable?.GetData(itemData.tempID, "itemData");
        if (row == null)
        {
            MissingRow("itemData", itemData.tempID, "itemData has no row " + itemData.tempID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!itemPoint.IsAlive()) return;
        int modelDrop = row.GetInt("model_drop");
        int quality = row.GetInt("quality");
        string name = row.GetString("name") ?? "";
        string ground = GroundModelName(itemData.tempID, modelDrop, itemData.itemNum);

        var root = new GameObject(ground + "_" + uid.ToString(CultureInfo.InvariantCulture)) { Tag = "Friend" };
        root.Transform.SetParent(itemPoint!.Transform, false);
        root.Transform.Position = pos;
        root.Layer = 0;
        // a repeated announcement replaces the earlier root rather than leaving it behind
        if (itemDic.TryGetValue(uid, out var old) && old.IsAlive() && old != root) GameObject.Destroy(old);
        itemDic[uid] = root;

        int seq = ++_itemBuildSeq;
        BeginBuild(EnumType.ObjectType.ITEM, "model/" + ground);
        assets.Load("model/", ground, asset => OnItemModel(root, uid, asset, seq), error =>
        {
            Log.Warning("drop model model/" + ground + ": " + error);
            if (seq == _itemBuildSeq) EndBuild(EnumType.ObjectType.ITEM);
        });

        var item = root.AddComponent<Item>();
        item.uid = uid;
        item.objectType = EnumType.ObjectType.ITEM;
        item.headName = Util.ItemName(quality, name, itemData.itemNum);
        item.tempID = itemData.tempID;
        item.modelID = modelDrop;
        item.groupType = EnumType.GroupType.Friend;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.Height = 1f;
        trigger.Radius = 0.25f;
        trigger.Center = new Vector3(0, 0.5f, 0);
        trigger.IsTrigger = true;
        trigger.Enabled = itemData.state;
        var arc = root.AddComponent<Parabola>();
        arc.itemData = itemData;
        arc.pointB = pos;
        arc.pointA = ArcStart(pos);
    }

    // above the boss being fought while it is registered and shown, else the drop's own place
    private Vector3 ArcStart(Vector3 pos)
    {
        if (curAttackBossId == 0) return pos;
        if (!monsterDic.TryGetValue(curAttackBossId, out var boss) || !boss.IsAlive() || !boss.ActiveSelf) return pos;
        var at = boss.Transform.Position;
        return at + new Vector3(0, DropArcHeight, 0);
    }

    private void OnItemModel(GameObject root, long uid, object asset, int seq)
    {
        try
        {
            if (!root.IsAlive()) return;
            if (asset is not GameObject template) { Log.Warning("drop model of " + root.Name + " is not a model"); return; }
            var model = GameObject.Instantiate(template, root.Transform);
            model.Name = "model";
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            if (objectDestoryList.Contains(uid)) root.SetActive(false);
        }
        finally
        {
            if (seq == _itemBuildSeq) EndBuild(EnumType.ObjectType.ITEM);
        }
    }
}
