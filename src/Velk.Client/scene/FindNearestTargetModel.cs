using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

/// <summary>
/// One candidate of an attack-target search: its health, its sort key and what the overlap query
/// returned. Wounded units rank first (lowest health fraction first), then the rest nearest first.
/// </summary>
public sealed class FindNearestTargetModel
{
    public float hp;
    public float Maxhp;
    /// <summary>The sort key: hp / Maxhp - 1 for a wounded unit, else the distance to the searcher.</summary>
    public float distance;
    public GameObject? obj;
    public Collider? collider;

    // scratch of the line-of-sight test (one search at a time, main thread only)
    public static RaycastHit hit;
    public static Vector3 origin, end;

    /// <summary>The candidates among <paramref name="colliders"/> that pass the filter, ranked (stable for equal keys).</summary>
    public static List<FindNearestTargetModel> GetModelList(Transform from, Collider[]? colliders)
    {
        var list = new List<FindNearestTargetModel>();
        if (colliders is null || colliders.Length == 0 || from is null) return list;
        var at = from.Position;
        foreach (var c in colliders)
        {
            if (!c.IsAlive() || !IsNearest(from, c.GameObject)) continue;
            var m = new FindNearestTargetModel { obj = c.GameObject, collider = c };
            m.distance = Targeting.Key(at, c, out m.hp, out m.Maxhp);
            list.Add(m);
        }
        Targeting.StableSort(list, static m => m.distance);
        return list;
    }

    /// <summary>Whether <paramref name="item"/> may be (or stay) an attack target of the searcher at <paramref name="from"/>.</summary>
    public static bool IsNearest(Transform from, GameObject? item)
    {
        if (!item.IsAlive()) return false;
        if (!Targeting.InSight(item!, ref origin, ref end, ref hit)) return false;
        return item!.ActiveSelf && item.Tag != "Untagged" && (from is null || item.Tag != from.GameObject.Tag);
    }
}

/// <summary>One candidate of a dropped-item search; ranked like the attack targets.</summary>
public sealed class FindNearestDropItemModel
{
    public float hp;
    public float Maxhp;
    public float distance;
    public GameObject? obj;
    public Collider? collider;

    public static RaycastHit hit;
    public static Vector3 origin, end;

    public static List<FindNearestDropItemModel> GetModelList(Transform from, Collider[]? colliders)
    {
        var list = new List<FindNearestDropItemModel>();
        if (colliders is null || colliders.Length == 0 || from is null) return list;
        var at = from.Position;
        foreach (var c in colliders)
        {
            if (!c.IsAlive() || !IsNearest(from, c.GameObject)) continue;
            var m = new FindNearestDropItemModel { obj = c.GameObject, collider = c };
            m.distance = Targeting.Key(at, c, out m.hp, out m.Maxhp);
            list.Add(m);
        }
        Targeting.StableSort(list, static m => m.distance);
        return list;
    }

    /// <summary>Whether a dropped item may be picked: active, tagged, and in sight on the siege map.</summary>
    public static bool IsNearest(Transform from, GameObject? item)
    {
        if (!item.IsAlive()) return false;
        if (!Targeting.InSight(item!, ref origin, ref end, ref hit)) return false;
        return item!.ActiveSelf && item.Tag != "Untagged";
    }
}

/// <summary>What the two ranking records share: the key, the stable sort and the line of sight.</summary>
internal static class Targeting
{
    /// <summary>
    /// The sort key of a candidate: its health fraction minus one while wounded, else its distance.
    /// A unit whose maximum health is 0 or below ranks by distance, so no key is infinite or NaN.
    /// </summary>
    public static float Key(Vector3 from, Collider c, out float hp, out float maxHp)
    {
        var unit = StaticTools.GetUnit(c.GameObject);
        hp = unit?.hp ?? 0;
        maxHp = unit?.hpMax ?? 0;
        float d = Vector3.Distance(from, c.Transform.Position);
        if (unit != null && maxHp > 0 && hp < maxHp) return hp / maxHp - 1f;
        return float.IsFinite(d) ? d : float.MaxValue;
    }

    /// <summary>Sorts ascending by key; equal keys keep their order (the overlap query's creation order).</summary>
    public static void StableSort<T>(List<T> list, Func<T, float> key)
    {
        if (list.Count < 2) return;
        var keyed = new (float Key, int Index, T Item)[list.Count];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (key(list[i]), i, list[i]);
        Array.Sort(keyed, static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
        for (int i = 0; i < keyed.Length; i++) list[i] = keyed[i].Item;
    }

    /// <summary>
    /// On the siege map a candidate that is not a building needs a clear line from the local player
    /// (both points raised by 2); triggers count, so an "AreaTrigger" volume blocks it too.
    /// </summary>
    public static bool InSight(GameObject item, ref Vector3 origin, ref Vector3 end, ref RaycastHit hit)
    {
        if (Globals.Instance.curSceneType != EnumType.SceneType.Jiuxiaochengzhan) return true;
        if (item.Layer == Layers.NameToLayer("Build")) return true;
        var me = LuaManager.Object?.GetMainPlayerPos() ?? Vector3.Zero;
        origin = me + new Vector3(0, 2, 0);
        end = item.Transform.Position + new Vector3(0, 2, 0);
        var dir = end - origin;
        float length = dir.Length();
        if (length <= 0 || !float.IsFinite(length)) return true;
        int mask = Layers.GetMask("AreaTrigger", "Build", "Collision", "Terrain", "Ground");
        return !Physics.Raycast(origin, dir / length, out hit, length, mask);
    }
}
