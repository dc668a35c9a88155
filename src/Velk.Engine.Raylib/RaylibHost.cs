using System.Numerics;
using Raylib_cs;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Raylib.Audio;

namespace Velk.Engine.Raylib;

/// <summary>A drawing pass the window host plugs into the world's render phase.</summary>
public interface IRaylibRenderPass
{
    /// <summary>Position in the render phase: 0 the 3D pass, 100 the UI pass.</summary>
    int Order { get; }
    void Draw(World world);
}

public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Velk";
    public int DesignWidth { get; set; } = 750;
    public int DesignHeight { get; set; } = 1334;
    /// <summary>Frames to run before quitting; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; set; }
    /// <summary>Saves the last frame as PNG before quitting.</summary>
    public string? ScreenshotPath { get; set; }
    public Color Background { get; set; } = new(24, 28, 38, 255);
    /// <summary>The drawing passes, each made once per run (after the window opened) and run in the render phase by its order.</summary>
    public IList<Func<IRaylibRenderPass>> Passes { get; init; } = [];
    /// <summary>
    /// Opens the sound device once the window is open. When it answers null or throws, the world
    /// keeps its null device and one warning says why.
    /// </summary>
    public Func<IAudioDevice?> OpenAudio { get; set; } = RaylibHost.OpenRaylibAudio;
}

/// <summary>The drawing passes the engine ships.</summary>
public static class RaylibPasses
{
    /// <summary>The 3D scene, the sprites, the UI through the stage camera, then the stage camera's image effects over all of it.</summary>
    public static List<Func<IRaylibRenderPass>> Standard() =>
    [
        static () => new Rendering.SceneRenderPass(),
        static () => new UI.SpriteRenderPass(),
        static () => new UI.UIRenderPass(),
        static () => new Rendering.StageEffectsPass(),
    ];
}

/// <summary>Opens the window and drives the frame loop in real time, drawing through Raylib.</summary>
public sealed class RaylibHost
{
    private readonly RaylibHostOptions _options;
    private readonly RaylibInputSource _input = new();

    public RaylibHost(RaylibHostOptions options) => _options = options;

    /// <summary>VELK_AUDIO=off keeps the null device even with a window.</summary>
    public static bool AudioSwitchedOff => string.Equals(Environment.GetEnvironmentVariable("VELK_AUDIO"), "off", StringComparison.OrdinalIgnoreCase);

    internal static IAudioDevice? OpenRaylibAudio()
        => RaylibAudioDevice.TryOpen(out var error) ?? throw new InvalidOperationException(error ?? "no audio device");

    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the world until it quits, the window closes or the frame budget is spent.</summary>
    public void Run(World world)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var (w, h) = InitialSize();
        Raylib_cs.Raylib.InitWindow(w, h, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(1, world.App.TargetFrameRate));
        world.InputSource = _input;
        var memoryClipboard = world.Clipboard;
        world.Clipboard = new RaylibClipboard();
        var audio = OpenAudio(world);

        var passes = _options.Passes.Select(f => f()).OrderBy(p => p.Order).ToList();
        var handlers = passes.Select(p => (Action)(() => p.Draw(world))).ToList();
        for (int i = 0; i < passes.Count; i++) world.AddPhaseHandler(FramePhase.Render, handlers[i], passes[i].Order);

