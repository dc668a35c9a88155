using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The local player's record and objects.</summary>
public sealed class MainPlayerData
{
    public E_PlayerData baseData = new();
    public string? name;
    public Vector3 pos;
    public float angle;
    /// <summary>The local player's root object; none until it is built.</summary>
    public GameObject? mySelf;
    public long lingtongUid;
}

/// <summary>
/// The registry of the scene's objects. For now it holds the local player alone: its record, which
/// the enter-scene message fills, and a placeholder root built when a scene load has ended, with the
/// player's body model hung under it once that arrives. Lookups of other objects give none.
/// </summary>
public class ObjectManager : Manager
{
    public const string MainPlayerRootName = "MainPlayerPoint";

    public MainPlayerData MainPlayerData { get; } = new();

    private readonly List<long> _destroyList = [];

    /// <summary>Players, monsters and items are being built (cleared by an in-place map switch).</summary>
    public bool bLoadingPlayer, bLoadingMonster, bLoadingItem;

    /// <summary>Model loading is allowed (set again by an in-place map switch).</summary>
    public bool bCanLoadModel = true;

    public IReadOnlyList<long> DestroyList => _destroyList;

    protected override void Start()
    {
        Messenger.AddListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.AddListener("E_LoadSceneEnd", OnLoadSceneEnd);
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.RemoveListener("E_LoadSceneEnd", OnLoadSceneEnd);
    }

    public MainPlayerData GetMainPlayerData() => MainPlayerData;

    public bool IsMainPlayer(long uid) => uid == MainPlayerData.baseData.showData.uid;

    public GameObject? GetPlayer(long uid) => null;

    public GameObject? GetMonster(long uid) => null;

    public GameObject? GetMonsterByModelID(int modelID) => null;

    public void ShowPlayerPoint(bool bShow) => GameObject.Find("PlayerPoint")?.SetActive(bShow);

    public void ShowItemPoint(bool bShow) => GameObject.Find("ItemPoint")?.SetActive(bShow);

    public void SetMainPlayerPos(Vector3 pos)
    {
        MainPlayerData.pos = pos;
        if (MainPlayerData.mySelf.IsAlive()) MainPlayerData.mySelf!.Transform.Position = pos;
    }

    public void SetMainPlayerAngle(float angle)
    {
        MainPlayerData.angle = angle;
        if (MainPlayerData.mySelf.IsAlive()) MainPlayerData.mySelf!.Transform.EulerAngles = new Vector3(0, angle, 0);
    }

    public void SetMainPlayerMainData(long uid, byte sex, byte job, string name, int level)
    {
        var b = MainPlayerData.baseData;
        b.showData.uid = uid;
        b.sex = sex;
        b.job = job;
        MainPlayerData.name = name;
        Globals.Instance.playerLevel = level;
    }

    public void SetMainPlayerShowData(E_PlayerShowData showData) => MainPlayerData.baseData.showData = showData;

    public void SetMainPlayerBuffData(List<E_BuffData> list) => MainPlayerData.baseData.buffDataList = list;

    /// <summary>The local player's health as the server last gave it.</summary>
    public void SetMainPlayerHp(long hp)
    {
        MainPlayerData.baseData.showData.hp = hp;
        MainPlayerData.baseData.showData.hpSpecified = true;
    }

    public void AddObjectDestoryList(long uid)
    {
        if (!_destroyList.Contains(uid)) _destroyList.Add(uid);
    }

    public void RemoveObjectDestoryList(long uid) => _destroyList.Remove(uid);

    /// <summary>An in-place map switch: every object but the local player leaves (none are registered yet).</summary>
    public void HideObjectInAddScene()
    {
        bLoadingPlayer = bLoadingMonster = bLoadingItem = false;
        bCanLoadModel = true;
    }

    private void OnChangeScene(int sceneID) => MainPlayerData.mySelf = null;

    /// <summary>The body model of a job, sex and clothes id.</summary>
    public static int BodyModelId(int job, int sex, int clothes) => 110000 + job * 1000 + sex * 100 + clothes;

    private void OnLoadSceneEnd()
    {
        var data = MainPlayerData;
        var b = data.baseData;
        int clothes = b.showData.clothesIDSpecified && b.showData.clothesID > 0 ? b.showData.clothesID : 1;
        int modelId = BodyModelId(b.job, b.sex, clothes);
        try
        {
            LuaManager.DataTable?.Init(b.sex);
        }
        catch (Exception ex)
        {
            Util.LogError("skill table: " + ex.Message);
        }
        var point = GameObject.Find(MainPlayerRootName) ?? new GameObject(MainPlayerRootName);
        var player = new GameObject(modelId + "_" + b.showData.uid) { Tag = "Friend" };
        if (Layers.NameToLayer("MainPlayer") is var layer and >= 0) player.Layer = layer;
        player.Transform.SetParent(point.Transform, false);
        player.Transform.Position = data.pos;
        player.Transform.EulerAngles = new Vector3(0, data.angle, 0);
        data.mySelf = player;
        LuaManager.Resource?.LoadPrefab("model/", modelId.ToString(System.Globalization.CultureInfo.InvariantCulture), asset =>
        {
            if (asset is not GameObject template || !player.IsAlive()) return;
            var model = GameObject.Instantiate(template, player.Transform);
            model.Name = "model";
        });
        Messenger.Broadcast("E_MainPlayerLoadEnd");
    }
}
