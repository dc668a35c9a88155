using Velk.Engine.Core;

namespace Velk.Scripting;

/// <summary>
/// Where the binding layer writes what it has to say (misses, script errors with their
/// traceback). The host points the sinks at its log; by default they write to the engine log.
/// A caller can route what one flow of work logs elsewhere with <see cref="Route"/> (the
/// binding layer's own tests do, so that they can run side by side).
/// </summary>
public static class ScriptLog
{
    /// <summary>The three sinks of one routing.</summary>
    public sealed record Sinks(Action<string> Info, Action<string> Warning, Action<string> Error);

    private static readonly AsyncLocal<Sinks?> Routed = new();

    public static Action<string> InfoSink { get; set; } = Log.Info;
    public static Action<string> WarningSink { get; set; } = Log.Warning;
    public static Action<string> ErrorSink { get; set; } = Log.Error;

    public static void Info(string message) => Guard(Routed.Value?.Info ?? InfoSink, message);
    public static void Warning(string message) => Guard(Routed.Value?.Warning ?? WarningSink, message);
    public static void Error(string message) => Guard(Routed.Value?.Error ?? ErrorSink, message);

    /// <summary>Sends what the current flow of work (this thread and what it awaits) logs to
    /// <paramref name="sinks"/> until the answer is disposed.</summary>
    public static IDisposable Route(Sinks sinks)
    {
        var previous = Routed.Value;
        Routed.Value = sinks;
        return new Restore(previous);
    }

    private sealed class Restore(Sinks? previous) : IDisposable
    {
        public void Dispose() => Routed.Value = previous;
    }

    private static void Guard(Action<string> sink, string message)
    {
        try { sink(message); }
        catch { /* a broken sink must never take the script bridge down */ }
    }
}
