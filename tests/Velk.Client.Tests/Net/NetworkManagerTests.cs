/*
 * Exercises the event queue that NetworkManager drains frame by frame, the choice of which ids
 * reach the scripts, the connect callback and the heartbeat, and then the script bindings of the
 * network classes. Tests post with AddEvent, advance the clock with host.Step and read what
 * reached the scripts from Recorder.Calls. The queue and the recorder are static, so the
 * constructor clears recorded start-up calls and Dispose clears pending events, which keeps one
 * test's entries out of the next.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Net;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Net;

/// <summary>The network manager on a stepped clock, with script calls caught at the network seam (the process-wide recorder).</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly NetworkManager nm;
    private readonly LuaState lua;

    public NetworkManagerTests()
    {
        // Queued entries reach SocketCommand through this notification name, so it is registered
        // before the first step.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        nm = LuaManager.Network!;
        lua = ScriptProbe.Install();
        // The first frame's script calls are dropped by the Clear below, so each test starts
        // counting from zero.
        host.Step();
        Recorder.Calls.Clear();
    }

    /// <summary>
    /// ClearEvents comes after CloseConnect so that whatever is still queued once the connection is
    /// closed goes too, and the host is disposed last because the manager lives in it.
    /// </summary>
    public void Dispose()
    {
        nm.CloseConnect();
        NetworkManager.ClearEvents();
        host.Dispose();
    }

    /// <summary>
    /// Writes the payload raw, with no length prefix, unlike InboundFixture.Frame. Body(1000, 7) is
    /// three bytes long and stands at position 2, so the next ReadByte gives 7.
    /// </summary>
    private static ByteBuffer Body(int id, params byte[] payload)
    {
        var w = new ByteBuffer();
        w.WriteShort(id);
        foreach (var b in payload) w.WriteByte(b);
        var r = new ByteBuffer(w.ToBytes());
        r.ReadUShort();
        return r;
    }

    private static List<int> SocketIds() => ScriptProbe.SocketIds();

    private static List<(string Name, object?[] Args)> calls => Recorder.Calls;

    [Fact]
    public void Messages_posted_between_frames_are_dispatched_in_order_by_the_next_frame()
    {
        NetworkManager.AddEvent(1000, Body(1000, 7));
        NetworkManager.AddEvent(1001, Body(1001));
        // Posting alone must not run a handler; delivery belongs to the next step.
        Assert.Empty(calls);
        host.Step();
        Assert.Equal([1000, 1001], SocketIds());
        var buffer = Assert.IsType<ByteBuffer>(calls[0].Args[1]);
        // The id's two bytes are consumed and the payload is untouched when the script gets the
        // buffer.
        Assert.Equal(2, buffer.Position);
        Assert.Equal(7, buffer.ReadByte());
    }

    [Fact]
    public void Twenty_thousand_entries_are_all_delivered_in_order_over_two_frames()
    {
        // The id cycles through 1000 to 1006 and the payload byte wraps at 256, so entry 300 is id
        // 1006 with byte 44. The pair repeats only after 7 * 256 = 1792 entries, so a swap of near
        // neighbours cannot go unnoticed.
        for (int i = 0; i < 20000; i++) NetworkManager.AddEvent(1000 + i % 7, Body(1000 + i % 7, (byte)i));
        host.Step();
        // The first frame stops at the cap and the second must take all the rest, so both counts
        // hold only for a cap from 10000 to 20000.
        Assert.Equal(NetworkManager.MaxDispatchPerFrame, calls.Count);
        host.Step();
        Assert.Equal(20000, calls.Count);
        for (int i = 0; i < 20000; i++)
        {
            Assert.Equal(1000 + i % 7, Convert.ToInt32(calls[i].Args[0]));
            Assert.Equal((byte)i, ((ByteBuffer)calls[i].Args[1]!).ReadByte());
        }
        Assert.Equal(0, NetworkManager.PendingCount);
    }

    [Fact]
    public void A_handler_that_closes_the_connection_empties_the_queue_and_ends_the_drain()
    {
        // Replaces the script handler with one that still records, so SocketIds keeps working, and
        // closes the connection from inside the drain when id 2000 arrives.
        lua.DoString("""
            function Network.OnSocket(id, buffer)
              Recorder.Add("Network.OnSocket", id, buffer)
              if id == 2000 then LuaManager.Network:CloseConnect() end
            end
            """);
        var log = new LogCapture(thisThreadOnly: true);
        foreach (int id in new[] { 1999, 2000, 2001, 2002 }) NetworkManager.AddEvent(id, Body(id));
        host.Step();
        log.Dispose();
        Assert.Empty(log.Errors);
        // A second frame shows that 2001 and 2002 were dropped by the close and not merely put
        // off.
        host.Step();
        Assert.Equal([1999, 2000], SocketIds());
    }

    [Fact]
    public void A_failing_dispatch_is_logged_and_the_drain_goes_on()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        // The call is recorded before the error is raised, so 3000 shows up in SocketIds although
        // its handler fails. One step has to deliver 3001 as well.
        lua.DoString("""
            function Network.OnSocket(id, buffer)
              Recorder.Add("Network.OnSocket", id, buffer)
              if id == 3000 then error("script failed") end
            end
            """);
        foreach (int id in new[] { 3000, 3001 }) NetworkManager.AddEvent(id, Body(id));
        host.Step();
        Assert.Equal([3000, 3001], SocketIds());
        Assert.Contains(log.At(LogLevel.Exception), m => m.Contains("script failed"));
    }

    [Fact]
    public void The_pending_connect_callback_runs_on_the_main_thread_after_the_queue_is_empty()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        int queuedWhenRun = -1;
        // Five entries more than one frame may dispatch, so the queue is not yet empty after the
        // first step and the callback has to wait for the second.
        for (int i = 0; i < NetworkManager.MaxDispatchPerFrame + 5; i++) NetworkManager.AddEvent(1000, Body(1000));
        nm.ConnectCallback = () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            queuedWhenRun = calls.Count;
        };
        host.Step();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(NetworkManager.MaxDispatchPerFrame + 5, queuedWhenRun);
        // The callback is used once: the manager drops it after running it, so a later frame
        // cannot run it again.
        Assert.Null(nm.ConnectCallback);
    }

    // Ids the client handles itself never reach the scripts; 129 does nothing; the rest pass through.
    public static TheoryData<int, bool> PassThrough => new()
    {
        { 11, true }, { 12, true }, { 13, true }, { 14, true }, { 100, true }, { 101, true }, { 103, true },
        { 126, true }, { 131, true }, { 132, true }, { 135, true }, { 60000, true },
        { 102, false }, { 104, false }, { 105, false }, { 106, false }, { 108, false }, { 110, false },
        { 114, false }, { 116, false }, { 117, false }, { 119, false }, { 123, false }, { 129, false }, { 134, false },
    };

    /// <summary>
    /// Each row is checked both ways: an id meant for the scripts must arrive once and be warned
    /// about, and any other id must cause neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassThrough))]
    public void Ids_the_client_does_not_handle_go_to_Network_OnSocket_with_a_warning(int id, bool toScripts)
    {
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        // The two zero bytes read as a 16-bit length of 0, so a handler that expects a
        // length-prefixed record finds an empty one.
        NetworkManager.AddEvent(id, Body(id, 0, 0));
        host.Step();
        Assert.Equal(toScripts ? [id] : [], SocketIds());
        Assert.Equal(toScripts, log.Warnings.Any(w => w.EndsWith("buffer.Key " + id, StringComparison.Ordinal)));
    }

    [Fact]
    public void Pass_through_reaches_a_Lua_Network_OnSocket_with_the_id_and_the_buffer()
    {
        // The script's reads have to follow the order of the writes below, int and then string.
        // The result goes into the global got because the handler's return value is not what the
        // test looks at, and the Chinese text checks that non-ASCII strings survive the trip into
        // Lua.
        lua.DoString("""
            function Network.OnSocket(id, buffer)
              got = tostring(id) .. ":" .. tostring(buffer:ReadInt()) .. ":" .. buffer:ReadString()
            end
            """);
        var w = new ByteBuffer();
        w.WriteShort(2100);
        w.WriteInt(42);
        w.WriteString("帮派");
        var r = new ByteBuffer(w.ToBytes());
        r.ReadUShort();
        NetworkManager.AddEvent(2100, r);
        host.Step();
        Assert.Equal("2100:42:帮派", lua.DoString("return got")[0]);
    }

    [Fact]
    public void Heartbeat_runs_every_three_seconds_and_five_silent_beats_call_CloseByHeartBeat()
    {
        // Not connected: each beat posts event 12, which the next frame passes to the scripts.
        Messenger.Broadcast("E_ChangeScene", 1001);
        // Both counts are compared before and after every step, so a rise dates the beat or the
        // close to the frame in which it happened.
        var beatTimes = new List<double>();
        var closeTimes = new List<double>();
        for (int i = 0; i < 60 * 31; i++)
        {
            int beats = SocketIds().Count(id => id == Protocal.Exception), closes = ScriptProbe.Count("Network.CloseByHeartBeat");
            host.Step(1f / 60f);
            if (SocketIds().Count(id => id == Protocal.Exception) > beats) beatTimes.Add(Time.GameTimeAsDouble);
            if (ScriptProbe.Count("Network.CloseByHeartBeat") > closes) closeTimes.Add(Time.GameTimeAsDouble);
        }
        Assert.Equal(11, beatTimes.Count);                // t = 0, 3, ..., 30
        Assert.Equal(2, closeTimes.Count);               // after the 5th and the 10th beat
        // The fifth beat falls at (5 - 1) * 3 = 12 s and the tenth at (10 - 1) * 3 = 27 s, so the
        // loss count has to start again after a close. The ranges leave room for a few frames of
        // offset.
        Assert.InRange(closeTimes[0], 11.9, 12.2);
        Assert.InRange(closeTimes[1], 26.9, 27.2);
        for (int i = 1; i < beatTimes.Count; i++) Assert.InRange(beatTimes[i] - beatTimes[i - 1], 2.95, 3.05);
    }

    [Fact]
    public void Frames_arriving_keep_the_heartbeat_loss_check_away_and_scene_0_stops_it()
    {
        Messenger.Broadcast("E_ChangeScene", 1001);
        for (int i = 0; i < 60 * 40; i++)
        {
            // Resets come every 2 s and beats every 3 s, so no more than one beat can go
            // unanswered between two resets and the count stays far below five.
            if (i % 120 == 0) nm.ResetHeartBeat(); // a frame every 2 s
            host.Step(1f / 60f);
        }
        Assert.Equal(0, ScriptProbe.Count("Network.CloseByHeartBeat"));
        // With no connection each beat reaches the scripts as one OnSocket call, so this counts
        // beats. Forty seconds hold 14 of them, at 0 to 39 s; 13 allows for drift at the end.
        int beats = ScriptProbe.Count("Network.OnSocket");
        Assert.True(beats >= 13);
        Messenger.Broadcast("E_ChangeScene", 0);
        // Ten more seconds would bring at least three beats if the timer were still running.
        host.Run(60 * 10, 1f / 60f);
        Assert.Equal(beats, ScriptProbe.Count("Network.OnSocket"));
        Assert.False(nm.IsInvoking(nameof(NetworkManager.SendHeartBeat)));
    }

    [Fact]
    public void Relogin_and_the_received_heartbeat_event_restart_and_reset()
    {
        Messenger.Broadcast("E_EnterSceneRelogin");
        Assert.Contains(calls, c => c.Name == "Network.OnEnterSceneRelogin");
        Assert.True(nm.IsInvoking(nameof(NetworkManager.SendHeartBeat)));
        // The beat started by the relogin has no initial delay: one step is enough to run it and
        // raise LossCount to 1.
        host.Step();
        Assert.Equal(1, nm.LossCount);
        Messenger.Broadcast("E_ReceiveHeartBeat");
        Assert.Equal(0, nm.LossCount);
        // Unload must cancel all timed calls, hence IsInvoking without a name, and OnInit must be
        // able to start the manager again afterwards.
        nm.Unload();
        Assert.False(nm.IsInvoking());
        Assert.Contains(calls, c => c.Name == "Network.Unload");
        nm.OnInit();
        Assert.Contains(calls, c => c.Name == "Network.Start");
    }

    /// <summary>
    /// Depends on E_ObjectMoveData being passed by value. If it became a shared reference, the
    /// second listener would see uid 99 and posX 5, and so would the sender's record. The changing
    /// listener is added first so that its edits could reach the other.
    /// </summary>
    [Fact]
    public void A_listener_changing_its_copy_does_not_change_what_the_next_listener_gets()
    {
        var seen = new List<long>();
        Callback<E_ObjectMoveData> first = m => { seen.Add(m.uid); m.uid = 99; m.posX = 5; };
        Callback<E_ObjectMoveData> second = m => { seen.Add(m.uid); Assert.Equal(0, m.posX); };
        Messenger.AddListener("E_TestMove", first);
        Messenger.AddListener("E_TestMove", second);
        var record = new E_ObjectMoveData { uid = 7 };
        Messenger.Broadcast("E_TestMove", record);
        Assert.Equal([7L, 7L], seen);
        Assert.Equal(7, record.uid);
    }
}

/// <summary>
/// Checks the script bindings against a bare LuaState, with no network manager involved. An empty
/// result from Check means that each row of NetScriptExports could be found in the state.
/// </summary>
public sealed class NetScriptExportsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_listed_network_member_binds()
    {
        using var state = new LuaState();
        ScriptClasses.Register(state, NetScriptExports.Rows);
        Assert.Empty(ScriptClasses.Check(state, NetScriptExports.Rows));
        // Lua's "\8\5" is the two bytes 08 05. The script writes an id and a length-prefixed
        // payload, takes the bytes out and builds a second buffer from them, which exercises both
        // forms of ByteBuffer.New.
        state.DoString("""
            local b = ByteBuffer.New()
            b:WriteShort(125)
            b:WriteBytesInPb("\8\5")
            bytes = b:ToBytes()
            local r = ByteBuffer.New(bytes)
            id = r:ReadUShort()
            pb = r:ReadBufferInPb()
            """);
        // Convert.ToInt64 keeps the comparison independent of the CLR number type in which Lua
        // values come back.
        Assert.Equal(125L, Convert.ToInt64(state.DoString("return id")[0]));
        Assert.Equal(12L, Convert.ToInt64(state.DoString("return Protocal.Exception")[0]));
    }
}
