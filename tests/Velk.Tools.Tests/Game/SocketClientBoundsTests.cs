using System.Buffers.Binary;
using System.Diagnostics;
using Velk.Client.Net;
using Velk.LocalServers.Game;
using Velk.Protocol;
using Xunit.Abstractions;

namespace Velk.Tools.Tests.Game;

/// <summary>
/// What a hostile server can make the connection hold: the receive queue stays within its bounds by
/// back-pressure (nothing dropped), and a peer that stops reading fails the connection instead of
/// growing the send queue.
/// </summary>
public sealed class SocketClientBoundsTests : IDisposable
{
    private const int FloodId = 2000;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    /// <summary>How long the flood runs; VELK_FLOOD_SECONDS lengthens it (10 for the full run).</summary>
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(
        int.TryParse(Environment.GetEnvironmentVariable("VELK_FLOOD_SECONDS"), out int s) && s > 0 ? s : 4);

    private readonly ScriptedGameServer server = new();
    private readonly List<SocketClient> clients = [];
    private readonly ITestOutputHelper output;

    public SocketClientBoundsTests(ITestOutputHelper output)
    {
        this.output = output;
        server.Start();
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Close();
        server.Stop();
    }

    private (SocketClient Client, GameSession Session) Connect(MessageQueue queue)
    {
        var client = new SocketClient(queue, () => { });
        clients.Add(client);
        var before = server.Latest;
        client.ConnectServer("127.0.0.1", server.Port);
        Assert.True(queue.TryTakeWithin(Wait, out var first));
        Assert.Equal(Protocal.Connect, first.Key);
        var until = DateTime.UtcNow + Wait;
        while ((server.Latest == null || server.Latest == before) && DateTime.UtcNow < until) Thread.Sleep(1);
        return (client, server.Latest!);
    }

    private static int Sequence(ByteBuffer data) => data.ReadInt();

    [Fact]
    public void A_flood_keeps_memory_flat_and_every_frame_arrives_in_order_once_it_stops()
    {
        var queue = new MessageQueue();
        var (client, session) = Connect(queue);
        var flood = Task.Run(() => session.Flood(FloodId, FloodTime));

        long start = GC.GetTotalMemory(true);
        long peak = 0;
        int peakQueued = 0;
        long expected = 0;
        var sample = Stopwatch.StartNew();
        var idleSince = Stopwatch.StartNew();
        // The frame: at most the per-frame drain, sixty times a second, until the flood has ended
        // and everything it sent has been taken.
        while (true)
        {
            peakQueued = Math.Max(peakQueued, queue.Count);
            int taken = 0;
            while (taken < NetworkManager.MaxDispatchPerFrame && queue.TryTake(out var entry))
            {
                taken++;
                Assert.Equal(FloodId, entry.Key);
                Assert.Equal(expected, Sequence(entry.Value));
                expected++;
            }
            if (taken > 0) idleSince.Restart();
            if (sample.ElapsedMilliseconds >= 500)
            {
                sample.Restart();
                long grown = GC.GetTotalMemory(true) - start;
                peak = Math.Max(peak, grown);
                Assert.True(grown < 64L << 20, $"the client holds {grown >> 20} MiB more than at the start of the flood");
            }
            if (flood.IsCompleted && expected >= flood.Result) break;
            Assert.True(idleSince.Elapsed < Wait, $"{expected} frames arrived, then nothing");
            Thread.Sleep(16);
        }

        output.WriteLine($"{FloodTime.TotalSeconds} s flood: {flood.Result} frames, at most {peakQueued} queued, live memory at most {peak / 1048576.0:0.0} MiB above the start");
        Assert.Equal(flood.Result, expected);
        Assert.True(client.IsConnected());
        // The flood outran the frame: the queue reached its bound and back-pressure held it there.
        Assert.InRange(peakQueued, NetSettings.DefaultReceiveQueueEntries / 2, NetSettings.DefaultReceiveQueueEntries + SocketClient.MAX_READ);
        Assert.True(peak < 64L << 20);
    }

