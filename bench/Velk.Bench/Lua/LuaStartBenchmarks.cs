using BenchmarkDotNet.Attributes;
using Velk.Client.Core.Lua;
using Velk.Scripting;

namespace Velk.Bench.Lua;

/// <summary>Making the client's script state: a bare state against the same state with the
/// client's whole exposed-class table registered and checked, as the Lua host does at start.</summary>
[MemoryDiagnoser]
public class LuaStartBenchmarks
{
    [Benchmark(Baseline = true, Description = "new state")]
    public void BareState()
    {
        using var s = new LuaState();
    }

    [Benchmark(Description = "new state + exposed classes registered and checked")]
    public void StateWithExports()
    {
        using var s = new LuaState();
        ScriptClasses.Register(s, ScriptExports.Table);
        ScriptClasses.Check(s, ScriptExports.Table);
    }
}
