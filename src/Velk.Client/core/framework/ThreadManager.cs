using System.Diagnostics;
using System.Globalization;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Client.Core.Framework;

/// <summary>One job of the worker: its kind ("UpdateDownload" or "UpdateExtract") and parameters.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = new();
}

/// <summary>
/// The download and extraction worker: one thread polls a locked job queue every millisecond;
/// downloads run in the background and report progress and completion as notices, which reach
/// the main thread before the completion callback and the facade see them. Each download keeps
/// its own state (file, clock), so overlapping downloads report their own files; completion is
/// reported after the file is in place with the announced length, and a failure is reported as
/// "DownloadFail" with the destination path.
/// </summary>
public class ThreadManager : Manager
{
    /// <summary>Notice of a failed download (parameter: the destination path).</summary>
    public const string DOWNLOAD_FAIL = "DownloadFail";

    private sealed class Download
    {
        public required string File;
        public required HttpRequest Request;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
    }

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private readonly object m_lockObject = new();
    // each job with the data folder it may write into, read on the main thread when the job was queued
    private readonly Queue<(ThreadEvent Event, string DataRoot)> events = new();
    private readonly ClientContext _context = ClientContext.Current;
    private Action<NotiData>? m_SyncEvent;
    private readonly List<Download> _running = new();
    private MainThreadQueue? _main;
    private volatile bool _stop;

    /// <summary>Destination path of the latest download started.</summary>
    public string CurrDownFile { get { lock (m_lockObject) return currDownFile; } }

    protected override void Awake()
    {
        base.Awake();
        _main = World.Current?.MainQueue;
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(() =>
        {
            ClientContext.BindThread(_context);
            OnUpdate();
        }) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start()
    {
        base.Start();
        if (thread != null && (thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0) thread.Start();
    }

    protected override void OnDestroy()
    {
        _stop = true;
        lock (m_lockObject)
        {
            events.Clear();
            foreach (var d in _running) d.Request.Abort();
            _running.Clear();
        }
    }

    /// <summary>Queues a job; its notices go to <paramref name="func"/> (the latest callback given) and to the facade.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        var root = Util.DataPath;
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue((ev, root));
        }
    }

    private void OnUpdate()
    {
        while (!_stop)
        {
            lock (m_lockObject)
            {
                try
                {
                    if (events.Count > 0)
                    {
                        var (e, root) = events.Dequeue();
                        switch (e.Key)
                        {
                            case NotiConst.UPDATE_EXTRACT: OnExtractFile(e.evParams); break;
                            case NotiConst.UPDATE_DOWNLOAD: OnDownloadFile(e.evParams, root); break;
                        }
                    }
                    PollDownloads();
                }
                catch (Exception ex)
                {
                    Util.LogError(ex.Message);
                }
            }
            Thread.Sleep(1);
        }
    }

    private void OnDownloadFile(List<object> evParams, string dataRoot)
    {
        var url = evParams[0].ToString() ?? "";
        var file = evParams[1].ToString() ?? "";
        if (!InsideDataFolder(file, dataRoot))
        {
            Util.LogError("download destination outside the data folder: " + file);
            OnSyncEvent(new NotiData(DOWNLOAD_FAIL, file));
            return;
        }
        currDownFile = file;
        sw.Start();
        var d = new Download { File = file, Request = HttpRequest.GetFile(url, file) };
        d.Request.OnProgress = (_, got, _) => ProgressChanged(d, got);
        _running.Add(d);
        d.Request.Send();
    }

    private void ProgressChanged(Download d, long bytesReceived)
    {
        var seconds = d.Clock.Elapsed.TotalSeconds;
        var rate = seconds > 0 ? bytesReceived / 1024d / seconds : 0d;
        OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, string.Format(CultureInfo.InvariantCulture, "{0} kb/s", rate.ToString("0.00", CultureInfo.InvariantCulture))));
    }

    /// <summary>The rate text of a progress report (bytes received after so many seconds).</summary>
    public static string RateText(long bytesReceived, double seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0} kb/s", (seconds > 0 ? bytesReceived / 1024d / seconds : 0d).ToString("0.00", CultureInfo.InvariantCulture));

    private void PollDownloads()
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var d = _running[i];
            if (!d.Request.IsDone) continue;
            _running.RemoveAt(i);
            if (d.Request.IsSuccess)
            {
                sw.Reset();
                OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, d.File));
            }
            else
            {
                Util.LogError("download failed: " + d.Request.Url + " (" + d.Request.Error + ")");
                OnSyncEvent(new NotiData(DOWNLOAD_FAIL, d.File));
            }
        }
    }

    private void OnExtractFile(List<object> evParams)
    {
        Util.LogWarning("Thread evParams: >>" + evParams.Count);
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    /// <summary>Hands a notice to the main thread, where the callback and then the facade receive it.</summary>
    private void OnSyncEvent(NotiData data)
    {
        var main = _main;
        if (main == null) return;
        main.Post(() =>
        {
            Action<NotiData>? cb;
            lock (m_lockObject) cb = func;
            try
            {
                cb?.Invoke(data);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "download notice");
            }
            facade.SendMessageCommand(data.evName, data.evParam);
        });
    }

    private static bool InsideDataFolder(string file, string dataRoot)
    {
        try
        {
            if (string.IsNullOrEmpty(file)) return false;
            var root = Path.GetFullPath(dataRoot);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(file);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
