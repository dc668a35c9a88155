/*
 * Exercises LuaState from both sides: scripts run through DoString and their results are compared
 * as .NET objects, while functions that a script defines are called from C# through Invoke,
 * GetFunction or LuaCallback. Each test creates its own state, so no globals carry over. Lua
 * integers arrive as long and floats as double, hence expected values such as 2L and 1024.0. The
 * tests that reach the raw stack through Native pop or clear what they push.
 */
using System.Numerics;
using System.Text;
using KeraLua;

namespace Velk.Scripting.Tests;

public class StateTests
{
    [Fact]
    public void OnlyTheAllowedLibrariesAreOpen()
    {
        using var s = new LuaState();
        var r = s.DoString("""
            return type(io), type(debug), type(os.execute), type(os.remove), type(os.exit), type(os.getenv),
                   type(os.time), type(os.clock), type(os.date), type(package.loadlib), type(loadfile),
                   type(string.format), type(utf8.char), type(coroutine.wrap), type(table.concat), type(math.floor),
                   package.path, package.cpath, #package.searchers, type(require('string'))
            """);
        Assert.Equal(new object?[] { "nil", "nil", "nil", "nil", "nil", "nil", "function", "function", "function", "nil", "nil",
            "function", "function", "function", "function", "function", "", "", 2L, "table" }, r);
    }

    [Fact]
    public void BinaryChunksAreRefused()
    {
        using var s = new LuaState();
        // string.dump yields a precompiled chunk. load and loadstring report failure by returning
        // nil and a message instead of raising, so the script can go on to show that source text
        // still loads.
        var r = s.DoString("""
            local dumped = string.dump(function() return 1 end)
            local f, err = load(dumped)
            local g, err2 = loadstring(dumped)
            return f == nil, err ~= nil, g == nil, load("return 7")()
            """);
        Assert.Equal(new object?[] { true, true, true, 7L }, r);
        // The escape \x1b ends before L, which is no hex digit, so the buffer is ESC followed by
        // "Lua", the signature of a precompiled chunk. DoBuffer throws here, whereas load inside a
        // script returns nil.
        Assert.Throws<LuaException>(() => s.DoBuffer(Encoding.UTF8.GetBytes("\x1bLua"), "bin"));
    }

    [Fact]
    public void CompatibilityNames()
    {
        using var s = new LuaState();
        // unpack, table.getn, math.pow and loadstring are names that newer Lua versions dropped,
        // so old scripts depend on the state supplying them. The sum stays an integer (6L), while
        // math.pow gives a float (1024.0).
        var r = s.DoString("""
            local a, b, c = unpack({ 1, 2, 3 })
            return a + b + c, table.getn({ 5, 6 }), math.pow(2, 10), loadstring("return 'x'")(),
                   tostring(3.0), tostring(0.1), tostring(1e15), tostring(-2.5), tostring(7)
            """);
        Assert.Equal(new object?[] { 6L, 2L, 1024.0, "x", "3", "0.1", "1e+15", "-2.5", "7" }, r);
    }

    /// <summary>
    /// The expected texts match C's %.14g: fourteen significant digits, so 1.0 / 3 stops after
    /// fourteen threes, and an exponent of at least two digits, so 1e-5 reads 1e-05.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-0.5, "-0.5")]
    [InlineData(1e15, "1e+15")]
    [InlineData(123456.25, "123456.25")]
    [InlineData(1.0 / 3, "0.33333333333333")]
    [InlineData(1e-5, "1e-05")]
    public void FloatsReadAsTextWithoutTrailingZero(double v, string text)
    {
        // The same text is required on two routes: formatting directly in C#, and passing a double
        // through Lua and asking for it back as a string.
        Assert.Equal(text, LuaState.FormatFloat(v));
        using var s = new LuaState();
        s.DoString("function f(x) return x end");
        Assert.Equal(text, s.Invoke<string>("f", v));
    }

