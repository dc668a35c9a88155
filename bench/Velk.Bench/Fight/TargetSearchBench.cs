using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Bench.Fight;

/// <summary>
/// One attack-target search around a searcher with 200 monsters (a third of them wounded) and 50
/// other players within its 20 m radius: the full search (overlap, filter, ranking, the head
/// announced) against the bare overlap query over the same colliders. With no players in range the
/// search overlaps twice and ranks the monsters.
/// </summary>
[MemoryDiagnoser]
public class TargetSearchBench
{
    private HeadlessHost _host = null!;
    private Transform _searcher = null!;
    private int _mask;

    /// <summary>Other players within the radius (0: the monsters are ranked).</summary>
    [Params(50, 0)]
    public int Players;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        string[] names = ["MainPlayer", "Player", "Monster", "Npc", "Pet", "Item", "Build"];
        for (int i = 0; i < names.Length; i++) Layers.SetName(8 + i, names[i]);
        var rng = new Random(11);
        var me = new GameObject("me") { Tag = "Friend", Layer = Layers.NameToLayer("MainPlayer") };
        _searcher = me.Transform;
        void Add<T>(string layer, int i) where T : Unit, new()
        {
            var go = new GameObject(layer + i) { Tag = "Enmity", Layer = Layers.NameToLayer(layer) };
            double a = rng.NextDouble() * Math.PI * 2, r = 1 + rng.NextDouble() * 18;
            go.Transform.Position = new Vector3((float)(r * Math.Sin(a)), 0, (float)(r * Math.Cos(a)));
            var u = go.AddComponent<T>();
            u.uid = i;
            u.hpMax = 1000;
            u.hp = i % 3 == 0 ? rng.Next(1, 1000) : 1000;
            go.AddComponent<CapsuleCollider>();
        }
        for (int i = 0; i < 200; i++) Add<Monster>("Monster", i);
        for (int i = 0; i < 50; i++) Add<Player>(i < Players ? "Player" : "Npc", 1000 + i);
        _mask = Layers.GetMask("Player", "Monster", "Build", "Npc");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareOverlap() => Physics.OverlapSphere(_searcher.Position, 20, _mask).Length;

    [Benchmark]
    public GameObject? FindNearestTargetInRadius() => GameTool.FindNearestTargetInRadius(_searcher, 20);
}
