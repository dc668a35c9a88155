/*
 * Drives SkillShowDamageDataMgr and the joystick skill effects with seeded random input, so a
 * failing seed replays the same sequence. The first test mixes Add, ShowDamageData and incoming
 * damage lists for a few skill ids, counts the E_ReceiveObjectDamage messages and compares them
 * with the records sent once the host has run on. The second writes odd Lua values into
 * Tables.skillData and checks where the effect's trajectory object ends up. The constructor
 * registers the object pool manager and installs battleword before its first step, so both are in
 * place for the test bodies.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Protocol.Proto;

namespace Velk.Client.Tests.Hud;

/// <summary>Random server damage lists and skill rows: nothing throws, every record is shown once, numbers stay finite.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HeldDamageFuzzTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public HeldDamageFuzzTests()
    {
        AppFacade.Instance.AddManager<ObjPoolManager>(ManagerName.ObjPool);
        Battleword.Install();
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// One draw in three takes a listed edge value; the rest are uniform from -100000 to 99999, as
    /// the upper bound is exclusive.
    /// </summary>
    private static long Pick(Random r, params long[] special) => r.Next(3) == 0 ? special[r.Next(special.Length)] : r.NextInt64(-100_000, 100_000);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_damage_lists_are_each_shown_exactly_once(int seed)
    {
        var r = new Random(seed);
        // units that react to the records: a monster and the local player
        var wolf = new GameObject("wolf");
        var unit = wolf.AddComponent<Monster>();
        // Uid 5 is also one of the edge values for Uid, so some records hit this monster while
        // many name units that do not exist.
        unit.uid = 5;
        unit.objectType = (EnumType.ObjectType)3;
        unit.hp = unit.hpMax = 1000;
        f.Host.Step();
        int shown = 0;
        Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", _ => shown++);
        int sent = 0;
        int[] skills = [1011, 0x12345, -1, 0, int.MaxValue, int.MinValue];
        for (int round = 0; round < 200; round++)
        {
            // Only six ids over 200 rounds, so the same skill meets adding, releasing and new
            // damage in many orders.
            int skill = skills[r.Next(skills.Length)];
            // Values 2 and 3 do nothing, so in about half the rounds the list meets whatever state
            // earlier rounds left.
            switch (r.Next(4))
            {
                case 0: SkillShowDamageDataMgr.Add(skill); break;
                case 1: SkillShowDamageDataMgr.ShowDamageData(skill); break;
            }
            var list = new List<ObjectDamage>();
            // Gives 0 to 11 records, so empty lists are sent as well.
            for (int i = r.Next(0, 12); i > 0; i--)
            {
                var d = new ObjectDamage
                {
                    Uid = Pick(r, 5, 77, 0, long.MinValue, long.MaxValue),
                    ObjecType = (int)Pick(r, 3, 99, 100, 255, -1, int.MaxValue),
                    Hp = Pick(r, 0, -1, long.MaxValue, long.MinValue),
                    DamageType = (int)Pick(r, 0, 3, 7, 25, 300, -5),
                    DamageVal = Pick(r, long.MinValue, long.MaxValue, 0),
                };
                // Left unset in about one record in three, to cover records without an attacker.
                if (r.Next(3) > 0) d.AttackId = Pick(r, 77, 0, 5);
                list.Add(d);
            }
            sent += list.Count;
            SkillShowDamageDataMgr.AddObjectDamageData(skill, list);
            // Frames pass in about one round in five, 1 to 29 of them; otherwise several lists
            // pile up within the same frame.
            if (r.Next(5) == 0) f.Host.Run(r.Next(1, 30));
        }
        // whatever is still held comes out after the hold limit
        f.Host.Run(200);
        // A lost record makes shown too small and a repeated one too large. The empty dictionary
        // then confirms that nothing is still held.
        Assert.Equal(sent, shown);
        Assert.Empty(SkillShowDamageDataMgr.DataDic);
        Assert.All(DamageTextMgr.inst.Components.Where(c => c.isAdd), c => Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y)));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Projectiles_with_random_skill_rows_stay_finite(int seed)
    {
        var r = new Random(seed);
        // These are pieces of Lua source, pasted unquoted into the row: 0/0 gives NaN, 1/0
        // infinity, and nil leaves the field out altogether.
        string[] values = ["0", "-1", "1e308", "-1e308", "0/0", "1/0", "\"x\"", "{}", "2147483647", "-2147483648", "15000", "nil"];
        var attacker = new GameObject("attacker");
        for (int round = 0; round < 40; round++)
        {
            // A fresh id each round, 5000 to 5039, so a round reads its own row and not one from
            // before.
            int id = 5000 + round;
            f.Lua.DoString($"Tables.skillData = Tables.skillData or {{}}; Tables.skillData[{id}] = {{ missile_speed = {values[r.Next(values.Length)]}, distance = {values[r.Next(values.Length)]} }}");
            var fx = new GameObject("fx");
            var data = fx.AddComponent<SkillJoyStickEffectData>();
            var move = fx.AddComponent<SkillJoyStickEffectMove>();
            var arrow = new GameObject("Trajectory");
            arrow.Transform.SetParent(fx.Transform, false);
            move.Trajectory = arrow.Transform;
            data.EffectBehaviourList.Add(move);
            data.SkillID = id;
            // Covers both ways of starting the effect, by skill id alone or aimed at a target. The
            // effect list and SkillID are filled in beforehand.
            if (r.Next(2) == 0) data.Init(id); else data.SetTargetPos(attacker.Transform, 9, r.Next(2) == 0 ? 0 : 5, id);
            f.Host.Run(5);
            var p = arrow.Transform.Position;
            // Checked after five frames, so that a bad speed or distance has had time to reach the
            // position.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"round {round}: {p}");
            GameObject.DestroyImmediate(fx);
        }
    }
}
