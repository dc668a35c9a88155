/*
 * Sends HttpRequest objects to a local resource host, and once to a raw socket, and checks
 * results, errors, limits and what stays on disk. Run starts a request and polls IsDone, so the
 * assertions read a finished request. Faults are set on the host by relative path before the
 * request goes out. Each test has its own folders and host, which keeps the request log and the
 * directory listings free of traces from other tests.
 */
using System.Security.Cryptography;
using Velk.Engine.Platform;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Resources;

public sealed class HttpRequestTests : IAsyncLifetime
{
    private readonly string _content = Directory.CreateTempSubdirectory("velk-host").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("velk-dl").FullName;
    /// <summary>
    /// Random for each test instance, so digests and comparisons have to be computed from this
    /// field and cannot be written as constants.
    /// </summary>
    private readonly byte[] _data = RandomNumberGenerator.GetBytes(200_000);
    private ResourceHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_content, "model"));
        await File.WriteAllBytesAsync(Path.Combine(_content, "model", "box.pkg3d"), _data);
        _host = await ResourceHost.StartAsync(_content);
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        Directory.Delete(_content, true);
        Directory.Delete(_out, true);
    }

    /// <summary>
    /// Failures are expected in the request's Error and not as exceptions. Only a request that is
    /// still running after timeoutMs fails here, so a request's own limits must be shorter than
    /// that for its error to be seen.
    /// </summary>
    internal static async Task<HttpRequest> Run(HttpRequest r, int timeoutMs = 10_000)
    {
        r.Send();
        var until = Environment.TickCount64 + timeoutMs;
        while (!r.IsDone && Environment.TickCount64 < until) await Task.Delay(5);
        Assert.True(r.IsDone, "request did not finish");
        return r;
    }

    [Fact]
    public async Task Get_into_memory_file_and_head_succeed_with_progress_and_headers()
    {
        // The query is part of what the host logs, as the last assertion of this test shows, yet
        // the file is found by its path alone.
        var url = _host.BaseUrl + "model/box.pkg3d?v=1.0.1";
        var mem = await Run(HttpRequest.Get(url));
        Assert.Null(mem.Error);
        Assert.Equal(200, mem.ResponseCode);
        Assert.Equal(_data, mem.Bytes);
        Assert.Equal(1f, mem.DownloadProgress);

        long lastSeen = 0;
        // The folder "sub" does not exist yet, so the request has to create it.
        var target = Path.Combine(_out, "sub", "box.pkg3d");
        var fileReq = HttpRequest.GetFile(url, target, Convert.ToHexStringLower(MD5.HashData(_data)));
        fileReq.OnProgress = (_, got, _) => lastSeen = got;
        var file = await Run(fileReq);
        Assert.Null(file.Error);
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Equal(_data.Length, lastSeen);
        // A single entry means that no temporary file stays beside the finished one.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));

        var head = await Run(HttpRequest.Head(url));
        Assert.Null(head.Error);
        Assert.Equal(_data.Length.ToString(), head.GetResponseHeader("content-length"));
        Assert.Equal(_data.Length, head.ContentLength);
        Assert.Contains("/velk/StreamingAssets/model/box.pkg3d?v=1.0.1", _host.Requests);
    }

    /// <summary>
    /// CutOff has an empty expected part, which every string contains, so for that row only the
    /// presence of an error counts.
    /// </summary>
    [Theory]
    [InlineData(ResourceFault.NotFound, "404 Not Found")]
    [InlineData(ResourceFault.CutOff, "")]
    [InlineData(ResourceFault.Stall, "Request timeout")]
    [InlineData(ResourceFault.WrongByte, "MD5 mismatch")]
    public async Task Faults_end_as_errors_and_leave_nothing_half_written(ResourceFault fault, string errorPart)
    {
        _host.SetFault("model/box.pkg3d", fault);
        var target = Path.Combine(_out, "box.pkg3d");
        // An older file lies at the target, so the test can show that a failed download neither
        // replaces nor deletes it.
        File.WriteAllText(target, "previous copy");
        var r = HttpRequest.GetFile(_host.BaseUrl + "model/box.pkg3d?v=1", target, Convert.ToHexStringLower(MD5.HashData(_data)));
        r.IdleTimeout = TimeSpan.FromMilliseconds(500);
        await Run(r);
        Assert.False(r.IsSuccess);
        Assert.NotNull(r.Error);
        Assert.Contains(errorPart, r.Error);
        Assert.Equal("previous copy", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(_out));

        // The fault was set without a count and still applies to this second request, which
        // carries no digest.
        var mem = HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d");
        mem.IdleTimeout = TimeSpan.FromMilliseconds(500);
        await Run(mem);
        if (fault == ResourceFault.WrongByte)
        {
            Assert.Null(mem.Error); // without a digest a changed byte cannot be seen
        }
        else
        {
            Assert.NotNull(mem.Error);
            Assert.Null(mem.Bytes);
        }
    }

    [Fact]
    public async Task A_fault_for_a_number_of_times_then_serves_the_good_copy()
    {
        // With times set to 1 the first answer is the fault and the next one is the real file.
        _host.SetFault("model/box.pkg3d", ResourceFault.NotFound, times: 1);
        Assert.Contains("404", (await Run(HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d"))).Error);
        Assert.Null((await Run(HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d"))).Error);
    }

    /// <summary>
    /// The base path is two folders deep, /velk/StreamingAssets/, so three steps up go past the
    /// root and the two encoded steps reach it.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("missing.pkg3d")]
    public async Task Host_serves_nothing_outside_its_folder(string rel)
    {
        var r = await Run(HttpRequest.Get(_host.BaseUrl + rel));
        Assert.NotNull(r.Error);
    }

    [Fact]
    public async Task Unreachable_host_and_bad_url_fail()
    {
        // Nothing is expected to listen on port 1 of the loopback address, so the connection
        // itself fails. The second text is no address at all, and must still end as an error on
        // the request, not as an exception from Send.
        Assert.NotNull((await Run(HttpRequest.Get("http://127.0.0.1:1/x"))).Error);
        Assert.NotNull((await Run(HttpRequest.Get("not a url"))).Error);
    }
    [Fact]
    public async Task An_announced_length_is_not_trusted_for_memory_before_the_bytes_arrive()
    {
        // a peer that announces about 1.5 GB and then sends a few bytes and closes
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read only after Start.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // read the request up to the end of its headers
            var seen = new List<byte>();
            var one = new byte[1];
            // Reads single bytes so that the loop stops exactly at the blank line that ends the
            // headers. A closed connection returns 0 and ends it too.
            while (await stream.ReadAsync(one.AsMemory()) == 1)
            {
                seen.Add(one[0]);
                if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') break;
            }
            // Five body bytes follow an announced 1500000000. Leaving the task disposes the
            // client, which closes the connection and leaves the body short.
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 1500000000\r\nConnection: close\r\n\r\nhello"u8.ToArray();
            await stream.WriteAsync(head);
            await stream.FlushAsync();
        });
        // This counter only grows and covers the whole process, so a collection cannot hide a
        // large buffer, and allocations by other threads count as well. The 100 MB bound leaves
        // room for them but not for a buffer of the announced size.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var r = await Run(HttpRequest.Get($"http://127.0.0.1:{port}/big"));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        await serve;
        Assert.NotNull(r.Error);
        Assert.Null(r.Bytes);
        Assert.True(allocated < 100_000_000, $"allocated {allocated} bytes for a 5-byte body");
    }

    /// <summary>
    /// HugeLength announces 2^40 bytes. The two texts show the default limits: 64 MiB for a body
    /// kept in memory and 2 GiB for one written to a file. The time-out texts contain the deadline
    /// set below, so the two must change together.
    /// </summary>
    [Theory]
    [InlineData(ResourceFault.Endless, "get", "over the limit")]
    [InlineData(ResourceFault.Endless, "file", "over the limit")]
    [InlineData(ResourceFault.HugeLength, "get", "Body of 1099511627776 bytes is over the limit of 67108864 bytes")]
    [InlineData(ResourceFault.HugeLength, "file", "Body of 1099511627776 bytes is over the limit of 2147483648 bytes")]
    [InlineData(ResourceFault.Trickle, "get", "Request timeout: not done within 1 s")]
    [InlineData(ResourceFault.Trickle, "file", "Request timeout: not done within 1 s")]
    [InlineData(ResourceFault.RedirectElsewhere, "get", "Redirect to another host refused")]
    [InlineData(ResourceFault.RedirectElsewhere, "file", "Redirect to another host refused")]
    [InlineData(ResourceFault.RedirectHere, "get", "Too many redirects")]
    public async Task Hostile_answers_end_in_bounded_time_and_memory_and_leave_nothing_written(ResourceFault fault, string form, string errorPart)
    {
        _host.SetFault("model/box.pkg3d", fault);
        var url = _host.BaseUrl + "model/box.pkg3d?v=1";
        var target = Path.Combine(_out, "box.pkg3d");
        var r = form == "file" ? HttpRequest.GetFile(url, target) : HttpRequest.Get(url);
        // The file form's default of 2 GiB could run into the 1 s deadline first and give a
        // time-out error, so a limit of 1 MiB is set to make size the cause.
        if (form == "file" && fault == ResourceFault.Endless) r.MaxBodyBytes = 1 << 20;
        r.IdleTimeout = TimeSpan.FromSeconds(5); // a trickle never lets the idle time-out end it
        r.Deadline = TimeSpan.FromSeconds(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Run(r);
        Assert.Contains(errorPart, r.Error);
        Assert.Null(r.Bytes);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
        Assert.Empty(Directory.GetFiles(_out));
        if (fault == ResourceFault.Endless) Assert.InRange(r.DownloadedBytes, 0, r.MaxBodyBytes);
    }

    [Fact]
    public async Task A_caller_may_raise_the_memory_limit_and_same_host_redirects_are_followed()
    {
        _host.SetFault("model/box.pkg3d", ResourceFault.Endless);
        var big = HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d", 80L << 20);
        await Run(big);
        Assert.Contains("over the limit", big.Error);
        // The lower bound is one byte above the 64 MiB default, which proves that the raised limit
        // of 80 MiB was the one in force.
        Assert.InRange(big.DownloadedBytes, (64L << 20) + 1, 80L << 20);

        _host.SetFault("model/box.pkg3d", ResourceFault.RedirectHere, times: 2);
        var r = await Run(HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d?v=3"));
        Assert.Null(r.Error);
        Assert.Equal(_data, r.Bytes);
        // Two redirects and the final answer make three requests. The query v=3 is used only here,
        // so the count is not mixed with the endless request, and it has to survive each redirect.
        Assert.Equal(3, _host.Requests.Count(q => q == "/velk/StreamingAssets/model/box.pkg3d?v=3"));
    }
}
