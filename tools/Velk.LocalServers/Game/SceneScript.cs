using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game;

/// <summary>
/// The scene side of the scripted game server: a change-scene request (103) is answered by an
/// enter-scene message (104) for that map at the entry point, a ping (101) by 102 and a scene
/// heartbeat (128) by 129. A test may send a 104 for any map with <see cref="SendEnterScene"/>.
/// </summary>
public sealed class SceneScript
{
    public const int Ping = 101, PingAnswer = 102, ChangeScene = 103, EnterScene = 104, Heartbeat = 128, HeartbeatAnswer = 129;

    private readonly LoginScript _login;

    public SceneScript(LoginScript login, Scenario.SceneWorld? world = null)
    {
        _login = login;
        World = world;
    }

    /// <summary>The scripted game world told of every map entry, if any.</summary>
    public Scenario.SceneWorld? World { get; }

    /// <summary>The maps the clients asked for, in order.</summary>
    public List<int> Requested { get; } = [];

    public void Attach(ScriptedGameServer server)
    {
        server.FrameReceived += OnFrame;
        World?.Attach(server);
    }

    private void OnFrame(GameSession session, ReceivedFrame frame)
    {
        switch (frame.Id)
        {
            case Ping:
                session.SendScene(PingAnswer, new SCPing());
                break;
            case Heartbeat:
                session.SendScene(HeartbeatAnswer, new SCSceneHeartBeat());
                break;
            case ChangeScene when frame.Record is CSEnterScene request:
                lock (Requested) Requested.Add(request.MapId);
                SendEnterScene(session, request.MapId);
                break;
        }
    }

    /// <summary>Sends the session an enter-scene message for a map, for the player it logged in with.</summary>
    public void SendEnterScene(GameSession session, int mapId)
    {
        var (uid, name) = _login.Players.TryGetValue(session.Id, out var p) ? p : (0L, "");
        var record = EnterSceneRecord(mapId, uid, name);
        session.SendScene(EnterScene, record);
        World?.Entered(session, uid, name, mapId, record.Pos.PosX, record.Pos.PosY, record.Pos.PosZ);
    }

    /// <summary>The enter-scene message of the sample: job 1, sex 1, clothes 1, weapon 1, wing 1, level 1, full health, at the entry point.</summary>
    public static SCEnterScene EnterSceneRecord(int mapId, long uid, string name) => new()
    {
        MapId = mapId,
        Pos = Origin(),
        PlayerData = new ScenePlayerData
        {
            Uid = uid,
            Job = 1,
            Sex = 1,
            Name = name,
            Pos = Origin(),
            Angle = 0,
            Level = 1,
            OwnerId = 0,
            PlayerShowData = new ScenePlayerShowData
            {
                Uid = uid,
                LingTong = 0,
                Hp = 1000,
                HpMax = 1000,
                ClothesId = 1,
                WeaponId = 1,
                WingId = 1,
                Speed = 5500,
            },
        },
    };

    private static Position Origin() => new() { PosX = 0, PosY = 0, PosZ = 0 };
}
