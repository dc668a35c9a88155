using BenchmarkDotNet.Attributes;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Engine.Rendering;

namespace Velk.Bench.Core;

/// <summary>
/// 1,000 effects shown and put away in one frame: handed out by a warm pool and returned,
/// against instantiating fresh copies and destroying them. The effect is a small tree with a
/// particle system on its root, as effects in bundles are.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    private const int N = 1000;
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private SpawnPool _pool = null!;
    private readonly Transform[] _out = new Transform[N];
    private readonly int[] _gen = new int[N];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _template = GameObject.CreateTemplate("fx_hit");
        var ps = _template.AddComponent<ParticleSystem>();
        ps.RateOverTime = 30;
        ps.Bursts = [new() { Count = 10 }];
        for (int i = 0; i < 3; i++)
        {
            var child = GameObject.CreateTemplate("part" + i);
            child.Transform.SetParent(_template.Transform, false);
            child.AddComponent<ParticleSystem>();
        }
        _pool = ObjectPools.Create("bench");
        _pool.CreateEntry(new PoolEntry(_template) { PreloadAmount = N });
        _host.Step();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < N; i++) _out[i] = GameObject.Instantiate(_template).Transform;
        for (int i = 0; i < N; i++) GameObject.Destroy(_out[i].GameObject);
        _host.Step();
    }

    [Benchmark]
    public void SpawnAndDespawn()
    {
        for (int i = 0; i < N; i++) _out[i] = _pool.Spawn("fx_hit", out _gen[i])!;
        for (int i = 0; i < N; i++) _pool.Despawn(_out[i], _gen[i]);
        _host.Step();
    }
}
