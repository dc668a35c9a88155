/*
 * Pins the wire format of server records by decoding literal bytes through SceneMessages.Decode
 * and comparing the resulting fields. The bytes do not come from the encoder at run time, so a
 * changed tag number or field type fails here, where a round trip would hide it. Each test passes
 * a message id with its bytes, which also checks the mapping from id to record type.
 */
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Tests.Net;

/// <summary>Inbound golden table: server records as bytes, and the values they decode to.</summary>
public class SceneDecodeGoldenTests
{
    /// <summary>
    /// IsType wants the exact type, so an id mapped to another record fails before any field is
    /// compared.
    /// </summary>
    private static T Decode<T>(int id, string hex) => Assert.IsType<T>(SceneMessages.Decode(id, Hex.Bytes(hex)));

    [Fact]
    public void Move_decodes_every_field()
    {
        // 0A 14 opens field 1 with 20 bytes. Inside it, 1A 00 is a position of length zero, which
        // counts as present, so Pos is not null although it carries no coordinates.
        var m = Decode<SCObjectMove>(108, "0A 14 08 02 10 64 1A 00 25 00 00 A0 40 2D 00 00 B4 42 30 02 38 01").MoveData;
        Assert.Equal((2L, 100, 5f, 90f, 2, true), (m.Uid, m.ObjecType, m.MoveSpeed, m.Angle, m.MoveType, m.Flag));
        Assert.NotNull(m.Pos);
    }

    [Fact]
    public void Attack_sits_at_tag_2_with_its_optional_parts()
    {
        // The leading 12 is field 2, length-delimited. AC 02 is a varint: 0x2C + 2 * 128 = 300.
        // The empty positions 32 00 and 42 00 still count as present.
        var a = Decode<SCObjectAttack>(110, "12 14 08 07 10 03 1A 00 25 00 00 00 00 28 AC 02 32 00 38 09 42 00").AttackData;
        Assert.Equal((7L, 3, 300, 9L), (a.Uid, a.ObjecType, a.SkillId, a.TargetId));
        Assert.True(a.HasTargetId);
        Assert.NotNull(a.TargetPos);
        Assert.NotNull(a.MovePos);
        // Only the uid is sent here, so the optional parts must read as absent and not as zero
        // values.
        var pet = Decode<SCPetAttack>(131, "12 02 08 07").AttackData;
        Assert.Null(pet.TargetPos);
        Assert.False(pet.HasTargetId);
    }

    [Fact]
    public void Damage_list_keeps_negative_values_and_optional_attacker()
    {
        // A negative number is sign-extended to 64 bits, so -5 takes ten varint bytes, FB up to
        // the closing 01. E8 07 is 0x68 + 7 * 128 = 1000.
        var d = Decode<SCObjectDamage>(111, "08 05 12 16 08 01 10 03 18 E8 07 20 03 28 FB FF FF FF FF FF FF FF FF 01 30 02");
        Assert.Equal(5, d.SkillId);
        var e = Assert.Single(d.ObjectDamageList);
        Assert.Equal((1L, 3, 1000L, 3, -5L, 2L), (e.Uid, e.ObjecType, e.Hp, e.DamageType, e.DamageVal, e.AttackId));
    }

    [Fact]
    public void Show_data_reads_high_tags_and_presence()
    {
        // Tags above 15 take two bytes: 88 02 is 8 + 2 * 128 = 264, and 264 / 8 gives field 33; B0
        // 02 gives field 38 in the same way. FC 2A is 124 + 42 * 128 = 5500.
        var s = Decode<SCPlayerDataChanged>(114, "0A 0D 08 09 10 01 70 FC 2A 88 02 01 B0 02 07").PlayerData;
        Assert.Equal((9L, 1, 5500, true, 7), (s.Uid, s.LingTong, s.Speed, s.IsRobot, s.JingJieLevel));
        Assert.True(s.HasSpeed);
        Assert.False(s.HasHp);
        Assert.False(s.HasBangPaiName);
    }

    [Fact]
    public void Small_records_decode()
    {
        var r = Decode<SCPlayerRelive>(116, "0A 0C 08 E9 07 10 05 1A 00 20 64 28 C8 01").ReliveData;
        Assert.Equal((1001, 5L, 100L, 200L), (r.SceneId, r.Uid, r.Hp, r.HpMax));
        var c = Decode<SCCollectMonsterChange>(134, "08 04 10 07");
        Assert.Equal((4L, true, 7L), (c.Uid, c.HasCollectPlayer, c.CollectPlayer));
        var o = Decode<SCItemOwnerChanged>(123, "08 0B 10 01");
        Assert.Equal((11L, true), (o.ItemId, o.State));
        Assert.Equal(42L, Decode<SCExitScene>(120, "08 2A").PlayerId);
        Assert.True(Decode<SCObjectBattle>(113, "08 01").BattleState);
        var camp = Decode<SCMonsterCampChanged>(122, "08 03 10 06 18 01");
        Assert.Equal((3L, 6, true), (camp.Uid, camp.ObjecType, camp.Enemy));
        var fix = Decode<SCObjectFixPosition>(121, "08 03 10 06 1A 05 0D 00 00 80 3F");
        Assert.Equal(1f, fix.Pos.PosX);
        // The list is not packed: the tag 08 is repeated in front of each value.
        Assert.Equal([1L, 2L], Decode<SCItemGet>(119, "08 01 08 02").ItemId);
        var exit = Decode<SCObjectExitScope>(106, "0A 04 08 01 10 62 0A 04 08 02 10 65");
        Assert.Equal([98, 101], exit.ExitObjectList.Select(x => x.ObjecType));
    }

    [Fact]
    public void Enter_scope_monster_and_item_read_past_the_tag_gaps()
    {
        // The monster's fields skip numbers 4 and 8 and then jump from 10 to 37 (A8 02) and 39 (B8
        // 02). No tag carries JingJieLevel, so its presence flag has to stay false.
        var scope = Decode<SCObjectEnterScope>(105,
            "12 1A 08 04 10 0A 1A 00 2D 00 00 00 00 30 64 38 64 48 01 52 01 6D A8 02 02 B8 02 07 " +
            "1A 0C 08 05 10 06 18 02 22 00 28 03 30 01");
        var m = Assert.Single(scope.MonsterDataList);
        Assert.Equal((4L, 10, 100L, 100L, true, "m"), (m.Uid, m.TempID, m.Hp, m.HpMax, m.Enemy, m.Name));
        Assert.Equal((true, 2, false, true, 7L), (m.HasJingJieTyp, m.JingJieTyp, m.HasJingJieLevel, m.HasCollectPlayer, m.CollectPlayer));
        var i = Assert.Single(scope.ItemDataList);
        Assert.Equal((5L, 6, 2, 3, true), (i.Uid, i.ItemId, i.ItemNum, i.Level, i.State));
        // A list with no entries on the wire is empty, not null.
        Assert.Empty(scope.PlayerDataList);
    }
}
