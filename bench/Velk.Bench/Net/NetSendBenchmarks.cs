/*
 * Setup fills one move and builds its frame both ways, refusing to run if the bytes differ, so the
 * benchmarks compare equal work. ByHand computes the exact frame size, allocates once and writes
 * the protobuf fields in ascending order through Position and Varint. ClientPath passes the same
 * move and a reused record to SceneRequests.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Velk.Client.Net;
using Velk.Client.Shared;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Bench.Net;

/// <summary>
/// One move sent: the client's path (build the record, encode it, frame it) against writing the
/// same frame by hand. Both produce identical bytes (checked in the set-up).
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*NetSendBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class NetSendBenchmarks
{
    private E_ObjectMoveData move;

    /// <summary>The record the network manager keeps for its moves.</summary>
    private readonly CSObjectMove held = new();

    [GlobalSetup]
    public void Setup()
    {
        move = new E_ObjectMoveData
        {
            uid = 123456789, posX = 10.5f, posY = 1f, posZ = -4.25f, moveSpeed = 5f, angle = 90f, flag = true,
            curPosX = 10f, curPosY = 1f, curPosZ = -4f,
        };
        var a = ClientPath();
        var b = ByHand();
        if (!a.AsSpan().SequenceEqual(b))
            throw new InvalidOperationException("hand-written frame differs from the client's: "
                + Convert.ToHexString(a) + " / " + Convert.ToHexString(b));
    }

    [Benchmark(Baseline = true)]
    public byte[] ByHand()
    {
        ref readonly var m = ref move;
        // Adds up the fields in writing order: a position is 2 + 15 bytes, a float 5, and the uid
        // a tag plus its varint. The uid in Setup takes 4 varint bytes, giving a record of 53 and
        // a frame of 59.
        int record = 2 + 15 + 5 + 5 + 2 + 1 + VarintSize((ulong)m.uid) + 2 + 2 + 15;
        var frame = new byte[6 + record];
        var s = frame.AsSpan();
        // The leading length leaves itself out: it covers the 2-byte id, the 2-byte record length
        // and the record, so 57 for a 53-byte record.
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)(4 + record));
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], SceneRequests.ObjectMove);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)record);
        int p = 6;
        p = Position(s, p, 0x0A, m.posX, m.posY, m.posZ);
        // A tag byte is the field number times 8 plus the wire type: 0x15 is field 2 as a 4-byte
        // value, and 0x28 below is field 5 as a varint.
        s[p++] = 0x15; BinaryPrimitives.WriteSingleLittleEndian(s[p..], m.moveSpeed); p += 4;
        s[p++] = 0x1D; BinaryPrimitives.WriteSingleLittleEndian(s[p..], m.angle); p += 4;
        s[p++] = 0x20; s[p++] = 1;
        s[p++] = 0x28; p = Varint(s, p, (ulong)m.uid);
        s[p++] = 0x30; s[p++] = m.flag ? (byte)1 : (byte)0;
        Position(s, p, 0x3A, m.curPosX, m.curPosY, m.curPosZ);
        return frame;
    }

    [Benchmark]
    public byte[] ClientPath() => SceneRequests.FrameObjectMove(move, held);

    private static int Position(Span<byte> s, int p, byte tag, float x, float y, float z)
    {
        // The nested length is fixed at 15 because all three floats are written even when zero,
        // each as a tag and 4 bytes.
        s[p++] = tag; s[p++] = 15;
        s[p++] = 0x0D; BinaryPrimitives.WriteSingleLittleEndian(s[p..], x); p += 4;
        s[p++] = 0x15; BinaryPrimitives.WriteSingleLittleEndian(s[p..], y); p += 4;
        s[p++] = 0x1D; BinaryPrimitives.WriteSingleLittleEndian(s[p..], z); p += 4;
        return p;
    }

    /// <summary>
    /// Must agree with Varint, as the frame is allocated from this count. Seven bits fit in a byte,
    /// so 127 needs one and 300 needs two.
    /// </summary>
    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private static int Varint(Span<byte> s, int p, ulong v)
    {
        // Low seven bits go first, with the top bit set while more follow: 300 becomes 0xAC, 0x02.
        while (v >= 0x80) { s[p++] = (byte)(v | 0x80); v >>= 7; }
        s[p++] = (byte)v;
        return p;
    }
}
