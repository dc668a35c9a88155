using System.Text;

namespace Velk.Scripting.Tests;

internal sealed class MapReader : IScriptFileReader
{
    public Dictionary<string, string> Files { get; } = new();
    public List<string> Reads { get; } = new();

    public byte[]? ReadFile(string fileName)
    {
        Reads.Add(fileName);
        return Files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }
}

/// <summary>Captures what the binding layer logs during a test (this test's flow only, so
/// tests running side by side keep their lines apart).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable _route;
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public LogCapture()
    {
        _route = ScriptLog.Route(new ScriptLog.Sinks(Infos.Add, Warnings.Add, Errors.Add));
    }

    public void Dispose() => _route.Dispose();
}
