/*
 * Shows that client state belongs to a world and not to the process, although the code reaches it
 * through static members such as AppConst and Globals.Instance. Whichever world was last made
 * current decides which client those members refer to, so the tests call MakeCurrent before they
 * read or write. Touch leaves recognisable values in one client, and the tests then switch worlds
 * to see that nothing leaked. The other tests cover frames run for a world that is not current and
 * a second start within the same world.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Net;
using Velk.Protocol;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Core;

/// <summary>Two client starts in one process, each in its own world, share none of the client's state.</summary>
public sealed class ClientContextTests : IDisposable
{
    /// <summary>
    /// Both worlds exist for the whole test, so a value held per process would be visible from
    /// either of them.
    /// </summary>
    private readonly HeadlessHost _a = new();
    private readonly HeadlessHost _b = new();

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    private sealed class NoCommand : ControllerCommand;

    /// <summary>Records the socket port its client reads in every update.</summary>
    private sealed class PortProbe : Behaviour
    {
        /// <summary>
        /// Seen belongs to the probe instance, so the two probes cannot mix their readings.
        /// </summary>
        public readonly List<int> Seen = [];
        protected override void Update() => Seen.Add(AppConst.SocketPort);
    }

    /// <summary>
    /// Writes to the current world's client, so MakeCurrent must come first. Port and level differ
    /// between the two calls, and a heard entry such as "1111:2" names both the client that
    /// listened and the value sent.
    /// </summary>
    private static void Touch(int port, int level, List<string> heard)
    {
        AppConst.SocketPort = port;
        AppConst.UserId = "u" + port;
        Globals.Instance.playerLevel = level;
        Util.CurLoadSchedule = level;
        Messenger.AddListener<int>("E_Ping", v => heard.Add(port + ":" + v));
        AppFacade.Instance.RegisterCommand("Only" + port, typeof(NoCommand));
        DataManager.Instance.AddSkillData(port, new SkillData { cdTime = level });
        // No frame is stepped in the test that uses this, so the event stays queued and
        // PendingCount can be compared with 1.
        NetworkManager.AddEvent(port, new ByteBuffer());
    }

    [Fact]
    public void Two_starts_share_no_facade_bus_configuration_or_shared_values()
    {
        var heardA = new List<string>();
        var heardB = new List<string>();
        _a.World.MakeCurrent();
        ClientStart.BuildStartScene(_a.World);
        // The first client's objects are kept so that they can be compared by reference, both with
        // the second client's and again after switching back.
        var a = (Facade: AppFacade.Instance, Globals: Globals.Instance, Data: DataManager.Instance, Main: Main.Instance);
        Touch(1111, 7, heardA);

        _b.World.MakeCurrent();
        ClientStart.BuildStartScene(_b.World);
        // a fresh start: nothing of the first is visible
        Assert.Equal((0, "", 1, 0, 0), (AppConst.SocketPort, AppConst.UserId, Globals.Instance.playerLevel, Util.CurLoadSchedule, NetworkManager.PendingCount));
        Assert.False(Messenger.ContainsKey("E_Ping"));
        Assert.False(AppFacade.Instance.HasCommand("Only1111"));
        Assert.Equal(default, DataManager.Instance.GetSkillData(1111));
        Assert.NotSame(a.Facade, AppFacade.Instance);
        Assert.NotSame(a.Globals, Globals.Instance);
        Assert.NotSame(a.Data, DataManager.Instance);
        Assert.NotSame(a.Main, Main.Instance);
        Assert.NotNull(Main.Instance);
        Touch(2222, 9, heardB);
        // The same event name goes out once in each world with different values. A shared bus
        // would put both values into both lists.
        Messenger.Broadcast("E_Ping", 1);

        _a.World.MakeCurrent();
        Messenger.Broadcast("E_Ping", 2);
        // The first client must still hold what Touch wrote, even though a second start and a
        // second Touch came in between.
        Assert.Equal((1111, "u1111", 7, 7, 1), (AppConst.SocketPort, AppConst.UserId, Globals.Instance.playerLevel, Util.CurLoadSchedule, NetworkManager.PendingCount));
        Assert.Same(a.Facade, AppFacade.Instance);
        Assert.Same(a.Main, Main.Instance);
        Assert.True(AppFacade.Instance.HasCommand("Only1111"));
        Assert.False(AppFacade.Instance.HasCommand("Only2222"));
        Assert.Equal(7, DataManager.Instance.GetSkillData(1111).cdTime);
        Assert.Equal(["1111:2"], heardA);
        Assert.Equal(["2222:1"], heardB);
    }

    [Fact]
    public void A_frame_reads_the_client_of_the_world_it_runs()
    {
        _a.World.MakeCurrent();
        AppConst.SocketPort = 1111;
        var pa = new GameObject("probe").AddComponent<PortProbe>();
        _b.World.MakeCurrent();
        AppConst.SocketPort = 2222;
        var pb = new GameObject("probe").AddComponent<PortProbe>();

        // b stays the current world of the test while a runs a frame, and the other way round
        _a.Step();
        // b is made current again so that the second frame of a also starts from the wrong world.
        // The probe of a must read 1111 both times.
        _b.World.MakeCurrent();
        _a.Step();
        _b.Step();
        Assert.Equal([1111, 1111], pa.Seen);
        Assert.Equal([2222], pb.Seen);
    }

    [Fact]
    public void Starting_again_in_the_same_world_forgets_the_earlier_start()
    {
        _b.World.MakeCurrent();
        ClientStart.BuildStartScene(_b.World);
        AppConst.AppName = "game2";
        AppConst.bDebugLog = true;
        Globals.Instance.bHideAllUI = true;
        Messenger.MarkAsPermanent("E_Kept");
        // A static reference to a panel would outlive the scene it came from, so the second start
        // has to clear it along with the settings above.
        MessageTipPanel.panel = new GameObject("box").AddComponent<MessageTipPanel>();

        ClientStart.BuildStartScene(_b.World);
        Assert.Equal(("velk", false, false), (AppConst.AppName, AppConst.bDebugLog, Globals.Instance.bHideAllUI));
        Assert.Empty(Messenger.permanentMessages);
        Assert.Null(MessageTipPanel.panel);
    }
}
