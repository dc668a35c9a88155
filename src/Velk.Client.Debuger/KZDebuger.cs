using Velk.Engine.Core;

namespace Velk.Client.Debuger;

/// <summary>The host's way into the developer console.</summary>
public static class KZDebuger
{
    /// <summary>When false every line is dropped.</summary>
    public static volatile bool EnableLog = true;

    public static void Log(string message, string customType = "")
    {
        if (EnableLog) Console.Log(message, customType);
    }

    public static void LogWarning(string message, string customType = "")
    {
        if (EnableLog) Console.LogWarning(message, customType);
    }

    public static void LogError(string message, string customType = "")
    {
        if (EnableLog) Console.LogError(message, customType);
    }

    /// <summary>Where <c>Util.Log</c>, <c>Util.LogWarning</c> and <c>Util.LogError</c> end up: the console
    /// stores the line, and the engine log's other listeners (the standard-output mirror of the desktop's
    /// --debug-log) still see it, without the console capturing it a second time.</summary>
    internal static void WriteHostLine(LogLevel level, string line, string category = "")
    {
        if (!EnableLog) return;
        switch (level)
        {
            case LogLevel.Error or LogLevel.Exception: Console.LogError(line); break;
            case LogLevel.Warning: Console.LogWarning(line); break;
            default: Console.Log(line); break;
        }
        ConsoleStore.PublishUncaptured(level, ConsoleStore.Shared.Redact(line), category);
    }
}

/// <summary>The console's part of the boot: the console object and the log-file switch.</summary>
public static class ConsoleBoot
{
    /// <summary>The switch file, directly in the persistent data folder.</summary>
    public const string LogSwitchFile = "Log.Log";

    /// <summary>Main thread, when the boot manager is created: makes sure the console exists and, when
    /// "Log.Log" lies directly in the persistent data folder, starts writing the log files.</summary>
    public static void OnBootStart()
    {
        var console = Console.Instance;
        if (console is null) return;
        if (File.Exists(Path.Combine(Application.PersistentDataPath, LogSwitchFile))) Console.StartAsyncWriteLog();
    }
}
