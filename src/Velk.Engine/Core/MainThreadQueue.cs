using System.Collections.Concurrent;

namespace Velk.Engine.Core;

/// <summary>Hand-off from other threads to the main thread; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before the drain began; later posts wait for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread queue"); }
        }
    }
}
