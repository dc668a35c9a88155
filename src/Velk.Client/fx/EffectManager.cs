using System.Collections;
using Velk.Client.Actors;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Pooling;

namespace Velk.Client.Fx;

/// <summary>
/// The effect spawner on a unit's root: takes the effect of an action state and fire index out of
/// the unit's named pool, places it on the unit, hands it the skill and target, lets it follow or
/// stay, and gives it back after its lifetime (scaled by the skill's action speed).
/// </summary>
public sealed class EffectManager : Behaviour
{
    /// <summary>The pool this unit draws from (the "effect" column of its model row).</summary>
    public string poolName = "";
    public SpawnPool? pool;
    /// <summary>The unit's effect configuration (an <see cref="EffectAgent"/>; anything else counts as none).</summary>
    public object? effectAgent;
    public Transform? effectPointOut;
    public List<EffectData>? effectList = [];

    /// <summary>Skills whose non-positive action speed has already been reported.</summary>
    private static readonly HashSet<int> ReportedSpeeds = [];

    protected override void Start() => LoadEffect();

    protected override void OnDisable() => HideAllEffects();

    protected override void OnDestroy()
    {
        effectList?.Clear();
        effectList = null;
    }

    /// <summary>Copies the configuration's entries and binds to the pool when it exists.</summary>
    public void LoadEffect()
    {
        effectList ??= [];
        effectList.Clear();
        if (effectAgent is EffectAgent agent) effectList.AddRange(agent.effectList);
        if (ObjectPools.TryGet(poolName, out var p)) pool = p;
    }

    private SpawnPool? Pool()
    {
        if (pool.IsAlive() && pool!.GameObject.IsAlive()) return pool;
        pool = ObjectPools.TryGet(poolName, out var p) ? p : null;
        return pool;
    }

    /// <summary>Shows effect number <paramref name="idx"/> (from 1) of the entry for <paramref name="aniStateType"/> for the controller.</summary>
    public void Spawn(EnumType.AniStateType aniStateType, BaseAniController baseData, int idx, ActionData? acd, long targetid, int SkillID)
    {
        var p = Pool();
        if (p == null || !GameObject.ActiveInHierarchy || baseData == null) return;
        if (acd != null) SkillID = acd.skillID;
        if (!effectPointOut.IsAlive())
        {
            effectPointOut = null;
            var point = GameObject.Find(ObjPoolManager.PoolPointName);
            if (point != null) effectPointOut = point.Transform.Find(poolName + "Pool");
        }
        // a fire index below 1 names no effect
        if (idx < 1 || effectList == null) return;
        EffectSubData? esd = null;
        foreach (var entry in effectList)
        {
            if (entry == null || entry.aniStateType != aniStateType) continue;
            if (entry.effectSubData != null && entry.effectSubData.Count >= idx)
            {
                esd = entry.effectSubData[idx - 1];
                break;
            }
            Util.LogError(GameObject.Name + " skillID:" + SkillID + " 第" + idx + "个特效没有配置");
        }
        if (esd == null || !esd.effectObj.IsAlive()) return;
        var inst = p.Spawn(esd.effectObj!.Name, out int generation);
        if (inst == null) return;
        inst.SetParent(Transform, false);
        inst.LocalPosition = System.Numerics.Vector3.Zero;
        inst.LocalRotation = System.Numerics.Quaternion.Identity;
        bool follow = acd != null && acd.moveData.moveSpeed > 0;
        var data = inst.GameObject.GetComponent<SkillJoyStickEffectData>();
        if (data != null)
        {
            data.SkillID = SkillID;
            if (LuaManager.Object is { } om && om.IsMainPlayer(baseData.uid)) data.Init(SkillID);
            else data.SetTargetPos(Transform, baseData.uid, targetid, SkillID);
        }
        float speed = 1f;
        var hang = inst.GameObject.GetComponent<ParticleSystemHangPoint>();
        if (hang != null)
        {
            speed = ActionSpeed(SkillID);
            if (!(speed > 0) || !float.IsFinite(speed))
            {
                // a speed of 0 would freeze the effect and never return it
                lock (ReportedSpeeds)
                    if (ReportedSpeeds.Add(SkillID)) Util.LogWarning("skill " + SkillID + " action_speed " + speed + " counts as 1");
                speed = 1f;
            }
            hang.SetSpeed(speed);
        }
        if (!inst.IsAlive()) return;
        StartCoroutine(Lifetime(inst, generation, esd, follow, speed, baseData, SkillID));
    }

    /// <summary>The skill row's action speed; a column the downloaded row holds as text or a table reads as 0.</summary>
    private static float ActionSpeed(int skillID)
    {
        try { return DataTableMgr.GetActionSpeed(skillID); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return 0f; }
    }

    private IEnumerator Lifetime(Transform inst, int generation, EffectSubData esd, bool follow, float speed, BaseAniController baseData, int skillID)
    {
        if (!inst.IsAlive()) yield break;
        if (!esd.bLinkTaget && effectPointOut.IsAlive())
        {
            inst.SetParent(effectPointOut, true);
            inst.LocalScale = System.Numerics.Vector3.One;
        }
        var parent = baseData.IsAlive() ? baseData.Transform.Parent : null;
        if (parent != null)
        {
            if (follow) inst.SetParent(parent, true);
            else inst.LocalScale = parent.LocalScale;
        }
        if (baseData.IsAlive()) baseData.SetEffectTargetPos(skillID, inst);
        float wait = esd.deadTime / speed;
        yield return new WaitForSeconds(float.IsFinite(wait) ? Math.Clamp(wait, 0f, 3600f) : 0f);
        if (esd.deadTime > 0 && inst.IsAlive()) Despawner(inst, generation);
    }

    /// <summary>Returns every instance of the shared pool that is out (every unit on that pool loses its effects).</summary>
    public void HideAllEffects()
    {
        var p = pool.IsAlive() && pool!.GameObject.IsAlive() ? pool : null;
        p?.DespawnAll();
    }

    /// <summary>Moves an instance under the pool's holder, then returns it.</summary>
    public void Despawner(Transform trans)
    {
        if (!trans.IsAlive()) return;
        if (effectPointOut.IsAlive()) trans.SetParent(effectPointOut, true);
        Pool()?.Despawn(trans);
    }

    /// <summary>Returns an instance only while it is still on the hand-out a lifetime was started for.</summary>
    private void Despawner(Transform trans, int generation)
    {
        var p = Pool();
        if (p == null || p.GenerationOf(trans) != generation) return;
        if (effectPointOut.IsAlive()) trans.SetParent(effectPointOut, true);
        p.Despawn(trans, generation);
    }
}
