/*
 * Tests the remote console over real loopback sockets: the framing of its strings, the passes a
 * client receives, the commands it sends and the ways a connection ends. OpenRemote starts the
 * listener and returns its port, Connect opens a client, and ReadUntil collects frames until the
 * wanted one arrives. Socket work goes on without frames, so those effects are awaited with
 * WaitFor or a blocking read. Commands and the registration of "rlmore" need the main thread, so
 * tests step the host for them. A pass opens with "R" when the view starts over, carries log lines
 * as "E" frames and older lines as "S" frames, and ends with an empty string.
 */
using System.Net;
using System.Net.Sockets;
using Velk.Client.Debuger;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Client.Tests.Debuger;

[Collection(ConsoleFixture.Serial)]
public class RemoteConsoleTests : ConsoleFixture
{
    private int OpenRemote()
    {
        // The flag is set before the command is run. Port 0 lets the system choose a free port, so
        // the real number has to be parsed from the answer.
        DevConsole.RemoteConsoleEnabled = true;
        var answer = Run("remote 0")!;
        Assert.StartsWith("remote console listen on ", answer);
        int port = int.Parse(answer["remote console listen on ".Length..]);
        Assert.Equal(IPAddress.Loopback, ((IPEndPoint)GetListenerEndpoint()).Address);
        return port;
    }

    private static EndPoint GetListenerEndpoint()
    {
        var r = Con.Remote!;
        return new IPEndPoint(IPAddress.Loopback, r.Port);
    }

    private static TcpClient Connect(int port)
    {
        var c = new TcpClient();
        c.Connect(IPAddress.Loopback, port);
        // A read that gets no data for five seconds fails instead of hanging the test.
        // ClosedByPeer depends on this limit to report a connection that is still open.
        c.ReceiveTimeout = 5000;
        return c;
    }

    /// <summary>Reads passes (each ends with an empty string) until one holds the wanted string.</summary>
    private static List<string> ReadUntil(Stream s, Func<string, bool> wanted, int maxFrames = 2000)
    {
        var seen = new List<string>();
        for (int i = 0; i < maxFrames; i++)
        {
            // Read returns null when the stream ends between frames. Here that means the console
            // closed the connection before the wanted frame came, so the wait is given up at once.
            var f = RemoteFraming.Read(s) ?? throw new EndOfStreamException();
            seen.Add(f);
            // The matching frame is the last element of the returned list, and later frames stay
            // unread in the stream for the next call.
            if (wanted(f)) return seen;
        }
        throw new Xunit.Sdk.XunitException("not received; got: " + string.Join(" | ", seen.Take(40)));
    }

