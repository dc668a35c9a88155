using System.Diagnostics;
using Velk.Client.Debuger;
using Velk.Desktop;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Desktop;

/// <summary>Keys typed into the real window, sent the way a person's keyboard sends them (through the X server).</summary>
public sealed class ConsoleKeyboardTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velk-keys").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string? Xdotool() => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    private static void Send(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    [WindowFact]
    public void One_tap_of_the_back_quote_opens_the_console_and_typed_text_reaches_its_input_line()
    {
        if (Xdotool() is not { } xdotool) return; // nothing to send keys with on this machine
        int rc = -1;
        var run = new Thread(() => rc = Program.Run(Options.Parse(["--frames", "1500", "--data", _data])));
        run.Start();
        try
        {
            Thread.Sleep(4000); // the window opens and the boot runs
            Send(xdotool, "search", "--sync", "--name", "^Velk$", "windowfocus", "--sync");
            // a first run builds the content beside the boot: give the window its first frames before typing
            var until = Environment.TickCount64 + 20_000;
            while (!ConsoleStore.Shared.Snapshot().Any(m => m.text.Contains("add manager PanelManager", StringComparison.Ordinal)) && Environment.TickCount64 < until)
                Thread.Sleep(100);
            Thread.Sleep(500);
            Send(xdotool, "key", "grave");
            Thread.Sleep(300);
            Send(xdotool, "key", "space");
            Send(xdotool, "type", "?");
            Send(xdotool, "key", "Return");
        }
        finally
        {
            Assert.True(run.Join(TimeSpan.FromSeconds(60)), "the window run did not end");
        }
        Assert.Equal(0, rc);
        var lines = ConsoleStore.Shared.Snapshot().Select(m => m.text).ToList();
        Assert.Contains("?", lines);
        Assert.Contains(lines, l => l.Contains("可用命令列表", StringComparison.Ordinal));
    }
}
