using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Velk.Client.Core.Framework;
using Velk.Client.Net;
using Velk.Client.Shared;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Bench.Net;

/// <summary>
/// One object move (108) handled by <see cref="DataProcess.Execute"/> (read the payload, decode it,
/// check it, fill the reusable move record, broadcast a copy to one listener) as a ratio to reading
/// and decoding the same frame alone.
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*DataProcessBenchmarks*' --job short
/// Each operation handles <see cref="Count"/> frames.
/// </summary>
[MemoryDiagnoser]
public class DataProcessBenchmarks
{
    public const int Count = 1000;

    private const int MoveId = (int)MessageType.ScObjectMoveType;

    private byte[] body = [];
    private readonly DataProcess process = new();
    private long seen;

    [GlobalSetup]
    public void Setup()
    {
        var move = new SCObjectMove
        {
            MoveData = new ObjectMoveData { Uid = 123456789, ObjecType = 100, Pos = new Position { PosX = 10, PosY = 1, PosZ = -4 }, MoveSpeed = 5, Angle = 90, MoveType = 1, Flag = true },
        }.ToByteArray();
        var w = new ByteBuffer();
        w.WriteShort(MoveId);
        w.WriteBytesInPb(move);
        body = w.ToBytes();
        Messenger.AddListener<E_ObjectMoveData>("E_ReceiveObjectMove", OnMove);
    }

    [GlobalCleanup]
    public void Cleanup() => Messenger.RemoveListener<E_ObjectMoveData>("E_ReceiveObjectMove", OnMove);

    private void OnMove(E_ObjectMoveData data) => seen += data.uid;

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int DecodeOnly()
    {
        int sum = 0;
        for (int i = 0; i < Count; i++)
        {
            var buffer = new ByteBuffer(body);
            int id = buffer.ReadUShort();
            sum += SceneMessages.Decode(id, buffer.ReadBytesInPb()) is SCObjectMove m ? m.MoveData.MoveType : 0;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long Execute()
    {
        seen = 0;
        for (int i = 0; i < Count; i++)
        {
            var buffer = new ByteBuffer(body);
            int id = buffer.ReadUShort();
            process.Execute(new Message(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(id, buffer)));
        }
        return seen;
    }
}
