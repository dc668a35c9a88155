using System.Numerics;
using Google.Protobuf;
using Velk.Protocol.Proto;

namespace Velk.Protocol;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>
/// Builds the message bodies of the scene requests the client sends itself: the id (2 bytes),
/// then the record behind its 2-byte length. Each returns none when the record does not encode.
/// </summary>
public static class SceneRequests
{
    public const int PingPong = 101;
    public const int ChangeScene = 103;
    public const int ObjectMove = 107;
    public const int PlayerAttack = 109;
    public const int Relive = 115;
    public const int GetItem = 118;
    public const int ChangeWorldScene = 124;
    public const int EnterPortal = 125;
    public const int ReloadScene = 127;
    public const int HeartBeat = 128;
    public const int PetAttack = 130;
    public const int ReqObjectBuff = 133;

    /// <summary>The engine's vector inequality: the squared distance reaches 1e-10.</summary>
    private const float MinSqrDistance = 9.99999944e-11f;

    /// <summary>Body of one scene message: id, 2-byte record length, record.</summary>
    public static ByteBuffer? Build(int id, PbMessage record)
    {
        byte[]? bytes = ProtobufSerilizer.Serialize(record);
        if (bytes == null) return null;
        var buffer = new ByteBuffer();
        buffer.WriteShort(id);
        buffer.WriteBytesInPb(bytes);
        return buffer;
    }

    /// <summary>
    /// The whole frame of one scene message, ready for the socket: body length, id, record length,
    /// record, written straight into one array of the exact size by a writer compiled for the record's
    /// type (the same bytes as <see cref="Build"/> framed). A record too large for a frame is refused.
    /// </summary>
    public static byte[] Frame<T>(int id, T record) where T : class, IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(record);
        var frame = RecordWire.NewFrame(id, RecordWriter<T>.Size(record));
        RecordWriter<T>.Write(record, frame, RecordWire.FrameHeader);
        return frame;
    }

    public static ByteBuffer? BuildPingPong() => Build(PingPong, new CSPing());

    public static ByteBuffer? BuildChangeScene(int sceneID) => BuildChangeScene(sceneID, Vector3.Zero);

    public static ByteBuffer? BuildChangeScene(int sceneID, Vector3 pos)
    {
        var record = new CSEnterScene { MapId = sceneID };
        if (pos.LengthSquared() >= MinSqrDistance)
            record.Pos = Position(pos.X, pos.Y, pos.Z);
        return Build(ChangeScene, record);
    }

    public static ByteBuffer? BuildRelive(int reliveType, bool autoBuy) =>
        Build(Relive, new CSPlayerRelive { ReliveType = reliveType, AutoBuy = autoBuy });

    public static ByteBuffer? BuildGetItem(IEnumerable<long> uids)
    {
        ArgumentNullException.ThrowIfNull(uids);
        var record = new CSItemGet();
        record.ItemId.AddRange(uids);
        return Build(GetItem, record);
    }

    public static ByteBuffer? BuildChangeWorldScene(int sceneID) =>
        Build(ChangeWorldScene, new CSWorldEnterScene { WorldMapId = sceneID });

    public static ByteBuffer? BuildEnterPortal(int portalID) =>
        Build(EnterPortal, new CSEnterPortal { PortalId = portalID });

    public static ByteBuffer? BuildReloadScene() => Build(ReloadScene, new CSReenterScene());

    public static ByteBuffer? BuildHeartBeat() => Build(HeartBeat, new CSSceneHeartBeat());

    public static ByteBuffer? BuildReqBuff(long uid) => Build(ReqObjectBuff, new CSReqObjectBuff { Uid = uid });

    private static Position Position(float x, float y, float z) => new() { PosX = x, PosY = y, PosZ = z };
}