        FrameLoop? loop = null;
        void Begin()
        {
            ApplyDisplay(world);
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(_options.Background);
        }
        void End()
        {
            if (loop!.IsLastFrame && _options.ScreenshotPath is { } path) Capture(path);
            Raylib_cs.Raylib.EndDrawing();
        }
        loop = new FrameLoop(world, new RealTimeClock(Raylib_cs.Raylib.GetFrameTime), Begin, End)
        {
            FrameBudget = _options.Frames,
            ShouldClose = () => Raylib_cs.Raylib.WindowShouldClose(),
        };
        try
        {
            loop.Run();
        }
        finally
        {
            loop.Dispose();
            foreach (var handler in handlers) world.RemovePhaseHandler(FramePhase.Render, handler);
            foreach (var p in passes) (p as IDisposable)?.Dispose();
            world.Clipboard = memoryClipboard;
            if (audio is not null)
            {
                world.GetSystem<AudioSystem>().UseDevice(null);
                try { audio.Dispose(); }
                catch (Exception ex) { Log.Exception(ex, "closing the audio device"); }
            }
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>Applies a window size or mode the scripts asked for and reports the window and display back.</summary>
    private static void ApplyDisplay(World world)
    {
        var d = world.Display;
        try
        {
            var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) { d.DisplayWidth = mw; d.DisplayHeight = mh; }
            if (d.TakePending() is { } p)
            {
                var full = Raylib_cs.Raylib.IsWindowFullscreen();
                if (p.FullScreen && !full)
                {
                    Raylib_cs.Raylib.SetWindowSize(p.Width, p.Height);
                    Raylib_cs.Raylib.ToggleFullscreen();
                }
                else if (!p.FullScreen && full)
                {
                    Raylib_cs.Raylib.ToggleFullscreen();
                    Raylib_cs.Raylib.SetWindowSize(p.Width, p.Height);
                }
                else Raylib_cs.Raylib.SetWindowSize(p.Width, p.Height);
            }
            d.FullScreen = Raylib_cs.Raylib.IsWindowFullscreen();
        }
        catch (Exception ex) { Log.Exception(ex, "changing the window mode"); }
    }

    /// <summary>The window's sound device, or null when the world stays on its null device.</summary>
    private IAudioDevice? OpenAudio(World world)
    {
        if (AudioSwitchedOff)
        {
            Log.Info("audio: switched off (VELK_AUDIO=off), sounds play on the null device");
            return null;
        }
        IAudioDevice? device = null;
        string? why = null;
        try { device = _options.OpenAudio(); }
        catch (Exception ex) { why = ex.Message; }
        if (device is null)
        {
            Log.Warning($"audio: no sound device ({why ?? "none opened"}), sounds play on the null device");
            return null;
        }
        world.GetSystem<AudioSystem>().UseDevice(device);
        return device;
    }

    private (int, int) InitialSize()
    {
        int dw = _options.DesignWidth, dh = _options.DesignHeight;
        int screenH = 0;
        try
        {
            // before the window exists the monitor size may be unknown; 900 px of height fits most screens
            screenH = Raylib_cs.Raylib.GetMonitorHeight(0);
        }
        catch { /* no monitor information */ }
        int maxH = screenH > 200 ? (int)(screenH * 0.85f) : 900;
        float scale = Math.Min(1f, maxH / (float)dh);
        return (Math.Max(1, (int)(dw * scale)), Math.Max(1, (int)(dh * scale)));
    }

    private static unsafe void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib_cs.Raylib.ExportImage(img, path);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}

/// <summary>The window's clipboard (the window must be open).</summary>
internal sealed class RaylibClipboard : Velk.Engine.Platform.IClipboard
{
    public string Text
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        // raylib takes a C string: a NUL would cut it short anyway
        set => Raylib_cs.Raylib.SetClipboardText((value ?? "").Replace("\0", ""));
    }
}

/// <summary>Keys, mouse (as touch 0) and typed text from the window.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode k, KeyboardKey r)[] Keys = BuildKeys();
    private readonly HashSet<KeyboardKey> _pressed = [];
    private bool _touching;
    private Vector2 _last;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }

    public void Poll(InputState state)
    {
        // a key pressed and released between two frames still counts as down for one frame, so a short tap
        // is never lost: the window's queue of pressed keys holds it even when the key is already up again
        _pressed.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0 && _pressed.Count < 64; k = Raylib_cs.Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        foreach (var (k, r) in Keys) state.SetKey(k, Raylib_cs.Raylib.IsKeyDown(r) || _pressed.Contains(r));
        for (int b = 0; b < 3; b++) state.SetMouseButton(b, Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b));
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        state.ScreenWidth = w;
        state.ScreenHeight = h;
        var m = Raylib_cs.Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y); // engine screen space: origin bottom left
        state.MousePosition = pos;
        state.MouseWheel = Raylib_cs.Raylib.GetMouseWheelMove();
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        state.TypedText = typed.ToString();

        state.Touches.Clear();
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_touching) state.Touches.Add(new Touch(0, TouchPhase.Began, pos, Vector2.Zero) { FromMouse = true });
        else if (down) state.Touches.Add(new Touch(0, pos == _last ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - _last) { FromMouse = true });
        else if (_touching) state.Touches.Add(new Touch(0, TouchPhase.Ended, pos, pos - _last) { FromMouse = true });
        _touching = down;
        _last = pos;
    }
}
