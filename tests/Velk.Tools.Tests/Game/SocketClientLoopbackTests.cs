/*
 * Runs a SocketClient against a scripted game server over loopback TCP and checks what the client
 * posts: its own events 11 to 14 and the frames cut from the stream. Posts stands in for the
 * network manager's queue, so tests take items one by one in posting order and treat a stretch of
 * silence as proof that nothing more came. Most tests start with Connect, which uses up event 11
 * and hands back the server's side of the connection; the test then drives that session and reads
 * the result from Posts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velk.Client.Net;
using Velk.LocalServers.Game;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Tools.Tests.Game;

/// <summary>Collects what a socket client posts, as the network manager's queue would.</summary>
internal sealed class Posts
{
    /// <summary>
    /// The default store of a BlockingCollection is a FIFO queue, so items come out in the order
    /// they were posted; the order checks below rest on that.
    /// </summary>
    private readonly BlockingCollection<(int Id, ByteBuffer Data)> items = new();
    public int Resets;

    public void Post(int id, ByteBuffer data) => items.Add((id, data));
    public void Reset() => Interlocked.Increment(ref Resets);

    /// <summary>
    /// Waits for the next post and removes it. A missing event ends in a TimeoutException, so the
    /// test fails instead of hanging.
    /// </summary>
    public (int Id, ByteBuffer Data) Next(int timeoutMs = 5000) =>
        items.TryTake(out var item, timeoutMs) ? item : throw new TimeoutException("nothing posted");

    public int NextId(int timeoutMs = 5000) => Next(timeoutMs).Id;

    /// <summary>
    /// Returns true only after the whole wait has passed with nothing posted. If something does
    /// arrive it is removed and lost, so use this where the queue should be empty.
    /// </summary>
    public bool Quiet(int ms) => !items.TryTake(out _, ms);

    public int Count => items.Count;
}

/// <summary>
/// xUnit makes a new instance for each test case, so the server, client, posts and callback count
/// are not shared between tests.
/// </summary>
public sealed class SocketClientLoopbackTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly ScriptedGameServer server = new();
    private readonly Posts posts = new();
    private readonly SocketClient client;
    private int callbacks;

    public SocketClientLoopbackTests()
    {
        server.Start();
        client = new SocketClient(posts.Post, posts.Reset) { ConnectCallback = () => Interlocked.Increment(ref callbacks) };
    }

    public void Dispose()
    {
        client.Close();
        server.Stop();
    }

    /// <summary>
    /// Takes event 11 off the queue so that a test's first Next sees what the test itself caused.
    /// The client can finish connecting before the server has registered the session, hence the
    /// wait.
    /// </summary>
    private GameSession Connect()
    {
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(Protocal.Connect, posts.NextId());
        return server.WaitForSession(Wait);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped again, so a connect
        // to that port is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Connect_posts_11_runs_the_callback_and_sends_reach_the_server_decoded()
    {
        Connect();
        Assert.True(client.IsConnected());
        // The callback runs on the completion thread right after event 11 is posted.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref callbacks) > 0, 5000));
        // The silence does two jobs: no second event follows 11, and a repeated callback would
        // have had time to show in the count below.
        Assert.True(posts.Quiet(100));
        Assert.Equal(1, Volatile.Read(ref callbacks));
        client.SendMessage(SceneRequests.BuildHeartBeat()!);
        client.SendMessage(SceneRequests.BuildEnterPortal(5)!);
        var frames = server.WaitForFrames(2, Wait);
        Assert.Equal(128, frames[0].Id);
        Assert.IsType<CSSceneHeartBeat>(frames[0].Record);
        Assert.Equal(5, Assert.IsType<CSEnterPortal>(frames[1].Record).PortalId);
    }

    [Fact]
    public void Refused_connect_posts_14_and_never_runs_the_callback()
    {
        client.ConnectServer("127.0.0.1", FreePort());
        var (id, data) = posts.Next();
        Assert.Equal(Protocal.ServerColse, id);
        // Event 14 carries an empty buffer, while 12 and 13 carry their own id as two
        // little-endian bytes.
        Assert.True(data.IsWriter);
        Assert.Empty(data.ToBytes());
        Assert.False(client.IsConnected());
        Assert.True(posts.Quiet(200));
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void A_connect_whose_completion_fails_after_event_11_posts_14_and_is_not_connected()
    {
        // The callback runs after event 11 is posted, so its exception reaches the client when the
        // connect has already been announced. The client must then take it back with 14, and a
        // later send must report 12.
        client.ConnectCallback = () => throw new InvalidOperationException("callback failed");
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(Protocal.Connect, posts.NextId());
        Assert.Equal(Protocal.ServerColse, posts.NextId());
        Assert.False(client.IsConnected());
        client.SendMessage(SceneRequests.BuildHeartBeat()!);
        Assert.Equal(Protocal.Exception, posts.NextId());
    }

    [Fact]
    public void Orderly_close_by_the_server_posts_13_and_ends_the_connection()
    {
        var session = Connect();
        session.Close();
        var (id, data) = posts.Next();
        Assert.Equal(Protocal.Disconnect, id);
        Assert.Equal(Hex("0D 00"), data.ToBytes());
        Assert.False(client.IsConnected());
        Assert.True(posts.Quiet(200));
    }

    [Fact]
    public void Reset_by_the_server_posts_12()
    {
        var session = Connect();
        session.Reset();
        var (id, data) = posts.Next();
        Assert.Equal(Protocal.Exception, id);
        Assert.Equal(Hex("0C 00"), data.ToBytes());
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void Frames_are_posted_in_order_positioned_after_the_id_and_reset_the_heartbeat()
    {
        var session = Connect();
        // two whole frames and the start of a third in one write, the rest later
        session.SendRaw(Hex("04 00 E8 03 AA BB 03 00 E9 03 CC 05 00 EA 03"));
        // The bytes split as length 4, id E8 03 = 1000, two payload bytes; length 3, id E9 03 =
        // 1001, one byte; then length 5 and id EA 03 = 1002 with three bytes still to come.
        var first = posts.Next();
        Assert.Equal(1000, first.Id);
        // The posted buffer still holds the id in front, but reading starts behind it. AA BB is
        // then read low byte first as 0xBBAA.
        Assert.Equal(2, first.Data.Position);
        Assert.Equal(0xBBAA, first.Data.ReadUShort());
        Assert.Equal(1001, posts.NextId());
        Assert.True(posts.Quiet(100));
        session.SendRaw(Hex("01 02 03"));
        var third = posts.Next();
        Assert.Equal(1002, third.Id);
        Assert.Equal(3, third.Data.Remaining);
        // One reset per whole frame: the frame that came in two pieces counts once.
        Assert.Equal(3, Volatile.Read(ref posts.Resets));
    }

    /// <summary>
    /// The length counts the two id bytes, so anything below 2 is malformed. The cases are a body
    /// of one byte and a body of length 0 followed by a stray byte.
    /// </summary>
    [Theory]
    [InlineData("01 00 07")]
    [InlineData("00 00 01")]
    public void A_body_without_a_whole_id_posts_12(string raw)
    {
        var session = Connect();
        session.SendRaw(Hex(raw));
        Assert.Equal(Protocal.Exception, posts.NextId());
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void Local_event_ids_from_the_wire_are_dropped()
    {
        var session = Connect();
        // Ids 11 to 14 are the client's own events, so a server must not be able to post them.
        // Frames arrive in order, so seeing 2000 first proves that the four before it were
        // dropped.
        for (int id = 11; id <= 14; id++) session.SendMessage(id, []);
        session.SendMessage(2000, []);
        Assert.Equal(2000, posts.NextId());
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void Send_without_a_connection_posts_12_and_sends_nothing()
    {
        client.SendMessage(SceneRequests.BuildHeartBeat()!);
        var (id, data) = posts.Next();
        Assert.Equal(Protocal.Exception, id);
        Assert.Equal(Hex("0C 00"), data.ToBytes());
        // every such send reports again
        client.SessionSend([0x80, 0]);
        Assert.Equal(Protocal.Exception, posts.NextId());
    }

    [Fact]
    public void Sends_reach_the_stream_whole_and_in_call_order()
    {
        Connect();
        // Keeps the expected ids in call order. Body sizes vary from call to call, so a torn or
        // interleaved send would shift the framing and show up as a wrong id or length.
        var senders = new List<int>();
        for (int i = 0; i < 2000; i++)
        {
            var b = new ByteBuffer();
            b.WriteShort(1000 + i % 500);
            b.WriteBytes(new byte[i % 700]);
            client.SendMessage(b);
            senders.Add(1000 + i % 500);
        }
        var frames = server.WaitForFrames(2000, Wait);
        Assert.Equal(senders, frames.Select(f => f.Id));
        // A body is the 2-byte id, the 4-byte length that WriteBytes puts in front, and the
        // payload. For i = 701 the payload is 1 byte, so the body is 7 bytes.
        Assert.All(frames.Select((f, i) => (f, i)), p => Assert.Equal(2 + 4 + p.i % 700, p.f.Body.Length));
    }

    [Fact]
    public void Reconnect_after_a_mid_frame_drop_decodes_the_first_new_frame()
    {
        var old = Connect();
        // The header announces 16 body bytes and only 4 follow, so the client is left holding a
        // partial frame.
        old.SendRaw(Hex("10 00 E8 03 01 02")); // half a frame
        // Gives the client time to read those bytes before the reset, which may discard data not
        // yet read.
        Thread.Sleep(50);
        old.Reset();
        Assert.Equal(Protocal.Exception, posts.NextId());

        var before = server.Latest;
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(Protocal.Connect, posts.NextId());
        var fresh = WaitForNewSession(before);
        // If the old partial frame survived the reconnect, these bytes would be taken as its
        // remainder and 1234 would not be posted as a frame of its own.
        fresh.SendMessage(1234, Hex("AB CD"));
        var (id, data) = posts.Next();
        Assert.Equal(1234, id);
        Assert.Equal(Hex("AB CD"), data.ReadRaw(2));
    }

    [Fact]
    public void Connecting_again_ends_the_old_connection_and_it_reports_nothing()
    {
        var old = Connect();
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.Equal(Protocal.Connect, posts.NextId());
        var fresh = WaitForNewSession(old);
        // The old socket may already be closed, so the send is allowed to throw. Whether it throws
        // or not, 1500 must not be posted.
        try { old.SendMessage(1500, []); } catch (Exception) { }
        fresh.SendMessage(1600, []);
        Assert.Equal(1600, posts.NextId());
        Assert.True(posts.Quiet(200));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void Close_ends_a_connect_in_progress_and_nothing_is_posted_after_it()
    {
        client.ConnectServer("127.0.0.1", server.Port);
        client.Close();
        // The connect may or may not have completed before Close, so either count is accepted
        // here; what matters is that it does not grow afterwards.
        int atClose = posts.Count;
        Thread.Sleep(300);
        Assert.Equal(atClose, posts.Count);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void Close_stops_the_receive_thread_quietly()
    {
        var session = Connect();
        client.Close();
        Assert.False(client.IsConnected());
        try { session.SendMessage(1700, []); } catch (Exception) { }
        Assert.True(posts.Quiet(300));
    }

    [Fact]
    public void Twenty_thousand_frames_arrive_in_order()
    {
        var session = Connect();
        // One large write makes the reads cut frames at arbitrary places. With i below 20000 the
        // ids run from 1000 to 20999 without wrapping, and the payload repeats i as a second check
        // on order.
        var all = new List<byte>();
        for (int i = 0; i < 20000; i++)
        {
            var b = new ByteBuffer();
            b.WriteShort(1000 + i % 30000);
            b.WriteInt(i);
            all.AddRange(FrameCutter.Frame(b.ToBytes()));
        }
        session.SendRaw(all.ToArray());
        for (int i = 0; i < 20000; i++)
        {
            var (id, data) = posts.Next();
            Assert.Equal(1000 + i % 30000, id);
            Assert.Equal(i, data.ReadInt());
        }
    }

    /// <summary>
    /// Polls until the server's latest session differs from the given one. Connect cannot be used
    /// for a reconnect, because WaitForSession takes no old session to exclude; with null any
    /// session is accepted.
    /// </summary>
    private GameSession WaitForNewSession(GameSession? old)
    {
        var until = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < until)
        {
            if (server.Latest is { } s && s != old) return s;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no new session");
    }

    /// <summary>
    /// Convert.FromHexString rejects blanks, so the spaces that make the test data readable are
    /// removed first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
}

internal static class ByteBufferTestExtensions
{
    /// <summary>
    /// Reads from the buffer's current position and moves it on; for a posted frame that means the
    /// payload without the id.
    /// </summary>
    public static byte[] ReadRaw(this ByteBuffer b, int count)
    {
        var result = new byte[count];
        for (int i = 0; i < count; i++) result[i] = b.ReadByte();
        return result;
    }
}
