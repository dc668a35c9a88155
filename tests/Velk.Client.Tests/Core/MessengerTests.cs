/*
 * Pins how Messenger, a static table of delegates keyed by event name, treats its listeners: add
 * order, signature checks, removal, changes during a broadcast, and failures. Each test works on
 * the shared static table inside a HeadlessHost that lives as long as the test object. Events are
 * named differently from test to test, and the handlers record what they receive in a local list
 * or counter that the asserts then compare.
 */
using Velk.Client.Core.Framework;

namespace Velk.Client.Tests.Core;

using Velk.Engine.Core;

public sealed class MessengerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private struct Rec { public int Value; }

    [Fact]
    public void Broadcast_without_listeners_does_nothing_and_listeners_run_in_add_order()
    {
        Messenger.Broadcast("E_Nobody");
        Messenger.Broadcast("E_Nobody", 1, 2L);
        var got = new List<string>();
        Messenger.AddListener<int>("E_X", v => got.Add("a" + v));
        Messenger.AddListener<int>("E_X", v => got.Add("b" + v));
        Messenger.Broadcast("E_X", 7);
        Assert.Equal(["a7", "b7"], got);
        Assert.True(GameObject.Find("MessengerHelper").IsAlive());
    }

    [Fact]
    public void Signature_mismatches_raise_with_the_fixed_texts_and_leave_the_table_unchanged()
    {
        // Held in a variable so that the last assert can compare references. Delegates are
        // immutable, so combining or removing a handler would have put a different instance in the
        // table.
        Callback<int, int> two = (_, _) => { };
        Messenger.AddListener("E_Two", two);
        var add = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("E_Two", _ => { }));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type E_Two. Current listeners have type Callback`2 and listener being added has type Callback`1", add.Message);
        var rem = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener<int>("E_Two", _ => { }));
        Assert.StartsWith("Attempting to remove listener with inconsistent signature for event type E_Two.", rem.Message);
        var b = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("E_Two", 1));
        Assert.Equal("Broadcasting message \"E_Two\" but listeners have a different signature than the broadcaster.", b.Message);
        Assert.Same(two, Messenger.eventTable["E_Two"]);
    }

    [Fact]
    public void Removing_the_last_listener_removes_the_entry_and_unknown_removes_are_silent()
    {
        Callback h = () => { };
        Messenger.RemoveListener("E_Never", h);
        Messenger.AddListener("E_One", h);
        Messenger.RemoveListener("E_One", h);
        Assert.False(Messenger.ContainsKey("E_One"));
        // With the entry gone no signature is left to compare with, so arguments that never
        // matched Callback pass without a BroadcastException.
        Messenger.Broadcast("E_One", 1, "any signature");
    }

    [Fact]
    public void Add_twice_remove_once_leaves_one_and_a_null_handler_is_refused()
    {
        int n = 0;
        Callback h = () => n++;
        Messenger.AddListener("E_D", h);
        Messenger.AddListener("E_D", h);
        Messenger.RemoveListener("E_D", h);
        // The cast picks the overload without parameters. The count of 1 below shows that the null
        // neither raised an error nor displaced the remaining h.
        Messenger.AddListener("E_D", (Callback)null!);
        Messenger.Broadcast("E_D");
        Assert.Equal(1, n);
    }

    [Fact]
    public void Changes_inside_a_broadcast_take_effect_from_the_next_one()
    {
        var got = new List<string>();
        Callback? self = null;
        // The lambda removes itself through the captured variable, which is why self has to be
        // declared before it is assigned.
        self = () => { got.Add("self"); Messenger.RemoveListener("E_S", self!); };
        Messenger.AddListener("E_S", self);
        Messenger.AddListener("E_S", () => { got.Add("after"); Messenger.AddListener("E_S", () => got.Add("late")); });
        Messenger.Broadcast("E_S");
        Assert.Equal(["self", "after"], got);
        got.Clear();
        Messenger.Broadcast("E_S");
        // The second round adds another "late" handler, but that one is not heard until a third
        // broadcast, so the word appears once here.
        Assert.Equal(["after", "late"], got);
    }

    [Fact]
    public void Value_records_reach_each_listener_as_their_own_copy()
    {
        var seen = new List<int>();
        // Rec is a struct, so writing 99 changes this handler's parameter alone and the next
        // handler still reads 1.
        Messenger.AddListener<Rec>("E_R", r => { seen.Add(r.Value); r.Value = 99; });
        Messenger.AddListener<Rec>("E_R", r => seen.Add(r.Value));
        Messenger.Broadcast("E_R", new Rec { Value = 1 });
        Assert.Equal([1, 1], seen);
    }

    [Fact]
    public void A_failing_listener_ends_the_broadcast_and_cleanup_keeps_permanent_events()
    {
        var got = new List<int>();
        Messenger.AddListener("E_F", () => throw new InvalidOperationException("stop"));
        Messenger.AddListener("E_F", () => got.Add(1));
        // The listener's own exception reaches the broadcaster unwrapped, and the handler added
        // after it is not run.
        Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("E_F"));
        Assert.Empty(got);
        Messenger.AddListener("E_Keep", () => { });
        Messenger.MarkAsPermanent("E_Keep");
        Messenger.Cleanup();
        Assert.True(Messenger.ContainsKey("E_Keep"));
        Assert.False(Messenger.ContainsKey("E_F"));
    }
}
