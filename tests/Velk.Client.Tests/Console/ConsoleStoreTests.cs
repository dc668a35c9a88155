using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Debuger;
using Velk.Engine.Core;
using DevConsole = Velk.Client.Debuger.Console;
using MessageType = Velk.Client.Debuger.Console.MessageType;

namespace Velk.Client.Tests.Debuger;

[Collection(ConsoleFixture.Serial)]
public class ConsoleStoreTests : ConsoleFixture
{
    [Fact]
    public void Lines_are_stored_by_kind_and_category()
    {
        KZDebuger.Log("plain");
        KZDebuger.LogWarning("careful");
        KZDebuger.LogError("broken");
        KZDebuger.Log("connected", "Net");
        KZDebuger.LogWarning("slow", "NET");
        KZDebuger.LogError("missing", "Asset");

        var main = ConsoleStore.Shared.Snapshot();
        Assert.Equal([("plain", MessageType.NORMAL), ("careful", MessageType.WARNING), ("broken", MessageType.ERROR)],
            main.Select(m => (m.text, m.type)));
        // category names are compared in lower case
        Assert.Equal(["connected", "slow"], Texts("net"));
        Assert.Equal(["connected", "slow"], Texts("Net"));
        Assert.Equal(["missing"], Texts("asset"));
        Assert.All(ConsoleStore.Shared.Snapshot("net"), m => Assert.Equal(DevConsole.ColorOf(m.type), m.color));
    }

    [Fact]
    public void A_full_category_drops_its_oldest_line_and_leaves_the_others()
    {
        for (int i = 0; i < ConsoleStore.maxLinesForDisplay; i++) KZDebuger.Log("n" + i, "net");
        KZDebuger.Log("a0", "asset");
        KZDebuger.Log("n2000", "net");

        var net = Texts("net");
        Assert.Equal(ConsoleStore.maxLinesForDisplay, net.Length);
        Assert.Equal("n1", net[0]);
        Assert.Equal("n2000", net[^1]);
        Assert.Equal(["a0"], Texts("asset"));
    }

    [Fact]
    public void Nothing_is_stored_when_the_switch_is_off_whatever_the_debug_log_says()
    {
        AppConst.bDebugLog = true;
        try
        {
            KZDebuger.EnableLog = false;
            KZDebuger.Log("a");
            KZDebuger.LogWarning("b", "net");
            KZDebuger.LogError("c");
            Util.LogError("d");
            Assert.Empty(Texts());
            Assert.Empty(Texts("net"));
        }
        finally { AppConst.bDebugLog = false; }
    }

    [Fact]
    public void Engine_lines_are_kind_6_with_the_trace_in_grey_italics_without_the_logging_frames()
    {
        _ = Con; // the console subscribes to the engine log
        Velk.Engine.Core.Log.Warning("engine says hi");

        var line = ConsoleStore.Shared.Snapshot().Last(m => m.type == MessageType.ENGINE);
        Assert.StartsWith("engine says hi\n<i><color=#808080FF>", line.text);
        Assert.EndsWith("</color></i>", line.text);
        Assert.Contains(nameof(Engine_lines_are_kind_6_with_the_trace_in_grey_italics_without_the_logging_frames), line.text);
        Assert.DoesNotContain("Velk.Engine.Core.Log.", line.text);
        Assert.Equal(new System.Numerics.Vector4(0.3882f, 0.7725f, 1f, 1f), line.color);
    }

    [Fact]
    public void Info_and_debug_lines_carry_a_trace_only_when_the_console_asks_for_traces()
    {
        _ = Con;
        static string Captured(Action log)
        {
            log();
            return ConsoleStore.Shared.Snapshot().Last(m => m.type == MessageType.ENGINE).text;
        }
        const string NoTrace = "\n<i><color=#808080FF></color></i>";
        try
        {
            Assert.Equal("quiet info" + NoTrace, Captured(() => Velk.Engine.Core.Log.Info("quiet info")));
            Assert.Equal("quiet debug" + NoTrace, Captured(() => Velk.Engine.Core.Log.Debug("quiet debug")));
            Assert.Contains(nameof(Info_and_debug_lines_carry_a_trace_only_when_the_console_asks_for_traces),
                Captured(() => Velk.Engine.Core.Log.Error("loud error")));

            ConsoleStore.TraceInfoLines = true;
            Assert.Contains(nameof(Info_and_debug_lines_carry_a_trace_only_when_the_console_asks_for_traces),
                Captured(() => Velk.Engine.Core.Log.Info("traced info")));
        }
        finally
        {
            ConsoleStore.TraceInfoLines = false;
        }
    }

