using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The animator wrapper on a mount: the movers switch its run flag and ask whether it runs.</summary>
public class MountAniController : Behaviour
{
    public Animator? animator;
    public byte rideID;

    private Animator? Anim => animator.IsAlive() ? animator : animator = GetComponent<Animator>();

    public void SetRun(bool bRun)
    {
        if (Anim is { IsInitialized: true } a) a.SetBool("bRun", bRun);
    }

    public bool IsInRun() => Anim is { IsInitialized: true } a && a.GetBool("bRun");
}
