using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Objects;

/// <summary>
/// The auto-fight driver on a player's root: while enabled it makes sure, every
/// <see cref="intervalTime"/> s of game time (checked in the fixed step), that there is a target and
/// asks the player's controller to choose and start its next action against it.
/// </summary>
public sealed class AIManager : Behaviour
{
    public Animator? animator;
    public NavAgent? navMeshAgent;
    public PlayerAniController? aniCtrl;
    public GameObject? curTarget;
    /// <summary>A robot fights the object tagged "Friend".</summary>
    public bool bRobot;
    public float attackDistance;
    /// <summary>Game time of the last tick.</summary>
    public float curTime;
    public float intervalTime = 0.15f;
    /// <summary>Ticks run (also switched by the mover while the player steers during auto-fight).</summary>
    public bool bStart;

    protected override void Start() => FindParts();

    // the model (and its controller) may arrive after the driver started, or be rebuilt
    private void FindParts()
    {
        aniCtrl = GetComponentInChildren<PlayerAniController>(true);
        animator = aniCtrl?.GetComponent<Animator>();
        navMeshAgent = GetComponent<NavAgent>();
    }

    protected override void OnEnable() => bStart = true;

    protected override void OnDisable()
    {
        bStart = false;
        if (aniCtrl.IsAlive()) aniCtrl!.Reset();
        if (animator.IsAlive() && animator!.IsInitialized && animator.GetBool("bRun")) animator.SetBool("bRun", false);
    }

    protected override void FixedUpdate()
    {
        if (!aniCtrl.IsAlive() || !animator.IsAlive()) FindParts();
        if (!bStart || !animator.IsAlive()) return;
        float now = Time.GameTime;
        if (now - curTime < intervalTime) return;
        curTime = now;
        FindTarget();
        if (curTarget.IsAlive() && curTarget!.ActiveSelf && aniCtrl.IsAlive()) aniCtrl!.RandomAction();
    }

    /// <summary>Keeps a live target, else clears the run flags and takes the nearest one (a robot: the "Friend").</summary>
    public void FindTarget()
    {
        if (GameObject.Layer == Layers.NameToLayer("MainPlayer") && LuaManager.Object?.IsMainPlayerInAutoDropUp() == true)
        {
            curTarget = null;
            return;
        }
        if (curTarget.IsAlive() && curTarget!.ActiveSelf && curTarget.Tag != "Untagged") return;
        curTarget = null;
        if (animator.IsAlive() && animator!.IsInitialized)
        {
            if (animator.GetBool("bRun")) animator.SetBool("bRun", false);
            if (animator.GetBool("bRide_run")) animator.SetBool("bRide_run", false);
        }
        if (navMeshAgent.IsAlive() && navMeshAgent!.Enabled) navMeshAgent.Enabled = false;
        curTarget = bRobot ? GameObject.FindWithTag("Friend") : GameTool.FindNearestTargetInRadius(Transform, Globals.Instance.searchRadius);
    }
}
