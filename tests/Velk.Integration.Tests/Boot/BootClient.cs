using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Content;
using Velk.Engine.Core;
using Velk.Integration.Tests.Resources;
using Velk.LocalServers.Game;
using Velk.LocalServers.Game.Scenario;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Boot;

/// <summary>Sample content builds shared by the boot tests: the shipped build and newer host builds.</summary>
public static class SampleBuilds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Built = [];
    private static readonly string Root = Directory.CreateTempSubdirectory("velk-boot-builds").FullName;

    /// <summary>The sample content built with a version; <paramref name="changeScript"/> appends a line to
    /// Logic/Game.lua so that exactly one script bundle differs.</summary>
    public static string Get(string version, bool changeScript = false)
    {
        var key = version + (changeScript ? "+changed" : "");
        lock (Gate)
        {
            if (Built.TryGetValue(key, out var dir)) return dir;
            var source = ClientResourceFixture.RepoContent();
            if (changeScript)
            {
                var copy = Path.Combine(Root, "src-" + key);
                CopyTree(source, copy);
                File.AppendAllText(Path.Combine(copy, "lua", "Logic", "Game.lua"), "\n-- a newer build\n");
                source = copy;
            }
            dir = Path.Combine(Root, "out-" + key);
            var report = new ContentBuilder(source, dir, version).Build();
            Assert.True(report.Ok, string.Join("\n", report.Errors));
            Built[key] = dir;
            return dir;
        }
    }

    /// <summary>A private copy of a build that a test may change.</summary>
    public static string CopyOf(string build)
    {
        var dir = Directory.CreateTempSubdirectory("velk-boot-host").FullName;
        CopyTree(build, dir);
        return dir;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}

/// <summary>
/// A headless client started as the desktop starts it (the start scene, update mode from the profile),
/// against a loopback resource host serving <c>hostContent</c> and the scripted game server answering
/// logins. <see cref="Restart"/> starts the client again on the same data folder.
/// </summary>
public sealed class BootClient : IAsyncDisposable
{
    private readonly Action<PlatformProfile>? _configure;
    public string Root { get; } = Directory.CreateTempSubdirectory("velk-boot").FullName;
    public string Persistent => Path.Combine(Root, "persistent");
    public string Shipped { get; }
    public ResourceHost Server { get; private set; } = null!;
    public ScriptedGameServer GameServer { get; } = new();
    public LoginScript Login { get; private set; } = null!;
    /// <summary>The scene side of the game server (answers 103 with 104; sends a 104 on command).</summary>
    public SceneScript Scenes { get; private set; } = null!;
    /// <summary>The scripted game world (monsters, other players, combat answers); its clock moves with the client's frames.</summary>
    public SceneWorld World { get; } = StandardWorld.Create();
    public HeadlessHost Host { get; private set; } = null!;
    public List<LogEntry> Log { get; } = [];
    /// <summary>(boot step, progress) at the end of every frame in which either changed.</summary>
    public List<(int Step, int Progress)> Trace { get; } = [];

    private BootClient(string shipped, Action<PlatformProfile>? configure)
    {
        Shipped = shipped;
        _configure = configure;
    }

    /// <param name="enterScene">false: the server answers neither the login (whose answer takes the
    /// client into the create-role scene) nor change-scene requests, so the client stays on the boot
    /// screens.</param>
    public static async Task<BootClient> StartAsync(string shipped, string hostContent, Action<PlatformProfile>? configure = null, bool enterScene = true)
    {
        var c = new BootClient(shipped, configure);
        c.Server = await ResourceHost.StartAsync(hostContent);
        c.Login = LoginScript.FromContent(ClientResourceFixture.RepoContent());
        if (enterScene) c.Login.Attach(c.GameServer);
        c.Scenes = new SceneScript(c.Login, c.World);
        if (enterScene) c.Scenes.Attach(c.GameServer);
        c.GameServer.Start();
        Velk.Engine.Core.Log.Subscribe(c.OnLog);
        c.StartClient();
        return c;
    }

    private void OnLog(LogEntry e)
    {
        lock (Log) Log.Add(e);
    }

    public bool LogHas(string part)
    {
        lock (Log) return Log.Any(l => l.Message.Contains(part, StringComparison.Ordinal));
    }

    public GameManager Game => LuaManager.Game!;

    public UpdatePanel Panel => GameObject.Find("UpdatePanel")!.GetComponent<UpdatePanel>()!;

    public string PanelText => Panel.totalTipTxt?.Text ?? "";

    public string Data => Path.Combine(Persistent, "velk");

