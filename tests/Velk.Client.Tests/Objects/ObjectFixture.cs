using System.Reflection;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// An asset source under the test's control: each request is delivered on the next frame, held
/// until the test releases it, never answered, or failed at once, by its folder and name.
/// </summary>
public sealed class TestAssetSource : IObjectAssetSource
{
    public enum Mode { NextFrame, Held, Never, Fail }

    public readonly Dictionary<string, object> Assets = [];
    public readonly Dictionary<string, Mode> Modes = [];
    public readonly List<string> Requests = [];
    /// <summary>Every request is held until released, whatever its mode says (for loads finishing in any order).</summary>
    public bool HoldAll;
    private readonly List<(string Key, Action Deliver)> _due = [], _held = [];

    public int HeldCount => _held.Count;

    /// <summary>Delivers one held request picked by <paramref name="rng"/>.</summary>
    public void ReleaseRandom(Random rng)
    {
        var i = rng.Next(_held.Count);
        var (_, d) = _held[i];
        _held.RemoveAt(i);
        d();
    }

    public void Load(string folder, string name, Action<object> loaded, Action<string> failed)
    {
        var key = folder + name;
        Requests.Add(key);
        switch (Modes.GetValueOrDefault(key))
        {
            case Mode.Fail: failed("test failure of " + key); return;
            case Mode.Never: return;
        }
        Action deliver = () => { if (Assets.TryGetValue(key, out var a)) loaded(a); else failed("no test asset " + key); };
        (HoldAll || Modes.GetValueOrDefault(key) == Mode.Held ? _held : _due).Add((key, deliver));
    }

    /// <summary>Delivers what was requested before this frame.</summary>
    public void Pump()
    {
        var now = _due.ToList();
        _due.Clear();
        foreach (var (_, d) in now) d();
    }

    public void Release(string key)
    {
        var i = _held.FindIndex(h => h.Key == key);
        var (_, d) = _held[i];
        _held.RemoveAt(i);
        d();
    }
}

/// <summary>Delivers the test source's assets once a frame.</summary>
public sealed class AssetPump : Behaviour
{
    public TestAssetSource? source;
    protected override void Update() => source?.Pump();
}

/// <summary>
/// A headless client with the object registry on a test asset source, configuration tables held by
/// a small script ("Tables"), and the scripts' task hook reporting to <see cref="Recorder"/>.
/// </summary>
public sealed class ObjectFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LuaState Lua;
    public readonly ObjectManager Objects;
    public readonly TestAssetSource Assets = new();
    public readonly List<string> Events = [];

    public ObjectFixture()
    {
        _ = new GameObject("GameManager");
        string[] layers = ["MainPlayer", "Player", "Monster", "Npc", "Pet", "Item", "Build", "BuildModel", "Ground", "Terrain", "Collision", "Trigger"];
        for (int i = 0; i < layers.Length; i++) Layers.SetName(8 + i, layers[i]);
        Lua = ScriptProbe.Install();
        Lua.DoString("""
            Tables = { modelData = { [111101] = { model = "111101", animation = "111101", action = "111101", effect = "111101" } },
                       constantData = { [44] = { value = 5 }, [49] = { value = 500 } } }
            DataTableManager = { GetData = function(id, name) local t = Tables[name]; return t and t[id] end }
            TaskManager = { MainPlayerLoadEnd = function() Recorder.Add("TaskManager.MainPlayerLoadEnd", nil, nil) end }
            """);
        AppFacade.Instance.AddManager<DataTableManager>(ManagerName.DataTable);
        AppFacade.Instance.AddManager<ObjectManager>(ManagerName.Object);
        Objects = LuaManager.Object!;
        Objects.assets = Assets;
        new GameObject("AssetPump").AddComponent<AssetPump>().source = Assets;
        Host.Step();
        Messenger.AddListener("E_MainPlayerLoadEnd", () => Events.Add("E_MainPlayerLoadEnd"));
        Recorder.Calls.Clear();

        var b = Objects.mainPlayerData.baseData;
        Objects.SetMainPlayerMainData(77, 1, 1, "p77", 3);
        b.showData.clothesID = 1;
        b.showData.hp = 800;
        b.showData.hpMax = 1000;
        b.showData.teamName = "team";
        Objects.mainPlayerData.pos = new System.Numerics.Vector3(4, 0, 6);
        Objects.mainPlayerData.angle = 30;
    }

    /// <summary>The local player's body template: a model with an animator.</summary>
    public static GameObject Body()
    {
        var t = new GameObject("111101");
        t.AddComponent<Velk.Engine.Animation.Animator>();
        new GameObject("Bip").Transform.SetParent(t.Transform, false);
        t.SetActive(false);
        return t;
    }

    /// <summary>Every asset of the body 111101 present (the override is not a controller).</summary>
    public void StockBody()
    {
        Assets.Assets["model/111101"] = Body();
        Assets.Assets["animatorOverride/character/111101"] = "override";
        Assets.Assets["Config/action/111101"] = "actions";
        Assets.Assets["Config/effect/111101"] = "effects";
    }

    public int LoadEnds => Events.Count(e => e == "E_MainPlayerLoadEnd");

    public int ScriptLoadEnds => Recorder.Calls.Count(c => c.Name == "TaskManager.MainPlayerLoadEnd");

    /// <summary>Timed calls of the registry by method name.</summary>
    public int Timers(string method) => TimerEntries(method).Count;

    /// <summary>The periods of the registry's timed calls of a method.</summary>
    public List<float> Periods(string method) => TimerEntries(method).Select(e => (float)e.GetType().GetField("Period")!.GetValue(e)!).ToList();

    private List<object> TimerEntries(string method)
    {
        var world = World.Current!;
        var calls = typeof(World).GetField("TimedCalls", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world)!;
        var entries = (System.Collections.IEnumerable)calls.GetType().GetField("_entries", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(calls)!;
        var found = new List<object>();
        foreach (var e in entries)
        {
            var t = e.GetType();
            bool cancelled = (bool)t.GetField("Cancelled")!.GetValue(e)!;
            if (!cancelled && ReferenceEquals(t.GetField("Owner")!.GetValue(e), Objects) && (string)t.GetField("Name")!.GetValue(e)! == method) found.Add(e);
        }
        return found;
    }

    public void Dispose() => Host.Dispose();
}
