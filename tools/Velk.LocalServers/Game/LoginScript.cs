using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velk.Protocol;
using Velk.Content;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velk.LocalServers.Game;

/// <summary>
/// Answers the scripts' login (message 201) with message 202, both read and written from the same
/// login.proto that the client's scripts are built from: the field numbers and types come from that file.
/// </summary>
public sealed class LoginScript
{
    public const int LoginRequestId = 201;
    public const int LoginAnswerId = 202;
    public const string DefaultProto = "lua/Protocol/login.proto";

    private readonly DescriptorProto _request;
    private readonly DescriptorProto _answer;
    private long _nextUid = 10001;

    public LoginScript(string protoText, string fileName = "login.proto")
    {
        var file = ProtoText.Parse(protoText, fileName);
        _request = file.MessageType.FirstOrDefault(m => m.Name == "LoginRequest") ?? throw new FormatException(fileName + ": no LoginRequest");
        _answer = file.MessageType.FirstOrDefault(m => m.Name == "LoginAnswer") ?? throw new FormatException(fileName + ": no LoginAnswer");
    }

    /// <summary>Reads content/lua/Protocol/login.proto of a content source folder.</summary>
    public static LoginScript FromContent(string contentDir)
        => new(File.ReadAllText(Path.Combine(contentDir, DefaultProto)), Path.GetFileName(DefaultProto));

    /// <summary>The accounts that logged in, in order.</summary>
    public List<string> Accounts { get; } = [];

    /// <summary>The uid and name each session logged in with, by session id.</summary>
    public ConcurrentDictionary<int, (long Uid, string Name)> Players { get; } = new();

    /// <summary>The name the answer gives an account.</summary>
    public static string NameOf(string account) => "hero_" + account;

    /// <summary>Answers every login the server receives from now on.</summary>
    public void Attach(ScriptedGameServer server) => server.FrameReceived += OnFrame;

    private void OnFrame(GameSession session, ReceivedFrame frame)
    {
        if (frame.Id != LoginRequestId) return;
        string account;
        try
        {
            account = ReadAccount(new ByteBuffer(frame.Payload).ReadBytesInPb());
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or IOException or InvalidDataException or EndOfStreamException)
        {
            return;
        }
        lock (Accounts) Accounts.Add(account);
        long uid = Interlocked.Increment(ref _nextUid) - 1;
        Players[session.Id] = (uid, NameOf(account));
        var body = Answer(uid, NameOf(account));
        var buffer = new ByteBuffer();
        buffer.WriteShort(LoginAnswerId);
        buffer.WriteBytesInPb(body);
        session.SendBody(buffer.ToBytes());
    }

    /// <summary>The "account" field of a LoginRequest body.</summary>
    public string ReadAccount(byte[] body)
    {
        var field = _request.Field.First(f => f.Name == "account");
        var input = new CodedInputStream(body);
        string account = "";
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == field.Number && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                account = input.ReadString();
            else input.SkipLastField();
        }
        return account;
    }

    /// <summary>A LoginAnswer body with the uid and the name.</summary>
    public byte[] Answer(long uid, string name)
    {
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        foreach (var f in _answer.Field.OrderBy(f => f.Number))
        {
            switch (f.Name, f.Type)
            {
                case ("uid", FieldType.Int64):
                    output.WriteTag(f.Number, WireFormat.WireType.Varint);
                    output.WriteInt64(uid);
                    break;
                case ("name", FieldType.String):
                    output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    output.WriteString(name);
                    break;
                default:
                    if (f.Label == FieldDescriptorProto.Types.Label.Required)
                        throw new FormatException("LoginAnswer." + f.Name + " is required but not known to the server");
                    break;
            }
        }
        output.Flush();
        return ms.ToArray();
    }
}
