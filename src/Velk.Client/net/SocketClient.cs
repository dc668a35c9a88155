using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Protocol;

namespace Velk.Client.Net;

/// <summary>Kind of a disconnect report.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>
/// The single TCP connection to the game server. Connects asynchronously, runs one receive thread
/// per connection that cuts frames and posts (id, buffer) pairs, frames and sends outgoing bodies
/// through one ordered writer, and reports connection outcomes as the local events 11 to 14.
/// Everything it reports goes through the post action it was made with; it never calls the
/// scripts or the event bus.
/// <para>
/// Made over a <see cref="MessageQueue"/>, the receive thread stops reading while that queue holds its
/// bound, so a flooding server meets TCP back-pressure. The ordered writer holds at most
/// <see cref="NetSettings.SendQueueBytes"/> and gives each write <see cref="NetSettings.SendTimeout"/>;
/// past either, the connection fails as a send error (event 12) and is closed.
/// </para>
/// </summary>
public sealed class SocketClient
{
    private static readonly LogCategory NetLines = Log.For("net");

    public const int MAX_READ = 1024;

    private readonly Action<int, ByteBuffer> post;
    private readonly MessageQueue? queue;
    private readonly Action resetHeartBeat;
    private readonly object gate = new();

    // The latest connection. A user Close forgets it; a failure keeps it (closed) until the next
    // connect replaces it, so that later failures of the same connection still report.
    private Connection? current;
    private int bConnected;
    private volatile Action? connectCallback;

    /// <param name="post">where received messages and connection events go (any thread)</param>
    /// <param name="resetHeartBeat">called on the receive thread for every frame that arrives</param>
    public SocketClient(Action<int, ByteBuffer> post, Action resetHeartBeat)
        : this(post, null, resetHeartBeat, new NetSettings())
    {
    }

    /// <summary>Posts everything to <paramref name="queue"/> and reads from the socket only while it has room.</summary>
    public SocketClient(MessageQueue queue, Action resetHeartBeat)
        : this(queue.Add, queue, resetHeartBeat, queue.Settings)
    {
    }

    private SocketClient(Action<int, ByteBuffer> post, MessageQueue? queue, Action resetHeartBeat, NetSettings settings)
    {
        this.post = post;
        this.queue = queue;
        this.resetHeartBeat = resetHeartBeat;
        Settings = settings;
    }

    /// <summary>The bounds of the send side (and of the receive queue, when made over one).</summary>
    public NetSettings Settings { get; }

    /// <summary>Run once after a successful connect, on the completion thread; may be empty.</summary>
    public Action? ConnectCallback
    {
        get => connectCallback;
        set => connectCallback = value;
    }

    public bool IsConnected() => Volatile.Read(ref bConnected) != 0;

    public void OnRegister()
    {
    }

    public void OnRemove() => Close();

