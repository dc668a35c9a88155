/*
 * Two tests check that a login through the desktop channel works while its secret token stays out
 * of what gets recorded. The first boots a client with a channel whose token factory keeps a copy
 * of what it hands out, connects a remote console, logs in, switches account, then searches log
 * files, log lines, console store and remote feed for those copies. The second runs the whole
 * desktop program headless and searches its captured standard output and log files for a
 * token-shaped value. Both change static console and debug settings, so their finally blocks put
 * these back.
 */
using System.Net.Sockets;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Debuger;
using Velk.Desktop;
using Velk.Engine.Platform;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Integration.Tests.Boot;

[Collection("boot")]
public sealed class ChannelLoginTests
{
    [Fact]
    public async Task The_channel_account_reaches_the_scripts_and_the_server_and_its_token_no_log_file_console_line_or_remote_feed()
    {
        // Holds the tokens given out so far. It is locked at each access, because the factory may
        // be called while the test is waiting on the count.
        var tokens = new List<string>();
        string NewToken()
        {
            // 16 random bytes give 32 lowercase hex digits, so a chance match in unrelated log
            // text is practically impossible.
            var t = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            lock (tokens) tokens.Add(t);
            return t;
        }
        var channel = new DesktopChannel(newToken: NewToken);
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build, p => p.Activity = channel);
        // The switch file has to exist before the client is stepped, since the test later relies
        // on the console's file writer and on files in the Log folder.
        File.WriteAllText(Path.Combine(c.Persistent, ConsoleBoot.LogSwitchFile), "");
        var feed = new List<string>();
        Thread? reader = null;
        TcpClient? remote = null;
        try
        {
            AppConst.bDebugLog = true;
            DevConsole.RemoteConsoleEnabled = true;
            Assert.True(c.StepUntil(() => DevConsole.Existing is not null));
            DevConsole.Execute("remote 0");
            // The port is read back from the running console, so the test does not depend on a
            // fixed number being free.
            var port = DevConsole.Existing!.Remote!.Port;
            remote = new TcpClient();
            remote.Connect(System.Net.IPAddress.Loopback, port);
            var stream = remote.GetStream();
            // Reads frames on its own thread, since Read blocks. The loop ends when Read returns
            // null, or with an exception once the finally block disposes the client. The feed list
            // is shared with the test thread and therefore locked.
            reader = new Thread(() =>
            {
                try
                {
                    while (RemoteFraming.Read(stream) is { } f) lock (feed) feed.Add(f);
                }
                catch (Exception) { /* closed */ }
            }) { IsBackground = true };
            reader.Start();

            // Boot comes after the remote client has connected, so the feed already listens when
            // the first login is logged.
            c.Boot();
            Assert.True(c.StepUntil(() => c.LogHas("login ok hero_velk_test")), "no login answer:\n" + c.Errors);
            Assert.Equal("velk_test", LuaManager.Lua!.GetLuaState()!.DoString("return LoginCtrl.account")[0]);
            lock (c.Login.Accounts) Assert.Contains("velk_test", c.Login.Accounts);

            // entering the map reports the role to the channel and shows the main view with full cells (a desktop is no phone)
            Assert.True(c.StepUntil(() => channel.Submitted.Count > 0), "no role data after entering the map:\n" + c.Errors);
            Assert.Matches(@"^3;1;local;\d+;hero_velk_test;1;0;0;10001$", Assert.IsType<string>(channel.Submitted[0]));
            var view = LuaManager.Device!.mainView!;
            Assert.True(view.IsShown);
            Assert.Equal(5, LuaManager.Device.batteryCtrl!.SelectedIndex);
            Assert.Equal(3, LuaManager.Device.signalCtrl!.SelectedIndex);
            Assert.False(LuaManager.Device.IsInvoking(nameof(Velk.Client.Boot.DeviceInfoManager.UpdateUI)));

            // the account changes: the scripts log in again through the channel, with a new token
            channel.SendChangeAccount("account=velk_test&token=" + NewToken());
            // Three tokens are expected: one for the first login, one made by the test for the
            // account change, and one the channel asks for when the scripts log in again.
            Assert.True(c.StepUntil(() => { lock (tokens) return tokens.Count >= 3; }));
            Assert.True(c.StepUntil(() => { lock (c.Login.Accounts) return c.Login.Accounts.Count >= 2; }), "no second login:\n" + c.Errors);
            Assert.True(c.StepUntil(() => { lock (feed) return feed.Any(f => f.Contains("切换账号:account=velk_test&token=***")); }, 5000),
                "the remote feed did not show the account change");
            var writer = DevConsole.Existing!.FileWriter;
            Assert.NotNull(writer);
            // The condition is never true, so this steps for the full limit. Stopping the writer
            // after that leaves the files complete for reading.
            c.StepUntil(() => false, 500); // the log thread writes behind
            writer!.Stop();

            var files = Directory.GetFiles(Path.Combine(c.Persistent, "Log"), "*.log").Select(f =>
            {
                // Sharing read and write lets the file open even if another handle still has it
                // open for writing.
                using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(fs).ReadToEnd();
            }).ToList();
            // Positive checks like this one show that the login was really recorded; without them
            // the searches for tokens would also pass on empty logs.
            Assert.Contains(files, f => f.Contains("登录:account=velk_test&userId=10001&time="));
            List<string> lines;
            lock (c.Log) lines = c.Log.Select(l => l.Message).ToList();
            Assert.Contains(lines, l => l.Contains("&token=***"));
            var console = ConsoleStore.Shared.Snapshot().Select(m => m.text + "\n" + m.formatted).ToList();
            List<string> remoteSeen;
            lock (feed) remoteSeen = [.. feed];
            Assert.NotEmpty(remoteSeen);
            lock (tokens)
            {
                Assert.Equal(3, tokens.Count);
                foreach (var t in tokens)
                {
                    Assert.DoesNotContain(files, f => f.Contains(t));
                    Assert.DoesNotContain(lines, l => l.Contains(t));
                    Assert.DoesNotContain(console, l => l.Contains(t));
                    Assert.DoesNotContain(remoteSeen, l => l.Contains(t));
                }
            }
        }
        finally
        {
            // Closing the socket also ends the reader thread, which is blocked on its stream.
            remote?.Dispose();
            AppConst.bDebugLog = false;
            DevConsole.ResetForTests();
        }
    }

    [Fact]
    public void The_desktop_logs_in_through_its_channel_and_standard_output_shows_the_token_masked()
    {
        var data = Path.Combine(Path.GetTempPath(), "velk-desk-channel-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ConsoleBoot.LogSwitchFile), "");
        var old = System.Console.Out;
        var sw = new StringWriter();
        System.Console.SetOut(sw);
        int rc;
        // Standard output is replaced for the run only and restored before the asserts, so that
        // failures are reported on the real console.
        try { rc = Program.Run(Options.Parse(["--headless", "--frames", "900", "--debug-log", "--data", data])); }
        finally
        {
            System.Console.SetOut(old);
            DevConsole.ResetForTests();
            AppConst.bDebugLog = false;
        }
        try
        {
            Assert.Equal(0, rc);
            var output = sw.ToString();
            Assert.Contains("login ok hero_velk_test", output);
            // The group takes the text after token= up to the next white space, so the following
            // check fails if anything but the three stars is shown there.
            var shown = System.Text.RegularExpressions.Regex.Match(output, @"登录:account=velk_test&userId=\d+&time=\d+&token=(\S+)");
            Assert.True(shown.Success, output);
            Assert.Equal("***", shown.Groups[1].Value);
            // Catches an unmasked token on other lines too: token= followed by 32 hex digits must
            // not occur in the output or in a log file.
            var hex32 = new System.Text.RegularExpressions.Regex("token=[0-9a-f]{32}");
            Assert.DoesNotMatch(hex32, output);
            foreach (var f in Directory.GetFiles(Path.Combine(data, "Log"), "*.log"))
                Assert.DoesNotMatch(hex32, File.ReadAllText(f));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
