using System.Globalization;
using Velk.Engine.Core;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>Where the logging operations write (level, line, category): the developer console, which also hands
    /// each line to the engine log's other listeners (the --debug-log mirror) under its category.</summary>
    internal static Action<LogLevel, string, string> LogSink = static (level, line, category) =>
        Velk.Client.Debuger.KZDebuger.WriteHostLine(level, line, category);

    private static string Stamp(string msg) => DateTime.Now.ToString("[HH:mm:ss:fff] ", CultureInfo.InvariantCulture) + msg;

    private static bool InfoAllowed => AppConst.bDebugLog && !Application.IsMobilePlatform && AppConst.PlatformName != "windows/";

    public static void Log(string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Info, Stamp(msg), "");
    }

    public static void LogWarning(string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Warning, Stamp(msg), "");
    }

    public static void LogError(string msg)
    {
        if (AppConst.bDebugLog) LogSink(LogLevel.Error, Stamp(msg), "");
    }

    // The same three under the category of the part of the client that writes them (the network side's "net").

    internal static void Log(LogCategory category, string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Info, Stamp(msg), category.Name);
    }

    internal static void LogWarning(LogCategory category, string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Warning, Stamp(msg), category.Name);
    }

    internal static void LogError(LogCategory category, string msg)
    {
        if (AppConst.bDebugLog) LogSink(LogLevel.Error, Stamp(msg), category.Name);
    }
}
