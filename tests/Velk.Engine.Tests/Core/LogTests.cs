/*
 * Checks what the log records: the context put before an exception message, the chain of inner
 * exceptions with their traces, and the category of each line. The constructor subscribes a
 * collector that keeps only lines from the test's own thread, the tests then provoke or write log
 * lines and inspect _lines, and Dispose unsubscribes. Failures inside behaviours are triggered by
 * one _host.Step.
 */
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _lines = [];
    /// <summary>
    /// Kept in a field so that Dispose can hand Unsubscribe the very delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> _sub;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LogTests()
    {
        // lines of this test's thread only: other tests may log at the same time
        _sub = e => { if (e.ThreadId == _thread) lock (_lines) _lines.Add(e); };
        Log.Subscribe(_sub);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_sub);
        _host.Dispose();
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Update fails only for the value "Update". In the other cases it stays quiet, so the
        /// timed call or the routine is the sole source of the exception line.
        /// </summary>
        public string Where = "";
        protected internal override void Update() { if (Where == "Update") Fail(); }
        public void Later() => Fail();

        public System.Collections.IEnumerator Steps()
        {
            // Without this yield the exception would be thrown inside StartCoroutine, which runs
            // the first segment at once. Now it comes when the engine resumes the routine.
            yield return null;
            Fail();
        }

        private static void Fail() => throw new InvalidOperationException("outer", new FormatException("the real cause"));
    }

    private static void Deep() => throw new FormatException("the real cause");

    [Theory]
    [InlineData("Update", "Update of Thrower on root/child: ")]
    [InlineData("Invoke", "timed call Later of Thrower on root/child: ")]
    [InlineData("routine", "routine of Thrower on root/child: ")]
    public void A_failing_callback_names_its_phase_component_type_and_object_path_and_keeps_the_inner_trace(string where, string prefix)
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var t = child.AddComponent<Thrower>();
        t.Where = where;
        if (where == "Invoke") t.Invoke(nameof(Thrower.Later), 0f);
        if (where == "routine") t.StartCoroutine(t.Steps());
        // One short frame covers all three cases: the update, the call with zero delay, and the
        // resumption after yield return null.
        _host.Step(0.001f);

        var line = Assert.Single(_lines, e => e.Level == LogLevel.Exception);
        Assert.StartsWith(prefix + "InvalidOperationException: outer", line.Message);
        Assert.Contains("---> FormatException: the real cause", line.StackTrace);
    }

    [Fact]
    public void The_whole_chain_of_a_wrapped_exception_is_kept_with_each_trace()
    {
        Exception caught = null!;
        try
        {
            // Builds a branching chain: the aggregate holds "first" and "wrapper", and "wrapper"
            // holds the FormatException. Deep really throws, so that the innermost exception
            // carries a trace of its own.
            try { Deep(); }
            catch (Exception inner) { throw new AggregateException(new InvalidOperationException("first"), new InvalidOperationException("wrapper", inner)); }
        }
        catch (Exception ex) { caught = ex; }

        Log.Exception(caught, "loading");
        var line = Assert.Single(_lines);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.StartsWith("loading: AggregateException:", line.Message);
        var trace = line.StackTrace;
        Assert.Contains("---> InvalidOperationException: first", trace);
        Assert.Contains("---> InvalidOperationException: wrapper", trace);
        int cause = trace.IndexOf("---> FormatException: the real cause", StringComparison.Ordinal);
        Assert.True(cause > 0);
        // Searching only from the cause onwards makes sure that Deep is listed in the trace
        // belonging to that cause, not merely somewhere earlier.
        Assert.Contains(nameof(Deep), trace[cause..]);
    }

    [Fact]
    public void Category_lines_go_into_the_one_log_with_their_category()
    {
        var net = Log.For("net");
        Assert.Same(net, Log.For("net"));
        net.Warning("slow");
        net.Exception(new TimeoutException("late"));
        Log.Warning("engine line");
        Log.For("boot").Error("no content");

        // The lines must arrive in the order written. A line logged without a category carries an
        // empty string, and an exception logged without context starts directly with its type
        // name.
        Assert.Equal(
            [("net", LogLevel.Warning, "slow"), ("net", LogLevel.Exception, "TimeoutException: late"), ("", LogLevel.Warning, "engine line"), ("boot", LogLevel.Error, "no content")],
            _lines.Select(e => (e.Category, e.Level, e.Message)));
        // Warnings carry a stack trace too, and it must reach back to the calling method, here
        // this test.
        Assert.All(_lines.Where(e => e.Level == LogLevel.Warning), e => Assert.Contains(nameof(Category_lines_go_into_the_one_log_with_their_category), e.StackTrace));
    }
}
