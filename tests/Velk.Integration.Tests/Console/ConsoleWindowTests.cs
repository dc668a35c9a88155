using Velk.Client.Debuger;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Raylib;
using Velk.Integration.Tests.Support;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Integration.Tests.Debuger;

public sealed class ConsoleWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velk-console-" + Guid.NewGuid().ToString("N")[..10]);

    public ConsoleWindowTests() => DevConsole.ResetForTests();

    public void Dispose()
    {
        DevConsole.ResetForTests();
        try { Directory.Delete(_data, true); } catch { /* best effort */ }
    }

    /// <summary>Holds the toggle key down in the window's input state on the given frames; the next poll
    /// reads the real (released) key, so the console sees a release as from the keyboard.</summary>
    private sealed class KeyDriver : Behaviour
    {
        public int[] PressOn = [];
        public readonly List<(int Frame, bool Open)> Seen = [];

        protected override void Update()
        {
            if (DevConsole.Existing is { } c) Seen.Add((Time.FrameCount, c.IsOpen));
            if (PressOn.Contains(Time.FrameCount)) World.Current!.Input.SetKey(DevConsole.ToggleKey, true);
        }
    }

    private (KeyDriver Driver, string Png) RunWindow(string shot)
    {
        Directory.CreateDirectory(_data);
        var world = new World(new PlatformProfile { PersistentDataPath = _data, ShippedContentPath = Path.Combine(_data, "shipped") });
        world.MakeCurrent();
        try
        {
            _ = DevConsole.Instance!;
            for (int i = 0; i < 8; i++) KZDebuger.Log("normal line " + i);
            KZDebuger.LogWarning("a warning line");
            KZDebuger.LogError("an error line");
            Velk.Engine.Core.Log.Info("an engine line");
            var driver = new GameObject("key driver").AddComponent<KeyDriver>();
            driver.PressOn = [5, 15, 25];

            var png = Path.Combine(TestOutput.Dir, shot);
            File.Delete(png);
            new RaylibHost(new RaylibHostOptions { Frames = 40, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(world);
            return (driver, png);
        }
        finally { world.Dispose(); }
    }

    [WindowFact]
    public void The_console_opens_and_closes_with_its_key_in_the_window()
    {
        var (driver, _) = RunWindow("console-key.png");
        bool OpenAt(int frame) => driver.Seen.First(s => s.Frame == frame).Open;
        Assert.False(OpenAt(5));
        Assert.True(OpenAt(10));
        Assert.False(OpenAt(20));
        Assert.True(OpenAt(30));
    }

    [WindowFact]
    public void The_screenshot_shows_the_open_console_with_its_lines()
    {
        var (_, png) = RunWindow("console-open.png");
        var img = PngImage.Load(png);
        // the overlay darkens the window: the lower middle (no lines there) is near black
        var (r, g, b, _) = img[img.Width / 2, img.Height * 3 / 4];
        Assert.True(r < 16 && g < 16 && b < 20, $"the console background must cover the window, got {r},{g},{b}");
        // and its lines show at the top: bright text pixels in the upper band, red ones for the error
        int bright = 0, red = 0;
        for (int y = 0; y < img.Height / 4; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (p.R > 160 && p.G > 160 && p.B > 160) bright++;
                if (p.R > 160 && p.G < 60 && p.B < 60) red++;
            }
        Assert.True(bright > 50, $"white text expected, {bright} bright pixels");
        Assert.True(red > 5, $"the error line is red, {red} red pixels");
    }
}
