/*
 * Wraps a mount's animator: PlayIdle restarts idle at normal speed, while SetRun and IsInRun share
 * the bRun flag and need an initialized animator, without which the first does nothing and the
 * second returns false.
 */
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The animator wrapper on a mount (its idle and run flag).</summary>
public class MountAniController : Behaviour
{
    public Animator? animator;
    public byte rideID;

    protected override void Awake() => animator ??= GetComponent<Animator>();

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
