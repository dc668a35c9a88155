using System.Buffers.Binary;
using Velk.Protocol;

namespace Velk.Client.Net;

/// <summary>
/// First-in first-out queue of (message id, buffer) pairs between the socket threads and the main
/// thread. One lock is held for every append, test, take and clear; nothing else runs under it.
/// <para>
/// The queue is bounded in message bytes and entries (<see cref="NetSettings"/>) so that a flooding
/// server gets TCP back-pressure instead of the client's memory: appending never blocks or drops, but
/// once the queue holds its bound the receive thread waits in <see cref="WaitForRoom"/> before it reads
/// again, until the frame has drained the queue below half of both bounds. Received frames are held as
/// their bodies and turned into read buffers when taken, so a waiting entry costs little beyond its bytes.
/// </para>
/// </summary>
public sealed class MessageQueue
{
    private readonly object m_lockObject = new();
    private readonly Queue<Entry> mEvents = new();
    private readonly NetSettings settings;
    private long bytes;
    private int waiting;

    public MessageQueue() : this(new NetSettings()) { }

    public MessageQueue(NetSettings settings) => this.settings = settings;

    /// <summary>The bounds this queue reads.</summary>
    public NetSettings Settings => settings;

    /// <summary>Appends a pair as it stands (connection events and buffers made by the host).</summary>
    public void Add(int id, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new Entry(id, data, null));
    }

    /// <summary>
    /// Appends a received frame body (its first two bytes the id); it is taken as a read buffer
    /// positioned after the id. Never blocks: the bound is kept by the reader waiting before it reads.
    /// </summary>
    public void AddFrame(byte[] body)
    {
        int id = BinaryPrimitives.ReadUInt16LittleEndian(body);
        lock (m_lockObject)
        {
            mEvents.Enqueue(new Entry(id, null, body));
            bytes += body.Length;
        }
    }

    public bool TryTake(out KeyValuePair<int, ByteBuffer> entry)
    {
        Entry e;
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out e))
            {
                entry = default;
                return false;
            }
            if (e.Body != null)
            {
                bytes -= e.Body.Length;
                if (waiting > 0 && BelowHalf()) Monitor.PulseAll(m_lockObject);
            }
        }
        entry = new KeyValuePair<int, ByteBuffer>(e.Id, e.Data ?? Open(e.Body!));
        return true;
    }

    public int Count
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    /// <summary>Message bytes of the received frames waiting.</summary>
    public long Bytes
    {
        get { lock (m_lockObject) return bytes; }
    }

    /// <summary>True while the queue holds its bound in entries or bytes.</summary>
    public bool IsFull
    {
        get { lock (m_lockObject) return OverBound(); }
    }

    public void Clear()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            bytes = 0;
            if (waiting > 0) Monitor.PulseAll(m_lockObject);
        }
    }

    /// <summary>
    /// Returns at once while the queue is under its bound; once it holds its bound, waits until it has
    /// drained below half of both bounds. False when <paramref name="abandon"/> turned true first
    /// (checked at least every <paramref name="pollMs"/> milliseconds).
    /// </summary>
    public bool WaitForRoom(Func<bool> abandon, int pollMs = 50)
    {
        lock (m_lockObject)
        {
            if (!OverBound()) return true;
            waiting++;
            try
            {
                while (!BelowHalf())
                {
                    if (abandon()) return false;
                    Monitor.Wait(m_lockObject, pollMs);
                }
                return true;
            }
            finally
            {
                waiting--;
            }
        }
    }

    private bool OverBound() => mEvents.Count >= settings.ReceiveQueueEntries || bytes >= settings.ReceiveQueueBytes;

    private bool BelowHalf() => mEvents.Count <= settings.ReceiveQueueEntries / 2 && bytes <= settings.ReceiveQueueBytes / 2;

    private static ByteBuffer Open(byte[] body)
    {
        var buffer = new ByteBuffer(body);
        buffer.ReadUShort();
        return buffer;
    }

    private readonly record struct Entry(int Id, ByteBuffer? Data, byte[]? Body);
}
