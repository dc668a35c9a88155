/*
 * Measures one step of a world full of decorative scripts against one with as many empty
 * behaviours. SetupDecor builds 100 Waves surfaces and 400 texture scrollers on drawable objects,
 * and SetupEmpty builds 500 bare objects. Each setup fills _host and runs three frames first, so
 * the benchmarks time a world already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Bench.Core;

/// <summary>
/// One frame of the decorative scripts a busy map carries: 100 water surfaces of 17 × 17 vertices
/// heaving and 400 texture scrollers, against a frame of 500 behaviours that do nothing.
/// </summary>
[MemoryDiagnoser]
public class DecorativeBench
{
    private HeadlessHost? _host;

    public sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    /// <summary>A flat grid of <paramref name="n"/> × <paramref name="n"/> vertices, one unit apart.</summary>
    private static Mesh Grid(int n)
    {
        // Vertices are stored row by row, so (x, z) sits at z * n + x; the triangle indices below
        // depend on that order.
        var v = new Vector3[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++) v[z * n + x] = new Vector3(x, 0, z);
        var t = new List<int>();
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                // The four corners of one cell, split into two triangles along b–c. For n = 17 the
                // first cell has corners 0, 1, 17 and 18 and gives 0, 17, 1 and 1, 17, 18; the
                // whole grid has 16 × 16 × 2 = 512 triangles.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh("grid") { Vertices = v, Triangles = [.. t] };
    }

    /// <summary>
    /// The mesh is handed in and shared between callers, but each object gets a material of its
    /// own.
    /// </summary>
    private static GameObject Drawn(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit);
        return go;
    }

    [GlobalSetup(Target = nameof(EmptyBehaviours))]
    public void SetupEmpty()
    {
        _host = new HeadlessHost();
        // Matches the 100 + 400 scripts of the other case, so the ratio compares equal numbers of
        // behaviours.
        for (var i = 0; i < 500; i++) new GameObject("e" + i).AddComponent<Empty>();
        _host.Run(3);
    }

    [GlobalSetup(Target = nameof(WavesAndScrollers))]
    public void SetupDecor()
    {
        _host = new HeadlessHost();
        var grid = Grid(17);
        for (var i = 0; i < 100; i++) Drawn("pond" + i, grid).AddComponent<Waves>();
        var quad = Primitives.Quad(Vector3.One);
        for (var i = 0; i < 400; i++)
        {
            var go = Drawn("scroll" + i, quad);
            // Deals the four scroller types out in turn, 100 of each.
            switch (i % 4)
            {
                case 0: go.AddComponent<AnimationUV>().loop = true; break;
                case 1: var s = go.AddComponent<AnimationUV2>(); s.UVOffsetX = s.UVOffsetY = true; break;
                case 2: go.AddComponent<watermovement2>(); break;
                default: go.AddComponent<UvAnimation>().xspeed = 0.1f; break;
            }
        }
        _host.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyBehaviours() => _host!.Step();

    [Benchmark]
    public void WavesAndScrollers() => _host!.Step();
}
