using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;

namespace Velk.Client.Scene;

// The target searches the scripts call: a single search, and cycling through targets and drops.
public partial class SceneManager
{
    /// <summary>Seconds after the last cycling call before the next call starts from a fresh search.</summary>
    public const float NearestCycleTime = 2f;

    private static GameObject? MainPlayerObject()
    {
        var me = LuaManager.Object?.GetMainPlayerData().mySelf;
        return me.IsAlive() ? me : null;
    }

    /// <summary>The best attack target around the local player, announced once more with "E_ChangeTarget" (none included).</summary>
    public GameObject? IsCanFindNearestObjects(float searchRadius)
    {
        var me = MainPlayerObject();
        if (me is null) return null;
        var found = GameTool.FindNearestTargetInRadius(me.Transform, searchRadius);
        Messenger.Broadcast<GameObject>("E_ChangeTarget", found!);
        return found;
    }

    /// <summary>
    /// Cycles through the ranked targets around the local player, one per call; the cycle starts again
    /// from a fresh search <see cref="NearestCycleTime"/> s after the last call. Entries are handed out
    /// as they were ranked: one destroyed meanwhile reads as gone and selects nothing.
    /// </summary>
    public GameObject? FindNearestObjects()
    {
        GameObject? result = null;
        var me = MainPlayerObject();
        if (nearestTargets.Count == 0 && me != null)
            foreach (var c in GameTool.FindNearestObjects(me.Transform, false, Globals.Instance.searchRadius))
                nearestTargets.Add(c.GameObject);
        if (nearestTargets.Count > 0)
        {
            result = nearestTargets[0];
            nearestTargets.RemoveAt(0);
            Messenger.Broadcast<GameObject>("E_ChangeTarget", result);
        }
        CancelInvoke(nameof(ClearNearestTargets));
        Invoke(nameof(ClearNearestTargets), NearestCycleTime);
        return result;
    }

    public void ClearNearestTargets() => nearestTargets.Clear();

    /// <summary>The best dropped item around the local player (only in auto-fight).</summary>
    public GameObject? IsCanFindNearestDropItems(float searchRadius)
    {
        var me = MainPlayerObject();
        return me is null ? null : GameTool.FindNearestDropItemInRadius(me.Transform, searchRadius);
    }

    /// <summary>
    /// Cycles through the ranked dropped items around the local player (only in auto-fight, within the
    /// map's search radius), one per call; emptied <see cref="NearestCycleTime"/> s after the last call.
    /// </summary>
    public GameObject? FindNearestDropItems()
    {
        GameObject? result = null;
        var me = MainPlayerObject();
        if (nearestDropItems.Count == 0 && me != null && GameTool.IsInGuaJi())
        {
            var colliders = Velk.Engine.Physics.Physics.OverlapSphere(me.Transform.Position, Globals.Instance.searchRadius, Layers.GetMask("Item"));
            foreach (var m in FindNearestDropItemModel.GetModelList(me.Transform, colliders))
                if (m.obj != null) nearestDropItems.Add(m.obj);
        }
        if (nearestDropItems.Count > 0)
        {
            result = nearestDropItems[0];
            nearestDropItems.RemoveAt(0);
        }
        CancelInvoke(nameof(ClearNearestDropItems));
        Invoke(nameof(ClearNearestDropItems), NearestCycleTime);
        return result;
    }

    public void ClearNearestDropItems() => nearestDropItems.Clear();
}
