/*
 * Runs one script in a fresh LuaState and compares every returned value along with its .NET type
 * name, so long and double results can't be confused.
 */
namespace Velk.Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void Libraries()
    {
        using var s = new LuaState();
        var r = s.DoString("return type(io), type(debug), type(os.execute), type(os.time), type(string.format), type(utf8.char), type(coroutine.wrap), type(package.loadlib), tostring(3.0), type(require), #package.searchers, math.pow(2,3), unpack({1,2})");
        // Thirteen expressions give fourteen values, because unpack stands last and expands to
        // both.
        Assert.Equal(string.Join(",", new object?[] { "nil", "nil", "nil", "function", "function", "function", "function", "nil", "3", "function", 2L, 8.0, 1L, 2L }.Select(x => x + ":" + x?.GetType().Name)), string.Join(",", r.Select(x => x + ":" + x?.GetType().Name)));
    }
}
