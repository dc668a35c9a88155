/*
 * Checks how LuaBehaviour turns moments in a GameObject's life into calls of the global Lua
 * function that bears the object's name. The constructor loads such functions into the fixture's
 * Lua state, and they append to the Lua table calls, which the tests read back through Calls.
 * Adding the component fires Awake and OnEnable at once; Start and AddListener come with the next
 * host step.
 */
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

public sealed class BehaviourTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public BehaviourTests()
    {
        // recorder adds the object's Name only when an object is passed, so Awake gives
        // "Window:Awake:Window" but Start gives "Window:Start". Broken records the moment before
        // it raises its error, which keeps the failed Start visible.
        _f.State.DoString("""
            calls = {}
            local function recorder(name)
              return function(moment, obj)
                calls[#calls + 1] = name .. ":" .. moment .. (obj and (":" .. obj.Name) or "")
              end
            end
            Window = recorder("Window")
            Renamed = recorder("Renamed")
            Broken = function(moment) calls[#calls + 1] = "Broken:" .. moment if moment == "Start" then error("start failed") end end
            """);
        Velk.Scripting.ScriptClasses.Register(_f.State, new[] { new Velk.Scripting.ScriptClass("GameObject", typeof(GameObject), "Name") });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sorted by integer key, because Lua promises no order when a table is walked.
    /// </summary>
    private string[] Calls => ((Velk.Scripting.LuaTable)_f.Global("calls")!).OrderBy(kv => (long)kv.Key).Select(kv => (string)kv.Value!).ToArray();

    [Fact]
    public void LifeCycleMomentsGoToTheFunctionNamedAfterTheObject()
    {
        var go = new GameObject("Window");
        go.AddComponent<LuaBehaviour>();
        Assert.Equal(new[] { "Window:Awake:Window", "Window:OnEnable" }, Calls);
        _f.Host.Step();
        Assert.Equal(new[] { "Window:Awake:Window", "Window:OnEnable", "Window:Start", "Window:AddListener" }, Calls);
        GameObject.Destroy(go);
        _f.Host.Step();
        Assert.Equal(new[] { "Window:Awake:Window", "Window:OnEnable", "Window:Start", "Window:AddListener",
            "Window:OnDisable", "Window:RemoveListener" }, Calls);
    }

    [Fact]
    public void RenamingBeforeStartSendsStartToTheNewName()
    {
        var go = new GameObject("Window");
        var b = go.AddComponent<LuaBehaviour>();
        go.Name = "Renamed";
        // Toggled before the first step, so OnDisable and OnEnable reach the new name with no
        // listener moments between them.
        go.SetActive(false);
        go.SetActive(true);
        _f.Host.Step();
        Assert.Equal(new[] { "Window:Awake:Window", "Window:OnEnable", "Renamed:OnDisable", "Renamed:OnEnable", "Renamed:Start", "Renamed:AddListener" }, Calls);
        b.RemoveListener();
        Assert.Equal("Renamed:RemoveListener", Calls[^1]);
    }

    [Fact]
    public void AnErrorInStartSkipsAddListenerAndTheFrameGoesOn()
    {
        var go = new GameObject("Broken");
        go.AddComponent<LuaBehaviour>();
        _f.Host.Step();
        _f.Host.Step();
        // The second step adds nothing: a failed Start is not tried again.
        Assert.Equal(new[] { "Broken:Awake", "Broken:OnEnable", "Broken:Start" }, Calls);
        Assert.Contains(_f.Errors, e => e.Contains("start failed"));
    }

    [Fact]
    public void AnObjectWithoutAFunctionCallsNothing()
    {
        var go = new GameObject("Nameless");
        go.AddComponent<LuaBehaviour>();
        _f.Host.Step();
        Assert.Empty(Calls);
    }
}
