using System.Security.Cryptography;
using Velk.Engine.Platform;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Resources;

public sealed class HttpRequestTests : IAsyncLifetime
{
    private readonly string _content = Directory.CreateTempSubdirectory("velk-host").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("velk-dl").FullName;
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
        var url = _host.BaseUrl + "model/box.pkg3d?v=1.0.1";
        var mem = await Run(HttpRequest.Get(url));
        Assert.Null(mem.Error);
        Assert.Equal(200, mem.ResponseCode);
        Assert.Equal(_data, mem.Bytes);
        Assert.Equal(1f, mem.DownloadProgress);

        long lastSeen = 0;
        var target = Path.Combine(_out, "sub", "box.pkg3d");
        var fileReq = HttpRequest.GetFile(url, target, Convert.ToHexStringLower(MD5.HashData(_data)));
        fileReq.OnProgress = (_, got, _) => lastSeen = got;
        var file = await Run(fileReq);
        Assert.Null(file.Error);
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Equal(_data.Length, lastSeen);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));

        var head = await Run(HttpRequest.Head(url));
        Assert.Null(head.Error);
        Assert.Equal(_data.Length.ToString(), head.GetResponseHeader("content-length"));
        Assert.Equal(_data.Length, head.ContentLength);
        Assert.Contains("/velk/StreamingAssets/model/box.pkg3d?v=1.0.1", _host.Requests);
    }

    [Theory]
    [InlineData(ResourceFault.NotFound, "404 Not Found")]
    [InlineData(ResourceFault.CutOff, "")]
    [InlineData(ResourceFault.Stall, "Request timeout")]
    [InlineData(ResourceFault.WrongByte, "MD5 mismatch")]
    public async Task Faults_end_as_errors_and_leave_nothing_half_written(ResourceFault fault, string errorPart)
    {
        _host.SetFault("model/box.pkg3d", fault);
        var target = Path.Combine(_out, "box.pkg3d");
        File.WriteAllText(target, "previous copy");
        var r = HttpRequest.GetFile(_host.BaseUrl + "model/box.pkg3d?v=1", target, Convert.ToHexStringLower(MD5.HashData(_data)));
        r.IdleTimeout = TimeSpan.FromMilliseconds(500);
        await Run(r);
        Assert.False(r.IsSuccess);
        Assert.NotNull(r.Error);
        Assert.Contains(errorPart, r.Error);
        Assert.Equal("previous copy", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(_out));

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
        _host.SetFault("model/box.pkg3d", ResourceFault.NotFound, times: 1);
        Assert.Contains("404", (await Run(HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d"))).Error);
        Assert.Null((await Run(HttpRequest.Get(_host.BaseUrl + "model/box.pkg3d"))).Error);
    }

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
        Assert.NotNull((await Run(HttpRequest.Get("http://127.0.0.1:1/x"))).Error);
        Assert.NotNull((await Run(HttpRequest.Get("not a url"))).Error);
    }
    [Fact]
    public async Task An_announced_length_is_not_trusted_for_memory_before_the_bytes_arrive()
    {
        // a peer that announces about 1.5 GB and then sends a few bytes and closes
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // read the request up to the end of its headers
            var seen = new List<byte>();
            var one = new byte[1];
            while (await stream.ReadAsync(one.AsMemory()) == 1)
            {
                seen.Add(one[0]);
                if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') break;
            }
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 1500000000\r\nConnection: close\r\n\r\nhello"u8.ToArray();
            await stream.WriteAsync(head);
            await stream.FlushAsync();
        });
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var r = await Run(HttpRequest.Get($"http://127.0.0.1:{port}/big"));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        await serve;
        Assert.NotNull(r.Error);
        Assert.Null(r.Bytes);
        Assert.True(allocated < 100_000_000, $"allocated {allocated} bytes for a 5-byte body");
    }
}
