/*
 * Checks the Lua host from module lookup to shutdown: how a module name becomes a bundle key and
 * asset name, where the loader finds script text, and how scripts are started, driven frame by
 * frame and closed. Tests that need a host create a LuaFixture; those that must act before the
 * scripts start pass start: false and bring the rest up themselves. Frames advance by hand through
 * Step, Run or RunUntil, which lets frame counts be asserted exactly. LuaManager and Util expose
 * static state, so a value such as CurLoadSchedule is set just before the call that depends on it.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

public sealed class LuaHostTests
{
    /// <summary>
    /// The folders, lower-cased and joined with underscores after "lua", form the key, and the last
    /// segment forms the asset name with its case kept: "System/Reflection/BindingFlags" gives
    /// "lua_system_reflection" and "BindingFlags.lua.bytes". A name without a folder maps to plain
    /// "lua", and a trailing ".lua" is not doubled. With a leading slash and no folder the slash
    /// stays in the asset name.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Net/Network", "lua_net", "Network.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("UI/Main/MainCtrl", "lua_ui", "MainCtrl.lua.bytes")]
    [InlineData("Logic/Login/LoginCtrl", "lua_logic", "LoginCtrl.lua.bytes")]
    [InlineData("System/Reflection/BindingFlags", "lua_system_reflection", "BindingFlags.lua.bytes")]
    [InlineData("A/B/C", "lua_a_b", "C.lua.bytes")]
    [InlineData("3rd/luabitop/Bit", "lua_3rd_luabitop", "Bit.lua.bytes")]
    [InlineData("Config/skillData", "lua_config", "skillData.lua.bytes")]
    [InlineData("/Rooted", "lua", "/Rooted.lua.bytes")]
    public void ModulesMapToTheirBundleAndAsset(string module, string key, string asset)
    {
        Assert.Equal((key, asset), LuaLoader.Locate(module));
    }

    [Fact]
    public void ModulesAreReadAcrossTheNineteenBundles()
    {
        var modules = new Dictionary<string, string>
        {
            ["Main.lua"] = LuaFixture.MainSource,
            ["Logic/Game"] = "return 'game'",
            ["Logic/Login/LoginCtrl"] = "return 'login'",
            ["UI/Main/MainCtrl"] = "return 'mainctrl'",
            ["Net/Network"] = "return 'net'",
            ["System/Reflection/BindingFlags"] = "return 'flags'",
            ["3rd/luabitop/Bit"] = "return 'bitop'",
            ["Protocol/pb/Login"] = "return 'pb'",
            ["Config/constantData"] = "return { [44] = { value = 5 } }",
        };
        using var f = new LuaFixture(modules);
        var r = f.State.DoString("""
            return require "Logic/Game", require "Logic/Login/LoginCtrl", require "UI/Main/MainCtrl", require "Net/Network",
                   require "System/Reflection/BindingFlags", require "3rd/luabitop/Bit", require "Protocol/pb/Login",
                   require("Config/constantData")[44].value, pcall(require, "Logic/Missing")
            """);
        // Lua integers arrive as long, hence 5L. The pcall stands last in the return list, so it
        // expands to false plus an error message; the slice keeps the first nine values and leaves
        // the message text out of the comparison.
        Assert.Equal(new object?[] { "game", "login", "mainctrl", "net", "flags", "bitop", "pb", 5L, false }, r[..9]);
        // Nineteen distinct files, each opened once although "lua_protobuf" is registered twice.
        Assert.Equal(19, f.Lua.Loader!.OpenedFiles);
        Assert.Equal(19, f.Lua.Loader.assetBundles.Count);
    }

    [Fact]
    public void AMissingBundleLeavesItsKeyWithoutModules()
    {
        using var f = new LuaFixture();
        File.Delete(Path.Combine(f.Shipped, "lua/lua_net.pkg3d"));
        var loader = new LuaLoader { BundleMode = true };
        // Registering a bundle whose file is gone must not throw, and it must not stop the next
        // bundle from being registered. The lost key then reads as null while "Main.lua" still
        // resolves.
        loader.AddBundle("lua/lua_net.pkg3d");
        loader.AddBundle("lua/lua.pkg3d");
        Assert.Null(loader.ReadFile("Net/Network"));
        Assert.NotNull(loader.ReadFile("Main.lua"));
    }

    [Fact]
    public void WithoutBundleModeScriptsComeFromTheSearchFolders()
    {
        using var f = new LuaFixture(start: false);
        var first = Path.Combine(f.Shipped, "first");
        var second = Path.Combine(f.Shipped, "second");
        Directory.CreateDirectory(Path.Combine(second, "Logic"));
        Directory.CreateDirectory(first);
        File.WriteAllText(Path.Combine(second, "Main.lua"), "return 2");
        File.WriteAllText(Path.Combine(first, "Main.lua"), "return 1");
        File.WriteAllText(Path.Combine(second, "Logic", "Game.lua"), "return 'g'");
        int opened = 0;
        // The hook counts attempts to open a bundle, so the final zero proves that this mode reads
        // loose files without touching bundles.
        var loader = new LuaLoader { BundleMode = false, OpenBundle = _ => { opened++; return null; } };
        // Folders are searched in the order they were added. Main.lua exists in both, so "return
        // 1" from the first wins; Logic/Game exists in the second alone, so the search has to go
        // on after a miss.
        loader.AddSearchPath(first);
        loader.AddSearchPath(second);
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(loader.ReadFile("Main.lua")!));
        Assert.Equal("return 'g'", System.Text.Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
        Assert.Null(loader.ReadFile("../Main"));
        Assert.Equal(0, opened);
    }

    [Fact]
    public void StartRunsMainOnceThenTheLooperEveryFrame()
    {
        var progress = new List<int>();
        using var f = new LuaFixture(start: false);
        // without network the boot waits at its box, so only this test's routine starts the scripts
        f.Host.World.Profile.Reachability = NetworkReachability.NotReachable;
        f.ManagerObject = ClientStart.BuildStartScene(f.Host.World);
        f.Host.Step();
        var lua = LuaManager.Lua!;
        Assert.Empty(lua.MissingBindings);
        // The boot stand-in starts the routine itself; this one runs with an update panel.
        var panel = new GameObject("UpdatePanel").AddComponent<UpdatePanel>();
        var probe = f.ManagerObject.AddComponent<RoutineHost>();
        // The sampler is set before the routine starts so that the first progress value is not
        // lost. The checks below expect it to begin at 3, never fall, stay under 37 and take at
        // least two different values.
        probe.Sample = () => progress.Add(Util.CurLoadSchedule);
        probe.StartCoroutine(lua.InitStart(panel));
        Assert.True(f.Host.RunUntil(() => lua.Looper != null, 30));
        Assert.Equal(1L, f.Global("main_ran"));
        Assert.Equal(3, progress[0]);
        Assert.Equal(progress.OrderBy(v => v), progress);
        Assert.True(progress[^1] < 37);
        Assert.True(progress.Distinct().Count() >= 2);
        Assert.True(lua.LuaCount() > 0);

        // The counter is read as a baseline because frames have already passed during start-up.
        // Five host frames must then add exactly five script updates.
        long before = (long)f.Global("frames")!;
        f.Host.Run(5);
        Assert.Equal(before + 5, (long)f.Global("frames")!);
        Assert.True((long)f.Global("fixed")! > 0);
        Assert.Equal(0.02, (double)f.Global("last_fdt")!, 5);

        // A second start adds no second looper.
        probe.StartCoroutine(lua.InitStart(panel));
        lua.InitStartFromScript();
        f.Host.Run(3);
        Assert.Single(f.ManagerObject.GetComponents<LuaLooper>());
        Assert.Equal(1L, f.Global("main_ran"));
    }

    [Fact]
    public void ARunawayScriptUpdateIsStoppedAndTheFramesGoOn()
    {
        // The script counts the frame before it starts to spin, so a stopped update still raises
        // the counter. That is why the baseline below is taken after spin is switched off.
        using var f = new LuaFixture(new()
        {
            ["Main.lua"] = "spin = false frames = 0 function Main() end function Update() frames = frames + 1 if spin then while true do end end end",
        }, start: false);
        // a setting of this client alone
        f.Start(() => LuaManager.StateOptions = new LuaStateOptions { RunTimeLimit = TimeSpan.FromMilliseconds(200), CheckInterval = 10_000 });
        f.State.DoString("spin = true");
        f.Host.Run(2);
        Assert.Contains(f.Lines, l => l.Message.Contains("ran longer than 0.2 s"));
        f.State.DoString("spin = false");
        long before = (long)f.Global("frames")!;
        f.Host.Run(3);
        Assert.Equal(before + 3, (long)f.Global("frames")!);
    }

    [Fact]
    public void ProgressKeepsItsValueWhenItAlreadyReachesTheBound()
    {
        using var f = new LuaFixture(start: false);
        // RandomBelow must not move progress backwards. With 40 and a bound of 37 there is nothing
        // left to draw, so 40 stays. With 36 and 37, or 3 and 4, the current value is the one
        // integer left below the bound, so the result is certain whatever the seed.
        Util.CurLoadSchedule = 40;
        Assert.Equal(40, LuaManager.RandomBelow(37));
        Util.CurLoadSchedule = 36;
        Assert.Equal(36, LuaManager.RandomBelow(37));
        Util.CurLoadSchedule = 3;
        Util.oRandom = new Random(1);
        int v = LuaManager.RandomBelow(4);
        Assert.Equal(3, v);
    }

    [Fact]
    public void AMainLuaWithoutMainEndsTheStartRoutine()
    {
        using var f = new LuaFixture(new() { ["Main.lua"] = "x = 1" }, start: false);
        f.ManagerObject = ClientStart.BuildStartScene(f.Host.World);
        // the boot reads the bundle manifest on a worker before it starts the scripts
        var until = Environment.TickCount64 + 10_000;
        // Frames alone are not enough here, because the worker runs in real time. The loop steps
        // the host, sleeps a millisecond to let the worker proceed, and gives up after ten seconds
        // so that a missing error fails the assertions instead of hanging the run.
        while (!f.Errors.Any(e => e.Contains("no global function Main")) && Environment.TickCount64 < until)
        {
            f.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Null(LuaManager.Lua!.Looper);
        Assert.Contains(f.Errors, e => e.Contains("no global function Main"));
    }

    [Fact]
    public void AfterCloseEveryCallIntoLuaIsANoOp()
    {
        using var f = new LuaFixture();
        f.State.DoString("function Probe() probed = true end");
        // The function handle is taken while the state is open, to show that a handle outliving
        // Close returns an empty result instead of reaching into a closed state.
        var fn = f.Lua.GetLuaFunction("Probe")!;
        f.Lua.Close();
        Assert.Null(f.Lua.GetLuaState());
        Assert.Equal(0, f.Lua.LuaCount());
        ManagerName.Call(f.Lua, "Probe");
        ManagerName.Call(f.Lua, "Probe", 1, 2);
        Assert.Null(f.Lua.CallFunctionReturnValue("Probe", null));
        Assert.Empty(fn.Call());
        f.Host.Run(3);
        f.Lua.Close();
        Assert.DoesNotContain(f.Errors, e => e.Contains("Probe"));
    }

    [Fact]
    public void CloseCalledFromAScriptWaitsForTheEndOfTheFrame()
    {
        using var f = new LuaFixture();
        lock (f.Lines) f.Lines.Clear(); // the boot's own start-up lines (the processor line is at error level)
        // Quit closes the host from inside the state that is running it, twice. The state has to
        // survive until the script returns, which after_close shows: LuaCount is still above zero
        // after both calls. The next Step then carries out the close.
        f.State.DoString("function Quit() LuaManager.Lua:Close() LuaManager.Lua:Close() after_close = LuaManager.Lua:LuaCount() end");
        ManagerName.Call(f.Lua, "Quit");
        Assert.False(f.Lua.IsClosed);
        Assert.True((long)f.Global("after_close")! > 0);
        f.Host.Step();
        Assert.True(f.Lua.IsClosed);
        Assert.DoesNotContain(f.Errors, e => e.Length > 0);
    }

    /// <summary>
    /// Serves as a component that a test can start routines on, and runs the optional Sample
    /// callback once per LateUpdate.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
        public Action? Sample;
        protected override void LateUpdate() => Sample?.Invoke();
    }
}
