/*
 * Checks how tweens call their step and completion functions and, above all, when they release
 * them. FakeFunction records its calls and counts its disposals, while the host of a ClientWorld
 * advances time in fixed frames. The rule under test is ownership: a function handed to TweenUtils
 * is disposed exactly once, whether the tween completes, is killed, had already ended or was null.
 */
using System.Numerics;
using Velk.Client.Core.UI;
using Velk.Engine.Tweens;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class TweenUtilsTests : IDisposable
{
    private readonly ClientWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static float F(object?[] args) => (float)args[0]!;

    [Fact]
    public void TweenFloat_is_linear_completes_and_releases_its_function()
    {
        var step = new FakeFunction();
        var t = TweenUtils.TweenFloat(0, 4, 1, step);
        _w.Host.Run(4, 0.25f);
        // Four frames of 0.25 s cover the whole second, so the values are 4 * 0.25, 4 * 0.5 and so
        // on. The start value 0 is not sent, and the end value is.
        Assert.Equal([1f, 2f, 3f, 4f], step.Calls.Select(F));
        Assert.Equal(1, step.Disposes);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_killed_tween_stops_calling_and_releases_its_step_and_completion()
    {
        var step = new FakeFunction();
        var done = new FakeFunction();
        var t = TweenUtils.TweenFloat(0, 1, 1, step);
        TweenUtils.OnComplete(t, done);
        _w.Host.Run(2, 0.25f);
        TweenUtils.Kill(t);
        int n = step.Calls.Count;
        // Six more frames would carry the tween past its 1 s, so a kill that failed to hold would
        // show up as extra step calls or a completion.
        _w.Host.Run(6, 0.25f);
        Assert.Equal(n, step.Calls.Count);
        Assert.Empty(done.Calls);
        Assert.Equal((1, 1), (step.Disposes, done.Disposes));

        // killed from inside its own step
        var inner = new FakeFunction();
        // Declared before the lambda that captures it and assigned once the tween exists. The step
        // first runs in a later frame, when the variable is already set.
        Tweener? self = null;
        inner.Body = _ => TweenUtils.Kill(self);
        self = TweenUtils.TweenVector2(Vector2.Zero, Vector2.One, 1, inner);
        _w.Host.Run(4, 0.25f);
        Assert.Single(inner.Calls);
        Assert.Equal(1, inner.Disposes);
    }

    [Fact]
    public void Completion_calls_the_function_once_with_self_then_releases_it()
    {
        var step = new FakeFunction();
        var done = new FakeFunction();
        var t = TweenUtils.TweenVector3(Vector3.Zero, Vector3.One, 0.5f, step);
        var self = new object();
        TweenUtils.OnComplete(t, done, self);
        TweenUtils.SetDelay(t, 0.25f);
        TweenUtils.SetEase(t, 1);
        // Frame 1 uses up the delay and steps at the start value; frames 2 and 3 cover the 0.5 s.
        // The three frames left over would expose a second completion call.
        _w.Host.Run(6, 0.25f);
        Assert.Same(self, Assert.Single(done.Calls)[0]);
        Assert.Equal(Vector3.One, (Vector3)step.Calls[^1][0]!);
        Assert.Equal(Vector3.Zero, (Vector3)step.Calls[0][0]!); // the delay ended exactly on a frame: first step at the start value
        Assert.Equal((1, 1), (step.Disposes, done.Disposes));
        Assert.Equal(Ease.Linear, t.Ease);
        // A number that stands for no ease falls back to the default, even on a tween that has
        // completed.
        TweenUtils.SetEase(t, 12345);
        Assert.Equal(Tween.DefaultEase, t.Ease);
    }

    [Fact]
    public void Endless_yoyo_loops_go_back_and_forth_until_killed()
    {
        var step = new FakeFunction();
        var t = TweenUtils.TweenFloat(0, 1, 0.5f, step);
        TweenUtils.SetLoops(t, -1, true);
        TweenUtils.SetTarget(t, "hud");
        // 20 frames of 0.125 s make 2.5 s, or five legs of 0.5 s. The value reaches 1 at 0.5, 1.5
        // and 2.5 s and returns to 0 at 1 and 2 s, which gives the two visits to both ends asked
        // for below.
        _w.Host.Run(20, 0.125f);
        var v = step.Calls.Select(F).ToList();
        Assert.True(v.Count(x => x > 0.99f) >= 2 && v.Count(x => x < 0.01f) >= 2);
        Assert.True(t.IsActive);
        // Killing by target returns the number of tweens killed and releases the step just as
        // TweenUtils.Kill does.
        Assert.Equal(1, Tween.Kill("hud"));
        Assert.Equal(1, step.Disposes);

        var r = TweenUtils.TweenFloat(0, 1, 0.5f, new FakeFunction());
        TweenUtils.SetLoops(r, 3);
        Assert.Equal((3, LoopType.Restart), (r.Loops, r.LoopType));
    }

    [Fact]
    public void The_host_overload_runs_its_actions()
    {
        var seen = new List<Vector3>();
        bool done = false;
        TweenUtils.TweenVector3(Vector3.Zero, new Vector3(2, 0, 0), 0.5f, seen.Add, () => done = true);
        _w.Host.Run(3, 0.25f);
        Assert.True(done);
        Assert.Equal(new Vector3(2, 0, 0), seen[^1]);
        // null functions and tweens are harmless
        TweenUtils.TweenVector3(Vector3.Zero, Vector3.One, 0.1f, null, null);
        TweenUtils.Kill(null);
        TweenUtils.SetLoops(null, 2, true);
        // With no tween to attach to, the function is still taken over and has to be disposed at
        // once.
        var f = new FakeFunction();
        TweenUtils.OnComplete(null, f);
        Assert.Equal(1, f.Disposes);
        _w.Host.Run(2, 0.25f);
    }
    [Fact]
    public void A_completion_given_to_a_tween_that_already_ended_is_released_at_once()
    {
        var killed = TweenUtils.TweenFloat(0, 1, 1, null);
        TweenUtils.Kill(killed);
        var completed = TweenUtils.TweenFloat(0, 1, 0.25f, null);
        _w.Host.Run(2, 0.25f);
        Assert.True(completed.IsComplete);
        // Both ways of ending are tried, with and without a self argument: the function comes too
        // late to be called, so it is released straight away.
        foreach (var t in new[] { killed, completed })
        {
            var done = new FakeFunction();
            var withSelf = new FakeFunction();
            TweenUtils.OnComplete(t, done);
            TweenUtils.OnComplete(t, withSelf, new object());
            _w.Host.Run(2, 0.25f);
            Assert.Empty(done.Calls);
            Assert.Empty(withSelf.Calls);
            Assert.Equal((1, 1), (done.Disposes, withSelf.Disposes));
        }
    }
}
