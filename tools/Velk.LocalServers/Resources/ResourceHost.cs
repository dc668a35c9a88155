using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velk.LocalServers.Resources;

/// <summary>Faults the resource host can inject for one file.</summary>
public enum ResourceFault
{
    None,
    /// <summary>Answer 404 Not Found.</summary>
    NotFound,
    /// <summary>Announce the full length, send half of the body, then drop the connection.</summary>
    CutOff,
    /// <summary>Announce the full length, send half of the body, then send nothing more.</summary>
    Stall,
    /// <summary>Send the whole body with one byte changed.</summary>
    WrongByte,
    /// <summary>Announce no length and send bytes without end (until the client goes away or the host stops).</summary>
    Endless,
    /// <summary>Announce the full length, then send one byte every <see cref="ResourceHost.TrickleInterval"/>.</summary>
    Trickle,
    /// <summary>Announce a length of 1 TiB, send a few bytes, then send nothing more.</summary>
    HugeLength,
    /// <summary>Answer 302 with the same path on another loopback address (127.0.0.2), which nothing serves.</summary>
    RedirectElsewhere,
    /// <summary>Answer 302 with the same path and query on this host.</summary>
    RedirectHere,
}

/// <summary>
/// The loopback resource host: serves a content folder under a base path ending in
/// "StreamingAssets/" on 127.0.0.1, ignoring the "?v=" queries, with per-file fault injection.
/// </summary>
public sealed class ResourceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, (ResourceFault Fault, int Remaining)> _faults = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<string> _requests = new();

    private ResourceHost(WebApplication app, string contentDir, string basePath)
    {
        _app = app;
        ContentDir = contentDir;
        BasePath = basePath;
    }

    /// <summary>Folder whose files are served (may be switched while running).</summary>
    public string ContentDir { get; set; }

    /// <summary>URL path prefix, starting and ending with "/".</summary>
    public string BasePath { get; }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT" + base path: what the client uses as its resource URL.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}{BasePath}";

    /// <summary>Pause between the bytes of <see cref="ResourceFault.Trickle"/>.</summary>
    public TimeSpan TrickleInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Bytes written by faults that send without end, over all requests (for tests that watch a client stop).</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessSent);
    private long _endlessSent;

    /// <summary>Every request received, as path and query, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Starts the host; port 0 picks a free port.</summary>
    public static async Task<ResourceHost> StartAsync(string contentDir, int port = 0, string basePath = "/velk/StreamingAssets/")
    {
        if (!basePath.StartsWith('/')) basePath = "/" + basePath;
        if (!basePath.EndsWith('/')) basePath += "/";
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var host = new ResourceHost(app, Path.GetFullPath(contentDir), basePath);
        app.Run(host.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var addr = app.Urls.First();
        host.Port = new Uri(addr).Port;
        return host;
    }

    /// <summary>Injects a fault for one relative file name; times &lt; 0 means until cleared.</summary>
    public void SetFault(string relativePath, ResourceFault fault, int times = -1)
    {
        if (fault == ResourceFault.None) _faults.TryRemove(relativePath, out _);
        else _faults[relativePath] = (fault, times);
    }

    public void ClearFaults() => _faults.Clear();

    public void ClearRequests() => _requests.Clear();

    private ResourceFault TakeFault(string rel)
    {
        while (_faults.TryGetValue(rel, out var f))
        {
            if (f.Remaining < 0) return f.Fault;
            var next = f.Remaining - 1;
            if (next <= 0 ? _faults.TryRemove(new KeyValuePair<string, (ResourceFault, int)>(rel, f))
                          : _faults.TryUpdate(rel, (f.Fault, next), f))
                return f.Fault;
        }
        return ResourceFault.None;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        _requests.Enqueue(path + ctx.Request.QueryString.Value);
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!path.StartsWith(BasePath, StringComparison.Ordinal))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var rel = Uri.UnescapeDataString(path[BasePath.Length..]);
        var file = Resolve(rel);
        var fault = TakeFault(rel);
        if (file == null || fault == ResourceFault.NotFound)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (fault is ResourceFault.RedirectElsewhere or ResourceFault.RedirectHere)
        {
            var here = path + ctx.Request.QueryString.Value;
            ctx.Response.StatusCode = StatusCodes.Status302Found;
            ctx.Response.Headers.Location = fault == ResourceFault.RedirectHere ? here : $"http://127.0.0.2:{Port}{here}";
            return;
        }
        using var until = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stop.Token);
        if (fault == ResourceFault.Endless)
        {
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "application/octet-stream";
            var chunk = new byte[64 * 1024];
            try
            {
                while (!until.IsCancellationRequested)
                {
                    await ctx.Response.Body.WriteAsync(chunk, until.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _endlessSent, chunk.Length);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidOperationException) { }
            ctx.Abort();
            return;
        }
        byte[] data;
        try
        {
            data = await File.ReadAllBytesAsync(file, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = fault == ResourceFault.HugeLength ? 1L << 40 : data.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        switch (fault)
        {
            case ResourceFault.Trickle:
                try
                {
                    for (var i = 0; i < data.Length && !until.IsCancellationRequested; i++)
                    {
                        await ctx.Response.Body.WriteAsync(data.AsMemory(i, 1), until.Token).ConfigureAwait(false);
                        await ctx.Response.Body.FlushAsync(until.Token).ConfigureAwait(false);
                        await Task.Delay(TrickleInterval, until.Token).ConfigureAwait(false);
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                ctx.Abort();
                break;
            case ResourceFault.HugeLength:
                try
                {
                    await ctx.Response.Body.WriteAsync(data.AsMemory(0, Math.Min(16, data.Length)), until.Token).ConfigureAwait(false);
                    await ctx.Response.Body.FlushAsync(until.Token).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, until.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                ctx.Abort();
                break;
            case ResourceFault.WrongByte when data.Length > 0:
                data = (byte[])data.Clone();
                data[data.Length / 2] ^= 0x5A;
                await ctx.Response.Body.WriteAsync(data, ctx.RequestAborted).ConfigureAwait(false);
                break;
            case ResourceFault.CutOff:
                await ctx.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2), ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                ctx.Abort();
                break;
            case ResourceFault.Stall:
                await ctx.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2), ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stop.Token))
                {
                    try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { }
                }
                ctx.Abort();
                break;
            default:
                await ctx.Response.Body.WriteAsync(data, ctx.RequestAborted).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>The file for a relative name inside the content folder (exact, then lower-case), or null.</summary>
    private string? Resolve(string rel)
    {
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0') || Path.IsPathRooted(rel)) return null;
        var root = Path.GetFullPath(ContentDir);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        foreach (var candidate in new[] { rel, rel.ToLowerInvariant() })
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public async Task StopAsync()
    {
        _stop.Cancel();
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested) await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
