/*
 * Plays scripted touches against the stage and checks which elements hear them and in what way:
 * clicks, scene taps, capture, hit testing and dragging. A test reads Root once to get a stage
 * that has been stepped, adds boxes or components at design coordinates, and turns design points
 * into screen points with Screen. Touch phases are queued on the host's input, and a step after
 * each lets the stage handle it; listeners record what they hear in locals that the test compares.
 * The last test needs no stage, since it sends custom events directly through a small tree of
 * elements.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>The toolkit driven by scripted touches through the stage, as a player would.</summary>
public sealed class UIInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reading this has a side effect: it steps the host once, so that layout is done before points
    /// are converted. Tests therefore read it once and keep the result in a local.
    /// </summary>
    private UIRoot Root
    {
        get
        {
            var r = UIStage.Inst;
            _host.Step();
            return r;
        }
    }

    private static UIGraph Box(string name, float x, float y, float w, float h)
    {
        var g = new UIGraph { Name = name };
        g.SetPosition(x, y);
        g.SetSize(w, h);
        return g;
    }

    /// <summary>Screen point (origin bottom left) of a design point on the root.</summary>
    private static Vector2 Screen(float x, float y) => UIStage.Inst.LocalToScreen(new Vector2(x, y));

    /// <summary>
    /// The step between the phases makes press and release two separate events for the stage.
    /// </summary>
    private void Tap(Vector2 screen, int id = 0)
    {
        _host.Input.Touch(id, TouchPhase.Began, screen);
        _host.Step();
        _host.Input.Touch(id, TouchPhase.Ended, screen);
        _host.Step();
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_bubbles_to_its_parent_and_raises_the_stage_click()
    {
        var root = Root;
        var panel = new UIComponent { Name = "panel" };
        panel.SetSize(400, 400);
        var button = new UIButton { Name = "btn" };
        // The button covers 100 to 300 by 100 to 180 on the root, since the panel sits at the
        // origin; the points tapped below follow from that.
        button.SetPosition(100, 100);
        button.SetSize(200, 80);
        panel.AddChild(button);
        root.AddChild(panel);
        int clicks = 0, parentClicks = 0, stageClicks = 0;
        UIObject? stageTarget = null;
        button.OnClick.Add(() => clicks++);
        panel.OnClick.Add(ctx => { parentClicks++; Assert.Same(button, ctx.Initiator); });
        UIStage.Require().OnStageClick.Add(ctx => { stageClicks++; stageTarget = ctx.Initiator; });

        Tap(Screen(150, 120));
        // One tap is heard three times: by the button, by its parent through bubbling, and by the
        // stage.
        Assert.Equal((1, 1, 1), (clicks, parentClicks, stageClicks));
        Assert.Same(button, stageTarget);

        Tap(Screen(350, 300)); // inside the panel, outside the button: the panel is not opaque
        Assert.Equal((1, 1, 2), (clicks, parentClicks, stageClicks));
        // The stage click is raised even when nothing was hit, and its initiator is then null.
        Assert.Null(stageTarget);

        // pressed on the button, released elsewhere: no click
        _host.Input.Touch(0, TouchPhase.Began, Screen(150, 120));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Ended, Screen(600, 900));
        _host.Step();
        Assert.Equal(1, clicks);

        // pressed on a touchable part of the button, released on another part of it: a click
        var icon = Box("icon", 0, 0, 40, 40);
        button.AddChild(icon);
        _host.Input.Touch(0, TouchPhase.Began, Screen(110, 110));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Ended, Screen(280, 170));
        _host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_stage_click_is_a_scene_tap_only_when_begun_off_the_ui_and_never_dragged()
    {
        var root = Root;
        var stick = Box("stick", 50, 900, 300, 300);
        stick.OnTouchBegin.Add(() => { });
        root.AddChild(stick);
        // The stage click comes in all five cases below; what differs is the IsSceneTap flag, so
        // the list keeps one entry per touch, in order.
        var taps = new List<bool>();
        UIStage.Require().OnStageClick.Add(ctx => taps.Add(ctx.Input!.IsSceneTap));

        Tap(Screen(500, 300));                       // on the scene
        Tap(Screen(100, 1000));                      // on the stick
        // a stick drag that ends over the scene
        _host.Input.Touch(0, TouchPhase.Began, Screen(100, 1000));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Moved, Screen(500, 600));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Ended, Screen(500, 600));
        _host.Step();
        // on the scene, moved within the threshold, then beyond it
        foreach (var dx in new[] { 1f, 40f })
        {
            _host.Input.Touch(0, TouchPhase.Began, Screen(500, 300));
            _host.Step();
            _host.Input.Touch(0, TouchPhase.Ended, Screen(500 + dx, 300));
            _host.Step();
        }
        // In order: scene tap, stick tap, stick drag ending over the scene, release 1 unit away,
        // release 40 units away.
        Assert.Equal([true, false, false, true, false], taps);
    }

    [Fact]
    public void A_captured_touch_keeps_its_moves_and_end_after_it_leaves_the_element()
    {
        var root = Root;
        var stick = Box("stick", 50, 50, 100, 100);
        root.AddChild(stick);
        var moves = new List<Vector2>();
        int ends = 0;
        // Capture is asked for inside the touch-begin listener, while that touch is being handled;
        // from then on its moves and end go to the stick.
        stick.OnTouchBegin.Add(ctx => ctx.CaptureTouch());
        // Input positions are in global coordinates, so they are converted to the root's to be
        // compared with design points such as 350.
        stick.OnTouchMove.Add(ctx => moves.Add(root.GlobalToLocal(ctx.Input!.Position)));
        stick.OnTouchEnd.Add(() => ends++);
        var other = Box("other", 300, 300, 100, 100);
        int otherMoves = 0;
        other.OnTouchMove.Add(() => otherMoves++);
        root.AddChild(other);

        // A touch id other than 0 shows that capture follows the finger that asked for it.
        _host.Input.Touch(3, TouchPhase.Began, Screen(100, 100));
        _host.Step();
        _host.Input.Touch(3, TouchPhase.Moved, Screen(250, 250));
        _host.Step();
        _host.Input.Touch(3, TouchPhase.Moved, Screen(350, 350)); // over "other" now
        _host.Step();
        _host.Input.Touch(3, TouchPhase.Ended, Screen(350, 350));
        _host.Step();

        Assert.Equal(2, moves.Count);
        Assert.Equal(350, moves[1].X, 0.5f);
        Assert.Equal(1, ends);
        // The captured touch ended over "other", which still heard none of its moves.
        Assert.Equal(0, otherMoves);

        // without capture the element hears no moves once the touch has left it
        var plain = Box("plain", 500, 50, 100, 100);
        int plainMoves = 0;
        plain.OnTouchMove.Add(() => plainMoves++);
        root.AddChild(plain);
        _host.Input.Touch(1, TouchPhase.Began, Screen(550, 100));
        _host.Step();
        _host.Input.Touch(1, TouchPhase.Moved, Screen(550, 600));
        _host.Step();
        Assert.Equal(0, plainMoves);
    }

    [Fact]
    public void Hit_testing_follows_sorting_order_visibility_and_touchable()
    {
        var root = Root;
        var top = Box("top", 0, 0, 200, 200);
        // A higher SortingOrder puts an element in front, whatever the order of adding. Without it
        // "under" would win, as the later child.
        top.SortingOrder = 10;
        var under = Box("under", 0, 0, 200, 200);
        root.AddChild(top);
        root.AddChild(under); // added later, but below the sorted one
        var stage = UIStage.Require();
        var p = Screen(100, 100);
        Assert.Same(top, stage.HitTest(p));

        top.Visible = false;
        Assert.Same(under, stage.HitTest(p));

        top.Visible = true;
        top.Touchable = false;
        Assert.Same(under, stage.HitTest(p));

        // The layer has the highest order and its child "inside" covers the tested point, so only
        // the layer's Touchable = false can let the hit through to "under".
        var layer = new UIComponent { Name = "layer", Touchable = false };
        layer.SetSize(750, 1334);
        layer.AddChild(Box("inside", 0, 0, 300, 300));
        layer.SortingOrder = 20;
        root.AddChild(layer);
        Assert.Same(under, stage.HitTest(p)); // an untouchable component hides its children from touches

        under.Visible = false;
        // Now "under" is hidden while "top" and the layer are untouchable, so nothing is left to
        // hit; IsPointerOverUI must agree with HitTest on that.
        Assert.Null(stage.HitTest(p));
        Assert.False(stage.IsPointerOverUI(p));
        Assert.True(stage.IsPointerOverUI(p) == (stage.HitTest(p) is not null));
    }

    [Fact]
    public void A_draggable_element_follows_its_touch_and_ends_its_drag_with_the_touch()
    {
        var root = Root;
        var item = Box("item", 100, 100, 50, 50);
        item.Draggable = true;
        root.AddChild(item);
        int starts = 0, ends = 0;
        item.OnDragStart.Add(() => starts++);
        item.OnDragEnd.Add(() => ends++);
        // The press is 10 units inside the item on both axes. The drag keeps that offset, so a
        // finger at (210, 160) puts the item at (200, 150).
        _host.Input.Touch(0, TouchPhase.Began, Screen(110, 110));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Moved, Screen(130, 110));
        _host.Step();
        _host.Input.Touch(0, TouchPhase.Moved, Screen(210, 160));
        _host.Step();
        Assert.True(item.IsDragging);
        Assert.Equal(200, item.X, 0.5f);
        Assert.Equal(150, item.Y, 0.5f);
        _host.Input.Touch(0, TouchPhase.Ended, Screen(210, 160));
        _host.Step();
        Assert.False(item.IsDragging);
        // Two moves make one drag: the start event must not be raised again for the second.
        Assert.Equal((1, 1), (starts, ends));
    }

    [Fact]
    public void Custom_events_bubble_with_data_until_stopped_and_report_their_listeners()
    {
        var outer = new UIComponent { Name = "outer" };
        var inner = new UIComponent { Name = "inner" };
        var leaf = new UIGraph { Name = "leaf" };
        outer.AddChild(inner);
        inner.AddChild(leaf);
        var heard = new List<string>();
        inner.GetListener("onDrop").Add(ctx => heard.Add("inner:" + ctx.Data));
        outer.GetListener("onDrop").Add(ctx => heard.Add("outer:" + ctx.Data));
        // The leaf's ancestors listen but the leaf itself does not, so HasListeners looks at the
        // element alone and not up the chain.
        Assert.False(leaf.HasListeners("onDrop"));
        Assert.True(inner.HasListeners("onDrop"));
        leaf.Bubble("onDrop", 7);
        Assert.Equal(["inner:7", "outer:7"], heard);
        heard.Clear();
        // This is the second listener on "inner": the first one still records its entry, and
        // stopping only keeps the event from reaching "outer".
        inner.GetListener("onDrop").Add(ctx => ctx.StopPropagation());
        leaf.Bubble("onDrop", 8);
        Assert.Equal(["inner:8"], heard);
        // one failing listener is logged and the others still run
        outer.GetListener("x").Add(() => throw new InvalidOperationException("boom"));
        outer.GetListener("x").Add(() => heard.Add("after"));
        // The throwing listener was added first, so "after" is heard only if the dispatch goes on
        // past the exception.
        outer.Dispatch("x");
        Assert.Contains("after", heard);
    }
}
