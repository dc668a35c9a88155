using Google.Protobuf;

namespace Velk.Protocol;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>Turns scene records into bytes and back; a failure is logged and gives none.</summary>
public static class ProtobufSerilizer
{
    /// <summary>Where failure lines go; the client points it at its network log, the tools leave it silent.</summary>
    public static Action<string> Log { get; set; } = static _ => { };

    public static byte[]? Serialize(PbMessage? record)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(record);
            return record.ToByteArray();
        }
        catch (Exception ex)
        {
            Log("序列化失败: " + ex);
            return null;
        }
    }

    /// <summary>
    /// Reads a fresh record of type <typeparamref name="T"/> from all of <paramref name="bytes"/>.
    /// The record is only handed out once the whole input decoded, so a malformed input leaves
    /// nothing behind. Required fields are not checked: a missing one keeps its default.
    /// </summary>
    public static T? DeSerialize<T>(byte[]? bytes) where T : class, IMessage<T>, new()
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var record = new T();
            record.MergeFrom(bytes);
            return record;
        }
        catch (Exception ex)
        {
            Log("反序列化失败: " + ex);
            return null;
        }
    }
}
