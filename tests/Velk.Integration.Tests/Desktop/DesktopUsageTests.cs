/*
 * Checks the client's command line from the outside: exit codes, what goes to standard output and
 * standard error, and which files a run leaves or must not touch. Most tests call Program.Main in
 * this process through the local Main helper, which captures both streams. The SIGTERM test starts
 * the built executable instead, because the signal would otherwise hit the test process itself.
 * Each test gets its own data folder, deleted in Dispose.
 */
using Velk.Desktop;
using Velk.Engine.Core;

namespace Velk.Integration.Tests.Desktop;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the console writers and ConsoleStore.Shared are process-wide.
/// </summary>
[Collection("boot")]
public sealed class DesktopUsageTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velk-usage").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The tuple is evaluated from left to right, so Program.Main has finished before either writer
    /// is read. Reordering its elements would return empty texts.
    /// </summary>
    private static (int Rc, string Out, string Err) Main(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var (rc, output, _) = Main("--help");
        Assert.Equal(0, rc);
        Assert.StartsWith("usage: velk", output);
    }

    [Fact]
    public void Usage_errors_name_their_option()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_data, "empty")).FullName;
        // Each case pairs the arguments with a text the error must contain: a screenshot without a
        // window, a content folder that is missing, and one that exists but holds nothing.
        foreach (var (args, says) in new (string[], string)[]
                 {
                     (["--headless", "--screenshot", "a.png"], "--screenshot"),
                     (["--headless", "--content", Path.Combine(_data, "missing")], "no such folder"),
                     (["--headless", "--content", empty], "empty"),
                 })
        {
            var (rc, _, err) = Main([.. args, "--data", _data]);
            Assert.Equal(2, rc);
            Assert.Contains(says, err);
            Assert.Contains("usage: velk", err);
        }
    }

    [Fact]
    public void A_resource_host_that_does_not_answer_is_named_on_standard_error_without_the_debug_log()
    {
        // An unreachable host is not fatal: the run still ends with 0, and the failed address must
        // appear on standard error even though --debug-log is absent.
        var (rc, output, err) = Main("--headless", "--frames", "60", "--data", _data, "--web-url", "http://127.0.0.1:9/nothing/StreamingAssets/");
        Assert.Equal(0, rc);
        Assert.Contains("http://127.0.0.1:9/nothing/StreamingAssets/zVersion/version.txt", err);
        Assert.DoesNotContain("[Info]", output + err);
    }

    [Fact]
    public void The_console_and_its_log_file_hold_the_lines_logged_before_the_console_existed()
    {
        File.WriteAllText(Path.Combine(_data, "Log.Log"), "");
        var (rc, _, _) = Main("--headless", "--frames", "30", "--data", _data);
        Assert.Equal(0, rc);
        Assert.Contains(Velk.Client.Debuger.ConsoleStore.Shared.Snapshot(), m => m.text.Contains("local resource host", StringComparison.Ordinal));
        // Single throws unless the run left exactly one .log file in the Log folder.
        var log = Directory.GetFiles(Path.Combine(_data, "Log"), "*.log").Single();
        Assert.Contains("local resource host", File.ReadAllText(log));
    }

    [Fact]
    public void A_content_folder_is_read_and_never_written()
    {
        // Works on a copy, since the folder is deleted at the end of the test.
        var content = Velk.Integration.Tests.Boot.SampleBuilds.CopyOf(Velk.Integration.Tests.Boot.SampleBuilds.Get("1.0.1"));
        // One line per file with path, length and write time, in ordinal order so that enumeration
        // order cannot matter. An added, removed, resized or rewritten file changes the string.
        string Listing() => string.Join("\n", Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks));
        var before = Listing();
        var (rc, _, err) = Main("--headless", "--frames", "60", "--data", _data, "--content", content);
        Assert.Equal(0, rc);
        Assert.Equal(before, Listing());
        Assert.DoesNotContain("[Exception]", err);
        Directory.Delete(content, true);
    }

    [Fact]
    public void SIGTERM_quits_like_ctrl_c_with_the_quit_notices_and_the_preferences_saved()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "velk"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--headless", "--debug-log", "--data", _data }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var booted = new ManualResetEventSlim();
        // Called on another thread for each line, with null at the end of the stream. The lock
        // guards the StringBuilder, and the event tells the test thread that the scripts have
        // started.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Main.lua running", StringComparison.Ordinal)) booted.Set();
        };
        p.BeginOutputReadLine();
        // Standard error has no handler but is still drained, because a full pipe would block the
        // client.
        p.BeginErrorReadLine();
        try
        {
            // The signal is sent only once the scripts run; earlier, there might be no quit
            // notices to check.
            Assert.True(booted.Wait(TimeSpan.FromSeconds(60)), "the client did not start its scripts:\n" + output);
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit(5000);
            Assert.True(p.WaitForExit(20_000), "SIGTERM did not end the client");
        }
        finally
        {
            // Reached with a live process only when a wait above failed; the kill keeps it from
            // outliving the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, p.ExitCode);
        lock (output) Assert.Contains("~GameManager was destroyed", output.ToString());
        Assert.True(File.Exists(Path.Combine(_data, "prefs.json")));
    }

    [Fact]
    public void The_network_probe_counts_the_loopback_interface()
        => Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, Program.ProbeNetwork());
}
