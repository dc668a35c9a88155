using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Net;

/// <summary>
/// Turns every message the game server sends into what the rest of the client understands.
/// Every id the client does not handle itself goes to the script function "Network.OnSocket"
/// with the id and the buffer, positioned just after the id. The scene messages the client
/// handles itself are decoded and, until the scene side takes them, dropped with a debug line.
/// </summary>
public class DataProcess
{
    public void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair || pair.Value == null)
            return;
        int id = pair.Key;
        ByteBuffer buffer = pair.Value;
        switch (id)
        {
            case (int)MessageType.ScSceneHeartbeatType:
                return;
            case (int)MessageType.ScPingType:
                Velk.Engine.Core.Log.Debug("[network]scene message 102 not handled yet");
                return;
            default:
                if (IsHandledHere(id))
                {
                    DecodeAndDrop(id, buffer);
                    return;
                }
                Util.LogWarning("buffer.Key " + id);
                ManagerName.Call(LuaManager.Lua, "Network.OnSocket", id, buffer);
                return;
        }
    }

    /// <summary>The scene messages the client handles itself: 102, 104-106, 108, 110-114, 116, 117, 119-123, 134.</summary>
    public static bool IsHandledHere(int id) => id switch
    {
        102 or 104 or 105 or 106 or 108 => true,
        >= 110 and <= 114 => true,
        116 or 117 => true,
        >= 119 and <= 123 => true,
        134 => true,
        _ => false,
    };

    private static void DecodeAndDrop(int id, ByteBuffer buffer)
    {
        Google.Protobuf.IMessage? record;
        try
        {
            record = SceneMessages.Decode(id, buffer.ReadBytesInPb());
        }
        catch (Exception ex)
        {
            Velk.Engine.Core.Log.Debug($"[network]scene message {id} has a bad payload: {ex.Message}");
            return;
        }
        if (record != null)
            Velk.Engine.Core.Log.Debug(NotHandledLine(id, record));
    }

    // One text per scene id (its record type is fixed by the id): a busy stream of them builds no strings.
    private static readonly string?[] NotHandledLines = new string?[SceneMessages.LastId - SceneMessages.FirstId + 1];

    private static string NotHandledLine(int id, Google.Protobuf.IMessage record) =>
        NotHandledLines[id - SceneMessages.FirstId] ??= $"[network]scene message {id} ({record.Descriptor.Name}) not handled yet";
}
