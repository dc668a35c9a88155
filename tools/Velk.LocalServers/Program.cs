/*
 * Parses the command line, then starts a resource host, a scripted game server or both in one
 * process and prints the address of each. The game server gets its login script, scene script and
 * world only when the repository's content sources can be found on disk; otherwise it still
 * listens, with no script attached. Main then waits on one cancellation token that Ctrl+C and
 * SIGTERM both cancel, and disposes whatever was started. Bad arguments or a missing content
 * folder return 2 before anything starts.
 */
using Velk.LocalServers.Game;
using Velk.LocalServers.Game.Scenario;
using Velk.LocalServers.Resources;

namespace Velk.LocalServers;

/// <summary>
/// Loopback servers for the desktop client and the tests:
/// <c>--content DIR [--port N] [--base PATH]</c> starts the resource host on 127.0.0.1,
/// <c>--game-port N</c> the scripted game server (0 picks a free port); both when both are given.
/// Runs until Ctrl+C or SIGTERM.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Climbs from the program's folder, then from the current directory, up to the drive root; the
    /// first folder holding both the solution file and the login proto wins, and null means neither
    /// climb found one.
    /// </summary>
    private static string? FindContentSources()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velk.slnx")) && File.Exists(Path.Combine(d.FullName, "content", LoginScript.DefaultProto)))
                    return Path.Combine(d.FullName, "content");
        return null;
    }

    private static async Task<int> Main(string[] args)
    {
        string? content = null;
        var port = 0;
        // Null means no game server was asked for, which keeps it apart from 0, a request for a
        // free port.
        int? gamePort = null;
        var basePath = "/velk/StreamingAssets/";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                // A value that isn't a number fails the guard and drops to the default case, so
                // "--port abc" reports "--port" and returns 2.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): port = p; i++; break;
                case "--game-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var g): gamePort = g; i++; break;
                case "--base" when i + 1 < args.Length: basePath = args[++i]; break;
                default:
                    Console.Error.WriteLine("unknown or incomplete argument: " + args[i]);
                    return 2;
            }
        }
        if (content == null && gamePort == null)
        {
            Console.Error.WriteLine("usage: Velk.LocalServers [--content DIR [--port N] [--base PATH]] [--game-port N]");
            return 2;
        }
        if (content != null && !Directory.Exists(content))
        {
            Console.Error.WriteLine("content folder not found: " + content);
            return 2;
        }
        ResourceHost? host = null;
        ScriptedGameServer? game = null;
        SceneWorld? world = null;
        try
        {
            if (content != null)
            {
                host = await ResourceHost.StartAsync(content, port, basePath);
                Console.WriteLine("resources " + host.BaseUrl);
            }
            if (gamePort != null)
            {
                game = new ScriptedGameServer(gamePort.Value);
                // logins are answered from the login.proto of the repository's content/ sources
                if (FindContentSources() is { } sources)
                {
                    var login = LoginScript.FromContent(sources);
                    // Scripts subscribe before the server starts listening, so the first client's
                    // frames already find their handlers.
                    login.Attach(game);
                    world = StandardWorld.Create();
                    new SceneScript(login, world).Attach(game);
                    world.StartRealTime();
                }
                else Console.Error.WriteLine("content/ sources not found: logins are not answered");
                game.Start();
                Console.WriteLine("game 127.0.0.1:" + game.Port);
            }
            using var quit = new CancellationTokenSource();
            // Cancelling the event's default action keeps the process alive long enough for the
            // finally block to run.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Cancel(); });
            try { await Task.Delay(Timeout.Infinite, quit.Token); } catch (OperationCanceledException) { }
            return 0;
        }
        finally
        {
            // Closes the client sessions before disposing the world they feed; each variable is
            // still null if startup failed before reaching it.
            game?.Dispose();
            world?.Dispose();
            if (host != null) await host.DisposeAsync();
        }
    }
}
