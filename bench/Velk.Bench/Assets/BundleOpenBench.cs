using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velk.Engine.Assets;

namespace Velk.Bench.Assets;

/// <summary>Opening a 100-entry bundle held in memory and reading one entry, against the zip reader alone.</summary>
[MemoryDiagnoser]
public class BundleOpenBench
{
    private byte[] _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        var w = new BundleWriter();
        var rng = new Random(7);
        for (var i = 0; i < 100; i++)
        {
            var sb = new StringBuilder();
            while (sb.Length < 4096) sb.Append("local v").Append(rng.Next(1000)).Append(" = ").Append(rng.NextDouble()).Append('\n');
            w.Add("asset" + i, AssetKind.Text, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        _bundle = w.ToBytes();
    }

    /// <summary>Open the archive with <see cref="ZipArchive"/>, find the entry and inflate it.</summary>
    [Benchmark(Baseline = true)]
    public int ZipArchiveAlone()
    {
        using var ms = new MemoryStream(_bundle, writable: false);
        using var zip = new ZipArchive(ms, ZipArchiveMode.Read);
        var e = zip.GetEntry("assets/asset50")!;
        var buf = new byte[e.Length];
        using (var s = e.Open()) s.ReadExactly(buf);
        return buf.Length;
    }

    /// <summary>Open the bundle (index and all) and read the same asset.</summary>
    [Benchmark]
    public int OpenBundleReadOne()
    {
        var b = BundleArchive.TryOpen(_bundle, "bench.pkg3d", out _)!;
        return b.ReadAsset("asset50")!.Length;
    }
}
