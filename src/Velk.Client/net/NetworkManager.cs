using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Net;

/// <summary>
/// The manager registered as "NetworkManager". Owns the socket client, carries every received
/// message and connection event from the socket threads to the main thread through one locked
/// queue, hands each to the facade command "DispatchMessage", runs the connect callback on the
/// main thread, keeps the scene heartbeat and sends the scene requests.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>Most entries handed over in one frame; the rest wait for the next frame.</summary>
    public const int MaxDispatchPerFrame = 10000;

    /// <summary>The bounds of the receive queue and of the connection's sends (those of the running client).</summary>
    public static NetSettings Settings => ClientContext.Current.netSettings;

    // the queue of the client start this manager belongs to (socket threads add to it through this instance)
    private readonly MessageQueue mEvents = ClientContext.Current.networkEvents;

    private SocketClient? socket;
    /// <summary>The record every move is written from (moves are sent on the main thread only).</summary>
    private readonly CSObjectMove moveRecord = new();
    private float heartBeatRate = 3f;
    private int lossCount;
    private int lossCountMax = 5;
    private Action? connectCallback;
    private bool listening;

    public SocketClient SocketClient => socket ??= new SocketClient(mEvents, ResetHeartBeat);

    /// <summary>The pending connect callback; set on a completion thread, taken on the main thread.</summary>
    public Action? ConnectCallback
    {
        get => Volatile.Read(ref connectCallback);
        set => Volatile.Write(ref connectCallback, value);
    }

    /// <summary>Heartbeats sent since a frame last arrived.</summary>
    public int LossCount => Volatile.Read(ref lossCount);

    /// <summary>Entries waiting for the main thread.</summary>
    public static int PendingCount => ClientContext.Current.networkEvents.Count;

    // ---- life cycle ----

    protected override void Awake()
    {
        SocketClient.OnRegister();
    }

    protected override void Start()
    {
        AddEvent();
    }

    protected override void Update()
    {
        int handled = 0;
        while (handled < MaxDispatchPerFrame && mEvents.TryTake(out var entry))
        {
            handled++;
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, entry);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        if (mEvents.Count == 0)
        {
            var callback = Interlocked.Exchange(ref connectCallback, null);
            callback?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        RemoveEvent();
        SocketClient.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }

    // ---- queue ----

    /// <summary>Appends (id, data) to the queue; any thread.</summary>
    public static void AddEvent(int id, ByteBuffer data) => ClientContext.Current.networkEvents.Add(id, data);

    /// <summary>Drops every queued entry (tests and <see cref="CloseConnect"/>).</summary>
    internal static void ClearEvents() => ClientContext.Current.networkEvents.Clear();

    // ---- connection ----

    public void SendConnect()
    {
        SocketClient.ConnectCallback = null;
        SocketClient.SendConnect();
    }

    public void SendConnect(Action callback)
    {
        SocketClient.ConnectCallback = () => ConnectCallback = callback;
        SocketClient.SendConnect();
    }

    public void CloseConnect()
    {
        mEvents.Clear();
        CancelInvoke(nameof(SendHeartBeat));
        CancelInvoke(nameof(ChectNetWork));
        SocketClient.Close();
        // Nothing the closed connection posted before it stopped survives it.
        mEvents.Clear();
    }

    public bool IsConnect() => SocketClient.IsConnected();

    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void OnInit() => ManagerName.Call(LuaManager.Lua, "Network.Start");

    public void Unload()
    {
        CancelInvoke(nameof(SendHeartBeat));
        CancelInvoke(nameof(ChectNetWork));
        ManagerName.Call(LuaManager.Lua, "Network.Unload");
    }

    // ---- heartbeat ----

    public void ResetHeartBeat() => Interlocked.Exchange(ref lossCount, 0);

    /// <summary>
    /// One heartbeat. The beat is counted before the request leaves, so that the server's answer,
    /// which resets the count on the receive thread, can never arrive before its own beat is counted.
    /// </summary>
    public void SendHeartBeat()
    {
        if (Interlocked.Increment(ref lossCount) >= lossCountMax)
        {
            Interlocked.Exchange(ref lossCount, 0);
            Invoke(nameof(ChectNetWork), 0f);
        }
        Send(SceneRequests.BuildHeartBeat());
    }

    private void ChectNetWork() => ManagerName.Call(LuaManager.Lua, "Network.CloseByHeartBeat");

    private void OnChangeScene(int sceneID)
    {
        CancelInvoke(nameof(SendHeartBeat));
        CancelInvoke(nameof(ChectNetWork));
        if (sceneID != 0)
        {
            InvokeRepeating(nameof(SendHeartBeat), 0f, heartBeatRate);
            Interlocked.Exchange(ref lossCount, 0);
        }
    }

    private void OnReceiveHeartBeat()
    {
        Interlocked.Exchange(ref lossCount, 0);
        CancelInvoke(nameof(ChectNetWork));
    }

    private void OnEnterSceneRelogin()
    {
        Util.LogError("------>>>>> OnEnterSceneRelogin");
        ManagerName.Call(LuaManager.Lua, "Network.OnEnterSceneRelogin");
        OnChangeScene(1);
    }

    // ---- bus listeners ----

    public void AddEvent()
    {
        if (listening) return;
        listening = true;
        Messenger.AddListener<E_ObjectMoveData>("E_SendObjectMove", SendObjectMove);
        Messenger.AddListener<E_ObjectAttackData>("E_SendPlayerAttack", SendPlayerAttack);
        Messenger.AddListener<E_ObjectAttackData>("E_SendPetAttack", SendPetAttack);
        Messenger.AddListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.AddListener("E_ReceiveHeartBeat", OnReceiveHeartBeat);
        Messenger.AddListener("E_EnterSceneRelogin", OnEnterSceneRelogin);
    }

    public void RemoveEvent()
    {
        if (!listening) return;
        listening = false;
        Messenger.RemoveListener<E_ObjectMoveData>("E_SendObjectMove", SendObjectMove);
        Messenger.RemoveListener<E_ObjectAttackData>("E_SendPlayerAttack", SendPlayerAttack);
        Messenger.RemoveListener<E_ObjectAttackData>("E_SendPetAttack", SendPetAttack);
        Messenger.RemoveListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.RemoveListener("E_ReceiveHeartBeat", OnReceiveHeartBeat);
        Messenger.RemoveListener("E_EnterSceneRelogin", OnEnterSceneRelogin);
    }

    // ---- scene requests ----

    public void SendPingPong() => Send(SceneRequests.BuildPingPong());

    public void SendChangeScene(int sceneID) => Send(SceneRequests.BuildChangeScene(sceneID));

    public void SendChangeScene(int sceneID, Vector3 pos) => Send(SceneRequests.BuildChangeScene(sceneID, pos));

    public void SendChangeWorldScene(int sceneID) => Send(SceneRequests.BuildChangeWorldScene(sceneID));

    public void SendEnterPortal(int portalID) => Send(SceneRequests.BuildEnterPortal(portalID));

    public void SendGetItem(List<long> uids) => Send(SceneRequests.BuildGetItem(uids));

    /// <summary>The scripts' form: a script's list of uids arrives as an array.</summary>
    public void SendGetItem(long[] uids) => Send(SceneRequests.BuildGetItem(uids));

    public void SendRelive(int reliveType, bool autoBuy) => Send(SceneRequests.BuildRelive(reliveType, autoBuy));

    public void SendReloadScene() => Send(SceneRequests.BuildReloadScene());

    public void ReqBuff(long uid) => Send(SceneRequests.BuildReqBuff(uid));

    internal void SendObjectMove(E_ObjectMoveData move) => SendFrame(SceneRequests.FrameObjectMove(move, moveRecord));

    internal void SendPlayerAttack(E_ObjectAttackData attack) => Send(SceneRequests.BuildPlayerAttack(attack));

    internal void SendPetAttack(E_ObjectAttackData attack) => Send(SceneRequests.BuildPetAttack(attack));

    private void Send(ByteBuffer? body)
    {
        if (body != null) SendMessage(body);
    }

    private void SendFrame(byte[]? frame)
    {
        if (frame != null) SocketClient.SendFrame(frame);
    }
}
