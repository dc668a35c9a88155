using Velk.Engine.Core;

namespace Velk.Scripting;

/// <summary>
/// Where the binding layer writes what it has to say (misses, script errors with their
/// traceback). The host points the sinks at its log; by default errors go to standard error.
/// </summary>
public static class ScriptLog
{
    public static Action<string> InfoSink { get; set; } = Log.Info;
    public static Action<string> WarningSink { get; set; } = Log.Warning;
    public static Action<string> ErrorSink { get; set; } = Log.Error;

    public static void Info(string message) => Guard(InfoSink, message);
    public static void Warning(string message) => Guard(WarningSink, message);
    public static void Error(string message) => Guard(ErrorSink, message);

    private static void Guard(Action<string> sink, string message)
    {
        try { sink(message); }
        catch { /* a broken sink must never take the script bridge down */ }
    }
}
