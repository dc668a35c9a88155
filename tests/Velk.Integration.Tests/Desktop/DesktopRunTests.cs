/*
 * Runs the desktop client inside the test process, through Program.Run or Program.Main, and checks
 * exit codes, console text and a saved picture. Bad options must surface as exceptions from
 * Options.Parse, while Main turns an unusable data folder into exit code 2 with a usage text.
 * Console.Out and Console.Error are process-wide, so every redirect is undone in a finally block.
 */
using Velk.Desktop;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Desktop;

public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// Only a path is made here. Tests that merely parse options create no folder, and Dispose
    /// swallows the exception Delete then throws.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velk-desk-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// Swaps Console.Out for a StringWriter while run executes. An exception from run reaches the
    /// caller only after the old writer is back.
    /// </summary>
    private static string Capture(Func<int> run, out int rc)
    {
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try { rc = run(); }
        finally { Console.SetOut(old); }
        return sw.ToString();
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    public void A_bad_frame_count_is_a_usage_error(string value)
    {
        // IsType demands exactly ArgumentException, so an OverflowException for 99999999999, which
        // is beyond int, would fail the test.
        var ex = Record.Exception(() => Options.Parse(["--headless", "--frames", value]));
        Assert.IsType<ArgumentException>(ex);
        Assert.Equal(120, Options.Parse(["--frames", "120"]).Frames);
    }

    [Fact]
    public void Headless_run_adds_the_managers_in_their_fixed_order_runs_the_scripts_and_exits_cleanly()
    {
        var output = Capture(() => Program.Run(Options.Parse(["--headless", "--frames", "120", "--debug-log", "--data", _data])), out int rc);
        Assert.Equal(0, rc);
        // The marker is 12 characters long, so a line ending in "add manager LuaManager" yields
        // "LuaManager"; Trim also drops a carriage return left by splitting on the newline.
        var adds = output.Split('\n').Where(l => l.Contains("add manager ")).Select(l => l.Trim()[(l.Trim().IndexOf("add manager ") + 12)..]).ToArray();
        Assert.Equal(["LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "ResourceManager", "ThreadManager",
            "GameManager", "SpawnerManager", "ObjectManager", "DataTableManager", "SceneManager", "SdkManager", "DeviceInfoManager", "ObjPoolManager"], adds);
        // the local default built the sample content, and the scripts ran from its bundles
        Assert.Contains("local resource host http://127.0.0.1:", output);
        Assert.Contains("Main.lua running", output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--data")]
    public void Bad_command_lines_are_refused(params string[] args)
        => Assert.ThrowsAny<Exception>(() => Options.Parse(args));

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_a_usage_error()
    {
        Directory.CreateDirectory(_data);
        var file = Path.Combine(_data, "a-file");
        File.WriteAllText(file, "x");
        // These are different kinds of unusable path, among them an existing file, a path below a
        // file and a NUL character; all must give the same exit code and name the option.
        foreach (var bad in new[] { file, Path.Combine(file, "below"), "", "a\0b", new string('x', 5000) })
        {
            var old = Console.Error;
            var err = new StringWriter();
            Console.SetError(err);
            int rc;
            try { rc = Program.Main(["--headless", "--frames", "1", "--data", bad]); }
            finally { Console.SetError(old); }
            Assert.Equal(2, rc);
            Assert.Contains("--data", err.ToString());
            Assert.Contains("usage: velk", err.ToString());
        }
    }

    [WindowFact]
    public void Window_run_saves_a_screenshot_of_the_last_frame()
    {
        var png = Path.Combine(TestOutput.Dir, "desktop-start.png");
        // An earlier screenshot is removed first, so the picture loaded below can only come from
        // this run.
        File.Delete(png);
        Capture(() => Program.Run(Options.Parse(["--frames", "30", "--screenshot", png, "--data", _data])), out int rc);
        Assert.Equal(0, rc);
        var img = PngImage.Load(png);
        Assert.True(img.Height > img.Width, "the window is portrait");
        var (r, g, b, _) = img[img.Width / 2, img.Height / 2];
        Assert.False(r == 0 && g == 0 && b == 0, "the frame must not be black");
        // the start scene shows the update panel: its title and status texts are drawn
        Assert.True(img.DistinctColours() > 20, "the update panel's texts are on screen");
    }
}
