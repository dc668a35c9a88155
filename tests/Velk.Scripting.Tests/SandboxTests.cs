/*
 * Tests the limits placed on scripts and what they can reach of the host. States are built with a
 * run-time limit or a memory limit, a chunk is run until it hits that limit, and the same state
 * then has to run another chunk normally. Other tests look at the error text scripts receive, the
 * protection of class metatables, and the moment at which a host function's error is raised.
 * LogCapture collects what is logged on the test's own thread, so it can be checked apart from
 * what the script saw. One heap test runs in a child process through HeapChild.
 */
using KeraLua;
using Velk.Testing;

namespace Velk.Scripting.Tests;

public static class Big
{
    /// <summary>
    /// One call returns 1 MiB, so a script that keeps the results passes the 24 MiB limit used
    /// below after about two dozen calls.
    /// </summary>
    public static byte[] Block() => new byte[1 << 20];
}

/// <summary>A script that never returns is stopped by the run-time bound. Each case would freeze
/// the test host if the bound failed, or crash it if the error unwound through a managed frame
/// (the hook, a host function between two Lua calls).</summary>
public class RunTimeBoundTests
{
    private static LuaState NewState()
    {
        // The limit of 150 ms is the "0.15 s" that the error message has to show, so the two must
        // be changed together.
        var s = new LuaState(null, new LuaStateOptions { RunTimeLimit = TimeSpan.FromMilliseconds(150), CheckInterval = 10_000 });
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Run", "New", "Add") });
        return s;
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("local c = Counter.New() while true do c:Add(1) end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local ok = pcall(error, 'x') repeat until false")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("coroutine.resume(coroutine.create(function() while true do end end)) while true do end")]
    [InlineData("Counter.Run(function() while true do end end)")]
    public void ARunawayEntryEndsAsAScriptErrorAndTheStateGoesOn(string chunk)
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // Some rows catch the error themselves, with pcall or coroutine.resume, and then go on
        // looping. The entry has to end all the same, so catching the error once must not buy the
        // script unlimited time. The Counter.Run row has a host frame between the loop and the
        // entry.
        var ex = Assert.Throws<LuaException>(() => s.DoString(chunk, "runaway"));
        Assert.Contains("ran longer than 0.15 s", ex.Message);
        // The next entry has its own time, and the state works as before.
        Assert.Equal(2L, s.DoString("local n = 0 for i = 1, 100000 do n = n + 1 end return 1 + 1")[0]);
        Assert.Equal(0, s.Native.GetTop());
    }

    [Fact]
    public void ARunawayRoutineStepEndsThatRoutineOnly()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // Both functions yield first, so creating and starting them succeeds, and only the second
        // step of spin runs too long.
        s.DoString("function spin() coroutine.yield(1) while true do end end function fine() coroutine.yield(1) return 2 end");
        var spin = new LuaCoroutine(s.GetFunction("spin")!);
        Assert.True(spin.Resume(out _));
        Assert.False(spin.Resume(out _));
        Assert.False(spin.IsAlive);
        Assert.Contains("ran longer than", spin.Error);
        var fine = new LuaCoroutine(s.GetFunction("fine")!);
        Assert.True(fine.Resume(out var first));
        Assert.Equal(1L, first[0]);
        // Resume answers false on a normal end too, with the return values in the out parameter.
        // Error tells the two apart: it is null here and holds a message for spin.
        Assert.False(fine.Resume(out var last));
        Assert.Equal(2L, last[0]);
        Assert.Null(fine.Error);
    }

    [Fact]
    public void WithoutALimitNothingIsWatched()
    {
        // Zero means no limit. If it counted as a time already used up, the loop would never reach
        // 200000.
        using var s = new LuaState(null, new LuaStateOptions { RunTimeLimit = TimeSpan.Zero, CheckInterval = 1 });
        Assert.Equal(200000L, s.DoString("local n = 0 for i = 1, 200000 do n = n + 1 end return n")[0]);
    }
}

