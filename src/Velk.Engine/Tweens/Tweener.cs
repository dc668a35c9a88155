using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// One running tween. Made through <see cref="Tween"/>; the setters return the tween so they chain.
/// A tween gets its first step in the frame after it was made, then one step per frame on game
/// time (or unscaled time), and is removed once it completes or is killed.
/// </summary>
public abstract class Tweener
{
    private float _elapsed;
    private int _loopsDone;
    private bool _ended;
    internal int createdFrame;
    internal TweenManager? manager;

    public float Duration { get; }
    public float Delay { get; private set; }
    /// <summary>Number of plays; −1 plays forever. 1 by default.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public Ease Ease { get; private set; } = Tween.DefaultEase;
    public object? Target { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Running: neither completed nor killed.</summary>
    public bool IsActive => !_ended;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Seconds played (after the delay) in the current loop.</summary>
    public float Elapsed => Math.Max(0f, _elapsed - Delay);
    public int CompletedLoops => _loopsDone;

    /// <summary>Runs once when the tween completes (not when it is killed).</summary>
    public Action? OnComplete { get; set; }
    /// <summary>Runs once when the tween ends in any way (completion or kill), after the completion action.</summary>
    public Action? OnEnd { get; set; }

    protected Tweener(float duration) => Duration = Math.Max(0f, duration);

    public Tweener SetEase(Ease ease) { Ease = ease == Ease.Unset ? Tween.DefaultEase : ease; return this; }
    public Tweener SetDelay(float delay) { Delay = Math.Max(0f, delay); return this; }
    public Tweener SetLoops(int loops) { Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; return this; }
    public Tweener SetLoops(int loops, LoopType type) { SetLoops(loops); LoopType = type; return this; }
    public Tweener SetTarget(object? target) { Target = target; return this; }
    public Tweener SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }
    public Tweener SetOnComplete(Action? action) { OnComplete = action; return this; }

    /// <summary>Stops at once; with <paramref name="complete"/> the end value is applied and the completion action runs.</summary>
    public void Kill(bool complete = false)
    {
        if (_ended) return;
        if (complete)
        {
            ApplyProgress(EndProgress());
            Finish(completed: true);
            return;
        }
        IsKilled = true;
        Finish(completed: false);
    }

    private float EndProgress()
    {
        if (LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0) return 0f;
        return 1f;
    }

    internal void Advance(float dt)
    {
        if (_ended) return;
        _elapsed += dt;
        if (_elapsed < Delay) return;
        float t = _elapsed - Delay;
        bool done = false;
        float local;
        bool backward = false;
        if (Duration <= 0f)
        {
            local = 1f;
            _loopsDone = Loops < 0 ? _loopsDone + 1 : Loops;
            done = Loops >= 0;
            backward = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        }
        else
        {
            int loop = (int)(t / Duration);
            if (Loops >= 0 && loop >= Loops)
            {
                done = true;
                _loopsDone = Loops;
                local = 1f;
                backward = LoopType == LoopType.Yoyo && (Loops - 1) % 2 == 1;
            }
            else
            {
                _loopsDone = loop;
                local = (t - loop * Duration) / Duration;
                backward = LoopType == LoopType.Yoyo && loop % 2 == 1;
            }
        }
        float eased = EaseFunctions.Evaluate(Ease, local);
        ApplyProgress(backward ? 1f - eased : eased);
        if (_ended) return; // killed from inside its own step
        if (done) Finish(completed: true);
    }

    private void Finish(bool completed)
    {
        _ended = true;
        IsComplete = completed;
        if (completed) Guard(OnComplete, "tween completion");
        Guard(OnEnd, "tween end");
        OnComplete = null;
        OnEnd = null;
        ReleaseCallbacks();
    }

    private static void Guard(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    /// <summary>Applies the eased progress (0 = start value, 1 = end value) and runs the step callback.</summary>
    protected abstract void ApplyProgress(float p);
    protected abstract void ReleaseCallbacks();
}

/// <summary>A tween of one value type.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    private readonly Func<T, T, float, T> _lerp;

