/*
 * Plays fights between a booted client and the scripted server, and compares what the client shows
 * with what the damage messages say. InFight boots a client, attaches a Seen recorder to the
 * messenger and waits until monsters, player and effect pool are there. Monster then picks a
 * living target from the server's side and Attack sends one hit and waits for its answer. Tests
 * must take their client from InFight first and dispose it themselves, as the managers they read
 * are static and belong to the running client.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>Fights in 1001 against the scripted server: damage on bars and numbers, kills, monster hits, the battle state, relive.</summary>
[Collection("boot")]
public sealed class CombatLoopbackTests
{
    /// <summary>
    /// Records damage messages with the game time of their arrival, and battle state changes in
    /// order. It hears nothing sent before it is constructed, so InFight creates it before the
    /// first wait.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<(E_ObjectDamageData Data, float At)> Damage = [];
        public readonly List<bool> Battle = [];

        public Seen()
        {
            Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", d => Damage.Add((d, Time.GameTime)));
            Messenger.AddListener<bool>("E_ReceiveBattleState", b => Battle.Add(b));
        }

        /// <summary>
        /// Counts hits by attacker whatever the target, so one attack that strikes three monsters
        /// adds three.
        /// </summary>
        public int From(long uid) => Damage.Count(d => d.Data.attackerUid == uid);
    }

    private static async Task<(BootClient, Seen)> InFight()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        c.Boot();
        var seen = new Seen();
        var objects = LuaManager.Object!;
        // Monsters alone are not enough: the tests also need the player's object to move and the
        // pool 111101 for skill effects.
        Assert.True(c.StepUntil(() => objects.monsterDic.Count >= 4 && objects.GetMainPlayerData().mySelf != null && ObjectPools.Exists("111101")),
            "no monsters or pools:\n" + c.Errors);
        return (c, seen);
    }

    private static LiveMonster Monster(BootClient c, int tempId)
    {
        var monsters = c.World.Features.OfType<MonstersFeature>().Single();
        LiveMonster m = null!;
        // The server's monsters are read inside World.Run, and the result is carried out through
        // the captured variable. First throws if no living monster has this template, so a null is
        // not returned.
        c.World.Run(() => m = monsters.Monsters(c.World.Sessions[0].Session.Id).First(x => x.TempId == tempId && x.Alive));
        return m;
    }

    private static void Attack(BootClient c, Seen seen, long me, LiveMonster m)
    {
        // The count is taken before sending, so an answer that arrives quickly is not missed. Any
        // new hit by the player ends the wait, even one on a neighbour of the target.
        int before = seen.From(me);
        // The target's own position is sent as the attacker's place too, so the attack does not
        // depend on where the player stands.
        Messenger.Broadcast("E_SendPlayerAttack", new E_ObjectAttackData { uid = me, objectType = 99, skillID = 1001, targetUid = m.Uid, posX = m.X, posZ = m.Z, targetPosX = m.X, targetPosZ = m.Z });
        Assert.True(c.StepUntil(() => seen.From(me) > before), "no damage for an attack on " + m.Uid);
    }

    [Fact]
    public async Task Attacks_reach_bars_and_numbers_in_turn_kill_and_the_monsters_hit_back_until_the_fight_ends()
    {
        var (c, seen) = await InFight();
        await using var _ = c;
        var objects = LuaManager.Object!;
        long me = objects.GetMainPlayerData().baseData.showData.uid;

        // five attacks on the elite: hit, hit, critical, hit, dodge; its unit follows the server's health
        var elite = Monster(c, MonstersFeature.Elite);
        var unit = objects.GetMonster(elite.Uid)!.GetComponent<Monster>()!;
        var words = new List<HashSet<string>>();
        for (int i = 0; i < 5; i++)
        {
            Attack(c, seen, me, elite);
            // Keeps the word images shown over the elite after this attack. Numbers over other
            // units are left out by the owner check, since the wolves are hit as well.
            words.Add([.. DamageTextMgr.inst.Components.Where(n => n.isAdd && n.owner == unit.Transform).Select(n => n.imgLftName!.Url)]);
        }
        // (the wolves beside it are hit too)
        Assert.Equal([1, 1, 3, 1, 7], seen.Damage.Where(d => d.Data.attackerUid == me && d.Data.uid == elite.Uid).Select(d => (int)d.Data.damageType));
        // The last damage message for the elite carries the server's health, and the unit must
        // have stored the same value.
        Assert.Equal(seen.Damage.Last(d => d.Data.uid == elite.Uid).Data.hp, unit.hp);
        // the numbers over it: the critical hit's word with the third, the dodge's with the fifth
        Assert.Equal([false, false, true], words.Take(3).Select(w => w.Contains("ui://battleword/name_baoji")));
        Assert.Contains("ui://battleword/name_shanbi", words[4]);
        Assert.DoesNotContain("ui://battleword/name_shanbi", words[3]);
        // Exactly one entry: five attacks start the battle once, and further hits do not announce
        // it again.
        Assert.Equal([true], seen.Battle);

        // a wolf is killed: on the dead list as its killing record goes out
        var wolf = Monster(c, MonstersFeature.Monster);
        // Hits until the wolf is on the dead list, with at most 12 attacks so that a wolf that
        // does not die fails the next check and cannot loop forever.
        for (int i = 0; i < 12 && !objects.DestroyList.Contains(wolf.Uid); i++) Attack(c, seen, me, wolf);
        Assert.Contains(wolf.Uid, objects.DestroyList);

        // the monsters near the player hit it every 3 s, shown at once on its stored health
        var near = Monster(c, MonstersFeature.Elite);
        // The position is set on the client and then sent to the server, which keeps its own X and
        // Z for the session. With only the first step the server would still see the player at the
        // old place.
        objects.SetMainPlayerPos(new Vector3(near.X, 0, near.Z - 1.5f));
        Messenger.Broadcast("E_SendObjectMove", new E_ObjectMoveData { uid = me, posX = near.X, posZ = near.Z - 1.5f, curPosX = near.X, curPosZ = near.Z - 1.5f, moveType = 2 });
        string where = "";
        // The limit of 8000 covers two rounds of the 3 s monster attack.
        bool hit = c.StepUntil(() => seen.Damage.Any(d => d.Data.uid == me), 8000);
        c.World.Run(() => where = $"player {c.World.Sessions[0].X},{c.World.Sessions[0].Z} now {c.World.Now}; monsters " + string.Join(" ", c.World.Features.OfType<MonstersFeature>().Single().Monsters(c.World.Sessions[0].Session.Id).Select(m => $"{m.X},{m.Z},{m.Hp}")));
        Assert.True(hit, "no monster hit: " + where + " damage " + string.Join(" ", seen.Damage.Select(d => d.Data.uid + ":" + d.Data.attackerUid)));
        Assert.Equal(seen.Damage.Last(d => d.Data.uid == me).Data.hp, objects.GetMainPlayerData().baseData.showData.hp);
    }

    [Fact]
    public async Task Ten_seconds_without_a_hit_end_the_battle_and_heal_and_a_relive_brings_the_player_back()
    {
        var (c, seen) = await InFight();
        await using var _ = c;
        var objects = LuaManager.Object!;
        long me = objects.GetMainPlayerData().baseData.showData.uid;
        // away from the monsters nothing hits the player
        objects.SetMainPlayerPos(new Vector3(0, 0, -20));
        Messenger.Broadcast("E_SendObjectMove", new E_ObjectMoveData { uid = me, posX = 0, posZ = -20, curPosX = 0, curPosZ = -20, moveType = 2 });
        // One hit is needed to enter the battle; the quiet time that ends it starts from there.
        Attack(c, seen, me, Monster(c, MonstersFeature.Elite));
        Assert.True(c.StepUntil(() => seen.Battle.Count == 2, 15000), "the battle did not end: " + string.Join(",", seen.Battle));
        // The order matters: one start, then one end, with nothing in between.
        Assert.Equal([true, false], seen.Battle);
        Assert.True(c.StepUntil(() => objects.GetMainPlayerData().baseData.showData.hp == 1000, 3000), "no healing");
        // the soul request: the shield buff for 5 s (taking it back when it ends is the buffs' side)
        var buffs = new List<(long, int, float)>();
        // Listens before the request goes out, so the answer cannot come unheard. The expected
        // entry is the player's uid, buff 7001 and 5 s.
        Messenger.AddListener<E_BuffData>("E_ReceiveBuffDataUpdate", b => buffs.Add((b.uid, b.buffID, b.buffTime)));
        var soul = new Velk.Protocol.ByteBuffer();
        soul.WriteShort(CombatFeature.SoulRequestId);
        LuaManager.Network!.SendMessage(soul);
        Assert.True(c.StepUntil(() => buffs.Count == 1, 3000), "no shield");
        Assert.Equal((me, 7001, 5f), buffs[0]);

        long reborn = 0;
        Messenger.Broadcast("E_RebornObject", 0L, 0L);
        // Added after the broadcast with zeros, so that one does not reach it. The wait below ends
        // only when the player's own uid is reported.
        Messenger.AddListener<long, long>("E_RebornObject", (u, h) => reborn = u);
        LuaManager.Network!.SendRelive(1, false);
        Assert.True(c.StepUntil(() => reborn == me, 3000), "no relive");
    }

    [Fact]
    public async Task A_skill_of_the_local_player_holds_its_damage_until_its_effect_releases_it()
    {
        var (c, seen) = await InFight();
        await using var _ = c;
        var objects = LuaManager.Object!;
        long me = objects.GetMainPlayerData().baseData.showData.uid;
        // next to the elite, so the skill's attack reaches it
        var elite = Monster(c, MonstersFeature.Elite);
        objects.SetMainPlayerPos(new Vector3(elite.X, 0, elite.Z - 1.5f));
        float sent = -1;
        // Notes the time of the first 1011 attack only: sent starts at -1 and is no longer
        // negative once set.
        Messenger.AddListener<E_ObjectAttackData>("E_SendPlayerAttack", a => { if (a.skillID == 1011 && sent < 0) sent = Time.GameTime; });
        bool held = false;
        c.Host.Step();
        Messenger.Broadcast("E_SkillButtonDown", 1);
        Assert.True(c.StepUntil(() =>
        {
            // Looks at the held list at each step and remembers a hit, because the list may be
            // empty again by the time the damage is shown.
            held |= SkillShowDamageDataMgr.DataDic.TryGetValue(1011, out var list) && list.Count > 0;
            return seen.Damage.Any(d => d.Data.attackerUid == me && d.Data.skillID == 1011);
        }), "no damage of the skill");
        float shown = seen.Damage.First(d => d.Data.attackerUid == me && d.Data.skillID == 1011).At;
        // the server answers at once; the numbers wait for the effect at the clip's fire point (0.4 s) and its release time (0.15 s)
        Assert.True(held, "the damage was not held");
        Assert.True(sent >= 0, "no attack sent");
        // 0.4 s and 0.15 s make 0.55 s from the attack to its number. The lower bound would fail
        // if the damage were shown as soon as the server answered, and the upper one leaves room
        // for frame steps.
        Assert.InRange(shown - sent, 0.5f, 1.2f);
    }
}
