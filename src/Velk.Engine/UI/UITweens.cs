/*
 * Starts tweens that move, scale, fade or rotate a UI element from its current value to a given
 * end. Each extension method builds the tween and passes it through Target, which ties it to the
 * element and hands it back.
 */
using System.Numerics;
using Velk.Engine.Tweens;

namespace Velk.Engine.UI;

/// <summary>Tweens of an element's properties, targeted at the element (so <see cref="Tween.Kill"/> with it stops them).</summary>
public static class UITweens
{
    /// <summary>
    /// The start value is read when this is called, not when the tween first runs. The disposed
    /// check makes later updates do nothing if the element goes away first.
    /// </summary>
    public static Tweener<Vector2> TweenMove(this UIObject o, Vector2 end, float duration)
        => Target(o, Tween.To(o.Position, end, duration, v => { if (!o.IsDisposed) o.SetPosition(v.X, v.Y); }));

    public static Tweener<float> TweenMoveY(this UIObject o, float end, float duration)
        => Target(o, Tween.To(o.Y, end, duration, v => { if (!o.IsDisposed) o.Y = v; }));

    public static Tweener<Vector2> TweenScale(this UIObject o, Vector2 end, float duration)
        => Target(o, Tween.To(new Vector2(o.ScaleX, o.ScaleY), end, duration, v => { if (!o.IsDisposed) o.SetScale(v.X, v.Y); }));

    public static Tweener<float> TweenFade(this UIObject o, float end, float duration)
        => Target(o, Tween.To(o.Alpha, end, duration, v => { if (!o.IsDisposed) o.Alpha = v; }));

    public static Tweener<float> TweenRotate(this UIObject o, float end, float duration)
        => Target(o, Tween.To(o.Rotation, end, duration, v => { if (!o.IsDisposed) o.Rotation = v; }));

    private static Tweener<T> Target<T>(UIObject o, Tweener<T> t) where T : struct
    {
        t.SetTarget(o);
        return t;
    }
}
