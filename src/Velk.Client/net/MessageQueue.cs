using Velk.Protocol;

namespace Velk.Client.Net;

/// <summary>
/// First-in first-out queue of (message id, buffer) pairs between the socket threads and the main
/// thread. One lock is held for every append, test, take and clear; nothing else runs under it.
/// </summary>
public sealed class MessageQueue
{
    private readonly object m_lockObject = new();
    private readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    public void Add(int id, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(id, data));
    }

    public bool TryTake(out KeyValuePair<int, ByteBuffer> entry)
    {
        lock (m_lockObject) return mEvents.TryDequeue(out entry);
    }

    public int Count
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    public void Clear()
    {
        lock (m_lockObject) mEvents.Clear();
    }
}
