using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Velk.Client.Core.Framework;
using Velk.Client.Debuger;
using Velk.Client.Net;
using Velk.Protocol.Proto;
using Velk.Protocol;

namespace Velk.Bench.Net;

/// <summary>
/// The receive path of an object move (cut the frame, read its id, queue it, take it on the frame,
/// dispatch, decode and broadcast it), with the developer console capturing the engine log and without
/// it, as a ratio to decoding the records alone.
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*ReceivePathBenchmarks*' --job short
/// Each case runs in its own process, so the console's capture (installed once per process) is on only
/// in the cases that ask for it.
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBenchmarks
{
    public const int Count = 1000;

    [Params(false, true)]
    public bool ConsoleCapturing { get; set; }

    private byte[] stream = [];
    private byte[][] records = [];
    private readonly FrameCutter cutter = new();
    private readonly Velk.Client.Net.MessageQueue queue = new();
    private readonly DataProcess process = new();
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
            body.WriteShort((int)Velk.Protocol.Proto.MessageType.ScObjectMoveType);
            body.WriteBytesInPb(move);
            frames.AddRange(FrameCutter.Frame(body.ToBytes()));
        }
        stream = frames.ToArray();
        records = Enumerable.Repeat(move, Count).ToArray();
        if (ConsoleCapturing) ConsoleStore.CaptureEngineLog();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int DecodeOnly()
    {
        int sum = 0;
        foreach (var bytes in records)
            sum += SceneMessages.Decode((int)Velk.Protocol.Proto.MessageType.ScObjectMoveType, bytes) is SCObjectMove m ? m.MoveData.MoveType : 0;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int ReceivePath()
    {
        delivered = 0;
        for (int pos = 0; pos < stream.Length; pos += SocketClient.MAX_READ)
        {
            int n = Math.Min(SocketClient.MAX_READ, stream.Length - pos);
            cutter.Feed(stream.AsSpan(pos, n), OnFrame);
        }
        while (queue.TryTake(out var entry))
        {
            process.Execute(new Velk.Client.Core.Framework.Message(NotiConst.DISPATCH_MESSAGE, entry));
            delivered++;
        }
        return delivered;
    }

    // as the receive thread hands a frame over: the body goes into the queue, read when taken
    private void OnFrame(byte[] body) => queue.AddFrame(body);
}
