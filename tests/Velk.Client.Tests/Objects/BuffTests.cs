/*
 * These tests feed buff and ground effect records to the object manager and check the effects,
 * icons, control flags and script notices that result. The constructor fills the Lua tables,
 * registers inactive template objects as assets and listens for the flag events. A test then adds
 * records, steps the host so that the template loads arrive, and reads buffList, magicList, the
 * icon stacks or the recorded calls. Where a check follows a call with no step between, it also
 * shows that the work was done at once, without waiting for a load. The local player has uid 77
 * and kind 100; monsters use small uids and kind 3.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>Buff effects pooled per buff id, their control flags, icons and notices, and ground effects.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BuffTests : IDisposable
{
    private readonly TargetFixture t = new(headBars: true);
    private readonly List<string> flags = [];

    public BuffTests()
    {
        // Each row serves a case: 7002 is the one that raises control flags, 7003 does not follow
        // its unit, 7004 has an icon but no effect, and 0 has a resource yet must make nothing.
        // Skill 2102 points to magic 9, which has no row on purpose.
        t.Lua("""
            Tables.buffData = {
              [7001] = { resource = "fx_buff_7001", sound = "buff_7001", is_follow = 1, is_show_ico = 1, ico = "buff_7001" },
              [7002] = { resource = "fx_buff_7002", type_limit = 70, is_follow = 1, is_show_ico = 3, ico = "buff_7002" },
              [7003] = { resource = "fx_buff_7003", is_orientation = 1, is_follow = 0 },
              [7004] = { resource = "", is_show_ico = 1, ico = "buff_7001" },
              [0] = { resource = "fx_buff_0" },
            }
            Tables.skillData = { [2101] = { magic_id = 1 }, [2102] = { magic_id = 9 } }
            Tables.magicData = { [1] = { resource = "magic_1" } }
            MainCtrl.NoticeMainPlayerBuff = function(id, left) Recorder.Add("MainCtrl.NoticeMainPlayerBuff", id, left) end
            """);
        foreach (var id in new[] { "fx_buff_7001", "fx_buff_7002", "fx_buff_7003" })
        {
            var fx = new GameObject(id);
            // Templates are inactive, so the ActiveSelf checks prove that the code switched the
            // effect on itself.
            fx.SetActive(false);
            t.F.Assets.Assets["effect/buff/" + id] = fx;
        }
        var magic = new GameObject("magic_1");
        magic.SetActive(false);
        t.F.Assets.Assets["magic/magic_1"] = magic;
        // Writes each event as name, on or off, buff id and uid in order of arrival, so one list
        // comparison checks both content and order.
        foreach (var e in new[] { "E_SkillSilence", "E_SkillDontJump", "E_SkillDontMove" })
            Messenger.AddListener<bool, int, long>(e, (on, id, uid) => flags.Add($"{e} {on} {id} {uid}"));
        Point(t.Me);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Gives a unit the model/buffPoint path that following effects attach to. An existing model
    /// child is reused; the point itself is new on each call, so call this once per unit.
    /// </summary>
    private static GameObject Point(GameObject root)
    {
        var model = root.Transform.Find("model")?.GameObject ?? new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var point = new GameObject("buffPoint");
        point.Transform.SetParent(model.Transform, false);
        return point;
    }

    /// <summary>
    /// receiveTime is the moment of the call, so the whole buffTime is still left when the record
    /// is added.
    /// </summary>
    private static E_BuffData Buff(long uid, int id, float time = 5, int stack = 1, sbyte kind = 100) =>
        new() { uid = uid, objectType = kind, buffID = id, buffTime = time, receiveTime = Time.GameTime, buffStack = stack };

    /// <summary>
    /// Maps buff id to stack count. The indexer throws if the unit has no head info, which fails
    /// the test.
    /// </summary>
    private static Dictionary<int, int> Icons(long uid) => HeadInfoMgr.inst.playerInfo[uid].buffStackDic;

    /// <summary>
    /// Looks across all units, so Single proves that an effect was reused and a count of 2 that
    /// another was made.
    /// </summary>
    private List<GameObject> Effects(int id) => t.Objects.buffList.Where(b => b.buffID == id).Select(b => b.obj!).ToList();

    [Fact]
    public void A_stun_announces_its_flags_in_order_and_takes_them_back_when_deleted()
    {
        t.Objects.AddBuff(Buff(77, 7002, 2));
        // Nothing is announced by AddBuff itself while the template is still to arrive; the flags
        // come with the step.
        Assert.Empty(flags);
        t.F.Host.Step();
        Assert.Equal(["E_SkillSilence True 7002 77", "E_SkillDontJump True 7002 77", "E_SkillDontMove True 7002 77"], flags);
        var fx = Effects(7002).Single();
        Assert.True(fx.ActiveSelf);
        Assert.Equal("buffPoint", fx.Transform.Parent!.GameObject.Name);
        Assert.Equal(1, Icons(77)[7002]);
        Assert.Single(Recorder.Calls, c => c.Name == "MainCtrl.NoticeMainPlayerBuff");

        // Cleared so that the next comparison sees only what the delete sends: the same three
        // events in the same order, now False.
        flags.Clear();
        Messenger.Broadcast("E_ReceiveBuffDelete", 77L, 7002);
        Assert.Equal(["E_SkillSilence False 7002 77", "E_SkillDontJump False 7002 77", "E_SkillDontMove False 7002 77"], flags);
        Assert.False(fx.ActiveSelf);
        Assert.False(Icons(77).ContainsKey(7002));
    }

    [Fact]
    public void The_same_buff_twice_refreshes_one_effect_and_the_icon_takes_the_new_stack()
    {
        t.Objects.AddBuff(Buff(77, 7001, stack: 1));
        t.F.Host.Step();
        t.Objects.AddBuff(Buff(77, 7001, stack: 3));
        t.F.Host.Step();
        Assert.Single(Effects(7001));
        Assert.Equal(3, Icons(77)[7001]);
        // One request for two records: the second is served from what the first one loaded.
        Assert.Equal(["effect/buff/fx_buff_7001"], t.F.Assets.Requests.Where(r => r.Contains("7001")));
    }

    [Fact]
    public void A_repeat_while_the_template_loads_makes_one_effect_with_the_latest_record()
    {
        t.Objects.AddBuff(Buff(77, 7001, stack: 1));
        t.Objects.AddBuff(Buff(77, 7001, time: 9, stack: 2));
        // The 9 seconds of the second record less the little that passed during the step; the
        // first record's 5 would fall outside the range.
        t.F.Host.Step();
        // the time left when it arrived, of the second record
        Assert.InRange(Effects(7001).Single().GetComponent<EffectDelayHide>()!.hideTime, 8.9f, 9f);
    }

    [Fact]
    public void A_freed_effect_moves_to_the_next_unit_with_the_buff_and_two_units_at_once_get_two()
    {
        var a = t.Monster(2, 1);
        var b = t.Monster(3, 2);
        var pa = Point(a);
        var pb = Point(b);
        t.Objects.AddBuff(Buff(1, 7001, kind: 3));
        t.F.Host.Step();
        var fx = Effects(7001).Single();
        Assert.Same(pa.Transform, fx.Transform.Parent);
        Messenger.Broadcast("E_ReceiveBuffDelete", 1L, 7001);
        // No step follows, so the freed effect has to be taken over within the call, with its
        // parent and useUID changed to unit 2.
        t.Objects.AddBuff(Buff(2, 7001, kind: 3));
        Assert.Same(fx, Effects(7001).Single());
        Assert.Same(pb.Transform, fx.Transform.Parent);
        Assert.Equal(2, fx.GetComponent<EffectDelayHide>()!.useUID);
        Assert.True(fx.ActiveSelf);

        // The only effect is now in use by unit 2, so unit 1 needs a second one.
        t.Objects.AddBuff(Buff(1, 7001, kind: 3));
        t.F.Host.Step();
        Assert.Equal(2, Effects(7001).Count);
    }

    [Fact]
    public void Load_buff_shows_the_list_then_the_buffered_buffs_of_that_unit_in_order()
    {
        var a = t.Monster(2, 1);
        Point(a);
        // Records of uid 9 and 8 surround the three of uid 1. LoadBuff(1) must take out just those
        // three, in the order 7003, 7001, 7002, and leave 9 and 8 as they were.
        t.Objects.preBuffDataList.AddRange([Buff(9, 7002, kind: 3), Buff(1, 7003, kind: 3), Buff(1, 7001, kind: 3), Buff(1, 7002, kind: 3), Buff(8, 7001, kind: 3)]);
        t.Objects.LoadBuff(1, null);
        Assert.Equal([9L, 8], t.Objects.preBuffDataList.Select(b => b.uid));
        Assert.Equal(["effect/buff/fx_buff_7003", "effect/buff/fx_buff_7001", "effect/buff/fx_buff_7002"], t.F.Assets.Requests);
        t.F.Host.Step();
        Assert.Equal([7003, 7001, 7002], t.Objects.buffList.Select(b => b.buffID));
    }

    [Fact]
    public void An_expired_buff_only_tells_the_scripts_for_the_local_player()
    {
        // The time left would be negative here, and is not a finite number in the two copies
        // below. All three must reach the scripts as 0 and make neither effect nor icon.
        var e = Buff(77, 7001, time: -3);
        t.Objects.AddBuff(e);
        t.Objects.AddBuff(e with { buffTime = float.NaN });
        t.Objects.AddBuff(e with { receiveTime = float.PositiveInfinity });
        t.F.Host.Step();
        var notices = Recorder.Calls.Where(c => c.Name == "MainCtrl.NoticeMainPlayerBuff").ToList();
        Assert.Equal(3, notices.Count);
        Assert.All(notices, n => Assert.Equal(0.0, Convert.ToDouble(n.Args[1])));
        Assert.Empty(t.Objects.buffList);
        Assert.Empty(Icons(77));
        // Even with every input at its extreme the result is 0, not NaN or an infinity.
        Assert.Equal(0f, ObjectManager.RemainingTime(e with { buffTime = float.MaxValue, receiveTime = float.MaxValue }, double.PositiveInfinity));
    }

    [Fact]
    public void Missing_rows_log_once_per_id_and_empty_resources_or_buff_zero_make_no_effect()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        // Three records with the same unknown id must give a single log line.
        for (int i = 0; i < 3; i++) t.Objects.AddBuff(Buff(77, 9999));
        t.Objects.AddBuff(Buff(77, 7004));
        t.Objects.AddBuff(Buff(77, 0));
        t.F.Host.Step();
        Assert.Single(log.Entries, l => l.Message == "buff配置表不存在 buffID:9999");
        Assert.Single(log.Entries, l => l.Message == "--->>>buffID is 0");
        Assert.Empty(t.Objects.buffList);
        Assert.Empty(t.F.Assets.Requests);
        // an empty resource still shows its icon
        Assert.True(Icons(77).ContainsKey(7004));
    }

    [Fact]
    public void A_buff_without_its_unit_starts_unparented_and_the_units_later_load_adopts_it()
    {
        // Unit 5 does not exist yet, so the effect has no parent to go to.
        t.Objects.AddBuff(Buff(5, 7002, kind: 3));
        t.F.Host.Step();
        var fx = Effects(7002).Single();
        Assert.Null(fx.Transform.Parent);
        var m = t.Monster(1, 5);
        var point = Point(m);
        // The list repeats the buff that already runs. The same object must move under the new
        // point instead of a second one being made.
        t.Objects.LoadBuff(5, [Buff(5, 7002, kind: 3)]);
        Assert.Same(fx, Effects(7002).Single());
        Assert.Same(point.Transform, fx.Transform.Parent);
    }

    [Fact]
    public void An_effect_that_does_not_follow_stays_where_the_unit_was_and_the_local_one_faces_the_target()
    {
        // The target stands further along Z from here, so the effect of 7003, which has
        // is_orientation set, must face UnitZ.
        t.Me.Transform.Position = new Vector3(1, 0, 1);
        var target = t.Monster(1, 3, z: 6);
        t.Objects.SetNearestTarget(3, target);
        t.Objects.AddBuff(Buff(77, 7003));
        t.F.Host.Step();
        var fx = Effects(7003).Single();
        Assert.Null(fx.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 1), fx.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, fx.Transform.Forward) < 1e-3f);
        // The effect must keep the place it was given when the unit walks away.
        t.Me.Transform.Position = new Vector3(5, 0, 5);
        Assert.Equal(new Vector3(1, 0, 1), fx.Transform.Position);
    }

    [Fact]
    public void A_template_arriving_after_a_scene_change_makes_nothing()
    {
        t.Objects.AddBuff(Buff(77, 7001));
        // Comes before the step, so the template arrives when the buff that asked for it has been
        // cleared.
        t.Objects.ClearData();
        t.F.Host.Step();
        Assert.Empty(t.Objects.buffList);
    }

    [Fact]
    public void Ground_effects_show_only_for_trips_and_are_reused_once_switched_off()
    {
        var e = new E_MagicData { skillType = EnumType.MAGICTYPE.TRIP, skillID = 2101, remianTime = 0.5f, posX = 3, posZ = 4 };
        // The same record with another skillType, so the type alone decides that nothing is made.
        t.Objects.OnAddMaigc(e with { skillType = EnumType.MAGICTYPE.LINE });
        t.F.Host.Step();
        Assert.Empty(t.Objects.magicList);
        t.Objects.OnAddMaigc(e);
        t.F.Host.Step();
        // The first effect is still on, so this one cannot reuse it and the list grows to two.
        t.Objects.OnAddMaigc(e);
        t.F.Host.Step();
        Assert.Equal(2, t.Objects.magicList.Count);
        var first = t.Objects.magicList[0].obj!;
        Assert.Equal("MagicPoint", first.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(3, 0, 4), first.Transform.Position);
        // Long enough to outlast the remianTime of 0.5, after which the first effect is off and
        // free for the next record.
        t.F.Host.Run(40);
        Assert.False(first.ActiveSelf);
        // Reuses the first entry within the call: the count stays at 2 and the object moves from x
        // 3 to x 7.
        t.Objects.OnAddMaigc(e with { posX = 7 });
        Assert.Equal(2, t.Objects.magicList.Count);
        Assert.True(first.ActiveSelf);
        Assert.Equal(7, first.Transform.Position.X);

        using var log = new LogCapture(thisThreadOnly: true);
        t.Objects.OnAddMaigc(e with { skillID = 2102 });
        Assert.Single(log.Entries, l => l.Message == "magicData不存在 magic_id:9");
    }
}
