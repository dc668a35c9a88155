/*
 * Runs the exported UI classes from a real Lua state, with script closures as the step and
 * completion functions. Globals keep the tweens reachable between the DoString calls, while the
 * host advances frames in between.
 */
using Velk.Client.Core.UI;
using Velk.Engine.Tweens;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class UIScriptExportsTests : IDisposable
{
    private readonly ClientWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Scripts_make_tweens_with_their_own_functions_and_a_killed_tween_lets_them_go()
    {
        using var state = new LuaState();
        ScriptClasses.Register(state, UIScriptExports.Rows);
        Assert.Empty(ScriptClasses.Check(state, UIScriptExports.Rows));
        state.DoString("""
            seen = {}
            done = 0
            t = TweenUtils.TweenFloat(0, 1, 1, function(v) seen[#seen + 1] = v end)
            TweenUtils.SetEase(t, 1)
            TweenUtils.OnComplete(t, function() done = done + 1 end)
            k = TweenUtils.TweenFloat(0, 1, 1, function(v) error("step failed") end)
            """);
        // The step of k raises an error in these frames. It must not disturb t, which still gets
        // its four steps of 0.25 s and one completion.
        _w.Host.Run(2, 0.25f);
        state.DoString("TweenUtils.Kill(k)");
        _w.Host.Run(4, 0.25f);
        Assert.Equal(4L, Convert.ToInt64(state.DoString("return #seen")[0]));
        Assert.Equal(1L, Convert.ToInt64(state.DoString("return done")[0]));
        Assert.Equal(0, Tween.RunningCount);
    }
}
