/*
 * Setup encodes one object move and one enter-scope record, then repeats them into a continuous
 * framed byte stream and two arrays of bare records. The two cutting benchmarks push the stream
 * through a shared FrameCutter, which calls back once a frame body is complete; the two decoding
 * benchmarks skip framing and parse the records directly. The callbacks report through the
 * delivered field, which each cutting benchmark resets first.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Velk.Client.Net;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Bench.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>
/// Frames cut per second and scene records decoded per second.
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*NetDecodeBenchmarks*' --job short
/// (with BenchmarkSwitcher in the bench Program). Each operation handles <see cref="Count"/> items,
/// so items per second = Count / mean time.
/// </summary>
[MemoryDiagnoser]
public class NetDecodeBenchmarks
{
    /// <summary>
    /// Should stay a multiple of 10, because the enter-scope benchmark uses Count / 10 both as its
    /// record count and as its operations per invoke.
    /// </summary>
    public const int Count = 1000;

    private byte[] stream = [];
    private byte[][] moveRecords = [];
    private byte[][] scopeRecords = [];
    /// <summary>
    /// Reused across invocations. The stream ends on a frame boundary, so one pass leaves no
    /// partial frame to spoil the next.
    /// </summary>
    private readonly FrameCutter cutter = new();
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        var move = new SCObjectMove
        {
            MoveData = new ObjectMoveData { Uid = 123456789, ObjecType = 100, Pos = new Position { PosX = 10, PosY = 1, PosZ = -4 }, MoveSpeed = 5, Angle = 90, MoveType = 1, Flag = true },
        }.ToByteArray();
        var frames = new List<byte>();
        for (int i = 0; i < Count; i++)
        {
            var body = new ByteBuffer();
            // The id goes before the payload, the order in which OnFrameRead takes them out again.
            body.WriteShort(108);
            body.WriteBytesInPb(move);
            frames.AddRange(FrameCutter.Frame(body.ToBytes()));
        }
        stream = frames.ToArray();
        // Repeat stores the same array reference in every slot, so the decoder reads one small
        // block of memory over and over and the figures contain little cache-miss cost.
        moveRecords = Enumerable.Repeat(move, Count).ToArray();

        // A small mixed scope: one player with show data and one buff, one monster and one item,
        // so nested messages and strings are decoded as well as numbers.
        var scope = new SCObjectEnterScope();
        var pos = new Position { PosX = 1, PosY = 2, PosZ = 3 };
        scope.PlayerDataList.Add(new ScenePlayerData
        {
            Uid = 1, Name = "player", Pos = pos, Level = 30, OwnerId = 0,
            PlayerShowData = new ScenePlayerShowData { Uid = 1, Hp = 5000, HpMax = 5000, ClothesId = 3, Speed = 5500, BangPaiName = "guild" },
            BuffList = { new ObjectBuffData { Uid = 1, BuffId = 2001, BuffTime = 10 } },
        });
        scope.MonsterDataList.Add(new SceneMonsterData { Uid = 2, TempID = 1001, CurPos = pos, Hp = 100, HpMax = 100, Name = "monster", Enemy = true });
        scope.ItemDataList.Add(new SceneItemData { Uid = 3, ItemId = 5, ItemNum = 1, CurPos = pos });
        scopeRecords = Enumerable.Repeat(scope.ToByteArray(), Count / 10).ToArray();
    }

    /// <summary>Cuts <see cref="Count"/> move frames fed in 1024-byte reads, as the receive thread does.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int CutFrames()
    {
        delivered = 0;
        for (int pos = 0; pos < stream.Length; pos += SocketClient.MAX_READ)
        {
            // The last read is shorter unless the stream length is an exact multiple of MAX_READ.
            // Reads ignore frame boundaries, so a frame can be split over two Feed calls and the
            // cutter has to join it.
            int n = Math.Min(SocketClient.MAX_READ, stream.Length - pos);
            cutter.Feed(stream.AsSpan(pos, n), OnFrame);
        }
        return delivered;
    }

    /// <summary>Cuts the frames and reads each id and payload as the client does before decoding.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int CutAndReadFrames()
    {
        delivered = 0;
        for (int pos = 0; pos < stream.Length; pos += SocketClient.MAX_READ)
        {
            int n = Math.Min(SocketClient.MAX_READ, stream.Length - pos);
            cutter.Feed(stream.AsSpan(pos, n), OnFrameRead);
        }
        // This is a checksum and not a frame count: each frame adds its id, 108, plus its payload
        // length.
        return delivered;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int DecodeMoveRecords()
    {
        // Summing a decoded field gives the benchmark a result that depends on every record; with
        // MoveType 1 it comes to 1000.
        int sum = 0;
        foreach (var bytes in moveRecords)
            sum += ProtobufSerilizer.DeSerialize<SCObjectMove>(bytes)!.MoveData.MoveType;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count / 10)]
    public int DecodeEnterScopeRecords()
    {
        int sum = 0;
        // Each record holds one player, so the result is 100, the number of records.
        foreach (var bytes in scopeRecords)
            sum += ProtobufSerilizer.DeSerialize<SCObjectEnterScope>(bytes)!.PlayerDataList.Count;
        return sum;
    }

    private void OnFrame(byte[] body) => delivered++;

    private void OnFrameRead(byte[] body)
    {
        var buffer = new ByteBuffer(body);
        // The reads advance through the buffer, so the id must be taken before the payload.
        delivered += buffer.ReadUShort();
        delivered += buffer.ReadBytesInPb().Length;
    }
}
