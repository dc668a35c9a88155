using Velk.Client.Hud;
using Velk.Engine.UI;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>Attaches the movement stick to a view once; a view that already has one (even detached) is left as it is.</summary>
    public static void AddJoyjstick(UIComponent? viewObj)
    {
        if (viewObj == null || viewObj.IsDisposed) return;
        var go = viewObj.GameObject;
        if (go.GetComponent<JoyStick>() != null) return;
        go.AddComponent<JoyStick>().Init(viewObj);
    }

    /// <summary>Disconnects the view's movement stick; the component stays attached.</summary>
    public static void RemoveJoyjstick(UIComponent? viewObj)
    {
        if (viewObj == null || viewObj.IsDisposed) return;
        viewObj.GameObject.GetComponent<JoyStick>()?.Shutdown();
    }
}
