/*
 * Checks how console lines reach log files on disk: when a file is opened, what it holds, when it
 * gives way to a new one, and which lines are dropped or masked. Lines are logged through
 * KZDebuger and written later by a background thread, so a test that reads a live file first polls
 * with WaitFor until a known line has arrived. Rotation and the flush on quit are instead seen
 * after one Host.Step, with no polling. The pending-bound test leaves the shared console alone and
 * drives its own LogFileWriter by calling Pass directly.
 */
using System.Text.RegularExpressions;
using Velk.Client.Debuger;
using DevConsole = Velk.Client.Debuger.Console;

namespace Velk.Client.Tests.Debuger;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The console tests need that because they
/// reach the same static console through Con and DevConsole.
/// </summary>
[Collection(ConsoleFixture.Serial)]
public class LogFileTests : ConsoleFixture
{
    private string LogDir => Path.Combine(DataPath, "Log");

    /// <summary>
    /// Directory.GetFiles throws when the folder is missing, so a folder that was never created
    /// counts as no files.
    /// </summary>
    private string[] LogFiles() => Directory.Exists(LogDir) ? [.. Directory.GetFiles(LogDir, "*.log").Order(StringComparer.Ordinal)] : [];

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite lets this open succeed while another handle still has the file open
        // for writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd();
    }

    [Fact]
    public void Without_the_switch_file_no_log_is_written()
    {
        ConsoleBoot.OnBootStart();
        KZDebuger.Log("x");
        Host.Run(3);
        Assert.NotNull(DevConsole.Existing);
        Assert.Null(Con.FileWriter);
        Assert.False(Directory.Exists(LogDir));
    }

    [Fact]
    public void With_the_switch_file_at_start_lines_go_to_a_time_named_file_from_LogThread()
    {
        // The switch works by being present, as its content is empty. It has to exist before
        // OnBootStart, which is where the writer gets started.
        File.WriteAllText(Path.Combine(DataPath, ConsoleBoot.LogSwitchFile), "");
        ConsoleBoot.OnBootStart();
        var writer = Con.FileWriter!;
        Assert.NotNull(writer);
        Assert.True(writer.IsRunning);
        var file = Assert.Single(LogFiles());
        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\.log$", Path.GetFileName(file));

        KZDebuger.Log("héllo wörld", "net");
        KZDebuger.LogError("second");
        // Waiting for the line together with its newline makes sure the second line is complete,
        // and so the first one too, before the text is compared.
        Assert.True(WaitFor(() => ReadShared(file).Contains("second\n")));
        var text = ReadShared(file);
        Assert.Contains("héllo wörld\nsecond\n", text);
        Assert.NotEqual(0xEF, File.ReadAllBytes(file)[0]); // no byte-order mark
    }

    [Fact]
    public void A_log_file_also_holds_the_lines_logged_before_it_was_opened()
    {
        // The engine line is logged while no file is open, so capture has to be on first for the
        // store to hold it until StartAsyncWriteLog.
        ConsoleStore.CaptureEngineLog();
        Velk.Engine.Core.Log.Info("logged before the file");
        DevConsole.StartAsyncWriteLog();
        var file = Con.FileWriter!.CurrentFile!;
        KZDebuger.Log("logged after");
        Assert.True(WaitFor(() => ReadShared(file).Contains("logged after\n")));
        var text = ReadShared(file);
        // IndexOf gives -1 for a missing text, so the lower bound of 0 proves the early line is
        // present and the upper bound proves it comes before the later one.
        Assert.InRange(text.IndexOf("logged before the file", StringComparison.Ordinal), 0, text.IndexOf("logged after\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_flushes_the_last_line()
    {
        DevConsole.StartAsyncWriteLog();
        var file = Con.FileWriter!.CurrentFile!;
        KZDebuger.Log("the very last line");
        Host.World.RequestQuit();
        // This single step has to finish the flush: the file is read straight afterwards without
        // WaitFor, so a line still queued for the background thread would fail the test.
        Host.Step();
        Assert.EndsWith("the very last line\n", File.ReadAllText(file));
    }

    [Fact]
    public void Files_rotate_at_the_record_mark_without_reusing_a_name_in_the_same_second()
    {
        DevConsole.StartAsyncWriteLog();
        var writer = Con.FileWriter!;
        var first = writer.CurrentFile!;
        // one pass can pass the mark: all of these are drained together
        for (int i = 0; i < LogFileWriter.maxLinesForAsyncRecord + 5; i++) KZDebuger.Log("l" + i, "bulk");
        // The count is compared with >= because a single pass may write up to and beyond the mark.
        // The change of file only shows after the step that follows, which also sets LinesWritten
        // back to 0.
        Assert.True(WaitFor(() => writer.LinesWritten >= LogFileWriter.maxLinesForAsyncRecord));
        Host.Step();
        var second = writer.CurrentFile!;
        Assert.NotEqual(first, second);
        Assert.Equal(0, writer.LinesWritten);
        Assert.True(File.ReadAllLines(first).Length >= LogFileWriter.maxLinesForAsyncRecord);

        KZDebuger.Log("after rotation");
        Assert.True(WaitFor(() => ReadShared(second).Contains("after rotation\n")));
        Assert.DoesNotContain("after rotation", File.ReadAllText(first));

        // two more rotations within the same second get fresh names
        writer.CreateNewLogFile();
        writer.CreateNewLogFile();
        var names = LogFiles().Select(Path.GetFileName).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
        // Four names are the first file, the one made by rotation and the two created by hand. A
        // name that was used twice would leave fewer files in the folder.
        Assert.Equal(4, names.Length);
        Assert.All(names, n => Assert.Matches(@"^\d{4}(-\d\d){5}(-\d+)?\.log$", n));
    }

    /// <summary>
    /// With 51 old files the ten newest stay and the new log makes 11. With 50 the folder is left
    /// as it is, so the new log makes 51.
    /// </summary>
    [Theory]
    [InlineData(51, 11)]
    [InlineData(50, 51)]
    public void The_folder_is_trimmed_to_the_newest_ten_from_51_files(int existing, int afterStart)
    {
        Directory.CreateDirectory(LogDir);
        for (int i = 0; i < existing; i++)
        {
            var p = Path.Combine(LogDir, $"old-{i:D3}.log");
            File.WriteAllText(p, "x");
            // Creation times one minute apart give a clear age order. Of the 51 files numbered 0
            // to 50, the newest ten are therefore 41 to 50.
            File.SetCreationTimeUtc(p, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }
        DevConsole.StartAsyncWriteLog();
        var left = Directory.GetFiles(LogDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(afterStart, left.Length);
        if (existing == 51)
            Assert.Equal(Enumerable.Range(41, 10).Select(i => $"old-{i:D3}.log"), left.Where(n => n!.StartsWith("old-")));
    }

    [Fact]
    public void Lines_from_ten_threads_all_reach_the_file_in_order_per_thread()
    {
        DevConsole.StartAsyncWriteLog();
        var file = Con.FileWriter!.CurrentFile!;
        const int threads = 10, perThread = 1000;
        // The barrier holds the workers until all ten are ready, so that their log calls really
        // overlap.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++) KZDebuger.Log($"t{t}:{i}", "mt");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // This line is logged after the joins and so queued behind the workers' lines. Once it is
        // in the file, theirs must be there as well.
        KZDebuger.Log("done");
        Assert.True(WaitFor(() => ReadShared(file).Contains("done\n")));

        var lines = ReadShared(file).Split('\n').Where(l => l.StartsWith('t')).ToArray();
        Assert.Equal(threads * perThread, lines.Length);
        for (int t = 0; t < threads; t++)
        {
            // Lines of different threads may mix freely, but the numbers of one thread must read 0
            // to 999 with no gap, repeat or swap.
            var mine = lines.Where(l => l.StartsWith($"t{t}:")).Select(l => int.Parse(l[(l.IndexOf(':') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    [Fact]
    public void Past_the_pending_bound_the_oldest_lines_are_dropped_and_counted()
    {
        var dir = Path.Combine(DataPath, "bounded");
        var w = new LogFileWriter(dir, maxPending: 5);
        LogFileWriter.PrepareFolder(dir);
        w.CreateNewLogFile();
        // Eight lines against a bound of five push out l0, l1 and l2. Pass then writes the notice
        // and l3 to l7, and the notice counts as a line, which gives LinesWritten 6.
        for (int i = 0; i < 8; i++) w.Enqueue("l" + i);
        w.Pass();
        Assert.Equal("LogThread: 3 older lines were dropped\nl3\nl4\nl5\nl6\nl7\n", File.ReadAllText(w.CurrentFile!));
        Assert.Equal(6, w.LinesWritten);
    }

    [Fact]
    public void Secrets_never_reach_the_file()
    {
        // The value is registered before anything is logged. The two lines below take different
        // routes, KZDebuger and the engine log, and both must come out masked.
        ConsoleStore.Shared.RedactValue("s3cr3t");
        DevConsole.StartAsyncWriteLog();
        var file = Con.FileWriter!.CurrentFile!;
        KZDebuger.Log("password=s3cr3t");
        Velk.Engine.Core.Log.Error("token s3cr3t leaked");
        Host.World.RequestQuit();
        Host.Step();
        var text = File.ReadAllText(file);
        Assert.Contains("password=***", text);
        Assert.Contains("token *** leaked", text);
        Assert.DoesNotContain("s3cr3t", text);
    }
}