    /// <summary>Steps frames until the condition holds; the remote console's threads take part, so the
    /// budget is wall-clock time rather than a frame count.</summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        // One last check covers a condition that became true during the final step or sleep.
        return condition();
    }

    private static void Send(Stream s, string text)
    {
        var b = RemoteFraming.Encode(text);
        s.Write(b);
        s.Flush();
    }

    [Fact]
    public void Framing_is_a_varint_byte_count_then_utf8()
    {
        Assert.Equal(new byte[] { 0 }, RemoteFraming.Encode(""));
        Assert.Equal(new byte[] { 2, (byte)'E', (byte)'x' }, RemoteFraming.Encode("Ex"));
        // 300 does not fit in seven bits. The low seven bits are 0x2C, sent as 0xAC with the
        // continuation bit set, and 300 >> 7 leaves 0x02. Two prefix bytes and 300 letters make
        // 302.
        var long300 = RemoteFraming.Encode(new string('a', 300));
        Assert.Equal(new byte[] { 0xAC, 0x02 }, long300[..2]);
        Assert.Equal(302, long300.Length);
        Assert.Equal("日本", RemoteFraming.Read(new MemoryStream(RemoteFraming.Encode("日本"))));
        // An end of stream before the first prefix byte is a normal close and gives null, while an
        // end inside a frame throws, as the cases below show.
        Assert.Null(RemoteFraming.Read(new MemoryStream()));
        // a log line with a broken surrogate is still sent (replaced), it never ends the writer
        Assert.Equal("\uFFFD", RemoteFraming.Read(new MemoryStream(RemoteFraming.Encode("\uD800"))));
    }

    /// <summary>
    /// The first prefix decodes as 1 + (0 &lt;&lt; 7) + (4 &lt;&lt; 14) = 65537. The third would
    /// decode to 0 but is refused for its six bytes. In the fifth, 0xC3 opens a two-byte character
    /// and 0x28 cannot continue it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x81, 0x80, 0x04 })]           // 65537 bytes announced
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })] // far over the bound
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x00 })] // prefix too long
    [InlineData(new byte[] { 0x05, (byte)'a' })]             // stream ends inside the frame
    [InlineData(new byte[] { 0x02, 0xC3, 0x28 })]            // not UTF-8
    [InlineData(new byte[] { 0x80 })]                        // stream ends inside the prefix
    public void Bad_frames_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => RemoteFraming.Read(new MemoryStream(bytes)));
    }

    [Fact]
    public void A_client_gets_the_last_lines_then_new_ones_and_runs_commands_on_the_main_thread()
    {
        // Thirty lines are more than the 20 a new client is shown, so the cut can be seen.
        for (int i = 0; i < 30; i++) KZDebuger.Log("old" + i);
        int port = OpenRemote();
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 safely means that the command has not run yet.
        int ranOn = -1;
        DevConsole.RegisterCommand("whoami", _ => { ranOn = Environment.CurrentManagedThreadId; return "main"; }, "thread test");

        using var client = Connect(port);
        var s = client.GetStream();
        var first = ReadUntil(s, f => f == "");
        Assert.Equal("R", first[0]);
        // The first pass is "R", then the lines, then the closing empty string. Dropping the first
        // and stopping at the empty one leaves just the lines, oldest first, so the last one
        // equals the newest line held.
        var shown = first.Skip(1).TakeWhile(f => f != "").ToList();
        Assert.Equal(20, shown.Count);
        Assert.All(shown, f => Assert.StartsWith("E", f));
        Assert.Equal("E" + Texts()[^1], shown[^1]);

        KZDebuger.Log("fresh line");
        // No frame is stepped between the log call and this read, so new lines must reach the
        // client without help from the main loop.
        ReadUntil(s, f => f == "Efresh line");

        Send(s, "whoami");
        Send(s, ""); // empty strings are not commands
        // The command only runs while the host is stepped, and StepUntil steps it on this thread.
        // That is why the recorded id must equal mainThread.
        Assert.True(StepUntil(() => ranOn != -1));
        Assert.Equal(mainThread, ranOn);
        // The value a command returns is itself logged, so the client sees it as an ordinary "E"
        // line.
        ReadUntil(s, f => f == "Emain");
        // the connection's command is registered on the main thread once the accept is handed over
        Assert.True(StepUntil(() => Con.CommandWords.Contains("rlmore")));
    }

    [Fact]
    public void Rlmore_sends_older_lines_newest_first()
    {
        for (int i = 0; i < 30; i++) KZDebuger.Log("old" + i);
        int port = OpenRemote();
        using var client = Connect(port);
        var s = client.GetStream();
        ReadUntil(s, f => f == "");
        // "rlmore" exists only after a step has registered it for this connection, so running it
        // earlier would not reach the command.
        Assert.True(StepUntil(() => Con.CommandWords.Contains("rlmore")));

        // 31 lines held (welcome + 30 + the "remote" input and output = 33); the first pass showed the last 20
        int held = Texts().Length;
        // With 33 lines held, the client has seen indexes 13 to 32. Five more start at 33 - 20 - 5
        // = 8, the number named in the answer.
        Assert.Equal($"rl from {held - 20 - 5}", Run("rlmore 5"));
        Assert.Equal("params error", Run("rlmore x"));
        var frames = ReadUntil(s, f => f.StartsWith('S') && ReadsFifth(f, held));
        var older = frames.Where(f => f.StartsWith('S')).Select(f => f[1..]).ToList();
        // Indexes 8 to 12 are expected in the order 12, 11, 10, 9, 8. They count from the front,
        // so lines appended by the commands above do not shift them.
        var expected = Texts()[(held - 25)..(held - 20)].Reverse().ToList();
        Assert.Equal(expected, older);
    }

    /// <summary>
    /// Matches the oldest of the five requested lines. It is sent last because the order is newest
    /// first, so ReadUntil stops with all five collected.
    /// </summary>
    private static bool ReadsFifth(string frame, int held) => frame == "S" + Texts()[held - 25];

    [Fact]
    public void A_changed_category_starts_over_with_R()
    {
        KZDebuger.Log("in net", "net");
        int port = OpenRemote();
        using var client = Connect(port);
        var s = client.GetStream();
        // The whole first pass is consumed here, including its own "R". An "R" among the later
        // frames can therefore only come from the change of category.
        ReadUntil(s, f => f == "");
        Run("net");
        var frames = ReadUntil(s, f => f == "Ein net");
        Assert.Contains("R", frames);
    }

    [Fact]
    public void An_oversize_prefix_closes_that_client_and_the_console_keeps_serving()
    {
        int port = OpenRemote();
        using (var bad = Connect(port))
        {
            var s = bad.GetStream();
            ReadUntil(s, f => f == "");
            // The bytes are written raw because Send would put a correct prefix in front of them.
            s.Write([0x81, 0x80, 0x04]); // 65537 bytes
            s.Flush();
            Assert.True(WaitFor(() => Con.Remote!.DroppedClients == 1));
            Assert.True(ClosedByPeer(s));
        }
        Assert.True(WaitFor(() => !Con.Remote!.HasClient));
        // The client's "rlmore" is taken away on the main thread, so the word list is only checked
        // after a step.
        Host.Step();
        Assert.DoesNotContain("rlmore", Con.CommandWords);

        using var good = Connect(port);
        var gs = good.GetStream();
        ReadUntil(gs, f => f == "R");
        KZDebuger.Log("still here");
        ReadUntil(gs, f => f == "Estill here");
        Host.Step();
        Assert.True(Con.Remote!.IsListening);
    }

    [Fact]
    public void Garbage_drops_the_client_and_a_second_client_waits_its_turn()
    {
        int port = OpenRemote();
        using var first = Connect(port);
        ReadUntil(first.GetStream(), f => f == "");
        using (var second = Connect(port))
        {
            // only one client at a time: the second is closed at once
            Assert.True(ClosedByPeer(second.GetStream()));
        }
        // The prefix rightly announces three bytes, but they are not valid UTF-8, so the client is
        // dropped for its content and not for its length.
        first.GetStream().Write([0x03, 0xFF, 0xFE, 0xFD]);
        Assert.True(WaitFor(() => Con.Remote!.DroppedClients == 1));
        // The console must have let go of the first client before the third connects, or the third
        // would be turned away like the second.
        Assert.True(WaitFor(() => !Con.Remote!.HasClient));
        using var third = Connect(port);
        ReadUntil(third.GetStream(), f => f == "R");
    }

    [Fact]
    public void The_listener_stops_with_the_console()
    {
        int port = OpenRemote();
        // The remote is kept in a local so that it can still be asked after its console has been
        // destroyed.
        var remote = Con.Remote!;
        using var client = Connect(port);
        ReadUntil(client.GetStream(), f => f == "");
        GameObjectDestroy();
        Assert.False(remote.IsListening);
        Assert.True(ClosedByPeer(client.GetStream()));
        Assert.Throws<SocketException>(() => { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); });
    }

    private void GameObjectDestroy()
    {
        Velk.Engine.Core.GameObject.Destroy(Con.GameObject);
        // The step lets the destruction take effect before the caller looks at the listener and
        // the sockets.
        Host.Step();
    }

    [Fact]
    public void A_client_that_sends_nothing_is_dropped_so_that_another_can_connect()
    {
        int port = OpenRemote();
        Con.Remote!.IdleTimeout = TimeSpan.FromMilliseconds(600);
        using var quiet = Connect(port);
        var s = quiet.GetStream();
        ReadUntil(s, f => f == "");
        // a client that keeps sending, if only empty strings, stays past the idle time
        for (int i = 0; i < 8; i++)
        {
            Thread.Sleep(100);
            Send(s, "");
        }
        Assert.True(Con.Remote.HasClient);
        Assert.Equal(0, Con.Remote.DroppedClients);

        Assert.True(WaitFor(() => Con.Remote!.DroppedClients == 1, 5000), "the silent client is dropped");
        Assert.True(ClosedByPeer(s));
        Assert.True(WaitFor(() => !Con.Remote!.HasClient));
        using var next = Connect(port);
        ReadUntil(next.GetStream(), f => f == "R");
    }

    /// <summary>Reads until the peer closes (true) or nothing arrives for a while (false).</summary>
    private static bool ClosedByPeer(NetworkStream s)
    {
        var buf = new byte[4096];
        // A read of 0 bytes is an orderly close. A timeout means the connection is still open, so
        // its filtered catch has to come before the general one, which treats other errors, such
        // as a reset, as closed.
        try
        {
            while (true)
            {
                int n = s.Read(buf, 0, buf.Length);
                if (n == 0) return true;
            }
        }
        catch (IOException ex) when (ex.InnerException is SocketException se && se.SocketErrorCode == SocketError.TimedOut) { return false; }
        catch (IOException) { return true; }
    }
}
