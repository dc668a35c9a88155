/*
 * Measures two costs of a large object template: reading it from a bundle in memory, and copying
 * an already loaded one into the world. Template200 writes the template's JSON, and Setup packs it
 * together with a separate material bundle that each part refers to. That material bundle stays
 * loaded for the whole run, while LoadTemplate opens and unloads its own copy of the template
 * bundle each time. InstantiateBench and TemplateLoadBench use the same JSON.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Bench.Assets;

/// <summary>Loading a 200-object template from a bundle, and instantiating it.</summary>
[MemoryDiagnoser]
public class TemplateBench
{
    private HeadlessHost _host = null!;
    private byte[] _bundle = null!;
    private byte[] _material = null!;
    private AssetBundle _materialBundle = null!;
    private GameObject _template = null!;
    private AssetBundle _loaded = null!;

    /// <summary>A tree of 200 objects: a root, 9 groups of 22 parts (each a mesh and a material) and one marker.</summary>
    public static string Template200()
    {
        // The root, 9 groups, 9 × 22 = 198 parts and the marker come to 209 objects; two
        // components on each part give 396.
        var sb = new StringBuilder("{ \"name\": \"big\", \"children\": [");
        for (var g = 0; g < 9; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append("{ \"name\": \"group").Append(g).Append("\", \"position\": [").Append(g).Append(", 0, 0], \"children\": [");
            for (var p = 0; p < 22; p++)
            {
                if (p > 0) sb.Append(',');
                // The values vary with p, so the parts do not all share one transform: part 4 gets
                // y 0.4 and a rotation of 60.
                sb.Append("{ \"name\": \"part").Append(p).Append("\", \"position\": [0, ").Append(p * 0.1).Append(", 0], \"rotation\": [0, ")
                  .Append(p * 15).Append(", 0], \"components\": [")
                  .Append("{ \"type\": \"MeshFilter\", \"fields\": { \"mesh\": { \"$primitive\": \"cube\", \"size\": [0.2, 0.1, 0.2] } } },")
                  .Append("{ \"type\": \"MeshRenderer\", \"fields\": { \"sharedMaterial\": { \"$asset\": \"materials/bench\", \"name\": \"bench\" } } } ] }");
            }
            sb.Append("] }");
        }
        // The comma is valid because the groups before it are always written.
        sb.Append(", { \"name\": \"marker\" } ] }");
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _material = new BundleWriter().Add("bench", AssetKind.Material, Encoding.UTF8.GetBytes("{ \"shader\": \"Velk/Lit\" }")).ToBytes();
        // Loaded ahead of the template, whose parts name this bundle in their sharedMaterial
        // field.
        _materialBundle = AssetBundle.LoadFromMemory(_material, "materials/bench.pkg3d")!;
        _bundle = new BundleWriter().Add("big", AssetKind.Template, Encoding.UTF8.GetBytes(Template200())).AddDependency("materials/bench.pkg3d").ToBytes();
        _loaded = AssetBundle.LoadFromMemory(_bundle, "model/big.pkg3d")!;
        _template = _loaded.LoadAsset<GameObject>("big")!;
        // Expects one renderer for each of the 9 × 22 parts, and stops the run if the template was
        // read with a different shape.
        if (_template.GetComponentsInChildren<Velk.Engine.Rendering.MeshRenderer>().Length != 198) throw new InvalidOperationException("template shape");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloads the template's bundle before the material bundle it depends on, and both before
        // the host goes.
        _loaded.Unload(true);
        _materialBundle.Unload(true);
        _host.Dispose();
    }

    /// <summary>Open the bundle, read the template (200 objects, 396 components), unload.</summary>
    [Benchmark]
    public GameObject LoadTemplate()
    {
        // Opened under a name of its own, as model/big.pkg3d stays loaded for Instantiate.
        var b = AssetBundle.LoadFromMemory(_bundle, "model/big-copy.pkg3d")!;
        var t = b.LoadAsset<GameObject>("big")!;
        b.Unload(true);
        return t;
    }

    /// <summary>Instantiate the loaded template into the world and destroy the copy.</summary>
    [Benchmark]
    public GameObject Instantiate()
    {
        var go = GameObject.Instantiate(_template);
        // Destroyed at once, without waiting for a step, since this benchmark never steps the host
        // and copies would otherwise pile up.
        GameObject.DestroyImmediate(go);
        return go;
    }
}
