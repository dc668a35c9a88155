/*
 * Feeds random and damaged bytes to the scene decoders, the frame cutter and the byte buffer,
 * checking that they fail only in the expected ways and allocate in proportion to their input.
 * BuildSeeds encodes valid records once, and Mutated overwrites, shortens or extends copies of
 * them, so that inputs get past the first bytes of a decoder. CsCheck's Sample runs each check on
 * many generated inputs and reports one that fails.
 */
using CsCheck;
using Google.Protobuf;
using Velk.Client.Core.Framework;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Tests.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>Random and mutated byte streams against the frame cutter and every scene decoder.</summary>
[Collection(ProcessWideCollection.Name)]
public class FuzzTests
{
    private static readonly Gen<byte[]> AnyBytes = Gen.Byte.Array[0, 300];

    // Valid encodings of rich records, to mutate.
    private static readonly byte[][] Seeds = BuildSeeds();

    /// <summary>
    /// The records fill optional and nested fields and include negative, multi-byte and non-ASCII
    /// values, so that mutations also reach the less simple encodings.
    /// </summary>
    private static byte[][] BuildSeeds()
    {
        var pos = new Position { PosX = 1, PosY = -2, PosZ = 3.5f };
        var show = new ScenePlayerShowData { Uid = 9, LingTong = 1, Hp = 500, BangPaiName = "帮", Speed = 5500, IsRobot = true };
        var player = new ScenePlayerData { Uid = 9, Name = "p", Pos = pos, PlayerShowData = show, Level = 3, OwnerId = -1 };
        player.BuffList.Add(new ObjectBuffData { Uid = 9, BuffId = 70000, BuffTime = 2, BuffStack = 3 });
        var scope = new SCObjectEnterScope();
        scope.PlayerDataList.Add(player);
        scope.MonsterDataList.Add(new SceneMonsterData { Uid = 4, CurPos = pos, Name = "m", JingJieTyp = 2, CollectPlayer = 7 });
        scope.ItemDataList.Add(new SceneItemData { Uid = 5, CurPos = pos, Level = 1 });
        var attack = new SCObjectAttack { AttackData = new ObjectAttackData { Uid = 1, Pos = pos, TargetPos = pos, MovePos = pos, TargetId = 3 } };
        PbMessage[] records =
        [
            scope, new SCEnterScene { MapId = 1001, Pos = pos, PlayerData = player }, attack,
            new SCObjectMove { MoveData = new ObjectMoveData { Uid = 2, Pos = pos, Flag = true } },
            new SCObjectDamage { SkillId = 3, ObjectDamageList = { new ObjectDamage { Uid = 1, DamageVal = -5, AttackId = 2 } } },
            new SCPlayerDataChanged { PlayerData = show }, new CSItemGet { ItemId = { 1, -1, 300 } },
        ];
        return records.Select(r => r.ToByteArray()).ToArray();
    }

