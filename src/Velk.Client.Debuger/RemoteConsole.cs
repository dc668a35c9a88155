using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Client.Debuger;

using Message = Velk.Client.Debuger.Console.Message;

/// <summary>The remote console's framing: a UTF-8 string behind its byte count as an unsigned
/// variable-length integer (7 bits per byte, low bits first, high bit set on all bytes but the last).</summary>
public static class RemoteFraming
{
    /// <summary>The largest string a peer may send; a longer prefix closes the connection.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Encode(string text)
    {
        var body = LenientUtf8.GetBytes(text);
        var result = new byte[VarIntLength((uint)body.Length) + body.Length];
        int i = WriteVarInt(result, 0, (uint)body.Length);
        body.CopyTo(result, i);
        return result;
    }

    public static int VarIntLength(uint v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    public static int WriteVarInt(byte[] buffer, int offset, uint v)
    {
        while (v >= 0x80)
        {
            buffer[offset++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[offset++] = (byte)v;
        return offset;
    }

    /// <summary>Reads one string; null at a clean end of stream. A prefix over <paramref name="maxBytes"/>,
    /// a prefix of more than five bytes, a stream ending inside a frame or bytes that are not UTF-8 throw
    /// <see cref="InvalidDataException"/>.</summary>
    public static string? Read(Stream s, int maxBytes = MaxFrameBytes)
    {
        ulong len = 0;
        int shift = 0;
        for (int i = 0; ; i++)
        {
            int b = s.ReadByte();
            if (b < 0)
            {
                if (i == 0) return null;
                throw new InvalidDataException("stream ended inside a length prefix");
            }
            if (i >= 5) throw new InvalidDataException("length prefix too long");
            len |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if (len > (ulong)maxBytes) throw new InvalidDataException($"frame of {len} bytes is over the {maxBytes}-byte bound");
            if ((b & 0x80) == 0) break;
        }
        var body = new byte[(int)len];
        int got = 0;
        while (got < body.Length)
        {
            int n = s.Read(body, got, body.Length - got);
            if (n <= 0) throw new InvalidDataException("stream ended inside a frame");
            got += n;
        }
        try { return StrictUtf8.GetString(body); }
        catch (DecoderFallbackException) { throw new InvalidDataException("frame is not UTF-8"); }
    }
}

/// <summary>
/// Serves the console over TCP on the loopback interface: an accepting thread, and for the one client at a
/// time a reader (command lines into a locked pending list the main thread runs) and a writer (every 0.1 s
/// the shown messages: "R" when the shown category changed or first, "E" + each new line, "S" + each
/// older line asked for, newest first, and an empty string closing the pass).
/// </summary>
public sealed class RemoteConsole : IDisposable
{
    public const int DefaultPort = 8888;
    public const int FirstLines = 20;
    public const int WriterPassMilliseconds = 100;
    /// <summary>Command lines waiting for the main thread beyond this are dropped.</summary>
    public const int MaxPendingCommands = 1000;

    private readonly ConsoleStore _store;
    private readonly object _pendingGate = new();
    private readonly List<string> _pending = [];
    private TcpListener? _listener;
    private Thread? _acceptThread;
    private volatile bool _stopping;
    private Client? _client;

    public RemoteConsole(ConsoleStore store) => _store = store;

    /// <summary>A client that sends nothing (an empty string counts) for this long, or stops taking what is sent
    /// to it for this long, is dropped so that another can connect. Applies to clients that connect later.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public bool IsListening => _listener is not null;
    public int Port { get; private set; }
    /// <summary>Whether a client is being served now.</summary>
    public bool HasClient => Volatile.Read(ref _client) is not null;
    /// <summary>Clients dropped for a bad frame (for diagnostics).</summary>
    public int DroppedClients => Volatile.Read(ref _droppedClients);
    private int _droppedClients;

    /// <summary>Binds to 127.0.0.1 at <paramref name="port"/> (0 picks a free port) and starts accepting.</summary>
    public void Open(int port)
    {
        if (_listener is not null) return;
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start(1);
        _listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        _stopping = false;
        _acceptThread = new Thread(AcceptLoop) { Name = "RemoteConsoleAccept", IsBackground = true };
        _acceptThread.Start();
    }

    /// <summary>Main thread: the command lines received since the last call.</summary>
    public string[] TakePending()
    {
        lock (_pendingGate)
        {
            if (_pending.Count == 0) return [];
            var r = _pending.ToArray();
            _pending.Clear();
            return r;
        }
    }

    /// <summary>Asks the client's writer for <paramref name="count"/> more older lines; returns the new
    /// start index in the shown queue, or −1 without a client.</summary>
    public long RequestOlder(int count)
    {
        var c = Volatile.Read(ref _client);
        if (c is null) return -1;
        var (_, _, first, _, _) = _store.ShownRange(0, 0);
        lock (c.Gate)
        {
            c.OlderTarget = Math.Max(first, c.OlderTarget - Math.Max(0, count));
            return c.OlderTarget - first;
        }
    }

    private void AcceptLoop()
    {
        var l = _listener;
        while (!_stopping && l is not null)
        {
            TcpClient tcp;
            try { tcp = l.AcceptTcpClient(); }
            catch (Exception) when (_stopping) { break; }
            catch (SocketException) { if (_stopping) break; continue; }
            catch (ObjectDisposedException) { break; }
            if (_stopping) { tcp.Dispose(); break; }
            if (Volatile.Read(ref _client) is not null)
            {
                // one client at a time
                tcp.Dispose();
                continue;
            }
            var idle = (int)Math.Clamp(IdleTimeout.TotalMilliseconds, 1, int.MaxValue);
            tcp.ReceiveTimeout = idle;
            tcp.SendTimeout = idle;
            var c = new Client(tcp);
            Volatile.Write(ref _client, c);
            c.Reader = new Thread(() => ReadLoop(c)) { Name = "RemoteConsoleReader", IsBackground = true };
            c.Writer = new Thread(() => WriteLoop(c)) { Name = "RemoteConsoleWriter", IsBackground = true };
            c.Reader.Start();
            c.Writer.Start();
        }
    }

    private void ReadLoop(Client c)
    {
        try
        {
            var s = c.Stream;
            while (!c.Closed)
            {
                var line = RemoteFraming.Read(s);
                if (line is null) break;
                if (line.Length == 0) continue;
                lock (_pendingGate)
                {
                    if (_pending.Count < MaxPendingCommands) _pending.Add(line);
                }
            }
        }
        catch (InvalidDataException ex)
        {
            Interlocked.Increment(ref _droppedClients);
            Velk.Engine.Core.Log.Warning("remote console: client dropped: " + ex.Message);
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            Interlocked.Increment(ref _droppedClients);
            Velk.Engine.Core.Log.Warning($"remote console: client dropped after {IdleTimeout.TotalSeconds:0.###} s without a command");
        }
        catch (Exception) { /* the connection went away */ }
        Drop(c);
    }

    private void WriteLoop(Client c)
    {
        bool started = false;
        string category = "";
        long next = 0;
        try
        {
            while (!c.Closed && !_stopping)
            {
                var (cat, showType, first, total, _) = _store.ShownRange(0, 0);
                if (!started || cat != category)
                {
                    started = true;
                    category = cat;
                    next = Math.Max(first, total - FirstLines);
                    lock (c.Gate) { c.OlderSent = next; c.OlderTarget = next; }
                    c.Send("R");
                }
                var fresh = _store.ShownRange(next, long.MaxValue);
                if (fresh.Category == category)
                {
                    foreach (var m in fresh.Items)
                        if (Shows(fresh.ShowType, m)) c.Send("E" + m.text);
                    next = Math.Max(next, fresh.Total);
                }
                long from, to;
                lock (c.Gate) { from = c.OlderTarget; to = c.OlderSent; c.OlderSent = Math.Min(c.OlderSent, c.OlderTarget); }
                if (from < to)
                {
                    var older = _store.ShownRange(from, to);
                    for (int i = older.Items.Length - 1; i >= 0; i--)
                        if (Shows(older.ShowType, older.Items[i])) c.Send("S" + older.Items[i].text);
                }
                c.Send("");
                c.Flush();
                Thread.Sleep(WriterPassMilliseconds);
            }
        }
        catch (Exception) { /* the connection went away */ }
        Drop(c);
    }

    private static bool Shows(int showType, in Message m) => showType < 0 || (int)m.type == showType;

    private void Drop(Client c)
    {
        c.Close();
        Interlocked.CompareExchange(ref _client, null, c);
    }

    public void Dispose()
    {
        _stopping = true;
        try { _listener?.Stop(); } catch { /* already closed */ }
        _listener = null;
        var c = Volatile.Read(ref _client);
        if (c is not null) Drop(c);
        _acceptThread?.Join(TimeSpan.FromSeconds(2));
        c?.Reader?.Join(TimeSpan.FromSeconds(2));
        c?.Writer?.Join(TimeSpan.FromSeconds(2));
        _acceptThread = null;
    }

    private sealed class Client(TcpClient tcp)
    {
        public readonly object Gate = new();
        public readonly NetworkStream Stream = tcp.GetStream();
        private readonly BufferedStream _out = new(tcp.GetStream(), 8192);
        private int _closed;
        public Thread? Reader, Writer;
        public long OlderSent, OlderTarget;

        public bool Closed => Volatile.Read(ref _closed) != 0;

        public void Send(string text)
        {
            var bytes = RemoteFraming.Encode(text);
            _out.Write(bytes, 0, bytes.Length);
        }

        public void Flush() => _out.Flush();

        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try { tcp.Client.Shutdown(SocketShutdown.Both); } catch { /* not connected */ }
            tcp.Dispose();
        }
    }
}
