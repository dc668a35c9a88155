using Velk.Protocol.Proto;

namespace Velk.LocalServers.Game.Scenario;

/// <summary>
/// Buffs of the sample: a buff is announced (112) and taken back (117) when it ends. The elite's
/// attacks give the player the stun 7002 for 2 s; Skill02 gives each monster it hits 7003 for 3 s.
/// A buff given again while it lasts is announced again and ends with the later of the two.
/// </summary>
public sealed class BuffsFeature : ISceneFeature
{
    public const int BuffId = 112, BuffRemoveId = 117;
    public const int Stun = 7002, Slow = 7003;
    public const double StunLength = 2, SlowLength = 3;

    // (session, owner, buff) -> the token of the latest grant, so only that grant's end removes it
    private readonly Dictionary<(int, long, int), int> live = [];
    private int token;

    /// <summary>Every grant sent, in order (owner, buff, seconds).</summary>
    public List<(long Owner, int Buff, double Seconds)> Given { get; } = [];

    /// <summary>Gives <paramref name="owner"/> (object kind <paramref name="kind"/>: 100 players, else monsters) a buff for some seconds.</summary>
    public void Give(SceneWorld world, WorldSession session, long owner, int kind, int buff, double seconds)
    {
        var add = new SCObjectBuff();
        add.ObjectBuffList.Add(new ObjectBuffData { Uid = owner, ObjecType = kind, BuffId = buff, BuffTime = (float)seconds });
        session.Session.SendScene(BuffId, add);
        Ends(world, session, owner, kind, buff, seconds);
    }

    /// <summary>A buff announced elsewhere (the soul skill's shield) is taken back when it ends.</summary>
    public void Ends(SceneWorld world, WorldSession session, long owner, int kind, int buff, double seconds)
    {
        var key = (session.Session.Id, owner, buff);
        int mine = ++token;
        live[key] = mine;
        if (Given.Count < 10_000) Given.Add((owner, buff, seconds));
        int visit = session.Visit;
        world.After(seconds, () =>
        {
            if (!live.TryGetValue(key, out var latest) || latest != mine) return;
            live.Remove(key);
            if (session.Session.IsClosed || session.Visit != visit) return;
            var remove = new SCObjectBuffRemove();
            remove.ObjectBuffList.Add(new ObjectBuffData { Uid = owner, ObjecType = kind, BuffId = buff, BuffTime = 0 });
            session.Session.SendScene(BuffRemoveId, remove);
        });
    }

    /// <summary>The elite hit the player: it is stunned.</summary>
    public void EliteHit(SceneWorld world, WorldSession session) => Give(world, session, session.Uid, 100, Stun, StunLength);

    /// <summary>Skill02 hit a monster (kind 3 or 5): it is slowed.</summary>
    public void SkillHit(SceneWorld world, WorldSession session, long monster, int kind) => Give(world, session, monster, kind, Slow, SlowLength);

    /// <summary>Skill02 of each job (1012, 1112, 1212).</summary>
    public static bool IsSkill02(int skillId) => skillId is 1012 or 1112 or 1212;

    public const int SoulRequestId = 204, Shield = 7001, Elite = 100102;
    public const double ShieldLength = 5;

    /// <summary>Hooks the buffs and drops to the monsters and combat of the same world: kills drop, the elite stuns, Skill02 slows.</summary>
    public static void Wire(SceneWorld world)
    {
        var buffs = world.Features.OfType<BuffsFeature>().FirstOrDefault();
        var drops = world.Features.OfType<DropsFeature>().FirstOrDefault();
        var combat = world.Features.OfType<CombatFeature>().FirstOrDefault();
        var monsters = world.Features.OfType<MonstersFeature>().FirstOrDefault();
        if (monsters != null && drops != null) monsters.Killed += (w, s, m) => drops.Killed(w, s, m.TempId, m.X, m.Y, m.Z);
        if (combat == null) return;
        if (drops != null && monsters == null) combat.Killed += (w, s, t) => drops.Killed(w, s, t.TempId, t.X, 0, t.Z);
        if (buffs == null) return;
        combat.MonsterHit += (w, s, m) => { if (m.TempId == Elite) buffs.EliteHit(w, s); };
        combat.Hit += (w, s, t, skill) => { if (IsSkill02(skill) && t.Alive) buffs.SkillHit(w, s, t.Uid, t.TempId == Elite ? 5 : 3); };
    }

    // the soul skill's shield is announced by the combat answer; it is taken back here
    public void Frame(SceneWorld world, WorldSession session, ReceivedFrame frame)
    {
        if (frame.Id == SoulRequestId) Ends(world, session, session.Uid, 100, Shield, ShieldLength);
    }

    public void Entered(SceneWorld world, WorldSession session)
    {
        foreach (var k in live.Keys.Where(k => k.Item1 == session.Session.Id).ToList()) live.Remove(k);
    }
}
