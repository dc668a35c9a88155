/*
 * Checks drops and buffs by the frames that a raw TCP client gets from a ScriptedGameServer. The
 * constructor logs in and changes scene, so each test starts with one session in the SceneWorld,
 * and xUnit builds a new instance for each test. A test triggers a feature inside world.Run, moves
 * its timers on with world.Advance and reads the outcome with Next. Next throws away frames with
 * other ids, so frames must be asked for in the order they are sent.
 */
using System.Net.Sockets;
using Velk.LocalServers.Game;
using Velk.LocalServers.Game.Scenario;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Tools.Tests.Game;

/// <summary>The scripted server's drops, pick-up answers, owner changes and timed buffs, over a real session.</summary>
public sealed class FightFeaturesTests : IDisposable
{
    private readonly ScriptedGameServer server = new();
    private readonly SceneWorld world = new();
    private readonly DropsFeature drops = new();
    private readonly BuffsFeature buffs = new();
    private readonly TcpClient tcp = new();
    private readonly NetworkStream stream;
    private readonly WorldSession session;

    public FightFeaturesTests()
    {
        var login = new LoginScript("syntax = \"proto2\"; message LoginRequest { required string account = 1; } message LoginAnswer { required int64 uid = 1; required string name = 2; }");
        login.Attach(server);
        // Both features join the world before the server starts, so they are in place when the
        // session enters the scene.
        world.Features.Add(drops);
        world.Features.Add(buffs);
        new SceneScript(login, world).Attach(server);
        server.Start();
        tcp.Connect("127.0.0.1", server.Port);
        stream = tcp.GetStream();
        stream.ReadTimeout = 5000;
        var request = new ByteBuffer();
        request.WriteShort(LoginScript.LoginRequestId);
        // Protobuf by hand: 0x0A is field 1 with a length-delimited value, 0x01 its length, so
        // account is "a".
        request.WriteBytesInPb([0x0A, 0x01, (byte)'a']);
        stream.Write(FrameCutter.Frame(request.ToBytes()));
        Next(LoginScript.LoginAnswerId);
        // Each request waits for its answer. Only after 104 is the world asked for its session,
        // and Single throws unless there is exactly one.
        Send(SceneRequests.BuildChangeScene(1001)!);
        Next(104);
        session = world.Sessions.Single();
    }

    /// <summary>
    /// The world goes last, since the SceneScript attached to the server works on it.
    /// </summary>
    public void Dispose()
    {
        tcp.Dispose();
        server.Dispose();
        world.Dispose();
    }

    private void Send(ByteBuffer b) => stream.Write(FrameCutter.Frame(b.ToBytes()));

    // the next frame with this id (others' frames are skipped)
    private ReceivedFrame Next(int id)
    {
        // Ends on a match or by an exception: a missing frame runs into the 5 s read timeout and
        // fails the test.
        while (true)
        {
            var head = new byte[2];
            stream.ReadExactly(head);
            // The length is little-endian and leaves out its own two bytes: 0x2C 0x01 gives 44 +
            // 256 = 300 bytes of body.
            var body = new byte[head[0] | head[1] << 8];
            stream.ReadExactly(body);
            var f = ScriptedGameServer.Decode(0, body);
            if (f.Id == id) return f;
        }
    }

    /// <summary>
    /// True when no frame starts within ms of real time. A false result has already eaten a frame's
    /// length bytes, so the stream can't be read by frames afterwards; the timeout is put back for
    /// Next.
    /// </summary>
    private bool Quiet(int ms = 200)
    {
        stream.ReadTimeout = ms;
        try { stream.ReadExactly(new byte[2]); return false; }
        catch (IOException) { return true; }
        finally { stream.ReadTimeout = 5000; }
    }

