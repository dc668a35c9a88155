/*
 * Drives the inbound message path without a socket. A test builds a record, Send wraps it in a
 * framed buffer and hands it to DataProcess.Execute directly, and the broadcasts that follow land
 * in Events through the listeners set up by Listen. The constructor has to add the managers before
 * it reads them back through LuaManager. Some listeners also capture ObjectManager state at the
 * moment of the broadcast, which a check made after Send could no longer see.
 */
using System.Numerics;
using Google.Protobuf;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Net;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol;
using Velk.Protocol.Proto;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Net;

using PbMessage = Google.Protobuf.IMessage;

/// <summary>
/// A headless client with the object, scene and spawner managers and a script probe, one
/// <see cref="DataProcess"/>, and a listener on every event the processor broadcasts that writes
/// (name, arguments) into <see cref="Events"/>.
/// </summary>
public sealed class InboundFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly DataProcess Process = new();
    public readonly LuaState Lua;
    public readonly ObjectManager Objects;
    /// <summary>
    /// Nullable because withScene: false skips adding the scene manager.
    /// </summary>
    public readonly SceneManager? Scene;
    /// <summary>
    /// Kept in broadcast order and not cleared between sends, so a test that sends several messages
    /// sees the events of all of them.
    /// </summary>
    public readonly List<(string Name, object?[] Args)> Events = [];

    public InboundFixture(bool withScene = true)
    {
        _ = new GameObject("GameManager");
        Lua = ScriptProbe.Install();
        // Has to follow Install, which supplies the state. The stub records its call with nil for
        // both arguments, so a test can look for it in Recorder.Calls.
        Lua.DoString("""
            Network.OnSceneEndNotLoad = function() Recorder.Add("Network.OnSceneEndNotLoad", nil, nil) end
            """);
        AppFacade.Instance.AddManager<SpawnerManager>(ManagerName.SpawnerMgr);
        AppFacade.Instance.AddManager<ObjectManager>(ManagerName.Object);
        if (withScene) AppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene);
        Objects = LuaManager.Object!;
        Scene = LuaManager.Scene;
        // Stepping before Listen and before the Clear keeps the first frame's broadcasts out of
        // Events and its script calls out of Recorder.Calls.
        Host.Step();
        Listen();
        Recorder.Calls.Clear();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The body of a frame of id <paramref name="id"/> carrying <paramref name="payload"/> behind its
    /// 16-bit length, positioned after the id as the network manager hands it over.</summary>
    public static ByteBuffer Frame(int id, byte[] payload)
    {
        // With a 3-byte payload the writer produces 2 id bytes, 2 length bytes and the 3 payload
        // bytes. The second buffer reads them from the start, and ReadUShort leaves it at position
        // 2, in front of the length.
        var w = new ByteBuffer();
        w.WriteShort(id);
        w.WriteBytesInPb(payload);
        var r = new ByteBuffer(w.ToBytes());
        r.ReadUShort();
        return r;
    }

    public static ByteBuffer Frame(int id, PbMessage record) => Frame(id, record.ToByteArray());

    public void Send(int id, PbMessage record) => Send(id, Frame(id, record));

    /// <summary>
    /// The id travels as the key of the pair because the buffer has already been read past its own
    /// copy of it.
    /// </summary>
    public void Send(int id, ByteBuffer buffer) =>
        Process.Execute(new Message(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(id, buffer)));

    public List<string> Names() => Events.Select(e => e.Name).ToList();

    /// <summary>
    /// Fails the test unless exactly one event has this name. The cast unboxes, so for a value type
    /// T must be the exact type that was broadcast: asking for int where a long was sent throws.
    /// Events without arguments, such as E_ReceivePingPong, have no Args[0] to read.
    /// </summary>
    public T Single<T>(string name) => (T)Assert.Single(Events, e => e.Name == name).Args[0]!;

    /// <summary>
    /// Unlike Single, gives an empty list when nothing matched, and keeps the broadcast order
    /// otherwise.
    /// </summary>
    public List<T> All<T>(string name) => Events.Where(e => e.Name == name).Select(e => (T)e.Args[0]!).ToList();

    private void Add(string name, params object?[] args) => Events.Add((name, args));

    private void Listen()
    {
        Messenger.AddListener("E_ReceivePingPong", () => Add("E_ReceivePingPong"));
        // The second argument records whether the uid was on the destroy list while the event was
        // being broadcast, so a test can check the order of marking and announcing.
        foreach (var n in new[] { "E_LeavePlayer", "E_LeaveMonster", "E_LeaveItem", "E_DropItemPickUp", "E_RemovPlayer" })
            Messenger.AddListener<long>(n, uid => Add(n, uid, Objects.DestroyList.Contains(uid)));
        Messenger.AddListener<E_ObjectMoveData>("E_ReceiveObjectMove", d => Add("E_ReceiveObjectMove", d));
        Messenger.AddListener<E_ObjectAttackData>("E_ReceiveObjectAttack", d => Add("E_ReceiveObjectAttack", d));
        Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", d => Add("E_ReceiveObjectDamage", d));
        Messenger.AddListener<E_BuffData>("E_ReceiveBuffDataUpdate", d => Add("E_ReceiveBuffDataUpdate", d));
        Messenger.AddListener<bool>("E_ReceiveBattleState", b => Add("E_ReceiveBattleState", b));
        Messenger.AddListener<E_PlayerShowData>("E_ReceivePlayerDataUpdate", d => Add("E_ReceivePlayerDataUpdate", d));
        Messenger.AddListener<E_ObjectReliveData>("E_ReceiveObjectRelive", d => Add("E_ReceiveObjectRelive", d));
        Messenger.AddListener<long, int>("E_ReceiveBuffDelete", (uid, buff) => Add("E_ReceiveBuffDelete", uid, buff));
        Messenger.AddListener<long, Vector3>("E_SceneSetPos", (uid, p) => Add("E_SceneSetPos", uid, p));
        Messenger.AddListener<long, EnumType.ObjectType, bool>("E_MonsterCampChange", (uid, t, e) => Add("E_MonsterCampChange", uid, t, e));
        Messenger.AddListener<long, bool>("E_ChangeItem", (uid, s) => Add("E_ChangeItem", uid, s));
        Messenger.AddListener<bool>("E_CollectMonsterChange", b => Add("E_CollectMonsterChange", b));
        Messenger.AddListener<E_PlayerData>("E_AddPlayer", d => Add("E_AddPlayer", d));
        // Also notes whether the uid was still on the destroy list when the monster was announced.
        Messenger.AddListener<E_MonsterData>("E_AddMonster", d => Add("E_AddMonster", d, Objects.DestroyList.Contains(d.uid)));
        Messenger.AddListener<E_ItemData>("E_AddItem", d => Add("E_AddItem", d));
        // what the local player's record holds when the map change is announced
        Messenger.AddListener<int>("E_ChangeScene", id => Add("E_ChangeScene", id, Objects.MainPlayerData.pos, Objects.MainPlayerData.baseData.showData.uid));
    }

    // ---- records ----

    public static Position P(float x, float y, float z) => new() { PosX = x, PosY = y, PosZ = z };

    /// <summary>
    /// Without show, the nested show record gets the same uid; a show passed in is used as it is,
    /// so its Uid may differ. The name follows the uid: 5 gives "p5".
    /// </summary>
    public static ScenePlayerData Player(long uid, ScenePlayerShowData? show = null) => new()
    {
        Uid = uid, Job = 1, Sex = 1, Name = "p" + uid, Pos = P(9, 9, 9), Angle = 45, Level = 7, OwnerId = 0,
        PlayerShowData = show ?? new ScenePlayerShowData { Uid = uid, LingTong = 0 },
    };

    /// <summary>
    /// A null stack leaves BuffStack unset, so the field is absent from the encoded bytes. A stack
    /// of 0 is assigned and therefore counts as present.
    /// </summary>
    public static ObjectBuffData Buff(long uid, int id, int? stack = null)
    {
        var b = new ObjectBuffData { Uid = uid, ObjecType = 100, BuffId = id, BuffTime = 12.5f };
        if (stack is { } s) b.BuffStack = s;
        return b;
    }
}
