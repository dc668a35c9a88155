using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Scripting;

namespace Velk.Client.Hud;

public enum SkillType { None = 0, Direction = 1, FixedPoint = 2, MustTarget = 3, Target = 3 }

/// <summary>
/// A ground indicator under the local player while a skill button is held: the skill's reach and
/// where it lands. The skill joystick drives it (begin, move, end with the stick's offset from the
/// touch-down point in panel units, x right, y down), tints it while the finger is on the cancel
/// area, and asks it for the aimed point at release. Variants draw an arrow, a point in a circle
/// or plain range circles.
/// </summary>
public class SkillJoyStickEffect : Behaviour
{
    /// <summary>The most numbers and characters read from "area_shower1_parameter".</summary>
    public const int MaxParams = 16, MaxParamText = 256;
    /// <summary>The fixed remark sent to the scripts for a parameter text that does not parse.</summary>
    public const string ParamsDataError = "skillData area_shower1_parameter: not a list of numbers";

    public static readonly Color NormalTint = new(1, 1, 1, 1);
    public static readonly Color CancelTint = new(0.79607844f, 0.003921569f, 0f, 1f);
    public const string TintProperty = "_TintColor";

    /// <summary>A second camera that draws the indicator, kept aligned with the main camera.</summary>
    public Camera? MyCamera;
    public SkillType SkillType;
    public SkillJoyStick? SkillJoyStick;
    public Transform? MainCircle;
    public float Distance = 1f;
    public float MainRadius = 1f;
    public float[] Params = [];
    public int SkillID;
    public Vector3 TargetDirection;
    public bool JoyStickIsMove;

    /// <summary>Reads "area_shower1_parameter" ("[3000,2000,1500]"): the first number / 1000 is <see cref="MainRadius"/>, the rest / 1000 fill <see cref="Params"/>.</summary>
    public float[] GetSkillParams(LuaTable? row)
    {
        if (row is null)
        {
            MainRadius = 0;
            return Params = [0, 0];
        }
        var list = new List<float>();
        bool bad = false;
        MainRadius = 0;
        try
        {
            var text = row.GetString("area_shower1_parameter");
            if (text.Length > MaxParamText) text = text[..MaxParamText];
            var items = text.Replace("[", "").Replace("]", "").Split(',');
            for (int i = 0; i < items.Length && i < MaxParams; i++)
            {
                var item = items[i].Trim();
                if (i == 0)
                {
                    if (int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)) MainRadius = r / 1000f;
                    else bad = true;
                    continue;
                }
                if (float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) list.Add(v / 1000f);
                else { list.Add(0); bad = true; }
            }
        }
        catch (Exception ex)
        {
            Log.Warning("skill " + SkillID + " indicator parameters: " + ex.Message);
            bad = true;
        }
        if (bad) HudScripts.Call("QueTextCtrl.UpdateContent", ParamsDataError);
        return Params = [.. list];
    }

    protected float Param(int i) => i < Params.Length ? Params[i] : 0f;

    /// <summary>The stick offset as a direction on the ground relative to the main camera (right on screen is right in the world).</summary>
    public Vector3 GetRotation(Vector2 lookAt)
    {
        var cam = Camera.Main;
        var f = cam is null ? Vector3.UnitZ : cam.Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
        TargetDirection = f;
        var r = new Vector3(f.Z, 0, -f.X);
        var v = lookAt.Y * r + lookAt.X * f;
        // a quarter turn about the vertical, taking +z to +x
        return new Vector3(v.Z, v.Y, -v.X);
    }

    public virtual void Init()
    {
        if (MainCircle is null) return;
        MainCircle.LocalRotation = Quaternion.Identity;
        MainCircle.LocalScale = new Vector3(MainRadius, MainRadius, 1);
    }

    public virtual void SkillStat(bool isCancel) { }
    public virtual void OnBegin(Vector2 towards) => JoyStickIsMove = false;
    public virtual void OnMove(Vector2 towards) => JoyStickIsMove = true;
    public virtual void OnEnd(Vector2 towards) => JoyStickIsMove = false;
    public virtual Vector3 GetTargetPos() => Vector3.Zero;

    protected override void Update() => Step();

    /// <summary>The per-frame step: the indicator's camera follows the main camera.</summary>
    protected virtual void Step() => AlignCamera();

    protected void AlignCamera()
    {
        var main = Camera.Main;
        if (main is null || !MyCamera.IsAlive()) return;
        var t = MyCamera!.Transform;
        t.Position = main.Transform.Position;
        t.EulerAngles = main.Transform.EulerAngles;
        MyCamera.FieldOfView = main.FieldOfView;
        MyCamera.FarClipPlane = main.FarClipPlane;
        MyCamera.NearClipPlane = main.NearClipPlane;
    }

    /// <summary>Tints a part: the first renderer at or below its child "scale" gets the colour on its own material.</summary>
    protected static void Tint(Transform? part, Color colour)
    {
        var scale = part?.Find("scale");
        if (scale is null) return;
        var r = scale.GameObject.GetComponentInChildren<Renderer>(true);
        r?.Material?.SetColor(TintProperty, colour);
    }

    protected static void LookAlong(Transform t, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-12f) return;
        t.Rotation = Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    protected static Vector3? SelectedTarget()
        => LuaManager.Object?.GetMainPlayerData() is { selectObj: { } sel } && sel.IsAlive() ? sel.Transform.Position : null;
}

