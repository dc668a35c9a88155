using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>A monster the combat can hit: where it stands and its health (kept by whoever owns the monster).</summary>
public sealed class CombatTarget
{
    public long Uid { get; init; }
    public int TempId { get; init; }
    public float X { get; set; }
    public float Z { get; set; }
    public long Hp { get; set; }
    public long HpMax { get; init; }
    public bool Alive => Hp > 0;
}

/// <summary>
/// The sample's fights: a player's attack (109) damages the monsters near its aim, with the attack's
/// skill id and damage types 1, 1, 3, 1, 7 in turn (hit, hit, critical, hit, dodge); monsters near the
/// player hit it every 3 s; the first hit puts the player in battle and 10 s without one takes it out,
/// after which its health comes back; a relive request brings it back at the entry point with full
/// health; the soul request gives the shield buff 7001 for 5 s.
/// </summary>
public sealed class CombatFeature : ISceneFeature
{
    public const int AttackId = 109, AttackShown = 110, DamageId = 111, BuffId = 112, BattleId = 113, PlayerDataChangedId = 114, ReliveRequestId = 115, ReliveId = 116, SoulRequestId = 204;
    public const int ShieldBuff = 7001, MonsterSkill = 2001;
    /// <summary>How far around the aimed point an attack reaches, and how near a monster must be to hit back.</summary>
    public const float AttackRadius = 4f, MonsterReach = 4f;
    public const double MonsterPeriod = 3, BattleLength = 10, ShieldLength = 5;
    public static readonly int[] DamageTypes = [1, 1, 3, 1, 7];

    /// <summary>The monsters of a session's map that combat acts on.</summary>
    public Func<WorldSession, IEnumerable<CombatTarget>> Targets { get; set; } = _ => [];

    /// <summary>Told when an attack left a monster at 0 (its owner takes it out and brings it back by its rule).</summary>
    public Action<SceneWorld, WorldSession, CombatTarget>? Killed { get; set; }

    /// <summary>A player's attack hit a target with a skill (before the kills are told).</summary>
    public Action<SceneWorld, WorldSession, CombatTarget, int>? Hit { get; set; }

    /// <summary>A monster hit the player.</summary>
    public Action<SceneWorld, WorldSession, CombatTarget>? MonsterHit { get; set; }

    private sealed class Fighter
    {
        public int Visit;
        public int Attacks;
        public long Hp = 1000, HpMax = 1000;
        public double BattleUntil = -1;
        public int BattleToken;
    }

    private readonly Dictionary<int, Fighter> _fighters = [];

    /// <summary>The health the server holds for a session's player.</summary>
    public long PlayerHp(WorldSession s) => _fighters.TryGetValue(s.Session.Id, out var f) ? f.Hp : 0;

    /// <summary>Whether the session's player is in battle now.</summary>
    public bool InBattle(SceneWorld world, WorldSession s) => _fighters.TryGetValue(s.Session.Id, out var f) && f.BattleUntil > world.Now;

