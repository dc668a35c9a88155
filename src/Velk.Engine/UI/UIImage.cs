using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

public enum FillType { None, Scale, ScaleFree }

/// <summary>A picture, drawn stretched to the element's size.</summary>
public class UIImage : UIObject
{
    public UIImage() => Touchable = false;
    public UITexture? Texture { get; set; }
    public Vector4 Color { get; set; } = UIColor.White;
    /// <summary>0..1 of the width shown from the left (progress bars use it); 1 shows all.</summary>
    public float FillAmount { get; set; } = 1f;
}
