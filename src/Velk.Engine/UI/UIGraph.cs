/*
 * Holds the settings of a filled shape element and does no drawing itself; the defaults give a
 * white rectangle with line size 0.
 */
using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

public enum GraphShape { Rect, Ellipse }

/// <summary>A filled shape.</summary>
public sealed class UIGraph : UIObject
{
    public GraphShape Shape { get; set; } = GraphShape.Rect;
    public Vector4 FillColor { get; set; } = UIColor.White;
    public Vector4 LineColor { get; set; } = UIColor.Black;
    public float LineSize { get; set; }
    public float CornerRadius { get; set; }
}
