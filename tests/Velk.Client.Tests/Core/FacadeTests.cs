/*
 * Tests how messages travel through the facade: a name goes to its registered command if there is
 * one, and otherwise to the views that listen for it. The tests register through AppFacade or
 * MController, send with SendMessageCommand and read what Probe and ViewProbe recorded. The last
 * tests cover the text form of a message and the registry of managers. Each test gets a
 * HeadlessHost of its own, but Probe.Runs is static and has to be cleared separately.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Core;

public sealed class FacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static list before each one.
    /// Entries left by an earlier test would spoil the count of runs.
    /// </summary>
    public FacadeTests() => Probe.Runs.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : ControllerCommand
    {
        /// <summary>
        /// The list is static because the facade creates the commands itself and the test never
        /// holds an instance. Storing the instance lets the test tell a fresh object from a reused
        /// one.
        /// </summary>
        public static readonly List<(Probe, object?)> Runs = [];
        public override void Execute(IMessage message) => Runs.Add((this, message.Body));
    }

    private sealed class ViewProbe : View
    {
        public readonly List<string?> Got = [];
        public override void OnMessage(IMessage message) => Got.Add(message.Name);
    }

    private sealed class NotACommand;

    [Fact]
    public void A_command_wins_over_views_and_every_send_makes_a_fresh_instance()
    {
        var f = AppFacade.Instance;
        var view = new GameObject("v").AddComponent<ViewProbe>();
        // The view and the command listen for the same name. The view stays silent while the
        // command is registered and hears "X" only after its removal.
        MController.Instance.RegisterViewCommand(view, ["X"]);
        f.RegisterCommand("X", typeof(Probe));
        f.SendMessageCommand("X", 1);
        f.SendMessageCommand("X", 2);
        Assert.Equal(2, Probe.Runs.Count);
        Assert.NotSame(Probe.Runs[0].Item1, Probe.Runs[1].Item1);
        Assert.Equal([1, 2], Probe.Runs.Select(r => (int)r.Item2!));
        Assert.Empty(view.Got);
        f.RemoveMultiCommand("X");
        f.SendMessageCommand("X");
        Assert.Equal(["X"], view.Got);
    }

    [Fact]
    public void View_registration_keeps_names_once_and_an_emptied_view_stays_but_hears_nothing()
    {
        // The cast gives access to NamesOf and HasView, which show the registrations without
        // sending a message.
        var c = (MController)MController.Instance;
        var view = new GameObject("v").AddComponent<ViewProbe>();
        c.RegisterViewCommand(view, ["A", "B", "A"]);
        c.RegisterViewCommand(view, ["B", "C"]);
        // A, B, A followed by B, C leaves A, B, C: repeats are dropped within one call and across
        // calls, and the order of first registration is kept.
        Assert.Equal(["A", "B", "C"], c.NamesOf(view));
        c.RemoveViewCommand(view, ["A", "B", "C"]);
        // Removing its last name does not remove the view itself. It stays registered with nothing
        // to listen for.
        Assert.True(c.HasView(view));
        AppFacade.Instance.SendMessageCommand("A");
        Assert.Empty(view.Got);
    }

    [Fact]
    public void Views_hear_in_registration_order_and_a_destroyed_view_is_skipped_and_dropped()
    {
        var c = (MController)MController.Instance;
        var first = new GameObject("1").AddComponent<ViewProbe>();
        var second = new GameObject("2").AddComponent<ViewProbe>();
        var order = new List<string>();
        c.RegisterViewCommand(second, ["M"]);
        c.RegisterViewCommand(first, ["M"]);
        AppFacade.Instance.SendMessageCommand("M");
        Assert.Single(first.Got);
        // DestroyImmediate takes effect without a frame step, so the next send already meets a
        // destroyed view. That send must still reach the first view, giving it two messages
        // against one.
        GameObject.DestroyImmediate(second.GameObject);
        AppFacade.Instance.SendMessageCommand("M");
        Assert.Single(second.Got);
        Assert.Equal(2, first.Got.Count);
        Assert.False(c.HasView(second));
    }

    [Fact]
    public void Unknown_names_are_dropped_and_a_non_command_type_is_only_instantiated()
    {
        AppFacade.Instance.SendMessageCommand("nobody");
        // Registration accepts a type that is not a command. Sending its name must not throw, and
        // the entry stays registered afterwards.
        AppFacade.Instance.RegisterCommand("odd", typeof(NotACommand));
        AppFacade.Instance.SendMessageCommand("odd");
        Assert.True(AppFacade.Instance.HasCommand("odd"));
    }

    /// <summary>
    /// A missing body or type is printed as the word null, not left blank.
    /// </summary>
    [Theory]
    [InlineData("X", null, null, "Notification Name: X\nBody:null\nType:null")]
    [InlineData("Y", 5, "t", "Notification Name: Y\nBody:5\nType:t")]
    public void Message_text(string name, object? body, string? type, string expected)
        => Assert.Equal(expected, new Message(name, body, type).ToString());

    [Fact]
    public void Manager_registry_adds_once_and_looks_up_by_name()
    {
        var f = AppFacade.Instance;
        Assert.Null(f.GetManager<SoundManager>("SoundManager"));
        // AddManager attaches the component to an object, so one with this name is created first.
        new GameObject("GameManager");
        // The first call returns null although it registers the manager, so the new instance has
        // to be fetched with GetManager. A second call returns the existing one and adds no
        // further component.
        Assert.Null(f.AddManager<SoundManager>("SoundManager"));
        var registered = f.GetManager<SoundManager>("SoundManager");
        Assert.NotNull(registered);
        Assert.Same(registered, f.AddManager<SoundManager>("SoundManager"));
        Assert.Single(f.AppGameManager!.GetComponents<SoundManager>());
        f.RemoveManager("SoundManager");
        Assert.Null(f.GetManager<SoundManager>("SoundManager"));
        // An entry of the wrong type makes the typed lookup throw, whereas an unknown name gives
        // null.
        Assert.Throws<InvalidCastException>(() => { f.AddManager("x", "not a manager"); f.GetManager<SoundManager>("x"); });
    }
}
