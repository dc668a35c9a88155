/*
 * Plays a login and then three scene requests over a raw socket, and checks the answers that
 * SceneScript gives. SceneScript is built on the LoginScript, so the enter-scene message can
 * describe the player who logged in. Both scripts are attached before the server starts, and the
 * login has to come first on the connection.
 */
using System.Net.Sockets;
using Velk.LocalServers.Game;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Tools.Tests.Game;

public sealed class SceneScriptTests
{
    /// <summary>
    /// Returns one frame's body without its two length bytes, so it starts with the message id.
    /// ReadExactly keeps frames apart even when several arrive together.
    /// </summary>
    private static byte[] ReadFrame(NetworkStream stream)
    {
        var head = new byte[2];
        stream.ReadExactly(head);
        var body = new byte[head[0] | head[1] << 8];
        stream.ReadExactly(body);
        return body;
    }

    [Fact]
    public void Ping_heartbeat_and_change_scene_requests_get_their_answers_in_order()
    {
        using var server = new ScriptedGameServer();
        var login = new LoginScript("syntax = \"proto2\"; message LoginRequest { required string account = 1; } message LoginAnswer { required int64 uid = 1; required string name = 2; }");
        login.Attach(server);
        var scenes = new SceneScript(login);
        scenes.Attach(server);
        server.Start();
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        stream.ReadTimeout = 5000;

        // log in first, so the enter-scene message carries the login's uid
        var request = new ByteBuffer();
        request.WriteShort(LoginScript.LoginRequestId);
        request.WriteBytesInPb([0x0A, 0x01, (byte)'a']);
        stream.Write(FrameCutter.Frame(request.ToBytes()));
        Assert.Equal(LoginScript.LoginAnswerId, new ByteBuffer(ReadFrame(stream)).ReadUShort());
        // Read only after the login answer has come, when the player is known to the script.
        long uid = login.Players.Values.Single().Uid;

        // All three requests go out before any answer is read, so the check of ids below is also a
        // check of their order.
        foreach (var r in new[] { SceneRequests.BuildPingPong()!, SceneRequests.Build(128, new CSSceneHeartBeat())!, SceneRequests.BuildChangeScene(1003)! })
            stream.Write(FrameCutter.Frame(r.ToBytes()));
        var answers = Enumerable.Range(0, 3).Select(_ => ScriptedGameServer.Decode(0, ReadFrame(stream))).ToArray();
        Assert.Equal([102, 129, 104], answers.Select(a => a.Id));
        var enter = Assert.IsType<SCEnterScene>(answers[2].Record);
        var p = enter.PlayerData;
        // The account "a" becomes the name "hero_a", and the login's uid appears both on the
        // player and in its show data.
        Assert.Equal((1003, uid, uid, "hero_a"), (enter.MapId, p.Uid, p.PlayerShowData.Uid, p.Name));
        Assert.Equal((1, 1, 1, 1, 0f), (p.Job, p.Sex, p.PlayerShowData.ClothesId, p.Level, p.Angle));
        Assert.Equal((1000L, 1000L, 5500), (p.PlayerShowData.Hp, p.PlayerShowData.HpMax, p.PlayerShowData.Speed));
        Assert.Equal((0f, 0f, 0f), (enter.Pos.PosX, enter.Pos.PosY, enter.Pos.PosZ));
        Assert.Equal([1003], scenes.Requested);

        // and on a test's command, for any map
        scenes.SendEnterScene(server.Latest!, 1002);
        Assert.Equal(1002, Assert.IsType<SCEnterScene>(ScriptedGameServer.Decode(0, ReadFrame(stream)).Record).MapId);
    }
}
