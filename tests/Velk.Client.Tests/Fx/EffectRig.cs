using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Pooling;

namespace Velk.Client.Tests.Fx;

/// <summary>A skill effect behaviour that notes each use: its effect, skill and target.</summary>
public sealed class RecordingEffect : SkillJoyStickEffectDataBase
{
    public static readonly List<(string Effect, int Skill, long Target, bool Local)> Uses = [];

    public override void Init(int skillID)
    {
        base.Init(skillID);
        Uses.Add((GameObject.Name, skillID, 0, true));
    }

    public override void SetTargetPos(Transform attacker, long uid, long targetID, int skillID)
    {
        base.SetTargetPos(attacker, uid, targetID, skillID);
        Uses.Add((GameObject.Name, skillID, targetID, false));
    }
}

/// <summary>Effect templates, configurations and pools made in code.</summary>
public static class EffectRig
{
    /// <summary>A template named <paramref name="name"/>; with <paramref name="record"/> it carries the dispatcher and a <see cref="RecordingEffect"/>.</summary>
    public static GameObject Template(string name, bool record = true, bool hangPoint = false)
    {
        var t = GameObject.CreateTemplate(name);
        if (record)
        {
            var data = t.AddComponent<SkillJoyStickEffectData>();
            data.EffectBehaviourList.Add(t.AddComponent<RecordingEffect>());
        }
        if (hangPoint) t.AddComponent<ParticleSystemHangPoint>();
        return t;
    }

    public static EffectSubData Sub(GameObject? template, float deadTime = 2f, bool linked = false)
        => new() { effectObj = template, subEffectName = template?.Name ?? "", deadTime = deadTime, bLinkTaget = linked };

    public static EffectData Entry(EnumType.AniStateType state, params EffectSubData[] subs)
        => new() { effectName = state.ToString(), aniStateType = state, effectSubData = [.. subs] };

    public static EffectAgent Agent(params EffectData[] entries) => new() { effectList = [.. entries] };

    /// <summary>A pool named <paramref name="name"/> with an entry per template, as the pool manager sets them up.</summary>
    public static SpawnPool Pool(string name, params GameObject[] templates)
    {
        var pool = ObjectPools.Create(name);
        foreach (var t in templates)
            pool.CreateEntry(new PoolEntry(t) { PreloadAmount = 1, LimitInstances = true, LimitAmount = 2, LimitFifo = true, CullDespawned = true, CullAbove = 1, CullDelay = 5, CullMaxPerPass = 1 });
        return pool;
    }

    /// <summary>Gives a unit's spawner its configuration and pool and starts it.</summary>
    public static EffectManager Spawner(GameObject root, string pool, EffectAgent agent)
    {
        var fx = root.GetComponent<EffectManager>() ?? root.AddComponent<EffectManager>();
        fx.poolName = pool;
        fx.effectAgent = agent;
        fx.LoadEffect();
        return fx;
    }
}
