/*
 * Runs tweens on a headless host whose frames have chosen lengths, so the values after each frame
 * can be worked out by hand. Tweens are created through the static Tween entry points, advance
 * when the host steps, and report through a setter callback, OnComplete and OnEnd. OnEnd also
 * fires when a tween is killed, OnComplete only when it finishes, and the tests count both to tell
 * these endings apart.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Tweens;

namespace Velk.Engine.Tests.Tweens;

/// <summary>Tweens on a stepped clock: a tween made in a frame takes its first step in the next one.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_linear_tween_steps_with_the_game_clock_waits_its_delay_and_completes_once()
    {
        var values = new List<float>();
        int completes = 0, ends = 0;
        var t = Tween.To(0f, 10f, 1f, values.Add).SetEase(Ease.Linear).SetDelay(0.5f);
        t.OnComplete = () => completes++;
        t.OnEnd = () => ends++;
        _host.Run(1, 0.25f);
        Assert.Empty(values); // still in its delay
        _host.Run(4, 0.25f);
        // The delay is used up at 0.5 s, which gives the first value, 0. Each further 0.25 s of
        // the one-second tween adds 2.5.
        Assert.Equal([0f, 2.5f, 5f, 7.5f], values);
        _host.Run(3, 0.25f);
        Assert.Equal(10f, values[^1]);
        // The first of these three frames reaches 10 and ends the tween. The other two must add no
        // values and no callbacks.
        Assert.Equal(5, values.Count);
        Assert.Equal((1, 1), (completes, ends));
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tween.RunningCount);

        // time scale slows game-time tweens, not unscaled ones
        var scaled = Tween.To(0f, 1f, 1f).SetEase(Ease.Linear);
        var unscaled = Tween.To(0f, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale(true);
        _host.Step(0.1f);
        Time.TimeScale = 0.5f;
        _host.Step(0.3f);
        Time.TimeScale = 1f;
        // The scaled tween has run 0.1 + 0.3 × 0.5 = 0.25 s, the unscaled one 0.1 + 0.3 = 0.4 s.
        // With a linear ease over one second, the value equals the elapsed time.
        Assert.Equal(0.25f, ((Tweener<float>)scaled).Value, 3);
        Assert.Equal(0.4f, ((Tweener<float>)unscaled).Value, 3);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void Eases_by_their_script_numbers(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 3);
        // Scripts pass eases as numbers, so the numeric value is part of the contract.
        Assert.Equal(1, (int)Ease.Linear);
        // An unknown number uses the default ease instead of failing.
        Assert.Equal(EaseFunctions.Evaluate(Tween.DefaultEase, 0.3f), EaseFunctions.Evaluate((Ease)999, 0.3f));
    }

    [Fact]
    public void Yoyo_loops_run_forward_then_backward_and_endless_loops_run_until_killed()
    {
        var v = new List<float>();
        var t = Tween.To(0f, 1f, 0.5f, v.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.Run(5, 0.25f);
        // Each play lasts two frames. The fifth frame shows that the tween is over and is left out
        // of the comparison.
        Assert.Equal([0.5f, 1f, 0.5f, 0f], v.Take(4).Select(x => MathF.Round(x, 3)));
        Assert.True(t.IsComplete); // two plays: forward and back, ends at the start value

        v.Clear();
        var forever = Tween.To(0f, 1f, 0.5f, v.Add).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Forty frames of 0.125 s make 5 s, or ten plays. The value comes back to the start about
        // once a second, hence at least four values near 0.
        _host.Run(40, 0.125f);
        Assert.True(forever.IsActive);
        Assert.Contains(v, x => x > 0.99f);
        Assert.True(v.Count(x => x < 0.01f) >= 4);
        forever.Kill();
        int n = v.Count;
        _host.Run(4, 0.125f);
        // A killed tween must not call its setter again.
        Assert.Equal(n, v.Count);

        v.Clear();
        Tween.To(0f, 1f, 0.5f, v.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);
        _host.Run(5, 0.25f);
        // The frame that ends the first play already reports the start of the next, so 0 appears
        // where a yoyo shows 1. Only the last play reports its end value.
        Assert.Equal([0.5f, 0f, 0.5f, 1f], v.Take(4).Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void A_tween_killed_from_inside_its_own_step_stops_without_completing_and_others_go_on()
    {
        int steps = 0, completes = 0, ends = 0;
        Tweener? self = null;
        // The lambda can use self because creating the tween does not call the setter. By the
        // first step the variable has been assigned.
        self = Tween.To(0f, 1f, 1f, _ => { if (++steps == 2) self!.Kill(); });
        self.OnComplete = () => completes++;
        self.OnEnd = () => ends++;
        var other = new List<float>();
        // Two value types are made to throw, so that the handling of failing callbacks is checked
        // for both float and vector tweens.
        var failing = Tween.To(0f, 1f, 1f, _ => throw new InvalidOperationException("script error"));
        var v3 = Tween.To(Vector3.Zero, Vector3.One, 1f, _ => throw new InvalidOperationException("v3 error"));
        var col = Tween.ToColor(Vector4.Zero, Vector4.One, 1f, c => other.Add(c.W));
        // The frames add up to 2.5 s, well beyond the one-second duration, so surviving tweens
        // have time to finish.
        _host.Run(10, 0.25f);
        Assert.Equal(2, steps);
        Assert.Equal((0, 1), (completes, ends));
        Assert.True(self.IsKilled);
        Assert.True(failing.IsComplete && v3.IsComplete); // a failing step is logged, the tween goes on
        Assert.Equal(1f, other[^1]);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_of_the_target()
    {
        var target = new object();
        var a = Tween.To(0f, 1f, 1f).SetTarget(target);
        var b = Tween.To(Vector2.Zero, Vector2.One, 1f).SetTarget(target);
        var c = Tween.To(0f, 1f, 1f);
        Assert.True(Tween.IsTweening(target));
        // Kill returns how many tweens it stopped. c has no target and keeps running.
        Assert.Equal(2, Tween.Kill(target));
        Assert.False(Tween.IsTweening(target));
        Assert.True(a.IsKilled && b.IsKilled && c.IsActive);
        bool completed = false;
        var d = Tween.To(0f, 5f, 1f).SetTarget(target);
        d.OnComplete = () => completed = true;
        // Completing on kill jumps to the end value and fires OnComplete at once, although no
        // frame has run since the tween was made.
        Tween.Kill(target, complete: true);
        Assert.True(completed);
        Assert.Equal(5f, ((Tweener<float>)d).Value);
    }
}