    [Fact]
    public void RequireGoesThroughTheReaderOnly()
    {
        var reader = new MapReader();
        // Each run of this chunk builds a new table whose loaded is one above the previous one's,
        // so the first run gives 1.
        reader.Files["Logic/Game"] = "Game = { loaded = (Game and Game.loaded or 0) + 1 } return Game";
        reader.Files["Bad/Syntax"] = "return +";
        using var s = new LuaState(reader);
        // pcall turns a failed require into false plus the message, which lets one script try all
        // the bad names and return their outcomes together.
        var r = s.DoString("""
            local g = require "Logic/Game"
            local g2 = require "Logic.Game"
            local ok1, e1 = pcall(require, "Missing/Thing")
            local ok2, e2 = pcall(require, "../etc/passwd")
            local ok3, e3 = pcall(require, "/abs/path")
            local ok4, e4 = pcall(require, "Bad/Syntax")
            return g.loaded, ok1, ok2, e2:find("refused") ~= nil, ok3, ok4, e4:find("Bad/Syntax") ~= nil
            """);
        // "Logic/Game" and "Logic.Game" are two require keys but read the same file.
        Assert.Equal(new object?[] { 1L, false, false, true, false, false, true }, r);
        // A name with ".." has to be refused before the reader is asked, while a merely missing
        // module does reach the reader and fails on its null.
        Assert.DoesNotContain(reader.Reads, n => n.Contains(".."));
        Assert.Contains("Missing/Thing", reader.Reads);
    }

    [Fact]
    public void PreloadedNativeModules()
    {
        using var s = new LuaState();
        // mime.b64 with two arguments encodes only whole groups of three bytes and hands back the
        // remainder: "hell" and "o!!x" make eight bytes, of which "hello!" becomes aGVsbG8h and
        // "!x" is left over. The socket constructors return nil and a message, so scripts can test
        // for failure without pcall.
        var r = s.DoString("""
            local socket = require "socket.core"
            local mime = require "mime.core"
            local t = socket.gettime()
            local c, err = socket.tcp()
            local u, err2 = socket.udp()
            local enc = mime.b64("hello")
            local dec = mime.unb64(enc)
            local a, rest = mime.b64("hell", "o!!x")
            return type(t), t > 1.6e9, c, err, u, err2, enc, dec, a, rest, require("bit") == bit, type(pb.load)
            """);
        Assert.Equal(new object?[] { "number", true, null, "not supported", null, "not supported", "aGVsbG8=", "hello", "aGVsbG8h", "!x", true, "function" }, r);
    }

