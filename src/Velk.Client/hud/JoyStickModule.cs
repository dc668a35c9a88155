using System.Numerics;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The thumb-stick widget of a panel: the knob follows the tracked touch within <see cref="radius"/>
/// of its rest position, the arrow points from the rest position to the touch, and the drag's raw
/// offset from the touch-down point goes to <see cref="onMove"/>; the release sends <see cref="onEnd"/>
/// and the knob eases home.
/// </summary>
public sealed class JoyStickModule
{
    public UIButton? button;
    public UIObject? touchArea;
    public UIObject? bg;
    public UIObject? circle;
    public UIObject? gLoader;
    public float centerX, centerY;
    public int touchID = -1;
    public Tweener? tweener;
    public UIComponent mainView;
    public float lastTouchX, lastTouchY;
    public float radius = 75f;

    /// <summary>Receives the drag offset from the touch-down point (panel units, y downward).</summary>
    public Action<Vector2>? onMove { get; set; }
    /// <summary>Receives the release of the tracked touch.</summary>
    public Action? onEnd { get; set; }

    public JoyStickModule(UIComponent mainView)
    {
        this.mainView = mainView;
        // a plain button: a click never toggles its selected state by itself
        button = mainView.GetChild("joystick") as UIButton;
        touchArea = mainView.GetChild("joystick_touch");
        bg = mainView.GetChild("bg");
        circle = button?.GetChild("joystick_center");
        gLoader = button?.GetChild("arrow");
        if (gLoader != null) gLoader.Visible = false;
        if (button != null)
        {
            centerX = button.X;
            centerY = button.Y;
        }
        touchArea?.OnTouchBegin.Add(OnTouchBegin);
        touchArea?.OnTouchMove.Add(OnTouchMove);
        touchArea?.OnTouchEnd.Add(OnTouchEnd);
        touchID = -1;
        radius = 75f;
        RestAlphas();
    }

    /// <summary>Unhooks the touch handlers (the stick stops reacting).</summary>
    public void Dispose()
    {
        touchArea?.OnTouchBegin.Remove(OnTouchBegin);
        touchArea?.OnTouchMove.Remove(OnTouchMove);
        touchArea?.OnTouchEnd.Remove(OnTouchEnd);
        tweener?.Kill();
        tweener = null;
        onMove = null;
        onEnd = null;
    }

    private void RestAlphas()
    {
        if (bg != null) bg.Alpha = 0.35f;
        if (button != null) button.Alpha = 0.5f;
        if (touchArea != null) touchArea.Alpha = 0.5f;
        if (circle != null) circle.Alpha = 0.5f;
    }

    public void OnTouchBegin(EventContext context)
    {
        if (touchID != -1 || context.Input is not { } input) return;
        if (button != null) button.Selected = true;
        if (gLoader != null) gLoader.Visible = true;
        touchID = input.TouchId;
        if (tweener != null)
        {
            tweener.Kill();
            tweener = null;
        }
        var (bx, by) = Follow(input.Position);
        lastTouchX = bx;
        lastTouchY = by;
        context.CaptureTouch();
    }

    public void OnTouchMove(EventContext context)
    {
        if (touchID == -1 || context.Input is not { } input || input.TouchId != touchID) return;
        var (bx, by) = Follow(input.Position);
        onMove?.Invoke(new Vector2(bx - lastTouchX, by - lastTouchY));
        if (bg != null) bg.Alpha = 1f;
        if (button != null) button.Alpha = 1f;
        if (touchArea != null) touchArea.Alpha = 1f;
        if (circle != null) circle.Alpha = 1f;
    }

    public void OnTouchEnd(EventContext context)
    {
        // only the touch being tracked ends the drag
        if (touchID == -1 || context.Input is not { } input || input.TouchId != touchID) return;
        touchID = -1;
        if (gLoader != null) gLoader.Visible = false;
        if (button != null)
        {
            var b = button;
            tweener = b.TweenMove(new Vector2(centerX, centerY), 0.3f);
            var mine = tweener;
            tweener.OnComplete = () =>
            {
                b.Selected = false;
                if (tweener == mine) tweener = null;
            };
        }
        onEnd?.Invoke();
        RestAlphas();
    }

    // the touch in panel units: the arrow turns toward it and the knob follows within the radius
    private (float, float) Follow(Vector2 stage)
    {
        var local = mainView.GlobalToLocal(stage);
        float bx = local.X, by = local.Y;
        float offsetX = bx - centerX, offsetY = by - centerY;
        float a = MathF.Atan2(offsetY, offsetX);
        if (gLoader != null) gLoader.Rotation = a * 180f / MathF.PI + 90f;
        float limitX = radius * MathF.Cos(a), limitY = radius * MathF.Sin(a);
        if (MathF.Abs(offsetX) > MathF.Abs(limitX)) offsetX = limitX;
        if (MathF.Abs(offsetY) > MathF.Abs(limitY)) offsetY = limitY;
        button?.SetPosition(centerX + offsetX, centerY + offsetY);
        return (bx, by);
    }
}
