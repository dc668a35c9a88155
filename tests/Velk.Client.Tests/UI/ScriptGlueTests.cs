/*
 * Covers two pieces of glue between UI and scripts: a dropdown that forwards its events to script
 * functions by name, and a drag manager that moves the dragged object itself. The constructor
 * swaps the static CallByName for a recorder, so the dropdown tests read names and arguments from
 * a list. The drag test sends touches through the host input and steps once after each, so that
 * the stage handles them in order.
 */
using System.Numerics;
using Velk.Client.Core.UI;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class ScriptGlueTests : IDisposable
{
    private readonly ClientWorld _w = new();
    private readonly List<(string name, object?[] args)> _calls = [];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler from before
    /// the swap; Dispose puts it back, because the static outlives the test.
    /// </summary>
    private readonly Action<string, object?[]>? _default = DropDownCallBack.CallByName;

    public ScriptGlueTests() => DropDownCallBack.CallByName = (n, a) => _calls.Add((n, a));

    public void Dispose()
    {
        DropDownCallBack.CallByName = _default;
        _w.Dispose();
    }

    private DropDownCallBack Glue(UIDropdown dd, string value = "V.Changed", string enter = "V.Enter", string leave = "V.Leave", string click = "V.Click")
    {
        var go = new GameObject("dd");
        // The object stays inactive until the names and the dropdown are set, so the component
        // first becomes active with all its fields filled.
        go.SetActive(false);
        var g = go.AddComponent<DropDownCallBack>();
        (g.mCallBackLuaF, g.selectItemCall, g.leaveCall, g.mClickCall, g.dropdown) = (value, enter, leave, click, dd);
        go.SetActive(true);
        return g;
    }

    [Fact]
    public void The_dropdown_glue_forwards_changes_and_item_events_by_name()
    {
        var dd = new UIDropdown();
        dd.Options.AddRange(["a", "b"]);
        var g = Glue(dd);
        var item = new UIGraph { Name = "item" };
        dd.Value = 1;
        dd.PointerEnter(item);
        dd.PointerExit(item);
        dd.Click(item);
        Assert.Equal(["V.Changed", "V.Enter", "V.Leave", "V.Click"], _calls.Select(c => c.name));
        // A change passes the text of the chosen option, here index 1, and the dropdown's instance
        // id; the item events pass the item itself.
        Assert.Equal(["b", dd.InstanceId], _calls[0].args);
        Assert.Same(item, _calls[1].args[0]);

        _calls.Clear();
        // Setting the index without notification records nothing, so the single call found below
        // comes from the direct OnValueChange.
        dd.SetValueWithoutNotify(-1);
        g.OnValueChange(); // a negative index is taken as the first option
        Assert.Equal(0, dd.Value);
        Assert.Equal("a", _calls.Single().args[0]);
        _calls.Clear();
        g.OnClick(null);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_dropdown_without_options_or_with_an_empty_name_ignores_the_event()
    {
        var empty = new UIDropdown();
        var g = Glue(empty);
        var item = new UIGraph();
        g.OnValueChange();
        g.OnPointEnterCall(item);
        g.OnPointExitCall(item);
        g.OnClick(item);
        Assert.Empty(_calls);

        var dd = new UIDropdown();
        dd.Options.Add("x");
        // Only the click name is empty: the click is dropped, while the enter event of the same
        // glue still goes out.
        var g2 = Glue(dd, click: "");
        g2.OnClick(item);
        Assert.Empty(_calls);
        g2.OnPointEnterCall(item);
        Assert.Single(_calls);
    }

    [Fact]
    public void Dragging_moves_the_source_itself_disposes_it_and_drops_on_the_first_listening_parent()
    {
        var root = UIStage.Inst;
        var dd = MyDragDropManager.inst;
        Assert.False(dd.dragging);
        Assert.Null(dd.dragAgent);

        // The bag spans 400 to 700 on both axes and listens for drops; the slot covering it does
        // not. A drop at 550, 550 lands on the slot and has to climb to the bag.
        var bag = new UIComponent { Name = "bag", Opaque = false };
        bag.SetSize(300, 300);
        bag.SetPosition(400, 400);
        var slot = new UIGraph { Name = "slot" };
        slot.SetSize(300, 300);
        bag.AddChild(slot);
        root.AddChild(bag);
        object? dropped = null;
        bag.OnDrop.Add(ctx => dropped = ctx.Data);

        var icon = new UIGraph { Name = "icon" };
        icon.SetSize(80, 80);
        icon.SetPosition(50, 50);
        root.AddChild(icon);

        // Touches are given in screen coordinates while the objects are placed in the root's, so
        // each point is converted first.
        var start = root.LocalToScreen(new Vector2(90, 90));
        _w.Host.Input.Touch(0, TouchPhase.Began, start);
        _w.Host.Step();
        dd.StartDrag(icon, "sword", 0);
        Assert.True(dd.dragging);
        Assert.Same(icon, dd.dragAgent);
        Assert.Equal(int.MaxValue, icon.SortingOrder);
        // The icon lies under the finger and above everything else, so it must not take touches
        // itself, or it would cover the drop target.
        Assert.False(icon.Touchable);
        // The icon was at 50 with a width of 80, so its centre was at 90. X now equals the touch
        // position, so it marks the centre and no longer the left edge.
        Assert.Equal(90, icon.X, 1); // centred on the touch
        var over = root.LocalToScreen(new Vector2(550, 550));
        _w.Host.Input.Touch(0, TouchPhase.Moved, over);
        _w.Host.Step();
        Assert.Equal(550, icon.X, 1);
        _w.Host.Input.Touch(0, TouchPhase.Ended, over);
        _w.Host.Step();
        // The manager drags the source and not a copy, so the end of the drag disposes the icon
        // the caller passed in.
        Assert.True(icon.IsDisposed);
        Assert.Equal("sword", dropped);
        Assert.Same(bag, UIStage.Require().Focus);
        Assert.False(dd.dragging);

        MyDragDropManager.inst.StartDrag(null, null, 0); // nothing happens
    }
}
