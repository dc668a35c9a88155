using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Velk.Protocol;

namespace Velk.LocalServers.Game;

/// <summary>One frame the server received from a client, decoded as far as it goes.</summary>
public sealed record ReceivedFrame(int SessionId, byte[] Body)
{
    /// <summary>Message id, or -1 when the body is shorter than 2 bytes.</summary>
    public int Id { get; init; } = -1;

    /// <summary>Payload after the id.</summary>
    public byte[] Payload { get; init; } = [];

    /// <summary>The decoded scene record (ids 101 to 134), none for other ids or bad payloads.</summary>
    public IMessage? Record { get; init; }
}

/// <summary>
/// Loopback game server that speaks the frame format and the scene protocol with the client's own
/// code (<see cref="ByteBuffer"/>, <see cref="FrameCutter"/>, <see cref="SceneMessages"/>). It
/// accepts clients, records every frame they send, and sends whatever it is told, malformed frames
/// included. <see cref="FrameReceived"/> lets a script answer requests as they arrive.
/// </summary>
public sealed class ScriptedGameServer : IDisposable
{
    private readonly ConcurrentQueue<ReceivedFrame> received = new();
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly SemaphoreSlim arrivals = new(0);
    private readonly int requestedPort;
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task? acceptLoop;
    private int nextSessionId;
    private volatile GameSession? latest;

    public ScriptedGameServer(int port = 0)
    {
        requestedPort = port;
    }

    /// <summary>Raised on the session's reader thread for every frame received.</summary>
    public event Action<GameSession, ReceivedFrame>? FrameReceived;

    /// <summary>Raised when a client connects.</summary>
    public event Action<GameSession>? SessionOpened;

    public int Port { get; private set; }

    public bool IsRunning => listener != null;

    /// <summary>Every frame received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedFrame> Received => received.ToArray();

    /// <summary>The most recently accepted client, if any.</summary>
    public GameSession? Latest => latest;

    public int SessionCount => sessions.Count;

    public void Start()
    {
        if (listener != null) return;
        stopping = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, requestedPort);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptLoop(listener, stopping.Token);
    }

    public void Stop()
    {
        var l = listener;
        if (l == null) return;
        listener = null;
        stopping?.Cancel();
        l.Stop();
        foreach (var s in sessions.Values) s.Close();
        sessions.Clear();
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }

    public void Dispose() => Stop();

    /// <summary>Waits until a client is connected; returns it.</summary>
    public GameSession WaitForSession(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (latest is { } s) return s;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no client connected");
    }

    /// <summary>Waits until at least <paramref name="count"/> frames have arrived in total.</summary>
    public IReadOnlyList<ReceivedFrame> WaitForFrames(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (received.Count < count)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !arrivals.Wait(left) && received.Count < count)
                throw new TimeoutException($"{received.Count} of {count} frames arrived");
        }
        return Received;
    }

    /// <summary>Forgets the frames recorded so far.</summary>
    public void ClearReceived()
    {
        while (received.TryDequeue(out _)) { }
    }

    // ---- sending to the latest client ----

    public void SendBody(byte[] body) => Require().SendBody(body);

    public void SendMessage(int id, byte[] payload) => Require().SendMessage(id, payload);

    public void SendScene(int id, IMessage record) => Require().SendScene(id, record);

    public void SendRaw(byte[] bytes) => Require().SendRaw(bytes);

    private GameSession Require() => latest ?? throw new InvalidOperationException("no client connected");

    // ---- internals ----

    private async Task AcceptLoop(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await l.AcceptSocketAsync(token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            socket.NoDelay = true;
            var session = new GameSession(this, Interlocked.Increment(ref nextSessionId), socket);
            sessions[session.Id] = session;
            latest = session;
            SessionOpened?.Invoke(session);
            session.StartReading();
        }
    }

    internal void Record(GameSession session, byte[] body)
    {
        var frame = Decode(session.Id, body);
        received.Enqueue(frame);
        arrivals.Release();
        FrameReceived?.Invoke(session, frame);
    }

    internal void Forget(GameSession session)
    {
        sessions.TryRemove(session.Id, out _);
    }

    /// <summary>Decodes one frame body the way the client's protocol code reads it.</summary>
    public static ReceivedFrame Decode(int sessionId, byte[] body)
    {
        if (body.Length < 2) return new ReceivedFrame(sessionId, body);
        var buffer = new ByteBuffer(body);
        int id = buffer.ReadUShort();
        var payload = body.AsSpan(2).ToArray();
        IMessage? record = null;
        if (SceneMessages.IsSceneId(id))
        {
            try
            {
                record = SceneMessages.Decode(id, buffer.ReadBytesInPb());
            }
            catch (Exception)
            {
                record = null;
            }
        }
        return new ReceivedFrame(sessionId, body) { Id = id, Payload = payload, Record = record };
    }
}

