using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Engine.Tests.Platform;

public sealed class AndroidSideTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _lines = [];
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> _sub;

    public AndroidSideTests()
    {
        // Captured once outside the lambda, so lines logged by other threads, such as tests
        // running in parallel, stay out of the list.
        int thread = Environment.CurrentManagedThreadId;
        _sub = e => { if (e.ThreadId == thread) lock (_lines) _lines.Add(e); };
        Log.Subscribe(_sub);
    }

    public void Dispose()
    {
        // Unsubscribing first keeps lines logged while the host shuts down out of the list.
        Log.Unsubscribe(_sub);
        _host.Dispose();
    }

    private AndroidCallbacks Callbacks => _host.World.AndroidCallbacks;

    [Fact]
    public void A_message_sent_from_another_thread_reaches_its_handler_on_the_main_thread_at_the_next_drain()
    {
        var got = new List<(string Text, int Thread)>();
        Callbacks.Register("GameManager", "LoginResultCallback", t => got.Add((t, Environment.CurrentManagedThreadId)));
        Callbacks.Register("GameManager", "LoginOut", t => got.Add(("out:" + t, Environment.CurrentManagedThreadId)));
        // Waiting for the task guarantees both messages are queued before the check that nothing
        // has been delivered yet.
        Task.Run(() =>
        {
            Callbacks.Send("GameManager", "LoginResultCallback", "a=1");
            Callbacks.Send("GameManager", "LoginOut", null);
        }).Wait();
        Assert.Empty(got);
        _host.Step();
        int main = Environment.CurrentManagedThreadId;
        // Both handlers ran on the stepping thread and in the order of sending; the null text adds
        // nothing after the prefix.
        Assert.Equal([("a=1", main), ("out:", main)], got);
    }

    [Fact]
    public void Messages_to_unknown_receivers_or_failing_handlers_are_logged_and_the_others_still_arrive()
    {
        var got = new List<string>();
        Action<string> handler = got.Add;
        Callbacks.Register("GameManager", "StartGameCallBack", handler);
        Callbacks.Register("GameManager", "Boom", _ => throw new InvalidOperationException("bad"));
        // The good message is sent last, so its arrival proves that neither the unknown receiver
        // nor the throwing handler ended the delivery.
        Callbacks.Send("Nobody", "StartGameCallBack", "x");
        Callbacks.Send("GameManager", "Boom", "y");
        Callbacks.Send("GameManager", "StartGameCallBack", "z");
        _host.Step();
        Assert.Equal(["z"], got);
        // The warning names the target as receiver and method joined by a dot, which is what helps
        // to find a misspelt registration.
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Nobody.StartGameCallBack"));
        Assert.Contains(_lines, l => l.Level == LogLevel.Exception || (l.Level == LogLevel.Error && l.Message.Contains("bad")));

        // a handler that is no longer the registered one does not remove its successor
        Callbacks.Unregister("GameManager", "StartGameCallBack", s => { });
        Callbacks.Send("GameManager", "StartGameCallBack", "again");
        _host.Step();
        Assert.Equal(["z", "again"], got);
        Callbacks.Unregister("GameManager", "StartGameCallBack", handler);
        Callbacks.Send("GameManager", "StartGameCallBack", "gone");
        _host.Step();
        Assert.Equal(["z", "again"], got);
    }

    [Fact]
    public void The_desktop_channel_answers_a_login_after_three_tenths_of_a_second_with_a_fresh_token_each_time()
    {
        var answers = new List<(string Text, double At)>();
        // The handler notes the clock itself, so the delay is measured at delivery and not when
        // the test looks.
        Callbacks.Register("GameManager", "LoginResultCallback", t => answers.Add((t, _host.World.Clock.UnscaledTime)));
        var channel = new DesktopChannel();
        double start = _host.World.Clock.UnscaledTime;
        channel.Call("Login");
        channel.Call("Login");
        // 17 frames of 1/60 s make about 0.283 s, just short of the delay; three more reach 0.333
        // s.
        for (int i = 0; i < 17; i++) _host.Step(1 / 60f);
        Assert.Empty(answers);
        for (int i = 0; i < 3; i++) _host.Step(1 / 60f);
        Assert.Equal(2, answers.Count);
        // An answer can only arrive on a frame, so up to two frames of lateness are allowed, and
        // the small margin below 0.3 absorbs rounding.
        Assert.All(answers, a => Assert.InRange(a.At - start, 0.3 - 1e-6, 0.3 + 2 / 60.0));
        var tokens = new List<string>();
        foreach (var (text, _) in answers)
        {
            // The anchors make this a check of the whole text: key order, digits only for user id
            // and time, and a token of 32 lower-case hex digits.
            var m = System.Text.RegularExpressions.Regex.Match(text, "^account=velk_test&userId=[0-9]+&time=[0-9]+&token=([0-9a-f]{32})$");
            Assert.True(m.Success, text);
            tokens.Add(m.Groups[1].Value);
        }
        // Two logins made in the same frame must still differ in their token, so it can't depend
        // on the time alone.
        Assert.NotEqual(tokens[0], tokens[1]);
    }

    [Fact]
    public void The_desktop_channel_answers_a_logout_records_role_data_sends_account_changes_and_refuses_other_methods()
    {
        var got = new List<string>();
        Callbacks.Register("GameManager", "LoginOut", t => got.Add("LoginOut:" + t));
        Callbacks.Register("GameManager", "ChangeAccountCallBack", t => got.Add("Change:" + t));
        var channel = new DesktopChannel();
        channel.Call("LoginOut");
        channel.Call("SubmitExtraData", "3;1;local");
        channel.Call("SubmitExtraData", 1);
        channel.SendChangeAccount("account=other");
        _host.Step();
        Assert.Equal(["LoginOut:ok", "Change:account=other"], got);
        // Submitted arguments are kept as they were passed, text and number alike, and cause no
        // callback.
        Assert.Equal(["3;1;local", 1], channel.Submitted);
        // An unsupported method fails in the call itself and not in a later step.
        Assert.Throws<InvalidOperationException>(() => channel.Call("Pay", 6));

        // Two records exist already and the loop adds five more than the limit. The count stays at
        // the limit and the last number, MaxRecorded + 4, is present, so the oldest entries are
        // the ones dropped.
        for (int i = 0; i < DesktopChannel.MaxRecorded + 5; i++) channel.Call("SubmitExtraData", i);
        Assert.Equal(DesktopChannel.MaxRecorded, channel.Submitted.Count);
        Assert.Equal(DesktopChannel.MaxRecorded + 4, channel.Submitted[^1]);
    }

    /// <summary>
    /// Letters means ASCII letters: the Cyrillic name is refused. The case with a trailing newline
    /// matters because in a .NET regular expression a closing $ also matches just before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("GetBattery", true)]
    [InlineData("Get_WIFI_Rssi2", true)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    [InlineData("../x", false)]
    [InlineData("GetBattery ", false)]
    [InlineData("Батарея", false)]
    [InlineData("a\nb", false)]
    [InlineData("GetBattery\n", false)]
    [InlineData("x\u0000", false)]
    public void Plugin_names_take_letters_digits_and_underscores_only(string name, bool ok)
        => Assert.Equal(ok, PluginNames.IsValid(name));
}
