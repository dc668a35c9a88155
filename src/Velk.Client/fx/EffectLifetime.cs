using System.Numerics;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

// Small components on effect objects that decide when an effect, or parts of it, show and how fast
// and large their particles play. Every delay is a one-shot timed call of game time owned by the
// component; it still fires while the object is inactive.

/// <summary>Shows the direct children after <see cref="delayTime"/>, hides them after <see cref="lifeTime"/>; loops when asked.</summary>
public sealed class Delay : Behaviour
{
    public bool isLoop;
    public float delayTime = 1f;
    public float lifeTime = 1f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(DelayFunc));
        CancelInvoke(nameof(LifeTime));
        Invoke(nameof(DelayFunc), delayTime);
        SetChildren(false);
    }

    public void DelayFunc()
    {
        SetChildren(true);
        Invoke(nameof(LifeTime), lifeTime);
    }

    public void LifeTime()
    {
        SetChildren(false);
        if (!isLoop) return;
        // a fresh enabling starts the cycle again
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    private void SetChildren(bool active)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(active);
    }
}

/// <summary>Switches its object off <see cref="destroyTime"/> seconds after it first starts (the object stays).</summary>
public sealed class DelayDestroy : Behaviour
{
    public float destroyTime;

    protected override void Start() => Invoke(nameof(DestroyObj), destroyTime);

    public void DestroyObj() => GameObject.SetActive(false);
}

/// <summary>Each time its pool hands the effect out, the effect goes dark and comes back <see cref="delayTime"/> later.</summary>
public sealed class DelayFx : Behaviour, IPoolSpawned
{
    public float delayTime = 2f;

    public void OnSpawned(SpawnPool pool) => DelayStart();

    public void DelayStart()
    {
        CancelInvoke(nameof(Show));
        GameObject.SetActive(false);
        Invoke(nameof(Show), delayTime);
    }

    public void Show() => GameObject.SetActive(true);
}

/// <summary>Switches its object off <see cref="hideTime"/> seconds after each enabling (or after <see cref="SetHideTime"/>).</summary>
public class DelayHide : Behaviour
{
    public float hideTime;
    public bool bOutOfParent;

    protected override void OnEnable() => Schedule();

    /// <summary>Replaces both values and starts the wait again from now.</summary>
    public void SetHideTime(float hideTime, bool bOutOfParent)
    {
        this.hideTime = hideTime;
        this.bOutOfParent = bOutOfParent;
        Schedule();
    }

    private void Schedule()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), hideTime);
    }

    /// <summary>Switches the object off; with <see cref="bOutOfParent"/> it also leaves its parent, where it stands.</summary>
    public virtual void Hide()
    {
        GameObject.SetActive(false);
        if (bOutOfParent) Transform.SetParent(null, true);
    }
}

/// <summary>The particle systems, animators and movers of an effect whose speed follows the skill's action speed.</summary>
public sealed class ParticleSystemHangPoint : Behaviour
{
    public List<ParticleSystem?> ParticleSystemList = [];
    public List<Animator?> AnimatorList = [];
    public List<move02_test?> ScriptList = [];

    protected override void OnEnable() => SetSpeed(1f);

    /// <summary>Sets every listed system's simulation speed, animator's playback speed and mover's speed; gone entries are skipped.</summary>
    public void SetSpeed(float speed)
    {
        foreach (var ps in ParticleSystemList)
            if (ps.IsAlive()) ps!.SimulationSpeed = speed;
        foreach (var a in AnimatorList)
            if (a.IsAlive()) a!.Speed = speed;
        foreach (var m in ScriptList)
            if (m.IsAlive()) m!.Speed = speed;
    }
}

/// <summary>
/// Fills the <see cref="ParticleSystemHangPoint"/> beside it with the active particle systems,
/// animators and movers of the effect, once, as the effect is made (so the first speed set after a
/// spawn already reaches them), then removes itself.
/// </summary>
public sealed class AutoParticleSystemHangPoint : Behaviour
{
    protected override void Awake()
    {
        var hang = GetComponent<ParticleSystemHangPoint>();
        if (hang != null)
        {
            hang.ParticleSystemList = [.. GetComponentsInChildren<ParticleSystem>(false)];
            hang.AnimatorList = [.. GetComponentsInChildren<Animator>(false)];
            hang.ScriptList = [.. GetComponentsInChildren<move02_test>(false)];
        }
        GameObject.Destroy(this);
    }
}

/// <summary>Scales the particles of an object shown at another size (a model inside a UI panel).</summary>
public sealed class ParticlesSize : Behaviour
{
    public ParticleSystem[] particles = [];
    public float[] OldStartSize = [], OldStartSpeed = [], OldStartRotation = [], OldgravityModifier = [];
    public int particlesLength;
    public float scaleRate = 1f;

    protected override void Start()
    {
        particles = GetComponentsInChildren<ParticleSystem>(true);
        particlesLength = particles.Length;
        if (particlesLength == 0) return;
        OldStartSize = new float[particlesLength];
        OldStartSpeed = new float[particlesLength];
        OldStartRotation = new float[particlesLength];
        OldgravityModifier = new float[particlesLength];
        for (int i = 0; i < particlesLength; i++)
        {
            var ps = particles[i];
            OldStartSize[i] = ps.StartSizeMultiplier;
            OldStartSpeed[i] = ps.StartSpeedMultiplier;
            OldStartRotation[i] = ps.StartRotationMultiplier;
            OldgravityModifier[i] = ps.GravityModifier;
        }
        ScaleParticleSystem(Transform.LossyScale.X * scaleRate);
    }

    /// <summary>Each found system's start size, speed, rotation and gravity become the stored values times <paramref name="scale"/>.</summary>
    public void ScaleParticleSystem(float scale)
    {
        int n = Math.Min(particles.Length, OldStartSize.Length);
        for (int i = 0; i < n; i++)
        {
            var ps = particles[i];
            if (!ps.IsAlive()) continue;
            ps.StartSizeMultiplier = OldStartSize[i] * scale;
            ps.StartSpeedMultiplier = OldStartSpeed[i] * scale;
            ps.StartRotationMultiplier = OldStartRotation[i] * scale;
            ps.GravityModifier = OldgravityModifier[i] * scale;
        }
    }
}

/// <summary>Moves its object from one point toward another and turns it like a third, at a speed the effect's action speed scales.</summary>
public sealed class move02_test : Behaviour
{
    public Transform? tagetrota;
    public Transform? taget;
    public Transform? startposition;
    public float movespeed = 1f;
    public float Speed = 1f;
    public float xx, yy, zz;

    protected override void Update()
    {
        if (!taget.IsAlive() || !startposition.IsAlive()) return;
        float t = movespeed * Speed * Time.DeltaTime;
        var from = startposition!.Position;
        var to = taget!.Position;
        var p = from + (to - from) * t;
        xx = p.X; yy = p.Y; zz = p.Z;
        Transform.Position = p;
        if (tagetrota.IsAlive())
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, tagetrota!.Rotation, t);
    }
}

/// <summary>An editor aid: previews an effect against a frozen pose. In the running game it only finds its animator.</summary>
public sealed class AnimEffectDebuger : Behaviour
{
    public Animator? m_animator;
    public string AnimName = "stand";
    public float AnimTime;

    protected override void Start() => m_animator = GetComponent<Animator>();
}

/// <summary>Holds two lists for the effect editor; nothing else.</summary>
public sealed class EffectTest : Behaviour
{
    public Animator[] animations = [];
    public ParticleSystem[] particleSystems = [];
}