    /// <summary>
    /// Between one and six positions are overwritten, each taken modulo the seed's length. Static
    /// fields are initialised in textual order, so this has to stay below Seeds, whose length it
    /// reads.
    /// </summary>
    private static readonly Gen<byte[]> Mutated =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 1000].Array[1, 6], Gen.Byte.Array[6], Gen.Int[0, 2],
            (seed, positions, values, kind) =>
            {
                // The seeds are shared by all samples, so the changes go into a copy.
                var bytes = (byte[])Seeds[seed].Clone();
                // An empty array would cause a division by zero in the modulo below.
                if (bytes.Length == 0) return bytes;
                for (int i = 0; i < positions.Length; i++)
                    bytes[positions[i] % bytes.Length] = values[i];
                // Kind 1 cuts the seed short: with 50 bytes and a first position of 120, 120 % 50
                // = 20 bytes remain. Kind 2 appends the six values, and kind 0 leaves only the
                // overwritten bytes.
                return kind switch
                {
                    1 => bytes[..(positions[0] % bytes.Length)],
                    2 => [.. bytes, .. values],
                    _ => bytes,
                };
            });

    [Fact]
    public void Every_scene_decoder_survives_random_and_mutated_input()
    {
        Gen.OneOf(AnyBytes, Mutated).Sample(bytes =>
        {
            // Each input goes through all ids in the range, not only the id its seed was built
            // for, so decoders also meet well-formed records of a different type.
            for (int id = SceneMessages.FirstId; id <= SceneMessages.LastId; id++)
            {
                // Counts the current thread only, so allocations by samples running on other
                // threads do not disturb the measurement.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var record = SceneMessages.Decode(id, bytes);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Object overhead only: nothing sized by a claimed length that the input does not hold.
                Assert.True(allocated < 64 * 1024 + bytes.Length * 256L, $"id {id}: {allocated} bytes for {bytes.Length}");
                if (record != null)
                {
                    // A record handed out is whole: it encodes again and decodes to an equal record.
                    var again = SceneMessages.Decode(id, record.ToByteArray());
                    Assert.Equal(record, again);
                }
            }
        }, iter: 2000);
    }

    /// <summary>
    /// The claimed length is about 268 million bytes with three present. Decode has to answer null,
    /// and the limit of 256 KB would be broken by a buffer reserved for the claim.
    /// </summary>
    [Fact]
    public void Lengths_claiming_far_more_than_the_input_allocate_nothing_like_them()
    {
        // field 1, length-delimited, length 0x0FFFFFFF, then 3 bytes
        var bytes = Hex.Bytes("0A FF FF FF 7F 01 02 03");
        for (int id = SceneMessages.FirstId; id <= SceneMessages.LastId; id++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(SceneMessages.Decode(id, bytes));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 * 1024, "id " + id);
        }
    }

    [Fact]
    public void Frame_cutter_delivers_exactly_the_frames_of_any_stream_in_any_chunking()
    {
        // Bodies may be empty, which brings in the case of a trailing frame that is held back.
        var bodies = Gen.Byte.Array[0, 70].Array[0, 12];
        Gen.Select(bodies, Gen.Int[1, 40].Array[1, 30], AnyBytes).Sample((frameBodies, cuts, tail) =>
        {
            var stream = frameBodies.SelectMany(b => FrameCutter.Frame(b)).ToArray();
            var cutter = new FrameCutter(16);
            var got = new List<byte[]>();
            int pos = 0, c = 0;
            while (pos < stream.Length)
            {
                // The chunk sizes are reused in a cycle when the stream is longer than their sum,
                // and the last one is limited to what is left.
                int n = Math.Min(cuts[c++ % cuts.Length], stream.Length - pos);
                cutter.Feed(stream.AsSpan(pos, n), got.Add);
                pos += n;
            }
            // A trailing empty body waits for more data; everything before it is out.
            int expected = frameBodies.Length > 0 && frameBodies[^1].Length == 0 ? frameBodies.Length - 1 : frameBodies.Length;
            Assert.Equal(expected, got.Count);
            for (int i = 0; i < expected; i++) Assert.Equal(frameBodies[i], got[i]);

            // Then arbitrary garbage: no exception, nothing held beyond one frame's worth.
            long before = GC.GetAllocatedBytesForCurrentThread();
            cutter.Feed(tail, _ => { });
            // 65537 is the two length bytes plus the largest body of 65535; random bytes can
            // announce that much without delivering it.
            Assert.True(cutter.Pending <= 65537 + tail.Length);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 + tail.Length * 4L);
        }, iter: 1000);
    }

    /// <summary>
    /// Two exception types are accepted as the end of a run; a different one escapes the lambda and
    /// fails the sample.
    /// </summary>
    [Fact]
    public void Byte_buffer_reads_of_random_input_raise_only_end_of_data_or_bad_count()
    {
        AnyBytes.Sample(bytes =>
        {
            var buffer = new ByteBuffer(bytes);
            try
            {
                // Has no exit of its own: reading continues until the buffer throws, so a read on
                // an empty buffer must raise end of data or the test would not finish.
                while (true)
                {
                    // The number of bytes left picks the next read, which mixes the read kinds
                    // while keeping a failing input repeatable. With nothing left the choice is
                    // ReadString.
                    switch (buffer.Remaining % 5)
                    {
                        case 0: buffer.ReadString(); break;
                        case 1: buffer.ReadBytes(); break;
                        case 2: buffer.ReadBytesInPb(); break;
                        case 3: buffer.ReadDouble(); break;
                        default: buffer.ReadUShort(); break;
                    }
                }
            }
            catch (EndOfStreamException) { }
            catch (InvalidDataException) { }
        }, iter: 2000);
    }
}
