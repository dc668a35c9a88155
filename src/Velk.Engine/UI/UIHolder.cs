using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>Holds 3D content (a model preview, an effect) drawn inside the UI pass at this element's place.</summary>
public sealed class UIHolder : UIObject
{
    public UIHolder() => Touchable = false;
    /// <summary>The object drawn here; its transform is made a child of this element's game object.</summary>
    public GameObject? Content { get; private set; }

    public void SetContent(GameObject? go)
    {
        if (Content.IsAlive() && Content != go) Content!.Transform.SetParent(null);
        Content = go;
        if (go is not null) go.Transform.SetParent(GameObject.Transform, worldPositionStays: false);
    }
}
