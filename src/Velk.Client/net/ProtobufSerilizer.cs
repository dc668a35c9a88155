using Google.Protobuf;
using Velk.Client.Core.Framework;

namespace Velk.Client.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>Turns scene records into bytes and back; a failure is logged and gives none.</summary>
public static class ProtobufSerilizer
{
    public static byte[]? Serialize(PbMessage? record)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(record);
            return record.ToByteArray();
        }
        catch (Exception ex)
        {
            NetLog.Log("序列化失败: " + ex);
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
            NetLog.Log("反序列化失败: " + ex);
            return null;
        }
    }
}
