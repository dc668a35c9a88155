/*
 * Setup loads a single script state with the host class Target, a hand-written C function and a
 * Lua chunk, then resolves three Lua batch functions that the "lua-host" benchmarks start again
 * and again. The "host-lua" benchmarks instead look up a table function on each call and run it
 * once. The state lives from Setup to Cleanup, so the counters in Lua and in the Target object
 * carry on growing between invocations.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Velk.Scripting;

namespace Velk.Bench.Lua;

/// <summary>Crossing the script bridge, each form beside the same crossing done by hand on the
/// raw KeraLua API in the same state. "lua-host": a script calling a registered host method in
/// a loop of 1000 calls inside Lua (reported per call) against a plain C function taking and
/// answering an integer. "host-lua": the host calling a Lua function by dotted name against a
/// raw global lookup and protected call.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmarks
{
    public sealed class Target
    {
        public int Count;
        public int Add(int n) => Count += n;
        public static int Twice(int n) => n * 2;
    }

    /// <summary>
    /// Held in a static field because Lua stores just the native function pointer; without a
    /// managed reference the delegate could be collected and the next call from Lua would crash the
    /// process.
    /// </summary>
    private static readonly LuaFunction RawTwiceDelegate = RawTwice;

    private static int RawTwice(IntPtr state)
    {
        // The argument sits at stack index 1. The returned 1 tells Lua how many values on top of
        // the stack are results, so it must match the single push.
        var L = KeraLua.Lua.FromIntPtr(state);
        L.PushInteger(L.ToInteger(1) * 2);
        return 1;
    }

    private LuaState _state = null!;
    private LuaFunctionRef _batch = null!;
    private LuaFunctionRef _batchStatic = null!;
    private LuaFunctionRef _batchRaw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        // Registration has to come before DoString, since the chunk calls Target.New() and reads
        // Target.Twice and RawTwice while it loads.
        ScriptClasses.Register(_state, new[] { new ScriptClass("Target", typeof(Target), "New", "Add", "Twice") });
        var L = _state.Native;
        L.PushCFunction(RawTwiceDelegate);
        L.SetGlobal("RawTwice");
        // The callees are kept in Lua locals, so the static and raw loops pay for the call and not
        // for a global or field lookup in each round; t:Add still looks up its method every time.
        _state.DoString("""
            Network = { n = 0 }
            function Network.OnSocket(id, buffer) Network.n = Network.n + id end
            Game = { n = 0 }
            function Game.OnTick() Game.n = Game.n + 1 end
            local t = Target.New()
            function Batch() for i = 1, 1000 do t:Add(1) end end
            local twice = Target.Twice
            function BatchStatic() local s = 0 for i = 1, 1000 do s = s + twice(i) end return s end
            local raw = RawTwice
            function BatchRaw() local s = 0 for i = 1, 1000 do s = s + raw(i) end return s end
            """);
        _batch = _state.GetFunction("Batch")!;
        _batchStatic = _state.GetFunction("BatchStatic")!;
        _batchRaw = _state.GetFunction("BatchRaw")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, Description = "host -> Lua raw: global table field, pcall")]
    [BenchmarkCategory("host-lua")]
    public void RawCallByName()
    {
        // GetGlobal pushes the Game table and GetField pushes the function above it. PCall
        // consumes the function and leaves no result, so the final Pop removes the table and the
        // stack ends at its starting height.
        var L = _state.Native;
        L.GetGlobal("Game");
        L.GetField(-1, "OnTick");
        L.PCall(0, 0, 0);
        L.Pop(1);
    }

    [Benchmark(Description = "host -> Lua by name, no arguments")]
    [BenchmarkCategory("host-lua")]
    public void CallByNameNoArgs() => _state.CallFunction("Game.OnTick");

    [Benchmark(Description = "host -> Lua by name, (int, byte[])")]
    [BenchmarkCategory("host-lua")]
    public void CallByNameTwoArgs() => _state.CallFunction("Network.OnSocket", 104, Payload);

    /// <summary>
    /// The 1000 here must equal the loop bound in the Lua chunk, or the per-call figures are scaled
    /// wrongly.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Lua -> raw KeraLua C function (per call)", OperationsPerInvoke = 1000)]
    [BenchmarkCategory("lua-host")]
    public void LuaToRawFunction() => _batchRaw.CallUnchecked(null, wantResults: false);

    [Benchmark(Description = "Lua -> host instance method (per call)", OperationsPerInvoke = 1000)]
    [BenchmarkCategory("lua-host")]
    public void LuaToHostInstance() => _batch.CallUnchecked(null, wantResults: false);

    [Benchmark(Description = "Lua -> host static method (per call)", OperationsPerInvoke = 1000)]
    [BenchmarkCategory("lua-host")]
    public void LuaToHostStatic() => _batchStatic.CallUnchecked(null, wantResults: false);

    /// <summary>
    /// Allocated once so that the buffer's own allocation stays out of the measurement; OnSocket
    /// adds the id to its counter and does not read the bytes.
    /// </summary>
    private static readonly byte[] Payload = new byte[32];
}