    [Fact]
    public void Trace_filter_keeps_foreign_frames_only()
    {
        const string trace = "   at Velk.Engine.Core.Log.Write(LogLevel level)\n   at Velk.Client.Debuger.Console.LogError(String m)\n" +
                             "   at Velk.Client.Debuger.KZDebuger.LogError(String m)\n   at Game.Fight.Hit()\n";
        Assert.Equal("x\n<i><color=#808080FF>   at Game.Fight.Hit()</color></i>", ConsoleStore.EngineLineText("x", trace));
    }

    [Fact]
    public void A_category_on_the_engine_output_list_is_also_written_to_the_engine_log()
    {
        _ = Con;
        var seen = new List<LogEntry>();
        Action<LogEntry> sub = e => { lock (seen) seen.Add(e); };
        Velk.Engine.Core.Log.Subscribe(sub);
        try
        {
            KZDebuger.LogWarning("before", "net");
            Assert.Equal("以下消息类型同时输出到引擎日志[2u]: net", Run("2u NET"));
            KZDebuger.LogWarning("after", "Net");
            KZDebuger.LogWarning("other", "asset");
        }
        finally { Velk.Engine.Core.Log.Unsubscribe(sub); }

        var e = Assert.Single(seen);
        Assert.Equal(LogLevel.Warning, e.Level);
        Assert.Equal("[Net]after", e.Message);
        Assert.Equal(["before", "after"], Texts("net"));
        // the engine's copy is captured like any engine line
        Assert.Contains(ConsoleStore.Shared.Snapshot(), m => m.type == MessageType.ENGINE && m.text.StartsWith("[Net]after\n"));
    }

    [Fact]
    public void The_engine_output_list_survives_a_restart()
    {
        _ = Con;
        Run("2u net");
        Restart();
        _ = Con;
        Assert.True(ConsoleStore.Shared.IsEngineOutput("NET"));

        Run("2u");
        Restart();
        _ = Con;
        Assert.False(ConsoleStore.Shared.IsEngineOutput("net"));
    }

    private string SavedEngineOutput()
    {
        var file = Path.Combine(DataPath, "prefs.json");
        if (!File.Exists(file)) return "";
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.TryGetProperty(DevConsole.EngineOutputKey, out var e) ? e.GetProperty("v").GetString() ?? "" : "";
    }

    [Fact]
    public void Many_engine_output_categories_stay_bounded_and_the_file_is_written_at_most_once_a_second()
    {
        _ = Con;
        Host.Step();
        var words = string.Join(' ', Enumerable.Range(0, 5000).Select(i => "w" + i));
        Run("2u first");
        Assert.Equal("first", SavedEngineOutput());
        for (int i = 0; i < 40; i++) Run("2u " + words + " " + new string('x', ConsoleStore.MaxCategoryLength + 1));
        var list = ConsoleStore.Shared.EngineOutput();
        Assert.Equal(ConsoleStore.MaxEngineOutputCategories, list.Length);
        Assert.Equal(["first", "w0", "w1"], list[..3]);
        Assert.Contains(Texts(), t => t.StartsWith("2u: ") && t.Contains("left out"));

        // the same frame clock: nothing more was written yet; a second later the frame writes the list once
        Assert.Equal("first", SavedEngineOutput());
        for (int i = 0; i < 30; i++) Host.Step(1f / 30f);
        Assert.Equal(string.Join(' ', list), SavedEngineOutput());

        // the saved list is read back at start within its bounds
        Restart();
        _ = Con;
        Assert.Equal(list, ConsoleStore.Shared.EngineOutput());
    }

