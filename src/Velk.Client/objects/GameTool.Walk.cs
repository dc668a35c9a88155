using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

public static partial class GameTool
{
    /// <summary>Turns <paramref name="myTrans"/> about the vertical axis toward a point, at once or 20 times the gap per second.</summary>
    public static void LookAtTarget(Transform? myTrans, Vector3 tarPos, bool isSmoothRotation)
    {
        if (myTrans == null || !myTrans.GameObject.IsAlive()) return;
        var dir = tarPos - myTrans.Position;
        dir.Y = 0;
        if (!(dir.LengthSquared() >= 1e-10f) || !float.IsFinite(dir.LengthSquared())) return;
        var want = Transform.LookRotation(dir, Vector3.UnitY);
        myTrans.Rotation = isSmoothRotation
            ? Quaternion.Slerp(myTrans.Rotation, want, Math.Clamp(Time.DeltaTime * 20f, 0f, 1f))
            : want;
    }

    /// <summary>The same toward another transform's position.</summary>
    public static void LookAtTarget(Transform? myTrans, Transform? tarTrans, bool isSmoothRotation)
    {
        if (tarTrans == null || !tarTrans.GameObject.IsAlive()) return;
        LookAtTarget(myTrans, tarTrans.Position, isSmoothRotation);
    }

    /// <summary>
    /// The colliders of the searched kinds around <paramref name="trans"/>, nearest first: players and
    /// non-player characters within <paramref name="radius"/> for a friendly search, monsters and
    /// buildings within the map's search radius otherwise; only active objects that are not "Untagged".
    /// </summary>
    public static Collider[] FindNearestObjects(Transform? trans, bool bFriend, float radius)
    {
        if (trans == null || !trans.GameObject.IsAlive()) return [];
        float r = bFriend ? radius : Globals.Instance.searchRadius;
        if (!(r >= 0) || !float.IsFinite(r)) return [];
        int mask = bFriend ? Layers.GetMask("Player", "Npc") : Layers.GetMask("Monster", "Build");
        var from = trans.Position;
        var found = Physics.OverlapSphere(from, r, mask)
            .Where(c => c.IsAlive() && c.GameObject.ActiveSelf && c.GameObject.Tag != "Untagged")
            .Select((c, i) => (c, i, d: Vector3.Distance(from, c.Transform.Position)))
            .OrderBy(x => x.d).ThenBy(x => x.i)
            .Select(x => x.c)
            .ToArray();
        return found;
    }
}
