using Velk.Engine.Core;

namespace Velk.Client.Hud;

/// <summary>Anchor points of a skill effect template; the caster's controller moves the two position points onto the aimed spot.</summary>
public sealed class SkillJoyStickEffectHangPoint : Behaviour
{
    public Transform? HangPoint0;
    public Transform? HangPoint1;
    public Transform? PosPoint0;
    public Transform? PosPoint1;
}
