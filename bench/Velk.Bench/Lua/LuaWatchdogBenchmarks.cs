using BenchmarkDotNet.Attributes;
using Velk.Scripting;

namespace Velk.Bench.Lua;

/// <summary>What the run-time bound costs script code: a plain Lua loop (1000 rounds of
/// arithmetic and a table write, reported per round) in a state without a time limit against
/// the same loop under the default limit, whose count hook makes Lua check every instruction.</summary>
[MemoryDiagnoser]
public class LuaWatchdogBenchmarks
{
    private const string Loop = "local t = {} function Loop() local s = 0 for i = 1, 1000 do s = s + i * 2 t[i & 63] = s end return s end";

    private LuaState _free = null!;
    private LuaState _bounded = null!;
    private LuaFunctionRef _freeLoop = null!;
    private LuaFunctionRef _boundedLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _free = new LuaState(null, new LuaStateOptions { RunTimeLimit = TimeSpan.Zero });
        _bounded = new LuaState();
        _free.DoString(Loop);
        _bounded.DoString(Loop);
        _freeLoop = _free.GetFunction("Loop")!;
        _boundedLoop = _bounded.GetFunction("Loop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _free.Dispose();
        _bounded.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Lua loop, no time limit (per round)", OperationsPerInvoke = 1000)]
    public void Unbounded() => _freeLoop.CallUnchecked(null, wantResults: false);

    [Benchmark(Description = "Lua loop, default time limit (per round)", OperationsPerInvoke = 1000)]
    public void Bounded() => _boundedLoop.CallUnchecked(null, wantResults: false);
}
