using BenchmarkDotNet.Attributes;
using Velk.Engine.Core;

namespace Velk.Bench.Core;

/// <summary>
/// One whole frame of N updating behaviours against a plain loop of N virtual calls doing the
/// same work. The frame figure divided by N is the per-behaviour update cost; the pair without
/// the clock read shows what reading the frame time adds.
/// </summary>
[MemoryDiagnoser]
public class FrameCostBench
{
    [Params(10_000, 100_000)]
    public int N;

    private HeadlessHost? _host;
    private PlainUpdater[] _plain = null!;
    private float _dt = 1f / 60f;

    public abstract class PlainUpdater
    {
        public abstract void Update(float dt);
    }

    public sealed class PlainSpinner : PlainUpdater
    {
        public float Acc;
        public override void Update(float dt) => Acc += dt;
    }

    public sealed class Spinner : Behaviour
    {
        public float Acc;
        protected override void Update() => Acc += Time.DeltaTime;
    }

    public sealed class Counter : Behaviour
    {
        public float Acc;
        protected override void Update() => Acc += 1f / 60f;
    }

    // one world per benchmark process, as in the client (a second live world turns the
    // single-world shortcut of the static facades off)
    [GlobalSetup(Target = nameof(PlainVirtualLoop))]
    public void SetupPlain()
    {
        _plain = new PlainUpdater[N];
        for (int i = 0; i < N; i++) _plain[i] = new PlainSpinner();
    }

    [GlobalSetup(Target = nameof(FrameReadingTime))]
    public void SetupReadingTime()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < N; i++) new GameObject("s" + i).AddComponent<Spinner>();
        _host.Step();
    }

    [GlobalSetup(Target = nameof(FrameWithoutTime))]
    public void SetupWithoutTime()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < N; i++) new GameObject("c" + i).AddComponent<Counter>();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var a = _plain;
        float dt = _dt;
        for (int i = 0; i < a.Length; i++) a[i].Update(dt);
    }

    [Benchmark]
    public void FrameReadingTime() => _host!.Step(1f / 60f);

    [Benchmark]
    public void FrameWithoutTime() => _host!.Step(1f / 60f);
}
