/*
 * Tests FrameLoop, which steps a world by the readings of a frame clock until a frame budget or a
 * close request ends it, and separately checks that steady frames allocate nothing. The loop tests
 * feed it a stepped or scripted clock, so step lengths and frame counts are exact. The allocation
 * test steps the host directly: it sets everything up, warms up, and then measures.
 */
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class QuitWatcher : Behaviour
    {
        public readonly List<int> QuitFrames = [];
        protected internal override void OnApplicationQuit() => QuitFrames.Add(Time.FrameCount);
    }

    private sealed class FakeClock(params float[] readings) : IFrameClock
    {
        private int _i;
        public bool IsExact => false;
        /// <summary>
        /// Returns the readings in order and repeats the last one once they run out.
        /// </summary>
        public float NextStep() => readings[Math.Min(_i++, readings.Length - 1)];
        public void AfterFrame() { }
    }

    [Fact]
    public void A_frame_budget_runs_exactly_that_many_frames_and_the_last_one_ends_with_the_quit_notice()
    {
        var watcher = new GameObject("w").AddComponent<QuitWatcher>();
        var lastSeen = new List<bool>();
        // Declared before it is built because the endDraw callback captures it; the callback first
        // runs inside Run, when the variable is set.
        FrameLoop loop = null!;
        loop = new FrameLoop(_host.World, new SteppedClock(0.05f), endDraw: () => lastSeen.Add(loop.IsLastFrame)) { FrameBudget = 3 };
        loop.Run();
        Assert.Equal(3, loop.FramesRun);
        Assert.True(_host.World.HasQuit);
        // The notice arrives once, during frame 3, so quitting takes no additional frame.
        Assert.Equal([3], watcher.QuitFrames);
        Assert.Equal([false, false, true], lastSeen);
        Assert.Equal(0.15, _host.World.Clock.UnscaledTime, 5);
        // A finished loop refuses further steps, and Dispose then takes its EndDraw callback off
        // the world.
        Assert.False(loop.Step());
        loop.Dispose();
        Assert.Null(_host.World.EndDraw);
    }

    [Fact]
    public void A_real_time_clock_starts_with_one_target_frame_and_replaces_unusable_readings()
    {
        // 50 frames a second make the substitute step 1 / 50 = 0.02 s. It replaces the first
        // reading whatever its value (3 s here), and later the 0 and the -1, while 0.01 and 0.03
        // pass unchanged.
        _host.World.App.TargetFrameRate = 50;
        using var loop = new FrameLoop(_host.World, new FakeClock(3f, 0.01f, 0f, -1f, 0.03f));
        var steps = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            double before = _host.World.Clock.UnscaledTime;
            loop.Step();
            // Rounded because differences between accumulated times carry floating-point error.
            steps.Add(Math.Round(_host.World.Clock.UnscaledTime - before, 5));
        }
        Assert.Equal([0.02, 0.01, 0.02, 0.02, 0.03], steps);
    }

    [Fact]
    public void A_close_request_makes_the_coming_frame_the_last()
    {
        bool close = false;
        using var loop = new FrameLoop(_host.World, new SteppedClock()) { ShouldClose = () => close };
        Assert.True(loop.Step());
        close = true;
        // False means that no frame follows, not that none ran: the frame in which the request is
        // seen still counts, hence 2.
        Assert.False(loop.Step());
        Assert.Equal(2, loop.FramesRun);
        Assert.True(_host.World.App.IsQuitting);
    }
}

public sealed class FrameAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Spinner : Behaviour
    {
        public float Acc;
        protected internal override void Update() => Acc += Time.DeltaTime;
        protected internal override void FixedUpdate() => Acc += Time.DeltaTime;
        protected internal override void LateUpdate() => Acc -= Time.DeltaTime;
    }

    /// <summary>
    /// Never completes, so the world keeps advancing it throughout the measured frames.
    /// </summary>
    private sealed class Pending : AsyncOperation
    {
        protected internal override void Advance() { }
    }

    [Fact]
    public void A_steady_frame_with_handlers_in_every_phase_allocates_nothing()
    {
        int calls = 0;
        foreach (var phase in Enum.GetValues<FramePhase>()) _host.World.AddPhaseHandler(phase, () => calls++);
        for (int i = 0; i < 50; i++) new GameObject("s" + i).AddComponent<Spinner>();
        // Touching the stage creates it before measuring, so its setup is not counted.
        _ = Velk.Engine.UI.UIStage.Inst;
        _host.World.StartOperation(new Pending());
        // The warm-up lets first-use allocations happen before the counter is read.
        _host.Run(5, 0.021f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Run(20, 0.021f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the handlers really ran; otherwise zero allocation would prove nothing. The
        // count includes the 5 warm-up frames.
        Assert.True(calls > 20 * 5);
        Assert.Equal(0, allocated);
    }
}
