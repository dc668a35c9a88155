/*
 * Turns the command line into options, checks the folders they name and runs the client in a
 * window or headless, giving the result as the exit code. Main parses and checks, then Run builds
 * the world, points AppConst at the resource host and game server, and drives frames until the
 * world quits. Without a web URL, Run also starts the local default on a background task and stops
 * it at the end. Options stays mutable after parsing: Run fills in the content folder before
 * MakeProfile reads it.
 */
using System.Globalization;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.Raylib;

namespace Velk.Desktop;

internal sealed class Options
{
    public bool Headless;
    public int? Frames;
    public string? Screenshot;
    public string? Data;
    public string? Content;
    public bool DebugLog;
    public bool Help;
    /// <summary>
    /// An empty environment variable counts as unset. Parse assigns --web-url later, so the option
    /// wins over the variable; null makes Run try the local default.
    /// </summary>
    public string? WebUrl = Environment.GetEnvironmentVariable("VELK_WEB_URL") is { Length: > 0 } u ? u : null;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Taking a value moves the loop's index onto it, so the loop does not read it again as
            // an option: with "--frames 3", i goes from 0 to 1 here and then to 2 in the loop.
            // When nothing follows, i is unchanged and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    // Text that is not a number, a value too large for an int, zero and negatives
                    // all end in the same usage error, so a set frame count is at least 1.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException("--frames needs a whole number from 1 up");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data": o.Data = Next(); break;
                case "--content": o.Content = Next(); break;
                case "--debug-log": o.DebugLog = true; break;
                case "--web-url": o.WebUrl = Next(); break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs the window: it cannot be used with --headless");
        return o;
    }

    /// <summary>The shipped content named by --content is read, never written: it must be a folder with files in it.</summary>
    public void CheckContent()
    {
        if (Content is null) return;
        string full;
        try { full = Path.GetFullPath(Content); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--content {Content}: not a folder name: {ex.Message}", ex);
        }
        if (!Directory.Exists(full)) throw new ArgumentException($"--content {Content}: no such folder");
        bool empty;
        // The listing is lazy, so Any has to run inside the try for read errors to be caught; it
        // stops at the first entry, which keeps the check cheap on large folders.
        try { empty = !Directory.EnumerateFileSystemEntries(full).Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--content {Content}: cannot be read: {ex.Message}", ex);
        }
        if (empty) throw new ArgumentException($"--content {Content}: the folder is empty");
    }

    /// <summary>Makes sure the persistent data folder can be used (created when missing); a value that
    /// cannot name a folder is a usage error.</summary>
    public void CheckData()
    {
        if (Data is null) return;
        try
        {
            var full = Path.GetFullPath(Data);
            // This exception is thrown inside the try. The filter below lets messages that start
            // with "--data" pass, so it reaches Main as it is and is not wrapped a second time.
            if (File.Exists(full)) throw new ArgumentException($"--data {Data}: a file is in the way of the folder");
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       || (ex is ArgumentException && !ex.Message.StartsWith("--data", StringComparison.Ordinal)))
        {
            throw new ArgumentException($"--data {Data}: not a usable folder: {ex.Message}", ex);
        }
    }

    public const string Usage = """
        usage: velk [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--content DIR] [--web-url URL] [--debug-log]
          --headless         run without a window
          --frames N         run N frames, then quit cleanly
          --screenshot FILE  (window only) save the last frame as PNG before quitting
          --data DIR         persistent data folder (default: the user's application-data folder)
          --content DIR      shipped content folder, read only (default: the built sample content)
          --web-url URL      resource host (also VELK_WEB_URL); without one the sample content is built
                             into artifacts/content and served from loopback with the local game server
                             (the local default)
          --debug-log        turn on the debug log and mirror log lines to standard output
          -h, --help         print this text
        Errors always go to standard error.
        """;
}

