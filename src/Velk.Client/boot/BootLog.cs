using Velk.Engine.Core;

namespace Velk.Client.Boot;

/// <summary>Engine-log lines written by the boot helpers (callable from any thread).</summary>
internal static class BootLog
{
    public static void Error(string msg) => Log.Error(msg);
    public static void Warning(string msg) => Log.Warning(msg);
}
