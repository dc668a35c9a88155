using System.Diagnostics;

namespace Velk.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime Time, int ThreadId);

/// <summary>The engine log. Callable from any thread; subscribers run on the logging thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _subscribers = [];

    /// <summary>Whether debug-level host diagnostics are emitted at all.</summary>
    public static bool DebugEnabled { get; set; } = true;

    /// <summary>Whether a stack trace is captured for info and debug lines (warnings and errors always get
    /// one). Off by default: a trace costs tens of microseconds, far more than a busy caller's line.</summary>
    public static bool TraceInfoLines { get; set; }

    public static void Subscribe(Action<LogEntry> subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        lock (Gate) _subscribers = [.. _subscribers, subscriber];
    }

    public static void Unsubscribe(Action<LogEntry> subscriber)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(_subscribers, subscriber);
            if (i < 0) return;
            var list = _subscribers.ToList();
            list.RemoveAt(i);
            _subscribers = [.. list];
        }
    }

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message, null);
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception ex, string? context = null)
    {
        string msg = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogLevel.Exception, msg, ex.StackTrace ?? "");
    }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var subs = _subscribers;
        if (subs.Length == 0) return;
        if (stackTrace is null)
        {
            stackTrace = level >= LogLevel.Warning || TraceInfoLines ? new StackTrace(2, false).ToString() : "";
        }
        var entry = new LogEntry(level, message ?? "", stackTrace, DateTime.Now, Environment.CurrentManagedThreadId);
        foreach (var s in subs)
        {
            try { s(entry); }
            catch { /* a failing subscriber must never take the logger down */ }
        }
    }
}
