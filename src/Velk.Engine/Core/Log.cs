using System.Diagnostics;
using System.Text;

namespace Velk.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>One log line. <see cref="Category"/> names the part of the system that wrote it ("" for the engine).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime Time, int ThreadId)
{
    public string Category { get; init; } = "";
}

/// <summary>
/// A named writer into the one engine log: lines carry its category so subscribers can tell the
/// network, the boot sequence or the scripts apart without separate logs.
/// </summary>
public sealed class LogCategory
{
    internal LogCategory(string name) => Name = name;

    public string Name { get; }

    public void Debug(string message)
    {
        if (Log.DebugEnabled) Log.Emit(LogLevel.Debug, message, null, Name, 2);
    }

    public void Info(string message) => Log.Emit(LogLevel.Info, message, null, Name, 2);
    public void Warning(string message) => Log.Emit(LogLevel.Warning, message, null, Name, 2);
    public void Error(string message) => Log.Emit(LogLevel.Error, message, null, Name, 2);
    public void Exception(Exception ex, string? context = null) => Log.WriteException(ex, context, Name);

    public override string ToString() => Name;
}

/// <summary>The engine log. Callable from any thread; subscribers run on the logging thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _subscribers = [];
    private static readonly Dictionary<string, LogCategory> Categories = new(StringComparer.Ordinal);

    /// <summary>Whether debug-level host diagnostics are emitted at all.</summary>
    public static bool DebugEnabled { get; set; } = true;

    /// <summary>Whether a stack trace is captured for info and debug lines (warnings and errors always get
    /// one). Off by default: a trace costs tens of microseconds, far more than a busy caller's line.</summary>
    public static bool TraceInfoLines { get; set; }

    /// <summary>The writer of a category (one instance per name).</summary>
    public static LogCategory For(string category)
    {
        ArgumentNullException.ThrowIfNull(category);
        lock (Gate)
        {
            if (!Categories.TryGetValue(category, out var c)) Categories[category] = c = new LogCategory(category);
            return c;
        }
    }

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
        if (DebugEnabled) Emit(LogLevel.Debug, message, null, "", 2);
    }

    public static void Info(string message) => Emit(LogLevel.Info, message, null, "", 2);
    public static void Warning(string message) => Emit(LogLevel.Warning, message, null, "", 2);
    public static void Error(string message) => Emit(LogLevel.Error, message, null, "", 2);

    public static void Exception(Exception ex, string? context = null) => WriteException(ex, context, "");

    internal static void WriteException(Exception ex, string? context, string category)
    {
        if (Volatile.Read(ref _subscribers).Length == 0) return;
        string head = $"{ex.GetType().Name}: {ex.Message}";
        Emit(LogLevel.Exception, context is null ? head : $"{context}: {head}", FullTrace(ex), category, 0);
    }

    /// <summary>
    /// The trace of an exception with every inner exception after it (aggregates list each of
    /// theirs), so a failure wrapped by a reflection call or a task keeps where it really happened.
    /// </summary>
    public static string FullTrace(Exception ex)
    {
        var sb = new StringBuilder(ex.StackTrace ?? "");
        AppendInner(sb, ex, 0);
        return sb.ToString();
    }

    private static void AppendInner(StringBuilder sb, Exception ex, int depth)
    {
        if (depth >= 16) return;
        IEnumerable<Exception> inner = ex is AggregateException agg ? agg.InnerExceptions : ex.InnerException is { } i ? [i] : [];
        foreach (var e in inner)
        {
            if (sb.Length > 0) sb.AppendLine();
            sb.Append("---> ").Append(e.GetType().Name).Append(": ").AppendLine(e.Message);
            sb.Append(e.StackTrace ?? "");
            AppendInner(sb, e, depth + 1);
        }
    }

    /// <summary>Writes a line; a captured trace starts at the caller's caller (the code a log wrapper was called from).</summary>
    public static void Write(LogLevel level, string message, string? stackTrace) => Emit(level, message, stackTrace, "", 3);

    public static void Write(LogLevel level, string message, string? stackTrace, string category) => Emit(level, message, stackTrace, category, 3);

    private sealed record ClockReading(long Tick, DateTime Now);

    private static ClockReading _clock = new(long.MinValue, default);

    /// <summary>
    /// The local time of a line. Reading the local clock costs more than the rest of a busy caller's
    /// line, so lines within one tick of the system's millisecond counter share a reading.
    /// </summary>
    private static DateTime LocalNow()
    {
        long tick = Environment.TickCount64;
        var c = Volatile.Read(ref _clock);
        if (c.Tick == tick) return c.Now;
        var now = DateTime.Now;
        Volatile.Write(ref _clock, new ClockReading(tick, now));
        return now;
    }

    /// <summary>Writes a line; <paramref name="skip"/> frames (this one included) are left out of a captured trace.</summary>
    internal static void Emit(LogLevel level, string message, string? stackTrace, string category, int skip)
    {
        var subs = Volatile.Read(ref _subscribers);
        if (subs.Length == 0) return;
        if (stackTrace is null)
        {
            stackTrace = level >= LogLevel.Warning || TraceInfoLines ? new StackTrace(skip, false).ToString() : "";
        }
        var entry = new LogEntry(level, message ?? "", stackTrace, LocalNow(), Environment.CurrentManagedThreadId) { Category = category ?? "" };
        foreach (var s in subs)
        {
            try { s(entry); }
            catch { /* a failing subscriber must never take the logger down */ }
        }
    }
}
