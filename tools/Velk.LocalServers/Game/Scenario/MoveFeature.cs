using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>
/// The local player's moves: the server keeps each session's last reported position (from its move
/// requests) and, once the client shows map 1001 after an entry, sets the walking speed with a walk
/// move of the local player (type 1, speed <see cref="WalkSpeed"/>).
/// </summary>
public sealed class MoveFeature : ISceneFeature
{
    public const int MoveRequest = 107, MoveMessage = 108, PingRequest = 101;
    public const int SpeedMap = 1001;
    public const float WalkSpeed = 6f;
    /// <summary>The kind the server gives players in its move messages.</summary>
    public const int PlayerKind = 100;

    // per session: the visit whose speed moves are still due, on its first ping and on its first move
    private readonly Dictionary<int, (int Visit, bool OnPing, bool OnMove)> pending = [];

    /// <summary>The move requests received, in order (uid, position, flag, the world's time), the latest 10,000.</summary>
    public List<(long Uid, float X, float Y, float Z, bool Flag, double Time)> Reports { get; } = [];

    public void Entered(SceneWorld world, WorldSession session)
    {
        if (session.MapId == SpeedMap) pending[session.Session.Id] = (session.Visit, true, true);
        else pending.Remove(session.Session.Id);
    }

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (frame.Id == MoveRequest && frame.Record is CSObjectMove move && move.Pos is { } p
            && float.IsFinite(p.PosX) && float.IsFinite(p.PosY) && float.IsFinite(p.PosZ))
        {
            (session.X, session.Y, session.Z) = (p.PosX, p.PosY, p.PosZ);
            if (Reports.Count >= 10_000) Reports.RemoveAt(0);
            Reports.Add((move.Uid, p.PosX, p.PosY, p.PosZ, move.HasFlag && move.Flag, world.Now));
        }
        // the first ping of a visit says the client shows the map; its first move, that the player's mover runs
        // (a speed move that reached a player still being built is lost, so it goes again then)
        if (frame.Id is MoveRequest or PingRequest && pending.TryGetValue(session.Session.Id, out var due))
        {
            bool now = frame.Id == PingRequest ? due.OnPing : due.OnMove;
            due = frame.Id == PingRequest ? due with { OnPing = false } : due with { OnMove = false };
            if (!due.OnPing && !due.OnMove) pending.Remove(session.Session.Id);
            else pending[session.Session.Id] = due;
            if (now && due.Visit == session.Visit && session.MapId == SpeedMap)
                SendMove(session, 1, session.X, session.Y, session.Z, WalkSpeed, 0);
        }
    }

    /// <summary>Sends a move of the session's own player (type 1 walk: its speed; type 2: placed and turned).</summary>
    public static void SendMove(WorldSession session, int moveType, float x, float y, float z, float speed, float angle, bool? flag = null)
    {
        var data = new ObjectMoveData
        {
            Uid = session.Uid,
            ObjecType = PlayerKind,
            Pos = new Position { PosX = x, PosY = y, PosZ = z },
            MoveSpeed = speed,
            Angle = angle,
            MoveType = moveType,
        };
        if (flag is { } f) data.Flag = f;
        session.Session.SendScene(MoveMessage, new SCObjectMove { MoveData = data });
    }
}
