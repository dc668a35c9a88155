/*
 * Checks how a unit turns broadcast damage records into lost health and floating damage numbers.
 * The constructor builds one monster with uid 9 and 5000 health and registers a three-hit and a
 * one-hit skill. Each test broadcasts records made by Hit, then reads the health from the unit and
 * the numbers from NumberWatch, either straight after the broadcast or frame by frame through
 * Shown. The skill table hangs on a shared instance, so Dispose takes both entries out again.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Tests.Hud;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class UnitDamageTests : IDisposable
{
    private readonly ObjectFixture f = new();
    private readonly Monster unit;
    private NumberWatch numbers = new();

    public UnitDamageTests()
    {
        var root = new GameObject("2001_9") { Tag = "Enmity" };
        unit = root.AddComponent<Monster>();
        unit.uid = 9;
        unit.objectType = (EnumType.ObjectType)3;
        unit.hp = unit.hpMax = 5000;
        unit.rd = new Random(7);
        DataManager.Instance.skillDataDic[1200] = new SkillData { delay_times = [0.2f, 0.5f, 0.9f] };
        DataManager.Instance.skillDataDic[1300] = new SkillData { delay_times = [0.3f] };
        Battleword.Install();
        f.Host.Step();
        numbers = new NumberWatch();
    }

    public void Dispose()
    {
        DataManager.Instance.skillDataDic.Remove(1200);
        DataManager.Instance.skillDataDic.Remove(1300);
        f.Dispose();
    }

    /// <summary>
    /// The defaults make a record this unit accepts: uid 9 and kind 3 match the monster, and
    /// attacker 77 is the local player. hpAfter is the health left, not the loss, so Hit(4000,
    /// 1000) leaves the unit at 4000.
    /// </summary>
    private static E_ObjectDamageData Hit(long hpAfter, long amount, ushort skill = 1200, long attacker = 77, sbyte type = 1, sbyte hpType = 1, sbyte kind = 3, long uid = 9) =>
        new() { uid = uid, objectType = kind, damageType = type, hpType = hpType, hp = hpAfter, hpChange = amount, skillID = skill, attackerUid = attacker };

    private List<(float At, long Hurt)> Shown(float seconds)
    {
        var seen = new List<(float, long)>();
        float start = Time.GameTime;
        // One step is a 60th of a second, so polling after each step dates a number to within a
        // frame.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Host.Step();
            foreach (var e in numbers.Poll()) seen.Add((Time.GameTime - start, e.Hurt));
        }
        return seen;
    }

    [Fact]
    public void A_multi_hit_skill_shows_its_portions_at_its_times_adding_up_to_the_whole()
    {
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(4000, 1000));
        Assert.Equal(4000, unit.hp); // the bar drops at once
        var shown = Shown(2f);
        Assert.Equal(3, shown.Count);
        Assert.InRange(shown[0].At, 0.19f, 0.24f);
        Assert.InRange(shown[1].At, 0.49f, 0.54f);
        // The second portion is due at 0.5 s, but the third at 0.5 + 0.9 = 1.4 s, not at 0.9 s.
        Assert.InRange(shown[2].At, 1.39f, 1.44f);
        Assert.InRange(shown[0].Hurt, 330, 335);
        Assert.Equal(1000, shown.Sum(s => s.Hurt));
    }

    [Theory]
    [InlineData(3_000_000_000L)] // above 2^31: counted whole
    [InlineData(2L)]             // fewer than the hits: no portion below 0
    public void The_split_counts_in_64_bits_and_never_shows_a_negative_portion(long amount)
    {
        unit.hp = long.MaxValue;
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(1, amount));
        var shown = Shown(2f);
        // portions of 0 show no number
        Assert.InRange(shown.Count, 1, 3);
        // An amount of 2 over three hits leaves at least one portion of 0, hence the loose count
        // above; the sum must still be exact.
        Assert.All(shown, s => Assert.True(s.Hurt > 0));
        Assert.Equal(amount, shown.Sum(s => s.Hurt));
    }

    [Fact]
    public void Records_for_others_of_other_kinds_or_other_health_types_are_routed_as_they_should()
    {
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(10, 5, uid: 8));
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(10, 5, kind: 101));
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(10, 5, hpType: 2));
        Assert.Equal(5000, unit.hp);
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(4900, 0, type: 0));
        Assert.Equal(4900, unit.hp);
        // a hit between two other parties shows no number
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(4800, 100, skill: 1300, attacker: 5));
        Assert.Empty(Shown(1f));
        // a one-hit skill of the local player shows at once
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(4700, 100, skill: 1300));
        // No step runs between broadcast and poll, so the skill's 0.3 s delay must not hold the
        // number back.
        Assert.Equal([100L], numbers.Poll().Select(e => e.Hurt));
    }

    [Fact]
    public void A_killing_blow_shows_the_whole_amount_once_and_the_unit_dies_then_a_rebirth_revives_it()
    {
        // This pending hide would fire within the 60 frames run below, so the last assert holds
        // only if it is cancelled on the way.
        unit.Invoke(nameof(Unit.DelayHideObj), 0.5f);
        Messenger.Broadcast("E_ReceiveObjectDamage", Hit(0, 5000));
        Assert.Equal([5000L], numbers.Poll().Select(e => e.Hurt));
        Assert.Equal("Untagged", unit.GameObject.Tag);
        Messenger.Broadcast("E_RebornObject", 9L, 3000L);
        Assert.Equal(3000, unit.hp);
        f.Host.Run(60);
        Assert.True(unit.GameObject.ActiveSelf);
    }
}