/// <summary>The heap bound: script code that allocates without end gets "not enough memory" at
/// its next allocation, while whatever a host function pushes always succeeds (a refused push
/// would unwind through the host function and abort the test host).</summary>
public class MemoryBoundTests
{
    private static LuaState NewState()
    {
        // 24L << 20 is 24 MiB. It has to stay well above the 4096 KB that the exhaustion test
        // accepts as still held after a collection.
        var s = new LuaState(null, new LuaStateOptions { MemoryLimit = 24L << 20 });
        ScriptClasses.Register(s, new[] { new ScriptClass("Big", typeof(Big), "Block") });
        // Pushes twice within one call, so the second push can come when the first has already
        // passed the limit. Both have to succeed; the script gets its error later, at an
        // allocation of its own. The returned 2 tells Lua how many values on the stack are
        // results.
        s.SetGlobalFunction("two_blocks", (state, L) =>
        {
            L.PushBuffer(new byte[1 << 20]);
            L.PushBuffer(new byte[1 << 20]);
            return 2;
        });
        return s;
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local keep = {} while true do keep[#keep + 1] = Big.Block() end")]
    [InlineData("local keep = {} while true do local a, b = two_blocks() keep[#keep + 1] = a keep[#keep + 1] = b end")]
    [InlineData("local keep = {} while true do keep[#keep + 1] = coroutine.create(function() end) end")]
    public void ExhaustionIsAScriptErrorAndTheStateGoesOn(string chunk)
    {
        using var s = NewState();
        // The rows reach the limit in different ways: many small strings, one string that doubles
        // until a single request is too large, blocks pushed by host functions, and coroutines.
        var ex = Assert.Throws<LuaException>(() => s.DoString(chunk, "hungry"));
        Assert.Contains("not enough memory", ex.Message);
        // The chunk's tables are locals, so after the error nothing refers to them and a
        // collection has to bring the heap below 4 MiB. Memory still held would make the next
        // script fail early.
        s.Collect();
        Assert.True(s.MemoryKb < 4096, s.MemoryKb + " KB still held");
        Assert.Equal("xx", s.DoString("return string.rep('x', 2)")[0]);
    }

    [Fact]
    public void UnderAnAddressSpaceCapHostPushesNeverFail()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The cap leaves the runtime room but not much more than the heap limit: without the
        // limit, the operating system would refuse a push first.
        var (exitCode, output) = HeapChild.Run(addressSpaceKb: 3L << 20, TimeSpan.FromSeconds(120));
        // An exit code of -1 is HeapChild's answer to a timeout.
        Assert.True(exitCode == 0, "the child ended with " + exitCode + ":\n" + output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Three chunks run three times each, which gives nine "refused" lines, then "alive" from
        // the last chunk. The output includes the error stream, so an unexpected message there
        // fails the comparison too.
        Assert.Equal(Enumerable.Repeat("refused", 9).Append("alive"), lines);
    }

    [Fact]
    public void ExhaustionInsideAScriptCallbackReachesTheHostAsItsError()
    {
        using var s = NewState();
        // A second Register on the same state adds Counter next to Big.
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Run") });
        // The error starts in the inner function, leaves Run as an exception, becomes a Lua error
        // again and reaches DoString. Its text has to survive each of these steps.
        var ex = Assert.Throws<LuaException>(() => s.DoString("Counter.Run(function() local t = {} while true do t[#t + 1] = {} end end)"));
        Assert.Contains("not enough memory", ex.Message);
        Assert.Equal(3L, s.DoString("return 1 + 2")[0]);
    }
}

/// <summary>What scripts can see and reach of the host.</summary>
public class ExposureTests
{
    [Fact]
    public void HostFailuresReachScriptsWithoutTracesAndTheLogKeepsThem()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Throw") });
        var r = s.DoString("local ok, e = pcall(Counter.Throw) return e");
        var message = (string)r[0]!;
        Assert.Contains("InvalidOperationException: host failure", message);
        // Scripts see the exception's type and message, but neither stack frames nor source file
        // names. The log entry checked below adds the name of the member that was called.
        Assert.DoesNotContain("   at ", message);
        Assert.DoesNotContain(".cs", message);
        Assert.Contains(log.Errors, e => e.Contains("host failure") && e.Contains("Counter.Throw"));
    }

    [Fact]
    public void AMissingFileNameIsAScriptError()
    {
        var reader = new MapReader();
        reader.Files["a.lua"] = "return 1";
        using var s = new LuaState(reader);
        Assert.Contains("file name expected", Assert.Throws<LuaException>(() => s.DoFile(null)).Message);
        Assert.Throws<LuaException>(() => s.DoFile(""));
        // A call that is not last in a Lua return list is cut to one value, so each pcall gives
        // only its status and the result has exactly three entries.
        var r = s.DoString("return pcall(dofile), pcall(dofile, nil), dofile('a.lua')");
        Assert.Equal(new object?[] { false, false, 1L }, r);
    }

    [Fact]
    public void HexDigitCountOutOfRangeIsAScriptError()
    {
        using var s = new LuaState();
        // A negative count asks for upper case, and -2147483648 has no positive int counterpart,
        // so it has to be refused. Other counts are fitted to the range: 20 gives eight digits and
        // 0 gives an empty string.
        var r = s.DoString("local ok, e = pcall(bit.tohex, 1, -2147483648) return ok, e, bit.tohex(0x21, 20), bit.tohex(0x21, 0)");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #2 to 'tohex'", (string)r[1]!);
        Assert.Equal("00000021", r[2]);
        Assert.Equal("", r[3]);
    }

    [Fact]
    public void ClassMetatablesAreProtectedAndTheFinaliserIsNotAScriptCall()
    {
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "New", "Value") });
        var r = s.DoString("""
            local c = Counter.New(3)
            return getmetatable(c), getmetatable(Counter), pcall(setmetatable, Counter, {}), getmetatable(Vector3.New()) == Vector3
            """);
        // getmetatable answers the class name instead of the real table, and setmetatable is
        // refused, which is how Lua treats a metatable with a __metatable field. pcall is cut to
        // its status here, so the Vector3 comparison is the fourth and last value.
        Assert.Equal(new object?[] { "Counter", "Counter", false }, r[..3]);
        Assert.Equal(true, r[^1]);

        // Even handed the finaliser itself, a script cannot free a live object's slot.
        var L = s.Native;
        s.Push(L, new Counter(7));
        // The native call ignores that protection and fetches the real metatable, which a script
        // cannot get through getmetatable.
        L.GetMetaTable(-1);
        L.GetField(-1, "__gc");
        L.SetGlobal("finalise");
        // Removes the object and its metatable from the stack, leaving the finaliser reachable
        // only as a global.
        L.SetTop(0);
        // If finalise freed the slot of c, the new Counter(6) could take it over and c.Value would
        // change. Reading 5 before and after the new object shows that the slot was kept.
        var after = s.DoString("local c = Counter.New(5) finalise(c) finalise(c) collectgarbage() return c.Value, Counter.New(6).Value, c.Value");
        Assert.Equal(new object?[] { 5L, 6L, 5L }, after);
    }
}

