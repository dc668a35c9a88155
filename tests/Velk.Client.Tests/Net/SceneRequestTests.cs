/*
 * Pins the bytes that SceneRequests puts on the wire for the scene protocol. The Requests table
 * pairs builder calls with golden hex frames, which the theory compares after passing the built
 * buffer through Frame. Moves and raw records take a second path, in which FrameObjectMove and the
 * generic SceneRequests.Frame return a finished byte array, so those tests compare that array with
 * the builder's frame or with the protobuf library's own encoding. RandomRecord and RandomValue
 * call each other to fill records for that last comparison, from a fixed seed so that a failure
 * repeats.
 */
using System.Numerics;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velk.Client.Net;
using Velk.Client.Shared;
using Velk.Protocol;

namespace Velk.Client.Tests.Net;

public class SceneRequestTests
{
    /// <summary>
    /// Turns a built request into hex as it leaves the client. The bytes are a little-endian 16-bit
    /// length that counts everything after itself, a 16-bit message id, a 16-bit body length, then
    /// the protobuf body. For portal 5 that gives 06 00 (4 + 2), 7D 00 (id 125), 02 00, and the
    /// body 08 05.
    /// </summary>
    private static string Frame(ByteBuffer? body) => Hex.Of(FrameCutter.Frame(body!.ToBytes()));

    /// <summary>
    /// The expected frame has no trace of objectType 99, and moveType 3 goes out as 20 01, so
    /// neither value reaches the wire as given here.
    /// </summary>
    private static readonly E_ObjectMoveData Move = new()
    {
        uid = 5, posX = 1, posY = 2, posZ = 3, moveSpeed = 4, angle = 90, flag = false,
        curPosX = 1, curPosY = 2, curPosZ = 3, moveType = 3, objectType = 99,
    };

    /// <summary>
    /// Makes an attack record whose optional parts vary. With a null target position, field 6 of
    /// the golden frame repeats the unit's own position (1, 0, 0). With a null move position, field
    /// 7 is left out, which shortens the body from 64 to 47 bytes. The skill id 65535 needs a
    /// three-byte varint (FF FF 03), and objectType -3 becomes a ten-byte sign-extended varint in
    /// the pet attack.
    /// </summary>
    private static E_ObjectAttackData Attack(bool movePos)
    {
        var a = new E_ObjectAttackData { uid = 7, objectType = -3, posX = 1, posY = 0, posZ = 0, angle = 0, skillID = 65535 };
        a.SetTargetPos(null);
        a.SetMovePos(movePos ? new Vector3(0, 0, 2) : null);
        return a;
    }

