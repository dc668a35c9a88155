using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Fx;

/// <summary>
/// What a script panel with model previews needs from the UI toolkit: find a child of a view,
/// hear a button's clicks (every click, not only the first), put a preview into a holder and
/// place, scale and show it there.
/// </summary>
public static class PreviewScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("UIComponent", typeof(UIComponent), "GetChild", "name=Name", "visible=Visible", "GetController", "Name", "Visible", "Grayed"),
        new("UIHolder", typeof(UIHolder), "SetContent"),
        new("UIClick", typeof(UIClick), "Set"),
        new("GameObject", typeof(Velk.Engine.Core.GameObject), "SetActive", "name=Name", "transform=Transform"),
        new("Transform", typeof(Velk.Engine.Core.Transform), "localPosition=LocalPosition", "localScale=LocalScale", "localEulerAngles=LocalEulerAngles"),
    ];
}

/// <summary>A script's click handler of an element: the Lua function stays bound and runs on every click.</summary>
public static class UIClick
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIObject, Action> Handlers = [];

    /// <summary>Makes the function the element's script click handler, replacing (and releasing) the one set before.</summary>
    public static void Set(UIObject? target, LuaFunctionRef? func)
    {
        if (target == null) { func?.Dispose(); return; }
        if (Handlers.TryGetValue(target, out var old))
        {
            target.OnClick.Remove(old);
            LuaCallback.Release(old);
            Handlers.Remove(target);
        }
        if (func == null || !func.IsAlive) { func?.Dispose(); return; }
        var handler = LuaCallback.Persistent(func);
        Handlers.Add(target, handler);
        target.OnClick.Add(handler);
    }
}
