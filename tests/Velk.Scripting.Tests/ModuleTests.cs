/*
 * Checks the bit and pb modules that scripts find in a new LuaState. The bit tests evaluate one
 * Lua expression each and compare the first result. The pb tests build a proto2 schema in code,
 * load its serialised form through PbState, and then encode and decode tables from script. A
 * schema has to be loaded before encode or decode can find test.Bag or test.Item, so those tests
 * start from PbState and not from a plain state.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Lb = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velk.Scripting.Tests;

public class ModuleTests
{
    // Known BitOp results (32-bit semantics).
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234L)]
    [InlineData("bit.tobit(1.5)", 2L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.tobit(-1.5)", -2L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.bnot(-1)", 0L)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78L)]
    [InlineData("bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 267390960L)]
    [InlineData("bit.lshift(1, 0)", 1L)]
    [InlineData("bit.lshift(1, 8)", 256L)]
    [InlineData("bit.lshift(1, 40)", 256L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.rshift(256, 8)", 1L)]
    [InlineData("bit.rshift(-256, 8)", 16777215L)]
    [InlineData("bit.arshift(-256, 8)", -1L)]
    [InlineData("bit.lshift(0x87654321, 12)", 1412567040L)]
    [InlineData("bit.rshift(0x87654321, 12)", 554580L)]
    [InlineData("bit.arshift(0x87654321, 12)", -493996L)]
    [InlineData("bit.rol(0x12345678, 12)", 1164411171L)]
    [InlineData("bit.ror(0x12345678, 12)", 1736516421L)]
    [InlineData("bit.bswap(0x12345678)", 2018915346L)]
    [InlineData("bit.bswap(0x78563412)", 0x12345678L)]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(0xffffffff)", "ffffffff")]
    [InlineData("bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 4)", "4321")]
    [InlineData("tostring(bit.band(7, 3))", "3")]
    public void BitMatchesBitOp(string expression, object expected)
    {
        using var s = new LuaState();
        // Results are signed 32-bit values returned as long, so 0xffffffff becomes -1. Shift
        // counts use their low five bits: a shift by 40 acts as 8 and gives 256. Halves round to
        // the even neighbour, so 1.5 and 2.5 both give 2. A negative digit count makes tohex write
        // upper case.
        Assert.Equal(expected, s.DoString("return " + expression)[0]);
    }

    [Fact]
    public void BitRejectsNonNumbersAsLuaErrors()
    {
        using var s = new LuaState();
        var r = s.DoString("local ok, e = pcall(bit.band, 1, {}) return ok, e");
        Assert.Equal(false, r[0]);
        // The table is the second argument, so the message has to count from one and name #2.
        Assert.Contains("bad argument #2 to 'band'", (string)r[1]!);
    }

    /// <summary>
    /// Builds one schema field. Message and enum fields need typeName, whose leading dot marks a
    /// fully qualified name. A default is given as text, for an enum the name of the value, and the
    /// options stay unset unless the field is packed.
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, T type, Lb label = Lb.Optional, string? typeName = null, string? def = null, bool packed = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        if (def != null) f.DefaultValue = def;
        if (packed) f.Options = new FieldOptions { Packed = true };
        return f;
    }

    /// <summary>
    /// Returns a serialised FileDescriptorSet, the binary form that pb.load reads. The golden bytes
    /// depend on these field numbers and types: changing a number changes the tag bytes of its
    /// rows.
    /// </summary>
    internal static byte[] TestDescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto2" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Kind",
            Value =
            {
                new EnumValueDescriptorProto { Name = "NONE", Number = 0 },
                new EnumValueDescriptorProto { Name = "FIRE", Number = 1 },
                new EnumValueDescriptorProto { Name = "ICE", Number = 2 },
            },
        });
        var item = new DescriptorProto { Name = "Item" };
        // The required id is what makes encoding { name = "x" } and decoding an empty Item fail.
        item.Field.Add(F("id", 1, T.Int32, Lb.Required));
        item.Field.Add(F("name", 2, T.String, def: "none"));
        var bag = new DescriptorProto { Name = "Bag" };
        bag.Field.Add(F("a", 1, T.Int32));
        bag.Field.Add(F("s", 2, T.Sint32));
        // Packed puts all the numbers behind one tag and length. The unpacked tags field below
        // repeats its tag for each element instead.
        bag.Field.Add(F("nums", 3, T.Int32, Lb.Repeated, packed: true));
        bag.Field.Add(F("items", 4, T.Message, Lb.Repeated, ".test.Item"));
        // The default is FIRE and not the zero value NONE, so a decoded empty Bag shows whether
        // the declared default is really used.
        bag.Field.Add(F("kind", 5, T.Enum, typeName: ".test.Kind", def: "FIRE"));
        bag.Field.Add(F("data", 6, T.Bytes));
        bag.Field.Add(F("big", 7, T.Int64));
        bag.Field.Add(F("flag", 8, T.Bool));
        bag.Field.Add(F("tags", 9, T.String, Lb.Repeated));
        bag.Field.Add(F("d", 10, T.Double));
        bag.Field.Add(F("main", 13, T.Message, typeName: ".test.Item"));
        file.MessageType.Add(item);
        file.MessageType.Add(bag);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static LuaState PbState()
    {
        var s = new LuaState();
        // DoString takes only source text, so a script function is needed to hand the byte array
        // to pb.load as an argument.
        s.DoString("function load(set) return pb.load(set) end");
        Assert.True(s.Invoke<bool>("load", TestDescriptorSet()));
        return s;
    }

    [Theory]
    [InlineData("{ a = 150 }", "08 96 01")]
    [InlineData("{ s = -1 }", "10 01")]
    [InlineData("{ nums = { 1, 2, 300 } }", "1a 04 01 02 ac 02")]
    [InlineData("{ items = { { id = 7, name = 'x' } } }", "22 05 08 07 12 01 78")]
    [InlineData("{ kind = 'ICE' }", "28 02")]
    [InlineData("{ kind = 2 }", "28 02")]
    [InlineData("{ data = '\\0\\255' }", "32 02 00 ff")]
    [InlineData("{ big = -2 }", "38 fe ff ff ff ff ff ff ff ff 01")]
    [InlineData("{ flag = true }", "40 01")]
    [InlineData("{ tags = { 'a', 'b' } }", "4a 01 61 4a 01 62")]
    [InlineData("{ d = 1.0 }", "51 00 00 00 00 00 00 f0 3f")]
    [InlineData("{ }", "")]
    public void PbEncodesGoldenBytes(string table, string hex)
    {
        using var s = PbState();
        // For a = 150 the tag is 1 * 8 + 0 = 08, and 150 splits into seven-bit groups as 96 01. A
        // Sint32 of -1 is zigzag coded as 1, while an Int64 of -2 fills ten varint bytes. The enum
        // accepts its name or its number, so 'ICE' and 2 give the same bytes.
        s.DoString("function enc() return pb.encode('test.Bag', " + table + ") end");
        var bytes = s.Invoke<byte[]>("enc")!;
        Assert.Equal(hex, string.Join(" ", bytes.Select(b => b.ToString("x2"))));
    }

    [Fact]
    public void PbRoundTripsNestedRepeatedAndOptionalFields()
    {
        using var s = PbState();
        var r = s.DoString("""
            local msg = { a = 150, s = -7, nums = { 1, 2, 300 }, items = { { id = 7, name = "x" }, { id = 8 } },
                          kind = "ICE", data = "\0\255\128", big = -2, flag = false, main = { id = 1 } }
            local bytes = pb.encode(".test.Bag", msg)
            local m = pb.decode("test.Bag", bytes)
            local empty = pb.decode("test.Bag", "")
            return m.a, m.s, #m.nums, m.nums[3], #m.items, m.items[1].name, m.items[2].name, rawget(m.items[2], "name"),
                   m.kind, m.data == "\0\255\128", m.big, m.flag, m.main.id,
                   empty.kind, rawget(empty, "kind"), empty.a, #empty.nums, empty.main, empty.name
            """);
        // The second item was sent without a name: reading it gives the default "none", but rawget
        // gives nil, so defaults are not stored in the decoded table. The same holds for kind in
        // the empty Bag. Its absent number reads 0, its repeated field is an empty table, and an
        // absent message or an undeclared field reads nil.
        Assert.Equal(new object?[] { 150L, -7L, 3L, 300L, 2L, "x", "none", null,
            "ICE", true, -2L, false, 1L,
            "FIRE", null, 0L, 0L, null, null }, r);
    }

    [Fact]
    public void PbFailuresAreReported()
    {
        using var s = PbState();
        // The two directions fail differently. encode raises an error, for a missing required
        // field, an unknown type or a wrong value, so it needs pcall. decode and load return nil
        // or false together with a message. The bytes \255\255\255 are a varint that never ends,
        // as each has its continuation bit set.
        var r = s.DoString("""
            local ok1, e1 = pcall(pb.encode, "test.Item", { name = "x" })
            local ok2, e2 = pcall(pb.encode, "test.Nope", {})
            local ok3, e3 = pcall(pb.encode, "test.Bag", { a = "text" })
            local m, e4 = pb.decode("test.Bag", "\255\255\255")
            local m2, e5 = pb.decode("test.Item", "")
            local ok6, e6 = pb.load("garbage")
            return ok1, e1:find("required") ~= nil, ok2, ok3, m, e4 ~= nil, m2, e5:find("required") ~= nil, ok6
            """);
        Assert.Equal(new object?[] { false, true, false, false, null, true, null, true, false }, r);
    }

    [Fact]
    public void PbSkipsUnknownFields()
    {
        using var s = PbState();
        // field 20 (varint) is unknown to Item: 0xa0 0x01 0x05
        var r = s.DoString("local m = pb.decode('test.Item', '\\8\\7\\160\\1\\5') return m.id");
        // \8\7 is id = 7. The tag that follows is 20 * 8 + 0 = 160, and its value 5 has to be read
        // past without losing id or failing the decode.
        Assert.Equal(7L, r[0]);
    }
}
