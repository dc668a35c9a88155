using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;

namespace Velk.Testing;

/// <summary>A headless client whose shipped content holds the nineteen script bundles built
/// from the given modules (module name -> source), with the log captured.</summary>
public sealed class LuaFixture : IDisposable
{
    public const string MainSource = """
        main_ran = 0
        function Main() main_ran = main_ran + 1 end
        frames = 0
        function Update(dt, udt) frames = frames + 1 last_dt = dt end
        fixed = 0
        function FixedUpdate(fdt) fixed = fixed + 1 last_fdt = fdt end
        """;

    private readonly Action<LogEntry> _subscriber;
    public string Shipped { get; }
    public HeadlessHost Host { get; }
    public List<LogEntry> Lines { get; } = new();
    public GameObject ManagerObject { get; set; } = null!;

    public LuaFixture(Dictionary<string, string>? modules = null, bool start = true)
    {
        Shipped = Path.Combine(Path.GetTempPath(), "velk-lua-" + Guid.NewGuid().ToString("N"));
        modules ??= new() { ["Main.lua"] = MainSource };
        WriteBundles(Shipped, modules);
        Host = new HeadlessHost(new HostOptions { ShippedContentPath = Shipped, Configure = p => p.UpdateMode = false });
        _subscriber = ThreadLog.Own(e => { lock (Lines) Lines.Add(e); });
        Log.Subscribe(_subscriber);
        if (start) Start();
    }

    /// <summary>Builds the start scene, gives the new client its settings and runs frames until the looper runs.</summary>
    public void Start(Action? settings = null)
    {
        ManagerObject = ClientStart.BuildStartScene(Host.World);
        settings?.Invoke();
        // the boot reads the bundle manifest on a worker before the scripts start: give it real time
        var until = Environment.TickCount64 + 10_000;
        while (LuaManager.Lua?.Looper == null && Environment.TickCount64 < until && !Host.World.HasQuit)
        {
            Host.Step();
            if (LuaManager.Lua?.Looper == null) Thread.Sleep(1);
        }
        Assert.True(LuaManager.Lua?.Looper != null, "the Lua host did not start: " + string.Join("\n", Errors));
    }

    public LuaManager Lua => LuaManager.Lua!;

    public Velk.Scripting.LuaState State => Lua.GetLuaState()!;

    public object? Global(string name) => State.DoString("return " + name)[0];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    public static void WriteBundles(string shipped, Dictionary<string, string> modules)
    {
        foreach (var (bundle, bytes) in TestBundles.Scripts(modules)) TestBundles.Save(shipped, bundle, bytes);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_subscriber);
        Host.Dispose();
        try { Directory.Delete(Shipped, true); } catch (IOException) { }
    }
}
