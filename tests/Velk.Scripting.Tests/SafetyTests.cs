/*
 * Sends errors across the border between host and Lua in both directions and checks that they end
 * as a LuaException or as a Lua error value. Counter supplies the host side: CallBack takes a
 * delegate, which logs a script's error and answers a default, while Run calls the reference
 * directly and lets the error through. Later classes cover a full Lua stack, endless re-entry, and
 * closing a state from inside its own call. Tests often finish with a small sum, because a damaged
 * stack or a leftover error would show up there.
 */
using Velk.Testing;

namespace Velk.Scripting.Tests;

/// <summary>No .NET exception and no Lua error ever unwinds through native frames: each case
/// would crash the test host if it did.</summary>
public class SafetyTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Throw", "CallBack", "Run", "New", "Add") });
        return s;
    }

    [Fact]
    public void HostCallThatThrowsBecomesALuaError()
    {
        using var s = NewState();
        var r = s.DoString("local ok, e = pcall(Counter.Throw) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("host failure", (string)r[1]!);
        // The second argument names the chunk, and the traceback has to contain that name.
        var ex = Assert.Throws<LuaException>(() => s.DoString("Counter.Throw()", "thrower"));
        Assert.Contains("host failure", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        Assert.Contains("thrower", ex.LuaTraceback);
    }

    [Fact]
    public void ScriptRaisingInsideAHostCall()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // Lua -> host -> Lua callback that raises: the callback's error is logged with its
        // traceback and the host call goes on with the default result.
        var r = s.DoString("local ok, e = pcall(Counter.CallBack, function(x) error('inner failure') end) return ok, e");
        // The failed delegate answers 0, so CallBack returns 0 + 1, and pcall sees a call that
        // succeeded.
        Assert.Equal(new object?[] { true, 1L }, r);
        Assert.Contains(log.Errors, e => e.Contains("inner failure") && e.Contains("stack traceback"));
        // A host call that lets the script's error through: it comes back as a Lua error.
        var ex = Assert.Throws<LuaException>(() => s.DoString("return Counter.Run(function(x) local t = nil return t.field end)"));
        Assert.Contains("index a nil value", ex.Message);
        // Run passes 1 to the function, so the result is 1 + 4.
        Assert.Equal(5L, s.DoString("return Counter.Run(function(x) return x + 4 end)")[0]);
    }

    [Fact]
    public void DeepErrorInsideACoroutineIsLoggedWithTraceback()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // Neither recursion is a tail call: dive still has to add 1 and deeper still has to store
        // r. The frames therefore stay on the stack, and the error arises beneath many of them.
        s.DoString("""
            local function dive(n) if n == 0 then Counter.Throw() end return dive(n - 1) + 1 end
            function body(depth)
              coroutine.yield(1)
              local function deeper(n) if n == 0 then error("deep failure") end local r = deeper(n - 1) return r end
              deeper(depth)
            end
            function body2() coroutine.yield() dive(150) end
            """);
        // 200 becomes the depth argument of body. The first Resume runs to the yield, and the
        // second goes 200 levels down to the error.
        var co = new LuaCoroutine(s.GetFunction("body")!, 200);
        Assert.True(co.Resume(out var first));
        Assert.Equal(1L, first[0]);
        Assert.False(co.Resume(out _));
        Assert.False(co.IsAlive);
        Assert.Contains("deep failure", co.Error);
        Assert.Contains("stack traceback", co.Error);
        Assert.Contains(log.Errors, e => e.Contains("deep failure") && e.Contains("deeper"));

        // The same with a .NET exception, thrown by a host call 150 frames deep in the coroutine.
        var co2 = new LuaCoroutine(s.GetFunction("body2")!);
        Assert.True(co2.Resume(out _));
        Assert.False(co2.Resume(out _));
        Assert.Contains("host failure", co2.Error);
        // The state goes on working.
        Assert.Equal(3L, s.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void ErrorsOfEveryKindKeepTheStateUsable()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = NewState();
        // bad raises a table and bad2 raises nil, so the host has to form an exception without an
        // error string. loop adds 1 after its inner call, which keeps every frame and uses up the
        // stack.
        s.DoString("function bad() error({}) end function bad2() error() end function loop(n) return loop(n + 1) + 1 end");
        Assert.Throws<LuaException>(() => s.CallFunction("bad"));
        Assert.Throws<LuaException>(() => s.CallFunction("bad2"));
        var overflow = Assert.Throws<LuaException>(() => s.CallFunction("loop", 1));
        Assert.Contains("stack overflow", overflow.Message);
        Assert.Throws<LuaException>(() => s.DoString("return +"));
        // Unlike CallFunction and CallUnchecked, Call does not throw on a script error but answers
        // an empty array.
        Assert.Empty(s.GetFunction("bad")!.Call());
        Assert.Equal(3L, s.DoString("return 1 + 2")[0]);
        // No failed call may leave a value behind; leftovers would add up with every error.
        Assert.Equal(0, s.Native.GetTop());
    }
}

