using System.Numerics;
using System.Runtime.CompilerServices;
using Velk.Engine.Tweens;
using Velk.Scripting;

namespace Velk.Client.Core.UI;

/// <summary>
/// Tweens for the scripts: the step callback is a script function, and the setters take the tween
/// back. Every script function a tween holds is released when the tween ends, completed or killed.
/// Ease numbers are those of <see cref="Ease"/> (1 is linear).
/// </summary>
public static class TweenUtils
{
    private static readonly ConditionalWeakTable<Tweener, List<IDisposable>> Held = new();

    private static void Hold(Tweener t, IDisposable? r)
    {
        if (r is null) return;
        if (!t.IsActive)
        {
            // the tween already ended: nothing will ever call or release this function
            try { r.Dispose(); } catch (Exception ex) { Velk.Engine.Core.Log.Exception(ex, "releasing a tween callback"); }
            return;
        }
        var list = Held.GetValue(t, static _ => []);
        if (list.Count == 0)
            t.OnEnd = () =>
            {
                if (!Held.TryGetValue(t, out var l)) return;
                foreach (var d in l.ToArray())
                {
                    try { d.Dispose(); } catch (Exception ex) { Velk.Engine.Core.Log.Exception(ex, "releasing a tween callback"); }
                }
                l.Clear();
            };
        list.Add(r);
    }

    public static Tweener TweenFloat(float start, float end, float duration, ILuaFunctionRef? OnUpdate)
    {
        var t = Tween.To(start, end, duration, OnUpdate is null ? null : v => OnUpdate.Call(v));
        t.SetEase(Ease.Linear);
        Hold(t, OnUpdate);
        return t;
    }

    public static Tweener TweenVector2(Vector2 start, Vector2 end, float duration, ILuaFunctionRef? OnUpdate)
    {
        var t = Tween.To(start, end, duration, OnUpdate is null ? null : v => OnUpdate.Call(v));
        Hold(t, OnUpdate);
        return t;
    }

    public static Tweener TweenVector3(Vector3 start, Vector3 end, float duration, ILuaFunctionRef? OnUpdate)
    {
        var t = Tween.To(start, end, duration, OnUpdate is null ? null : v => OnUpdate.Call(v));
        Hold(t, OnUpdate);
        return t;
    }

    /// <summary>Host form: each step runs OnUpdate when given, completion runs OnComplete when given.</summary>
    public static Tweener TweenVector3(Vector3 start, Vector3 end, float duration, Action<Vector3>? OnUpdate, Action? OnComplete)
    {
        var t = Tween.To(start, end, duration, OnUpdate);
        t.OnComplete = OnComplete;
        return t;
    }

    public static void SetEase(Tweener? tweener, int ease)
    {
        if (tweener is null) return;
        tweener.SetEase(Enum.IsDefined(typeof(Ease), ease) ? (Ease)ease : Tween.DefaultEase);
    }

    /// <summary>On completion the function is called without arguments, then released.</summary>
    public static void OnComplete(Tweener? tweener, ILuaFunctionRef? func)
    {
        if (tweener is null) { func?.Dispose(); return; }
        tweener.OnComplete = func is null ? null : () => func.Call();
        Hold(tweener, func);
    }

    /// <summary>As <see cref="OnComplete(Tweener?, ILuaFunctionRef?)"/> with self as the only argument; a Lua table self is released too.</summary>
    public static void OnComplete(Tweener? tweener, ILuaFunctionRef? func, object? self)
    {
        if (tweener is null) { func?.Dispose(); (self as LuaRef)?.Dispose(); return; }
        tweener.OnComplete = func is null ? null : () => func.Call(self);
        Hold(tweener, func);
        Hold(tweener, self as LuaRef);
    }

    public static void SetDelay(Tweener? tweener, float delay) => tweener?.SetDelay(delay);

    public static void SetLoops(Tweener? tweener, int loops) => tweener?.SetLoops(loops, LoopType.Restart);

    public static void SetLoops(Tweener? tweener, int loops, bool yoyo) => tweener?.SetLoops(loops, yoyo ? LoopType.Yoyo : LoopType.Restart);

    public static void SetTarget(Tweener? tweener, object? target) => tweener?.SetTarget(target);

    /// <summary>Stops at once without completing; the functions the tween held are released.</summary>
    public static void Kill(Tweener? tweener) => tweener?.Kill();
}
