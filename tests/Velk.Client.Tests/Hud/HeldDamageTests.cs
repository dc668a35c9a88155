/*
 * Exercises how skill damage is held back and released, both through the static
 * SkillShowDamageDataMgr and through pooled effect objects. Damage messages go in with
 * AddObjectDamageData, and a listener set up in the constructor stores each broadcast record in
 * seen, so the assertions read order and timing from that list. An entry waits when the local
 * player caused it and its skill key was opened first, by Add or by an effect's Init.
 * ShowDamageData, an effect behaviour, a timeout or a scene change then ends the hold. The last
 * test covers projectile flight and uses the skill rows loaded in the constructor.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Protocol.Proto;
using Velk.Testing;

namespace Velk.Client.Tests.Hud;

/// <summary>
/// The manager's dictionary, the messenger and AppConst are process-wide, so these tests share a
/// collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HeldDamageTests : IDisposable
{
    /// <summary>
    /// The uid the tests treat as the local player's. Hit uses it as the default attacker, so an
    /// entry can be held unless the test names someone else.
    /// </summary>
    private const long Me = 77;
    private readonly ObjectFixture f = new();
    /// <summary>Every broadcast record with what the registry knew as it went out.</summary>
    private readonly List<(E_ObjectDamageData Data, bool Dead, long MyHp)> seen = [];

    public HeldDamageTests()
    {
        // Lengths and speeds are in thousandths: 15000 reads back as speed 15 and 6000 as 6 units.
        // Skill 1011 has an empty row.
        f.Lua.DoString("""
            Tables.skillData = { [1013] = { missile_speed = 15000, distance = 6000 }, [1011] = { } }
            """);
        AppFacade.Instance.AddManager<ObjPoolManager>(ManagerName.ObjPool);
        AppConst.bDebugLog = true;
        f.Host.Step();
        // The dead list and the local health are sampled inside the broadcast, so a record shows
        // what had been updated before the event and not what was true afterwards.
        Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", d =>
            seen.Add((d, f.Objects.DestroyList.Contains(d.uid), f.Objects.MainPlayerData.baseData.showData.hp)));
    }

    public void Dispose() => f.Dispose();

    private static ObjectDamage Hit(long uid, long hp, long val, long? by = Me, int kind = 3, int type = 1)
    {
        var d = new ObjectDamage { Uid = uid, ObjecType = kind, Hp = hp, DamageType = type, DamageVal = val };
        // A null attacker leaves AttackId unset, which differs from setting it to 0.
        if (by is long a) d.AttackId = a;
        return d;
    }

    private List<long> Uids => [.. seen.Select(s => s.Data.uid)];

    [Fact]
    public void Others_show_at_once_and_the_local_players_entries_wait_while_the_skill_key_is_held()
    {
        // nobody holds the skill: everything in the same frame, the local player's entries after the rest
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(1, 10, 5), Hit(2, 10, 5, by: 9), Hit(3, 10, 5, by: null)]);
        // Entry 1 is the local player's; entry 2 belongs to unit 9 and entry 3 has no attacker, so
        // both go ahead of it.
        Assert.Equal([2L, 3L, 1L], Uids);
        Assert.Empty(SkillShowDamageDataMgr.DataDic);
        seen.Clear();

        SkillShowDamageDataMgr.Add(1011);
        // With the key open, entry 4 waits and entry 5, caused by unit 9, still goes out. The next
        // message appends 6 behind 4, and the release keeps that order.
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(4, 10, 5), Hit(5, 10, 5, by: 9)]);
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(6, 10, 5)]);
        SkillShowDamageDataMgr.Add(1011); // registering again keeps the list
        Assert.Equal([5L], Uids);
        SkillShowDamageDataMgr.ShowDamageData(1011);
        Assert.Equal([5L, 4L, 6L], Uids);
        // released: the key is gone and a later message shows at once
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(7, 10, 5)]);
        Assert.Equal(7L, Uids[^1]);
    }

    [Theory]
    [InlineData(3, 0, true)]     // a monster kind left at 0: on the dead list before the event
    [InlineData(19, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(100, 0, false)]  // a player
    [InlineData(98, 0, false)]   // an item
    [InlineData(101, 0, false)]  // a pet
    [InlineData(0, 0, false)]
    [InlineData(3, 1, false)]
    [InlineData(0x103, 0, true)] // the kind is cut to 8 bits
    public void Kills_of_monster_kinds_reach_the_dead_list_before_the_event(int kind, long hp, bool dead)
    {
        // Attacker 9 keeps the entry out of any hold, so exactly one record arrives in this call.
        // For 0x103 the low 8 bits are 3, the same monster kind as the first row.
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(40, hp, 5, by: 9, kind: kind)]);
        Assert.Equal(dead, Assert.Single(seen).Dead);
    }

    [Fact]
    public void A_record_carries_the_narrowed_skill_the_negated_saturated_change_and_updates_the_local_health_first()
    {
        SkillShowDamageDataMgr.Add(0x12345);
        // The first entry hits the local player but comes from unit 9, so it shows despite the
        // open key. The other two are the local player's own and wait for the release.
        SkillShowDamageDataMgr.AddObjectDamageData(0x12345, [Hit(Me, 640, 160, by: 9, kind: 99), Hit(8, 1, long.MinValue), Hit(8, 1, -30)]);
        Assert.Equal((Me, 640L), (seen[0].Data.uid, seen[0].MyHp));
        // The record carries the low 16 bits of the skill, 0x12345 becoming 0x2345, while the
        // dictionary keeps the full number as its key. Damage of 160 becomes a change of -160.
        Assert.Equal(new E_ObjectDamageData { uid = Me, objectType = 99, damageType = 1, hpType = 1, hp = 640, hpChange = -160, skillID = 0x2345, attackerUid = 9 }, seen[0].Data);
        Assert.True(SkillShowDamageDataMgr.DataDic.ContainsKey(0x12345));
        SkillShowDamageDataMgr.ShowDamageData(0x12345);
        // Negating long.MinValue does not fit in a long, so the change stops at long.MaxValue;
        // damage of -30 becomes +30.
        Assert.Equal([long.MaxValue, 30L], seen.Skip(1).Select(s => s.Data.hpChange));
    }

    [Fact]
    public void A_key_held_too_long_is_released_with_a_warning_and_a_scene_change_drops_every_key()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        SkillShowDamageDataMgr.Add(1011);
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(4, 10, 5)]);
        // The limit lies between 170 and 190 frames: nothing has shown at the first count, and the
        // entry is out by the second.
        f.Host.Run(170);
        Assert.Empty(seen);
        f.Host.Run(20);
        Assert.Equal([4L], Uids);
        Assert.Contains(log.Warnings, w => w.Contains("held damage of skill 1011", StringComparison.Ordinal));

        SkillShowDamageDataMgr.Add(1012);
        SkillShowDamageDataMgr.AddObjectDamageData(1012, [Hit(5, 10, 5)]);
        Messenger.Broadcast("E_ChangeScene", 1002);
        Assert.Empty(SkillShowDamageDataMgr.DataDic);
        // Runs well past the hold limit, so a timeout left over from the dropped key would show up
        // here.
        f.Host.Run(240);
        Assert.Equal([4L], Uids); // the old scene's damage never shows
    }

    /// <summary>A pooled skill effect with the damage release behaviour.</summary>
    private (GameObject Fx, SkillJoyStickEffectData Data, SkillShowDamageData Show) Effect(ShowType type, float onTime = 0.5f)
    {
        var fx = new GameObject("fx_1011_1");
        var data = fx.AddComponent<SkillJoyStickEffectData>();
        var show = fx.AddComponent<SkillShowDamageData>();
        show.oShowType = type;
        show.OnTime = onTime;
        // The tests call Init and SetTargetPos on the data component, which reaches its behaviours
        // through this list, so the behaviour has to be entered in it.
        data.EffectBehaviourList.Add(show);
        return (fx, data, show);
    }

    [Fact]
    public void A_timed_release_happens_at_its_time_or_when_the_effect_is_returned_early_and_only_once()
    {
        var (fx, data, _) = Effect(ShowType.OnTime);
        data.SkillID = 1011;
        data.Init(1011);
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(4, 10, 5)]);
        // At 60 frames a second, 20 frames are 0.33 s, short of the 0.5 s release time; the 12
        // that follow bring it to 0.53 s.
        f.Host.Run(20);
        Assert.Empty(seen);
        f.Host.Run(12);
        Assert.Equal([4L], Uids);

        data.Init(1011);
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(5, 10, 5)]);
        // Six frames are 0.1 s, so the deactivation does the releasing. The 60 frames after it
        // pass the timed moment and must add nothing.
        f.Host.Run(6);
        fx.SetActive(false); // back in its pool before its time
        Assert.Equal([4L, 5L], Uids);
        f.Host.Run(60);
        Assert.Equal([4L, 5L], Uids);
        // another unit's use never holds
        data.SetTargetPos(fx.Transform, 9, 0, 1011);
        Assert.False(SkillShowDamageDataMgr.DataDic.ContainsKey(1011));
    }

    [Theory]
    [InlineData(ShowType.OnActivate)]
    [InlineData(ShowType.OnDeactivate)]
    [InlineData(ShowType.OnRemove)]
    [InlineData(ShowType.None)]
    public void Each_show_type_releases_at_its_moment_with_this_uses_ids(ShowType type)
    {
        var (fx, data, show) = Effect(type);
        // the ids the previous use left are another unit's: an activation must not release on them
        show.UserID = 9;
        // Switching off and on makes an activation happen while the stale user id is still in
        // place, before Init supplies this use's ids.
        fx.SetActive(false);
        fx.SetActive(true);
        data.SkillID = 1011;
        data.Init(1011);
        SkillShowDamageDataMgr.AddObjectDamageData(1011, [Hit(4, 10, 5)]);
        int atInit = seen.Count;
        fx.SetActive(false);
        int atOff = seen.Count;
        // Destroys at once, so the removal has already run when the next count is taken.
        GameObject.DestroyImmediate(fx);
        int atRemove = seen.Count;
        // Each triple holds running totals after Init, after the deactivation and after the
        // destruction. OnRemove, for instance, gives 0, 0, 1.
        var expected = type switch
        {
            ShowType.OnActivate => (1, 1, 1), // released at the end of Init: the entry finds no key and shows at once
            ShowType.OnDeactivate => (0, 1, 1),
            ShowType.OnRemove => (0, 0, 1),
            _ => (0, 0, 0),
        };
        Assert.Equal(expected, (atInit, atOff, atRemove));
    }

    [Fact]
    public void A_projectile_of_another_unit_without_a_target_flies_its_distance_ahead_and_hides()
    {
        var attacker = new GameObject("attacker");
        attacker.Transform.Position = new Vector3(1, 0, 1);
        attacker.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing +x
        var fx = new GameObject("fx_1013_1");
        var data = fx.AddComponent<SkillJoyStickEffectData>();
        var move = fx.AddComponent<SkillJoyStickEffectMove>();
        var arrow = new GameObject("Trajectory");
        arrow.Transform.SetParent(fx.Transform, false);
        move.Trajectory = arrow.Transform;
        data.EffectBehaviourList.Add(move);
        fx.Transform.Position = attacker.Transform.Position;
        data.SkillID = 1013;
        data.SetTargetPos(attacker.Transform, 9, 0, 1013);
        Assert.Equal(15f, move.missile_speed);
        // Starting at (1, 0, 1) and facing +x, a distance of 6 puts the target at (7, 0, 1).
        Assert.Equal(new Vector3(7, 0, 1), move.TargetPos, new Vec3Comparer(1e-4f));
        // Six units at speed 15 take 0.4 s, about 24 frames, so 60 frames leave ample room.
        Assert.True(f.Host.RunUntil(() => !move.IsUpdate, 60));
        Assert.False(arrow.ActiveSelf);
        // One frame moves the arrow 15 / 60 = 0.25, and the tolerance of 0.32 allows for stopping
        // about one step away.
        Assert.InRange(Vector3.Distance(arrow.Transform.Position, new Vector3(7, 0, 1)), 0, 0.32f);

        // without a skill row the columns read as absent: speed 0 keeps the projectile in place
        var fx2 = new GameObject("fx_x");
        var data2 = fx2.AddComponent<SkillJoyStickEffectData>();
        var move2 = fx2.AddComponent<SkillJoyStickEffectMove>();
        var arrow2 = new GameObject("Trajectory");
        arrow2.Transform.SetParent(fx2.Transform, false);
        move2.Trajectory = arrow2.Transform;
        data2.EffectBehaviourList.Add(move2);
        data2.SkillID = 4242;
        data2.SetTargetPos(attacker.Transform, 9, 0, 4242);
        f.Host.Run(10);
        // IsUpdate stays true because a projectile that does not move never reaches its end.
        Assert.Equal((0f, true, Vector3.Zero), (move2.missile_speed, move2.IsUpdate, arrow2.Transform.Position));
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Values within eps may differ in their bits, so a constant hash is what keeps equal
        /// values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