/// <summary>One accepted client of the <see cref="ScriptedGameServer"/>.</summary>
public sealed class GameSession
{
    private readonly ScriptedGameServer server;
    private readonly Socket socket;
    private readonly object sendLock = new();
    private readonly ManualResetEventSlim reading = new(true);
    private int closed;

    internal GameSession(ScriptedGameServer server, int id, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
    }

    public int Id { get; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Sends one frame with this body (id and payload).</summary>
    public void SendBody(byte[] body) => SendRaw(FrameCutter.Frame(body));

    /// <summary>Sends one frame: the id, then the payload as it stands.</summary>
    public void SendMessage(int id, byte[] payload)
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(id);
        var head = buffer.ToBytes();
        SendBody([.. head, .. payload]);
    }

    /// <summary>Sends a scene message: the id, then the record behind its 2-byte length.</summary>
    public void SendScene(int id, IMessage record)
    {
        var body = SceneRequests.Build(id, record) ?? throw new InvalidOperationException("record did not encode");
        SendBody(body.ToBytes());
    }

    /// <summary>Writes bytes as they stand: several frames, half frames or garbage.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (sendLock)
        {
            int sent = 0;
            while (sent < bytes.Length)
                sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
    }

    /// <summary>
    /// Floods the client: sends frames of message <paramref name="id"/> whose payload is a 4-byte
    /// little-endian sequence number (0, 1, 2, ...) as fast as the socket takes them, until
    /// <paramref name="duration"/> has passed, the session closes or the socket fails. Returns how many
    /// frames went out whole, in sequence order.
    /// </summary>
    public long Flood(int id, TimeSpan duration)
    {
        const int FrameLength = 8;
        const int FramesPerWrite = 4096;
        var chunk = new byte[FrameLength * FramesPerWrite];
        long next = 0;
        var until = DateTime.UtcNow + duration;
        try
        {
            while (!IsClosed && DateTime.UtcNow < until)
            {
                for (int i = 0; i < FramesPerWrite; i++)
                {
                    var frame = chunk.AsSpan(i * FrameLength, FrameLength);
                    BinaryPrimitives.WriteUInt16LittleEndian(frame, FrameLength - 2);
                    BinaryPrimitives.WriteUInt16LittleEndian(frame[2..], (ushort)id);
                    BinaryPrimitives.WriteInt32LittleEndian(frame[4..], (int)(next + i));
                }
                SendRaw(chunk);
                next += FramesPerWrite;
            }
        }
        catch (Exception)
        {
            // the client went away: what was counted went out whole
        }
        return next;
    }

    /// <summary>Stops taking bytes off the socket, so that the client's sends back up into its own queue.</summary>
    public void StopReading() => reading.Reset();

    /// <summary>Takes bytes off the socket again after <see cref="StopReading"/>.</summary>
    public void ResumeReading() => reading.Set();

    /// <summary>Orderly close: the client reads the end of the stream.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        socket.Close();
        server.Forget(this);
    }

    /// <summary>Abortive close: the client sees a connection reset.</summary>
    public void Reset()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        try { socket.LingerState = new LingerOption(true, 0); } catch (Exception) { }
        socket.Close();
        server.Forget(this);
    }

    internal void StartReading()
    {
        var thread = new Thread(ReadLoop) { IsBackground = true, Name = "GameSession" + Id };
        thread.Start();
    }

    private void ReadLoop()
    {
        var cutter = new FrameCutter();
        var chunk = new byte[4096];
        try
        {
            while (!IsClosed)
            {
                while (!reading.Wait(50))
                    if (IsClosed) return;
                int n = socket.Receive(chunk);
                if (n == 0) break;
                cutter.Feed(chunk.AsSpan(0, n), body => server.Record(this, body));
            }
        }
        catch (Exception)
        {
            // the client went away or the session was closed
        }
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            try { socket.Close(); } catch (Exception) { }
            server.Forget(this);
        }
    }
}
