using System.Numerics;
using Velk.Engine.Tweens;

namespace Velk.Engine.UI;

public enum TransitionProperty { X, Y, XY, Alpha, Scale, Rotation, Width, Height, Visible }

/// <summary>One animated property of one element of a transition.</summary>
public sealed class TransitionItem
{
    /// <summary>Child name of the owning component; empty for the component itself.</summary>
    public string Target { get; init; } = "";
    public TransitionProperty Property { get; init; }
    /// <summary>Start time inside the transition, seconds.</summary>
    public float Time { get; init; }
    /// <summary>0 sets the end value at <see cref="Time"/>.</summary>
    public float Duration { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public Ease Ease { get; init; } = Ease.OutQuad;
}

/// <summary>A named, timed set of property animations of a component's elements.</summary>
public sealed class UITransition
{
    private readonly List<TransitionItem> _items;
    private readonly List<Tweener> _running = [];
    private Action? _onComplete;
    private int _timesLeft;
    private float _delay;
    private int _generation;

    public string Name { get; }
    public UIComponent? Owner { get; internal set; }
    public IReadOnlyList<TransitionItem> Items => _items;
    public bool Playing { get; private set; }
    public float TotalDuration => _items.Count == 0 ? 0 : _items.Max(i => i.Time + i.Duration);

    public UITransition(string name, IEnumerable<TransitionItem> items)
    {
        Name = name;
        _items = [.. items];
    }

    /// <summary>Plays once at once.</summary>
    public void Play(Action? onComplete = null) => Play(1, 0f, onComplete);

    /// <summary>Plays <paramref name="times"/> times (−1 forever) after <paramref name="delay"/> seconds, then runs the callback.</summary>
    public void Play(int times, float delay, Action? onComplete)
    {
        Stop();
        Playing = true;
        _timesLeft = times == 0 ? 1 : times;
        _delay = Math.Max(0, delay);
        _onComplete = onComplete;
        StartRound(_delay);
    }

    private void StartRound(float delay)
    {
        int gen = ++_generation;
        _running.Clear();
        int pending = 0;
        void One()
        {
            if (gen != _generation) return;
            if (--pending > 0) return;
            RoundDone();
        }
        foreach (var it in _items)
        {
            var target = Resolve(it.Target);
            if (target is null) continue;
            pending++;
            var tw = Tween.To(it.From, it.To, it.Duration, v => Apply(target, it.Property, v));
            tw.SetEase(it.Ease).SetDelay(delay + it.Time).SetTarget(this);
            tw.OnComplete = One;
            _running.Add(tw);
        }
        if (pending == 0)
        {
            // nothing to animate: finish on the next frame through an empty tween
            pending = 1;
            var tw = Tween.To(0f, 1f, delay + TotalDuration);
            tw.SetTarget(this).OnComplete = One;
            _running.Add(tw);
        }
    }

    private void RoundDone()
    {
        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft != 0) { StartRound(0); return; }
        Playing = false;
        _running.Clear();
        var cb = _onComplete;
        _onComplete = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception ex) { Core.Log.Exception(ex, "transition " + Name); }
    }

    /// <summary>Stops without completing: the callback does not run and the elements stay where they are.</summary>
    public void Stop()
    {
        _generation++;
        foreach (var t in _running) t.Kill();
        _running.Clear();
        Playing = false;
        _onComplete = null;
    }

    private UIObject? Resolve(string name)
        => string.IsNullOrEmpty(name) ? Owner : Owner?.GetChild(name);

    private static void Apply(UIObject o, TransitionProperty p, Vector2 v)
    {
        if (o.IsDisposed) return;
        switch (p)
        {
            case TransitionProperty.X: o.X = v.X; break;
            case TransitionProperty.Y: o.Y = v.X; break;
            case TransitionProperty.XY: o.SetPosition(v.X, v.Y); break;
            case TransitionProperty.Alpha: o.Alpha = v.X; break;
            case TransitionProperty.Scale: o.SetScale(v.X, v.Y); break;
            case TransitionProperty.Rotation: o.Rotation = v.X; break;
            case TransitionProperty.Width: o.Width = v.X; break;
            case TransitionProperty.Height: o.Height = v.X; break;
            case TransitionProperty.Visible: o.Visible = v.X > 0.5f; break;
        }
    }
}
