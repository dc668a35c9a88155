using System.Numerics;
using Velk.Engine.Core;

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

    /// <summary>Turns <paramref name="myTrans"/> to look straight at a point (pitch included).</summary>
    public static void LookAtTarget3D(Transform myTrans, Vector3 point)
    {
        var d = point - myTrans.Position;
        if (!(d.LengthSquared() >= 1e-10f) || !float.IsFinite(d.LengthSquared())) return;
        myTrans.LookAt(point);
    }
}
