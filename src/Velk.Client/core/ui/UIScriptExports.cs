using Velk.Client.Boot;
using Velk.Engine.Tweens;
using Velk.Scripting;

namespace Velk.Client.Core.UI;

/// <summary>
/// The rows of the UI side for the exposed-class table: the tween glue, the tween handle the
/// scripts pass back to it, and the panel manager's script-visible members.
/// </summary>
public static class UIScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("TweenUtils", typeof(TweenUtils),
            "TweenFloat", "TweenVector2", "TweenVector3", "SetEase", "OnComplete", "SetDelay", "SetLoops", "SetTarget", "Kill"),
        new("Tweener", typeof(Tweener), "IsActive", "IsComplete"),
        // elements (each row lists what its kind shows, since a script object takes the nearest listed kind's members)
        new("UIObject", typeof(Velk.Engine.UI.UIObject), "name=Name", "visible=Visible", "Name", "Visible", "Grayed", "X", "Y", "Width", "Height"),
        new("UITextField", typeof(Velk.Engine.UI.UITextField), "name=Name", "visible=Visible", "text=Text", "Name", "Visible", "Text"),
        new("UIController", typeof(Velk.Engine.UI.UIController), "SelectedIndex"),
        new("PanelManager", typeof(PanelManager),
            "AddPackage", "CreateObj", "CreatePanel", "HasPackage", "RemoveCompent", "RemovePackage"),
        new("UIButton", typeof(Velk.Engine.UI.UIButton), "selected=Selected"),
    ];
}
