using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Velk.Engine.Core;

namespace Velk.Engine.Platform;

/// <summary>What a request does with the answer's body.</summary>
public enum HttpRequestKind
{
    /// <summary>GET, body kept in memory.</summary>
    Get,
    /// <summary>GET, body streamed into a file (through a temporary file moved into place once complete).</summary>
    GetFile,
    /// <summary>HEAD, headers only.</summary>
    Head,
}

/// <summary>A redirect that would leave the host the request was made to.</summary>
public sealed class RedirectRefusedException(Uri from, Uri to)
    : HttpRequestException($"Redirect to another host refused: {from} -> {to}")
{
    public Uri From { get; } = from;
    public Uri To { get; } = to;
}

/// <summary>
/// Sends GET and HEAD requests following redirects only while they stay on the scheme, host and port of
/// the first request: resources come from the host they were asked of, never from wherever it points.
/// The client given must not follow redirects itself.
/// </summary>
public static class SameHostRedirects
{
    public const int MaxRedirects = 5;

    /// <summary>The first answer that is not a redirect; a redirect elsewhere throws
    /// <see cref="RedirectRefusedException"/> (and is logged), too many throw <see cref="HttpRequestException"/>.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, Uri uri, CancellationToken ct)
    {
        var target = uri;
        for (var hop = 0; ; hop++)
        {
            using var msg = new HttpRequestMessage(method, target);
            var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var code = (int)resp.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location is not { } location) return resp;
            resp.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                var refused = new RedirectRefusedException(target, next);
                Log.Error("HTTP: " + refused.Message);
                throw refused;
            }
            if (hop >= MaxRedirects) throw new HttpRequestException($"Too many redirects (more than {MaxRedirects}) from {uri}");
            target = next;
        }
    }
}

