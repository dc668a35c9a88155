/*
 * Runs one touch at a time through press, drag and release. The constructor looks up the parts by
 * name under the main view, takes the knob's rest position and subscribes to the touch area;
 * absent parts are skipped. A press stores the touch id and its starting point, against which
 * later drags and the release are measured. A release clears the id and starts the return tween,
 * which a new press cancels. Offsets are worked out in the space of the knob's parent, so touch
 * point, rest position and radius compare directly.
 */
using System.Numerics;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The thumb-stick widget of a skill button: the knob follows the touch within <see cref="radius"/>
/// of its rest position and tweens back on release; press, drag and release go to three callback
/// slots with the touch's screen position and its offset from the touch-down point in panel units.
/// </summary>
public sealed class SkillJoyStickModule
{
    public const float ReturnSeconds = 0.3f;

    public readonly UIComponent? button;
    public readonly UIObject? touchArea;
    public readonly UIObject? bg;
    public readonly UIObject? circle;
    public readonly UIObject? gLoader;
    public readonly float centerX, centerY;
    /// <summary>
    /// Id of the touch that holds the stick, or -1 when it is free; a press is ignored unless this
    /// is -1.
    /// </summary>
    public int touchID = -1;
    public Tweener? tweener;
    public readonly UIComponent mainView;
    /// <summary>
    /// The touch-down point, despite the name: drags do not update it, so their offsets are totals
    /// since the press, not steps.
    /// </summary>
    public float lastTouchX, lastTouchY;
    public float radius = 65;

    /// <summary>Press, drag and release: (screen position, offset from the touch-down point in panel units).</summary>
    public Action<Vector2, Vector2>? OnBeginAction, OnMoveAction, OnEndAction;

    private readonly EventListener _onBegin = new UIComponent().GetListener("onBegin");
    private readonly EventListener _onMove = new UIComponent().GetListener("onMove");
    private readonly EventListener _onEnd = new UIComponent().GetListener("onEnd");
    public EventListener OnBegin => _onBegin;
    public EventListener OnMove => _onMove;
    public EventListener OnEnd => _onEnd;

    private readonly Action<EventContext> _begin, _move, _end;

    public SkillJoyStickModule(UIComponent mainView)
    {
        this.mainView = mainView;
        button = mainView.GetChild("joystick") as UIComponent;
        touchArea = mainView.GetChild("joystick_touch");
        bg = button?.GetChild("bg");
        circle = button?.GetChild("joystick_center");
        gLoader = button?.GetChild("arrow") ?? mainView.GetChild("arrow");
        if (button is not null)
        {
            if (button is UIButton b) b.Mode = ButtonMode.Common;
            centerX = button.X;
            centerY = button.Y;
        }
        // The knob's position replaces the button's because Local converts touches into the knob's
        // parent; without a knob, the button's position and Local both use the main view's space.
        if (circle is not null) { centerX = circle.X; centerY = circle.Y; }
        _begin = TouchBegin;
        _move = TouchMove;
        _end = TouchEnd;
        if (touchArea is not null)
        {
            touchArea.OnTouchBegin.Add(_begin);
            touchArea.OnTouchMove.Add(_move);
            touchArea.OnTouchEnd.Add(_end);
        }
        SetAlphas(0.5f, 0.35f);
        if (gLoader is not null) gLoader.Visible = false;
    }

    private void SetAlphas(float main, float back)
    {
        if (bg is not null) bg.Alpha = back;
        if (button is not null) button.Alpha = main;
        if (touchArea is not null) touchArea.Alpha = main;
        if (circle is not null) circle.Alpha = main;
    }

    /// <summary>The knob's offset from its rest position for a panel point, clamped per axis to the travel.</summary>
    private Vector2 Place(Vector2 local)
    {
        float ox = local.X - centerX, oy = local.Y - centerY;
        float a = MathF.Atan2(oy, ox);
        // Atan2 is 0 along positive X, so the added 90 makes the arrow's rotation 0 for an offset
        // along negative Y.
        if (gLoader is not null) gLoader.Rotation = a * 180f / MathF.PI + 90f;
        // With radius 65, an offset of (90, 120) has cosine 0.6 and sine 0.8, so the knob stops at
        // (39, 52); (30, 40) lies within reach and stays.
        if (MathF.Abs(ox) > MathF.Abs(radius * MathF.Cos(a))) ox = radius * MathF.Cos(a);
        if (MathF.Abs(oy) > MathF.Abs(radius * MathF.Sin(a))) oy = radius * MathF.Sin(a);
        circle?.SetPosition(centerX + ox, centerY + oy);
        // The point is returned as given, so callback offsets can exceed the radius although the
        // knob cannot.
        return local;
    }

    /// <summary>The touch's point in the knob's parent coordinates (the rest position's space).</summary>
    private Vector2 Local(InputEvent input)
    {
        UIObject space = (UIObject?)circle?.Parent ?? mainView;
        return space.GlobalToLocal(input.Position);
    }

    private void TouchBegin(EventContext ctx)
    {
        if (touchID != -1 || ctx.Input is not { } input) return;
        if (button is UIButton b) b.Selected = true;
        if (gLoader is not null) gLoader.Visible = false;
        touchID = input.TouchId;
        // A return tween still running would keep pulling the knob back to rest under the new
        // touch.
        if (tweener is { IsActive: true }) tweener.Kill();
        tweener = null;
        var local = Place(Local(input));
        lastTouchX = local.X;
        lastTouchY = local.Y;
        OnBeginAction?.Invoke(input.ScreenPosition, Vector2.Zero);
        ctx.CaptureTouch();
    }

    private void TouchMove(EventContext ctx)
    {
        if (touchID == -1 || ctx.Input is not { } input || input.TouchId != touchID) return;
        var local = Place(Local(input));
        OnMoveAction?.Invoke(input.ScreenPosition, new Vector2(local.X - lastTouchX, local.Y - lastTouchY));
        // Full opacity starts with the first drag; a press alone leaves the stick dimmed.
        SetAlphas(1f, 1f);
    }

    private void TouchEnd(EventContext ctx)
    {
        touchID = -1;
        if (gLoader is not null) gLoader.Visible = false;
        if (circle is not null && !circle.IsDisposed)
        {
            tweener = circle.TweenMove(new Vector2(centerX, centerY), ReturnSeconds);
            // The button stays selected until the knob is back at rest, not just until the finger
            // lifts.
            tweener.OnComplete = () =>
            {
                if (button is UIButton b) b.Selected = false;
                tweener = null;
            };
        }
        if (ctx.Input is { } input)
        {
            // Uses Local instead of Place, which would move the knob and turn the arrow again
            // after the return has begun.
            var local = Local(input);
            OnEndAction?.Invoke(input.ScreenPosition, new Vector2(local.X - lastTouchX, local.Y - lastTouchY));
        }
        else OnEndAction?.Invoke(Vector2.Zero, Vector2.Zero);
        SetAlphas(0.5f, 0.35f);
    }

    /// <summary>Stops listening to the touch area.</summary>
    public void Detach()
    {
        if (touchArea is null) return;
        touchArea.OnTouchBegin.Remove(_begin);
        touchArea.OnTouchMove.Remove(_move);
        touchArea.OnTouchEnd.Remove(_end);
    }
}
