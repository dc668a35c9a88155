using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velk.Bench.Core;

/// <summary>
/// Start to first frame: the desktop client run headless for one frame with the local default (sample
/// content already built, served from loopback with the game server), against a hello-world process.
/// Both are started as processes of their own, so the figure holds runtime start, JIT and our start-up.
/// </summary>
public class StartUpBench
{
    private string _root = "";
    private string _desktop = "";
    private string _hello = "";
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) continue;
            _root = d.FullName;
            break;
        }
        if (_root.Length == 0) throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
        _desktop = Built("Velk.Desktop", "velk.dll");
        _hello = Built("Velk.Bench.Hello", "Velk.Bench.Hello.dll");
        _data = Directory.CreateTempSubdirectory("velk-bench-start").FullName;
        // the first run builds the sample content when it is missing or stale; the measured runs find it built
        Desktop();
    }

    private string Built(string project, string dll)
    {
        foreach (var config in new[] { "release", "debug" })
        {
            var path = Path.Combine(_root, "artifacts", "bin", project, config, dll);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{project} is not built (dotnet build -c Release {project})", dll);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { /* left for the temp cleaner */ }
    }

    private static void RunProcess(string args, string expected)
    {
        var psi = new ProcessStartInfo("dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment.Remove("VELK_WEB_URL");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || (expected.Length > 0 && !output.Contains(expected, StringComparison.Ordinal)))
            throw new InvalidOperationException($"dotnet {args} exited with {p.ExitCode}: {output}{err.Result}");
    }

    [Benchmark(Baseline = true)]
    public void HelloWorld() => RunProcess($"\"{_hello}\"", "hello");

    [Benchmark]
    public void Desktop() => RunProcess($"\"{_desktop}\" --headless --frames 1 --data \"{_data}\"", "");
}
