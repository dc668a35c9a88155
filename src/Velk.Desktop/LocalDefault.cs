/*
 * Builds the sample content into an output folder, serves that folder from a resource host and
 * runs a scripted game server driven by a login script and a scene world. FindContentSources
 * locates the input, StartAsync builds and starts the parts in order, and DisposeAsync stops them.
 * The addresses come from the running parts, so they mean something only on an instance that
 * StartAsync returned.
 */
using Velk.Content;
using Velk.Engine.Core;
using Velk.LocalServers.Game;
using Velk.LocalServers.Game.Scenario;
using Velk.LocalServers.Resources;

namespace Velk.Desktop;

/// <summary>The local default: the sample content built (when missing or stale) and served from loopback,
/// with the scripted game server beside it.</summary>
internal sealed class LocalDefault : IAsyncDisposable
{
    private ResourceHost? _resources;
    private ScriptedGameServer? _game;
    private SceneWorld? _world;

    public string ContentOut { get; private init; } = "";
    public string WebUrl => _resources?.BaseUrl ?? "";
    public int GamePort => _game?.Port ?? 0;

    /// <summary>The repository's content/ folder, found from the executable's folder upward.</summary>
    public static string? FindContentSources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            // Both the folder and the solution file must be there, so an unrelated content folder
            // on the way up is passed over.
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return c;
        }
        return null;
    }

    public static async Task<LocalDefault> StartAsync(string contentSources, string outDir)
    {
        var report = new ContentBuilder(contentSources, outDir).Build();
        // Build errors are only logged; the host still starts on the output folder.
        foreach (var e in report.Errors) Log.Error("content: " + e);
        if (report.Built.Count > 0) Log.Info($"content: built {report.Built.Count}, unchanged {report.Unchanged.Count}");
        var ld = new LocalDefault { ContentOut = outDir };
        ld._resources = await ResourceHost.StartAsync(outDir);
        ld._game = new ScriptedGameServer();
        try
        {
            var login = LoginScript.FromContent(contentSources);
            login.Attach(ld._game);
            ld._world = StandardWorld.Create();
            new SceneScript(login, ld._world).Attach(ld._game);
            ld._world.StartRealTime();
        }
        catch (Exception ex) when (ex is IOException or FormatException)
        {
            // An I/O or format error leaves the scripts incomplete, but the server is still
            // started below.
            Log.Error("the local game server cannot answer logins: " + ex.Message);
        }
        ld._game.Start();
        Log.Info($"local resource host {ld.WebUrl}, game server 127.0.0.1:{ld.GamePort}");
        return ld;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the world that its scene script uses.
        _game?.Stop();
        _world?.Dispose();
        if (_resources is not null) await _resources.DisposeAsync();
    }
}
