using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>A monster the scripted server keeps for one session: where it is and how much health it has.</summary>
public sealed class LiveMonster
{
    public long Uid { get; internal set; }
    public int TempId { get; init; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Z { get; internal set; }
    public long Hp { get; internal set; }
    public long HpMax { get; init; }
    /// <summary>The place it patrols around.</summary>
    public float HomeX { get; init; }
    public float HomeZ { get; init; }
    /// <summary>False from its killing hit on; it leaves the session's view 4 s later.</summary>
    public bool Alive => Hp > 0;
    internal int Leg;
}

/// <summary>
/// The monsters of map 1001: three 100101 and one elite 100102 near (0, 0, 8) announced after each
/// entry, patrolling a small square each by walking moves (the first leg flagged). Every 12 s one
/// 100101 takes a killing hit, leaves the view 4 s later and 5 s after that comes back as a new uid.
/// </summary>
public sealed class MonstersFeature : ISceneFeature
{
    public const int MapId = 1001;
    public const int Monster = 100101, Elite = 100102;
    public const int EnterScope = 105, ExitScope = 106, Move = 108, Damage = 111;
    public const double PatrolPeriod = 3, KillPeriod = 12, LeaveAfter = 4, ReturnAfter = 5;
    public const float PatrolSpeed = 1.5f;

    private readonly Dictionary<int, List<LiveMonster>> bySession = [];

    /// <summary>The monsters a session has in view now (a copy; read it inside <see cref="SceneWorld.Run"/> for a consistent picture).</summary>
    public IReadOnlyList<LiveMonster> Monsters(int sessionId) =>
        bySession.TryGetValue(sessionId, out var list) ? list.ToArray() : [];

    private static readonly (int TempId, float X, float Z)[] Layout =
    [
        (Monster, -3.2f, 7), (Monster, -0.6f, 12.5f), (Monster, 3.2f, 7), (Elite, 2f, 9.5f),
    ];

    // the square each monster walks round its home, one corner per patrol leg, on the side away from
    // the line the local player walks out on from the entry point
    private static readonly (float X, float Z)[] Square = [(1.5f, 0), (1.5f, 1.5f), (0, 1.5f), (0, 0)];

    public void Entered(SceneWorld world, WorldSession session)
    {
        bySession.Remove(session.Session.Id);
        if (session.MapId != MapId) return;
        var list = new List<LiveMonster>();
        foreach (var (temp, x, z) in Layout)
            list.Add(new LiveMonster { Uid = world.NewUid(), TempId = temp, X = x, Z = z, HomeX = x, HomeZ = z, Hp = temp == Elite ? 3000 : 500, HpMax = temp == Elite ? 3000 : 500 });
        bySession[session.Session.Id] = list;
        var scope = new SCObjectEnterScope();
        foreach (var m in list) scope.MonsterDataList.Add(Record(m));
        session.Session.SendScene(EnterScope, scope);

        int visit = session.Visit;
        bool Current() => !session.Session.IsClosed && session.Visit == visit && bySession.ContainsKey(session.Session.Id);
        world.Every(PatrolPeriod, () =>
        {
            if (!Current()) return false;
            foreach (var m in list.Where(m => m.Alive)) Walk(session, m);
            return true;
        });
        world.Every(KillPeriod, () =>
        {
            if (!Current()) return false;
            var victim = list.FirstOrDefault(m => m.Alive && m.TempId == Monster);
            if (victim != null) Kill(world, session, victim.Uid, 0, 2001);
            return true;
        });
    }

    private static SceneMonsterData Record(LiveMonster m) => new()
    {
        Uid = m.Uid, TempID = m.TempId, CurPos = new Position { PosX = m.X, PosY = m.Y, PosZ = m.Z }, Angle = 180,
        Hp = m.Hp, HpMax = m.HpMax, Enemy = true, Name = m.TempId == Elite ? "精英" : "野狼",
    };

    private static void Walk(WorldSession session, LiveMonster m)
    {
        var (dx, dz) = Square[m.Leg % Square.Length];
        float x = m.HomeX + (m.HomeX < 0 ? -dx : dx), z = m.HomeZ + dz;
        float angle = MathF.Atan2(x - m.X, z - m.Z) * 180 / MathF.PI;
        session.Session.SendScene(Move, new SCObjectMove
        {
            MoveData = new ObjectMoveData
            {
                Uid = m.Uid, ObjecType = m.TempId == Elite ? 5 : 3, Pos = new Position { PosX = x, PosY = 0, PosZ = z },
                MoveSpeed = PatrolSpeed, Angle = angle, MoveType = 1, Flag = m.Leg == 0,
            },
        });
        (m.X, m.Z) = (x, z);
        m.Leg++;
    }

    /// <summary>
    /// A killing hit on monster <paramref name="uid"/> of the session: the damage message at once, the
    /// leave 4 s later and a new uid of the same monster 5 s after that. Nothing for a uid not alive.
    /// </summary>
    /// <summary>A monster of a session was killed (told after its damage message).</summary>
    public Action<SceneWorld, WorldSession, LiveMonster>? Killed { get; set; }

    public void Kill(SceneWorld world, WorldSession session, long uid, long attackerUid, int skillId)
    {
        if (!bySession.TryGetValue(session.Session.Id, out var list)) return;
        var m = list.FirstOrDefault(x => x.Uid == uid && x.Alive);
        if (m == null) return;
        long before = m.Hp;
        m.Hp = 0;
        var damage = new SCObjectDamage { SkillId = skillId };
        var entry = new ObjectDamage { Uid = uid, ObjecType = m.TempId == Elite ? 5 : 3, Hp = 0, DamageType = 1, DamageVal = before };
        if (attackerUid != 0) entry.AttackId = attackerUid;
        damage.ObjectDamageList.Add(entry);
        session.Session.SendScene(Damage, damage);
        Killed?.Invoke(world, session, m);
        int visit = session.Visit;
        world.After(LeaveAfter, () =>
        {
            if (session.Session.IsClosed || session.Visit != visit) return;
            var exit = new SCObjectExitScope();
            exit.ExitObjectList.Add(new ExitObject { Uid = uid, ObjecType = entry.ObjecType });
            session.Session.SendScene(ExitScope, exit);
            world.After(ReturnAfter, () =>
            {
                if (session.Session.IsClosed || session.Visit != visit) return;
                m.Uid = world.NewUid();
                (m.X, m.Z, m.Hp, m.Leg) = (m.HomeX, m.HomeZ, m.HpMax, 0);
                var scope = new SCObjectEnterScope();
                scope.MonsterDataList.Add(Record(m));
                session.Session.SendScene(EnterScope, scope);
            });
        });
    }
}