    public static TheoryData<string, int, long, int> Bounds => new()
    {
        // name, entry bound, byte bound, payload bytes per frame
        { "entries", 1000, 64L << 20, 4 },
        { "bytes", 200_000, 64 * 1024, 1000 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void At_its_bound_the_queue_stops_the_reader_until_drained_below_half_and_drops_nothing(
        string bound, int entries, long bytes, int payload)
    {
        var queue = new MessageQueue(new NetSettings { ReceiveQueueEntries = entries, ReceiveQueueBytes = bytes });
        var (client, session) = Connect(queue);
        const int Sent = 5000;
        var body = new byte[2 + payload];
        var frames = new List<byte>();
        for (int i = 0; i < Sent; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(body, FloodId);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(2), i);
            frames.AddRange(FrameCutter.Frame(body));
        }
        var sending = Task.Run(() => session.SendRaw([.. frames]));

        // Nothing takes: the reader fills the queue to its bound (one read past it at most) and stops.
        Assert.True(SpinWait.SpinUntil(() => queue.IsFull, 5000), bound);
        Thread.Sleep(200);
        int held = queue.Count;
        long heldBytes = queue.Bytes;
        Thread.Sleep(200);
        Assert.Equal(held, queue.Count);
        Assert.True(held < Sent, bound);
        Assert.InRange(held, 1, entries + SocketClient.MAX_READ);
        Assert.InRange(heldBytes, 1, bytes + SocketClient.MAX_READ);

        // Taking entries while the queue is above half does not wake the reader.
        int next = 0;
        int aboveHalf = (int)Math.Max(held - entries / 2, (heldBytes - bytes / 2) / (2 + payload)) - 1;
        for (int i = 0; i < aboveHalf; i++)
        {
            Assert.True(queue.TryTake(out var e));
            Assert.Equal(next++, Sequence(e.Value));
        }
        Thread.Sleep(200);
        Assert.Equal(held - aboveHalf, queue.Count);

        // Draining on: every frame arrives, in order.
        while (next < Sent)
        {
            Assert.True(queue.TryTakeWithin(Wait, out var e), $"{bound}: {next} of {Sent} frames arrived");
            Assert.Equal(FloodId, e.Key);
            Assert.Equal(next++, Sequence(e.Value));
        }
        Assert.True(sending.Wait(Wait));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void Close_ends_a_reader_waiting_for_room()
    {
        var queue = new MessageQueue(new NetSettings { ReceiveQueueEntries = 100 });
        var (client, session) = Connect(queue);
        for (int i = 0; i < 500; i++) session.SendMessage(FloodId, new byte[4]);
        Assert.True(SpinWait.SpinUntil(() => queue.IsFull, 5000));
        client.Close();
        queue.Clear();
        try { for (int i = 0; i < 100; i++) session.SendMessage(FloodId, new byte[4]); } catch (Exception) { }
        Thread.Sleep(300);
        Assert.Equal(0, queue.Count);
        Assert.False(client.IsConnected());
    }

    public static TheoryData<string, long, int> SendLimits => new()
    {
        // name, send-queue bound, write time-out (ms)
        { "bound", 1L << 20, 60_000 },
        { "time-out", 1L << 30, 300 },
    };

    [Theory]
    [MemberData(nameof(SendLimits))]
    public void A_peer_that_stops_reading_fails_the_connection_as_a_send_error(string limit, long queueBytes, int timeoutMs)
    {
        var queue = new MessageQueue(new NetSettings { SendQueueBytes = queueBytes, SendTimeout = TimeSpan.FromMilliseconds(timeoutMs) });
        var (client, session) = Connect(queue);
        session.StopReading();

        // Large sends until the connection gives up; bounded so a client that never does fails the test.
        var body = new byte[60_000];
        var clock = Stopwatch.StartNew();
        KeyValuePair<int, ByteBuffer> failure = default;
        for (int i = 0; i < 1000 && !queue.TryTake(out failure); i++)
        {
            client.SessionSend(body);
            if (i % 50 == 49) Thread.Sleep(10);
        }
        if (failure.Value == null)
            Assert.True(queue.TryTakeWithin(TimeSpan.FromMilliseconds(timeoutMs) + Wait, out failure), limit);

        Assert.Equal(Protocal.Exception, failure.Key);
        Assert.Equal([0x0C, 0x00], failure.Value.ToBytes());
        Assert.False(client.IsConnected());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{limit}: the connection failed after {clock.Elapsed}");
        // A send that raced a failure found asynchronously reports it too; every report is a send error.
        while (queue.TryTakeWithin(TimeSpan.FromMilliseconds(100), out var raced))
            Assert.Equal(Protocal.Exception, raced.Key);
        // The connection is closed: the next send reports again, nothing else arrives.
        client.SessionSend(body);
        Assert.True(queue.TryTakeWithin(Wait, out var again));
        Assert.Equal(Protocal.Exception, again.Key);
        Assert.False(queue.TryTakeWithin(TimeSpan.FromMilliseconds(200), out _));
        session.ResumeReading();
    }
}

internal static class MessageQueueTestExtensions
{
    public static bool TryTakeWithin(this MessageQueue queue, TimeSpan timeout, out KeyValuePair<int, ByteBuffer> entry)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            if (queue.TryTake(out entry)) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
    }
}
