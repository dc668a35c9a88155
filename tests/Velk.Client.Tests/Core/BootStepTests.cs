/*
 * Runs the client's boot against small Lua sources and checks where its numbered steps stop, wait
 * or go on. Each boot test builds a LuaFixture from Scripts, lets RunBoot step frames until the
 * boot ends or fails, and then reads LuaManager.Game. Some steps wait for a load flag that scripts
 * set with Util.IsLoadEnd(1), so a script that never sets it holds the boot. The last test needs
 * no scripts and checks the random draw behind the progress bar.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Core;

public sealed class BootStepTests
{
    private static Dictionary<string, string> Scripts(string game) => new()
    {
        ["Main.lua"] = LuaFixture.MainSource,
        ["Logic/Game"] = game,
        ["Net/Network"] = "Network = {}",
        ["Logic/DataTableManager"] = "DataTableManager = {}",
    };

    /// <summary>
    /// Stops at step 20, at a failure or when the frames run out. While Game is still null both
    /// conditions are false, so the early frames simply go on.
    /// </summary>
    private static void RunBoot(LuaFixture f, int frames = 200)
        => f.Host.RunUntil(() => LuaManager.Game is { BootStep: 20 } || LuaManager.Game?.BootFailure != null, frames);


    [Theory]
    [InlineData("Game.OnInitOK1", 8)]
    [InlineData("Game.OnInitOK3", 10)]
    [InlineData("Game.InitPannel32_2", 14)]
    [InlineData("Game.OnInitOK5", 18)]
    public void A_script_error_in_a_step_stops_the_boot_there_and_names_the_function(string failing, int step)
    {
        var name = failing["Game.".Length..];
        // The failing function is defined last because a later Lua definition replaces an earlier
        // one of the same name, as happens for OnInitOK3. The other functions set the load flag,
        // so the boot can get as far as the step under test.
        using var f = new LuaFixture(Scripts($$"""
            Game = {}
            function Game.OnInitOK2() Util.IsLoadEnd(1) end
            function Game.OnInitOK3() Util.IsLoadEnd(1) end
            function Game.InitPannel32() Util.IsLoadEnd(1) end
            function Game.{{name}}() error("broken {{name}}") end
            """));
        RunBoot(f);
        var game = LuaManager.Game!;
        Assert.Equal(step, game.BootStep);
        Assert.Contains(failing, game.BootFailure);
        Assert.Equal(game.BootFailure, GameObject.Find("UpdatePanel")!.GetComponent<UpdatePanel>()!.totalTipTxt!.Text);
        Assert.Contains(f.Errors, e => e.Contains("script error in " + failing) && e.Contains("broken " + name));
        // Ten further frames show that a failed boot neither retries nor moves on.
        f.Host.Run(10);
        Assert.Equal(step, game.BootStep);
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void Missing_functions_are_skipped_and_an_unset_load_flag_holds_the_step_without_moving_the_bar()
    {
        using var f = new LuaFixture(Scripts("Game = {}"));
        RunBoot(f, 120);
        var game = LuaManager.Game!;
        Assert.Null(game.BootFailure);
        Assert.Equal(10, game.BootStep); // "Game.OnInitOK2" never set the flag
        var held = Util.CurLoadSchedule;
        Assert.InRange(held, 3, 49); // drawn below 50 in step 9
        f.Host.Run(30);
        Assert.Equal((10, held), (game.BootStep, Util.CurLoadSchedule));
        // Setting the flag by hand stands for the script call that never came. One step uses it
        // up, and the boot then waits for it again at step 11.
        Util.IsLoadEnd(1);
        f.Host.Step();
        Assert.Equal(10, game.BootStep); // step 10 ran: the flag was taken and "Game.OnInitOK3" (missing) skipped
        Assert.False(Util.CommonIsLoadEnd);
        f.Host.Run(5);
        Assert.Equal(11, game.BootStep); // and step 11 waits for the flag again
    }

    [Fact]
    public void The_random_draw_keeps_a_value_at_or_above_its_bound()
    {
        using var host = new HeadlessHost(); // the load progress and random source of a client of its own
        // A fixed seed makes the draws repeatable.
        Util.oRandom = new Random(7);
        foreach (var (current, bound) in new[] { (40, 38), (38, 38), (99, 4) })
        {
            Util.CurLoadSchedule = current;
            Assert.Equal(current, GameManager.RandomBelow(bound));
        }
        Util.CurLoadSchedule = 10;
        // From 10 with a bound of 12 only 10 and 11 may come out: the current value is included
        // and the bound is not.
        for (int i = 0; i < 50; i++) Assert.InRange(GameManager.RandomBelow(12), 10, 11);
        Util.CurLoadSchedule = 0;
    }
}
