/*
 * Sends the inbound processor one message id after another and checks what it broadcasts, which
 * script calls it makes and what stays in its records. Send passes a protobuf message or a
 * prepared buffer to the processor; events are then read through All, Single, Names or the raw
 * Events list, and script calls through Recorder. Ids handled in C# end in events, while the
 * others are passed to Network.OnSocket with their buffer. Several tests send a full message
 * followed by a sparse one, which shows whether a left-out value falls back to a default or keeps
 * the previous one.
 */
using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol;
using Velk.Protocol.Proto;
using Velk.Testing;
using static Velk.Client.Tests.Net.InboundFixture;

namespace Velk.Client.Tests.Net;

/// <summary>The inbound processor message by message: what each id broadcasts, calls and leaves behind.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DataProcessTests : IDisposable
{
    private readonly InboundFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The ping payload is deliberately not a valid record: the event must come all the same,
    /// because the handler does not decode it.
    /// </summary>
    [Fact]
    public void Ping_broadcasts_without_reading_the_payload_and_heartbeat_does_nothing_at_all()
    {
        var ping = Frame(102, [0xff, 0xff, 0xff]);
        f.Send(102, ping);
        Assert.Equal(["E_ReceivePingPong"], f.Names());
        // Position 2 is just past the two-byte id, so nothing after it was consumed.
        Assert.Equal(2, ping.Position);

        f.Events.Clear();
        // With debug logging on, the empty log below means that the heartbeat really writes no
        // line, not that lines were suppressed.
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        f.Send(129, Frame(129, new SCSceneHeartBeat()));
        Assert.Empty(f.Events);
        Assert.Empty(Recorder.Calls);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Covers ids outside the range of the C# handlers (50, 4000) as well as gaps within it, such
    /// as 103 and 126, so forwarding depends on the single id and not on a range.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(101)]
    [InlineData(103)]
    [InlineData(107)]
    [InlineData(126)]
    [InlineData(131)]
    [InlineData(132)]
    [InlineData(135)]
    [InlineData(4000)]
    public void Other_ids_go_to_the_scripts_with_the_buffer_just_after_the_id(int id)
    {
        var w = new ByteBuffer();
        w.WriteShort(id);
        w.WriteInt(77);
        var buffer = new ByteBuffer(w.ToBytes());
        // Consumes the id, leaving the buffer at position 2, the state in which the processor
        // receives it.
        buffer.ReadUShort();
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        f.Send(id, buffer);
        Assert.Contains(log.Warnings, l => l.EndsWith("buffer.Key " + id, StringComparison.Ordinal));
        var call = Assert.Single(Recorder.Calls);
        Assert.Equal("Network.OnSocket", call.Name);
        // Converted first, so the check does not depend on which numeric type the script call
        // recorded.
        Assert.Equal(id, Convert.ToInt32(call.Args[0]));
        var passed = Assert.IsType<ByteBuffer>(call.Args[1]);
        // The scripts get the very same buffer, not a copy, so a read in the processor would shift
        // what they see; position 2 and the intact 77 rule that out.
        Assert.Same(buffer, passed);
        Assert.Equal(2, passed.Position);
        Assert.Equal(77, passed.ReadInt());
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Exit_scope_by_kind_and_item_pick_up_put_items_on_the_dead_list_before_their_event()
    {
        var exit = new SCObjectExitScope();
        // Kinds 5 and 19 leave as monsters, 100 as a player and 98 as an item. Kinds 0, 20, 101
        // and -1 produce no event, which leaves four events for eight entries and marks 1 to 19 as
        // containing the tested monster kinds.
        foreach (var (uid, kind) in new (long, int)[] { (1, 100), (2, 5), (3, 98), (4, 101), (5, 0), (6, 19), (7, 20), (8, -1) })
            exit.ExitObjectList.Add(new ExitObject { Uid = uid, ObjecType = kind });
        f.Send(106, exit);
        // The boolean is the dead-list state seen while the event is raised; it is true only for
        // the item, so the item must be listed first and announced afterwards.
        Assert.Equal(
            [("E_LeavePlayer", 1L, false), ("E_LeaveMonster", 2L, false), ("E_LeaveItem", 3L, true), ("E_LeaveMonster", 6L, false)],
            f.Events.Select(e => (e.Name, (long)e.Args[0]!, (bool)e.Args[1]!)));

        f.Events.Clear();
        // A negative item id is passed through unchanged, with no filtering by sign.
        f.Send(119, new SCItemGet { ItemId = { 10, -11 } });
        Assert.Equal([("E_DropItemPickUp", 10L, true), ("E_DropItemPickUp", -11L, true)],
            f.Events.Select(e => (e.Name, (long)e.Args[0]!, (bool)e.Args[1]!)));
    }

    /// <summary>
    /// The second message leaves out Flag after the first one set it, so a false flag in the second
    /// record shows that moves do not inherit values as show data does.
    /// </summary>
    [Fact]
    public void Move_without_flag_fills_the_record_with_kind_kept_to_its_low_bits()
    {
        f.Send(108, new SCObjectMove { MoveData = new ObjectMoveData { Uid = 5, ObjecType = 100, Pos = P(1, 2, 3), MoveSpeed = 6, Angle = 90, MoveType = 2, Flag = true } });
        // 0x1FF keeps its low byte 0xFF, which is -1 as a signed byte, and move type 258 keeps 2.
        f.Send(108, new SCObjectMove { MoveData = new ObjectMoveData { Uid = -6, ObjecType = 0x1ff, Pos = P(4, 5, 6), MoveSpeed = 7, Angle = -30, MoveType = 258 } });
        var moves = f.All<E_ObjectMoveData>("E_ReceiveObjectMove");
        // Still true after the second message, so the event carried its own copy of the record.
        Assert.True(moves[0].flag);
        Assert.Equal(new E_ObjectMoveData { uid = -6, objectType = -1, posX = 4, posY = 5, posZ = 6, moveSpeed = 7, angle = -30, moveType = 2, flag = false }, moves[1]);
        Assert.Equal(moves[1], f.Process.objectMoveData);
    }

    /// <summary>
    /// The full attack goes first and the bare one second, so that a target or position kept from
    /// the first would be visible. Missing target and move positions both fall back to the
    /// attacker's own position.
    /// </summary>
    [Fact]
    public void Attack_without_targets_aims_and_moves_at_the_attacker_and_narrows_the_skill_id()
    {
        var withAll = new ObjectAttackData { Uid = 1, ObjecType = 100, Pos = P(1, 1, 1), Angle = 10, SkillId = 2001, TargetPos = P(2, 2, 2), TargetId = 9, MovePos = P(3, 3, 3) };
        // Skill id 70000 is too wide for 16 bits and arrives as 70000 - 65536 = 4464.
        var bare = new ObjectAttackData { Uid = 2, ObjecType = 7, Pos = P(4, 5, 6), Angle = 20, SkillId = 70000 };
        f.Send(110, new SCObjectAttack { AttackData = withAll });
        f.Send(110, new SCObjectAttack { AttackData = bare });
        var attacks = f.All<E_ObjectAttackData>("E_ReceiveObjectAttack");

        Assert.Equal((2f, 9L, true, 3f, (ushort)2001), (attacks[0].targetPosX, attacks[0].targetUid, attacks[0].IsSendSkillMovePos, attacks[0].MovePosZ, attacks[0].skillID));
        var a = attacks[1];
        Assert.Equal((2L, (sbyte)7, 20f, (ushort)4464, 0L, false), (a.uid, a.objectType, a.angle, a.skillID, a.targetUid, a.IsSendSkillMovePos));
        Assert.Equal(new Vector3(4, 5, 6), new Vector3(a.targetPosX, a.targetPosY, a.targetPosZ));
        Assert.Equal(new Vector3(4, 5, 6), new Vector3(a.MovePosX, a.MovePosY, a.MovePosZ));
        // POS follows only positions that were given, so with both fallbacks in use it stays zero.
        Assert.Equal(Vector3.Zero, a.POS);
    }

    /// <summary>
    /// Unlike skill ids, buff ids are not narrowed, whether large or negative. Each entry in the
    /// list raises its own event, in list order.
    /// </summary>
    [Fact]
    public void Buff_update_and_removal_carry_a_32_bit_buff_id_whole()
    {
        f.Host.Step(0.5f);
        // The second buff gives no stack and arrives with 0, not with the 4 of the buff before it.
        f.Send(112, new SCObjectBuff { ObjectBuffList = { Buff(3, 0x12345678, stack: 4), Buff(3, -70000) } });
        var buffs = f.All<E_BuffData>("E_ReceiveBuffDataUpdate");
        Assert.Equal([0x12345678, -70000], buffs.Select(b => b.buffID));
        Assert.Equal([4, 0], buffs.Select(b => b.buffStack));
        Assert.All(buffs, b => Assert.Equal((3L, (sbyte)100, 12.5f, Time.GameTime), (b.uid, b.objectType, b.buffTime, b.receiveTime)));

        f.Events.Clear();
        // The 99 is there to show that a removal ignores it: the record keeps 12.5 from the last
        // update.
        f.Send(117, new SCObjectBuffRemove { ObjectBuffList = { new ObjectBuffData { Uid = 8, ObjecType = 5, BuffId = 0x7abcdef0, BuffTime = 99 } } });
        var e = Assert.Single(f.Events);
        Assert.Equal(("E_ReceiveBuffDelete", 8L, 0x7abcdef0), (e.Name, (long)e.Args[0]!, (int)e.Args[1]!));
        // removal sets only who and which; the time and stack stay from the update
        Assert.Equal((8L, (sbyte)5, 0x7abcdef0, 12.5f, 0), (f.Process.buffData.uid, f.Process.buffData.objectType, f.Process.buffData.buffID, f.Process.buffData.buffTime, f.Process.buffData.buffStack));
    }

    /// <summary>
    /// Six messages raise one event each, so the index into Events is the order of sending, not the
    /// order of the ids.
    /// </summary>
    [Fact]
    public void The_single_event_messages_pass_their_values_on()
    {
        f.Send(113, new SCObjectBattle { BattleState = true });
        f.Send(120, new SCExitScene { PlayerId = 44 });
        f.Send(121, new SCObjectFixPosition { Uid = 3, ObjecType = 5, Pos = P(1, 2, 3) });
        f.Send(122, new SCMonsterCampChanged { Uid = 4, ObjecType = 6, Enemy = true });
        f.Send(123, new SCItemOwnerChanged { ItemId = 5, State = true });
        // The scene id is 66537, and its low 16 bits give back 1001.
        f.Send(116, new SCPlayerRelive { ReliveData = new ObjectReliveData { SceneId = 0x10000 + 1001, Uid = 6, Pos = P(7, 8, 9), Hp = 10, HpMax = 20 } });
        Assert.Equal(new object?[] { true }, f.Events[0].Args);
        Assert.Equal(new object?[] { 44L, false }, f.Events[1].Args);
        Assert.Equal(new object?[] { 3L, new Vector3(1, 2, 3) }, f.Events[2].Args);
        Assert.Equal(new object?[] { 4L, EnumType.ObjectType.BOSS, true }, f.Events[3].Args);
        Assert.Equal(new object?[] { 5L, true }, f.Events[4].Args);
        Assert.Equal(new E_ObjectReliveData { sceneID = 1001, uid = 6, posX = 7, posY = 8, posZ = 9, hp = 10, hpMax = 20 }, f.Events[5].Args[0]);
    }

    /// <summary>
    /// The null row leaves the field out of the message, while the 0 row sends an explicit zero;
    /// both must give false, as must a negative id.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0L, false)]
    [InlineData(-3L, false)]
    [InlineData(7L, true)]
    public void Collect_change_is_true_only_for_a_present_positive_collector(long? collector, bool expected)
    {
        var m = new SCCollectMonsterChange { Uid = 1 };
        // Assigned only when the row has a value, because assigning 0 would mark the field as
        // present and merge the first two cases.
        if (collector is { } c) m.CollectPlayer = c;
        f.Send(134, m);
        Assert.Equal(expected, f.Single<bool>("E_CollectMonsterChange"));
    }

    /// <summary>
    /// The message lists targets 7, 50 and 8. The hit on 7 was caused by the local player 50, so it
    /// moves to the end and the others keep their order: 50, 8, 7. No step runs between the send
    /// and the assertions, so everything has to happen within the send.
    /// </summary>
    [Fact]
    public void Damage_entries_are_applied_at_once_with_the_local_player_caused_ones_last()
    {
        // Makes uid 50 the local player; the reordering and the hp update below both depend on
        // this id.
        f.Objects.SetMainPlayerMainData(50, 1, 1, "me", 1);
        var damage = new SCObjectDamage
        {
            SkillId = 70000,
            ObjectDamageList =
            {
                new ObjectDamage { Uid = 7, ObjecType = 5, Hp = 0, DamageType = 3, DamageVal = 120, AttackId = 50 },
                new ObjectDamage { Uid = 50, ObjecType = 99, Hp = 880, DamageType = 1, DamageVal = 20, AttackId = 7 },
                new ObjectDamage { Uid = 8, ObjecType = 100, Hp = 0, DamageType = 1, DamageVal = -30 },
            },
        };
        f.Send(111, damage);
        var records = f.All<E_ObjectDamageData>("E_ReceiveObjectDamage");
        Assert.Equal([50L, 8L, 7L], records.Select(r => r.uid));
        // The damage changes sign on the way to hpChange: 120 becomes -120, and -30 in the other
        // record becomes a gain of 30. Skill id 70000 is cut to 4464 here too.
        Assert.Equal(new E_ObjectDamageData { uid = 7, objectType = 5, damageType = 3, hpType = 1, hp = 0, hpChange = -120, skillID = 4464, attackerUid = 50 }, records[2]);
        // An entry without an attacker gets attacker uid 0 and counts as not caused by the local
        // player.
        Assert.Equal((30L, 0L), (records[1].hpChange, records[1].attackerUid));
        // The hit on uid 50 also updates the stored hp of the local player, not only the event.
        Assert.Equal(880, f.Objects.MainPlayerData.baseData.showData.hp);
        // a monster killed goes on the dead list; a player (kind 100) does not
        Assert.Contains(7L, f.Objects.DestroyList);
        Assert.DoesNotContain(8L, f.Objects.DestroyList);
    }

    /// <summary>
    /// Covers each stage at which a message can fail: no body, a body of the wrong type, a pair
    /// without a buffer, a cut-off payload and an undecodable one. None may throw, raise an event
    /// or fall through to the scripts.
    /// </summary>
    [Fact]
    public void Messages_without_a_body_or_a_readable_payload_are_ignored()
    {
        f.Process.Execute(new Velk.Client.Core.Framework.Message("DispatchMessage", null));
        f.Process.Execute(new Velk.Client.Core.Framework.Message("DispatchMessage", "not a pair"));
        f.Process.Execute(new Velk.Client.Core.Framework.Message("DispatchMessage", new KeyValuePair<int, ByteBuffer>(108, null!)));
        // a payload length that runs past the frame, and a payload that is not a record
        var w = new ByteBuffer();
        w.WriteShort(108);
        // Announces 40 payload bytes, of which a single one follows.
        w.WriteShort(40);
        w.WriteByte(1);
        var shortFrame = new ByteBuffer(w.ToBytes());
        shortFrame.ReadUShort();
        f.Send(108, shortFrame);
        // The length is correct here, but each 0xFF byte says that another follows, so the first
        // protobuf tag never ends and decoding fails.
        f.Send(108, Frame(108, [0xff, 0xff, 0xff]));
        Assert.Empty(f.Events);
        Assert.Empty(Recorder.Calls);
    }
}
