/*
 * Runs the client's NetworkManager against a ScriptedGameServer on loopback, checking which events
 * reach the scripts and which requests the server decodes. HeadlessHost steps the client's frames
 * by hand, so events arrive only while a test steps, and ScriptProbe reports them. Sockets run in
 * real time beside that stepped clock, which is why tests combine StepUntil and WaitForFrames with
 * real waits. Most tests begin with Connect, which returns once both ends have been waited for.
 * The address, the manager's settings and the recorded calls are static, so they outlive a test
 * unless reset.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Net;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.LocalServers.Game;
using Velk.Protocol;
using Velk.Protocol.Proto;
using Velk.Testing;

namespace Velk.Tools.Tests.Game;

/// <summary>The client's network manager, on a stepped clock, against the scripted game server.</summary>
public sealed class NetworkManagerLoopbackTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedGameServer server = new();
    private readonly NetworkManager nm;

    public NetworkManagerLoopbackTests()
    {
        server.Start();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        nm = LuaManager.Network!;
        ScriptProbe.Install();
        host.Step();
        // Whatever the first frame opened or recorded is dropped here, so tests can compare the
        // whole list of events, not just look for one.
        nm.CloseConnect();
        Recorder.Calls.Clear();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
    }

    public void Dispose()
    {
        // The client closes before the server stops, and the host goes last because the manager
        // runs on its frames.
        nm.CloseConnect();
        server.Stop();
        host.Dispose();
    }

    private static List<int> SocketIds() => ScriptProbe.SocketIds();

    /// <summary>
    /// Steps at least one frame before each check, and gives up after timeoutMs of real time, not
    /// of client time. The short sleep lets the socket threads work between frames.
    /// </summary>
    private bool StepUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Waits for the client's event and then for the server's session, as either side can be first
    /// and tests use server.Latest straight away. On a reconnect the recorded calls must be cleared
    /// beforehand, or the old Connect event ends the wait at once.
    /// </summary>
    private void Connect()
    {
        nm.SendConnect();
        Assert.True(StepUntil(() => SocketIds().Contains(Protocal.Connect)));
        server.WaitForSession(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Connect_callback_runs_once_on_the_main_thread_after_event_11()
    {
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        nm.SendConnect(() => ran.Add(Environment.CurrentManagedThreadId));
        Assert.True(StepUntil(() => ran.Count > 0));
        // Five more frames give a second call the chance to show. The list holds thread ids, so
        // one comparison checks both the count and the thread.
        host.Run(5);
        Assert.Equal([main], ran);
        Assert.Equal([Protocal.Connect], SocketIds());
        Assert.True(nm.IsConnect());
    }

    [Fact]
    public void Refused_connect_gives_14_and_no_callback()
    {
        // With the listener gone, nothing accepts on the port and the connect is refused.
        server.Stop();
        int ran = 0;
        nm.SendConnect(() => ran++);
        // Waits for any event, not for the expected one, so a wrong event shows up in the
        // comparison below.
        Assert.True(StepUntil(() => SocketIds().Count > 0));
        host.Run(10);
        Assert.Equal([Protocal.ServerColse], SocketIds());
        Assert.Equal(0, ran);
        Assert.False(nm.IsConnect());
    }

    [Fact]
    public void Orderly_close_and_reset_reach_the_scripts_as_13_and_12()
    {
        Connect();
        server.Latest!.Close();
        Assert.True(StepUntil(() => SocketIds().Contains(Protocal.Disconnect)));
        // Removes the first Connect event, which would otherwise satisfy the wait inside Connect.
        Recorder.Calls.Clear();
        var before = server.Latest;
        Connect();
        // Latest may still be the first, closed session when Connect returns. Resetting that one
        // would not touch the new connection, so wait until it is replaced.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (server.Latest == before && DateTime.UtcNow < until) Thread.Sleep(1);
        server.Latest!.Reset();
        Assert.True(StepUntil(() => SocketIds().Contains(Protocal.Exception)));
    }

    [Fact]
    public void Requests_from_the_bus_and_the_scripts_reach_the_server_decoded()
    {
        Connect();
        var move = new E_ObjectMoveData { uid = 5, posX = 1, posY = 2, posZ = 3, moveSpeed = 4, angle = 90, moveType = 3, curPosX = 1 };
        var attack = new E_ObjectAttackData { uid = 6, posX = 1, skillID = 300, targetUid = 0, objectType = 101 };
        attack.SetTargetPos(null);
        attack.SetMovePos(new Vector3(0, 0, 4));
        Messenger.Broadcast("E_SendObjectMove", move);
        Messenger.Broadcast("E_SendPlayerAttack", attack);
        Messenger.Broadcast("E_SendPetAttack", attack);
        nm.SendPingPong();
        nm.SendChangeScene(1001);
        nm.SendChangeScene(1001, new Vector3(0, 0, 0.5f));
        nm.SendChangeWorldScene(7);
        nm.SendEnterPortal(5);
        nm.SendGetItem(new List<long> { 7, 300 });
        nm.SendRelive(1, false);
        nm.SendReloadScene();
        nm.ReqBuff(9);
        // Twelve calls make twelve frames in call order, so the indexes below follow the calls: 4
        // and 5 are the two scene changes. No frame is stepped in between, so sending does not
        // depend on the frame loop.
        var frames = server.WaitForFrames(12, TimeSpan.FromSeconds(5));
        Assert.Equal([107, 109, 130, 101, 103, 103, 124, 125, 118, 115, 127, 133], frames.Select(f => f.Id));

        var m = Assert.IsType<CSObjectMove>(frames[0].Record);
        Assert.Equal((5L, 1, 4f, 90f), (m.Uid, m.MoveType, m.MoveSpeed, m.Angle));
        // The move above sets no flag, yet the field is present on the wire.
        Assert.True(m.HasFlag);
        Assert.NotNull(m.CurPos);
        var a = Assert.IsType<CSObjectAttack>(frames[1].Record);
        // A target of 0 is still written: HasTargetId tells a sent 0 from an absent field.
        Assert.Equal((300, 0L, true), (a.SkillId, a.TargetId, a.HasTargetId));
        Assert.Equal(4f, a.MovePos.PosZ);
        Assert.Equal(101, Assert.IsType<CSPetAttack>(frames[2].Record).ObjectType);
        // Without a position the field is left out, not sent as zeros.
        Assert.Null(Assert.IsType<CSEnterScene>(frames[4].Record).Pos);
        Assert.Equal(0.5f, Assert.IsType<CSEnterScene>(frames[5].Record).Pos.PosZ);
        Assert.Equal([7L, 300L], Assert.IsType<CSItemGet>(frames[8].Record).ItemId);
        var relive = Assert.IsType<CSPlayerRelive>(frames[9].Record);
        // False is sent explicitly, so the server can tell it from a missing field.
        Assert.True(relive.HasAutoBuy);
        Assert.False(relive.AutoBuy);
    }

    [Fact]
    public void Requests_the_scripts_send_reach_the_server_decoded()
    {
        Connect();
        // Lua tables stand in for the List<long> and the Vector3 of the C# calls. The empty table
        // must still produce a frame, one without ids.
        LuaManager.Lua!.GetLuaState()!.DoString("""
            local nm = LuaManager.Network
            nm:SendGetItem({ 7, 300 })
            nm:SendGetItem({})
            nm:SendChangeScene(1001, { x = 0, y = 0, z = 0.5 })
            nm:SendRelive(2, true)
            nm:ReqBuff(9)
            """);
        var frames = server.WaitForFrames(5, TimeSpan.FromSeconds(5));
        Assert.Equal([118, 118, 103, 115, 133], frames.Select(f => f.Id));
        Assert.Equal([7L, 300L], Assert.IsType<CSItemGet>(frames[0].Record).ItemId);
        Assert.Empty(Assert.IsType<CSItemGet>(frames[1].Record).ItemId);
        Assert.Equal(0.5f, Assert.IsType<CSEnterScene>(frames[2].Record).Pos.PosZ);
        Assert.True(Assert.IsType<CSPlayerRelive>(frames[3].Record).AutoBuy);
        Assert.Equal(9L, Assert.IsType<CSReqObjectBuff>(frames[4].Record).Uid);
    }

    [Fact]
    public void A_server_sending_faster_than_the_frame_drains_waits_at_the_queue_bound_and_loses_nothing()
    {
        var settings = NetworkManager.Settings;
        // Settings is static, so the finally block restores the bound for the tests that follow.
        int saved = settings.ReceiveQueueEntries;
        settings.ReceiveQueueEntries = 500;
        try
        {
            Connect();
            const int Sent = 3000;
            var frames = new List<byte>();
            // Each message is only an id, 1000 to 3999, so its frame takes 4 bytes and the whole
            // burst 12000. The distinct ids make a lost, doubled or swapped message visible.
            for (int i = 0; i < Sent; i++)
            {
                var b = new ByteBuffer();
                b.WriteShort(1000 + i);
                frames.AddRange(FrameCutter.Frame(b.ToBytes()));
            }
            server.SendRaw([.. frames]);
            // No frame runs: the receive thread stops at the bound instead of queueing all of it.
            Assert.True(SpinWait.SpinUntil(() => NetworkManager.PendingCount >= 500, 5000));
            // Time for the receive thread to run past the bound if it did not stop there.
            Thread.Sleep(200);
            Assert.InRange(NetworkManager.PendingCount, 500, 500 + SocketClient.MAX_READ);
            // One Connect event comes before the 3000 messages, hence 1 + Sent here and Skip(1)
            // below.
            Assert.True(StepUntil(() => SocketIds().Count >= 1 + Sent));
            Assert.Equal(Enumerable.Range(1000, Sent), SocketIds().Skip(1));
            Assert.True(nm.IsConnect());
        }
        finally
        {
            settings.ReceiveQueueEntries = saved;
        }
    }

    [Fact]
    public void Heartbeat_answered_by_the_server_never_triggers_the_loss_check()
    {
        // The server answers every heartbeat with a scene heartbeat (129), which the client drops.
        server.FrameReceived += (session, frame) =>
        {
            if (frame.Id == 128) session.SendScene(129, new SCSceneHeartBeat());
        };
        Connect();
        Messenger.Broadcast("E_ChangeScene", 1001);
        // 1200 frames of 1/60 s make 20 s of client time, which pass much faster in real time.
        // Without the wait in the loop, beats could count as lost merely because their answers
        // were still on the way.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step(1f / 60f);
            // A beat was counted: let its answer arrive (in real time) before the clock goes on.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (nm.LossCount != 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        }
        // Two more frames deliver anything still queued, so a 129 that got through to the scripts
        // would be in the final list.
        host.Run(2);
        int seen = server.Received.Count(f => f.Id == 128);
        // Beats at 0, 3, ... 18 s make seven; the range allows one either way for rounding at the
        // edges.
        Assert.InRange(seen, 6, 8);                       // t = 0, 3, ..., 18
        Assert.Equal(0, ScriptProbe.Count("Network.CloseByHeartBeat"));
        Assert.Equal([Protocal.Connect], SocketIds());    // 129 reaches nobody
    }

    [Fact]
    public void Heartbeat_to_a_silent_server_calls_CloseByHeartBeat_at_the_fifth_beat()
    {
        Connect();
        Messenger.Broadcast("E_ChangeScene", 1001);
        int beats = 0, closeAtBeat = -1;
        // Beats fall at 0, 3, 6, 9 and 12 s, so 13 s covers the fifth and stops before a sixth at
        // 15. No handler answers them here, so LossCount keeps rising.
        for (int i = 0; i < 60 * 13; i++)
        {
            int before = nm.LossCount;
            host.Step(1f / 60f);
            if (nm.LossCount != before) beats++; // 1, 2, 3, 4, then back to 0 at the fifth
            // Keeps the beat number of the first frame in which the call is seen. The beat is
            // counted just above, so a call made in the same step belongs to it.
            if (closeAtBeat < 0 && ScriptProbe.Count("Network.CloseByHeartBeat") > 0) closeAtBeat = beats;
        }
        Assert.Equal(5, closeAtBeat);
        Assert.Equal(1, ScriptProbe.Count("Network.CloseByHeartBeat"));
        // LossCount shows only the client's side; this confirms that the beats also reached the
        // server.
        Assert.True(server.WaitForFrames(5, TimeSpan.FromSeconds(5)).Count(f => f.Id == 128) >= 5);
    }
}
