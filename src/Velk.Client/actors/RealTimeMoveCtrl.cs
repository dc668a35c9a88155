using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;

namespace Velk.Client.Actors;

/// <summary>
/// Reports a unit's position to the server ("E_SendObjectMove"): at most every <see cref="intervalTime"/>
/// seconds of real time, the point <see cref="fixedTime"/> ahead while the unit is steered directly,
/// one forced report at every start of a run and every change of direction, and the resting point
/// once when it stops.
/// </summary>
public class RealTimeMoveCtrl : Behaviour
{
    public NavAgent? navMeshAgent;
    public Animator? animator;
    public AnimatorStateInfo curAniState;
    public BaseAniController? aniCtrl;
    /// <summary>Unit-length horizontal steering direction.</summary>
    public Vector3 moveDirection;
    /// <summary>Real time of the last report; 0 lets the next report through at once.</summary>
    public float sendTime;
    /// <summary>The outgoing record, reused by every report.</summary>
    public E_ObjectMoveData objectMoveData;
    public bool bFirstIdle;
    public bool bFirstRun;
    public MountAniController? mountAniCtrl;
    public float intervalTime = 0.3f;
    public float fixedTime = 0.35f;
    /// <summary>The steering direction at the last direction report.</summary>
    public Vector3 curMoveDirection;

    protected override void Start()
    {
        var forward = Transform.Forward;
        moveDirection = forward;
        curMoveDirection = forward;
        navMeshAgent = GetComponent<NavAgent>();
        aniCtrl = GetComponent<BaseAniController>();
    }

    /// <summary>One report of the unit's position (or the point ahead of it while steered), subject to the interval.</summary>
    public void SendCharMoveData(bool bNext)
    {
        float now = Time.RealtimeSinceStartup;
        if (sendTime != 0 && now - sendTime < intervalTime) return;
        if (Camera.Main == null || !navMeshAgent.IsAlive() || !aniCtrl.IsAlive()) return;
        var ctrl = aniCtrl!;
        var pos = Transform.Position;
        objectMoveData.flag = false;
        objectMoveData.curPosX = pos.X;
        objectMoveData.curPosY = pos.Y;
        objectMoveData.curPosZ = pos.Z;
        var reported = pos;
        if (bNext && !navMeshAgent!.Enabled && !ctrl.bLingtong)
        {
            var ahead = pos + moveDirection * navMeshAgent.Speed * fixedTime;
            if (Finite(ahead)) reported = ahead;
            objectMoveData.flag = sendTime == 0;
        }
        objectMoveData.posX = reported.X;
        objectMoveData.posY = reported.Y;
        objectMoveData.posZ = reported.Z;
        objectMoveData.uid = ctrl.uid;
        objectMoveData.objectType = unchecked((sbyte)(int)ctrl.objectType);
        objectMoveData.angle = Transform.EulerAngles.Y;
        Messenger.Broadcast("E_SendObjectMove", objectMoveData);
        sendTime = Time.RealtimeSinceStartup;
        // a report sent in the very first instant of a run still counts as sent
        if (sendTime == 0) sendTime = float.Epsilon;
    }

    protected override void Update()
    {
        if (!animator.IsAlive() || !aniCtrl.IsAlive())
        {
            aniCtrl = GetComponentInChildren<BaseAniController>();
            if (aniCtrl == null) return;
            animator = aniCtrl.GetComponent<Animator>();
        }
        var ctrl = aniCtrl!;
        if (animator == null || !animator.IsInitialized || !ctrl.bCanMove) return;
        curAniState = animator.GetCurrentAnimatorStateInfo(0);

        if (!ctrl.IsPlayAction() && !ctrl.bLingtong && moveDirection != curMoveDirection
            && navMeshAgent.IsAlive() && !navMeshAgent!.Enabled)
        {
            curMoveDirection = moveDirection;
            sendTime = 0;
            SendCharMoveData(true);
        }

        bool run;
        if (ctrl.IsInRide())
        {
            if (!mountAniCtrl.IsAlive()) mountAniCtrl = FindMount();
            if (mountAniCtrl == null) return;
            run = mountAniCtrl.IsInRun();
        }
        else if (curAniState.IsName(AnimatorStateName.run)) run = true;
        else if (curAniState.IsName(AnimatorStateName.idle)) run = false;
        else return;

        if (run)
        {
            bFirstIdle = true;
            if (bFirstRun)
            {
                bFirstRun = false;
                sendTime = 0;
            }
            SendCharMoveData(true);
        }
        else
        {
            bFirstRun = true;
            if (bFirstIdle)
            {
                bFirstIdle = false;
                sendTime = 0;
                SendCharMoveData(false);
            }
        }
    }

    // on the root, else below it, else beside it (a rider seated under a mount of its parent's parent)
    private MountAniController? FindMount()
    {
        var m = GetComponent<MountAniController>();
        if (m != null) return m;
        m = FindInChildren(Transform);
        if (m != null) return m;
        var grand = Transform.Parent?.Parent;
        return grand != null ? FindInChildren(grand) : null;
    }

    private static MountAniController? FindInChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponentInChildren<MountAniController>(includeInactive: true) is { } m) return m;
        return null;
    }

    protected static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