/// <summary>
/// One HTTP request, running on the thread pool and polled from the main thread (routines look at
/// <see cref="IsDone"/> once per frame). A non-2xx answer is an error carrying its status text; a
/// request that receives nothing for <see cref="IdleTimeout"/>, or that has not ended within
/// <see cref="Deadline"/>, ends as an error, and a body over <see cref="MaxBodyBytes"/> (announced or
/// received) ends it as well. Redirects are followed only on the same host. A file download never
/// leaves a half-written file at its destination: it is moved into place only after a successful
/// status, the announced length and (when given) the expected MD5 digest all hold.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Idle time-out given to new requests (30 s; tests shorten it).</summary>
    public static TimeSpan DefaultIdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Overall time a new request may take from start to end, whatever arrives meanwhile (10 min).</summary>
    public static TimeSpan DefaultDeadline { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest body an in-memory GET keeps unless its caller gives a larger limit (64 MiB).</summary>
    public static long DefaultMaxMemoryBytes { get; set; } = 64L << 20;

    /// <summary>Largest body a download to a file writes (2 GiB).</summary>
    public static long DefaultMaxFileBytes { get; set; } = 2L << 30;

    /// <summary>Most memory reserved for a body before its bytes arrive.</summary>
    private const int InitialBodyCapacity = 1 << 20;

    private readonly CancellationTokenSource _abort = new();
    private readonly object _gate = new();
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private volatile bool _isDone;
    private volatile string? _error;
    private long _received;
    private long _contentLength = -1;
    private int _responseCode;
    private byte[]? _bytes;
    private int _started;

    private HttpRequest(string url, HttpRequestKind kind, string? filePath, string? expectedMd5)
    {
        Url = url;
        Kind = kind;
        FilePath = filePath;
        ExpectedMd5 = expectedMd5;
        MaxBodyBytes = kind == HttpRequestKind.GetFile ? DefaultMaxFileBytes : DefaultMaxMemoryBytes;
    }

    public static HttpRequest Get(string url) => new(url, HttpRequestKind.Get, null, null);

    /// <summary>GET into memory with a body limit of its own (for a body known to be larger than the default).</summary>
    public static HttpRequest Get(string url, long maxBodyBytes) => new(url, HttpRequestKind.Get, null, null) { MaxBodyBytes = maxBodyBytes };

    /// <summary>GET streamed into <paramref name="filePath"/>; its folder is created when missing.</summary>
    public static HttpRequest GetFile(string url, string filePath, string? expectedMd5 = null)
        => new(url, HttpRequestKind.GetFile, filePath, string.IsNullOrWhiteSpace(expectedMd5) ? null : expectedMd5.Trim().ToLowerInvariant());

    public static HttpRequest Head(string url) => new(url, HttpRequestKind.Head, null, null);

    public string Url { get; }
    public HttpRequestKind Kind { get; }
    public string? FilePath { get; }
    public string? ExpectedMd5 { get; }
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>Time from start after which the request ends as an error, even while bytes still arrive.</summary>
    public TimeSpan Deadline { get; set; } = DefaultDeadline;

    /// <summary>Most body bytes taken; an announced length above it fails before a byte is read.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Runs on a pool thread after every chunk received (bytes so far, announced total or -1).</summary>
    public Action<HttpRequest, long, long>? OnProgress { get; set; }

    public bool IsDone => _isDone;
    public string? Error => _error;
    public bool IsSuccess => _isDone && _error == null;
    public int ResponseCode => Volatile.Read(ref _responseCode);
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Announced length of the body, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0 to 1 while the body arrives (0 when no length was announced), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            var total = ContentLength;
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Body of a successful in-memory GET, else null.</summary>
    public byte[]? Bytes => _isDone ? _bytes : null;

    /// <summary>Body as UTF-8 text (empty when there is none).</summary>
    public string Text => Bytes is { } b ? Encoding.UTF8.GetString(b) : "";

    public string? GetResponseHeader(string name)
    {
        lock (_gate) return _headers.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get { lock (_gate) return new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase); }
    }

    /// <summary>Starts the request (once); returns this.</summary>
    public HttpRequest Send()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            _ = Task.Run(RunAsync);
        return this;
    }

    public void Abort() => _abort.Cancel();

    public void Dispose()
    {
        if (!_isDone) Abort();
    }

    private CancellationTokenSource? _deadline;
    private string? _temp;
    private string? _pendingError;
    private bool _pendingSet;

    private async Task RunAsync()
    {
        try
        {
            await RunCoreAsync().ConfigureAwait(false);
        }
        finally
        {
            // Temporary files go before the request reads as done.
            if (_temp != null)
            {
                try { File.Delete(_temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                _temp = null;
            }
            if (_error == null && !_pendingSet) _pendingError = "Request failed";
            Publish();
        }
    }

    private async Task RunCoreAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            {
                Finish("Cannot resolve destination host: " + Url);
                return;
            }
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            if (Deadline > TimeSpan.Zero && Deadline != Timeout.InfiniteTimeSpan) deadline.CancelAfter(Deadline);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
            idle.CancelAfter(IdleTimeout);
            _deadline = deadline;
            using var resp = await SameHostRedirects.SendAsync(Client, Kind == HttpRequestKind.Head ? HttpMethod.Head : HttpMethod.Get, uri, idle.Token).ConfigureAwait(false);
            Volatile.Write(ref _responseCode, (int)resp.StatusCode);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Collect(headers, resp.Headers);
            Collect(headers, resp.Content.Headers);
            lock (_gate) _headers = headers;
            var length = resp.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _contentLength, length);
            if (!resp.IsSuccessStatusCode)
            {
                Finish($"HTTP/{resp.Version.Major}.{resp.Version.Minor} {(int)resp.StatusCode} {resp.ReasonPhrase}".TrimEnd());
                return;
            }
            if (Kind == HttpRequestKind.Head)
            {
                Finish(null);
                return;
            }
            var limit = MaxBodyBytes;
            if (length > limit)
            {
                Finish($"Body of {length} bytes is over the limit of {limit} bytes");
                return;
            }

            Stream sink;
            if (Kind == HttpRequestKind.GetFile)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
                sink = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384);
            }
            else
            {
                // the announced length is the peer's word: reserve at most a little ahead of the bytes
                sink = length > 0 ? new MemoryStream((int)Math.Min(length, InitialBodyCapacity)) : new MemoryStream();
            }

            using var md5 = ExpectedMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            await using (sink.ConfigureAwait(false))
            {
                await using var body = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                var buffer = new byte[16384];
                while (true)
                {
                    idle.CancelAfter(IdleTimeout);
                    var n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (n > limit - DownloadedBytes)
                    {
                        Finish($"Body of more than {limit} bytes is over the limit");
                        return;
                    }
                    await sink.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
                    md5?.AppendData(buffer, 0, n);
                    var got = Interlocked.Add(ref _received, n);
                    if (length >= 0 && got > length) throw new IOException("received more bytes than announced");
                    OnProgress?.Invoke(this, got, length);
                }
                var total = DownloadedBytes;
                if (length >= 0 && total != length)
                {
                    Finish($"Received {total} of {length} bytes");
                    return;
                }
                if (md5 != null)
                {
                    var digest = Convert.ToHexStringLower(md5.GetHashAndReset());
                    if (digest != ExpectedMd5)
                    {
                        Finish("MD5 mismatch: expected " + ExpectedMd5 + ", got " + digest);
                        return;
                    }
                }
                if (sink is MemoryStream ms) _bytes = ms.ToArray();
            }
            if (_temp != null)
            {
                File.Move(_temp, FilePath!, overwrite: true);
                _temp = null;
            }
            Finish(null);
        }
        catch (OperationCanceledException)
        {
            Finish(_abort.IsCancellationRequested ? "Request aborted"
                : _deadline?.IsCancellationRequested == true ? $"Request timeout: not done within {Deadline.TotalSeconds:0.###} s"
                : "Request timeout");
        }
        catch (Exception ex)
        {
            Finish(ex.InnerException is { } inner ? ex.Message + " " + inner.Message : ex.Message);
        }
    }

    private static void Collect(Dictionary<string, string> into, HttpHeaders from)
    {
        foreach (var h in from) into[h.Key] = string.Join(", ", h.Value);
    }

    private void Finish(string? error)
    {
        if (_pendingSet) return;
        _pendingSet = true;
        _pendingError = error;
    }

    private void Publish()
    {
        if (_isDone) return;
        if (_pendingError != null) _bytes = null;
        _error = _pendingError;
        _isDone = true;
    }
}

/// <summary>A request as an async operation, so a routine can wait on it with <c>yield return</c>.</summary>
public sealed class HttpRequestOperation : Velk.Engine.Core.AsyncOperation
{
    internal HttpRequestOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }

    protected internal override void Advance()
    {
        Progress = Request.DownloadProgress;
        if (Request.IsDone) Finish();
    }
}

public static class HttpRequestExtensions
{
    /// <summary>Starts the request and gives an operation that completes with it (advanced once per frame).</summary>
    public static HttpRequestOperation SendWebRequest(this HttpRequest request)
    {
        var op = new HttpRequestOperation(request.Send());
        Velk.Engine.Core.World.Current?.StartOperation(op);
        return op;
    }
}
