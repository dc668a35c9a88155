using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Bench.Assets;

/// <summary>Reading the 200-object template from its JSON bytes, against parsing the same JSON alone.</summary>
[MemoryDiagnoser]
public class TemplateLoadBench
{
    private HeadlessHost _host = null!;
    private AssetBundle _materialBundle = null!;
    private byte[] _json = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var material = new BundleWriter().Add("bench", AssetKind.Material, Encoding.UTF8.GetBytes("{ \"shader\": \"Velk/Lit\" }")).ToBytes();
        _materialBundle = AssetBundle.LoadFromMemory(material, "materials/bench.pkg3d")!;
        _json = Encoding.UTF8.GetBytes(TemplateBench.Template200());
        var t = TemplateReader.Read(_json, "big")!;
        if (t.GetComponentsInChildren<Velk.Engine.Rendering.MeshRenderer>().Length != 198) throw new InvalidOperationException("template shape");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _materialBundle.Unload(true);
        _host.Dispose();
    }

    /// <summary>Parse the template's JSON into a document and walk nothing.</summary>
    [Benchmark(Baseline = true)]
    public int ParseJson()
    {
        using var doc = JsonDocument.Parse(_json, TemplateReader.JsonOptions);
        return doc.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
    }

    /// <summary>Read the template: 200 objects, 396 components, a shared primitive mesh and a material reference each.</summary>
    [Benchmark]
    public GameObject ReadTemplate() => TemplateReader.Read(_json, "big")!;
}
