using Velk.Engine.Core;

namespace Velk.Testing;

/// <summary>
/// Collects the engine log's lines while it is alive: all of them, or those of one category, and from
/// every thread or only the one that made the capture (so that tests running side by side do not see
/// each other's lines).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _subscriber;

    public LogCapture(string? category = null, bool thisThreadOnly = false)
    {
        int thread = Environment.CurrentManagedThreadId;
        _subscriber = e =>
        {
            if (category is not null && e.Category != category) return;
            if (thisThreadOnly && e.ThreadId != thread) return;
            lock (_entries) _entries.Add(e);
        };
        Log.Subscribe(_subscriber);
    }

    public LogEntry[] Entries
    {
        get { lock (_entries) return [.. _entries]; }
    }

    /// <summary>The messages of one level.</summary>
    public List<string> At(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    /// <summary>The messages of errors and exceptions.</summary>
    public List<string> Errors => [.. Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)];

    public List<string> Warnings => At(LogLevel.Warning);

    public List<string> Infos => At(LogLevel.Info);

    public void Dispose() => Log.Unsubscribe(_subscriber);
}
