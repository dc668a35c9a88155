using Velk.Client.Debuger;
using DevConsole = Velk.Client.Debuger.Console;
using MessageType = Velk.Client.Debuger.Console.MessageType;

namespace Velk.Client.Tests.Debuger;

[Collection(ConsoleFixture.Serial)]
public class ConsoleCommandTests : ConsoleFixture
{
    [Theory]
    [InlineData(": 2", "ERROR", 2)]
    [InlineData(": -1", "ALL", -1)]
    [InlineData(": 6", "ENGINE", 6)]
    [InlineData(":", DevConsole.BadArgument, -1)]
    [InlineData(": x", DevConsole.BadArgument, -1)]
    [InlineData(": 9", DevConsole.BadArgument, -1)]
    public void Kind_filter_command(string line, string answer, int shown)
    {
        Assert.Equal(answer, Run(line));
        Assert.Equal(shown, ConsoleStore.Shared.currentShowMessageType);
    }

    [Fact]
    public void Kind_filter_limits_the_shown_lines()
    {
        KZDebuger.Log("n");
        KZDebuger.LogError("e");
        Run(": 2");
        Assert.Equal(["e"], ConsoleStore.Shared.ShownMessages().Select(m => m.text));
    }

    [Theory]
    [InlineData("show Net", "net", "显示自定义消息: net")]
    [InlineData("net", "net", "显示网络信息")]
    [InlineData("am", "asset", "显示Loader资源管理信息")]
    [InlineData("show", "", "参数不正确，请传入一个自定义消息类型")]
    public void Category_commands_pick_the_shown_queue(string line, string shown, string answer)
    {
        Assert.Equal(answer, Run(line));
        Assert.Equal(shown, ConsoleStore.Shared.currentShowMessageCustom);
    }

    [Fact]
    public void Clear_empties_only_the_shown_queue()
    {
        KZDebuger.Log("keep", "net");
        KZDebuger.Log("gone");
        Assert.Equal("clear", Run("clear"));
        Assert.Equal(["clear"], Texts());
        Assert.Equal(["keep"], Texts("net"));

        Run("net");
        Con.ExecuteCommandLine("clear");
        Assert.Empty(Texts("net"));
    }

    [Theory]
    [InlineData("fps 1", 1, null)]
    [InlineData("fps 2", 2, null)]
    [InlineData("fps 0", 0, null)]
    [InlineData("fps x", 1, "请输入fps 1打开或者fps 0关闭")]
    [InlineData("fps", 1, "请输入fps 1打开或者fps 0关闭")]
    [InlineData("fps 7", 1, "请输入fps 1打开或者fps 0关闭")]
    public void Fps_command(string line, int mode, string? answer)
    {
        Con.ExecuteCommandLine("fps 1");
        Assert.Equal(answer, Run(line));
        Assert.Equal(mode, Con.FpsMode);
    }

    [Fact]
    public void Fps_readout_shows_the_mean_rate_every_half_second_and_memory_in_mode_2()
    {
        Run("fps 2");
        Host.Run(40, 1f / 50f);
        Assert.Equal("50", Con.FpsReadout.Split('\n')[0]);
        Assert.Matches(@"^50\nMEM\(TOTAL\):[\d.]+MB\nMEM\(ALLOC\):[\d.]+MB\nMEM\(HEAP\):[\d.]+MB$", Con.FpsReadout);
        Run("fps 0");
        Assert.Equal("", Con.FpsReadout);
    }

    [Fact]
    public void Help_lists_every_command_with_its_description()
    {
        var help = Run("?")!;
        var lines = help.Split('\n');
        Assert.Equal("可用命令列表: ", lines[0]);
        Assert.Equal("--------------------------", lines[1]);
        Assert.Contains("清除调试信息[Clear All Log]    [enter]> clear", lines);
        Assert.Contains("打开远程控制台，参数port，默认8888    [enter]> remote", lines);
        Assert.Contains(lines, l => l.StartsWith("控制显示的消息类型[Control Show Log Type] -1:ALL 0:NORMAL") && l.EndsWith("    [enter]> :"));
        Assert.Equal(12 + 3, Array.IndexOf(lines, "--------------------------", 2) + 1);
    }

    [Fact]
    public void Input_and_output_are_stored_and_the_line_is_remembered()
    {
        Con.ExecuteCommandLine("  fps   x  ");
        var last = ConsoleStore.Shared.Snapshot()[^2..];
        Assert.Equal(("  fps   x  ", MessageType.INPUT), (last[0].text, last[0].type));
        Assert.Equal(MessageType.OUTPUT, last[1].type);
        Assert.Equal(["  fps   x  "], Con.History);
    }

    [Fact]
    public void Registered_commands_run_and_a_failing_handler_is_reported()
    {
        string[]? got = null;
        DevConsole.RegisterCommand("echo", a => { got = a; return string.Join("|", a); }, "echo");
        DevConsole.RegisterCommand("boom", _ => throw new InvalidOperationException("bad"), "fails");
        Assert.Equal("a|b", Run("echo a  b"));
        Assert.Equal(["a", "b"], got!);
        Con.ExecuteCommandLine("boom");
        Assert.Equal(MessageType.ERROR, ConsoleStore.Shared.Snapshot()[^1].type);
        DevConsole.UnRegisterCommand("echo");
        Assert.DoesNotContain("echo", Con.CommandWords);
    }

    [Fact]
    public void Mem_lists_what_the_asset_layer_reports_by_size()
    {
        var live = DevConsole.TextureReport;
        var tex = new Velk.Engine.Rendering.Texture2D(16, 16) { Name = "probe_tex" };
        Assert.Contains("probe_tex : 0mb", Run("mem"));
        tex.DestroyAsset();
        Assert.DoesNotContain("probe_tex", Run("mem"));
        DevConsole.TextureReport = () => [("small", 1024), ("big", 3 * 1048576 + 524288)];
        try
        {
            Assert.Equal(
                "----------TEXTURE-----------\nbig : 3.5mb\nsmall : 0mb\nTexture Count:2\n" +
                "----------Sound-----------\nSound Count:0\nend.", Run("mem"));
        }
        finally { DevConsole.TextureReport = live; }
    }

    [Fact]
    public void Sys_reports_memory_level_and_ends()
    {
        var sys = Run("sys")!;
        Assert.Matches(@"\nTotal memory: [\d,]+ kb\n", sys);
        Assert.Contains("\nLevel: Start [0]\n", sys);
        Assert.EndsWith("\nend.", sys);
    }

    [Fact]
    public void Log_command_starts_file_logging_once()
    {
        Assert.Equal("开始异步写入Log", Run("log"));
        Assert.Equal("已经开始异步写入Log了", Run("log"));
        Assert.True(Directory.Exists(Path.Combine(DataPath, "Log")));
    }

    [Fact]
    public void Remote_is_refused_unless_enabled_and_never_in_a_release_profile()
    {
        Assert.Equal("remote console is disabled", Run("remote 0"));
        DevConsole.RemoteConsoleEnabled = true;
        Host.World.Profile.IsRelease = true;
        Assert.Equal("remote console is disabled", Run("remote 0"));
        Assert.Null(Con.Remote);
    }

    [Fact]
    public void Remote_reports_a_bind_failure_with_its_error()
    {
        DevConsole.RemoteConsoleEnabled = true;
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        Assert.StartsWith("remote console failed: ", Run("remote " + port));
        Assert.Equal(DevConsole.BadArgument, Run("remote 70000"));
        Assert.Null(Con.Remote);
    }
}
