using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>The animator wrapper on a mount object ("mount" under a unit's root).</summary>
public sealed class MountAniController : Behaviour
{
    public Animator? animator;
    /// <summary>The mount id this mount was built for (set by the mount layer).</summary>
    public byte rideID;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <summary>A mount shown again carries its rider on in the pose the mount is in.</summary>
    protected override void OnEnable()
    {
        if (rideID == 0) return;
        var rider = Transform.Find("ride/model")?.GameObject.GetComponent<PlayerAniController>();
        if (rider == null) return;
        rider.AnimatorPlay(IsInRun() ? AnimatorStateName.run : AnimatorStateName.idle);
    }

    public void PlayIdle()
    {
        if (animator == null) return;
        animator.Speed = 1f;
        animator.Play(AnimatorStateName.idle, 0, 0f);
    }

    public void SetRun(bool bRun)
    {
        if (animator != null && animator.IsInitialized) animator.SetBool("bRun", bRun);
    }

    public bool IsInRun() => animator != null && animator.IsInitialized && animator.GetBool("bRun");
}