/// <summary>Plain range circle, without a per-frame step.</summary>
public sealed class SkillJoyStickEffect0 : SkillJoyStickEffect
{
    public override void SkillStat(bool isCancel) => Tint(MainCircle, isCancel ? CancelTint : NormalTint);
    protected override void Step() { }
}

/// <summary>Direction arrow, scaled by the first two parameters.</summary>
public class SkillJoyStickEffect1 : SkillJoyStickEffect
{
    public Transform? Indicator;

    protected virtual Vector3 ArrowScale => new(Param(0), Param(1), 1);
    protected virtual Color Cancel => CancelTint;
    protected virtual bool ResetsOwnRotation => true;

    public override void Init()
    {
        SkillType = SkillType.Direction;
        base.Init();
        if (Indicator is null) return;
        Indicator.LocalRotation = Quaternion.Identity;
        Indicator.LocalScale = ArrowScale;
    }

    protected override void Start()
    {
        if (ResetsOwnRotation) Transform.LocalRotation = Quaternion.Identity;
    }

    public override void SkillStat(bool isCancel)
    {
        var c = isCancel ? Cancel : NormalTint;
        Tint(MainCircle, c);
        Tint(Indicator, c);
    }

    public override void OnBegin(Vector2 towards)
    {
        JoyStickIsMove = false;
        if (ResetsOwnRotation) Transform.LocalRotation = Quaternion.Identity;
        if (SelectedTarget() is { } target)
        {
            TargetDirection = target with { Y = MainCircle?.Position.Y ?? target.Y };
            Indicator?.LookAt(TargetDirection);
        }
        else OnMove(towards);
    }

    public override void OnMove(Vector2 towards)
    {
        JoyStickIsMove = true;
        if (ResetsOwnRotation) Transform.LocalRotation = Quaternion.Identity;
        TargetDirection = GetRotation(towards);
        if (Indicator is not null) LookAlong(Indicator, TargetDirection);
    }

    public override void OnEnd(Vector2 towards) => JoyStickIsMove = false;

    public override Vector3 GetTargetPos() => Indicator is null ? Vector3.Zero : Indicator.Position + Indicator.Forward;

    protected override void Step()
    {
        AlignCamera();
        if (Indicator is null) return;
        if (!JoyStickIsMove) Indicator.LookAt(TargetDirection);
        else LookAlong(Indicator, TargetDirection);
    }
}

/// <summary>Direction arrow scaled by the first parameter on both axes, tinted pure red when cancelling.</summary>
public sealed class SkillJoyStickEffect3 : SkillJoyStickEffect1
{
    public static readonly Color PureRed = new(1, 0, 0, 1);
    protected override Vector3 ArrowScale => new(Param(0), Param(0), 1);
    protected override Color Cancel => PureRed;
    protected override bool ResetsOwnRotation => false;
}

