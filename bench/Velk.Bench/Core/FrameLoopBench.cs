/*
 * Measures one step that mixes three kinds of scheduled work: updates, repeating calls by name and
 * coroutines. The 10,000 objects all update, the first 1,000 also tick on a timer and the next
 * 1,000 also run an endless routine, so no object carries both extras.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Velk.Engine.Core;

namespace Velk.Bench.Core;

/// <summary>One frame with 10,000 updating behaviours, 1,000 repeating timed calls and 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    public sealed class Spinner : Behaviour
    {
        public float Acc;
        protected override void Update() => Acc += Time.DeltaTime;
        public void Tick() => Acc += 1;

        /// <summary>
        /// Never ends; it yields null after each addition, so it is resumed once per frame for as
        /// long as the host runs.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true)
            {
                Acc += 0.5f;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var spinners = new List<Spinner>();
        for (int i = 0; i < 10_000; i++) spinners.Add(new GameObject("s" + i).AddComponent<Spinner>());
        // The interval equals the 1/60 second step that Frame passes.
        for (int i = 0; i < 1_000; i++) spinners[i].InvokeRepeating(nameof(Spinner.Tick), 0f, 1f / 60f);
        for (int i = 0; i < 1_000; i++) spinners[i + 1_000].StartCoroutine(spinners[i + 1_000].Loop());
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
