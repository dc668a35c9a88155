using Velk.Desktop;
using Velk.Engine.Core;

namespace Velk.Integration.Tests.Desktop;

[Collection("boot")]
public sealed class DesktopUsageTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velk-usage").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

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
        var log = Directory.GetFiles(Path.Combine(_data, "Log"), "*.log").Single();
        Assert.Contains("local resource host", File.ReadAllText(log));
    }

    [Fact]
    public void The_network_probe_counts_the_loopback_interface()
        => Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, Program.ProbeNetwork());
}
