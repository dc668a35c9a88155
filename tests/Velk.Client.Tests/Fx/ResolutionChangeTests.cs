/*
 * Checks that the ResolutionChange component on the start scene's GameManager reports a changed
 * screen size to Lua. The constructor puts a recording Game.ResolutionChange into the Lua state,
 * and Calls joins its records into one string.
 */
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

public sealed class ResolutionChangeTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public ResolutionChangeTests()
    {
        // Records the type as well as the values, so the test also pins that the height arrives as
        // a string, and before the width.
        _f.State.DoString("""
            Game = Game or {}
            Game.calls = {}
            function Game.ResolutionChange(h, w) Game.calls[#Game.calls + 1] = type(h) .. ":" .. h .. "x" .. w end
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Calls => (string)_f.State.DoString("return table.concat(Game.calls, ',')")[0]!;

    [Fact]
    public void The_start_scenes_watcher_tells_the_scripts_each_new_size_once()
    {
        var manager = GameObject.Find("GameManager")!;
        var watcher = manager.GetComponent<ResolutionChange>()!;
        Assert.NotNull(manager.GetComponent<FullScreenOption>());

        _f.Host.Input.SetScreenSize(720, 1280);
        _f.Host.Run(3);
        // Three frames ran but there is one record: an unchanged size is not reported again.
        Assert.Equal("string:1280x720", Calls);
        Assert.Equal((1280f, 720f), (watcher.lastViewHeight, watcher.lastViewWidth));

        _f.Host.Input.SetScreenSize(1280, 720);   // turned to landscape
        _f.Host.Run(3);
        Assert.Equal("string:1280x720,string:720x1280", Calls);
    }
}
