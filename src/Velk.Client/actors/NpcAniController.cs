using System.Numerics;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>Stops a walking NPC's run animation once it is within its stopping distance of its destination.</summary>
public sealed class NpcAniController : Behaviour
{
    public Vector3 targetPos;
    public float stoppingDistance;
    public Animator? animator;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Update()
    {
        if (animator == null || !animator.IsInitialized) return;
        if (Vector3.DistanceSquared(Transform.Position, targetPos) <= stoppingDistance * stoppingDistance && animator.GetBool("bRun"))
            animator.SetBool("bRun", false);
    }
}

/// <summary>Plays an NPC's second idle every 10 to 19 seconds (drawn once when it is created).</summary>
public sealed class RandomAniCtrl : Behaviour
{
    public Animator? animator;
    public int aniInterval = 10;

    /// <summary>Draws the interval; a test may seed it.</summary>
    public static Random random = new();

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        aniInterval = random.Next(10, 20);
        InvokeRepeating(nameof(PlayRandom), aniInterval, aniInterval);
    }

    public void PlayRandom()
    {
        if (animator == null) return;
        animator.Speed = 1f;
        animator.Play(Velk.Client.Objects.AnimatorStateName.idle_other, 0, 0f);
    }

    protected override void OnDestroy() => CancelInvoke(nameof(PlayRandom));
}
