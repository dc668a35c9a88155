/*
 * Loads the real sample scripts from the repository, packs them into a LuaFixture and checks them
 * through the host: the game clock, data tables, network dispatch and script routines. The
 * constructor builds the fixture for each test and Dispose tears it down, so globals set by one
 * test do not reach the next. Tests drive scripts with DoString or ManagerName.Call, advance
 * frames on the host and read the outcome back with Global.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

/// <summary>The sample scripts of content/lua, run from script bundles.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly LuaFixture _f;

    public SampleScriptTests()
    {
        // Climbs from the test binaries towards the drive root until a folder holds Velk.slnx. If
        // none does, root ends as null and the assertion stops the test before any path is built.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velk.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var lua = Path.Combine(root!.FullName, "content", "lua");
        // Files in a subfolder lose their extension, so "Logic/Game.lua" becomes "Logic/Game",
        // while a file at the top keeps it and stays "Main.lua". Backslashes are turned first,
        // since the test for a subfolder looks for a forward slash.
        var modules = Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(lua, p).Replace('\\', '/') is var rel && rel.Contains('/') ? rel[..^4] : rel,
            File.ReadAllText);
        // A configuration table as the content builder makes it.
        modules["Config/constantData"] = "local constantData = { [44] = { value = 5 }, [49] = { value = 500 } } return constantData";
        _f = new LuaFixture(modules);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void MainRunsAndTheLooperDrivesTheGameClock()
    {
        Assert.Contains(_f.Lines, l => l.Message == "Main.lua running");
        long frames = (long)_f.Global("GameClock.frames")!;
        _f.Host.Run(4);
        Assert.Equal(frames + 4, (long)_f.Global("GameClock.frames")!);
        Assert.True((long)_f.Global("GameClock.fixedSteps")! > 0);
    }

    [Fact]
    public void TheSampleModulesServeTheHost()
    {
        _f.Lua.DoFile("Logic/Game");
        _f.Lua.DoFile("Net/Network");
        _f.Lua.DoFile("Logic/DataTableManager");
        var tables = LuaManager.DataTable!;
        Assert.Equal(5, tables.GetData(44, "constantData")!.GetInt("value"));
        Assert.Equal(2, tables.GetDataCount("constantData"));
        Assert.Equal(500, tables.GetAllData("constantData")!.GetTable(49)!.GetInt("value"));
        // A table that no module provides must read as null with a count of zero, not raise.
        Assert.Null(tables.GetData(1, "dialogData"));
        Assert.Equal(0, tables.GetDataCount("dialogData"));

        Util.CommonIsLoadEnd = false;
        ManagerName.Call(LuaManager.Lua, "Game.OnInitOK2");
        Assert.True(Util.CommonIsLoadEnd);

        // The handler stores the length of the buffer it receives, so three bytes come back as 3L.
        // The later call uses id 5001, for which this test adds no handler, and must return
        // without throwing.
        _f.State.DoString("Network.AddHandler(5000, function(buffer) got = #buffer end)");
        ManagerName.Call(LuaManager.Lua, "Network.OnSocket", 5000, new byte[] { 1, 2, 3 });
        Assert.Equal(3L, _f.Global("got"));
        ManagerName.Call(LuaManager.Lua, "Network.OnSocket", 5001, new byte[0]);
    }

    [Fact]
    public void RoutinesStartedByTheScriptsRunOnTheHostClock()
    {
        _f.State.DoString("""
            steps = {}
            handle = Routine.Start(function(a)
              steps[#steps + 1] = a
              Routine.Frame()
              steps[#steps + 1] = "frame"
              Routine.Wait(0.5)
              steps[#steps + 1] = "waited"
              error("routine failure")
            end, "start")
            """);
        // Start runs the function at once up to its first pause, so one step is recorded before
        // any frame has passed.
        Assert.Equal(1L, _f.Global("#steps"));
        _f.Host.Step(0.1f);
        Assert.Equal("frame", _f.Global("steps[2]"));
        // The half-second wait begins in the frame just run. Three frames of 0.1 s add up to 0.3
        // s, too short; four more make 0.7 s, and the routine goes on to its error, which must be
        // logged with a stack trace.
        _f.Host.Run(3, 0.1f);
        Assert.Equal(2L, _f.Global("#steps"));
        _f.Host.Run(4, 0.1f);
        Assert.Equal("waited", _f.Global("steps[3]"));
        Assert.Contains(_f.Errors, e => e.Contains("routine failure") && e.Contains("stack traceback"));
        _f.State.DoString("h2 = Routine.Start(function() Routine.Frame() reached = true end) Routine.Stop(h2)");
        _f.Host.Run(3);
        Assert.Null(_f.Global("reached"));
        // A routine that stops itself ends at once, its thread untouched while it runs.
        _f.State.DoString("h3 = Routine.Start(function() Routine.Frame() Routine.Stop(h3) self_stopped = true Routine.Frame() after_stop = true end)");
        _f.Host.Run(3);
        Assert.Equal(true, _f.Global("self_stopped"));
        Assert.Null(_f.Global("after_stop"));
    }
}
