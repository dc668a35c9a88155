/*
 * Checks how scene records are built, written and read through ProtobufSerilizer. Much of it rests
 * on one rule: a new record already has its required scalars assigned, so a partly filled one
 * still writes its zeros and empty strings, while optional fields appear only once they are set.
 * Reading is lenient about missing and unknown fields, but broken bytes give null and a line in
 * the static Log. The last test ties message ids to their record types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velk.Client.Core.Framework;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Tests.Net;

using PbMessage = Google.Protobuf.IMessage;

[Collection(ProcessWideCollection.Name)]
public class SceneRecordTests
{
    /// <summary>
    /// Serialize gives null when it fails, and Hex.Of would then throw, so a record that cannot be
    /// written fails its test here.
    /// </summary>
    private static string Encode(PbMessage m) => Hex.Of(ProtobufSerilizer.Serialize(m)!);

    // Outbound golden table of record encodings.
    public static TheoryData<string, PbMessage, string> Encodings => new()
    {
        { "zero position writes all three floats", new Position(), "0D 00 00 00 00 15 00 00 00 00 1D 00 00 00 00" },
        { "position floats are little-endian", new Position { PosX = 1, PosY = 2, PosZ = 3 },
            "0D 00 00 80 3F 15 00 00 00 40 1D 00 00 40 40" },
        { "buff without stack has no field 5", new ObjectBuffData { Uid = 1, ObjecType = 3, BuffId = 70000, BuffTime = 0 },
            "08 01 10 03 18 F0 A2 04 25 00 00 00 00" },
        { "buff with stack", new ObjectBuffData { Uid = 1, BuffStack = 2 },
            "08 01 10 00 18 00 25 00 00 00 00 28 02" },
        { "relive autoBuy false written", new CSPlayerRelive { ReliveType = 1, AutoBuy = false }, "08 01 10 00" },
        { "relive autoBuy absent", new CSPlayerRelive { ReliveType = 1 }, "08 01" },
        { "int32 -1 takes ten bytes", new CSEnterPortal { PortalId = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "int64 negative takes ten bytes", new CSReqObjectBuff { Uid = -2 }, "08 FE FF FF FF FF FF FF FF FF 01" },
        { "required empty string written", new SceneMonsterData(),
            "08 00 10 00 2D 00 00 00 00 30 00 38 00 48 00 52 00" },
        { "repeated int64 not packed", new CSItemGet { ItemId = { 7, 300 } }, "08 07 08 AC 02" },
        { "empty records", new CSSceneHeartBeat(), "" },
        { "attack target 0 present", new CSObjectAttack { TargetId = 0 }, "15 00 00 00 00 18 00 20 00 28 00" },
        { "collect player absent", new SCCollectMonsterChange { Uid = 9 }, "08 09" },
    };

    /// <summary>
    /// In the rows, required fields are written even at zero and optional ones only when assigned.
    /// BuffId 70000 shows the varint order, low seven bits first: F0 A2 04 is 112 + 34 * 128 + 4 *
    /// 16384.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Records_encode_to_golden_bytes(string name, PbMessage record, string expected)
    {
        // The message names the row and prints the bytes actually produced, in the table's own
        // format.
        Assert.True(Encode(record) == expected, name + ": got " + Encode(record));
    }

    [Fact]
    public void Every_record_of_the_scene_file_is_constructed_with_its_required_scalars()
    {
        // the construction hooks come from the record list of scene.proto, read at build time
        var records = SceneReflection.Descriptor.MessageTypes;
        // Adding a record to scene.proto or removing one changes this count, so it has to be
        // updated along with the schema.
        Assert.Equal(45, records.Count);
        foreach (var descriptor in records)
        {
            var message = (PbMessage)Activator.CreateInstance(descriptor.ClrType)!;
            foreach (var field in descriptor.Fields.InFieldNumberOrder())
            {
                // Message fields start as null even when required, and repeated fields have no
                // presence to ask about.
                if (field.FieldType == FieldType.Message || field.IsRepeated) continue;
                // The comparison works both ways: a required scalar must be assigned from the
                // start, and an optional one must not be.
                Assert.True(field.Accessor.HasValue(message) == field.IsRequired,
                    $"{descriptor.Name}.{field.Name}: assigned on construction should be {field.IsRequired}");
            }
        }
    }

    [Fact]
    public void Every_record_starts_with_its_required_scalars_assigned()
    {
        // The 34 records that have a message id plus the 11 nested ones make the 45 counted in the
        // test above. This list is written out by type, so it does not depend on the file
        // descriptor.
        foreach (var type in Enumerable.Range(SceneMessages.FirstId, 34).Select(id => SceneMessages.RecordType(id)!)
                     .Concat([typeof(Position), typeof(ObjectBuffData), typeof(ScenePlayerShowData), typeof(ScenePlayerData),
                         typeof(SceneMonsterData), typeof(SceneItemData), typeof(ExitObject), typeof(ObjectMoveData),
                         typeof(ObjectAttackData), typeof(ObjectDamage), typeof(ObjectReliveData)]))
        {
            var message = (PbMessage)Activator.CreateInstance(type)!;
            foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
            {
                // Only required scalars are looked at here; that optional ones start unset is
                // covered by the descriptor test.
                if (!field.IsRequired || field.FieldType == FieldType.Message) continue;
                Assert.True(field.Accessor.HasValue(message), $"{type.Name}.{field.Name} not assigned on construction");
            }
        }
    }

    [Fact]
    public void Decoding_reads_fields_in_any_order_and_keeps_presence()
    {
        // 18 05 is field 3 and comes before 08 01, field 1. The unset stack reads as 0, so only
        // HasBuffStack tells it from a stack that was sent as 0.
        var buff = ProtobufSerilizer.DeSerialize<ObjectBuffData>(Hex.Bytes("18 05 08 01"))!;
        Assert.Equal(1, buff.Uid);
        Assert.Equal(5, buff.BuffId);
        Assert.False(buff.HasBuffStack);
        Assert.Equal(0, buff.BuffStack);
    }

    [Fact]
    public void A_record_missing_required_fields_still_decodes()
    {
        // SceneMonsterData with uid 4 and hp 10, no name, no position.
        var monster = ProtobufSerilizer.DeSerialize<SceneMonsterData>(Hex.Bytes("08 04 30 0A"))!;
        Assert.Equal(4, monster.Uid);
        Assert.Equal(10, monster.Hp);
        // A missing string reads as empty but a missing message reads as null, so code using
        // CurPos or PlayerData has to check for null even though decoding succeeded.
        Assert.Equal("", monster.Name);
        Assert.Null(monster.CurPos);
        // An enter-scene without its player record decodes too; the processor decides what to do.
        var enter = ProtobufSerilizer.DeSerialize<SCEnterScene>(Hex.Bytes("08 E9 07"))!;
        Assert.Equal(1001, enter.MapId);
        Assert.Null(enter.PlayerData);
    }

    [Fact]
    public void Truncated_or_malformed_bytes_give_none_and_log()
    {
        // Log is static, so the old target is put back in the finally block even when an assertion
        // fails.
        var lines = new List<string>();
        var old = ProtobufSerilizer.Log;
        ProtobufSerilizer.Log = lines.Add;
        try
        {
            // The first input announces a 4-byte float and has two bytes left; the second claims
            // 127 bytes (7F) and has one. Null input counts as a failure too.
            Assert.Null(ProtobufSerilizer.DeSerialize<Position>(Hex.Bytes("0D 00 00")));
            Assert.Null(ProtobufSerilizer.DeSerialize<SCObjectEnterScope>(Hex.Bytes("0A 7F 08")));
            Assert.Null(ProtobufSerilizer.DeSerialize<CSItemGet>(null));
            Assert.Null(ProtobufSerilizer.Serialize(null));
        }
        finally
        {
            ProtobufSerilizer.Log = old;
        }
        // Each failure logs one line: three from DeSerialize and one from Serialize.
        Assert.Equal(3, lines.Count(l => l.StartsWith("反序列化失败: ", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.StartsWith("序列化失败: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_scope_decodes_its_lists()
    {
        var scope = new SCObjectEnterScope();
        scope.PlayerDataList.Add(new ScenePlayerData { Uid = 1, Name = "a" });
        scope.PlayerDataList.Add(new ScenePlayerData { Uid = 2, Name = "b" });
        scope.ItemDataList.Add(new SceneItemData { Uid = 3 });
        // A list without entries writes nothing, so the monster list has to come back empty
        // through the decoder's default.
        var back = ProtobufSerilizer.DeSerialize<SCObjectEnterScope>(ProtobufSerilizer.Serialize(scope)!)!;
        Assert.Equal(2, back.PlayerDataList.Count);
        Assert.Single(back.ItemDataList);
        Assert.Empty(back.MonsterDataList);
        Assert.Equal("b", back.PlayerDataList[1].Name);
    }

    [Fact]
    public void Fields_in_tag_gaps_are_kept_and_written_again()
    {
        // SCObjectAttack has only tag 2; tag 1 (varint 7) is unknown to it.
        var attack = ProtobufSerilizer.DeSerialize<SCObjectAttack>(Hex.Bytes("08 07"))!;
        // Decoding succeeds with the known field unset, and the unknown bytes come back unchanged
        // when the record is written.
        Assert.Null(attack.AttackData);
        Assert.Equal("08 07", Encode(attack));
        // SceneMonsterData jumps from 3 to 5: tag 4 goes to the unknown-field store.
        var monster = ProtobufSerilizer.DeSerialize<SceneMonsterData>(Hex.Bytes("20 2A"))!;
        // Only the end is compared because the required scalars are written first and the unknown
        // field, tag 4 with value 42, follows them.
        Assert.EndsWith("20 2A", Encode(monster));
    }

    [Fact]
    public void Every_scene_id_has_its_record()
    {
        // 101 and 134 are the ends of the id range, and 100 and 135 just outside it must give
        // null.
        Assert.Equal(typeof(CSPing), SceneMessages.RecordType(101));
        Assert.Equal(typeof(SCCollectMonsterChange), SceneMessages.RecordType(134));
        Assert.Equal(typeof(SCSceneHeartBeat), SceneMessages.RecordType(129));
        Assert.Null(SceneMessages.RecordType(100));
        Assert.Null(SceneMessages.RecordType(135));
        for (int id = 101; id <= 134; id++)
        {
            var type = SceneMessages.RecordType(id)!;
            // An empty payload is valid for every id: missing required fields do not stop
            // decoding, so even records with content must come back as their own type and not as
            // null.
            var decoded = SceneMessages.Decode(id, []);
            Assert.IsType(type, decoded);
        }
    }
}
