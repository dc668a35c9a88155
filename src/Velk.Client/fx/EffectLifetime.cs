using Velk.Engine.Core;

namespace Velk.Client.Fx;

// Stand-in until the effect lifetime components land: a ground effect switches itself off.

/// <summary>Switches its object off <see cref="hideTime"/> seconds after each activation or set.</summary>
public class DelayHide : Behaviour
{
    public float hideTime;
    public bool bOutOfParent;

    protected override void OnEnable() => Schedule();

    public void SetHideTime(float hideTime, bool bOutOfParent)
    {
        this.hideTime = hideTime;
        this.bOutOfParent = bOutOfParent;
        Schedule();
    }

    private void Schedule()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), float.IsFinite(hideTime) ? Math.Max(0, hideTime) : 0);
    }

    public virtual void Hide()
    {
        GameObject.SetActive(false);
        if (bOutOfParent) Transform.SetParent(null, true);
    }
}
