using System.Numerics;
using Velk.Client.Objects;
using Velk.Engine.Core;

namespace Velk.Client.Fx;

public enum EffectDelayType { None = 0, Angle = 1, Pos = 2 }

/// <summary>Pins a soul-skill effect to the facing or the ground point the local player aimed.</summary>
public sealed class EffectDelayAnglePos : Behaviour
{
    public BaseAniController? Main;
    public float Angle;
    public Vector3 Pos;
    public EffectDelayType eEffectDelayType;

    /// <summary>Takes (and removes) the cached facing and point of this buff's soul skill on <paramref name="Obj"/>'s unit.</summary>
    public void Init(GameObject? Obj, int BuffID)
    {
        Main = Obj.IsAlive() ? Obj!.GetComponentInChildren<BaseAniController>(true) : null;
        if (Main is null) return;
        var cache = Main.SkillDataCache;
        Angle = cache.GetShenGeAngle(Main.uid, BuffID, true) is float a && float.IsFinite(a) ? a : 0f;
        if (cache.GetSkillShenGeTargetPos(Main.uid, BuffID, true) is Vector3 p && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) Pos = p;
    }

    protected override void Update()
    {
        if (!Main.IsAlive()) return;
        switch (eEffectDelayType)
        {
            case EffectDelayType.Pos: Transform.Position = Pos; break;
            case EffectDelayType.Angle: Transform.EulerAngles = new Vector3(0, Angle, 0); break;
        }
    }
}
