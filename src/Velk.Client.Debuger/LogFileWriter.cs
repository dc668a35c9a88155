using System.Globalization;
using System.Text;
using Velk.Engine.Core;

namespace Velk.Client.Debuger;


/// <summary>
/// Writes console lines to rotating files in the log folder from the thread "LogThread". Lines are put on
/// a locked queue by any thread; every pass (each 100 ms) takes everything pending and appends it. Past
/// <see cref="MaxPending"/> waiting lines the oldest are dropped and one line says how many.
/// </summary>
public sealed class LogFileWriter
{
    public const int maxLinesForAsyncRecord = 20000;
    /// <summary>Files in the folder from which it is trimmed, and how many of the newest are kept.</summary>
    public const int TrimFrom = 51, KeepNewest = 10;
    public const int PassMilliseconds = 100;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private Queue<string> _pending = new();
    private int _dropped;
    private readonly int _maxPending;
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private volatile bool _stop;
    private volatile string? _file;
    private int _linesWritten;
    private bool _reportedFailure;

    public LogFileWriter(string folder, int maxPending = 100_000)
    {
        Folder = folder;
        _maxPending = Math.Max(1, maxPending);
    }

    public string Folder { get; }
    public string? CurrentFile => _file;
    public bool IsRunning => _thread is { IsAlive: true };
    /// <summary>Lines appended to the current file since it was started.</summary>
    public int LinesWritten => Volatile.Read(ref _linesWritten);
    public int MaxPending => _maxPending;

    /// <summary>The log folder of a platform: "Log" in the persistent data folder, "../Log" beside the
    /// application data inside the editor.</summary>
    public static string FolderFor(PlatformProfile p) =>
        p.IsEditor ? Path.GetFullPath(Path.Combine(p.ApplicationDataPath, "../Log")) : Path.Combine(p.PersistentDataPath, "Log");

    /// <summary>Trims or creates the folder, creates the first file and starts the thread.</summary>
    public void Start()
    {
        if (_thread is not null) return;
        PrepareFolder(Folder);
        CreateNewLogFile();
        _stop = false;
        _thread = new Thread(Run) { Name = "LogThread", IsBackground = true };
        _thread.Start();
    }

    /// <summary>With 51 or more files in the folder, deletes all but the newest 10 (by creation time);
    /// creates a missing folder.</summary>
    public static void PrepareFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var files = new DirectoryInfo(folder).GetFiles();
        if (files.Length < TrimFrom) return;
        var old = files.OrderByDescending(f => f.CreationTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeepNewest);
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (Exception ex) { Velk.Engine.Core.Log.Warning("log folder trim: " + ex.Message); }
        }
    }

    /// <summary>Starts a new file named by the local time; a second file in the same second gets a
    /// "-1", "-2" ... suffix so no name is reused.</summary>
    public void CreateNewLogFile()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
            for (int n = 0; ; n++)
            {
                var path = Path.Combine(Folder, n == 0 ? stem + ".log" : $"{stem}-{n}.log");
                try
                {
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write)) { }
                    _file = path;
                    Interlocked.Exchange(ref _linesWritten, 0);
                    return;
                }
                catch (IOException) when (File.Exists(path) && n < 1000) { /* taken: next suffix */ }
            }
        }
        catch (Exception ex)
        {
            Velk.Engine.Core.Log.Error("CreateNewLogFile exception:" + ex.Message);
        }
    }

    /// <summary>Main thread, each frame: once the current file holds the record's worth of lines, a new
    /// file begins.</summary>
    public void CheckRotation()
    {
        if (_file is not null && LinesWritten >= maxLinesForAsyncRecord) CreateNewLogFile();
    }

    /// <summary>Any thread: queues one line.</summary>
    public void Enqueue(string line)
    {
        lock (_gate)
        {
            _pending.Enqueue(line);
            while (_pending.Count > _maxPending)
            {
                _pending.Dequeue();
                _dropped++;
            }
        }
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    private void Run()
    {
        while (!_stop)
        {
            _wake.WaitOne(PassMilliseconds);
            if (_stop) break;
            Pass();
        }
        // a stop flushes what is still pending
        Pass();
    }

    /// <summary>Takes everything pending and appends it to the current file.</summary>
    internal void Pass()
    {
        Queue<string> batch;
        int dropped;
        lock (_gate)
        {
            if (_pending.Count == 0 && _dropped == 0) return;
            batch = _pending;
            _pending = new Queue<string>();
            dropped = _dropped;
            _dropped = 0;
        }
        var file = _file;
        if (file is null) return;
        var sb = new StringBuilder();
        int lines = batch.Count;
        if (dropped > 0)
        {
            sb.Append("LogThread: ").Append(dropped.ToString(CultureInfo.InvariantCulture)).Append(" older lines were dropped\n");
            lines++;
        }
        foreach (var l in batch) sb.Append(l).Append('\n');
        try
        {
            using (var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                var bytes = Utf8.GetBytes(sb.ToString());
                fs.Write(bytes, 0, bytes.Length);
            }
            Interlocked.Add(ref _linesWritten, lines);
            _reportedFailure = false;
        }
        catch (Exception ex)
        {
            // reported once per run of failures, so the report does not feed itself
            if (!_reportedFailure)
            {
                _reportedFailure = true;
                Velk.Engine.Core.Log.Warning("LogThread: writing " + file + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>Stops the thread after it wrote what is pending, then empties the queue.</summary>
    public void Stop()
    {
        var t = _thread;
        if (t is null) return;
        _stop = true;
        _wake.Set();
        if (t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
        _thread = null;
        lock (_gate)
        {
            _pending.Clear();
            _dropped = 0;
        }
    }
}
