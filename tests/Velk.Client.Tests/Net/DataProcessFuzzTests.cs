/*
 * Fuzzes the inbound message processor with damaged versions of valid messages. Seeds holds one
 * encoded message per id; Mutated damages its bytes, while NestedLeftOut removes a nested record
 * and encodes the rest again. The test sends each sample through one shared InboundFixture, then
 * decodes the same bytes itself to decide whether the message should have been handled or dropped.
 * Expected gives the number of events for the first case; for the second, the recorded state must
 * match what it was before the send.
 */
using CsCheck;
using Google.Protobuf;
using Velk.Client.Net;
using Velk.Protocol;
using Velk.Protocol.Proto;
using Velk.Testing;
using static Velk.Client.Tests.Net.InboundFixture;

namespace Velk.Client.Tests.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>
/// Mutated payloads of every id the processor handles: nothing escapes, and a message is either
/// handled whole (one broadcast per element it lists) or dropped with no event, no call and its
/// reusable records as they were.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DataProcessFuzzTests
{
    /// <summary>
    /// Must stay above the two generator fields: static initialisers run in text order, and both
    /// generators read Seeds.Length while they are being built.
    /// </summary>
    private static readonly (int Id, byte[] Bytes)[] Seeds = BuildSeeds();

    private static (int, byte[])[] BuildSeeds()
    {
        // The position, show data and player are shared by several seeds. That does no harm,
        // because they are turned into bytes at the end and the objects are not used again.
        var pos = P(1, -2, 3.5f);
        var show = new ScenePlayerShowData { Uid = 9, LingTong = 1, Hp = 500, BangPaiName = "帮", Speed = 5500, IsRobot = true, WeaponId = 300 };
        var player = new ScenePlayerData { Uid = 9, Name = "p", Pos = pos, PlayerShowData = show, Level = 3, OwnerId = -1, BuffList = { Buff(9, 70000, 3) } };
        var scope = new SCObjectEnterScope { PlayerDataList = { player } };
        scope.MonsterDataList.Add(new SceneMonsterData { Uid = 4, CurPos = pos, Name = "m", Hp = 3, JingJieTyp = 2, CollectPlayer = 7, BuffList = { Buff(4, 1), Buff(4, 2) } });
        scope.ItemDataList.Add(new SceneItemData { Uid = 5, CurPos = pos, Level = 1 });
        (int, PbMessage)[] records =
        [
            (102, new SCPing()),
            (104, new SCEnterScene { MapId = 1001, Pos = pos, PlayerData = player }),
            (105, scope),
            (106, new SCObjectExitScope { ExitObjectList = { new ExitObject { Uid = 1, ObjecType = 100 }, new ExitObject { Uid = 2, ObjecType = 98 }, new ExitObject { Uid = 3, ObjecType = 5 } } }),
            (108, new SCObjectMove { MoveData = new ObjectMoveData { Uid = 2, Pos = pos, MoveSpeed = 5, Flag = true } }),
            (110, new SCObjectAttack { AttackData = new ObjectAttackData { Uid = 1, Pos = pos, TargetPos = pos, MovePos = pos, TargetId = 3, SkillId = 70000 } }),
            (111, new SCObjectDamage { SkillId = 3, ObjectDamageList = { new ObjectDamage { Uid = 1, Hp = 0, ObjecType = 5, DamageVal = -5, AttackId = 2 }, new ObjectDamage { Uid = 9 } } }),
            (112, new SCObjectBuff { ObjectBuffList = { Buff(1, 0x12345678, 2), Buff(2, 5) } }),
            (113, new SCObjectBattle { BattleState = true }),
            (114, new SCPlayerDataChanged { PlayerData = show }),
            (116, new SCPlayerRelive { ReliveData = new ObjectReliveData { SceneId = 1001, Uid = 1, Pos = pos, Hp = 1, HpMax = 2 } }),
            (117, new SCObjectBuffRemove { ObjectBuffList = { Buff(1, -1) } }),
            (119, new SCItemGet { ItemId = { 1, -1, 300 } }),
            (120, new SCExitScene { PlayerId = 5 }),
            (121, new SCObjectFixPosition { Uid = 1, ObjecType = 2, Pos = pos }),
            (122, new SCMonsterCampChanged { Uid = 1, ObjecType = 3, Enemy = true }),
            (123, new SCItemOwnerChanged { ItemId = 1, State = true }),
            (134, new SCCollectMonsterChange { Uid = 1, CollectPlayer = 7 }),
        ];
        return records.Select(r => (r.Item1, r.Item2.ToByteArray())).ToArray();
    }

    /// <summary>A seed with one of its nested records (at any depth, in any list element) left out.</summary>
    private static readonly Gen<(int Id, byte[] Bytes)> NestedLeftOut =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 1000], (seed, pick) =>
        {
            // Works on a freshly decoded record, so clearing a field leaves the seed as it was.
            // The result is still well-formed on the wire but lacks a part, which exercises the
            // completeness check rather than the decoder. The modulo maps pick onto the list: with
            // four candidates, 1000 selects index 0. A seed without nested records is sent
            // unchanged.
            var (id, bytes) = Seeds[seed];
            var record = SceneMessages.Decode(id, bytes)!;
            var nested = new List<(PbMessage Owner, Google.Protobuf.Reflection.FieldDescriptor Field)>();
            Collect(record, nested);
            if (nested.Count == 0) return (id, bytes);
            var (owner, field) = nested[pick % nested.Count];
            field.Accessor.Clear(owner);
            return (id, record.ToByteArray());
        });

    /// <summary>
    /// Lists the single nested records that are set, at any depth, paired with the message that
    /// owns them. List elements are searched but not listed themselves, since dropping a whole
    /// element would still leave a complete message. An unset field reads as null, fails the type
    /// test and is skipped.
    /// </summary>
    private static void Collect(PbMessage m, List<(PbMessage, Google.Protobuf.Reflection.FieldDescriptor)> into)
    {
        foreach (var field in m.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType != Google.Protobuf.Reflection.FieldType.Message) continue;
            var value = field.Accessor.GetValue(m);
            if (field.IsRepeated)
                foreach (PbMessage element in (System.Collections.IList)value) Collect(element, into);
            else if (value is PbMessage child)
            {
                into.Add((m, field));
                Collect(child, into);
            }
        }
    }

    private static readonly Gen<(int Id, byte[] Bytes)> Mutated =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 1000].Array[1, 6], Gen.Byte.Array[6], Gen.Int[0, 3],
            (seed, positions, values, kind) =>
            {
                // One to six bytes are overwritten on a copy, so the seed stays intact for later
                // samples. Six values are drawn because there can be up to six positions. The kind
                // then decides whether the result is also cut short (1), extended at the end (2),
                // split by inserted bytes (3) or left at its length (0).
                var (id, seedBytes) = Seeds[seed];
                var bytes = (byte[])seedBytes.Clone();
                // An empty payload has no byte to overwrite, and the modulo below would divide by
                // zero, so the random values are sent as the payload instead.
                if (bytes.Length == 0) return (id, values);
                for (int i = 0; i < positions.Length; i++)
                    bytes[positions[i] % bytes.Length] = values[i];
                return (id, kind switch
                {
                    1 => bytes[..(positions[0] % bytes.Length)],
                    2 => [.. bytes, .. values],
                    3 => [.. bytes[..(positions[0] % bytes.Length)], .. values, .. bytes[(positions[0] % bytes.Length)..]],
                    _ => bytes,
                });
            });

    /// <summary>Broadcasts a record that is handled whole gives.</summary>
    private static int Expected(PbMessage r) => r switch
    {
        SCObjectEnterScope m => m.PlayerDataList.Count + m.MonsterDataList.Count + m.ItemDataList.Count,
        SCObjectExitScope m => m.ExitObjectList.Count(o => o.ObjecType is 100 or 98 or (>= 1 and <= 19)),
        SCObjectDamage m => m.ObjectDamageList.Count,
        SCObjectBuff m => m.ObjectBuffList.Count,
        SCObjectBuffRemove m => m.ObjectBuffList.Count,
        SCItemGet m => m.ItemId.Count,
        _ => 1,
    };

    /// <summary>
    /// Builds a new array of the records the processor holds at that moment, so one taken before a
    /// send can be compared element by element with one taken after it.
    /// </summary>
    private static object[] Records(DataProcess p) =>
        [p.objectMoveData, p.playerShowData, p.monsterData, p.itemData, p.buffData, p.objectAttackData, p.objectReliveData];

    [Fact]
    public void Mutated_payloads_are_handled_whole_or_not_at_all()
    {
        using var f = new InboundFixture(withScene: false);
        int handled = 0, dropped = 0;
        // Samples run on a single thread because they share the fixture, the recorder and the two
        // counters.
        Gen.OneOf(Mutated, NestedLeftOut).Sample(sample =>
        {
            var (id, bytes) = sample;
            f.Events.Clear();
            Recorder.Calls.Clear();
            var before = Records(f.Process);
            // Unlike the event and call lists, this list is not cleared between samples, so its
            // earlier count serves as the baseline.
            var destroyBefore = f.Objects.DestroyList.Count;

            f.Send(id, Frame(id, bytes));

            var decoded = SceneMessages.Decode(id, bytes);
            // Id 102 counts as handled even when its payload does not decode, and gives one event.
            // Other ids must decode and be complete.
            if (id == 102 || decoded != null && DataProcess.IsComplete(decoded))
            {
                handled++;
                // The exit seed lists types 100, 98 and 5 and so expects three events. If a
                // mutation turned the 5 into 20, which lies outside the accepted types, two would
                // be expected.
                Assert.Equal(id == 102 ? 1 : Expected(decoded!), f.Events.Count);
            }
            else
            {
                dropped++;
                Assert.Empty(f.Events);
                Assert.Empty(Recorder.Calls);
                Assert.Equal(before, Records(f.Process));
                Assert.Equal(destroyBefore, f.Objects.DestroyList.Count);
            }
        }, iter: 4000, threads: 1);
        // both roads were taken
        Assert.True(handled > 100 && dropped > 100, $"handled {handled}, dropped {dropped}");
    }
}
