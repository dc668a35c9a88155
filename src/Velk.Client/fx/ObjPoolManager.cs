using System.Collections;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Pooling;

namespace Velk.Client.Fx;

/// <summary>
/// Builds the effect pools from the effect configurations each time the local player has been
/// built in a scene, under one scene object "PoolPoint", and throws them away at the scene change.
/// </summary>
public class ObjPoolManager : Manager
{
    public const string PoolPointName = "PoolPoint";

    /// <summary>The configurations pooled for every scene, in the order their routines start.</summary>
    public static readonly string[] EffectNames = ["111101", "112101", "113101", "common"];

    /// <summary>The holder of every pool's holder; none between a scene change and the next local-player build.</summary>
    public GameObject? poolPoint;

    /// <summary>Where the configurations come from.</summary>
    public IObjectAssetSource assets = ResourceAssetSource.Instance;

    private Callback<int>? _onChangeScene;
    private Callback? _onMainPlayerLoadEnd;

    protected override void Start()
    {
        _onChangeScene = id => Contained("E_ChangeScene", () => OnChangeScene(id));
        _onMainPlayerLoadEnd = () => Contained("E_MainPlayerLoadEnd", OnMainPlayerLoadEnd);
        Messenger.AddListener("E_ChangeScene", _onChangeScene);
        Messenger.AddListener("E_MainPlayerLoadEnd", _onMainPlayerLoadEnd);
    }

    protected override void OnDestroy()
    {
        ClearData();
        if (_onChangeScene != null) Messenger.RemoveListener("E_ChangeScene", _onChangeScene);
        if (_onMainPlayerLoadEnd != null) Messenger.RemoveListener("E_MainPlayerLoadEnd", _onMainPlayerLoadEnd);
    }

    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("ObjPoolManager " + what + ": " + ex); }
    }

    public void OnMainPlayerLoadEnd() => InitPool();

    /// <summary>A fresh "PoolPoint" (a second build in one scene replaces the first), then the pools.</summary>
    public void InitPool()
    {
        if (poolPoint.IsAlive()) GameObject.Destroy(poolPoint);
        poolPoint = new GameObject(PoolPointName);
        EffectPool();
    }

    public void EffectPool()
    {
        foreach (var name in EffectNames) StartCoroutine(InitEffectPool(name));
    }

    /// <summary>Starts the pool-building routine for one more configuration name.</summary>
    public void CreateEffectPool(string effectName) => StartCoroutine(InitEffectPool(effectName));

    /// <summary>The pool-building routine for configuration <paramref name="effectName"/>.</summary>
    public IEnumerator InitEffectPool(string effectName)
    {
        yield return new WaitForSeconds(0.3f);
        if (string.IsNullOrEmpty(effectName)) yield break;
        assets.Load("Config/effect/", effectName, asset => Contained("pool " + effectName, () => BuildPool(effectName, asset)),
            error => Log.Warning("effect configuration " + effectName + ": " + error));
    }

    private void BuildPool(string effectName, object asset)
    {
        if (asset is not EffectAgent agent || !this.IsAlive()) return;
        var list = new List<EffectData>(agent.effectList);
        bool known = ObjectPools.TryGet(effectName, out var pool);
        if (!known)
        {
            pool = ObjectPools.Create(effectName);
            pool.InstanceCreated += MarkEffectLayer;
        }
        if (!poolPoint.IsAlive())
        {
            poolPoint = null;
            return;
        }
        if (pool.Transform.Parent != poolPoint!.Transform) pool.Transform.SetParent(poolPoint.Transform, false);
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (data?.effectSubData == null) continue;
            foreach (var sub in data.effectSubData)
            {
                if (sub == null) continue;
                if (!sub.effectObj.IsAlive())
                {
                    Util.LogWarning(GameObject.Name + " 第" + i + "个特效没有配置或丢失 ---->>>>" + data.effectName);
                    continue;
                }
                var template = sub.effectObj!;
                // a pool built again for this name keeps what it has and adds only new templates
                if (pool.IsRegistered(template.Name)) continue;
                GameTool.OptimizeEffect(template);
                pool.CreateEntry(new PoolEntry(template)
                {
                    PreloadAmount = 1,
                    PreloadTime = true,
                    PreloadFrames = 1,
                    LimitInstances = true,
                    LimitAmount = 2,
                    LimitFifo = true,
                    CullDespawned = true,
                    CullAbove = 1,
                    CullDelay = 5,
                    CullMaxPerPass = 1,
                });
            }
        }
    }

    /// <summary>Every object of a copy the pool makes is on the layer "Effect"; the shared template keeps its own.</summary>
    private static void MarkEffectLayer(GameObject copy)
    {
        int layer = Layers.NameToLayer("Effect");
        if (layer < 0) return;
        foreach (var t in copy.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = layer;
    }

    /// <summary>The scene changes: the pools go, and so does every held damage record (its health is the old scene's).</summary>
    public void OnChangeScene(int sceneID)
    {
        ClearData();
        Velk.Client.Hud.SkillShowDamageDataMgr.Clear();
    }

    /// <summary>Held damage whose effect never released it is shown after a while.</summary>
    protected override void Update() => Velk.Client.Hud.SkillShowDamageDataMgr.ReleaseStale();

    /// <summary>Destroys "PoolPoint" with every pool and instance under it.</summary>
    public void ClearData()
    {
        if (poolPoint.IsAlive()) GameObject.Destroy(poolPoint);
        poolPoint = null;
    }
}
