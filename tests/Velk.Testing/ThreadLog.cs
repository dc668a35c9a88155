using Velk.Engine.Core;

namespace Velk.Testing;

/// <summary>Log capture for tests that run side by side: the one engine log hears every test's lines, a test keeps its own.</summary>
public static class ThreadLog
{
    /// <summary>A subscriber that passes on only the lines written on the calling thread (the thread of the test and its world).</summary>
    public static Action<LogEntry> Own(Action<LogEntry> take)
    {
        int thread = Environment.CurrentManagedThreadId;
        return e =>
        {
            if (e.ThreadId == thread) take(e);
        };
    }
}
