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

/// <summary>Captures what the binding layer logs during a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string> _oldError, _oldWarning, _oldInfo;
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public LogCapture()
    {
        _oldError = ScriptLog.ErrorSink;
        _oldWarning = ScriptLog.WarningSink;
        _oldInfo = ScriptLog.InfoSink;
        ScriptLog.ErrorSink = Errors.Add;
        ScriptLog.WarningSink = Warnings.Add;
        ScriptLog.InfoSink = Infos.Add;
    }

    public void Dispose()
    {
        ScriptLog.ErrorSink = _oldError;
        ScriptLog.WarningSink = _oldWarning;
        ScriptLog.InfoSink = _oldInfo;
    }
}