    [Fact]
    public void Util_lines_enter_the_console_only_with_the_debug_log_on()
    {
        _ = Con;
        Util.LogError("off");
        AppConst.bDebugLog = true;
        try
        {
            Util.Log("info");
            Util.LogWarning("warn");
            Util.LogError("err");
        }
        finally { AppConst.bDebugLog = false; }
        var stored = ConsoleStore.Shared.Snapshot().Where(m => m.type != MessageType.SYSTEM).ToArray();
        Assert.Equal([MessageType.NORMAL, MessageType.WARNING, MessageType.ERROR], stored.Select(m => m.type));
        Assert.All(stored, m => Assert.Matches(@"^\[\d\d:\d\d:\d\d:\d{3}\] (info|warn|err)$", m.text));
    }

    [Fact]
    public void Host_lines_reach_the_console_once_and_the_other_engine_listeners()
    {
        _ = Con;
        var mirrored = new List<string>();
        Action<LogEntry> sub = e => { lock (mirrored) mirrored.Add(e.Level + " " + e.Message); };
        Velk.Engine.Core.Log.Subscribe(sub);
        try
        {
            KZDebuger.WriteHostLine(LogLevel.Info, "one");
            KZDebuger.WriteHostLine(LogLevel.Warning, "two");
            KZDebuger.WriteHostLine(LogLevel.Error, "three");
        }
        finally { Velk.Engine.Core.Log.Unsubscribe(sub); }

        Assert.Equal(["Info one", "Warning two", "Error three"], mirrored);
        var stored = ConsoleStore.Shared.Snapshot().Where(m => m.type != MessageType.SYSTEM).Select(m => (m.text, m.type));
        Assert.Equal([("one", MessageType.NORMAL), ("two", MessageType.WARNING), ("three", MessageType.ERROR)], stored);
    }

    [Fact]
    public void Redaction_masks_secrets_everywhere_a_line_goes()
    {
        _ = Con;
        ConsoleStore.Shared.RedactValue("hunter2");
        ConsoleStore.Shared.AddRedactor(s => System.Text.RegularExpressions.Regex.Replace(s, "token=\\w+", "token=***"));
        var mirrored = new List<string>();
        Action<LogEntry> sub = e => { lock (mirrored) mirrored.Add(e.Message); };
        Velk.Engine.Core.Log.Subscribe(sub);
        try
        {
            KZDebuger.Log("login with hunter2 token=abc123", "net");
            KZDebuger.WriteHostLine(LogLevel.Info, "pw hunter2");
            Velk.Engine.Core.Log.Info("engine token=zzz");
        }
        finally { Velk.Engine.Core.Log.Unsubscribe(sub); }

        Assert.Equal(["login with *** token=***"], Texts("net"));
        Assert.DoesNotContain(ConsoleStore.Shared.Snapshot(), m => m.text.Contains("hunter2") || m.text.Contains("zzz"));
        Assert.Contains("pw ***", mirrored);
    }

    [Fact]
    public void A_line_logged_on_another_thread_before_the_console_exists_only_enters_the_store()
    {
        Assert.Null(DevConsole.Existing);
        var t = new Thread(() => KZDebuger.Log("early", "boot"));
        t.Start();
        t.Join();
        Assert.Null(DevConsole.Existing);
        Assert.Equal(["early"], Texts("boot"));

        var console = Con;
        Assert.Equal(DevConsole.ObjectName, console.GameObject.Name);
        Assert.Same(Host.World.PersistentScene, console.GameObject.Scene);
        Assert.Equal(["early"], Texts("boot"));
    }

    [Fact]
    public void A_second_console_object_is_destroyed()
    {
        var first = Con;
        var extra = new GameObject("another").AddComponent<DevConsole>();
        Host.Step();
        Assert.False(extra.GameObject.IsAlive());
        Assert.Same(first, DevConsole.Instance);
        Assert.Single(ConsoleStore.Shared.Snapshot(), m => m.text == DevConsole.WelcomeText);
    }

    [Fact]
    public void Lines_from_ten_threads_all_arrive_in_order_per_thread()
    {
        _ = Con;
        const int threads = 10, perThread = 150;
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++) KZDebuger.Log($"{t}:{i}", "mt");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var lines = Texts("mt");
        Assert.Equal(threads * perThread, lines.Length);
        for (int t = 0; t < threads; t++)
        {
            var mine = lines.Where(l => l.StartsWith(t + ":")).Select(l => int.Parse(l[(l.IndexOf(':') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }
}
