/*
 * Exercises ThreadManager with real downloads from a local resource server that the fixture
 * starts. Each test queues jobs through AddEvent with OnNotice as the callback, then steps the
 * host until the expected notices have gathered in the shared list. InitializeAsync must run
 * first, because it starts the server and registers the manager that the tests use. Progress,
 * success and failure notices all land in the same list, so the tests filter it by name before
 * counting.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.LocalServers.Resources;

namespace Velk.Integration.Tests.Resources;

public sealed class ThreadManagerTests : IAsyncLifetime
{
    private ClientResourceFixture _f = null!;
    private ThreadManager _tm = null!;
    /// <summary>
    /// The thread id is kept with each notice so that a test can prove which thread ran the
    /// callback.
    /// </summary>
    private readonly List<(string Name, object? Param, int Thread)> _notices = new();

    public async Task InitializeAsync()
    {
        _f = await ClientResourceFixture.StartAsync();
        _tm = AppFacade.Instance.AddManagerComponent<ThreadManager>(ManagerName.Thread);
        _f.Host.Step();
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private void OnNotice(NotiData d) => _notices.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId));

    private static ThreadEvent Job(string key, params object[] p)
    {
        var e = new ThreadEvent { Key = key };
        // AddRange adds the values one by one, so Job(key, 1, 2, 3) carries three parameters and
        // Job("Other") carries none.
        e.evParams.AddRange(p);
        return e;
    }

    [Fact]
    public void Overlapping_downloads_report_their_own_files_on_the_main_thread()
    {
        var a = Util.DataPath + "dl/a.pkg3d";
        var b = Util.DataPath + "dl/b.pkg3d";
        _f.Server.SetFault("sound/background/bg_login.pkg3d", ResourceFault.None);
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, _f.Server.BaseUrl + "sound/background/bg_login.pkg3d", a), OnNotice);
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, _f.Server.BaseUrl + "model/111101.pkg3d", b), OnNotice);
        Assert.True(_f.StepUntil(() => _notices.Count(n => n.Name == NotiConst.UPDATE_DOWNLOAD) == 2));
        // Either download may finish first, so the reported paths are sorted before the
        // comparison.
        var done = _notices.Where(n => n.Name == NotiConst.UPDATE_DOWNLOAD).Select(n => (string)n.Param!).OrderBy(x => x).ToList();
        Assert.Equal(new[] { a, b }, done);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.ContentOut, "sound/background/bg_login.pkg3d")), File.ReadAllBytes(a));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.ContentOut, "model/111101.pkg3d")), File.ReadAllBytes(b));
        // The test's own thread steps the host, so a callback made directly from a download worker
        // would fail here.
        Assert.All(_notices, n => Assert.Equal(Environment.CurrentManagedThreadId, n.Thread));
        Assert.Contains(_notices, n => n.Name == NotiConst.UPDATE_PROGRESS && ((string)n.Param!).EndsWith(" kb/s"));
    }

    [Fact]
    public void Failures_and_refused_destinations_report_DownloadFail_with_the_path()
    {
        var missing = Util.DataPath + "dl/missing.pkg3d";
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, _f.Server.BaseUrl + "nothing.pkg3d", missing), OnNotice);
        var outside = Path.Combine(_f.Root, "outside.txt");
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, _f.Server.BaseUrl + "files.txt", outside), OnNotice);
        // This path starts inside the data folder and leaves it through "..", whereas the one
        // before it is an absolute path elsewhere.
        var escaping = Util.DataPath + "../escape.txt";
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, _f.Server.BaseUrl + "files.txt", escaping), OnNotice);
        Assert.True(_f.StepUntil(() => _notices.Count(n => n.Name == ThreadManager.DOWNLOAD_FAIL) == 3));
        Assert.DoesNotContain(_notices, n => n.Name == NotiConst.UPDATE_DOWNLOAD || n.Name == NotiConst.UPDATE_FAIL);
        Assert.False(File.Exists(missing));
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Path.GetFullPath(escaping)));
    }

    [Fact]
    public void Extract_job_logs_its_parameter_count_and_notifies_without_a_parameter_and_bad_jobs_are_logged()
    {
        _tm.AddEvent(Job(NotiConst.UPDATE_EXTRACT, 1, 2, 3), OnNotice);
        _tm.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, "only one"), OnNotice);
        _tm.AddEvent(Job("Other"), OnNotice);
        // Three jobs are queued but a single notice is expected: the extract job's, which arrives
        // under the name UPDATE_DOWNLOAD.
        Assert.True(_f.StepUntil(() => _notices.Count == 1));
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (object?)null), (_notices[0].Name, _notices[0].Param));
        // Five more frames give the two bad jobs time to notify, so the count below shows that
        // they stay silent.
        _f.Host.Run(5);
        Assert.Single(_notices);
    }

    /// <summary>
    /// The rate is bytes / 1024 / seconds: 2048 bytes in 2 s is 1.00. Zero bytes in zero seconds
    /// must give 0.00, not NaN.
    /// </summary>
    [Theory]
    [InlineData(2048, 2.0, "1.00 kb/s")]
    [InlineData(1536, 1.0, "1.50 kb/s")]
    [InlineData(0, 0.0, "0.00 kb/s")]
    public void Rate_text(long bytes, double seconds, string text) => Assert.Equal(text, ThreadManager.RateText(bytes, seconds));
}
