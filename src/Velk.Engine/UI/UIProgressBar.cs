using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>A bar whose child "bar" is as wide as value / max, with an optional "title" text.</summary>
public class UIProgressBar : UIComponent
{
    private double _value, _max = 100;
    public double Value { get => _value; set { _value = value; Refresh(); } }
    public double Max { get => _max; set { _max = value; Refresh(); } }
    /// <summary>Value / max, clamped to 0..1 (0 when max is not positive).</summary>
    public float Percent => _max > 0 ? (float)Math.Clamp(_value / _max, 0, 1) : 0f;
    private float _barFullWidth = -1;

    internal void Refresh()
    {
        if (GetChild("bar") is UIObject bar)
        {
            if (_barFullWidth < 0) _barFullWidth = bar.initWidth > 0 ? bar.initWidth : bar.Width;
            if (bar is UIImage img) { img.FillAmount = Percent; bar.Width = _barFullWidth; }
            else bar.Width = _barFullWidth * Percent;
        }
        if (GetChild("title") is UITextField t) t.Text = $"{MathF.Round(Percent * 100)}%";
    }

    protected override void OnSizeChanged()
    {
        if (GetChild("bar") is UIObject bar && initWidth > 0) _barFullWidth = bar.initWidth + (Width - initWidth);
        Refresh();
    }
}

/// <summary>A progress bar whose child "grip" can be dragged to set the value.</summary>
public sealed class UISlider : UIProgressBar
{
    public UISlider() => Opaque = true;
    public bool ChangeOnClick { get; set; } = true;

    internal void SetFromLocalX(float localX)
    {
        float w = Width <= 0 ? 1 : Width;
        Value = Math.Clamp(localX / w, 0, 1) * Max;
        if (GetChild("grip") is UIObject g) g.X = Percent * Width - g.Width / 2;
        Dispatch(UIEvents.Changed, Value);
    }

    internal void WireGrip()
    {
        OnTouchBegin.Add(ctx =>
        {
            ctx.CaptureTouch();
            if (ChangeOnClick && ctx.Input is { } i) SetFromLocalX(GlobalToLocal(i.Position).X);
        });
        OnTouchMove.Add(ctx => { if (ctx.Input is { } i) SetFromLocalX(GlobalToLocal(i.Position).X); });
    }
}