public class FullStackTests
{
    [Fact]
    public void AFullStackRefusesHostEntriesInsteadOfWritingPastItsEnd()
    {
        using var s = new LuaState();
        s.DoString("function f(...) return select('#', ...) end function co() coroutine.yield(1) end");
        // Fetched before the stack is filled, so that the cases below need room only for the call
        // itself.
        var fn = s.GetFunction("f")!;
        var L = s.Native;
        int top = L.GetTop();
        // A script recursing to the stack's limit and calling the host leaves the host little room.
        // (Lua answers the first refusal with a small reserve for error handling: use it up too.)
        for (int pass = 0; pass < 2; pass++)
            while (L.CheckStack(1)) L.PushInteger(0);
        // Forty arguments need more slots than the filled stack has left.
        var args = Enumerable.Range(0, 40).Select(i => (object?)i).ToArray();
        var cases = new (string Case, Action Entry)[]
        {
            ("call by name", () => s.CallFunction("g", args)),
            ("call a reference", () => fn.CallUnchecked(args)),
            ("typed call", () => fn.Invoke<int>(args)),
            ("run a chunk", () => s.DoString("return 1")),
            ("start a coroutine", () => _ = new LuaCoroutine(fn)),
        };
        foreach (var (name, entry) in cases)
        {
            // The exception is recorded first so that a failure message can name the case.
            var ex = Record.Exception(entry);
            Assert.True(ex is LuaException, name + ": " + (ex?.GetType().Name ?? "no error"));
        }
        // Drops the filler integers. The same 40 arguments then pass, which shows that the
        // refusals left the state and the reference intact.
        L.SetTop(top);
        Assert.Equal(40L, fn.CallUnchecked(args)![0]);
        Assert.Equal(2L, s.DoString("return 1 + 1")[0]);
    }
}

public class ReentrancyTests
{
    [Fact]
    public void DeepReentrantRecursionEndsAsALuaError()
    {
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Counter", typeof(Counter), "Run") });
        // Every level goes from Lua into Run and back into Lua, so the native and managed stacks
        // grow along with Lua's. Lua has to stop this with its own error, because a .NET stack
        // overflow cannot be caught and ends the process.
        s.DoString("function dive(n) return Counter.Run(function() return dive(n + 1) end) end");
        var ex = Assert.Throws<LuaException>(() => s.CallFunction("dive", 0));
        Assert.Contains("stack overflow", ex.Message);
        Assert.Equal(2L, s.DoString("return 1 + 1")[0]);
    }
}

/// <summary>
/// Lets a script dispose the state it is running in. Target has to be set before CloseNow is
/// called.
/// </summary>
public static class Closer
{
    public static LuaState? Target;
    public static void CloseNow() => Target!.Dispose();
}

public class CloseWhileRunningTests
{
    [Fact]
    public void ClosingFromInsideACallWaitsForTheCallToReturn()
    {
        // Has no using, since the script itself closes the state.
        var s = new LuaState();
        Closer.Target = s;
        ScriptClasses.Register(s, new[] { new ScriptClass("Closer", typeof(Closer), "CloseNow") });
        // After the first CloseNow the function keeps running. The second call is refused, so ok
        // is false, and the return values still reach the host.
        s.DoString("""
            function quit()
              Closer.CloseNow()
              local ok, e = pcall(Closer.CloseNow)
              after = e
              return "still running", ok
            end
            """);
        var r = s.CallFunctionReturnValue("quit")!;
        Assert.Equal(new object?[] { "still running", false }, r);
        Assert.False(s.IsOpen);
        // A closed state answers an entry with an empty array, not with an exception.
        Assert.Empty(s.DoString("return 1"));

        var s2 = new LuaState();
        Closer.Target = s2;
        ScriptClasses.Register(s2, new[] { new ScriptClass("Closer", typeof(Closer), "CloseNow") });
        // The first Resume stops at the first yield; the second closes the state and yields again.
        // The state closes once that Resume is over, so the coroutine is dead although it had
        // yielded, and a further Resume answers false.
        s2.DoString("function body() coroutine.yield() Closer.CloseNow() coroutine.yield() end");
        var co = new LuaCoroutine(s2.GetFunction("body")!);
        Assert.True(co.Resume(out _));
        co.Resume(out _);
        Assert.False(s2.IsOpen);
        Assert.False(co.IsAlive);
        Assert.False(co.Resume(out _));
    }
}
