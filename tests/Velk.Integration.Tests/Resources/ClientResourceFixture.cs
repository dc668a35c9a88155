/*
 * Sets up the client's resource side for tests: StartAsync builds the content, serves it over
 * loopback, creates the host and adds the two managers, in that order. Nothing advances by itself
 * afterwards; tests call StepUntil, or LoadManifest, which uses it, to step frames. Log lines are
 * gathered under a lock for LogHas. DisposeAsync takes everything down again.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Scene;
using Velk.Content;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Resources;

/// <summary>
/// A headless client with the resource and scene managers, pointed at a loopback resource host
/// serving freshly built sample content. Nothing is shipped locally, so bundles are fetched.
/// </summary>
public sealed class ClientResourceFixture : IAsyncDisposable
{
    /// <summary>
    /// Null until StartAsync fills them in, so a fixture must come from there and not from the
    /// constructor.
    /// </summary>
    public HeadlessHost Host { get; private set; } = null!;
    public ResourceHost Server { get; private set; } = null!;
    public ResourceManager Resources { get; private set; } = null!;
    public SceneManager Scenes { get; private set; } = null!;
    public string ContentOut { get; private set; } = null!;
    public string Root { get; private set; } = null!;
    public List<string> Log { get; } = new();

    /// <summary>
    /// Walks up from the test binaries to the folder holding Velk.slnx and returns its content
    /// folder; throws when no parent has that file.
    /// </summary>
    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    public static async Task<ClientResourceFixture> StartAsync(bool shipContent = false)
    {
        var f = new ClientResourceFixture();
        f.Root = Directory.CreateTempSubdirectory("velk-rm").FullName;
        f.ContentOut = Path.Combine(f.Root, "built");
        var report = new ContentBuilder(RepoContent(), f.ContentOut).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        f.Server = await ResourceHost.StartAsync(f.ContentOut);
        // With shipContent the client finds the built bundles locally; otherwise it gets an empty
        // folder and has to fetch them from the server.
        var shipped = shipContent ? f.ContentOut : Path.Combine(f.Root, "shipped");
        Directory.CreateDirectory(shipped);
        f.Host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(f.Root, "persistent"),
            ShippedContentPath = shipped,
            BuiltinPath = Path.Combine(RepoContent(), "builtin"),
        });
        // Subscribed before the managers are added, so their first log lines are kept as well.
        Velk.Engine.Core.Log.Subscribe(f.OnLog);
        ClientComponents.Register(f.Host.World.Components);
        // A static setting, shared by the whole process; it needs the running server's address and
        // is set before the resource manager exists.
        AppConst.WebUrl = f.Server.BaseUrl;
        var go = new GameObject("GameManager");
        GameObject.DontDestroyOnLoad(go);
        f.Resources = AppFacade.Instance.AddManagerComponent<ResourceManager>(ManagerName.Resource);
        f.Scenes = AppFacade.Instance.AddManagerComponent<SceneManager>(ManagerName.Scene);
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Locks because log entries may arrive from worker threads while a test reads the list.
    /// </summary>
    private void OnLog(LogEntry e)
    {
        lock (Log) Log.Add(e.Level + ": " + e.Message);
    }

    public bool LogHas(string part)
    {
        lock (Log) return Log.Any(l => l.Contains(part));
    }

    /// <summary>Steps frames in real time until the predicate holds (file reads and downloads run on workers).</summary>
    public bool StepUntil(Func<bool> done, int ms = 10_000)
    {
        // The limit is wall-clock time, not a frame count. The predicate is asked once more after
        // the loop, so a condition met by the last step still counts.
        var until = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    public void LoadManifest()
    {
        var routine = Resources.LoadAssetBundleManifest();
        // The coroutine only moves on as frames are stepped, which the StepUntil below does.
        Resources.StartCoroutine(routine);
        Assert.True(StepUntil(() => Resources.Manifest != null), "manifest did not load");
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes before the server it downloads from, and the folder last, since both use
        // paths inside it.
        Velk.Engine.Core.Log.Unsubscribe(OnLog);
        Host.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