    [Fact]
    public void SleepIsBounded()
    {
        using var s = new LuaState();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The script asks for a sleep of 100 but must be back within two seconds, since the call
        // blocks the thread that runs the script.
        s.DoString("require('socket.core').sleep(100)");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void ByteStringsSurviveBothWays()
    {
        using var s = new LuaState();
        var bytes = new byte[256];
        for (int i = 0; i < 256; i++) bytes[i] = (byte)i;
        // The doubled backslashes leave the decimal escapes for Lua to decode, giving the five
        // bytes 0, 255, 128, 'a', 0. Lua counts from 1, so b:byte(256) reads the last byte, 255.
        s.DoString("function echo(b) return b, #b, b:byte(1), b:byte(256) end function make() return '\\0\\255\\128a\\0' end");
        var fn = s.GetFunction("echo")!;
        var r = fn.CallUnchecked(new object?[] { bytes })!;
        // The echoed string, r[0], is skipped here and compared as byte[] on the next line,
        // because bytes 0 to 255 are not valid UTF-8 text.
        Assert.Equal(new object?[] { 256L, 0L, 255L }, r[1..]);
        Assert.Equal(bytes, s.Invoke<byte[]>("echo", bytes));
        Assert.Equal(new byte[] { 0, 255, 128, (byte)'a', 0 }, s.Invoke<byte[]>("make"));
    }

    [Fact]
    public void ConversionsOfNumbersEnumsAndVectors()
    {
        using var s = new LuaState();
        // select('#', ...) counts a trailing nil, which the length of a table would not do
        // reliably. math.type gives nil for anything but a number, so the other values fall
        // through to type.
        s.DoString("""
            function kinds(...)
              local t = {}
              for i = 1, select('#', ...) do local v = select(i, ...) t[i] = math.type(v) or type(v) end
              return table.concat(t, ",")
            end
            function vec(v) return v.x + v.y + v.z, getmetatable(v) == Vector3, (v + Vector3.New(1, 1, 1)) end
            """);
        Assert.Equal("integer,integer,integer,float,float,boolean,integer,string,nil",
            s.Invoke<string>("kinds", 1, long.MaxValue, (short)2, 1.5f, 2.0, true, DayOfWeek.Friday, "x", null));
        var r = s.GetFunction("vec")!.CallUnchecked(new object?[] { new Vector3(1, 2, 3) })!;
        Assert.Equal(6.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(new Vector3(2, 3, 4), r[2]);
        // select(1, x) returns x itself, so the built-in serves as an identity function.
        // long.MaxValue has no exact double, so it only survives if it stays an integer all the
        // way.
        Assert.Equal(long.MaxValue, s.Invoke<long>("select", 1, long.MaxValue));
        Assert.Equal(DayOfWeek.Friday, s.Invoke<DayOfWeek>("select", 1, 5));
    }

    [Fact]
    public void TableKeysAcceptBothNumberSubtypes()
    {
        using var s = new LuaState();
        s.DoString("function t() return { [1001] = { name = 'a' }, [2.5] = 'half', [3] = 'three' } end");
        var t = s.Invoke<LuaTable>("t")!;
        // Lua stores a float key with a whole value as an integer, so 1001, 1001L and 1001.0 have
        // to reach the same entry, and 3.0f the one at 3. The key 2.5 stays a float.
        Assert.Equal("a", t.GetTable(1001)!.GetString("name"));
        Assert.Equal("a", t.GetTable(1001L)!.GetString("name"));
        Assert.Equal("a", t.GetTable(1001.0)!.GetString("name"));
        Assert.Equal("half", t[2.5]);
        Assert.Equal("three", t[3.0f]);
    }

    [Fact]
    public void RegistryReferencesAreReleased()
    {
        using var s = new LuaState();
        s.DoString("function f() return 1 end");
        var L = s.Native;
        // Taken before the first count, so its own registry slot is part of the baseline and is
        // still held at the end.
        var fn = s.GetFunction("f")!;
        int before = CountRegistry(L);
        var refs = new List<object?>();
        for (int i = 0; i < 50; i++)
        {
            // Each ToObject call takes a registry slot of its own, even for the same function, so
            // fifty rounds add fifty. Pop removes only the stack copy.
            L.GetGlobal("f");
            refs.Add(s.ToObject(L, -1));
            L.Pop(1);
        }
        Assert.Equal(before + 50, CountRegistry(L));
        foreach (var r in refs) ((LuaFunctionRef)r!).Dispose();
        Assert.Equal(before, CountRegistry(L));
        // Releasing the other fifty references must leave this one usable.
        Assert.Equal(1L, fn.Call()[0]);
    }

    /// <summary>
    /// Counts function values in the registry. Functions put there by other code are included, so
    /// only the difference between two counts means anything.
    /// </summary>
    private static int CountRegistry(Lua L)
    {
        int n = 0;
        L.PushNil();
        while (L.Next((int)LuaRegistry.Index))
        {
            // Released slots stay behind as the free list's integers.
            if (L.Type(-1) == LuaType.Function) n++;
            // Drops the value but keeps the key, which Next needs to find the following entry. The
            // final Next pops that key and pushes nothing, so the stack ends as it began.
            L.Pop(1);
        }
        return n;
    }

    [Fact]
    public void CallbacksOneShotAndPersistent()
    {
        using var s = new LuaState();
        s.DoString("count = 0 function bump(n) count = count + (n or 1) return count end");
        // Arguments are evaluated left to right, so PushFn has put the function on top of the
        // stack by the time the reader looks at index -1.
        var once = (Action<int>)LuaState.ReaderFor(typeof(Action<int>))(s, PushFn(s, "bump"), -1)!;
        // Clearing the stack shows that the delegate holds a reference of its own and not a stack
        // slot.
        s.Native.SetTop(0);
        // A delegate made by the reader fires once, so two calls add 5 only once. The persistent
        // callback then adds 1 twice, as a missing n counts as 1, giving 7, and after Dispose the
        // count stays there.
        once(5);
        once(5);
        Assert.Equal(5L, s.DoString("return count")[0]);

        var persistent = new LuaCallback(s.GetFunction("bump")!, oneShot: false);
        persistent.Invoke();
        persistent.Invoke();
        Assert.Equal(7L, s.DoString("return count")[0]);
        persistent.Dispose();
        persistent.Invoke();
        Assert.Equal(7L, s.DoString("return count")[0]);
    }

    /// <summary>
    /// Leaves the function on the stack, so the caller has to clear it.
    /// </summary>
    private static Lua PushFn(LuaState s, string name)
    {
        s.Native.GetGlobal(name);
        return s.Native;
    }

    [Fact]
    public void CallsAfterCloseAreNoOps()
    {
        // Closed by hand instead of by using, so that handles taken beforehand can be tried
        // afterwards. Calls then give empty results, GetFunction gives null, and CallFunction and
        // Dispose must simply not throw.
        var s = new LuaState();
        s.DoString("function f() return 1 end");
        var fn = s.GetFunction("f")!;
        var cb = new LuaCallback(s.GetFunction("f")!, oneShot: false);
        s.Close();
        Assert.False(fn.IsAlive);
        Assert.Empty(fn.Call());
        Assert.Empty(cb.Invoke());
        Assert.Null(s.GetFunction("f"));
        Assert.Empty(s.DoString("return 1"));
        s.CallFunction("f");
        fn.Dispose();
    }
}
