using Velk.Client.Hud;
using Velk.Engine.UI;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>Makes a skill button a skill stick (again: an existing stick is torn down and initialised anew).</summary>
    public static void AddSkillJoyjstick(UIComponent? viewObj, int btnIndex, int skillID)
    {
        if (viewObj is null || viewObj.IsDisposed) return;
        var stick = viewObj.GameObject.GetComponent<SkillJoyStick>();
        if (stick is null) stick = viewObj.GameObject.AddComponent<SkillJoyStick>();
        else stick.Shutdown();
        stick.Init(viewObj, btnIndex, skillID);
    }

    /// <summary>Disconnects a button's skill stick; the component stays.</summary>
    public static void RemoveSkillJoyjstick(UIComponent? viewObj) => Stick(viewObj)?.Shutdown();

    public static void OnRequireUseSoulSkill(UIComponent? viewObj) => Stick(viewObj)?.RequireUseSoulSkill();

    public static void SelectTarget(UIComponent? viewObj) => Stick(viewObj)?.SelectTarget();

    /// <summary>Whether the button's skill may attack now; false without a stick.</summary>
    public static bool IsAttack(UIComponent? viewObj) => Stick(viewObj)?.IsAttack() ?? false;

    private static SkillJoyStick? Stick(UIComponent? viewObj)
        => viewObj is null || viewObj.IsDisposed ? null : viewObj.GameObject.GetComponent<SkillJoyStick>();
}