    public T StartValue { get; }
    public T EndValue { get; }
    public T Value { get; private set; }
    /// <summary>Runs every step with the current value. An exception is logged and the tween goes on.</summary>
    public Action<T>? OnUpdate { get; set; }

    internal Tweener(T start, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        StartValue = start;
        EndValue = end;
        Value = start;
        _lerp = lerp;
    }

    public Tweener<T> SetOnUpdate(Action<T>? step) { OnUpdate = step; return this; }

    protected override void ApplyProgress(float p)
    {
        Value = _lerp(StartValue, EndValue, p);
        var step = OnUpdate;
        if (step is null) return;
        try { step(Value); }
        catch (Exception ex) { Log.Exception(ex, "tween step"); }
    }

    protected override void ReleaseCallbacks() => OnUpdate = null;
}

/// <summary>Makes tweens and kills them by target.</summary>
public static class Tween
{
    /// <summary>The ease of a tween made without one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static readonly Func<float, float, float, float> LerpF = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector4, Vector4, float, Vector4> LerpV4 = static (a, b, t) => a + (b - a) * t;

    public static Tweener<float> To(float start, float end, float duration, Action<float>? step = null)
        => Add(new Tweener<float>(start, end, duration, LerpF) { OnUpdate = step });

    public static Tweener<Vector2> To(Vector2 start, Vector2 end, float duration, Action<Vector2>? step = null)
        => Add(new Tweener<Vector2>(start, end, duration, LerpV2) { OnUpdate = step });

    public static Tweener<Vector3> To(Vector3 start, Vector3 end, float duration, Action<Vector3>? step = null)
        => Add(new Tweener<Vector3>(start, end, duration, LerpV3) { OnUpdate = step });

    /// <summary>A colour tween (r, g, b, a as 0..1 floats).</summary>
    public static Tweener<Vector4> ToColor(Vector4 start, Vector4 end, float duration, Action<Vector4>? step = null)
        => Add(new Tweener<Vector4>(start, end, duration, LerpV4) { OnUpdate = step });

    private static Tweener<T> Add<T>(Tweener<T> t) where T : struct
    {
        World.Require().GetSystem<TweenManager>().Add(t);
        return t;
    }

    /// <summary>Kills every running tween of the target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
        => World.Current is { } w ? w.GetSystem<TweenManager>().KillTarget(target, complete) : 0;

    public static bool IsTweening(object target)
        => World.Current is { } w && w.GetSystem<TweenManager>().HasTarget(target);

    public static int RunningCount => World.Current is { } w ? w.GetSystem<TweenManager>().Count : 0;
}

/// <summary>The tweens of one world, stepped in the animator phase of every frame.</summary>
public sealed class TweenManager : WorldSystem
{
    private readonly List<Tweener> _tweens = [];
    private readonly List<Tweener> _added = [];

    public override FramePhase? Phase => FramePhase.Animators;
    public override int Order => -100;

    protected internal override void Run() => Tick();

    public int Count => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    internal void Add(Tweener t)
    {
        t.manager = this;
        t.createdFrame = World.Clock.FrameCount;
        _added.Add(t);
    }

    private void Tick()
    {
        int frame = World.Clock.FrameCount;
        for (int i = _added.Count - 1; i >= 0; i--)
        {
            if (_added[i].createdFrame < frame || !_added[i].IsActive)
            {
                if (_added[i].IsActive) _tweens.Add(_added[i]);
                _added.RemoveAt(i);
            }
        }
        float scaled = World.Clock.DeltaTime, unscaled = World.Clock.UnscaledDeltaTime;
        // index loop: steps may add tweens (into _added) or kill any tween
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
            catch (Exception ex) { Log.Exception(ex, "tween"); }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.Concat(_added).ToArray())
        {
            if (t.IsActive && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    internal bool HasTarget(object target) => _tweens.Concat(_added).Any(t => t.IsActive && Equals(t.Target, target));
}
