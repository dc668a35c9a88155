/*
 * Places a follow point 2 units behind the target on the horizontal plane each frame and compares
 * its distance with two thresholds. From minDistance the run animation is requested and the object
 * glides closer; from maxDistance it is put on the point at once. Start caches the transform and
 * animator Update works with.
 */
using System.Numerics;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>Trails an animated object 2 units behind a target: it runs when it falls behind and jumps there when it falls far behind.</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Animator? animator;
    public AnimatorStateInfo curStateInfo;
    public float maxDistance = 6f;
    public float minDistance = 1f;
    public Transform? myTrans;
    public float moveSpeed = 2f;

    protected override void Start()
    {
        myTrans = Transform;
        animator = GetComponent<Animator>();
    }

    private bool AnimatorReady => animator.IsAlive() && animator!.IsInitialized;

    protected override void Update()
    {
        if (target == null || !target.GameObject.IsAlive() || myTrans == null) return;
        if (AnimatorReady)
        {
            curStateInfo = animator!.GetCurrentAnimatorStateInfo(0);
            animator.SetBool("bRun", false);
        }
        var back = -target.Forward;
        back.Y = 0;
        // A target facing straight up or down has no horizontal back; normalizing zero would give
        // NaN, so the point becomes the target's own position.
        var follow = target.Position + (back.LengthSquared() > 1e-12f ? Vector3.Normalize(back) : Vector3.Zero) * 2f;
        float d = Vector3.Distance(myTrans.Position, follow);
        if (d >= minDistance)
        {
            if (AnimatorReady) animator!.SetBool("bRun", true);
            GameTool.LookAtTarget(myTrans, follow, false);
            // Moves only once the run state is fully entered. At 0.02 s and speed 2 a frame covers
            // 4% of the gap.
            if (AnimatorReady && curStateInfo.IsName(AnimatorStateName.run) && !animator!.IsInTransition(0))
                myTrans.Position = Vector3.Lerp(myTrans.Position, follow, Math.Clamp(Time.DeltaTime * moveSpeed, 0f, 1f));
        }
        if (d >= maxDistance)
        {
            GameTool.LookAtTarget(myTrans, follow, false);
            myTrans.Position = follow;
        }
    }
}
