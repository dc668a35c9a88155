/*
 * Resolves an address as it is assigned and keeps either the item's texture or a component built
 * from it, never both.
 */
using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>Shows a package item by address: a picture, or a component made from it.</summary>
public sealed class UILoader : UIObject
{
    private string _url = "";
    public UILoader() => Touchable = false;
    public UITexture? Texture { get; private set; }
    public UIComponent? Content { get; private set; }
    public Vector4 Color { get; set; } = UIColor.White;
    public FillType Fill { get; set; } = FillType.ScaleFree;

    /// <summary>"ui://package/item"; a missing item shows nothing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            // Assigning the same address again does no new lookup, even if the last one found
            // nothing.
            if (_url == value) return;
            _url = value;
            // The component was built for this loader, so it is destroyed; the texture comes from
            // the package item and is only let go.
            Content?.Dispose();
            Content = null;
            Texture = null;
            if (value.Length == 0) return;
            var item = UIPackage.GetItemByURL(value);
            if (item is null) return;
            if (item.Texture is not null) Texture = item.Texture;
            else if (item.Type == PackageItemType.Component && UIPackage.CreateObjectFromURL(value) is UIComponent c)
            {
                Content = c;
                // Moves with the loader through the transform only; without a parent, its events
                // do not bubble here.
                c.GameObject.Transform.SetParent(GameObject.Transform, worldPositionStays: false);
                c.Parent = null;
            }
        }
    }
}
