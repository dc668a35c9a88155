/*
 * Exercises the shared message box through its static ShowBox, which fills a single panel and
 * returns it. Taps are simulated on the buttons, and the tests follow the order of hiding the box
 * and running its action. Since each ShowBox replaces the text, state and actions of the same
 * panel, that order decides whether a box opened from an action survives.
 */
using Velk.Client.Boot;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.UI;

public sealed class MessageTipPanelTests : IDisposable
{
    private readonly ClientWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_first_box_makes_the_MessageTip_object_and_later_boxes_reuse_it()
    {
        Assert.Null(GameObject.Find("MessageTip"));
        var a = MessageTipPanel.ShowBox("one", null, null, "T1", MessageState.OK)!;
        var go = GameObject.Find("MessageTip");
        Assert.NotNull(go);
        Assert.Same(a, go!.GetComponent<MessageTipPanel>());
        Assert.Equal(20, a.mainView!.SortingOrder);
        var b = MessageTipPanel.ShowBox("two", null, null, "T2", MessageState.BOTH)!;
        Assert.Same(a, b);
        // One Main view under the stage shows that the second call refilled the first view and
        // didn't add another.
        Assert.Single(UIStageRootChildrenNamed("Main"));
        Assert.Equal(("two", "T2"), (b.txtContent!.Text, b.txtTitle!.Text));
    }

    private static IEnumerable<Velk.Engine.UI.UIObject> UIStageRootChildrenNamed(string name)
        => Velk.Engine.UI.UIStage.Inst.Children.Where(c => c.Name == name);

    /// <summary>
    /// The last two rows cast numbers outside the named states; both fall to page 5 with both
    /// buttons, the same as ALL.
    /// </summary>
    [Theory]
    [InlineData(MessageState.OK, 0, true, false)]
    [InlineData(MessageState.BOTH, 1, true, true)]
    [InlineData(MessageState.CANCALE, 2, false, true)]
    [InlineData(MessageState.OKCLOSE, 3, true, false)]
    [InlineData(MessageState.CANCALECLOSE, 4, false, true)]
    [InlineData(MessageState.ALL, 5, true, true)]
    [InlineData((MessageState)9, 5, true, true)]
    [InlineData((MessageState)(-1), 5, true, true)]
    public void The_state_picks_the_page_and_its_buttons(MessageState state, int page, bool ok, bool cancel)
    {
        var box = MessageTipPanel.ShowBox("c", null, null, "t", state)!;
        Assert.Equal(page, box.style!.SelectedIndex);
        Assert.Equal(ok, box.btnOK!.IsShown);
        Assert.Equal(cancel, box.btnCancle!.IsShown);
    }

    [Fact]
    public void Confirming_hides_the_box_before_the_action_so_a_box_opened_by_it_stays()
    {
        int cancels = 0;
        // Starts true, so the check for false also fails if the action never runs.
        bool visibleDuringAction = true;
        MessageTipPanel.ShowBox("first", () =>
        {
            visibleDuringAction = MessageTipPanel.panel!.mainView!.Visible;
            // The two cancel actions add different amounts, 1 here and 100 for the first box, so
            // the total tells which one ran.
            MessageTipPanel.ShowBox("second", null, () => cancels++, "t", MessageState.BOTH);
        }, () => cancels += 100, "t", MessageState.BOTH);
        var box = MessageTipPanel.panel!;
        _w.Tap(box.btnOK!);
        Assert.False(visibleDuringAction);
        Assert.True(box.mainView!.Visible);
        Assert.Equal("second", box.txtContent!.Text);
        _w.Tap(box.btnCancle!);
        Assert.Equal(1, cancels);
        Assert.False(box.mainView.Visible);
        // the actions stay until the next box
        box.ClickCancle();
        Assert.Equal(2, cancels);
    }

    [Fact]
    public void Closing_without_a_box_is_harmless_and_a_removed_listener_stops_clicks()
    {
        MessageTipPanel.CloseBox();
        int oks = 0;
        var box = MessageTipPanel.ShowBox("c", () => oks++, null, "t", MessageState.OK)!;
        box.RemoveListener();
        _w.Tap(box.btnOK!);
        Assert.Equal(0, oks);
        // Adding the listeners back must attach each only once, or this single tap would count
        // twice.
        box.AddListener();
        _w.Tap(box.btnOK!);
        Assert.Equal(1, oks);
    }
}
