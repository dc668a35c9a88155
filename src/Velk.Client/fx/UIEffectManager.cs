using System.Collections;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Engine.Core;
using Velk.Engine.Pooling;

namespace Velk.Client.Fx;

/// <summary>
/// Shows a UI preview's skill effects on the preview itself, in the layer "UI" and at the
/// preview's scale, from a pool of its own under the preview (the scene's effect pools stay
/// untouched). The preview's animation controller sends its effect events here when the model
/// has no scene effect spawner. A preview shows at most one effect at a time.
/// </summary>
public sealed class UIEffectManager : Behaviour
{
    public const string UILayer = "UI";
    /// <summary>The scale a shown effect instance is given in each axis (the preview's models are in design units).</summary>
    public const float EffectScale = 150f;

    public string poolName = "";
    [NotCloned] public SpawnPool? pool;
    public EffectAgent? effectAgent;
    [NotCloned] public List<EffectData> effectList = [];

    protected override void Start() => LoadEffect();

    public void LoadEffect()
    {
        effectList.Clear();
        if (effectAgent != null) effectList.AddRange(effectAgent.effectList.Where(static e => e != null));
        // two live previews whose objects share a name each get a pool of their own
        var name = GameObject.Name + "_UI";
        for (var n = 1; ObjectPools.Exists(name) && n < 10_000; n++) name = GameObject.Name + "_UI_" + n;
        poolName = name;
        if (!ObjectPools.Exists(poolName))
        {
            pool = ObjectPools.Create(poolName);
            var holder = pool.GameObject;
            holder.Layer = Layers.NameToLayer(UILayer);
            holder.Transform.SetParent(Transform, false);
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalRotation = Quaternion.Identity;
            holder.Transform.LocalScale *= 0.5f;
            // the templates may be shared with the scene's pools: only the instances go to the UI layer
            pool.InstanceCreated += static go => SetLayer(go.Transform, Layers.NameToLayer(UILayer));
        }
        if (pool == null) return;
        foreach (var data in effectList)
        {
            foreach (var esd in data.effectSubData)
            {
                if (esd?.effectObj is not { } template || !template.IsAlive()) continue;
                if (pool.IsRegistered(template.Name)) continue;
                pool.CreateEntry(new PoolEntry(template)
                {
                    PreloadAmount = 1,
                    PreloadTime = true,
                    PreloadFrames = 1,
                    LimitInstances = true,
                    LimitAmount = 1,
                    LimitFifo = true,
                    CullDespawned = true,
                    CullAbove = 1,
                    CullDelay = 5,
                    CullMaxPerPass = 1,
                });
            }
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    /// <summary>Shows effect number <paramref name="idx"/> (from 1) of the first entry for the action's state that has that many.</summary>
    public void Spawn(ActionData acd, int idx)
    {
        if (acd == null) return;
        HideAllEffects();
        foreach (var data in effectList)
            foreach (var esd in data.effectSubData)
                if (esd?.effectObj != null) ShowEffectInUI(esd, false);
        foreach (var data in effectList)
        {
            if (data.aniStateType != acd.aniStateType) continue;
            if (idx >= 1 && data.effectSubData.Count >= idx)
            {
                var esd = data.effectSubData[idx - 1];
                if (esd?.effectObj != null) ShowEffectInUI(esd, true);
                return;
            }
            if (!Application.IsMobilePlatform)
                Log.Error(GameObject.Name + " skillID:" + acd.skillID + " 第" + idx + "个特效没有配置");
        }
    }

    /// <summary>Readies the preloaded instance of one effect and, when asked, shows it (its hide timer starts again).</summary>
    public void ShowEffectInUI(EffectSubData esd, bool isShowEffect)
    {
        if (pool == null || esd?.effectObj is not { } template) return;
        var entry = pool.GetEntry(template.Name);
        // before the one-frame preloading ran there is nothing to show yet
        if (entry?.FirstDespawned is not { } inst || !inst.IsAlive()) return;
        inst.LocalScale = new Vector3(EffectScale);
        var go = inst.GameObject;
        if (go.GetComponent<DelayHide>() == null) go.AddComponent<DelayHide>().SetHideTime(esd.deadTime, false);
        go.SetActive(false);
        if (isShowEffect) go.SetActive(true);
    }

    public void HideAllEffects()
    {
        if (pool.IsAlive()) pool!.DespawnAll();
    }

    /// <summary>Waits <paramref name="hideTime"/> seconds, then switches <paramref name="trans"/> off.</summary>
    public IEnumerator HideEffectInUI(Transform trans, float hideTime)
    {
        yield return new WaitForSeconds(hideTime);
        if (trans.IsAlive()) trans.GameObject.SetActive(false);
    }

    protected override void OnDisable() => HideAllEffects();

    protected override void OnDestroy() => effectList.Clear();
}
