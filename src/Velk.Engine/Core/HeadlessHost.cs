using Velk.Engine.Input;

namespace Velk.Engine.Core;

public sealed class HostOptions
{
    /// <summary>The persistent data folder; a fresh temporary folder when null (removed on dispose).</summary>
    public string? PersistentDataPath { get; set; }
    public string? ShippedContentPath { get; set; }
    public string? BuiltinPath { get; set; }
    public Action<PlatformProfile>? Configure { get; set; }
}

/// <summary>Runs frames with no window, no GPU and no sound, on a clock the caller steps.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempRoot;

    public World World { get; }
    public ScriptedInput Input { get; } = new();

    /// <summary>The loop the host steps (a stepped clock of 1/60 s unless a step is given).</summary>
    public FrameLoop Loop { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        var persistent = options.PersistentDataPath;
        if (persistent is null)
        {
            _tempRoot = Path.Combine(Path.GetTempPath(), "velk-test-" + Guid.NewGuid().ToString("N")[..12]);
            persistent = Path.Combine(_tempRoot, "data");
        }
        Directory.CreateDirectory(persistent);
        var profile = new PlatformProfile
        {
            PersistentDataPath = persistent.TrimEnd('/', '\\'),
            ShippedContentPath = (options.ShippedContentPath ?? Path.Combine(_tempRoot ?? persistent, "shipped")).TrimEnd('/', '\\'),
        };
        if (options.BuiltinPath is not null) profile.BuiltinPath = options.BuiltinPath;
        options.Configure?.Invoke(profile);
        World = new World(profile) { InputSource = Input };
        World.MakeCurrent();
        Loop = new FrameLoop(World, new SteppedClock());
    }

    public void Step(float dt = 1f / 60f) => Loop.Step(dt);

    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !World.HasQuit; i++) Loop.Step(dt);
    }

    /// <summary>Steps until the predicate holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !World.HasQuit; i++)
        {
            if (predicate()) return true;
            Loop.Step(dt);
        }
        return predicate();
    }

    public void Dispose()
    {
        Loop.Dispose();
        World.Dispose();
        if (_tempRoot is not null)
        {
            try { Directory.Delete(_tempRoot, recursive: true); } catch { /* best effort */ }
        }
    }
}
