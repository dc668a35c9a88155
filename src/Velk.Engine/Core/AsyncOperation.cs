namespace Velk.Engine.Core;

/// <summary>Work that completes over frames; advanced once per frame in the async phase.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Safe(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>One step of work; called by the world once per frame until <see cref="Finish"/>.</summary>
    protected internal virtual void Advance() { }

    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList()) Safe(h);
    }

    private void Safe(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception ex) { Log.Exception(ex, "async operation completion"); }
    }
}