internal static class Program
{
    /// <summary>
    /// Exit codes: 0 for a normal end or the help text, 2 for a usage error, 3 from Run when a
    /// window is wanted but there is no display.
    /// </summary>
    internal static int Main(string[] args)
    {
        Options o;
        try
        {
            // Help returns before the folder checks, so asking for it never creates the --data
            // folder.
            o = Options.Parse(args);
            if (o.Help)
            {
                Console.Out.WriteLine(Options.Usage);
                return 0;
            }
            o.CheckData();
            o.CheckContent();
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            if (ex.Message.Length > 0) Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        return Run(o);
    }

    internal static PlatformProfile MakeProfile(Options o)
    {
        // The Create option makes the system's application-data folder when it is missing; without
        // it the call may give back an empty path.
        var persistent = o.Data ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Velk");
        // CheckData creates only a folder named by --data, so the default one has to be created
        // here.
        Directory.CreateDirectory(persistent);
        return new PlatformProfile
        {
            PersistentDataPath = Path.GetFullPath(persistent).TrimEnd('/', '\\'),
            ShippedContentPath = Path.GetFullPath(o.Content ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")).TrimEnd('/', '\\'),
            UpdateMode = true,
            Reachability = ProbeNetwork(),
            Activity = new DesktopChannel(),
        };
    }

    /// <summary>Any interface that is up counts, the loopback one too: a machine with only loopback
    /// still reaches a resource host on it.</summary>
    internal static NetworkReachability ProbeNetwork()
    {
        try
        {
            // Unknown is accepted beside Up because some systems report the loopback interface
            // that way. The first match decides, and a failed query counts as not reachable.
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus is System.Net.NetworkInformation.OperationalStatus.Up or System.Net.NetworkInformation.OperationalStatus.Unknown)
                    return NetworkReachability.ViaLocalAreaNetwork;
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    internal static int Run(Options o)
    {
        // the console keeps every line from here on, also those logged before it is first shown
        Velk.Client.Debuger.ConsoleStore.CaptureEngineLog();
        // errors always reach standard error; the other lines go to standard output with --debug-log
        Action<LogEntry> mirror = e =>
        {
            // The locks keep lines whole when the background start and the main thread log at
            // once. Messages pass through Redact before they are written.
            if (e.Level >= LogLevel.Error)
            {
                lock (Console.Error) Console.Error.WriteLine($"[{e.Level}] {Velk.Client.Debuger.ConsoleStore.Shared.Redact(e.Message)}");
            }
            else if (o.DebugLog)
            {
                lock (Console.Out) Console.Out.WriteLine($"[{e.Level}] {Velk.Client.Debuger.ConsoleStore.Shared.Redact(e.Message)}");
            }
        };
        // Subscribed before the local default starts, so its content build errors reach standard
        // error too.
        Log.Subscribe(mirror);
        LocalDefault? local = null;
        Task<LocalDefault>? starting = null;
        try
        {
            if (o.WebUrl is null && LocalDefault.FindContentSources() is { } sources)
            {
                // the build goes to artifacts/, never into a --content folder, which is shipped content and read only
                var outDir = Path.Combine(Path.GetDirectoryName(sources)!, "artifacts", "content");
                // the content check and the loopback servers start while the start scene is built:
                // nothing reads the content or the servers' addresses before the first frame
                starting = Task.Run(() => LocalDefault.StartAsync(sources, outDir));
                // Must come before MakeProfile, which turns Content into the shipped content path.
                // A folder given with --content stays in place, while the local resource host
                // still serves outDir.
                o.Content ??= outDir;
            }
            var world = new World(MakeProfile(o));
            world.MakeCurrent();
            ClientStart.BuildStartScene(world);
            // Waits for the build and the servers, since their addresses are needed just below. If
            // the start failed, its exception surfaces here, and the finally block finds local
            // still null and logs it.
            if (starting is not null) local = starting.GetAwaiter().GetResult();
            if (o.DebugLog) AppConst.bDebugLog = true;
            // The stored URL ends with a slash: "host/res" becomes "host/res/". The socket address
            // and port are set only for the local default.
            if (o.WebUrl is not null) AppConst.WebUrl = o.WebUrl.EndsWith('/') ? o.WebUrl : o.WebUrl + "/";
            else if (local is not null)
            {
                AppConst.WebUrl = local.WebUrl;
                AppConst.SocketAddress = "127.0.0.1";
                AppConst.SocketPort = local.GamePort;
            }
            // Ctrl+C quits at the end of the frame, with the quit notices and the preferences saved
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; world.MainQueue.Post(world.RequestQuit); };
            // The handler runs on another thread, so it only posts the quit to the main queue, and
            // Cancel keeps the runtime from ending the process first. The event is static, so the
            // handler is removed in the finally below and does not keep holding the world.
            Console.CancelKeyPress += onCancel;
            // and so does SIGTERM
            using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
                c => { c.Cancel = true; world.MainQueue.Post(world.RequestQuit); });
            try
            {
                if (o.Headless) RunHeadless(world, o);
                else
                {
                    if (!RaylibHost.DisplayAvailable)
                    {
                        Console.Error.WriteLine("no display: use --headless (or run under Xvfb)");
                        return 3;
                    }
                    new RaylibHost(new RaylibHostOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot, Passes = RaylibPasses.Standard() }).Run(world);
                }
            }
            finally { Console.CancelKeyPress -= onCancel; }
            // Reached only when the frame loop ended without an exception. The world is disposed
            // before a pending restart is run, and the local servers are still up until the
            // finally block.
            world.Dispose();
            Velk.Client.Boot.Bootstrap.RunPendingRestart();
            return 0;
        }
        finally
        {
            if (local is null && starting is not null)
            {
                // the start failed before the servers were taken: stop them all the same
                try { local = starting.GetAwaiter().GetResult(); }
                catch (Exception ex) { Log.Exception(ex, "local default"); }
            }
            // Blocks because Run is not async. The mirror is removed after this, so errors logged
            // while the servers stop are still shown.
            local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Unsubscribe(mirror);
            Console.Out.Flush();
            Console.Error.Flush();
        }
    }

    private static void RunHeadless(World world, Options o)
    {
        // stepped frames of 1/60 s in real time, as the window runs: the resource host and the game server answer in real time
        using var loop = new FrameLoop(world, new SteppedClock(1f / 60f, paceToRealTime: true)) { FrameBudget = o.Frames };
        // Returns when the frame budget is spent or the world quits; a null budget sets no frame
        // limit. With --frames 120 the run lasts about two seconds.
        loop.Run();
    }
}
