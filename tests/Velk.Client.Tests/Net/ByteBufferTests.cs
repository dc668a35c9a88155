/*
 * Pins down the byte layout that ByteBuffer reads and writes, and its behaviour at the limits.
 * Golden tables fix the exact bytes in both directions, a round trip ties the two together, and
 * the remaining tests cover misuse, truncated input and values that do not fit. A buffer is either
 * a writer, created empty, or a reader, created over an array, and it refuses calls of the other
 * kind. The bytes are a wire format, so a changed expectation here means a changed protocol.
 */
using Velk.Protocol;

namespace Velk.Client.Tests.Net;

public class ByteBufferTests
{
    // Outbound golden table: every write operation and the bytes it appends.
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "34 12" },
        { "short max", b => b.WriteShort(65535), "FF FF" },
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int -2", b => b.WriteInt(-2), "FE FF FF FF" },
        { "long", b => b.WriteLong(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { "long -1", b => b.WriteLong(-1), "FF FF FF FF FF FF FF FF" },
        { "float 1", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "C0 20 00 00" },
        { "double 1", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "string empty", b => b.WriteString(""), "00 00" },
        { "string ascii", b => b.WriteString("ab"), "02 00 61 62" },
        { "string two CJK", b => b.WriteString("测试"), "06 00 E6 B5 8B E8 AF 95" },
        { "bytes", b => b.WriteBytes([1, 2, 3]), "03 00 00 00 01 02 03" },
        { "bytes empty", b => b.WriteBytes([]), "00 00 00 00" },
        { "bytes in pb", b => b.WriteBytesInPb([8, 5]), "02 00 08 05" },
        { "sequence", b => { b.WriteShort(128); b.WriteBytesInPb([]); }, "80 00 00 00" },
    };

    /// <summary>
    /// Integers go out low byte first, so 0x1234 becomes 34 12, but float and double go out high
    /// byte first, so 1.0f becomes 3F 80 00 00. Strings carry a 16-bit count of UTF-8 bytes, not
    /// characters: two CJK characters give 06 00 and six bytes. WriteBytes uses a 32-bit count and
    /// WriteBytesInPb a 16-bit one. The name is passed as the failure message to show which row
    /// broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_appends_golden_bytes(string name, Action<ByteBuffer> write, string expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.True(Hex.Of(buffer.ToBytes()) == expected, name);
    }

    // Inbound golden table: bytes, the read, the value, the bytes consumed.
    public static TheoryData<string, Func<ByteBuffer, object>, object, int> Reads => new()
    {
        { "AB", b => b.ReadByte(), (byte)0xAB, 1 },
        { "FE FF", b => b.ReadShort(), (short)-2, 2 },
        { "FE FF", b => b.ReadUShort(), (ushort)65534, 2 },
        { "01 00 00 00", b => b.ReadInt(), 1, 4 },
        { "08 07 06 05 04 03 02 01", b => b.ReadLong(), 0x0102030405060708L, 8 },
        { "3F 80 00 00", b => b.ReadFloat(), 1.0f, 4 },
        { "3F F0 00 00 00 00 00 00", b => b.ReadDouble(), 1.0, 8 },
        { "06 00 E6 B5 8B E8 AF 95", b => b.ReadString(), "测试", 8 },
        { "02 00 FF 61", b => b.ReadString(), "\uFFFDa", 4 },
        { "00 00", b => b.ReadString(), "", 2 },
        { "03 00 00 00 01 02 03 09", b => Hex.Of(b.ReadBytes()), "01 02 03", 7 },
        { "02 00 08 05 09", b => Hex.Of(b.ReadBytesInPb()), "08 05", 4 },
        { "01 00 00 00 07", b => Hex.Of(b.ReadBuffer()), "07", 5 },
        { "01 00 07", b => Hex.Of(b.ReadBufferInPb()), "07", 3 },
    };

    /// <summary>
    /// The consumed count includes the length prefix: a six-byte string moves the position by 2 + 6
    /// = 8, and bytes after the counted data, such as the trailing 09, stay unread. The same FE FF
    /// reads as -2 signed and 65534 unsigned. An invalid UTF-8 byte turns into U+FFFD instead of
    /// raising.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void Read_gives_golden_values(string hex, Func<ByteBuffer, object> read, object expected, int consumed)
    {
        var buffer = new ByteBuffer(Hex.Bytes(hex));
        Assert.Equal(expected, read(buffer));
        Assert.Equal(consumed, buffer.Position);
    }

    [Fact]
    public void Every_write_reads_back()
    {
        var w = new ByteBuffer();
        // 40000 is above the signed 16-bit maximum of 32767, so it has to be read back with
        // ReadUShort. Reads must follow the order of the writes, since the format holds no type
        // marks.
        w.WriteByte(7); w.WriteShort(40000); w.WriteInt(int.MinValue); w.WriteLong(long.MaxValue);
        w.WriteFloat(3.25f); w.WriteDouble(-1e300); w.WriteString("héllo"); w.WriteBytes([9]); w.WriteBytesInPb([1, 2]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(40000, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(-1e300, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal([9], r.ReadBytes());
        Assert.Equal([1, 2], r.ReadBytesInPb());
        // Nothing left over shows that the reads consumed exactly what the writes produced.
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void ToBytes_is_a_stable_copy()
    {
        var buffer = new ByteBuffer();
        Assert.Empty(buffer.ToBytes());
        buffer.WriteInt(5);
        var first = buffer.ToBytes();
        // Overwriting the returned array must not reach the buffer's own storage, and repeated
        // calls must give the same bytes, so ToBytes neither shares nor drains its content.
        first[0] = 99;
        Assert.Equal(Hex.Bytes("05 00 00 00"), buffer.ToBytes());
        Assert.Equal(buffer.ToBytes(), buffer.ToBytes());
    }

    [Fact]
    public void Frame_body_reads_id_then_sits_after_it()
    {
        // 7D 00 is 125, low byte first. Reading the id leaves the position at 2, where the counted
        // body 02 00 08 05 begins.
        var buffer = new ByteBuffer(Hex.Bytes("7D 00 02 00 08 05"));
        Assert.Equal(125, buffer.ReadUShort());
        Assert.Equal(2, buffer.Position);
        Assert.Equal(Hex.Bytes("08 05"), buffer.ReadBytesInPb());
    }

    [Fact]
    public void Wrong_direction_null_and_closed_buffers_raise()
    {
        var reader = new ByteBuffer(new byte[] { 1, 2, 3, 4 });
        Assert.Throws<InvalidOperationException>(() => reader.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => reader.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reader.Flush());
        // A null array selects the writing mode, the same as the constructor without arguments.
        // Close may be called twice, and after it even calls that suit the buffer's direction
        // raise.
        var writer = new ByteBuffer(null);
        Assert.True(writer.IsWriter);
        Assert.Throws<InvalidOperationException>(() => writer.ReadByte());
        Assert.Throws<ArgumentNullException>(() => writer.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => writer.WriteBytes(null!));
        Assert.Throws<ArgumentNullException>(() => writer.WriteBytesInPb(null!));
        writer.Close();
        writer.Close();
        Assert.Throws<InvalidOperationException>(() => writer.WriteByte(1));
        reader.Close();
        Assert.Throws<InvalidOperationException>(() => reader.ReadByte());
    }

    public static TheoryData<string, Func<ByteBuffer, object>> ShortReads => new()
    {
        { "", b => b.ReadByte() },
        { "01", b => b.ReadShort() },
        { "01", b => b.ReadUShort() },
        { "01 02 03", b => b.ReadInt() },
        { "01 02 03 04 05 06 07", b => b.ReadLong() },
        { "3F 80 00", b => b.ReadFloat() },
        { "3F F0 00 00 00 00 00", b => b.ReadDouble() },
        { "01", b => b.ReadString() },
        { "05 00 61 62", b => b.ReadString() },
        { "FF FF 00", b => b.ReadBytesInPb() },
        { "FF FF 00", b => b.ReadBufferInPb() },
        { "05 00 00 00 01", b => b.ReadBytes() },
        { "FF FF FF 7F 01", b => b.ReadBuffer() },
    };

    /// <summary>
    /// The rows cover fixed-size values cut one byte short and counted values whose prefix promises
    /// more than follows: 05 00 61 62 claims five bytes and holds two. Both kinds must raise the
    /// same exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShortReads))]
    public void Read_past_the_end_raises_end_of_data(string hex, Func<ByteBuffer, object> read)
    {
        var buffer = new ByteBuffer(Hex.Bytes(hex));
        Assert.Throws<EndOfStreamException>(() => read(buffer));
    }

    [Fact]
    public void Huge_claimed_count_allocates_nothing_like_it()
    {
        // The prefix claims 2147483647 bytes but two follow, so the count has to be checked
        // against the remaining data before an array is created. The 64 KiB allowance leaves room
        // for the exception itself, and the counter is per thread, so tests running in parallel do
        // not disturb it.
        var buffer = new ByteBuffer(Hex.Bytes("FF FF FF 7F 01 02"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => buffer.ReadBytes());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void Negative_count_raises()
    {
        // Four FF bytes read as the count -1. That is malformed data rather than missing data,
        // hence a different exception from a read past the end.
        var buffer = new ByteBuffer(Hex.Bytes("FF FF FF FF 01"));
        Assert.Throws<InvalidDataException>(() => buffer.ReadBytes());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65536)]
    [InlineData(int.MaxValue)]
    public void WriteShort_outside_16_bits_raises(int value)
    {
        // The parameter is an int, but the accepted range is 0 to 65535. A refused value must
        // leave the buffer empty, so the check comes before the first byte is written.
        var buffer = new ByteBuffer();
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.WriteShort(value));
        Assert.Empty(buffer.ToBytes());
    }

    [Fact]
    public void Sixteen_bit_counted_writes_longer_than_65535_raise_and_write_nothing()
    {
        var buffer = new ByteBuffer();
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('a', 65536)));
        // The limit applies to encoded bytes: 32768 characters of two bytes each make 65536, one
        // too many, although the character count would fit. The largest body allowed, 65535 bytes,
        // gives 65537 with its two-byte prefix.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('é', 32768)));
        Assert.Throws<ArgumentException>(() => buffer.WriteBytesInPb(new byte[65536]));
        Assert.Empty(buffer.ToBytes());
        buffer.WriteBytesInPb(new byte[65535]);
        Assert.Equal(65537, buffer.ToBytes().Length);
    }
}
