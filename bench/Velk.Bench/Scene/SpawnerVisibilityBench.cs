using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Client.Scene;
using Velk.Engine.Core;

namespace Velk.Bench.Scene;

/// <summary>
/// One visibility pass of the spawner over 1,000 spawned objects scattered over 120 x 120 m, with
/// the local player stepping along a line so that objects change side every pass: the spawner's
/// ShowModelByDistance against a plain loop over the same objects that compares distances and
/// switches them the same way.
/// </summary>
[MemoryDiagnoser]
public class SpawnerVisibilityBench
{
    private const int Objects = 1000;
    private HeadlessHost _host = null!;
    private SpawnerManager _spawner = null!;
    private GameObject _player = null!;
    private readonly List<GameObject> _plain = [];
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var rng = new Random(20);
        _spawner = new GameObject("SpawnerManager").AddComponent<SpawnerManager>();
        _player = new GameObject("player");
        _spawner.mainPlayerObj = _player;
        var spawned = new List<GameObject>();
        _spawner.spawnerObjects[_spawner.sceneID] = spawned;
        for (int i = 0; i < Objects; i++)
        {
            var at = new Vector3(rng.NextSingle() * 120 - 60, 0, rng.NextSingle() * 120 - 60);
            var a = new GameObject("npc" + i);
            a.Transform.Position = at;
            spawned.Add(a);
            var b = new GameObject("plain" + i);
            b.Transform.Position = at;
            _plain.Add(b);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private Vector3 NextPlayerPosition() => new((_step++ % 24) * 5f - 60f, 0, 0);

    [Benchmark(Baseline = true)]
    public int PlainDistanceLoop()
    {
        var at = NextPlayerPosition();
        int shown = 0;
        foreach (var go in _plain)
        {
            bool near = Vector3.Distance(at, go.Transform.Position) <= SpawnerManager.ShowDistance;
            if (go.ActiveSelf != near) go.SetActive(near);
            if (near) shown++;
        }
        return shown;
    }

    [Benchmark]
    public int ShowModelByDistance()
    {
        _player.Transform.Position = NextPlayerPosition();
        _spawner.ShowModelByDistance();
        return _spawner.spawnerObjects[_spawner.sceneID].Count;
    }
}
