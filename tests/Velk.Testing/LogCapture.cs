using Velk.Engine.Core;

namespace Velk.Testing;

/// <summary>Collects the engine log's lines (from any thread) while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Action<LogEntry> _subscriber;

    public LogCapture()
    {
        _subscriber = e => { lock (_entries) _entries.Add(e); };
        Log.Subscribe(_subscriber);
    }

    public LogEntry[] Entries
    {
        get { lock (_entries) return [.. _entries]; }
    }

    /// <summary>The messages of one level.</summary>
    public string[] At(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    /// <summary>The messages of errors and exceptions.</summary>
    public string[] Errors => [.. Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)];

    public string[] Warnings => At(LogLevel.Warning);

    public void Dispose() => Log.Unsubscribe(_subscriber);
}