    [Fact]
    public void Kills_drop_their_items_every_third_is_owned_until_freed_and_pick_ups_answer_only_what_is_in_reach()
    {
        world.Run(() => drops.Killed(world, session, DropsFeature.Elite, 2, 0, 8));
        var elite = Assert.IsType<SCObjectEnterScope>(Next(105).Record).ItemDataList;
        Assert.Equal([160004, 160005, 161002], elite.Select(i => i.ItemId));
        Assert.Equal([1, 1, 1500], elite.Select(i => i.ItemNum));
        Assert.All(elite, i => Assert.True(i.State));
        // Distance on the ground (x and z) from the kill at (2, 8): items are scattered around the
        // point, not placed on it.
        Assert.All(elite, i => Assert.InRange(Math.Sqrt(Math.Pow(i.CurPos.PosX - 2, 2) + Math.Pow(i.CurPos.PosZ - 8, 2)), 0.1, DropsFeature.Scatter));

        // The elite was the first kill, so these two are the second and the third, and only the
        // third's item starts out owned (State false).
        world.Run(() => drops.Killed(world, session, DropsFeature.Monster, 0, 0, 1));
        var second = Assert.IsType<SCObjectEnterScope>(Next(105).Record).ItemDataList.Single();
        world.Run(() => drops.Killed(world, session, DropsFeature.Monster, 0, 0, 1));
        var third = Assert.IsType<SCObjectEnterScope>(Next(105).Record).ItemDataList.Single();
        Assert.Equal((true, false), (second.State, third.State));
        Assert.InRange(second.ItemId, 160001, 160003);

        // asked for while owned, far away, unknown or repeated: only the free one in reach answers
        Send(SceneRequests.BuildGetItem([third.Uid, elite[0].Uid, 12345, second.Uid, second.Uid])!);
        // From where the session stands, the drop at (0, 1) is in reach and those at (2, 8) are
        // not. The second item is asked for twice but listed once.
        var got = Assert.IsType<SCItemGet>(Next(119).Record);
        Assert.Equal([second.Uid], got.ItemId);

        // Slightly more than the delay, so that the freeing is due for certain.
        world.Advance(DropsFeature.FreeAfter + 0.1);
        var freed = Assert.IsType<SCItemOwnerChanged>(Next(123).Record);
        Assert.Equal((third.Uid, true), (freed.ItemId, freed.State));
        // Standing at (2, 8) turns the reach around: the elite items can be taken, while the
        // third, now free, lies about 7.3 away, the root of 4 + 49. The second is already gone.
        world.Run(() => (session.X, session.Z) = (2, 8));
        Send(SceneRequests.BuildGetItem([third.Uid, elite[0].Uid, elite[1].Uid, second.Uid])!);
        Assert.Equal([elite[0].Uid, elite[1].Uid], Assert.IsType<SCItemGet>(Next(119).Record).ItemId);
        // Counts messages, not items: two requests that named nine ids between them.
        Assert.Equal(2, drops.Requests.Count);
        Assert.Equal(new[] { elite[2].Uid, third.Uid }.Order(), drops.Drops(session.Session.Id).Select(d => d.Uid).Order());
    }

    [Fact]
    public void A_buff_ends_with_its_latest_grant()
    {
        world.Run(() => buffs.EliteHit(world, session));
        var add = Assert.IsType<SCObjectBuff>(Next(112).Record).ObjectBuffList.Single();
        Assert.Equal((session.Uid, 100, 7002, 2f), (add.Uid, add.ObjecType, add.BuffId, add.BuffTime));
        // The buff lasts 2 s. Granted at 0 it would end at 2; granted again at 1 it ends at 3. At
        // 2.5 nothing may arrive, which shows that the first grant's end no longer counts, and at
        // 3.1 the one removal is due.
        world.Advance(1);
        world.Run(() => buffs.EliteHit(world, session));
        Next(112);
        world.Advance(1.5);
        Assert.True(Quiet());
        world.Advance(0.6);
        var removed = Assert.IsType<SCObjectBuffRemove>(Next(117).Record).ObjectBuffList.Single();
        Assert.Equal((session.Uid, 7002), (removed.Uid, removed.BuffId));

        // Here the target is given by uid and object type instead of being the session's own
        // player, and the buff lasts 3 s.
        world.Run(() => buffs.SkillHit(world, session, 77, 3));
        Assert.Equal((77L, 3, 7003, 3f), Assert.IsType<SCObjectBuff>(Next(112).Record).ObjectBuffList.Select(b => (b.Uid, b.ObjecType, b.BuffId, b.BuffTime)).Single());
        world.Advance(3.1);
        Assert.Equal(7003, Assert.IsType<SCObjectBuffRemove>(Next(117).Record).ObjectBuffList.Single().BuffId);
    }
}
