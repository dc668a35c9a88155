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
        var key = (session.Session.Id, owner, buff);
        int mine = ++token;
        live[key] = mine;
        if (Given.Count < 10_000) Given.Add((owner, buff, seconds));
        var add = new SCObjectBuff();
        add.ObjectBuffList.Add(new ObjectBuffData { Uid = owner, ObjecType = kind, BuffId = buff, BuffTime = (float)seconds });
        session.Session.SendScene(BuffId, add);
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

    public void Entered(SceneWorld world, WorldSession session)
    {
        foreach (var k in live.Keys.Where(k => k.Item1 == session.Session.Id).ToList()) live.Remove(k);
    }
}