    /// <summary>Connects to the address and port the scripts set in <see cref="AppConst"/>.</summary>
    public void SendConnect()
    {
        Velk.Engine.Core.Log.Error(AppConst.SocketAddress);
        Velk.Engine.Core.Log.Error("测试代码热更195");
        ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>
    /// Starts a connection. A resolution error reaches the caller; a name without addresses logs
    /// "[network]host invalid". An open or pending connection is ended first.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        IPAddress[] addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
        {
            Util.LogError(NetLines, "[network]host invalid");
            return;
        }
        Close();

        var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
        Connection conn;
        try
        {
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            conn = new Connection(this, socket);
            lock (gate) current = conn;
            socket.ConnectAsync(host, port).ContinueWith(t => OnConnect(conn, t), TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            Close();
            Util.LogWarning(NetLines, ex.Message);
        }
    }

    /// <summary>Frames and sends one message body held in a write buffer, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        try
        {
            WriteMessage(buffer.ToBytes());
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Frames and sends an already serialised body.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Sends a whole frame built by the caller (2-byte body length, then the body).</summary>
    public void SendFrame(byte[] frame) => WriteFrame(frame);

    /// <summary>Ends the current connection, or the connect in progress. Nothing it ends reports again.</summary>
    public void Close()
    {
        Connection? conn;
        lock (gate)
        {
            conn = current;
            current = null;
        }
        Interlocked.Exchange(ref bConnected, 0);
        conn?.Shutdown();
    }

    // ---- connect ----

    private void OnConnect(Connection conn, Task connectTask)
    {
        try
        {
            connectTask.GetAwaiter().GetResult();
            lock (gate)
            {
                if (conn != current || conn.Stopped)
                {
                    conn.Shutdown();
                    return;
                }
                Interlocked.Exchange(ref bConnected, 1);
                conn.Start();
                post(Protocal.Connect, new ByteBuffer());
            }
            connectCallback?.Invoke();
        }
        catch (Exception ex)
        {
            lock (gate)
            {
                if (conn != current || conn.Stopped)
                    return;
                // A step after the connect itself failed: the connection is over before 14 is seen.
                Interlocked.Exchange(ref bConnected, 0);
                conn.Shutdown();
                post(Protocal.ServerColse, new ByteBuffer());
            }
            Util.LogWarning(NetLines, ex.Message);
        }
    }

    // ---- receive ----

    private void ReceiveLoop(Connection conn)
    {
        var byteBuffer = new byte[MAX_READ];
        try
        {
            while (!conn.Stopped)
            {
                if (!conn.Socket.Connected)
                {
                    OnDisconnected(conn, DisType.Disconnect, "client not connected");
                    return;
                }
                // Back-pressure: while the frame has not drained the queue, the socket is not read,
                // so the server's sends stall in TCP instead of piling up here.
                if (queue != null && !queue.WaitForRoom(() => conn.Stopped))
                    return;
                int count = conn.Socket.Receive(byteBuffer, 0, MAX_READ, SocketFlags.None);
                if (count == 0)
                {
                    // Orderly close by the server: the connection is over.
                    OnDisconnected(conn, DisType.Disconnect, "connection closed by the server");
                    return;
                }
                conn.Cutter.Feed(byteBuffer.AsSpan(0, count), conn.OnFrame);
            }
        }
        catch (Exception ex)
        {
            if (!conn.Stopped)
                OnDisconnected(conn, DisType.Exception, "---->>>OnRead " + ex.Message);
        }
    }

    private void OnReceivedMessage(Connection conn, byte[] body)
    {
        if (body.Length < 2)
            throw new InvalidDataException($"frame body of {body.Length} bytes holds no message id");
        int id = BinaryPrimitives.ReadUInt16LittleEndian(body);
        resetHeartBeat();
        if (Protocal.IsLocalEvent(id))
        {
            NetLines.Debug("[network]dropped frame with local event id " + id);
            return;
        }
        lock (gate)
        {
            if (conn != current || conn.Stopped)
                return;
            if (queue != null)
            {
                queue.AddFrame(body);
                return;
            }
            var buffer = new ByteBuffer(body);
            buffer.ReadUShort();
            post(id, buffer);
        }
    }

    // ---- send ----

    private void WriteMessage(byte[] body) => WriteFrame(FrameCutter.Frame(body));

    private void WriteFrame(byte[] frame)
    {
        Connection? conn;
        lock (gate) conn = current;
        if (conn != null && IsConnected() && conn.IsStarted && !conn.Stopped && conn.Socket.Connected)
        {
            try
            {
                conn.Enqueue(frame, Settings.SendQueueBytes);
            }
            catch (Exception ex)
            {
                OnDisconnected(conn, DisType.Exception, "---->>>OnWrite " + ex.Message);
            }
        }
        else
        {
            OnDisconnected(null, DisType.Exception, "client.connected----->>false");
        }
    }

    private async Task WriteLoop(Connection conn)
    {
        var timeout = Settings.SendTimeout;
        var timer = new CancellationTokenSource();
        try
        {
            await foreach (var frame in conn.Sends.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                // A peer that stops reading leaves a write pending: it may take the time-out, no more.
                timer.CancelAfter(timeout);
                int sent = 0;
                while (sent < frame.Length)
                    sent += await conn.Socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, timer.Token).ConfigureAwait(false);
                if (!timer.TryReset())
                {
                    // the time-out fell due just as the write completed: the next write gets a fresh one
                    timer.Dispose();
                    timer = new CancellationTokenSource();
                }
                conn.Sent(frame.Length);
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            if (!conn.Stopped)
                OnDisconnected(conn, DisType.Exception, $"---->>>OnWrite a write took longer than {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex)
        {
            if (!conn.Stopped)
                OnDisconnected(conn, DisType.Exception, "---->>>OnWrite " + ex.Message);
        }
        finally
        {
            timer.Dispose();
        }
    }

    // ---- failures ----

    /// <summary>
    /// Failure report: closes, posts 12 or 13 with its code in the buffer, logs the warning.
    /// A connection reports once: later reports of it, and reports of a connection that was
    /// replaced or closed, are ignored. A send without a connection (<paramref name="conn"/> none)
    /// always reports.
    /// </summary>
    private void OnDisconnected(Connection? conn, DisType kind, string text)
    {
        int code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        lock (gate)
        {
            if (conn != null)
            {
                if (conn != current || conn.Stopped)
                    return;
                Interlocked.Exchange(ref bConnected, 0);
                conn.Shutdown();
            }
            else if (Interlocked.Exchange(ref bConnected, 0) != 0)
            {
                // A send found the socket unusable: end that connection, never a connect in progress.
                current?.Shutdown();
            }
            var buffer = new ByteBuffer();
            buffer.WriteShort(code);
            post(code, buffer);
        }
        Util.LogWarning(NetLines, "[network]Connection was closed by the server:>" + text + " Distype:>" + kind);
    }

    /// <summary>One TCP connection: its socket, frame cutter, receive thread and ordered writer.</summary>
    private sealed class Connection
    {
        private readonly SocketClient owner;
        private int stopped;
        private long queuedBytes;
        private Thread? receiveThread;

        public Connection(SocketClient owner, Socket socket)
        {
            this.owner = owner;
            Socket = socket;
            OnFrame = body => owner.OnReceivedMessage(this, body);
        }

        public Socket Socket { get; }
        public FrameCutter Cutter { get; } = new();
        public Action<byte[]> OnFrame { get; }
        public Channel<byte[]> Sends { get; } =
            Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        public bool Stopped => Volatile.Read(ref stopped) != 0;
        public bool IsStarted => receiveThread != null;

        public void Start()
        {
            receiveThread = new Thread(() => owner.ReceiveLoop(this))
            {
                IsBackground = true,
                Name = "SocketReceive",
            };
            receiveThread.Start();
            _ = owner.WriteLoop(this);
        }

        /// <summary>Hands a frame to the writer; fails once more than <paramref name="limit"/> bytes would wait.</summary>
        public void Enqueue(byte[] frame, long limit)
        {
            long waiting = Interlocked.Add(ref queuedBytes, frame.Length);
            if (waiting > limit)
                throw new IOException($"more than {limit} bytes wait to be sent");
            if (!Sends.Writer.TryWrite(frame))
                throw new InvalidOperationException("the connection's writer is closed");
        }

        /// <summary>The writer has put a frame of <paramref name="length"/> bytes on the socket.</summary>
        public void Sent(int length) => Interlocked.Add(ref queuedBytes, -length);

        /// <summary>Stops the threads and releases the socket; the first caller does the work.</summary>
        public void Shutdown()
        {
            if (Interlocked.Exchange(ref stopped, 1) != 0)
                return;
            Sends.Writer.TryComplete();
            try
            {
                if (Socket.Connected)
                    Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // already broken: closing below is all that is left
            }
            Socket.Close();
        }
    }
}
