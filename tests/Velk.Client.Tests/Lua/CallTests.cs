/*
 * Covers the routes from C# into Lua functions named by a dotted path: ManagerName.Call, which
 * discards results, CallFunctionReturnValue, which returns them as an object array, and Invoke,
 * which converts the result to a requested type. The constructor defines a Probe table whose
 * functions store what they receive, fail, or return known values, and the tests read those
 * globals back through the fixture. A missing function and a failing one are kept apart
 * throughout: the first yields nothing or a default, the second throws LuaException.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

public sealed class CallTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public CallTests()
    {
        // Args takes its count from select('#', ...), which includes nil arguments, and turns each
        // value into text with tostring. The joined text therefore shows order and number format
        // together.
        _f.State.DoString("""
            Probe = {}
            function Probe.Args(...)
              local t = { n = select('#', ...) }
              for i = 1, t.n do local v = select(i, ...) t[i] = tostring(v) end
              Probe.last = table.concat(t, ",", 1, t.n)
              Probe.count = t.n
            end
            function Probe.Fail() error("script failure") end
            function Probe.Nothing() end
            function Probe.Table() return { a = 1 }, 2 end
            function Probe.Job() return 3 end
            function Probe.Text() return 42 end
            function Probe.Id(v) return v end
            function Probe.Buffer(id, buffer) Probe.id = id Probe.len = #buffer Probe.first = buffer:byte(1) end
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Holds the joined arguments of the latest Probe.Args call, so it must be read before the next
    /// call overwrites it.
    /// </summary>
    private string Last => (string)_f.Global("Probe.last")!;

    [Fact]
    public void ArgumentsArriveInOrderForZeroToNine()
    {
        var lua = LuaManager.Lua;
        ManagerName.Call(lua, "Probe.Args");
        // With no arguments the joined text would be empty, so the count is checked instead.
        Assert.Equal(0L, _f.Global("Probe.count"));
        ManagerName.Call(lua, "Probe.Args", 1);
        Assert.Equal("1", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2L);
        Assert.Equal("1,2", Last);
        ManagerName.Call(lua, "Probe.Args", 1, true, "c");
        Assert.Equal("1,true,c", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4);
        Assert.Equal("1,2,3,4", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4, 5);
        Assert.Equal("1,2,3,4,5", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4, 5, 6);
        Assert.Equal("1,2,3,4,5,6", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4, 5, 6, 7);
        Assert.Equal("1,2,3,4,5,6,7", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4, 5, 6, 7, 8);
        Assert.Equal("1,2,3,4,5,6,7,8", Last);
        ManagerName.Call(lua, "Probe.Args", 1, 2, 3, 4, 5, 6, 7, 8, 9.5f);
        Assert.Equal("1,2,3,4,5,6,7,8,9.5", Last);
        // The enum arrives as its number, 3, and 2.0f arrives as an integer, since a Lua float
        // would print as "2.0". The 9.5f above keeps its fraction.
        ManagerName.Call(lua, "Probe.Args", LogLevel.Error, 2.0f, new System.Numerics.Vector3(1, 2, 3));
        Assert.Equal("3,2,(1, 2, 3)", Last);
    }

    [Fact]
    public void AnIdAndItsBufferArriveAsTheyWereGiven()
    {
        // The byte array becomes a Lua string, on which # and byte work. The leading 0 shows that
        // the length is carried along and the data does not end at a zero byte: three bytes in,
        // length 3 out.
        ManagerName.Call(LuaManager.Lua, "Probe.Buffer", 104, new byte[] { 0, 255, 7 });
        Assert.Equal(104L, _f.Global("Probe.id"));
        Assert.Equal(3L, _f.Global("Probe.len"));
        Assert.Equal(0L, _f.Global("Probe.first"));
    }

    [Fact]
    public void AMissingFunctionIsLoggedEachTimeAndSkipped()
    {
        ManagerName.Call(LuaManager.Lua, "Nobody.Home", 1);
        ManagerName.Call(LuaManager.Lua, "Nobody.Home", 1);
        ManagerName.Call(LuaManager.Lua, "Nobody.Home");
        Assert.Equal(3, _f.Lines.Count(l => l.Message.Contains("Nobody.Home")));
        // Looking up the path must not create the Nobody table as a side effect.
        Assert.Equal("nil", _f.Global("type(Nobody)"));
    }

    [Fact]
    public void NoLuaHostMeansNothingHappens()
    {
        ManagerName.Call(null, "Probe.Args", 1);
        ManagerName.Call<int, int, int, int, int, int, int>(null, "Probe.Args", 1, 2, 3, 4, 5, 6, 7);
        // Probe.last is set only by Probe.Args, so null proves that neither call reached Lua.
        Assert.Null(_f.Global("Probe.last"));
    }

    [Fact]
    public void AScriptErrorReachesTheCallerAndTheLogWithTraceback()
    {
        AppConst.bDebugLog = true;
        var ex = Assert.Throws<LuaException>(() => ManagerName.Call(LuaManager.Lua, "Probe.Fail"));
        Assert.Contains("script failure", ex.Message);
        // Repeated with two and seven arguments, because other argument counts must pass the error
        // on just as the call without arguments does.
        Assert.Throws<LuaException>(() => ManagerName.Call(LuaManager.Lua, "Probe.Fail", 1, 2));
        Assert.Throws<LuaException>(() => ManagerName.Call(LuaManager.Lua, "Probe.Fail", 1, 2, 3, 4, 5, 6, 7));
        Assert.Contains(_f.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("script failure") && l.Message.Contains("stack traceback"));
    }

    [Fact]
    public void ReturnValueForms()
    {
        var lua = LuaManager.Lua!;
        // Null means the function was not found; an empty array means it ran and returned nothing.
        // Callers can tell the two apart.
        Assert.Null(lua.CallFunctionReturnValue("Probe.Missing", new object?[] { 1 }));
        Assert.Empty(lua.CallFunctionReturnValue("Probe.Nothing", null)!);
        var r = lua.CallFunctionReturnValue("Probe.Table", null)!;
        Assert.Equal(1L, ((LuaTable)r[0]!)["a"]);
        Assert.Equal(2L, r[1]);
        // select(1, "x") returns "x". The 5 is appended by the test itself and does not come from
        // Lua, so only the first result is really compared.
        Assert.Equal(new object?[] { "x", 5L }, ManagerName.CallFunctionReturnValue("select", 1, "x")!.Take(1).Append(5L));
    }

    [Fact]
    public void TypedCallsGiveDefaultsOnAMiss()
    {
        var s = LuaManager.Lua!.GetLuaState()!;
        Assert.Equal(3, s.Invoke<int>("Probe.Job"));
        Assert.Equal("42", s.Invoke<string>("Probe.Text"));
        Assert.True(s.Invoke<bool>("Probe.Id", true));
        Assert.Equal((short)7, s.Invoke<short>("Probe.Id", 7));
        // None of these three paths exists in the state, so each call gives the default of its
        // type: 0, false and null.
        Assert.Equal(0, s.Invoke<int>("MainCtrl.Missing"));
        Assert.False(s.Invoke<bool>("MainCtrl.IsInGuaJi"));
        Assert.Null(s.Invoke<string>("DefendWarManager.GetWinFactionName"));
        // Here the function exists but its text cannot become an int, so the call throws and does
        // not fall back to 0.
        Assert.Throws<LuaException>(() => s.Invoke<int>("Probe.Id", "not a number"));
    }

    [Fact]
    public void ATypedResultOfAnotherTypeIsAnError()
    {
        var s = LuaManager.Lua!.GetLuaState()!;
        // The calls are kept as delegates so that each runs inside Record.Exception below. 70000
        // is in the list because a short ends at 32767; it must fail, not wrap around.
        var cases = new (Func<object?> Call, string Case)[]
        {
            (() => s.Invoke<bool>("Probe.Id", 1), "bool from a number"),
            (() => s.Invoke<bool>("Probe.Id", "false"), "bool from a string"),
            (() => s.Invoke<string>("Probe.Id", true), "text from a boolean"),
            (() => s.Invoke<int>("Probe.Id", true), "int from a boolean"),
            (() => s.Invoke<short>("Probe.Id", 70000), "16-bit number out of range"),
        };
        foreach (var (call, name) in cases)
        {
            var ex = Record.Exception(call);
            // The case name goes into the message, since a bare failure in the loop would not tell
            // which conversion was at fault.
            Assert.True(ex is LuaException, name + ": " + (ex?.GetType().Name ?? "no error"));
        }
        // Numbers and numeric text do convert into each other, the two exceptions to the
        // strictness above.
        Assert.Equal("7", s.Invoke<string>("Probe.Id", 7));
        Assert.Equal(12, s.Invoke<int>("Probe.Id", "12"));
    }
}
