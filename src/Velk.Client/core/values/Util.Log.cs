using System.Globalization;
using Velk.Engine.Core;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>Where the three logging operations write: the developer console, which also hands each line to
    /// the engine log's other listeners (the --debug-log mirror).</summary>
    internal static Action<LogLevel, string> LogSink = static (level, line) => Velk.Client.Debuger.KZDebuger.WriteHostLine(level, line);

    private static string Stamp(string msg) => DateTime.Now.ToString("[HH:mm:ss:fff] ", CultureInfo.InvariantCulture) + msg;

    private static bool InfoAllowed => AppConst.bDebugLog && !Application.IsMobilePlatform && AppConst.PlatformName != "windows/";

    public static void Log(string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Info, Stamp(msg));
    }

    public static void LogWarning(string msg)
    {
        if (InfoAllowed) LogSink(LogLevel.Warning, Stamp(msg));
    }

    public static void LogError(string msg)
    {
        if (AppConst.bDebugLog) LogSink(LogLevel.Error, Stamp(msg));
    }
}