    public void Entered(SceneWorld world, WorldSession session)
    {
        if (!_fighters.TryGetValue(session.Session.Id, out var f)) _fighters[session.Session.Id] = f = new Fighter();
        f.Visit = session.Visit;
        f.BattleUntil = -1;
        int visit = session.Visit;
        world.Every(MonsterPeriod, () =>
        {
            if (session.Session.IsClosed || session.Visit != visit) return false;
            MonstersHit(world, session, f);
            return true;
        });
    }

    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (!_fighters.TryGetValue(session.Session.Id, out var f)) return;
        switch (frame.Id)
        {
            case AttackId when frame.Record is CSObjectAttack attack:
                PlayerAttacks(world, session, f, attack);
                break;
            case ReliveRequestId:
                // back at the entry point with full health
                f.Hp = f.HpMax;
                session.Session.SendScene(ReliveId, new SCPlayerRelive
                {
                    ReliveData = new ObjectReliveData { SceneId = session.MapId, Uid = session.Uid, Pos = new Position { PosX = 0, PosY = 0, PosZ = 0 }, Hp = f.Hp, HpMax = f.HpMax },
                });
                break;
            case SoulRequestId:
                session.Session.SendScene(BuffId, new SCObjectBuff
                {
                    ObjectBuffList = { new ObjectBuffData { Uid = session.Uid, ObjecType = 100, BuffId = ShieldBuff, BuffTime = (float)ShieldLength } },
                });
                break;
        }
    }

    private void PlayerAttacks(SceneWorld world, WorldSession s, Fighter f, CSObjectAttack a)
    {
        // the aim: the target's position, else the attack's target point, else the attacker's
        float ax = a.Pos?.PosX ?? s.X, az = a.Pos?.PosZ ?? s.Z;
        var targets = Targets(s).Where(t => t.Alive).ToList();
        var aimed = a.HasTargetId ? targets.FirstOrDefault(t => t.Uid == a.TargetId) : null;
        float cx = aimed?.X ?? a.TargetPos?.PosX ?? ax, cz = aimed?.Z ?? a.TargetPos?.PosZ ?? az;
        var hit = targets.Where(t => Near(t.X, t.Z, cx, cz, AttackRadius)).Take(8).ToList();
        if (hit.Count == 0) return;
        int type = DamageTypes[f.Attacks++ % DamageTypes.Length];
        var message = new SCObjectDamage { SkillId = a.SkillId };
        var killed = new List<CombatTarget>();
        foreach (var t in hit)
        {
            // a dodge does nothing, a critical hit about three times a plain one
            long amount = type switch { 7 => 0, 3 => 320 + t.Uid % 7 * 10, _ => 120 + (long)(world.Now * 37) % 40 };
            amount = Math.Min(amount, t.Hp);
            t.Hp -= amount;
            message.ObjectDamageList.Add(new ObjectDamage { Uid = t.Uid, ObjecType = 3, Hp = t.Hp, DamageType = type, DamageVal = -amount, AttackId = s.Uid });
            if (t.Hp <= 0) killed.Add(t);
        }
        s.Session.SendScene(DamageId, message);
        EnterBattle(world, s, f);
        foreach (var t in hit) Hit?.Invoke(world, s, t, a.SkillId);
        foreach (var t in killed) Killed?.Invoke(world, s, t);
    }

    private void MonstersHit(SceneWorld world, WorldSession s, Fighter f)
    {
        if (f.Hp <= 0) return;
        foreach (var m in Targets(s).Where(t => t.Alive && Near(t.X, t.Z, s.X, s.Z, MonsterReach)).Take(4).ToList())
        {
            long amount = Math.Min(f.Hp - 1, 25);
            if (amount <= 0) break;
            f.Hp -= amount;
            s.Session.SendScene(AttackShown, new SCObjectAttack
            {
                AttackData = new ObjectAttackData
                {
                    Uid = m.Uid, ObjecType = 3, Pos = new Position { PosX = m.X, PosY = 0, PosZ = m.Z }, Angle = 0, SkillId = MonsterSkill,
                    TargetId = s.Uid, TargetPos = new Position { PosX = s.X, PosY = s.Y, PosZ = s.Z },
                },
            });
            s.Session.SendScene(DamageId, new SCObjectDamage
            {
                SkillId = MonsterSkill,
                ObjectDamageList = { new ObjectDamage { Uid = s.Uid, ObjecType = 100, Hp = f.Hp, DamageType = 1, DamageVal = -amount, AttackId = m.Uid } },
            });
            EnterBattle(world, s, f);
            MonsterHit?.Invoke(world, s, m);
        }
    }

    private void EnterBattle(SceneWorld world, WorldSession s, Fighter f)
    {
        bool was = f.BattleUntil > world.Now;
        f.BattleUntil = world.Now + BattleLength;
        int token = ++f.BattleToken;
        if (!was) s.Session.SendScene(BattleId, new SCObjectBattle { BattleState = true });
        int visit = s.Visit;
        world.After(BattleLength, () =>
        {
            if (token != f.BattleToken || s.Visit != visit || s.Session.IsClosed) return;
            f.BattleUntil = -1;
            s.Session.SendScene(BattleId, new SCObjectBattle { BattleState = false });
            // out of battle the player's health comes back
            f.Hp = f.HpMax;
            s.Session.SendScene(PlayerDataChangedId, new SCPlayerDataChanged
            {
                PlayerData = new ScenePlayerShowData { Uid = s.Uid, LingTong = 0, Hp = f.Hp, HpMax = f.HpMax },
            });
        });
    }

    private static bool Near(float x, float z, float cx, float cz, float r) => (x - cx) * (x - cx) + (z - cz) * (z - cz) <= r * r;
}
