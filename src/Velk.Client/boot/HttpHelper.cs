using System.Net;
using Velk.Engine.Core;

namespace Velk.Client.Boot;

/// <summary>State of one running read of <see cref="HttpHelper"/>.</summary>
public class WebReqState
{
    public const int BufferSize = 1024;
    public byte[] Buffer;
    public FileStream FileStream;
    public Stream? OrginalStream;
    public HttpResponseMessage? WebResponse;

    public WebReqState(string path)
    {
        Buffer = new byte[BufferSize];
        FileStream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }
}

/// <summary>
/// Downloads one URL into one file with 1 KiB reads on pool threads and counts the bytes as
/// they arrive. The body goes into a temporary file that replaces <see cref="Path"/> only when
/// complete; every outcome, failures included, reaches <see cref="DownLoadCompleteCallback"/>
/// (see <see cref="Succeeded"/> and <see cref="Error"/>), and no exception leaves a pool thread.
/// </summary>
public class HttpHelper
{
    private static readonly LogCategory BootLines = Log.For("boot");

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();

    private long _allDownLoadSize;
    private long _curDownLoadSize;

    /// <summary>Local file to write; set before the download.</summary>
    public string Path = "";

    /// <summary>Ends a transfer that receives nothing for this long.</summary>
    public TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Ends a transfer that has not finished this long after it started, however steadily bytes arrive.</summary>
    public TimeSpan Deadline = Velk.Engine.Platform.HttpRequest.DefaultDeadline;

    /// <summary>Most bytes written when the answer announces no length (an announced length is the bound otherwise,
    /// and one above this fails at once).</summary>
    public long MaxBytes = Velk.Engine.Platform.HttpRequest.DefaultMaxFileBytes;

    public HttpRequestMessage? HttpRequest;

    /// <summary>Runs once when the download has ended, successfully or not.</summary>
    public Action<HttpHelper>? DownLoadCompleteCallback;

    /// <summary>The answer's content length in bytes (-1 when not announced).</summary>
    public long AllDownLoadSize { get => Interlocked.Read(ref _allDownLoadSize); set => Interlocked.Exchange(ref _allDownLoadSize, value); }

    /// <summary>Bytes written so far.</summary>
    public long CurDownLoadSize { get => Interlocked.Read(ref _curDownLoadSize); set => Interlocked.Exchange(ref _curDownLoadSize, value); }

    /// <summary>True once the whole body is in place at <see cref="Path"/>.</summary>
    public volatile bool Succeeded;

    /// <summary>Why the download failed, or null.</summary>
    public volatile string? Error;

    /// <summary>Stops a running download: it ends as failed ("aborted"), through the callback, leaving no file.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { /* already over */ }
    }

    public void AsyDownLoad(string url)
    {
        try
        {
            HttpRequest = new HttpRequestMessage(HttpMethod.Get, url);
        }
        catch (Exception ex)
        {
            Fail(ex.Message, null);
            return;
        }
        _ = Task.Run(ResponseCallback);
    }

    private async Task ResponseCallback()
    {
        WebReqState? state = null;
        var temp = Path + ".httptmp";
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            if (Deadline > TimeSpan.Zero && Deadline != Timeout.InfiniteTimeSpan) deadline.CancelAfter(Deadline);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
            idle.CancelAfter(IdleTimeout);
            _deadline = deadline;
            var resp = await Velk.Engine.Platform.SameHostRedirects.SendAsync(Client, HttpRequest!.Method, HttpRequest.RequestUri!, idle.Token).ConfigureAwait(false);
            if (resp.StatusCode != HttpStatusCode.OK)
            {
                var status = $"{(int)resp.StatusCode} {resp.ReasonPhrase}";
                resp.Dispose();
                Fail(status, null);
                return;
            }
            AllDownLoadSize = resp.Content.Headers.ContentLength ?? -1;
            if (AllDownLoadSize > MaxBytes)
            {
                resp.Dispose();
                Fail($"announced {AllDownLoadSize} bytes, over the limit of {MaxBytes}", null);
                return;
            }
            var bound = AllDownLoadSize >= 0 ? AllDownLoadSize : MaxBytes;
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            state = new WebReqState(temp)
            {
                WebResponse = resp,
                OrginalStream = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false),
            };
            while (true)
            {
                idle.CancelAfter(IdleTimeout);
                var n = await state.OrginalStream.ReadAsync(state.Buffer.AsMemory(0, WebReqState.BufferSize), idle.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (n > bound - state.FileStream.Length)
                {
                    Close(state);
                    Fail(AllDownLoadSize >= 0 ? $"more than the announced {AllDownLoadSize} bytes" : $"more than the limit of {MaxBytes} bytes", temp);
                    return;
                }
                state.FileStream.Write(state.Buffer, 0, n);
                state.FileStream.Flush();
                CurDownLoadSize = state.FileStream.Length;
            }
            Close(state);
            if (AllDownLoadSize >= 0 && CurDownLoadSize != AllDownLoadSize)
            {
                Fail($"received {CurDownLoadSize} of {AllDownLoadSize} bytes", temp);
                return;
            }
            File.Move(temp, Path, overwrite: true);
            Succeeded = true;
            Complete();
        }
        catch (OperationCanceledException)
        {
            if (state != null) Close(state);
            Fail(_abort.IsCancellationRequested ? "aborted" : _deadline?.IsCancellationRequested == true ? "timeout: not done within the deadline" : "timeout", temp);
        }
        catch (Exception ex)
        {
            if (state != null) Close(state);
            Fail(ex.Message, temp);
        }
    }

    private CancellationTokenSource? _deadline;

    private void Close(WebReqState state)
    {
        try
        {
            state.FileStream.Dispose();
            state.OrginalStream?.Dispose();
            state.WebResponse?.Dispose();
            HttpRequest?.Dispose();
        }
        catch (Exception)
        {
            // closing is best effort
        }
    }

    private void Fail(string error, string? temp)
    {
        if (temp != null)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
        Error = error;
        Complete();
    }

    private void Complete()
    {
        try
        {
            DownLoadCompleteCallback?.Invoke(this);
        }
        catch (Exception ex)
        {
            BootLines.Error(ex.ToString());
        }
    }
}
