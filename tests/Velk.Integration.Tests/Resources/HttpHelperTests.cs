/*
 * Downloads from a local resource host through HttpHelper, which reports its end by callback, on
 * good answers, faults, bad addresses and aborts. Each test gets its own content and output
 * folders and its own host, so an empty output folder proves that the failed download left neither
 * a target nor a partial file. The callback sets an event on which the test thread waits with a
 * time limit, so a lost callback fails the test instead of hanging it.
 */
using Velk.Client.Boot;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Resources;

public sealed class HttpHelperTests : IAsyncLifetime
{
    private readonly string _content = Directory.CreateTempSubdirectory("velk-host").FullName;
    private readonly string _out = Directory.CreateTempSubdirectory("velk-dl").FullName;
    private ResourceHost _host = null!;
    /// <summary>
    /// The cast wraps at 256, so the pattern repeats: index 255 holds 255 and index 256 holds 0
    /// again.
    /// </summary>
    private readonly byte[] _data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    public async Task InitializeAsync()
    {
        await File.WriteAllBytesAsync(Path.Combine(_content, "a.bin"), _data);
        _host = await ResourceHost.StartAsync(_content);
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        Directory.Delete(_content, true);
        Directory.Delete(_out, true);
    }

    /// <summary>
    /// Returns only after the callback ran, so callers may read the result fields at once. The
    /// callback is set before the start, or a quick end could be missed. The 500 ms idle limit lets
    /// a stalled answer fail well inside the 10 s wait.
    /// </summary>
    private HttpHelper Download(string rel)
    {
        var done = new ManualResetEventSlim();
        var h = new HttpHelper { Path = Path.Combine(_out, "a.bin"), IdleTimeout = TimeSpan.FromMilliseconds(500) };
        h.DownLoadCompleteCallback = _ => done.Set();
        h.AsyDownLoad(_host.BaseUrl + rel);
        Assert.True(done.Wait(10_000));
        return h;
    }

    [Fact]
    public void Download_writes_the_file_and_counts_every_byte()
    {
        var h = Download("a.bin");
        Assert.True(h.Succeeded);
        Assert.Equal(5000, h.AllDownLoadSize);
        Assert.Equal(5000, h.CurDownLoadSize);
        Assert.Equal(_data, File.ReadAllBytes(h.Path));
    }

    [Theory]
    [InlineData(ResourceFault.NotFound)]
    [InlineData(ResourceFault.CutOff)]
    [InlineData(ResourceFault.Stall)]
    [InlineData(ResourceFault.RedirectElsewhere)]
    [InlineData(ResourceFault.HugeLength)]
    public void Failures_reach_the_callback_and_leave_no_file(ResourceFault fault)
    {
        _host.SetFault("a.bin", fault);
        var h = Download("a.bin");
        Assert.False(h.Succeeded);
        Assert.NotNull(h.Error);
        if (fault == ResourceFault.RedirectElsewhere) Assert.Contains("another host", h.Error);
        Assert.Empty(Directory.GetFiles(_out));
    }

    [Fact]
    public void Bad_url_reaches_the_callback_as_a_failure()
    {
        var done = new ManualResetEventSlim();
        var h = new HttpHelper { Path = Path.Combine(_out, "x"), DownLoadCompleteCallback = _ => done.Set() };
        h.AsyDownLoad("::not a url::");
        Assert.True(done.Wait(5000));
        Assert.False(h.Succeeded);
    }

    [Fact]
    public void An_endless_body_stops_at_the_cap_and_a_trickle_at_the_deadline()
    {
        // Both rounds use the same limits, and the expected word tells which one ended the
        // download. The idle limit of 5 s is longer than the 4 s wait, so a trickle can pass only
        // through the 1 s deadline. The cap is 1 << 20, or 1048576 bytes.
        foreach (var (fault, expect) in new[] { (ResourceFault.Endless, "limit"), (ResourceFault.Trickle, "deadline") })
        {
            _host.SetFault("a.bin", fault);
            var done = new ManualResetEventSlim();
            var h = new HttpHelper
            {
                Path = Path.Combine(_out, "a.bin"), IdleTimeout = TimeSpan.FromSeconds(5), Deadline = TimeSpan.FromSeconds(1),
                MaxBytes = 1 << 20, DownLoadCompleteCallback = _ => done.Set(),
            };
            h.AsyDownLoad(_host.BaseUrl + "a.bin");
            Assert.True(done.Wait(4000), fault + " did not end in time");
            Assert.False(h.Succeeded);
            Assert.Contains(expect, h.Error);
            Assert.InRange(h.CurDownLoadSize, 0, 1 << 20);
            Assert.Empty(Directory.GetFiles(_out));
        }
    }

    [Fact]
    public void A_download_can_be_aborted()
    {
        _host.SetFault("a.bin", ResourceFault.Stall);
        var done = new ManualResetEventSlim();
        var calls = 0;
        // The idle limit is far longer than the waits below, so the stalled answer cannot end by
        // itself before Abort does it.
        var h = new HttpHelper { Path = Path.Combine(_out, "a.bin"), IdleTimeout = TimeSpan.FromSeconds(30) };
        h.DownLoadCompleteCallback = _ => { Interlocked.Increment(ref calls); done.Set(); };
        h.AsyDownLoad(_host.BaseUrl + "a.bin");
        var until = Environment.TickCount64 + 5000;
        while (h.CurDownLoadSize == 0 && Environment.TickCount64 < until) Thread.Sleep(5);
        // Aborting only after some bytes came in makes this a test of a running transfer, not of
        // one that is still connecting.
        Assert.True(h.CurDownLoadSize > 0, "the first half arrived");
        h.Abort();
        Assert.True(done.Wait(3000));
        Assert.Equal("aborted", h.Error);
        Assert.False(h.Succeeded);
        // Leaves time for a wrong second callback, which the event alone would not show.
        Thread.Sleep(50);
        Assert.Equal(1, calls);
        Assert.Empty(Directory.GetFiles(_out));
    }
}
