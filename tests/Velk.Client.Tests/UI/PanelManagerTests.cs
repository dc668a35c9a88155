/*
 * Tests the panel manager's two jobs: holding UI packages loaded from bundles, and creating
 * components from them for script functions. A test writes a small bundle, asks for a package or
 * panel and watches a FakeFunction, which records calls and disposals. The function has to be
 * released once whether or not it was called, since it stands for a reference held on the script
 * side. Synchronous requests finish before returning; asynchronous ones need host steps or
 * WaitFor.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class PanelManagerTests : IDisposable
{
    private readonly ClientWorld _w = new();
    private readonly PanelManager _pm;
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> _own;

    /// <summary>
    /// A package with one component, Main, of 750 by 1334. Tests that look up any other component
    /// name get the missing case.
    /// </summary>
    private const string Loading = """
    { "name": "Loading", "components": [ { "name": "Main", "width": 750, "height": 1334,
        "children": [ { "type": "loader", "name": "bg" }, { "type": "text", "name": "txtTip" } ] } ] }
    """;

    public PanelManagerTests()
    {
        _pm = _w.AddManager<PanelManager>(ManagerName.Panel);
        AppConst.bDebugLog = true;
        _own = ThreadLog.Own(_log.Add);
        Log.Subscribe(_own);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_own);
        _w.Dispose();
    }

    [Fact]
    public void CreatePanel_adds_a_missing_package_at_once_and_hands_over_a_full_screen_panel()
    {
        _w.WriteBundle("Loading", Loading);
        // A landscape screen differs in shape from the 750 by 1334 component, so a panel left at
        // its own size would fail the full-screen check.
        _w.Host.Input.SetScreenSize(1280, 720);
        _w.Host.Step();
        var f = new FakeFunction();
        Assert.False(_pm.HasPackage("Loading"));
        _pm.CreatePanel("Loading", "Main", f);
        Assert.True(_pm.HasPackage("Loading"));
        var panel = Assert.IsType<UIComponent>(Assert.Single(f.Calls)[0]);
        Assert.Equal(1, f.Disposes);
        Assert.Equal("Loading_Main", panel.Name);
        Assert.Equal("Loading_Main", panel.GameObject.Name);
        Assert.Equal(3, panel.SortingOrder);
        Assert.True(panel.BatchingEnabled);
        var root = UIStage.Inst;
        Assert.Same(root, panel.Parent);
        Assert.Equal((root.Width, root.Height), (panel.Width, panel.Height));
        Assert.True(panel.HasRelation(root, RelationType.Size));
        // The size relation, and not a one-time assignment, must make the panel follow the root
        // when the screen changes.
        _w.Host.Input.SetScreenSize(750, 1334);
        _w.Host.Step();
        Assert.Equal((root.Width, root.Height), (panel.Width, panel.Height));

        // a component the package lacks: the function is released without a call, nothing is added
        var g = new FakeFunction();
        int before = root.NumChildren;
        _pm.CreatePanel("Loading", "Nope", g);
        Assert.Empty(g.Calls);
        Assert.Equal(1, g.Disposes);
        Assert.Equal(before, root.NumChildren);

        // empty names do nothing and still release the function
        var h = new FakeFunction();
        _pm.CreatePanel("", "Main", h);
        Assert.Equal((0, 1), (h.Calls.Count, h.Disposes));
    }

    [Fact]
    public void Asynchronous_creation_and_the_opening_pose()
    {
        _w.WriteBundle("Loading", Loading);
        var f = new FakeFunction();
        _pm.CreatePanel("Loading", "Main", f, bAsync: true, isPlayAnimation: true);
        // With bAsync the function isn't called inside CreatePanel; the panel arrives with the
        // next host step.
        Assert.Empty(f.Calls);
        _w.Host.Step();
        var panel = (UIComponent)Assert.Single(f.Calls)[0]!;
        // The pose in which the opening animation starts: pivot at the centre and 1.2 times the
        // size. Playing it on null below must simply return.
        Assert.Equal((0.5f, 0.5f, 1.2f, 1.2f), (panel.PivotX, panel.PivotY, panel.ScaleX, panel.ScaleY));
        _pm.PlayOpenAnimation(null);
    }

    [Fact]
    public void AddPackage_of_a_held_package_calls_back_before_returning()
    {
        _w.WriteBundle("Loading", Loading);
        // Loads the package beforehand, so the later AddPackage finds it held and can call back
        // without waiting.
        _pm.OnAddPackageSync("Loading", null);
        var f = new FakeFunction();
        _pm.AddPackage("Loading", f);
        Assert.Single(f.Calls);
        Assert.Equal(1, f.Disposes);
    }

    [Fact]
    public void Adds_of_one_package_while_its_load_is_pending_all_get_their_calls()
    {
        _w.WriteBundle("Loading", Loading);
        var a = new FakeFunction();
        var b = new FakeFunction();
        UIComponent? fromA = null, fromB = null;
        // Each function creates a component from inside its own call, which proves that the
        // package is usable by the time the callback runs.
        a.Body = _ => fromA = _pm.CreateObj("Loading", "Main");
        b.Body = _ => fromB = _pm.CreateObj("Loading", "Main");
        _pm.AddPackage("Loading", a);
        // The second request arrives while the first load is pending. It must be queued for the
        // same result, neither dropped nor answered early.
        _pm.AddPackage("Loading", b);
        Assert.Empty(a.Calls);
        Assert.True(_w.WaitFor(() => a.Calls.Count == 1 && b.Calls.Count == 1));
        Assert.NotNull(fromA);
        Assert.NotNull(fromB);
        Assert.Equal((1, 1), (a.Disposes, b.Disposes));
    }

    [Fact]
    public void A_synchronous_add_during_a_pending_load_keeps_its_package_and_the_load_still_calls_back()
    {
        _w.WriteBundle("Loading", Loading);
        var a = new FakeFunction();
        _pm.AddPackage("Loading", a);
        UIComponent? made = null;
        // The synchronous add overtakes the pending load and runs its callback before returning,
        // so a component already exists when the older load completes.
        _pm.OnAddPackageSync("Loading", () => made = _pm.CreateObj("Loading", "Main"));
        Assert.NotNull(made);
        var held = UIPackage.GetByName("Loading");
        Assert.True(_w.WaitFor(() => a.Calls.Count == 1));
        Assert.Same(held, UIPackage.GetByName("Loading")); // not replaced under the live panel
        Assert.Equal(1, a.Disposes);
    }

    [Fact]
    public void A_failed_add_logs_releases_the_function_and_never_calls_it()
    {
        var f = new FakeFunction();
        _pm.AddPackage("Missing", f);
        // No call will come on failure, so the disposal is the only signal to wait for.
        Assert.True(_w.WaitFor(() => f.Disposes == 1));
        Assert.Empty(f.Calls);
        Assert.Contains(_log, e => e.Message.Contains("Failed to load AssetBundle! packName: Missing"));

        bool ran = false;
        var routine = _pm.OnAddPackage("", () => ran = true);
        // Drives the coroutine by hand to its end; with an empty name it finishes without running
        // the callback.
        while (routine.MoveNext()) { }
        Assert.False(ran);
        _pm.OnAddPackageSync("", () => ran = true);
        Assert.False(ran);
    }

    [Fact]
    public void Removing_packages_and_components()
    {
        _w.WriteBundle("Loading", Loading);
        _pm.OnAddPackageSync("Loading", null);
        var panel = _pm.CreateObj("Loading", "Main")!;
        Assert.Null(_pm.CreateObj("", "Main"));
        Assert.Null(_pm.CreateObj("Loading", "Nope"));
        var other = _pm.CreateObj("Loading", "Main")!;
        // The named package isn't held, but the component passed along is still disposed, and the
        // package it came from stays.
        _pm.RemovePackage("NotHeld", other); // only disposes the given object
        Assert.True(other.IsDisposed);
        Assert.True(_pm.HasPackage("Loading"));
        _pm.RemovePackage("Loading", panel);
        Assert.True(panel.IsDisposed);
        Assert.False(_pm.HasPackage("Loading"));
        // Removing null, or a package that is already gone, must pass without an exception.
        _pm.RemoveCompent(null);
        _pm.RemovePackage("Loading");
    }

    [Fact]
    public void Built_in_packages_need_no_bundle()
    {
        var f = new FakeFunction();
        // No bundle is written in this test, so the package has to come from the client itself.
        _pm.CreatePanel("BoxTip", "Main", f);
        Assert.Single(f.Calls);
        Assert.True(_pm.HasPackage("BoxTip"));
    }
}