    private void StartClient()
    {
        Host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Persistent,
            ShippedContentPath = Shipped,
            BuiltinPath = Path.Combine(ClientResourceFixture.RepoContent(), "builtin"),
            Configure = p => { p.Activity = new InstantChannel(); _configure?.Invoke(p); },
        });
        ClientStart.BuildStartScene(Host.World);
        AppConst.WebUrl = Server.BaseUrl;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = GameServer.Port;
        Trace.Clear();
    }

    /// <summary>The client shuts down and starts again on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        StartClient();
    }

    /// <summary>Steps frames in real time until the predicate holds, at most <paramref name="ms"/>.</summary>
    public bool StepUntil(Func<bool> done, int ms = 20_000)
    {
        var until = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < until && !Host.World.HasQuit)
        {
            Host.Step();
            // the server's game clock keeps step with the client's stepped one
            World.Advance(1.0 / 60.0);
            if (LuaManager.Game is { } g && (Trace.Count == 0 || Trace[^1] != (g.BootStep, Util.CurLoadSchedule)))
                Trace.Add((g.BootStep, Util.CurLoadSchedule));
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Steps until the boot routine has run its last step.</summary>
    public void Boot(int ms = 20_000)
        => Assert.True(StepUntil(() => LuaManager.Game is { BootStep: 20 }, ms),
            $"the boot did not end: step {LuaManager.Game?.BootStep}, panel \"{PanelText}\", box \"{BoxText}\"\n" + Errors);

    public string BoxText => MessageTipPanel.panel is { } p && p.mainView is { Visible: true } ? p.txtContent?.Text ?? "" : "";

    /// <summary>Confirms the open message box.</summary>
    public void Confirm()
    {
        var box = MessageTipPanel.panel!;
        Assert.True(box.mainView!.Visible, "no box is open");
        box.ClickOK();
    }

    public string Errors
    {
        get { lock (Log) return string.Join("\n", Log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message)); }
    }

    /// <summary>The files the client asked the host for (path without the query), in order; the optional
    /// package's size question, which its component asks when it starts, is left out.</summary>
    public List<string> FileRequests()
        => Server.Requests.Select(r => r.Split('?')[0]).Select(p => p.StartsWith(Server.BasePath, StringComparison.Ordinal) ? p[Server.BasePath.Length..] : p)
            .Where(p => p != "Package.zip").ToList();

    public async ValueTask DisposeAsync()
    {
        Velk.Engine.Core.Log.Unsubscribe(OnLog);
        Host.Dispose();
        GameServer.Dispose();
        World.Dispose();
        await Server.DisposeAsync();
        Bootstrap.UseDataDirHook = null;
        Bootstrap.RestartHook = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A channel that answers a login at once, inside the call, with the sample's own account, so
/// the scripts connect in the boot's last step as they did before there was a channel.</summary>
internal sealed class InstantChannel : Velk.Engine.Platform.IActivity
{
    public void Call(string method, params object?[] args)
    {
        if (method == "Login")
            LuaManager.SdkMgr?.LoginResultCallback("account=player&userId=1&time=0&token=" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
    }
}

/// <summary>Host folders made from a build: another version text, extra files, extra list lines.</summary>
public static class HostBuild
{
    public static string Make(string build, string version, Dictionary<string, byte[]>? extra = null, string[]? extraLines = null)
    {
        var dir = SampleBuilds.CopyOf(build);
        File.WriteAllText(Path.Combine(dir, "zVersion", "version.txt"), "Version=" + version);
        foreach (var (name, bytes) in extra ?? [])
        {
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        WriteList(dir, extraLines ?? []);
        return dir;
    }

    /// <summary>files.txt for every file of the folder, the manifest first and the version last, then the extra lines.</summary>
    public static void WriteList(string dir, string[] extraLines)
    {
        var names = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(n => n != "files.txt" && !n.StartsWith('.'))
            .OrderBy(n => n == "StreamingAssets" ? 0 : n == "zVersion/version.txt" ? 2 : 1).ThenBy(n => n, StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var n in names)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, n));
            sb.Append(n).Append('|').Append(ContentBuilder.Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        foreach (var l in extraLines) sb.Append(l).Append('\n');
        File.WriteAllText(Path.Combine(dir, "files.txt"), sb.ToString());
    }

    /// <summary>The list entries (name, digest) of a folder's files.txt.</summary>
    public static Dictionary<string, string> List(string dir)
        => File.ReadAllLines(Path.Combine(dir, "files.txt")).Select(l => l.Split('|')).Where(f => f.Length > 1)
            .GroupBy(f => f[0]).ToDictionary(g => g.Key, g => g.First()[1]);

    /// <summary>The names whose digest differs between two builds, or that only the second has.</summary>
    public static List<string> Changed(string from, string to)
    {
        var a = List(from);
        return List(to).Where(kv => !a.TryGetValue(kv.Key, out var d) || d != kv.Value).Select(kv => kv.Key).ToList();
    }

    /// <summary>A zip archive of (name, bytes) entries.</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }
}