/// <summary>A failing host function's error is raised as the function returns, so every kind of
/// caller sees it as an error of that call, and nothing is raised late or elsewhere.</summary>
public class HostErrorTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Throw", "Make", "New", "Value") });
        return s;
    }

    [Theory]
    [InlineData("local ok, e = pcall(Counter.Throw) return e", "host failure")]
    [InlineData("local ok, e = pcall(function() return Counter.Throw() end) return e", "host failure")]
    [InlineData("local ok, e = xpcall(Counter.Throw, function(m) return 'handled: ' .. m end) return e", "host failure")]
    [InlineData("local ok, e = pcall(table.sort, { 3, 1, 2 }, Counter.Throw) return e", "no overload of 'Throw' takes 2 arguments")]
    [InlineData("local ok, e = pcall(coroutine.wrap(Counter.Throw)) return e", "host failure")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() local x = Counter.Throw() return 'not reached' end)) return e", "host failure")]
    [InlineData("local ok, e = pcall(function() local t = setmetatable({}, { __index = function() return Counter.Throw() end }) return t.x end) return e", "host failure")]
    public void EveryCallerSeesTheErrorOfTheCall(string chunk, string expected)
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // table.sort calls its comparison function with two arguments and Throw takes none, so
        // that row fails on the overload and not on the host exception. The xpcall handler puts
        // text in front of the message, so the check asks only whether the message contains the
        // expected part.
        var e = (string)s.DoString(chunk)[0]!;
        Assert.Contains(expected, e);
        // Nothing stays armed: the next calls run clean.
        Assert.Equal(4L, s.DoString("local c = Counter.New(4) return c.Value")[0]);
    }

    [Fact]
    public void TheErrorNamesTheCallingLineAndReachesTheHostFromEveryEntry()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // The failing call is on the chunk's second line, so the message has to start with
        // "lines:2:".
        var ex = Assert.Throws<LuaException>(() => s.DoString("local a = 1\nlocal b = Counter.Make('x')", "lines"));
        Assert.StartsWith("lines:2: bad argument #1 to 'Make'", ex.Message);
        // A tail call replaces the frame of its caller, so here the error is raised with no frame
        // of tail left on the stack.
        s.DoString("function tail() return Counter.Throw() end");
        Assert.Contains("host failure", Assert.Throws<LuaException>(() => s.CallFunction("tail")).Message);
        // The host calling the host function itself.
        var direct = s.GetFunction("Counter.Throw")!;
        Assert.Contains("host failure", Assert.Throws<LuaException>(() => direct.CallUnchecked(null)).Message);
        // Call answers the same failure with an empty array instead of an exception.
        Assert.Empty(direct.Call());
        Assert.Equal(2L, s.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void AFailingHostCallInsideAFinaliserIsLoggedNotRaisedLater()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // The table is unreachable at once, so the forced collections run its __gc while the chunk
        // is still executing. No script call is there to receive the error, and the chunk has to
        // finish normally.
        s.DoString("setmetatable({}, { __gc = function() Counter.Throw() end }) collectgarbage() collectgarbage()");
        // Makes several host calls in a row, because an error kept back from the finaliser would
        // come out in one of them.
        for (int i = 0; i < 3; i++) Assert.Equal(3L, s.DoString("local c = Counter.Make(3) return c.Value")[0]);
        Assert.Contains(log.Errors, e => e.Contains("host failure"));
    }
}
