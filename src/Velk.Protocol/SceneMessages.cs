using Google.Protobuf;
using Velk.Protocol.Proto;

namespace Velk.Protocol;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>The scene protocol's id to record table, and decoding of a scene payload by id.</summary>
public static class SceneMessages
{
    public const int FirstId = 101;
    public const int LastId = 134;

    private static readonly Func<byte[], PbMessage?>[] Decoders =
    {
        Of<CSPing>, Of<SCPing>, Of<CSEnterScene>, Of<SCEnterScene>, Of<SCObjectEnterScope>,
        Of<SCObjectExitScope>, Of<CSObjectMove>, Of<SCObjectMove>, Of<CSObjectAttack>, Of<SCObjectAttack>,
        Of<SCObjectDamage>, Of<SCObjectBuff>, Of<SCObjectBattle>, Of<SCPlayerDataChanged>, Of<CSPlayerRelive>,
        Of<SCPlayerRelive>, Of<SCObjectBuffRemove>, Of<CSItemGet>, Of<SCItemGet>, Of<SCExitScene>,
        Of<SCObjectFixPosition>, Of<SCMonsterCampChanged>, Of<SCItemOwnerChanged>, Of<CSWorldEnterScene>,
        Of<CSEnterPortal>, Of<SCEnterPortal>, Of<CSReenterScene>, Of<CSSceneHeartBeat>, Of<SCSceneHeartBeat>,
        Of<CSPetAttack>, Of<SCPetAttack>, Of<SCEnterSceneRelogin>, Of<CSReqObjectBuff>, Of<SCCollectMonsterChange>,
    };

    private static readonly Type[] RecordTypes = Decoders
        .Select(d => d.Method.GetGenericArguments()[0])
        .ToArray();

    public static bool IsSceneId(int id) => id >= FirstId && id <= LastId;

    /// <summary>The record type of a scene id, or none outside 101..134.</summary>
    public static Type? RecordType(int id) => IsSceneId(id) ? RecordTypes[id - FirstId] : null;

    /// <summary>Decodes a scene record by its message id; none for other ids or malformed bytes.</summary>
    public static PbMessage? Decode(int id, byte[] record) =>
        IsSceneId(id) ? Decoders[id - FirstId](record) : null;

    private static PbMessage? Of<T>(byte[] bytes) where T : class, IMessage<T>, new() =>
        ProtobufSerilizer.DeSerialize<T>(bytes);
}
