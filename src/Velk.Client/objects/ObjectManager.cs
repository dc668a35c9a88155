/*
 * Listens to server and scene messages and keeps the scene's objects in step with them. Start
 * registers the listeners, each wrapped by Guard so that an exception is logged and does not reach
 * the sender. A scene change closes the bCanLoadModel gate and clears everything, the end of
 * loading creates the holders and the local player, and entering the scene opens the gate and
 * starts the timers. One timer runs LoadModel, which passes queued records to the builders, one
 * waiting build per kind, tracked by the bLoad flags and the InFlight records. Leaving only hides
 * an object; removing a player or clearing the data destroys it.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>The local player's record and objects; one instance for the manager's whole life.</summary>
public sealed class MainPlayerData
{
    /// <summary>
    /// Holds the uid that IsMainPlayer compares with. SetMainPlayerShowData replaces the showData
    /// inside it, so read it through baseData each time and do not keep a reference to the old one.
    /// </summary>
    public E_PlayerData baseData = new();
    public string? name;
    public int modelID;
    /// <summary>
    /// Last position set, recorded even while there is no root object; GetMainPlayerPos reads the
    /// live object and not this field.
    /// </summary>
    public Vector3 pos;
    public float angle;
    /// <summary>The local player's root object; none until it is built.</summary>
    public GameObject? mySelf;
    public GameObject? shengjiFx, renwuFx, chuchangFx;
    public GameObject? rideFx;
    public GameObject? petObj, flyPetObj;
    public GameObject? lingtongObj;
    /// <summary>
    /// Cleared together with selectObj, so the uid and the object describe the same target.
    /// </summary>
    public long selectUid;
    public GameObject? selectObj;
    /// <summary>
    /// HideObjectInAddScene leaves the player with this uid visible.
    /// </summary>
    public long lingtongUid;
    public GameObject? JingJieTuPoFailFx, JingJieTuPoSucessFx;
    public bool isAutoDropUp;
}

/// <summary>
/// The registry of every scene object the server announces: players, monsters, drop items and
/// pets, keyed by uid. It buffers what arrives while a scene loads, builds queued objects a few at a
/// time once the scene is entered, hides what leaves the view and destroys everything at a scene change.
/// </summary>
public partial class ObjectManager : Manager
{
    /// <summary>
    /// InitObjectPoint writes the same name as a literal, so change both together.
    /// </summary>
    public const string MainPlayerRootName = "MainPlayerPoint";

    /// <summary>How long a build may wait for its assets before it is given up.</summary>
    public const float BuildTimeOut = 10f;

    public readonly MainPlayerData mainPlayerData = new();
    /// <summary>
    /// An entry may be hidden or already destroyed, so test IsAlive before use, as GetPlayer does;
    /// test ActiveSelf as well if only visible players count.
    /// </summary>
    public readonly Dictionary<long, GameObject> playerDic = [];
    public readonly Dictionary<long, GameObject> monsterDic = [];
    public readonly Dictionary<long, GameObject> itemDic = [];
    /// <summary>
    /// Kept when a player merely leaves the view and dropped only by OnRemovePlayer and ClearData,
    /// so a hidden player still has its record. The local player's own record is in mainPlayerData.
    /// </summary>
    public readonly Dictionary<long, E_PlayerData> playerDataDic = [];
    /// <summary>
    /// Keyed by the uid of the player the pet belongs to, as HidePets and OnRemovePlayer rely on;
    /// flyPetDic works the same way.
    /// </summary>
    public readonly Dictionary<long, GameObject> petDic = [];
    public readonly Dictionary<long, GameObject> flyPetDic = [];
    public readonly List<E_BuffData> preBuffDataList = [];
    public readonly Dictionary<long, E_ObjectMoveData> preObjectMoveDataDic = [];
    /// <summary>
    /// Uids that left while bCanLoadModel was false, each listed once.
    /// </summary>
    public readonly List<long> preLeaveObjectList = [];
    /// <summary>
    /// The three queues are emptied in arrival order by LoadModel and thrown away by ClearData.
    /// </summary>
    public readonly Queue<E_PlayerData> playerDataList = new();
    public readonly Queue<E_MonsterData> monsterDataList = new();
    public readonly Queue<E_ItemData> itemDataList = new();
    public readonly List<MagicData> magicList = [];
    public readonly List<BuffData> buffList = [];
    public readonly List<long> objectDestoryList = [];
    public readonly List<long> reqItemUids = [];
    public readonly List<long> showPlayerModelList = [];
    /// <summary>
    /// The gate for building. OnChangeScene closes it, OnEnterScene and HideObjectInAddScene open
    /// it; while it is closed, LoadModel returns at once and leaves are noted in
    /// preLeaveObjectList.
    /// </summary>
    public bool bCanLoadModel;
    /// <summary>
    /// True while a build of that kind is waiting, which holds back the next record of the same
    /// kind only. BeginBuild and EndBuild set these together with the InFlight records, so use
    /// those methods to keep the two in step.
    /// </summary>
    public bool bLoadMonster, bLoadPlayer, bLoadItem;
    public GameObject? mainPlayerPoint, playerPoint, monsterPoint, itemPoint, magicPoint;
    public int showDistance = 10;
    /// <summary>
    /// Start replaces this with ten times the saved preference, so a preference of 3 gives 30.
    /// </summary>
    public int maxShowCount = 10;
    public int searchItemRadius;
    public int getItemCount;
    /// <summary>
    /// In seconds; the table holds milliseconds.
    /// </summary>
    public float reqItemInterval;
    public GameObject? targetEffectObj;
    public readonly GameObject?[] rankPlayerObj = new GameObject?[3];
    public long curAttackBossId;
    public bool isCanShowTips = true;

    /// <summary>A live buff effect and the buff it shows.</summary>
    public struct BuffData
    {
        public int buffID;
        public GameObject? obj;
    }

    /// <summary>A live ground skill effect.</summary>
    public struct MagicData
    {
        public E_MagicData e_magicData;
        public GameObject? obj;
    }

    /// <summary>Where templates and configurations are loaded from (the resource manager unless a test sets another).</summary>
    public IObjectAssetSource assets = ResourceAssetSource.Instance;

    // the build of each kind in flight: what it waits for and when it began
    private readonly InFlight _monsterBuild = new("monster"), _playerBuild = new("player"), _itemBuild = new("item");
    private bool _loggedPickUpInterval;

    private sealed class InFlight(string kind)
    {
        public readonly string Kind = kind;
        /// <summary>
        /// Null when no asset is being waited for. A flag raised without BeginBuild leaves this
        /// null, and such a build does not time out.
        /// </summary>
        public string? Asset;
        /// <summary>
        /// Game time in seconds at the latest BeginBuild, compared with BuildTimeOut.
        /// </summary>
        public double Started;
    }

    // ------------------------------------------------------------------ names other parts already use

    public MainPlayerData MainPlayerData => mainPlayerData;
    public IReadOnlyList<long> DestroyList => objectDestoryList;
    /// <summary>
    /// These three properties read and write the bLoad fields directly and have no state of their
    /// own.
    /// </summary>
    public bool bLoadingPlayer { get => bLoadPlayer; set => bLoadPlayer = value; }
    public bool bLoadingMonster { get => bLoadMonster; set => bLoadMonster = value; }
    public bool bLoadingItem { get => bLoadItem; set => bLoadItem = value; }

    // ------------------------------------------------------------------ life

    protected override void Start()
    {
        // Without a saved preference the factor is 1, which gives 10. It is read before the
        // listeners go on, so the limit is set before the first event can arrive.
        maxShowCount = Velk.Engine.Platform.Preferences.GetInt(AppConst.AppPrefix + "MaxShowCount", 1) * 10;
        isCanShowTips = true;
        AddListeners();
    }

    protected override void OnDestroy()
    {
        // Listeners come off first, so that no event can refill the collections after ClearData
        // has emptied them.
        RemoveListeners();
        ClearData();
    }

    /// <summary>
    /// The type arguments must match the message's sender, and the resulting Callback type must
    /// have a case in RemoveOne. A message with a new signature therefore needs a Guard overload
    /// for its argument count and a case there.
    /// </summary>
    private void AddListeners()
    {
        Messenger.AddListener<E_PlayerData>("E_AddPlayer", Guard<E_PlayerData>("E_AddPlayer", OnAddPlayer));
        Messenger.AddListener<long>("E_LeavePlayer", Guard<long>("E_LeavePlayer", OnLeavePlayer));
        Messenger.AddListener<long>("E_RemovPlayer", Guard<long>("E_RemovPlayer", OnRemovePlayer));
        Messenger.AddListener<E_MonsterData>("E_AddMonster", Guard<E_MonsterData>("E_AddMonster", OnAddMonster));
        Messenger.AddListener<long>("E_LeaveMonster", Guard<long>("E_LeaveMonster", OnLeaveMonster));
        Messenger.AddListener<E_ItemData>("E_AddItem", Guard<E_ItemData>("E_AddItem", OnAddItem));
        Messenger.AddListener<long>("E_LeaveItem", Guard<long>("E_LeaveItem", OnLeaveItem));
        Messenger.AddListener<long>("E_DropItemPickUp", Guard<long>("E_DropItemPickUp", OnDopItemPickUp));
        Messenger.AddListener<long, bool>("E_ChangeItem", Guard<long, bool>("E_ChangeItem", OnChangeItem));
        Messenger.AddListener<E_ObjectMoveData>("E_ReceiveObjectMove", Guard<E_ObjectMoveData>("E_ReceiveObjectMove", OnReceiveObjectMove));
        Messenger.AddListener<E_ObjectReliveData>("E_ReceiveObjectRelive", Guard<E_ObjectReliveData>("E_ReceiveObjectRelive", OnReceiveObjectRelive));
        Messenger.AddListener<E_PlayerShowData>("E_ReceivePlayerDataUpdate", Guard<E_PlayerShowData>("E_ReceivePlayerDataUpdate", OnReceivePlayerDataUpdate));
        Messenger.AddListener<E_ObjectDamageData>("E_ReceiveObjectDamage", Guard<E_ObjectDamageData>("E_ReceiveObjectDamage", OnReceiveObjectDamage));
        Messenger.AddListener<E_BuffData>("E_ReceiveBuffDataUpdate", Guard<E_BuffData>("E_ReceiveBuffDataUpdate", OnReceiveBuffDataUpdate));
        Messenger.AddListener<long, int>("E_ReceiveBuffDelete", Guard<long, int>("E_ReceiveBuffDelete", OnReceiveBuffDelete));
        Messenger.AddListener<int>("E_ChangeScene", Guard<int>("E_ChangeScene", OnChangeScene));
        Messenger.AddListener("E_LoadSceneEnd", Guard("E_LoadSceneEnd", OnLoadSceneEnd));
        Messenger.AddListener("E_EnterScene", Guard("E_EnterScene", OnEnterScene));
        Messenger.AddListener("E_AutoFightEnd", Guard("E_AutoFightEnd", OnAutoFightEnd));
        Messenger.AddListener<bool>("E_MainPlayerRide", Guard<bool>("E_MainPlayerRide", OnMainPlayerRide));
        Messenger.AddListener<long, Vector3>("E_SceneSetPos", Guard<long, Vector3>("E_SceneSetPos", OnSceneSetPos));
        Messenger.AddListener<long, EnumType.ObjectType, bool>("E_MonsterCampChange", Guard<long, EnumType.ObjectType, bool>("E_MonsterCampChange", OnMonsterCampChange));
        Messenger.AddListener<GameObject>("E_ChangeTarget", Guard<GameObject>("E_ChangeTarget", OnChangeTarget));
        Messenger.AddListener<bool>("E_CollectMonsterChange", Guard<bool>("E_CollectMonsterChange", OnCollectMonsterChange));
    }

    private void RemoveListeners()
    {
        foreach (var (name, handler) in _handlers)
        {
            // Caught per entry, so one listener that cannot be removed does not keep the rest
            // registered.
            try { RemoveOne(name, handler); }
            catch (Exception ex) { Log.Warning("ObjectManager: " + name + " listener: " + ex.Message); }
        }
        // Emptied so that a second call does nothing and ListenedEvents reports none.
        _handlers.Clear();
    }

    /// <summary>
    /// Handlers are stored as plain Delegate, but RemoveListener needs the exact Callback type at
    /// compile time; the switch recovers it. A type without a case falls through silently and its
    /// listener stays registered.
    /// </summary>
    private static void RemoveOne(string name, Delegate handler)
    {
        switch (handler)
        {
            case Callback c: Messenger.RemoveListener(name, c); break;
            case Callback<long> c: Messenger.RemoveListener(name, c); break;
            case Callback<int> c: Messenger.RemoveListener(name, c); break;
            case Callback<bool> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_PlayerData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_MonsterData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_ItemData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_ObjectMoveData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_ObjectReliveData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_PlayerShowData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_ObjectDamageData> c: Messenger.RemoveListener(name, c); break;
            case Callback<E_BuffData> c: Messenger.RemoveListener(name, c); break;
            case Callback<GameObject> c: Messenger.RemoveListener(name, c); break;
            case Callback<long, bool> c: Messenger.RemoveListener(name, c); break;
            case Callback<long, int> c: Messenger.RemoveListener(name, c); break;
            case Callback<long, Vector3> c: Messenger.RemoveListener(name, c); break;
            case Callback<long, EnumType.ObjectType, bool> c: Messenger.RemoveListener(name, c); break;
        }
    }

    // the listeners in the order they were added, so they come off in the same order
    private readonly List<(string, Delegate)> _handlers = [];

    /// <summary>The names of the events heard, in the order their listeners were added.</summary>
    public IEnumerable<string> ListenedEvents => _handlers.Select(h => h.Item1);

    /// <summary>
    /// Wraps a handler and records the wrapper under its event name. The very delegate that is
    /// returned must be the one stored, because removal has to name the wrapper that was registered
    /// and not the inner handler.
    /// </summary>
    private Callback Guard(string name, Action handler)
    {
        Callback c = () => { try { handler(); } catch (Exception ex) { HandlerFailed(name, ex); } };
        _handlers.Add((name, c));
        return c;
    }

    /// <summary>
    /// Same contract for one argument; the concrete T, for example long, decides which RemoveOne
    /// case takes it off again.
    /// </summary>
    private Callback<T> Guard<T>(string name, Action<T> handler)
    {
        Callback<T> c = a => { try { handler(a); } catch (Exception ex) { HandlerFailed(name, ex); } };
        _handlers.Add((name, c));
        return c;
    }

    private Callback<T, U> Guard<T, U>(string name, Action<T, U> handler)
    {
        Callback<T, U> c = (a, b) => { try { handler(a, b); } catch (Exception ex) { HandlerFailed(name, ex); } };
        _handlers.Add((name, c));
        return c;
    }

    /// <summary>
    /// The third argument is called d because c already names the wrapper.
    /// </summary>
    private Callback<T, U, V> Guard<T, U, V>(string name, Action<T, U, V> handler)
    {
        Callback<T, U, V> c = (a, b, d) => { try { handler(a, b, d); } catch (Exception ex) { HandlerFailed(name, ex); } };
        _handlers.Add((name, c));
        return c;
    }

    /// <summary>
    /// Logs the full exception, stack trace included, with the event name, since the sender never
    /// sees the failure.
    /// </summary>
    private static void HandlerFailed(string name, Exception ex) => Log.Error("ObjectManager " + name + ": " + ex);

    // ------------------------------------------------------------------ queries

    public MainPlayerData GetMainPlayerData() => mainPlayerData;

    /// <summary>Whether uid is the local player's (before the first entry that uid is 0).</summary>
    public bool IsMainPlayer(long uid) => uid == mainPlayerData.baseData.showData.uid;

    /// <summary>
    /// Vector3.Zero is also a possible real position, so a caller that needs to tell the two apart
    /// must check mySelf itself.
    /// </summary>
    public Vector3 GetMainPlayerPos() => mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf!.Transform.Position : Vector3.Zero;

    /// <summary>A player's root (hidden ones too), or none.</summary>
    public GameObject? GetPlayer(long uid) => playerDic.TryGetValue(uid, out var go) && go.IsAlive() ? go : null;

    /// <summary>A monster's root (hidden ones too), or none.</summary>
    public GameObject? GetMonster(long uid) => monsterDic.TryGetValue(uid, out var go) && go.IsAlive() ? go : null;

    /// <summary>The last registered monster showing a model id, hidden ones included, or none.</summary>
    public GameObject? GetMonsterByModelID(int modelID)
    {
        GameObject? found = null;
        // The loop does not stop at a match, so with several monsters of one model the last one in
        // the dictionary's order is returned.
        foreach (var go in monsterDic.Values)
            if (go.IsAlive() && go.GetComponent<Unit>() is { } u && u.modelID == modelID) found = go;
        return found;
    }

    /// <summary>The world position of an active player's root, else zero.</summary>
    public Vector3 GetPlayerPos(long uid) =>
        playerDic.TryGetValue(uid, out var go) && go.IsAlive() && go.ActiveSelf ? go.Transform.Position : Vector3.Zero;

    /// <summary>The world position of an active monster's root, else zero.</summary>
    public Vector3 GetMonsterPos(long uid) =>
        monsterDic.TryGetValue(uid, out var go) && go.IsAlive() && go.ActiveSelf ? go.Transform.Position : Vector3.Zero;

    /// <summary>A player's mount id (0 on foot or without a record).</summary>
    public int GetPlayerRideID(long uid)
    {
        // The local player is answered from its own record, without looking in playerDataDic.
        if (IsMainPlayer(uid)) return mainPlayerData.baseData.showData.rideID;
        return playerDataDic.TryGetValue(uid, out var data) ? data.showData.rideID : 0;
    }

    /// <summary>
    /// Falls back to a search by name when the field holds no live object, and does nothing if that
    /// finds none either.
    /// </summary>
    public void ShowPlayerPoint(bool bShow) => (playerPoint.IsAlive() ? playerPoint : GameObject.Find("PlayerPoint"))?.SetActive(bShow);

    public void ShowItemPoint(bool bShow) => (itemPoint.IsAlive() ? itemPoint : GameObject.Find("ItemPoint"))?.SetActive(bShow);

    // ------------------------------------------------------------------ the local player's record

    public void SetMainPlayerPos(Vector3 pos)
    {
        // Stored first and without condition, so the position is known even if the root object
        // does not exist yet.
        mainPlayerData.pos = pos;
        if (mainPlayerData.mySelf.IsAlive()) mainPlayerData.mySelf!.Transform.Position = pos;
    }

    public void SetMainPlayerAngle(float angle)
    {
        mainPlayerData.angle = angle;
        // The angle is a turn about the vertical axis in degrees; any tilt on x or z is reset to
        // zero.
        if (mainPlayerData.mySelf.IsAlive()) mainPlayerData.mySelf!.Transform.EulerAngles = new Vector3(0, angle, 0);
    }

    public void SetMainPlayerMainData(long uid, byte sex, byte job, string name, int level)
    {
        // The uid written here is what makes IsMainPlayer recognise the local player. The name is
        // kept in two places, which must agree, and the level goes to Globals instead of the
        // record.
        var b = mainPlayerData.baseData;
        b.showData.uid = uid;
        b.sex = sex;
        b.job = job;
        b.name = name;
        mainPlayerData.name = name;
        Globals.Instance.playerLevel = level;
    }

    /// <summary>
    /// Replaces the whole show record, uid included, so the new one must carry the local player's
    /// uid or IsMainPlayer stops matching.
    /// </summary>
    public void SetMainPlayerShowData(E_PlayerShowData showData) => mainPlayerData.baseData.showData = showData;

    public void SetMainPlayerBuffData(List<E_BuffData> list) => mainPlayerData.baseData.buffDataList = list;

    /// <summary>The local player's health as the server last gave it.</summary>
    public void SetMainPlayerHp(long hp)
    {
        mainPlayerData.baseData.showData.hp = hp;
        // Marks the value as present for code that tests the flag before reading hp.
        mainPlayerData.baseData.showData.hpSpecified = true;
    }

    public void AddObjectDestoryList(long uid)
    {
        // Keeps each uid once, so that the single Remove in RemoveObjectDestoryList is enough.
        if (!objectDestoryList.Contains(uid)) objectDestoryList.Add(uid);
    }

    public void RemoveObjectDestoryList(long uid) => objectDestoryList.Remove(uid);

    /// <summary>The body model of a job, sex and clothes id.</summary>
    public static int BodyModelId(int job, int sex, int clothes) => 110000 + job * 1000 + sex * 100 + clothes;

    /// <summary>The model a player shows: its body, or the wedding costume on the wedding map.</summary>
    public static int PlayerModelId(E_PlayerData data, EnumType.SceneType sceneType)
    {
        // An owned record is a companion and is decided first, so it never gets a costume: clothes
        // 7 gives 150107. An ordinary player goes on to BodyModelId, where job 2, sex 1, clothes 5
        // gives 110000 + 2000 + 100 + 5 = 112105.
        if (data.ownerUid > 0) return 150100 + data.showData.clothesID;
        // Both conditions must hold; on other maps, or with another status, the normal body is
        // shown.
        if ((int)sceneType == 20 && data.showData.weddingStatus == 2) return data.sex == 1 ? 114001 : 114002;
        return BodyModelId(data.job, data.sex, data.showData.clothesID);
    }

    // ------------------------------------------------------------------ scene lifecycle

    private void OnChangeScene(int sceneID)
    {
        // The gate closes before the clearing, so whatever leaves from now until the scene is
        // entered is remembered in preLeaveObjectList.
        bCanLoadModel = false;
        bLoadMonster = bLoadPlayer = bLoadItem = false;
        ClearData();
    }

    private void OnLoadSceneEnd()
    {
        // Comes before LoadMainPlayer so that the holders exist when the player is built.
        InitObjectPoint();
        // A local player that is still alive is kept, which avoids a second one.
        if (mainPlayerData.mySelf.IsAlive()) return;
        LoadMainPlayer();
    }

    private void OnEnterScene()
    {
        // Opened before the timers start, since LoadModel does nothing while it is false.
        bCanLoadModel = true;
        var tables = LuaManager.DataTable;
        // Without a scene the id is 0; if no row is found for it, Column turns that into a radius
        // of 0.
        int sceneId = LuaManager.Scene?.sceneID ?? 0;
        searchItemRadius = Column(tables?.GetData(sceneId, "mapData"), "pick_distance");
        getItemCount = Column(tables?.GetData(44, "constantData"), "value");
        // A table value of 500 becomes 0.5 seconds; dividing by 1000f keeps the fraction.
        reqItemInterval = Column(tables?.GetData(49, "constantData"), "value") / 1000f;
        float interval = reqItemInterval;
        // A missing row gives 0, which is no usable repeat interval, so the timer falls back to
        // 0.5 s. Only the local value changes and reqItemInterval keeps what the table said.
        if (interval <= 0)
        {
            interval = 0.5f;
            if (!_loggedPickUpInterval) Log.Warning("pick-up interval " + reqItemInterval.ToString(CultureInfo.InvariantCulture) + " s is not positive; checking every 0.5 s");
            // Lets the warning appear once per manager and not at each scene entry.
            _loggedPickUpInterval = true;
        }
        // The IsInvoking tests prevent a second timer when a scene is entered again without a
        // ClearData in between. A timer that is already running keeps its old interval.
        if (!IsInvoking(nameof(ReqItem))) InvokeRepeating(nameof(ReqItem), 0f, interval);
        if (!IsInvoking(nameof(HideSomething))) InvokeRepeating(nameof(HideSomething), 0f, 2f);
        MainPlayerPlayChuchang();
        // The queues are drained up to five times a second, beginning 0.2 s after entry.
        if (!IsInvoking(nameof(LoadModel))) InvokeRepeating(nameof(LoadModel), 0.2f, 0.2f);
    }

    /// <summary>
    /// Reads a number from a row that may be absent; no row counts as 0.
    /// </summary>
    private static int Column(LuaTable? row, string column) => row?.GetInt(column) ?? 0;

    /// <summary>Restarts the entrance effect (hide, then show).</summary>
    public void MainPlayerPlayChuchang()
    {
        var fx = mainPlayerData.chuchangFx;
        if (!fx.IsAlive()) return;
        fx!.SetActive(false);
        fx.SetActive(true);
    }

    /// <summary>Creates each root holder that does not exist yet, at the scene root.</summary>
    public void InitObjectPoint()
    {
        mainPlayerPoint = Holder(mainPlayerPoint, "MainPlayerPoint");
        playerPoint = Holder(playerPoint, "PlayerPoint");
        monsterPoint = Holder(monsterPoint, "MonsterPoint");
        itemPoint = Holder(itemPoint, "ItemPoint");
        magicPoint = Holder(magicPoint, "MagicPoint");
    }

    /// <summary>
    /// A holder that is still alive is reused, so calling InitObjectPoint repeatedly creates no
    /// duplicates.
    /// </summary>
    private static GameObject Holder(GameObject? current, string name) => current.IsAlive() ? current! : new GameObject(name);

    /// <summary>Empties every collection and destroys every object built here.</summary>
    public void ClearData()
    {
        // The dictionaries are only emptied here; objects placed under a holder are destroyed with
        // that holder further down.
        playerDic.Clear(); monsterDic.Clear(); itemDic.Clear(); petDic.Clear(); flyPetDic.Clear();
        magicList.Clear(); buffList.Clear(); preLeaveObjectList.Clear(); showPlayerModelList.Clear();
        reqItemUids.Clear(); preBuffDataList.Clear(); preObjectMoveDataDic.Clear();
        playerDataList.Clear(); monsterDataList.Clear(); itemDataList.Clear();
        playerDataDic.Clear(); objectDestoryList.Clear();
        ClearQueued();
        // Sets the three slots to null; the array itself stays.
        Array.Clear(rankPlayerObj);

        var data = mainPlayerData;
        // The record outlives the scene: uid, job and appearance are kept for the next build, and
        // only the model change is reset.
        data.baseData.showData.modelChangeID = 0;
        DestroyRef(ref data.mySelf); DestroyRef(ref data.renwuFx); DestroyRef(ref data.shengjiFx); DestroyRef(ref data.chuchangFx);
        DestroyRef(ref data.rideFx); DestroyRef(ref data.petObj); DestroyRef(ref data.flyPetObj); DestroyRef(ref data.lingtongObj);
        DestroyRef(ref data.JingJieTuPoFailFx); DestroyRef(ref data.JingJieTuPoSucessFx);
        // Only forgotten and not destroyed, because the selected target is a reference to an
        // object and not something owned by this record.
        data.selectObj = null;
        data.selectUid = 0;
        data.isAutoDropUp = false;
        _mainBuild = null;

        // Destroying a holder takes its children with it. InitObjectPoint makes new ones at the
        // next scene.
        DestroyRef(ref mainPlayerPoint); DestroyRef(ref playerPoint); DestroyRef(ref monsterPoint); DestroyRef(ref itemPoint); DestroyRef(ref magicPoint);

        // The timers stop with the scene, and OnEnterScene starts them again after finding them
        // not running.
        if (IsInvoking(nameof(ReqItem))) CancelInvoke(nameof(ReqItem));
        if (IsInvoking(nameof(HideSomething))) CancelInvoke(nameof(HideSomething));
        if (IsInvoking(nameof(LoadModel))) CancelInvoke(nameof(LoadModel));

        curAttackBossId = 0;
        isCanShowTips = true;
        ClearFightData();
    }

    /// <summary>
    /// Taken by reference so that the field itself becomes null and no later reader holds on to a
    /// destroyed object. Null or already destroyed references are accepted.
    /// </summary>
    private static void DestroyRef(ref GameObject? go)
    {
        if (go.IsAlive()) GameObject.Destroy(go!);
        go = null;
    }

    /// <summary>Entering a map that is already loaded: others are hidden, monsters and items go, building resumes.</summary>
    public void HideObjectInAddScene()
    {
        // Lets the next LoadModel start a build of each kind at once, whatever was in flight
        // before.
        bLoadMonster = bLoadPlayer = bLoadItem = false;
        long self = mainPlayerData.baseData.showData.uid;
        // The loops here run over snapshots, so they stay valid if handling a leave changes the
        // dictionary.
        foreach (var uid in playerDic.Keys.ToList())
            if (uid != mainPlayerData.lingtongUid && uid != self) OnLeavePlayer(uid);
        foreach (var (uid, go) in monsterDic.ToList())
        {
            // The normal leave runs before the destruction, so that bookkeeping such as the
            // pending move is cleaned up as well.
            OnLeaveMonster(uid);
            if (go.IsAlive()) GameObject.Destroy(go);
        }
        // Emptied once after the loop; players, in contrast, stay registered and are merely
        // hidden.
        monsterDic.Clear();
        foreach (var (uid, go) in itemDic.ToList())
        {
            OnLeaveItem(uid);
            if (go.IsAlive()) GameObject.Destroy(go);
        }
        itemDic.Clear();
        Util.UnloadUnusedAssets();
        // Needed when the gate was closed. ClearData is not called on this path, so timers that
        // were running go on and pick up the queues.
        bCanLoadModel = true;
    }

    // ------------------------------------------------------------------ the spawn-queue drain

    /// <summary>Hands queued records to their builders, one build per kind in flight.</summary>
    public void LoadModel()
    {
        // Stale builds are expired first, so one lost asset cannot block its kind for good. Each
        // loop then runs until its queue is empty or its flag goes up. With three monsters queued
        // and the first waiting for an asset, BeginBuild raises bLoadMonster and the other two
        // wait for a later tick; a builder that finishes without waiting lets the next record
        // follow at once. The gate is tested again each round because a builder may close it.
        if (!bCanLoadModel) return;
        ExpireBuild(_monsterBuild, ref bLoadMonster);
        ExpireBuild(_playerBuild, ref bLoadPlayer);
        ExpireBuild(_itemBuild, ref bLoadItem);
        while (monsterDataList.Count > 0 && !bLoadMonster && bCanLoadModel) LoadMonster(monsterDataList.Dequeue());
        while (playerDataList.Count > 0 && !bLoadPlayer && bCanLoadModel) LoadPlayer(playerDataList.Dequeue());
        while (itemDataList.Count > 0 && !bLoadItem && bCanLoadModel) LoadItem(itemDataList.Dequeue());
    }

    private void ExpireBuild(InFlight build, ref bool flag)
    {
        // A build begun at 100.0 still waits at 109.9 and is given up at 110.0. Nothing happens if
        // the flag is down or no asset is recorded.
        if (!flag || build.Asset is null || Time.GameTimeAsDouble - build.Started < BuildTimeOut) return;
        Log.Warning("the " + build.Kind + " build waiting for " + build.Asset + " timed out");
        build.Asset = null;
        // The caller's field is changed through the reference, which frees the kind for the next
        // record. The record that timed out is not queued again here.
        flag = false;
    }

    /// <summary>Marks a build of a kind as in flight, waiting for <paramref name="asset"/>.</summary>
    protected void BeginBuild(EnumType.ObjectType kind, string asset)
    {
        // Calling this again for the next asset of the same build overwrites the name and restarts
        // the ten seconds, so the limit applies per asset and not to the whole build.
        var build = BuildOf(kind);
        build.Asset = asset;
        build.Started = Time.GameTimeAsDouble;
        SetFlag(kind, true);
    }

    /// <summary>Ends a kind's build in flight (its last asset arrived or failed to load).</summary>
    protected void EndBuild(EnumType.ObjectType kind)
    {
        // Clears the asset and the flag together, so ExpireBuild finds nothing left to give up.
        BuildOf(kind).Asset = null;
        SetFlag(kind, false);
    }

    /// <summary>
    /// Kinds other than PLAYER and ITEM count as monsters. SetFlag must make the same choice, or a
    /// record and its flag would drift apart.
    /// </summary>
    private InFlight BuildOf(EnumType.ObjectType kind) =>
        kind == EnumType.ObjectType.PLAYER ? _playerBuild : kind == EnumType.ObjectType.ITEM ? _itemBuild : _monsterBuild;

    private void SetFlag(EnumType.ObjectType kind, bool on)
    {
        if (kind == EnumType.ObjectType.PLAYER) bLoadPlayer = on;
        else if (kind == EnumType.ObjectType.ITEM) bLoadItem = on;
        else bLoadMonster = on;
    }

    // ------------------------------------------------------------------ leave and remove

    public void OnLeavePlayer(long uid)
    {
        // The local player is never hidden by a leave message.
        if (IsMainPlayer(uid)) return;
        // Told to the scripts only while the list is showing, and even if the player has no object
        // here.
        if (Globals.Instance.bShowPkList) ScriptCalls.Call("MainCtrl.RemovePkList", uid);
        // The steps inside apply to visible players only, so a repeated leave does not run them
        // twice.
        if (playerDic.TryGetValue(uid, out var root) && root.IsAlive() && root.ActiveSelf)
        {
            // The uid is taken out of the shown list unless the player has wedding status 2 on
            // scene type 20 or is owned by the local player. Without a record the list is left
            // alone.
            if (playerDataDic.TryGetValue(uid, out var record)
                && ((int)(LuaManager.Scene?.sceneType ?? 0) != 20 || record.showData.weddingStatus != 2)
                && !IsMainPlayer(record.ownerUid))
                showPlayerModelList.Remove(uid);
            // The pattern skips both a missing Player component and a modelChangeID of 0.
            // Otherwise the "changeModel" child, if there is one, is hidden before the root.
            if (root.GetComponent<Player>() is { modelChangeID: not 0 } player)
            {
                player.modelChangeID = 255;
                root.Transform.Find("changeModel")?.GameObject.SetActive(false);
            }
            root.SetActive(false);
        }
        // Outside the visibility test, so pets are hidden even when the player's own root is
        // missing or already hidden.
        HidePets(uid);
        LeaveCommon(uid);
    }

    private void HidePets(long uid)
    {
        // Pets are only switched off and stay registered; OnRemovePlayer and not this method
        // destroys them.
        if (petDic.TryGetValue(uid, out var pet) && pet.IsAlive() && pet.ActiveSelf) pet.SetActive(false);
        if (flyPetDic.TryGetValue(uid, out var fly) && fly.IsAlive() && fly.ActiveSelf) fly.SetActive(false);
    }

    // steps shared by every leave: remember it while loading, take its buff effects down, forget its move
    private void LeaveCommon(long uid, bool buffsAndMoves = true)
    {
        // While the scene is still loading the object may only be waiting to be built, so its
        // leave is noted, once per uid.
        if (!bCanLoadModel && !preLeaveObjectList.Contains(uid)) preLeaveObjectList.Add(uid);
        // Items stop here, and their uid is not looked up among the pending moves.
        if (!buffsAndMoves) return;
        preObjectMoveDataDic.Remove(uid);
    }

    public void OnLeaveMonster(long uid)
    {
        // The root stays in monsterDic, hidden, which is why GetMonster can still return it and
        // GetMonsterPos gives zero.
        if (monsterDic.TryGetValue(uid, out var root) && root.IsAlive()) root.SetActive(false);
        LeaveCommon(uid);
    }

    public void OnLeaveItem(long uid)
    {
        // Hidden but still registered in itemDic, like a monster that left.
        if (itemDic.TryGetValue(uid, out var root) && root.IsAlive()) root.SetActive(false);
        LeaveCommon(uid, buffsAndMoves: false);
    }

    public void OnRemovePlayer(long uid)
    {
        // Must come first: it finds the root, pets and record through the dictionaries that the
        // next lines empty.
        OnLeavePlayer(uid);
        // Remove hands back the entry it deletes, so lookup and removal are one step, and an
        // unknown uid simply does nothing.
        if (playerDic.Remove(uid, out var root) && root.IsAlive()) GameObject.Destroy(root);
        if (petDic.Remove(uid, out var pet) && pet.IsAlive()) GameObject.Destroy(pet);
        if (flyPetDic.Remove(uid, out var fly) && fly.IsAlive()) GameObject.Destroy(fly);
        // The record goes last, after OnLeavePlayer has used it to decide about the shown list.
        playerDataDic.Remove(uid);
    }
}
