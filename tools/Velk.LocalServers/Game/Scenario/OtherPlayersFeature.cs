using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>
/// The other players of map 1001, announced after each entry: A (job 2, sex 1, clothes 1) walks a
/// square, one side every 4 s, and attacks at each corner it reaches; B (job 3, sex 2, PK value 2)
/// stands. Every move request (107) and attack request (109) a session sends is recorded.
/// </summary>
public sealed class OtherPlayersFeature : ISceneFeature
{
    public const int MapId = 1001;
    public const int EnterScope = 105, ExitScope = 106, MoveRequest = 107, Move = 108, AttackRequest = 109, Attack = 110;
    public const double LegPeriod = 4, FirstLeg = 1, AttackAfterLeg = 2.5;
    public const float WalkSpeed = 1f;
    public const int AttackSkill = 1101;

    private readonly object gate = new();
    private readonly List<(int SessionId, CSObjectMove Record)> moves = [];
    private readonly List<(int SessionId, CSObjectAttack Record)> attacks = [];
    private readonly Dictionary<int, (long A, long B)> bySession = [];

    /// <summary>The move requests received, oldest first.</summary>
    public IReadOnlyList<(int SessionId, CSObjectMove Record)> MoveRequests { get { lock (gate) return moves.ToArray(); } }

    /// <summary>The attack requests received, oldest first.</summary>
    public IReadOnlyList<(int SessionId, CSObjectAttack Record)> AttackRequests { get { lock (gate) return attacks.ToArray(); } }

    /// <summary>The uids of players A and B the session was shown, if it entered 1001.</summary>
    public (long A, long B)? PlayersOf(int sessionId) { lock (gate) return bySession.TryGetValue(sessionId, out var p) ? p : null; }

    // the corners of A's square, walked in order
    private static readonly (float X, float Z)[] Square = [(-3.5f, 9), (-3.5f, 11), (-2.1f, 11), (-2.1f, 9)];
    public static readonly (float X, float Z) BPlace = (2.6f, 3);

    /// <summary>More requests than this are counted but not kept (a flooding client cannot grow the server).</summary>
    public const int MaxRecorded = 100_000;

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        lock (gate)
        {
            if (frame.Record is CSObjectMove m && moves.Count < MaxRecorded) moves.Add((session.Session.Id, m));
            else if (frame.Record is CSObjectAttack a && attacks.Count < MaxRecorded) attacks.Add((session.Session.Id, a));
        }
    }

    public void Entered(SceneWorld world, WorldSession session)
    {
        lock (gate) bySession.Remove(session.Session.Id);
        if (session.MapId != MapId) return;
        long a = world.NewUid(), b = world.NewUid();
        lock (gate) bySession[session.Session.Id] = (a, b);
        var scope = new SCObjectEnterScope();
        scope.PlayerDataList.Add(Player(a, "行者", 2, 1, Square[^1].X, Square[^1].Z, 0));
        scope.PlayerDataList.Add(Player(b, "红名", 3, 2, BPlace.X, BPlace.Z, 2));
        session.Session.SendScene(EnterScope, scope);

        int visit = session.Visit, leg = 0;
        bool Current() => !session.Session.IsClosed && session.Visit == visit;
        void Leg()
        {
            if (!Current()) return;
            var from = Square[(leg + Square.Length - 1) % Square.Length];
            var to = Square[leg % Square.Length];
            float angle = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180 / MathF.PI;
            session.Session.SendScene(Move, new SCObjectMove
            {
                MoveData = new ObjectMoveData
                {
                    Uid = a, ObjecType = 100, Pos = new Position { PosX = to.X, PosY = 0, PosZ = to.Z },
                    MoveSpeed = WalkSpeed, Angle = angle, MoveType = 1, Flag = leg == 0,
                },
            });
            leg++;
            world.After(AttackAfterLeg, () =>
            {
                if (!Current()) return;
                session.Session.SendScene(Attack, new SCObjectAttack
                {
                    AttackData = new ObjectAttackData
                    {
                        Uid = a, ObjecType = 100, Pos = new Position { PosX = to.X, PosY = 0, PosZ = to.Z }, Angle = angle,
                        SkillId = AttackSkill, TargetPos = new Position { PosX = to.X, PosY = 0, PosZ = to.Z + 1 },
                    },
                });
            });
            world.After(LegPeriod, Leg);
        }
        world.After(FirstLeg, Leg);
    }

    private static ScenePlayerData Player(long uid, string name, int job, int sex, float x, float z, int pkValue) => new()
    {
        Uid = uid, Job = job, Sex = sex, Name = name, Pos = new Position { PosX = x, PosY = 0, PosZ = z }, Angle = 180, Level = 10, OwnerId = 0,
        PlayerShowData = new ScenePlayerShowData { Uid = uid, LingTong = 0, Hp = 2000, HpMax = 2000, ClothesId = 1, PkValue = pkValue, Speed = 5500 },
    };
}
