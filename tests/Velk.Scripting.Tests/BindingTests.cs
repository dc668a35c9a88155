/*
 * Tests how host types become visible to Lua through ScriptClasses.Register. The small types
 * declared here are the host side: each test registers ScriptClass entries on a new LuaState, runs
 * a chunk or calls a script function, and compares what comes back. Lua integers return as long
 * and floats as double, so 110L and 6.0 in the expected arrays are not interchangeable with other
 * number types. Counter.Created, Counter.Mode and Consts.Changeable are static and outlive a
 * state, so a test must set them before it relies on their value.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Scripting.Tests;

/// <summary>
/// Hidden and Created are public but absent from Table below. The visibility tests depend on that:
/// listing either one there would make them fail.
/// </summary>
public class Counter
{
    public static int Created;
    public int Value { get; set; }
    public int Hidden { get; set; }
    public string Label = "c";
    public static string Mode { get; set; } = "a";

    public Counter() => Created++;
    public Counter(int start) : this() => Value = start;

    /// <summary>
    /// The two overloads differ by argument count, and both return the new total: from 5, c:Add(2)
    /// gives 7 and c:Add(1, 2) then gives 10.
    /// </summary>
    public int Add(int n) => Value += n;
    public int Add(int a, int b) => Value += a + b;
    public Counter Self() => this;
    public static Counter Make(int v) => new(v);
    /// <summary>
    /// Leaving b out and passing nil differ: Join("x") takes the default and gives "x-", while
    /// Join('a', nil) passes null, which adds nothing, and gives "a".
    /// </summary>
    public static string Join(string a, string b = "-") => a + b;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static int Throw() => throw new InvalidOperationException("host failure");
    public static byte[] Echo(byte[] b) => b;
    /// <summary>
    /// With a callback that doubles its argument the result is 20 * 2 + 1 = 41. If the callback
    /// fails and its delegate answers 0, the result is 1.
    /// </summary>
    public static int CallBack(Func<int, int> f) => f(20) + 1;

    /// <summary>
    /// Calls the script function with 1 and returns its first result. The function must return an
    /// integer, since the cast unboxes a long. A script error leaves CallUnchecked as an exception,
    /// and the using still releases the reference.
    /// </summary>
    public static long Run(LuaFunctionRef f)
    {
        using (f) return (long)f.CallUnchecked(new object?[] { 1 })![0]!;
    }
}

public sealed class SpecialCounter : Counter
{
    public string Kind => "special";
}

public enum Colour { Red = 1, Green = 2 }

public class BindingTests
{
    /// <summary>
    /// Each entry gives the name scripts use, the host type, and the members they may reach. Colour
    /// lists none, yet Colour.Green is readable as 2, so enum values need no listing.
    /// SpecialCounter lists only Kind and gets Add and Value through its base class.
    /// </summary>
    private static readonly ScriptClass[] Table =
    {
        new("Counter", typeof(Counter), "New", "Value", "Label", "Mode", "Add", "Self", "Make", "Join", "Scale", "Throw", "Echo", "CallBack"),
        new("SpecialCounter", typeof(SpecialCounter), "Kind"),
        new("Colour", typeof(Colour)),
    };

    private static LuaState NewState()
    {
        var s = new LuaState();
        // Register answers the names it could not bind, so an empty result shows that every listed
        // member exists.
        Assert.Empty(ScriptClasses.Register(s, Table));
        return s;
    }

    [Fact]
    public void MembersOfTheTableAreCallable()
    {
        using var s = NewState();
        var r = s.DoString("""
            local c = Counter.New(5)
            c:Add(2)
            c:Add(1, 2)
            c.Value = c.Value + 100
            Counter.Mode = "b"
            local v = Counter.Scale(Vector3.New(1, 2, 3), 2)
            return c.Value, c.Label, Counter.Mode, Counter.Join("x"), Counter.Join("x", "y"), v.z,
                   Colour.Green, c.Hidden, Counter.Make(3).Value, Counter.CallBack(function(x) return x * 2 end)
            """);
        // c.Value is 5 + 2 + 3 + 100 = 110. v.z is 3 * 2 as a float, hence 6.0. c.Hidden reads as
        // nil because the table does not list it.
        Assert.Equal(new object?[] { 110L, "c", "b", "x-", "xy", 6.0, 2L, null, 3L, 41L }, r);
    }

    [Fact]
    public void IdentityOfHostObjectsIsKept()
    {
        using var s = NewState();
        var c = new Counter(1);
        // The table kept uses the host object itself as key, so look(c) finds 'yes' only if
        // pushing c again yields the very same Lua value.
        s.DoString("function same(a, b) return rawequal(a, b), a == a:Self() end function keep(o) kept = { [o] = 'yes' } end function look(o) return kept[o] end");
        var r = s.GetFunction("same")!.CallUnchecked(new object?[] { c, c })!;
        Assert.Equal(new object?[] { true, true }, r);
        s.CallFunction("keep", c);
        // The collection runs while kept still refers to the object; the link from c to its Lua
        // value has to survive it.
        s.Collect();
        Assert.Equal("yes", s.Invoke<string>("look", c));
        Assert.Same(c, s.CallFunctionReturnValue("select", 1, c)![0]);
    }

    [Fact]
    public void SubclassesSeeTheirBaseMembers()
    {
        using var s = NewState();
        s.DoString("function f(o) o:Add(3) return o.Kind, o.Value end");
        var r = s.CallFunctionReturnValue("f", new SpecialCounter())!;
        Assert.Equal(new object?[] { "special", 3L }, r);
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsGone()
    {
        // Declared before the state, so it is disposed after it, when no script value refers to
        // the engine object any more.
        using var host = new HeadlessHost(null);
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("GameObject", typeof(GameObject), "Name", "SetActive") });
        var go = new GameObject("thing");
        s.DoString("function hold(o) held = o return o.Name end function check() return held == nil, pcall(function() return held.Name end) end function back() return held end");
        Assert.Equal("thing", s.Invoke<string>("hold", go));
        GameObject.DestroyImmediate(go);
        // check returns three values: held == nil, then the pcall status and its message. A
        // destroyed object is still not nil to Lua, but reading a member raises an error that
        // mentions "destroyed".
        var r = s.CallFunctionReturnValue("check")!;
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("destroyed", (string)r[2]!);
        // On the way back to the host the same value turns into null, although Lua itself does not
        // see it as nil.
        Assert.Null(s.CallFunctionReturnValue("back")![0]);
    }

    [Fact]
    public void StartUpCheckReportsMembersMissingFromTheState()
    {
        using var log = new LogCapture("script", thisThreadOnly: true);
        using var s = new LuaState();
        var table = new[] { new ScriptClass("Counter", typeof(Counter), "Add", "NoSuchMember"), new ScriptClass("Other", typeof(Colour)) };
        // Only the first entry is registered, while Check gets both. Check therefore names the
        // unknown member again and also "Other", a class the state has never been given.
        var missing = ScriptClasses.Register(s, new[] { table[0] });
        Assert.Equal(new[] { "Counter.NoSuchMember" }, missing);
        var gaps = ScriptClasses.Check(s, table);
        Assert.Equal(new[] { "Counter.NoSuchMember", "Other" }, gaps);
        // Counts the errors logged by Register and Check together.
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void MembersOutsideTheTableAreNotVisible()
    {
        using var s = NewState();
        var r = s.DoString("local c = Counter.New() return c.Hidden, Counter.Created, pcall(function() c.Hidden = 1 end)");
        // Reading an unlisted member gives nil, on an object as on the class, while writing one
        // raises an error. The slice leaves out the fourth value, the error text.
        Assert.Equal(new object?[] { null, null, false }, r[..3]);
    }

    // Plain integers, floats and texts take the typed fast read; everything else must reach the
    // general conversion and its messages unchanged.
    [Theory]
    [InlineData("return Counter.Make(5).Value", 5L)]
    [InlineData("return Counter.Make(2.5).Value", 2L)]
    [InlineData("return Counter.Make(3.5).Value", 4L)]
    [InlineData("return Counter.Make('7').Value", 7L)]
    [InlineData("return select(2, pcall(Counter.Make, 2^40))", "bad argument to 'Make' (number out of range)")]
    [InlineData("return select(2, pcall(Counter.Make, 1/0))", "bad argument #1 to 'Make' (number has no integer representation)")]
    [InlineData("return Counter.Join(1, 2)", "12")]
    [InlineData("return Counter.Join('a', true)", "atrue")]
    [InlineData("return Counter.Join('a', nil)", "a")]
    [InlineData("return Counter.Scale(Vector3.New(1, 2, 3), 2).y", 4.0)]
    [InlineData("local c = Counter.New(1) c:Add(2.0) return c:Add(1, 1)", 5L)]
    [InlineData("return select(2, pcall(function() return Counter.New():Add('x') end))", "bad argument #1 to 'Add' (number expected, got string)")]
    public void ArgumentsConvertTheSameOnEveryPath(string chunk, object expected)
    {
        using var s = NewState();
        // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. 2^40 is a whole number
        // too large for int and 1/0 has no integer form, which is why their messages differ.
        var r = s.DoString(chunk)[0];
        // A Lua error may start with the chunk name and line, so "bad argument" texts are compared
        // by their end and other values in full.
        if (expected is string text && r is string got && text.StartsWith("bad argument")) Assert.EndsWith(text, got);
        else Assert.Equal(expected, r);
    }

    [Fact]
    public void BadArgumentsAreLuaErrors()
    {
        using var s = NewState();
        var r = s.DoString("""
            local ok1, e1 = pcall(Counter.Make, "abc")
            local ok2, e2 = pcall(function() local c = Counter.New() c:Add({}) end)
            local ok3, e3 = pcall(function() local c = Counter.New() c.Add(5) end)
            return ok1, e1, ok2, e2, ok3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #1 to 'Make'", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("'Add'", (string)r[3]!);
        // c.Add(5) is written with a dot, so 5 stands where the object belongs and the call fails.
        Assert.Equal(false, r[4]);
    }
}

public static class Consts
{
    public const int Fixed = 7;
    public static int Changeable = 1;
}

public class ClassTableTests
{
    [Fact]
    public void ScriptsMayExtendClassTablesButNotSetReadOnlyMembers()
    {
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Consts", typeof(Consts), "Fixed", "Changeable") });
        var r = s.DoString("""
            function Consts.Helper(x) return x + 1 end
            Consts.Changeable = 9
            local ok = pcall(function() Consts.Fixed = 2 end)
            return Consts.Helper(1), Consts.Fixed, Consts.Changeable, ok
            """);
        // Helper is a function the script added to the class table. The assignment to the constant
        // fails inside pcall, so Fixed still reads 7.
        Assert.Equal(new object?[] { 2L, 7L, 9L, false }, r);
        // The script's assignment reached the host field; it did not just shadow it in the Lua
        // table.
        Assert.Equal(9, Consts.Changeable);
    }
}

/// <summary>
/// Both Take overloads can accept a script function; the returned text tells which was chosen, and
/// LuaFunctionRef has to win over the delegate. That overload owns its reference and disposes it.
/// Keep hands back what it got, which shows whether a table survives the round trip as the same
/// table.
/// </summary>
public static class Forms
{
    public static string Take(Action<int> callback) => "delegate";
    public static string Take(LuaFunctionRef func) { func.Dispose(); return "script form"; }
    public static object? Keep(object? o) => o;
}

public class ReferenceTests
{
    [Fact]
    public void ScriptFunctionsGoToTheScriptFormAndTablesKeepTheirIdentity()
    {
        using var s = new LuaState();
        ScriptClasses.Register(s, new[] { new ScriptClass("Forms", typeof(Forms), "Take", "Keep") });
        var r = s.DoString("local t = {} return Forms.Take(function() end), rawequal(Forms.Keep(t), t), Forms.Keep(3), Forms.Keep('x')");
        Assert.Equal(new object?[] { "script form", true, 3L, "x" }, r);
    }

    [Fact]
    public void DroppedReferencesAreReleasedAtTheNextEntry()
    {
        using var s = new LuaState();
        s.DoString("function f() end");
        int before = Registry(s);
        MakeGarbage(s);
        // The function is the same each time, yet every conversion holds a registry entry of its
        // own, so 20 conversions add 20.
        Assert.Equal(before + 20, Registry(s));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalisers run on another thread than the one using the state. The entries go when the
        // state is next entered, so without this call the count would not drop.
        s.DoString("return 1");
        Assert.Equal(before, Registry(s));
    }

    /// <summary>
    /// Inlining could leave the last reference alive in the test's own frame, where the collector
    /// might not reclaim it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaState s)
    {
        var L = s.Native;
        for (int i = 0; i < 20; i++)
        {
            L.GetGlobal("f");
            // The result is dropped without Dispose, which leaves its release to the finaliser.
            _ = s.ToObject(L, -1);
            L.Pop(1);
        }
    }

    private static int Registry(LuaState s)
    {
        var L = s.Native;
        int n = 0;
        L.PushNil();
        // Next takes the key off the stack and pushes the following key and value. Popping only
        // the value leaves the key for the next round; at the end Next pushes nothing, so the
        // stack is back where it began.
        while (L.Next((int)KeraLua.LuaRegistry.Index))
        {
            if (L.Type(-1) == KeraLua.LuaType.Function) n++;
            L.Pop(1);
        }
        return n;
    }
}
