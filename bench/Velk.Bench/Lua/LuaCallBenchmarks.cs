using BenchmarkDotNet.Attributes;
using Velk.Scripting;

namespace Velk.Bench.Lua;

/// <summary>Crossing the script bridge: the host calling a Lua function by dotted name, and a
/// script calling a registered host method (a loop of 1000 calls inside Lua, reported per call).</summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    public sealed class Target
    {
        public int Count;
        public int Add(int n) => Count += n;
        public static int Twice(int n) => n * 2;
    }

    private LuaState _state = null!;
    private LuaFunctionRef _batch = null!;
    private LuaFunctionRef _batchStatic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        ScriptClasses.Register(_state, new[] { new ScriptClass("Target", typeof(Target), "New", "Add", "Twice") });
        _state.DoString("""
            Network = { n = 0 }
            function Network.OnSocket(id, buffer) Network.n = Network.n + id end
            Game = { n = 0 }
            function Game.OnTick() Game.n = Game.n + 1 end
            local t = Target.New()
            function Batch() for i = 1, 1000 do t:Add(1) end end
            local twice = Target.Twice
            function BatchStatic() local s = 0 for i = 1, 1000 do s = s + twice(i) end return s end
            """);
        _batch = _state.GetFunction("Batch")!;
        _batchStatic = _state.GetFunction("BatchStatic")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Description = "host -> Lua by name, no arguments")]
    public void CallByNameNoArgs() => _state.CallFunction("Game.OnTick");

    [Benchmark(Description = "host -> Lua by name, (int, byte[])")]
    public void CallByNameTwoArgs() => _state.CallFunction("Network.OnSocket", 104, Payload);

    [Benchmark(Description = "Lua -> host instance method (per call)", OperationsPerInvoke = 1000)]
    public void LuaToHostInstance() => _batch.CallUnchecked(null, wantResults: false);

    [Benchmark(Description = "Lua -> host static method (per call)", OperationsPerInvoke = 1000)]
    public void LuaToHostStatic() => _batchStatic.CallUnchecked(null, wantResults: false);

    private static readonly byte[] Payload = new byte[32];
}
