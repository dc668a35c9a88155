/*
 * Checks everything that runs over time: timed calls, coroutines, the scaled and unscaled clocks,
 * the main thread queue and asynchronous operations. Time moves only through _host.Step and
 * _host.Run, so a test sets the frame count and length and can work out exactly what must have
 * happened. Ticker serves both the timed calls, which raise Ticks, and the coroutine tests, which
 * read the order of its segments from Trace.
 */
using System.Collections;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class TimingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    internal sealed class Ticker : Behaviour
    {
        public int Ticks;
        public readonly List<string> Trace = [];
        public void Tick() => Ticks++;

        /// <summary>
        /// Passes through each kind of wait in turn: a frame, a time span, a nested routine and the
        /// end of the frame. Each Trace entry marks the segment that has just been reached.
        /// </summary>
        public IEnumerator Steps()
        {
            Trace.Add("first");
            yield return null;
            Trace.Add("next-frame");
            yield return new WaitForSeconds(1f);
            Trace.Add("after-1s");
            yield return Nested();
            Trace.Add("after-nested");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("end-of-frame");
        }

        private IEnumerator Nested()
        {
            Trace.Add("nested");
            // No timed call runs in the routine tests, so this wait ends only when the test itself
            // sets Ticks to 100.
            yield return new WaitUntil(() => Ticks >= 100);
            Trace.Add("nested-done");
        }
    }

    [Fact]
    public void Timed_calls_keep_running_while_inactive_and_stop_with_their_component()
    {
        var go = new GameObject("t");
        var t = go.AddComponent<Ticker>();
        t.InvokeRepeating("Tick", 0.5f, 1f);
        t.InvokeRepeating("Tick", 0.5f, 1f); // started twice runs twice
        Assert.True(t.IsInvoking("Tick"));
        go.SetActive(false);
        _host.Run(31, 0.1f); // 3.1 s: due at 0.5, 1.5, 2.5
        // Two registrations times three due times make 6, although the object was inactive
        // throughout.
        Assert.Equal(6, t.Ticks);
        // Destroys only the component, not its object, and that alone must end both series.
        GameObject.Destroy(t);
        _host.Run(20, 0.1f);
        Assert.Equal(6, t.Ticks);
        Assert.False(t.IsInvoking("Tick"));
    }

    [Fact]
    public void Invoke_once_and_cancel_by_name()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke("Tick", 0.2f);
        t.InvokeRepeating("Tick", 0f, 0.1f);
        // Removes the single call and the repeating one together, since both carry the same name.
        // The zero delay of the latter does not make it run inside InvokeRepeating, so Ticks stays
        // 0.
        t.CancelInvoke("Tick");
        _host.Run(10, 0.1f);
        Assert.Equal(0, t.Ticks);
        t.Invoke("Tick", 0.2f);
        _host.Run(10, 0.1f);
        Assert.Equal(1, t.Ticks);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Routine_first_segment_is_synchronous_and_waits_resume_in_order()
    {
        var t = new GameObject("r").AddComponent<Ticker>();
        var r = t.StartCoroutine(t.Steps());
        Assert.Equal(["first"], t.Trace);
        _host.Step(0.1f);
        Assert.Equal(["first", "next-frame"], t.Trace);
        _host.Run(9, 0.1f); // 0.9 s of the second
        // The wait began in the first frame, so nine frames of 0.1 s are still short of 1 s. Two
        // more go clearly past it, which leaves room for float rounding.
        Assert.Equal(2, t.Trace.Count);
        _host.Run(2, 0.1f);
        Assert.Equal(["first", "next-frame", "after-1s", "nested"], t.Trace);
        t.Ticks = 100;
        _host.Step(0.1f);
        // A single frame carries the routine from the nested wait to its end: the outer routine
        // goes on as soon as the nested one finishes, and the end of that same frame is still
        // ahead.
        Assert.Equal(["first", "next-frame", "after-1s", "nested", "nested-done", "after-nested", "end-of-frame"], t.Trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        var t = new GameObject("r").AddComponent<Ticker>();
        var r = t.StartCoroutine(t.Steps());
        t.GameObject.SetActive(false);
        // Deactivation ends the routine at once, and activating the object again does not resume
        // it. Timed calls differ, as they go on while the object is inactive.
        Assert.True(r.IsDone);
        t.GameObject.SetActive(true);
        _host.Run(30, 0.1f);
        Assert.Equal(["first"], t.Trace);
    }

    [Fact]
    public void Scaled_and_unscaled_clocks_and_fixed_steps()
    {
        Time.TimeScale = 0.5f;
        _host.Run(10, 0.1f);
        // Ten frames of 0.1 s at half speed give 0.5 s of game time, while the unscaled clock
        // shows the full 1.0 s.
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1.0f, Time.UnscaledTime, 3);
        Assert.Equal(0.5f, Time.FixedTime, 2);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_in_the_next_frame()
    {
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // Each thread only posts. The adds run later inside Step, one after another, so the
            // plain list needs no lock.
            for (int k = 0; k < 100; k++) _host.World.MainQueue.Post(() => seen.Add(i));
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(400, seen.Count);
    }

    private sealed class OpForTest : AsyncOperation
    {
        public int Steps;
        /// <summary>
        /// Progress goes 1/3, 2/3, 1, and the third call finishes the operation.
        /// </summary>
        protected internal override void Advance() { Progress = ++Steps / 3f; if (Steps == 3) Finish(); }
    }

    [Fact]
    public void Async_operations_never_advance_inside_the_creating_call()
    {
        var op = new OpForTest();
        _host.World.StartOperation(op);
        Assert.Equal(0, op.Steps);
        bool completed = false;
        // Subscribing after StartOperation is still in time, because the first Advance comes with
        // the next frame at the earliest.
        op.Completed += _ => completed = true;
        _host.Run(3);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
    }
}
