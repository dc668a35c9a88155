using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

// The searches that pick what the local player attacks, cycles through or picks up.
public static partial class GameTool
{
    /// <summary>The scripts' PK state (1 is peace: attack searches then skip players); 0 when the scripts lack it.</summary>
    public static int MainPlayerPKstate() => ScriptCalls.CallInt("PlayerInfoManager.GetMainPlayerPKstate");

    /// <summary>Whether the scripts say auto-fight is on; false when they lack the question.</summary>
    public static bool IsInGuaJi() => ScriptCalls.CallBool("MainCtrl.IsInGuaJi");

    private static Collider[] Overlap(Transform trans, float radius, params string[] layers) =>
        Physics.OverlapSphere(trans.Position, radius, Layers.GetMask(layers));

    /// <summary>
    /// The best attack target within <paramref name="searchRadius"/>: players first unless the PK state
    /// is peace, else monsters and buildings. A found target is announced with "E_ChangeTarget".
    /// </summary>
    public static GameObject? FindNearestTargetInRadius(Transform trans, float searchRadius)
    {
        if (trans is null || !trans.IsAlive()) return null;
        if (MainPlayerPKstate() != 1)
        {
            var players = FindNearestTargetModel.GetModelList(trans, Overlap(trans, searchRadius, "Player"));
            if (FindNearestTargetInRadius(trans, players, out var player)) return player;
        }
        var others = FindNearestTargetModel.GetModelList(trans, Overlap(trans, searchRadius, "Monster", "Build"));
        FindNearestTargetInRadius(trans, others, out var target);
        return target;
    }

    /// <summary>The head of a ranked list, announced with "E_ChangeTarget"; false with none for an empty list.</summary>
    public static bool FindNearestTargetInRadius(Transform trans, List<FindNearestTargetModel> list, out GameObject? obj)
    {
        obj = null;
        if (list is null || list.Count == 0) return false;
        obj = list[0].obj;
        Messenger.Broadcast<GameObject>("E_ChangeTarget", obj!);
        return true;
    }

    /// <summary>The best attack target around the local player; none without one.</summary>
    public static GameObject? FindMainPlayerNearestTargetInRadius(float searchRadius)
    {
        var me = LuaManager.Object?.GetMainPlayerData().mySelf;
        return me.IsAlive() ? FindNearestTargetInRadius(me!.Transform, searchRadius) : null;
    }

    /// <summary>
    /// The ranked candidates of one search, best first: players and non-player characters within
    /// <paramref name="radius"/> (none in peace) for friends, else monsters and buildings within the map's search radius.
    /// </summary>
    public static Collider[] FindNearestObjects(Transform trans, bool bFriend, float radius)
    {
        if (trans is null || !trans.IsAlive()) return [];
        Collider[] found;
        if (bFriend)
        {
            if (MainPlayerPKstate() == 1) return [];
            found = Overlap(trans, radius, "Player", "Npc");
        }
        else found = Overlap(trans, Globals.Instance.searchRadius, "Monster", "Build");
        var ranked = FindNearestTargetModel.GetModelList(trans, found);
        var list = new List<Collider>(ranked.Count);
        AddFindNearestObjects(trans, list, ranked);
        return [.. list];
    }

    /// <summary>Appends each record's collider to <paramref name="list"/>, in record order.</summary>
    public static void AddFindNearestObjects(Transform trans, List<Collider> list, List<FindNearestTargetModel> models)
    {
        foreach (var m in models)
            if (m.collider != null) list.Add(m.collider);
    }

    /// <summary>The best dropped item within <paramref name="searchRadius"/>, only while auto-fight is on.</summary>
    public static GameObject? FindNearestDropItemInRadius(Transform trans, float searchRadius)
    {
        if (trans is null || !trans.IsAlive() || !IsInGuaJi()) return null;
        var ranked = FindNearestDropItemModel.GetModelList(trans, Overlap(trans, searchRadius, "Item"));
        FindNearestDropItemInRadius(trans, ranked, out var item);
        return item;
    }

    /// <summary>The head of a ranked item list (no event); false with none for an empty list.</summary>
    public static bool FindNearestDropItemInRadius(Transform trans, List<FindNearestDropItemModel> list, out GameObject? obj)
    {
        obj = null;
        if (list is null || list.Count == 0) return false;
        obj = list[0].obj;
        return true;
    }

    /// <summary>The best dropped item around the local player; none without one or outside auto-fight.</summary>
    public static GameObject? FindMainPlayerNearestDropItemInRadius(float radius)
    {
        var me = LuaManager.Object?.GetMainPlayerData().mySelf;
        return me.IsAlive() ? FindNearestDropItemInRadius(me!.Transform, radius) : null;
    }
}