/// <summary>A point inside the range circle, driven by the stick's knob.</summary>
public sealed class SkillJoyStickEffect2 : SkillJoyStickEffect
{
    /// <summary>The knob's rest position and its travel to the edge, in its parent's units.</summary>
    public const float KnobRest = 47f, KnobSpan = 64f;

    public Transform? IndicatorOuter;
    public Transform? IndicatorInside;
    public Velk.Engine.UI.UIObject? Controll;
    public Vector2 Pos;
    public Vector3 temp;

    public override void Init()
    {
        SkillType = SkillType.FixedPoint;
        base.Init();
        if (IndicatorOuter is not null)
        {
            IndicatorOuter.LocalRotation = Quaternion.Identity;
            IndicatorOuter.LocalScale = new Vector3(Param(0), Param(0), 1);
        }
        if (IndicatorInside is not null)
        {
            IndicatorInside.LocalRotation = Quaternion.Identity;
            IndicatorInside.LocalScale = new Vector3(Param(1), Param(1), 1);
        }
        Controll = (SkillJoyStick?.mainView?.GetChild("joystick") as Velk.Engine.UI.UIComponent)?.GetChild("joystick_center");
        Transform.LocalEulerAngles = new Vector3(0, -90, 0);
    }

    public override void SkillStat(bool isCancel)
    {
        var c = isCancel ? CancelTint : NormalTint;
        Tint(MainCircle, c);
        Tint(IndicatorOuter, c);
        Tint(IndicatorInside, c);
    }

    public override void OnMove(Vector2 towards)
    {
        JoyStickIsMove = true;
        var knob = Controll is { IsDisposed: false } k ? k.Position : new Vector2(KnobRest, KnobRest);
        Pos = new Vector2(Math.Clamp((knob.X - KnobRest) / KnobSpan, -1f, 1f), Math.Clamp((knob.Y - KnobRest) / KnobSpan, -1f, 1f));
        Pos.Y = -Pos.Y;
        TargetDirection = new Vector3(Pos.X * MainRadius * 0.95f, 0, Pos.Y * MainRadius * 0.95f);
        foreach (var t in new[] { IndicatorOuter, IndicatorInside })
        {
            if (t is null) continue;
            t.LocalPosition = TargetDirection;
            t.LocalRotation = Quaternion.Identity;
        }
        TargetDirection = GetRotation(new Vector2(0, -1));
        LookAlong(Transform, TargetDirection);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0, e.Y, 0);
    }

    public override void OnBegin(Vector2 towards)
    {
        JoyStickIsMove = false;
        if (SelectedTarget() is { } target)
        {
            if (IndicatorOuter is not null) IndicatorOuter.Position = target;
            if (IndicatorInside is not null) IndicatorInside.Position = target;
        }
        else OnMove(towards);
    }

    public override void OnEnd(Vector2 towards)
    {
        JoyStickIsMove = false;
        TargetDirection = IndicatorInside?.Position ?? Vector3.Zero;
    }

    public override Vector3 GetTargetPos() => TargetDirection;

    protected override void Step()
    {
        AlignCamera();
        if (JoyStickIsMove) { OnMove(Vector2.Zero); return; }
        if (SelectedTarget() is not { } target) return;
        temp = target;
        var inside = IndicatorInside?.Position ?? Transform.Position;
        if (Vector3.Distance(temp, inside) > MainRadius) OnMove(Vector2.Zero);
        else OnBegin(Vector2.Zero);
    }
}

/// <summary>Two range circles scaled by the first two parameters.</summary>
public sealed class SkillJoyStickEffect4 : SkillJoyStickEffect
{
    public Transform? IndicatorOuter;
    public Transform? IndicatorInside;

    public override void SkillStat(bool isCancel)
    {
        var c = isCancel ? CancelTint : NormalTint;
        Tint(MainCircle, c);
        Tint(IndicatorOuter, c);
        Tint(IndicatorInside, c);
        if (IndicatorOuter is not null) IndicatorOuter.LocalScale = new Vector3(Param(0), Param(0), 1);
        if (IndicatorInside is not null) IndicatorInside.LocalScale = new Vector3(Param(1), Param(1), 1);
    }
}
