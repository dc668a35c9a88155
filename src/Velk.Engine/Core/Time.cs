namespace Velk.Engine.Core;

/// <summary>The frame clocks of the current world.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    private static Clock C => World.Current?.Clock ?? Clock.Empty;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => C.ReportedDelta;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float GameTime => (float)C.Time;
    public static double GameTimeAsDouble => C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float FixedTime => (float)C.FixedTime;
    public static int FrameCount => C.FrameCount;
    public static float RealtimeSinceStartup => (float)C.UnscaledTime;

    public static float TimeScale
    {
        get => C.TimeScale;
        set { if (World.Current is { } w) w.Clock.TimeScale = Math.Max(0f, value); }
    }
}

public sealed class Clock
{
    internal static readonly Clock Empty = new();

    private float _deltaTime;

    public float DeltaTime
    {
        get => _deltaTime;
        internal set
        {
            _deltaTime = value;
            if (!InFixedStep) ReportedDelta = value;
        }
    }

    /// <summary>What <see cref="Time.DeltaTime"/> reads: the frame's scaled step, or the fixed step inside fixed updates.</summary>
    internal float ReportedDelta;

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        ReportedDelta = Core.Time.FixedDeltaTime;
    }

    internal void LeaveFixedStep()
    {
        InFixedStep = false;
        ReportedDelta = _deltaTime;
    }

    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    internal bool InFixedStep { get; private set; }
    internal double FixedAccumulator;
}
