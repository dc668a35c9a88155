using Velk.Protocol;
using Velk.Scripting;

namespace Velk.Client.Net;

/// <summary>
/// The rows of the network side for the exposed-class table: the byte buffer, the connection
/// event ids and the network manager's script-visible members.
/// </summary>
public static class NetScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("ByteBuffer", typeof(ByteBuffer),
            "New", "ToBytes", "Flush", "Close",
            "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
            "WriteBytes", "WriteBytesInPb",
            "ReadByte", "ReadShort", "ReadUShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString",
            "ReadBytes", "ReadBytesInPb", "ReadBuffer", "ReadBufferInPb"),
        new("Protocal", typeof(Protocal), "Connect", "Exception", "Disconnect", "ServerColse"),
        new("NetworkManager", typeof(NetworkManager),
            "AddEvent", "SendConnect", "CloseConnect", "IsConnect", "SendMessage", "OnInit", "Unload",
            "ResetHeartBeat", "SendHeartBeat", "ConnectCallback",
            "SendChangeScene", "SendChangeWorldScene", "SendEnterPortal", "SendGetItem", "SendPingPong",
            "SendRelive", "SendReloadScene", "ReqBuff"),
    ];
}
