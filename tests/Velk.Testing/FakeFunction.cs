using Velk.Scripting;

namespace Velk.Testing;

/// <summary>A script function stand-in that counts its calls and its release.</summary>
public sealed class FakeFunction : ILuaFunctionRef
{
    public readonly List<object?[]> Calls = [];
    public int Disposes;
    public Action<object?[]>? Body;
    public bool IsAlive => Disposes == 0;
    public object?[] Call(params object?[] args)
    {
        if (!IsAlive) return [];
        Calls.Add(args);
        Body?.Invoke(args);
        return [];
    }
    public void Dispose() => Disposes++;
}