    // Outbound golden table: every scene request, as the frame it puts on the wire.
    public static TheoryData<string, Func<ByteBuffer?>, string> Requests => new()
    {
        { "heartbeat", SceneRequests.BuildHeartBeat, "04 00 80 00 00 00" },
        { "ping", SceneRequests.BuildPingPong, "04 00 65 00 00 00" },
        { "reload scene", SceneRequests.BuildReloadScene, "04 00 7F 00 00 00" },
        { "portal 5", () => SceneRequests.BuildEnterPortal(5), "06 00 7D 00 02 00 08 05" },
        { "change scene 1001", () => SceneRequests.BuildChangeScene(1001), "07 00 67 00 03 00 08 E9 07" },
        { "change scene 1001 at origin", () => SceneRequests.BuildChangeScene(1001, Vector3.Zero), "07 00 67 00 03 00 08 E9 07" },
        { "change scene 1001 just inside the origin", () => SceneRequests.BuildChangeScene(1001, new Vector3(0, 0, 1e-6f)),
            "07 00 67 00 03 00 08 E9 07" },
        { "change scene 1001 with pos", () => SceneRequests.BuildChangeScene(1001, new Vector3(0, 0, 0.5f)),
            "18 00 67 00 14 00 08 E9 07 12 0F 0D 00 00 00 00 15 00 00 00 00 1D 00 00 00 3F" },
        { "world scene", () => SceneRequests.BuildChangeWorldScene(300), "07 00 7C 00 03 00 08 AC 02" },
        { "move example", () => SceneRequests.BuildObjectMove(Move),
            "36 00 6B 00 32 00 0A 0F 0D 00 00 80 3F 15 00 00 00 40 1D 00 00 40 40 15 00 00 80 40 1D 00 00 B4 42 " +
            "20 01 28 05 30 00 3A 0F 0D 00 00 80 3F 15 00 00 00 40 1D 00 00 40 40" },
        { "attack without target or move pos", () => SceneRequests.BuildPlayerAttack(Attack(false)),
            "33 00 6D 00 2F 00 0A 0F 0D 00 00 80 3F 15 00 00 00 00 1D 00 00 00 00 15 00 00 00 00 18 FF FF 03 20 07 " +
            "28 00 32 0F 0D 00 00 80 3F 15 00 00 00 00 1D 00 00 00 00" },
        { "attack with move pos", () => SceneRequests.BuildPlayerAttack(Attack(true)),
            "44 00 6D 00 40 00 0A 0F 0D 00 00 80 3F 15 00 00 00 00 1D 00 00 00 00 15 00 00 00 00 18 FF FF 03 20 07 " +
            "28 00 32 0F 0D 00 00 80 3F 15 00 00 00 00 1D 00 00 00 00 3A 0F 0D 00 00 00 00 15 00 00 00 00 1D 00 00 00 40" },
        { "pet attack widens the signed kind", () => SceneRequests.BuildPetAttack(Attack(false)),
            "29 00 82 00 25 00 0A 0F 0D 00 00 80 3F 15 00 00 00 00 1D 00 00 00 00 15 00 00 00 00 18 FF FF 03 " +
            "20 FD FF FF FF FF FF FF FF FF 01" },
        { "relive 1 false", () => SceneRequests.BuildRelive(1, false), "08 00 73 00 04 00 08 01 10 00" },
        { "get items 7 and 300", () => SceneRequests.BuildGetItem([7, 300]), "09 00 76 00 05 00 08 07 08 AC 02" },
        { "get no items", () => SceneRequests.BuildGetItem([]), "04 00 76 00 00 00" },
        { "request buff", () => SceneRequests.BuildReqBuff(9), "06 00 85 00 02 00 08 09" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_put_golden_frames_on_the_wire(string name, Func<ByteBuffer?> build, string expected)
    {
        // The frame is compared as text and the failure message carries the row's name, because
        // the builder delegate alone would not tell which request differed.
        var frame = Frame(build());
        Assert.True(frame == expected, name + ": got " + frame);
    }

    [Fact]
    public void Move_request_always_says_move_type_1()
    {
        // The shared record already covers 3; these add zero, another positive value and a
        // negative one, and the field must still read 20 01.
        foreach (sbyte type in new sbyte[] { 0, 2, -1 })
        {
            var move = Move with { moveType = type };
            Assert.Contains("20 01", Frame(SceneRequests.BuildObjectMove(move)));
        }
    }

    [Fact]
    public void A_sent_move_frame_holds_only_that_move_whatever_was_sent_before()
    {
        // the network manager writes every move from the one record it keeps; each move overwrites it whole
        var wide = new E_ObjectMoveData
        {
            uid = long.MaxValue, posX = -1e6f, posY = float.NaN, posZ = 7, moveSpeed = -2, angle = 359.5f, flag = true,
            curPosX = -0f, curPosY = 8, curPosZ = float.Epsilon,
        };
        // One record is reused for the whole loop, as in sending. The order matters: the uid of
        // wide takes nine varint bytes and that of Move takes one, so a short move follows a long
        // one and anything left over from the earlier move would show. The last move, with uid -1,
        // needs ten bytes.
        var held = new Velk.Protocol.Proto.CSObjectMove();
        foreach (var move in new[] { wide, Move, wide, Move with { uid = -1 } })
            Assert.Equal(Frame(SceneRequests.BuildObjectMove(move)), Hex.Of(SceneRequests.FrameObjectMove(move, held)));
        // The overload without a record to reuse must give the same golden bytes as the table row
        // for this move.
        Assert.Equal("36 00 6B 00 32 00 0A 0F 0D 00 00 80 3F 15 00 00 00 40 1D 00 00 40 40 15 00 00 80 40 1D 00 00 B4 42 " +
            "20 01 28 05 30 00 3A 0F 0D 00 00 80 3F 15 00 00 00 40 1D 00 00 40 40", Hex.Of(SceneRequests.FrameObjectMove(Move)));
    }

    [Fact]
    public void A_frame_is_refused_for_a_record_or_id_that_does_not_fit()
    {
        // The leading length is 16 bits and counts the id and body length as well, so a body can
        // hold at most 65535 - 4 = 65531 bytes. The list starts with 6554 ids, or 65540 bytes,
        // which must be refused. With one removed it is 65530 bytes, the largest multiple of ten
        // that fits, and the six header bytes make the array 65536 long.
        var items = new Velk.Protocol.Proto.CSItemGet();
        items.ItemId.AddRange(Enumerable.Repeat(long.MaxValue, 65531 / 10 + 1)); // 10 bytes each with its tag
        Assert.Throws<ArgumentException>(() => SceneRequests.Frame(SceneRequests.GetItem, items));
        items.ItemId.RemoveAt(0);
        Assert.Equal(6 + 65530, SceneRequests.Frame(SceneRequests.GetItem, items)!.Length);
        // An id of 65536 is one more than the 16-bit id field can hold, and is refused even though
        // the record itself is tiny.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneRequests.Frame(65536, new Velk.Protocol.Proto.CSPing()));
    }

    [Fact]
    public void Frames_of_every_record_type_hold_the_library_encoding()
    {
        // random records of every type in the scene file, fields set or left out at random, nested and
        // repeated fields included; the compiled writer must give the library's bytes exactly
        var random = new Random(1234);
        // The lookup goes by name alone, so it throws if SceneRequests gains a second public
        // method called Frame. The generic method is then closed over each record class, since
        // those types are known here only through their descriptors.
        var frame = typeof(SceneRequests).GetMethod(nameof(SceneRequests.Frame))!;
        foreach (var descriptor in Velk.Protocol.Proto.SceneReflection.Descriptor.MessageTypes)
        {
            var write = frame.MakeGenericMethod(descriptor.ClrType);
            for (int i = 0; i < 60; i++)
            {
                var record = RandomRecord(descriptor, random, depth: 0);
                // The id 101 is arbitrary for this comparison: the six header bytes are cut off
                // before the body is compared.
                var bytes = (byte[])write.Invoke(null, [101, record])!;
                Assert.Equal(Hex.Of(record.ToByteArray()), Hex.Of(bytes.AsSpan(6).ToArray()));
            }
        }
        // a record decoded with fields it does not know keeps them, written after its own
        var kept = Velk.Protocol.Proto.SCObjectAttack.Parser.ParseFrom(Hex.Bytes("08 07"));
        Assert.Equal("08 07", Hex.Of(SceneRequests.Frame(134, kept).AsSpan(6).ToArray()));
    }

    private static Google.Protobuf.IMessage RandomRecord(MessageDescriptor descriptor, Random random, int depth)
    {
        var record = (Google.Protobuf.IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            if (random.Next(3) == 0) continue;
            // Ends the recursion for message types that contain each other. Message fields are
            // still filled in records at depth 0 to 2, so nesting goes at most three levels below
            // the outer record.
            if (field.FieldType == FieldType.Message && depth > 2) continue;
            if (field.IsRepeated)
            {
                var list = (System.Collections.IList)field.Accessor.GetValue(record);
                // Adds zero to three elements, so a repeated field that was not skipped can still
                // end up empty.
                for (int n = random.Next(4); n > 0; n--) list.Add(RandomValue(field, random, depth));
            }
            else
            {
                field.Accessor.SetValue(record, RandomValue(field, random, depth));
            }
        }
        return record;
    }

    /// <summary>
    /// Mixes edge values with ordinary ones: negative zero and NaN for floats, the extremes for
    /// integers (a negative int takes ten varint bytes), and empty, multi-byte and long strings
    /// whose length prefix needs one or two bytes. A field type without a case throws, so a new
    /// kind of field in the scene file fails the test until it gets a generator here.
    /// </summary>
    private static object RandomValue(FieldDescriptor field, Random random, int depth) => field.FieldType switch
    {
        FieldType.Float => random.Next(6) switch { 0 => -0f, 1 => float.NaN, 2 => float.MaxValue, _ => (float)(random.NextDouble() * 2000 - 1000) },
        FieldType.Int32 => random.Next(4) switch { 0 => -1, 1 => int.MinValue, 2 => int.MaxValue, _ => random.Next(-300, 300) },
        FieldType.Int64 => random.Next(4) switch { 0 => -2L, 1 => long.MinValue, 2 => long.MaxValue, _ => random.NextInt64(-1L << 40, 1L << 40) },
        FieldType.Bool => random.Next(2) == 0,
        FieldType.String => random.Next(4) switch { 0 => "", 1 => "名字-é", _ => new string('x', random.Next(0, 200)) },
        FieldType.Message => RandomRecord(field.MessageType, random, depth + 1),
        FieldType.Enum => field.EnumType.Values[random.Next(field.EnumType.Values.Count)].Number,
        _ => throw new InvalidOperationException("no random value for " + field.FieldType),
    };

    [Fact]
    public void Null_uid_list_raises()
    {
        // Null is an error, unlike an empty list, which is sent as a frame with no body.
        Assert.Throws<ArgumentNullException>(() => SceneRequests.BuildGetItem(null!));
    }
}
