/*
 * Serves script sources from memory and records each requested name before the lookup, so misses
 * are listed too.
 */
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
