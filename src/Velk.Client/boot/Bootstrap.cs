using System.Diagnostics;
using System.Runtime.InteropServices;
using Velk.Engine.Core;

namespace Velk.Client.Boot;

/// <summary>
/// The native helper of the update flow. On the desktop these are stand-ins: the processor name
/// comes from the process, switching the code directory only records it (no code is ever loaded from
/// a patch directory here), and the restart relaunches the same executable with the same arguments.
/// Tests replace the switch and the restart through the two hooks.
/// </summary>
public static class Bootstrap
{
    /// <summary>The file name of the client's main native library inside a patch.</summary>
    public const string MainLibrary = "libvelk.so";

    /// <summary>Replaces <see cref="use_data_dir"/> when set: (patch directory, package path) to error text.</summary>
    public static Func<string, string, string?>? UseDataDirHook;

    /// <summary>Replaces the relaunch of <see cref="reboot_app"/> when set.</summary>
    public static Action? RestartHook;

    /// <summary>The directory the last successful <see cref="use_data_dir"/> named.</summary>
    public static string? DataDir { get; private set; }

    /// <summary>The processor ABI name of this process, as a phone would name it.</summary>
    public static string get_arch_abi() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64",
        Architecture.Arm64 => "arm64-v8a",
        Architecture.X86 => "x86",
        Architecture.Arm => "armeabi-v7a",
        var other => other.ToString().ToLowerInvariant(),
    };

    /// <summary>The native-code archive of one ABI inside a patch.</summary>
    public static string NativeArchiveName(string abi) => "lib_" + abi + "_" + MainLibrary + ".zip";

    /// <summary>Records the patch directory; empty on success, else the error text.</summary>
    public static string use_data_dir(string data_path, string apk_path)
    {
        string? result;
        try
        {
            result = UseDataDirHook is { } hook ? hook(data_path, apk_path) : UseDataDirDesktop(data_path);
        }
        catch (Exception ex)
        {
            result = ex.Message;
        }
        if (string.IsNullOrEmpty(result)) DataDir = data_path;
        return result ?? "";
    }

    private static string UseDataDirDesktop(string dir)
        => Directory.Exists(dir) ? "" : "no such directory: " + dir;

    /// <summary>Quits and starts the same executable again with the same arguments about a second later.</summary>
    public static void reboot_app()
    {
        Log.Error("alarm_manager set time " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        if (RestartHook is { } hook)
        {
            hook();
            return;
        }
        Volatile.Write(ref _restartAt, Environment.TickCount64 + 1000);
        Application.Quit();
    }

    private static long _restartAt;

    /// <summary>Whether a restart was asked for in this process.</summary>
    public static bool RestartPending => Volatile.Read(ref _restartAt) != 0;

    /// <summary>The host calls this once the client has shut down: when a restart was asked for, the
    /// same executable starts again with the same arguments, about a second after the request.</summary>
    public static void RunPendingRestart()
    {
        var at = Interlocked.Exchange(ref _restartAt, 0);
        if (at == 0) return;
        var wait = at - Environment.TickCount64;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(wait, 1000)));
        var exe = Environment.ProcessPath;
        if (exe is null) return;
        var args = Environment.GetCommandLineArgs().Skip(1).ToList();
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") args.Insert(0, Environment.GetCommandLineArgs()[0]);
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("restart failed: " + ex.Message);
        }
    }
}
