using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

public sealed class ResolutionChangeTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public ResolutionChangeTests()
    {
        _f.State.DoString("""
            Game = Game or {}
            Game.calls = {}
            function Game.ResolutionChange(h, w) Game.calls[#Game.calls + 1] = type(h) .. ":" .. h .. "x" .. w end
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Calls => (string)_f.State.DoString("return table.concat(Game.calls, ',')")[0]!;

    [Fact]
    public void The_scripts_hear_the_size_once_at_start_and_again_only_when_it_changes()
    {
        _f.Host.Input.SetScreenSize(720, 1280);
        _f.Host.Step();
        new GameObject("GameManager").AddComponent<ResolutionChange>();
        _f.Host.Run(3);
        Assert.Equal("string:1280x720", Calls);

        _f.Host.Input.SetScreenSize(1280, 720);   // turned to landscape
        _f.Host.Run(3);
        Assert.Equal("string:1280x720,string:720x1280", Calls);
    }
}
