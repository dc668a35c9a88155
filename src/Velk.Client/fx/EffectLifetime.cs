using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

// Stand-in until the effect lifetime components land: only what the UI previews use.

/// <summary>Switches its object off <see cref="hideTime"/> seconds after each enabling.</summary>
public class DelayHide : Behaviour
{
    public float hideTime;
    public bool bOutOfParent;

    protected override void OnEnable() => Restart();

    public void SetHideTime(float hideTime, bool bOutOfParent)
    {
        this.hideTime = hideTime;
        this.bOutOfParent = bOutOfParent;
        Restart();
    }

    private void Restart()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), hideTime);
    }

    public virtual void Hide()
    {
        GameObject.SetActive(false);
        if (bOutOfParent) Transform.SetParent(null, true);
    }
}

/// <summary>Scales the particles under its object by its size times <see cref="scaleRate"/>.</summary>
public sealed class ParticlesSize : Behaviour
{
    public float scaleRate = 1f;

    protected override void Start()
    {
        var scale = Transform.LossyScale.X * scaleRate;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.StartSizeMultiplier *= scale;
            ps.StartSpeedMultiplier *= scale;
        }
    }
}
