using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

/// <summary>The crash-report agent's one-time set-up (debug output off, application id, exception hook).</summary>
public sealed class CrashReportSettings
{
    private int _initialised;

    /// <summary>The application id (a setting of the build, never part of the code that uses it).</summary>
    public string AppId { get; set; } = Environment.GetEnvironmentVariable("VELK_CRASH_APP_ID") ?? "";
    public bool DebugOutput { get; private set; } = true;
    public bool ExceptionHandlerEnabled { get; private set; }

    internal void InitOnce()
    {
        if (Interlocked.Exchange(ref _initialised, 1) == 1) return;
        DebugOutput = false;
        ExceptionHandlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Log.Write(LogLevel.Exception, "unhandled: " + (e.ExceptionObject as Exception)?.Message, (e.ExceptionObject as Exception)?.StackTrace ?? "");
    }
}
