using System.Buffers.Binary;

namespace Velk.Protocol;

/// <summary>
/// Cuts frames (2-byte little-endian body length, then the body) out of a TCP byte stream.
/// Holds only the bytes not yet cut, i.e. the beginning of at most one frame, compacted to the
/// front once per <see cref="Feed"/>. One cutter belongs to one connection.
/// </summary>
public sealed class FrameCutter
{
    private byte[] data;
    private int length;

    public FrameCutter(int initialCapacity = 2048)
    {
        data = new byte[Math.Max(16, initialCapacity)];
    }

    /// <summary>Bytes held that do not yet form a whole frame.</summary>
    public int Pending => length;

    /// <summary>Forgets every held byte.</summary>
    public void Reset() => length = 0;

    /// <summary>
    /// Appends <paramref name="chunk"/> and hands every whole frame body to <paramref name="onFrame"/>
    /// in stream order. A frame is examined once its two length bytes and at least one further byte
    /// are held, so a frame with an empty body that ends the data waits for more bytes. Each body is
    /// a fresh array. An exception from <paramref name="onFrame"/> propagates; the frames before it
    /// stay delivered and the failing one counts as consumed.
    /// </summary>
    public void Feed(ReadOnlySpan<byte> chunk, Action<byte[]> onFrame)
    {
        Append(chunk);
        int pos = 0;
        try
        {
            while (length - pos > 2)
            {
                int bodyLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos, 2));
                if (length - pos - 2 < bodyLength)
                    break;
                var body = data.AsSpan(pos + 2, bodyLength).ToArray();
                pos += 2 + bodyLength;
                onFrame(body);
            }
        }
        finally
        {
            Compact(pos);
        }
    }

    /// <summary>Builds the frame of one body: its length as 2 bytes little-endian, then the body.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        if (body.Length > ByteBuffer.MaxShortCount)
            throw new ArgumentException($"body of {body.Length} bytes does not fit a frame");
        var frame = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        body.CopyTo(frame.AsSpan(2));
        return frame;
    }

    private void Append(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty) return;
        int needed = length + chunk.Length;
        if (needed > data.Length)
        {
            int size = data.Length;
            while (size < needed) size *= 2;
            Array.Resize(ref data, size);
        }
        chunk.CopyTo(data.AsSpan(length));
        length = needed;
    }

    private void Compact(int consumed)
    {
        if (consumed == 0) return;
        int rest = length - consumed;
        if (rest > 0)
            Buffer.BlockCopy(data, consumed, data, 0, rest);
        length = rest;
    }
}
