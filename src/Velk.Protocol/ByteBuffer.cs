using System.Buffers.Binary;
using System.Text;

namespace Velk.Protocol;

/// <summary>
/// Byte container of every game-server message. A write buffer (built empty) appends; a read
/// buffer (built over received bytes, not copied) consumes from its position. Integers are
/// little-endian, floats and doubles big-endian; strings and protocol-buffer blocks carry an
/// unsigned 16-bit byte count, plain blocks a signed 32-bit one.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>Largest count a 16-bit counted block (and a frame body) can carry.</summary>
    public const int MaxShortCount = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private MemoryStream? stream;
    private BinaryWriter? writer;
    // A read buffer reads the caller's array in place, from its position.
    private byte[]? data;
    private int position;

    /// <summary>A write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="bytes"/>; with no array, a write buffer.</summary>
    public ByteBuffer(byte[]? bytes)
    {
        if (bytes == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            data = bytes;
        }
    }

    /// <summary>True for a write buffer that is still open.</summary>
    public bool IsWriter => writer != null;

    /// <summary>True for a read buffer that is still open.</summary>
    public bool IsReader => data != null;

    /// <summary>Read position (bytes consumed) of a read buffer, or length of a write buffer.</summary>
    public long Position => data != null ? position : stream?.Position ?? 0;

    /// <summary>Bytes left to read in a read buffer.</summary>
    public int Remaining => data != null ? data.Length - position : stream == null ? 0 : (int)(stream.Length - stream.Position);

    // ---- lifetime ----

    public byte[] ToBytes()
    {
        var w = Writer();
        w.Flush();
        return stream!.ToArray();
    }

    public void Flush() => Writer().Flush();

    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        data = null;
        position = 0;
    }

    // ---- writing ----

    public void WriteByte(byte v) => Writer().Write(v);

    /// <summary>Appends an unsigned 16-bit value; anything outside 0..65535 is refused.</summary>
    public void WriteShort(int v)
    {
        if ((uint)v > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(v), v, "WriteShort takes a value in 0..65535");
        Writer().Write((ushort)v);
    }

    public void WriteInt(int v) => Writer().Write(v);

    public void WriteLong(long v) => Writer().Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer().Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer().Write(b);
    }

    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        byte[] bytes = Utf8.GetBytes(v);
        CheckShortCount(bytes.Length, "string");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>Appends a protocol-buffer record behind its unsigned 16-bit length.</summary>
    public void WriteBytesInPb(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        CheckShortCount(v.Length, "block");
        w.Write((ushort)v.Length);
        w.Write(v);
    }

    // ---- reading ----

    public byte ReadByte() => Fixed(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Fixed(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Fixed(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Fixed(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Fixed(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Fixed(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Fixed(8));

    public string ReadString()
    {
        int count = ReadUShort();
        return Utf8.GetString(Counted(count));
    }

    public byte[] ReadBytes() => Counted(ReadInt());

    public byte[] ReadBytesInPb() => Counted(ReadUShort());

    /// <summary>As <see cref="ReadBytes"/>; the scripts receive it as a raw byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>As <see cref="ReadBytesInPb"/>; the scripts receive it as a raw byte string.</summary>
    public byte[] ReadBufferInPb() => ReadBytesInPb();

    // ---- helpers ----

    private BinaryWriter Writer()
    {
        if (writer != null) return writer;
        throw new InvalidOperationException(data == null && stream == null ? "ByteBuffer is closed" : "ByteBuffer is a read buffer");
    }

    private byte[] ReadData()
    {
        if (data != null) return data;
        throw new InvalidOperationException(stream == null ? "ByteBuffer is closed" : "ByteBuffer is a write buffer");
    }

    // The read buffer wraps a caller's array, so reads go straight to it.
    private ReadOnlySpan<byte> Fixed(int width)
    {
        var d = ReadData();
        int pos = position;
        if (d.Length - pos < width)
            throw new EndOfStreamException($"need {width} bytes, {d.Length - pos} left");
        position = pos + width;
        return d.AsSpan(pos, width);
    }

    // A counted read never returns less than its count and never allocates more than remains.
    private byte[] Counted(int count)
    {
        var d = ReadData();
        if (count < 0)
            throw new InvalidDataException($"negative byte count {count}");
        int pos = position;
        if (d.Length - pos < count)
            throw new EndOfStreamException($"count {count} exceeds the {d.Length - pos} bytes left");
        var result = d.AsSpan(pos, count).ToArray();
        position = pos + count;
        return result;
    }

    private static void CheckShortCount(int length, string what)
    {
        if (length > MaxShortCount)
            throw new ArgumentException($"{what} of {length} bytes does not fit a 16-bit count");
    }
}
