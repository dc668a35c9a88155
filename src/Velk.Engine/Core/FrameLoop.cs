using System.Diagnostics;

namespace Velk.Engine.Core;

/// <summary>Where a frame loop's time steps come from.</summary>
public interface IFrameClock
{
    /// <summary>
    /// Whether <see cref="NextStep"/> is exact (a stepped clock). A real-time reading is not: the
    /// loop replaces the first one, and any that is not positive, with one target frame.
    /// </summary>
    bool IsExact { get; }

    /// <summary>Seconds the coming frame advances.</summary>
    float NextStep();

    /// <summary>Runs after every frame (a clock that keeps real time waits here for the next frame).</summary>
    void AfterFrame();
}

/// <summary>Fixed steps the caller chooses; optionally paced so that the steps keep up with real time.</summary>
public sealed class SteppedClock(float step = 1f / 60f, bool paceToRealTime = false) : IFrameClock
{
    private readonly Stopwatch _since = new();
    private double _stepped;

    public float Step { get; set; } = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));
    public bool IsExact => true;

    public float NextStep() => Step;

    public void AfterFrame()
    {
        if (!paceToRealTime) return;
        if (!_since.IsRunning) _since.Start();
        _stepped += Step;
        var ahead = _stepped - _since.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}

/// <summary>Real time: each step is the time the last frame took (from <paramref name="measure"/> or a stopwatch).</summary>
public sealed class RealTimeClock(Func<float>? measure = null) : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public bool IsExact => false;

    public float NextStep()
    {
        if (measure is not null) return measure();
        var s = (float)_watch.Elapsed.TotalSeconds;
        _watch.Restart();
        return s;
    }

    public void AfterFrame() { }
}

/// <summary>
/// Drives a world frame by frame: every host (headless tests, the headless desktop run, the
/// window) runs through this loop, so the first step, the frame budget and quitting follow one
/// rule. The last frame of a budget (or the frame in which the window asked to close) requests
/// quitting before it runs, so that frame ends with the quit notices; <see cref="IsLastFrame"/>
/// is true during it. Begin/end-draw hooks run around the world's render phase.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly World _world;
    private readonly IFrameClock _clock;
    private readonly Action? _beginDraw, _endDraw;

    public FrameLoop(World world, IFrameClock clock, Action? beginDraw = null, Action? endDraw = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _beginDraw = beginDraw;
        _endDraw = endDraw;
        if (beginDraw is not null) world.BeginDraw = beginDraw;
        if (endDraw is not null) world.EndDraw = endDraw;
    }

    public World World => _world;
    public IFrameClock Clock => _clock;

    /// <summary>Frames to run before quitting; null runs until the world quits.</summary>
    public int? FrameBudget { get; init; }

    /// <summary>Asked before every frame; true (a closed window) makes that frame the last.</summary>
    public Func<bool>? ShouldClose { get; init; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Whether the frame now running is the last one (its budget spent, or closing).</summary>
    public bool IsLastFrame { get; private set; }

    /// <summary>The step of the coming frame: exact from a stepped clock; one target frame for a real-time clock's first or unusable reading.</summary>
    private float NextStep()
    {
        float dt = _clock.NextStep();
        if (!_clock.IsExact && (FramesRun == 0 || !(dt > 0))) dt = 1f / Math.Max(1, _world.App.TargetFrameRate);
        return dt;
    }

    /// <summary>Runs one frame (of <paramref name="step"/> seconds when given, else the clock's); false once the world has quit.</summary>
    public bool Step(float? step = null)
    {
        if (_world.HasQuit) return false;
        bool closing = false;
        if (ShouldClose is { } close)
        {
            try { closing = close(); }
            catch (Exception ex) { Log.Exception(ex, "window close check"); }
        }
        IsLastFrame = closing || (FrameBudget is { } n && FramesRun + 1 >= n);
        if (IsLastFrame) _world.RequestQuit();
        float dt = step ?? NextStep();
        _world.Frame(dt);
        FramesRun++;
        _clock.AfterFrame();
        return !_world.HasQuit;
    }

    /// <summary>Runs frames until the world quits (or the budget is spent).</summary>
    public void Run()
    {
        while (Step()) { }
    }

    /// <summary>Takes the draw hooks off the world.</summary>
    public void Dispose()
    {
        if (_beginDraw is not null && _world.BeginDraw == _beginDraw) _world.BeginDraw = null;
        if (_endDraw is not null && _world.EndDraw == _endDraw) _world.EndDraw = null;
    }
}
