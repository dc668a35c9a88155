/*
 * Walks one follower model along with its owner, or towards a target, and plays its attack there.
 * AddEvent puts four handlers on the message bus: they set the target, record riding, and apply
 * the attacks and moves reported for this unit. Update then chooses: with a live curTarget it runs
 * Attack, which closes in, strikes once and clears the target; without one it runs Follow.
 * Handlers and frame step share curTarget, bAttackState and the agent's Enabled flag, which is
 * switched off whenever the root is placed by hand. RemoveEvent must pair with AddEvent, because
 * it gives back the stored delegates.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Actors;

/// <summary>
/// Drives a pet (kind 101), a flying pet (102) or a companion model: follows its owner at a fixed
/// offset, attacks the target its owner announces, plays the pet attacks and moves the server
/// reports, and reports its own attacks.
/// </summary>
public class PetAniController : BaseAniController
{
    /// <summary>
    /// The last attack sent. SendSkillData2Server copies it and overwrites only the members it
    /// knows, so others keep what they held before.
    /// </summary>
    public E_ObjectAttackData objectAttackData;
    /// <summary>
    /// Flat distance from the follow point at which Follow places the pet there directly instead of
    /// letting it walk.
    /// </summary>
    public float maxDistance = 8f;
    public float minDistance = 1f;
    public float attackDistance = 2f;
    public NavAgent? ownerNavMeshAgent;
    public MountAniController? mountAniCtrl;
    /// <summary>
    /// True from a reported attack until ResetAttack runs. It keeps Follow from walking the pet,
    /// but not from the jump at maxDistance.
    /// </summary>
    public bool bAttackState;

    /// <summary>How long a server-reported attack holds the pet in place.</summary>
    public const float AttackHoldSeconds = 1.5f;

    /// <summary>
    /// Kept so that RemoveEvent can unregister the very delegates that AddEvent registered.
    /// </summary>
    private Callback<E_ObjectAttackData>? _onAttack;
    private Callback<long, byte, bool>? _onRide;
    private Callback<E_ObjectMoveData>? _onMove;
    private Callback<long, GameObject>? _onTarget;

    protected override void Awake()
    {
        // Has to run first: the lookup after it only fills navMeshAgent when the base class left
        // it null.
        base.Awake();
        // a pet root carries its own agent; a companion model finds its unit's on the parent
        navMeshAgent ??= GetComponent<NavAgent>();
    }

    /// <summary>
    /// Each handler goes through Contained, so an exception is logged here and does not travel back
    /// into the broadcaster. A second call without RemoveEvent would overwrite the fields and leave
    /// the first delegates with nothing to remove them by.
    /// </summary>
    public override void AddEvent()
    {
        _onAttack = d => Contained("attack", () => OnReceiveObjectAttack(d));
        _onRide = (u, p, r) => Contained("ride", () => OnUpdatePlayerRide(u, p, r));
        _onMove = d => Contained("move", () => OnReceiveObjectMove(d));
        _onTarget = (u, t) => Contained("target", () => OnSetTarget(u, t));
        Messenger.AddListener("E_ReceiveObjectAttack", _onAttack);
        Messenger.AddListener("E_UpdatePlayerRide", _onRide);
        Messenger.AddListener("E_ReceiveObjectMove", _onMove);
        Messenger.AddListener("E_SetTarget", _onTarget);
    }

    public override void RemoveEvent()
    {
        // The null tests let this run before AddEvent or twice in a row without effect.
        if (_onAttack != null) Messenger.RemoveListener("E_ReceiveObjectAttack", _onAttack);
        if (_onRide != null) Messenger.RemoveListener("E_UpdatePlayerRide", _onRide);
        if (_onMove != null) Messenger.RemoveListener("E_ReceiveObjectMove", _onMove);
        if (_onTarget != null) Messenger.RemoveListener("E_SetTarget", _onTarget);
        _onAttack = null; _onRide = null; _onMove = null; _onTarget = null;
    }

    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("pet controller " + what + ": " + ex); }
    }

    // clip events of pets do nothing
    [Velk.Engine.Animation.AnimationEventReceiver]
    public override void OnCameraShakeEvent(int code) { }
    [Velk.Engine.Animation.AnimationEventReceiver]
    public override void OnAudioEvent(int code) { }
    [Velk.Engine.Animation.AnimationEventReceiver]
    public override void OnEffectEvent(int code) { }

    /// <summary>The transform that walks: a companion's unit root (above "mount/ride/model" while riding), else the pet root.</summary>
    public Transform? UnitTransform()
    {
        if (!bLingtong) return Transform;
        var parent = Transform.Parent;
        // In unit/mount/ride/model the parent is ride, its parent is mount, and the next one up is
        // the unit. A shorter chain gives null, and Update then stops before moving anything.
        if (parent != null && parent.GameObject.Name == "ride") return parent.Parent?.Parent;
        return parent;
    }

    public void OnSetTarget(long uid, GameObject target)
    {
        // A companion ignores the uid and takes the target only when it belongs to me; a pet takes
        // it only when the uid is its own.
        if (bLingtong ? bBelongToMe : uid == this.uid) curTarget = target;
    }

    public void OnUpdatePlayerRide(long uid, byte posture, bool ride)
    {
        if (uid != this.uid || (int)objectType is not (99 or 100)) return;
        // Stored before the checks that follow, so the posture is kept even when it is non-zero or
        // the animator is not ready.
        this.posture = posture;
        if (posture != 0 || animator == null || !animator.IsInitialized) return;
        animator.SetBool("bRide", ride);
        if (!ride) AnimatorPlay(AnimatorStateName.idle);
    }

    public void OnReceiveObjectAttack(E_ObjectAttackData data)
    {
        // Pets of mine are skipped because Attack plays their animation itself before the report
        // goes out.
        if (data.uid != uid || data.objectType != (sbyte)objectType || bBelongToMe) return;
        var pos = new Vector3(data.posX, data.posY, data.posZ);
        if (!Finite(pos) || !float.IsFinite(data.angle)) return;
        // Switched off before the root is placed, so that navigation and this code do not both
        // drive the position. Follow or the next reported move switches it on again.
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        var root = UnitTransform();
        if (root != null)
        {
            root.Position = pos;
            root.EulerAngles = new Vector3(0, data.angle, 0);
        }
        Run2Idle();
        AnimatorPlay(AnimatorStateName.attack01);
        bAttackState = true;
        // Restarts the hold: with attacks at 0 s and 1 s, the pet is released at 2.5 s and not at
        // 1.5 s.
        CancelInvoke(nameof(ResetAttack));
        Invoke(nameof(ResetAttack), AttackHoldSeconds);
    }

    public void OnReceiveObjectMove(E_ObjectMoveData data)
    {
        if (navMeshAgent == null || !GameObject.ActiveInHierarchy) return;
        if (data.uid != uid || data.objectType != (sbyte)objectType || data.moveType != 1) return;
        var pos = new Vector3(data.posX, data.posY, data.posZ);
        if (!Finite(pos) || !float.IsFinite(data.moveSpeed)) return;
        Idle2Run();
        // The agent must be enabled before it is asked whether it stands on the mesh and given a
        // destination.
        navMeshAgent.Enabled = true;
        navMeshAgent.Speed = Math.Max(0f, data.moveSpeed);
        if (navMeshAgent.IsOnNavMesh) navMeshAgent.SetDestination(pos);
    }

    public void ResetAttack() => bAttackState = false;

    public void Idle2Run() => SetRunFlag(true);

    public void Run2Idle() => SetRunFlag(false);

    private void SetRunFlag(bool run)
    {
        // A missing animator does not return here, so a riding player's mount can still be
        // switched; the last line tests for null again.
        if (animator != null && !animator.IsInitialized) return;
        if (objectType == EnumType.ObjectType.PLAYER && IsInRide())
        {
            // Searches below the parent first and then below the grandparent, and keeps the result
            // until that mount is no longer alive.
            if (!mountAniCtrl.IsAlive())
                mountAniCtrl = Transform.Parent?.GameObject.GetComponentInChildren<MountAniController>(true)
                               ?? Transform.Parent?.Parent?.GameObject.GetComponentInChildren<MountAniController>(true);
            mountAniCtrl?.SetRun(run);
            return;
        }
        if (animator != null && animator.GetBool("bRun") != run) animator.SetBool("bRun", run);
    }

    /// <summary>Where the pet stands beside <paramref name="trans"/>: following, or closing in to attack.</summary>
    public Vector3 ConverPotison(Transform trans, bool bAttack)
    {
        var back = Flat(-trans.Forward);
        var right = Flat(trans.Right);
        var p = trans.Position;
        // For an owner at the origin with Forward +Z and Right +X, a companion follows at (0, 0,
        // -1.5), kind 102 at (1.5, 0, -1) and kind 101 at (-1.5, 0, -1). When attacking, the
        // distance behind shrinks to 1 for a companion and 0.25 for the pets.
        if (bLingtong) return p + back * (bAttack ? 1f : 1.5f);
        return (int)objectType switch
        {
            102 => p + back * (bAttack ? 0.25f : 1f) + right * 1.5f,
            101 => p + back * (bAttack ? 0.25f : 1f) - right * 1.5f,
            _ => Vector3.Zero,
        };
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        // A vector pointing straight up has no flat part, and normalizing zero would give NaN, so
        // zero is returned instead.
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static bool Reached(NavAgent agent) => agent.Enabled && agent.RemainingDistance <= 0f;

    protected override void Update()
    {
        base.Update();
        var me = UnitTransform();
        // Set anew each frame because mounting puts extra levels between the unit and the model.
        myTrans = me;
        var agent = navMeshAgent;
        if (agent == null || me == null) return;
        if (ownerTrans == null || !ownerTrans.GameObject.IsAlive())
        {
            if (bLingtong && Reached(agent)) Run2Idle();
            return;
        }
        // The swing is left to finish: until it ends the pet neither follows nor looks at its
        // target.
        if (curAniState.IsName(AnimatorStateName.attack01)) return;

        if (curTarget.IsAlive() && !curTarget!.ActiveInHierarchy) curTarget = null;
        if (!curTarget.IsAlive())
        {
            curTarget = null;
            Follow(me, agent);
            return;
        }
        Attack(me, agent, curTarget!);
    }

    private void Follow(Transform me, NavAgent agent)
    {
        var owner = ownerTrans!;
        // The run flag is dropped first and raised again below only if a path exists, so a pet
        // already within minDistance ends up idle.
        if (IsRun() || curAniState.IsName(AnimatorStateName.ride_run) || Reached(agent)) Run2Idle();
        var point = ConverPotison(owner, false);
        float d2 = FlatDistanceSquared(point, me.Position);
        if (d2 > minDistance * minDistance && !bAttackState)
        {
            agent.Enabled = true;
            ownerNavMeshAgent ??= owner.GameObject.GetComponent<NavAgent>();
            if (ownerNavMeshAgent != null) agent.Speed = ownerNavMeshAgent.Speed;
            if (agent.IsOnNavMesh)
            {
                agent.SetDestination(point);
                if (agent.HasPath) Idle2Run();
            }
            else agent.Enabled = false;
        }
        // Uses the distance measured before walking. With the defaults a pet 0.5 away stays, at 3
        // it walks, and at 9 it is put on the point with the agent off.
        if (d2 >= maxDistance * maxDistance)
        {
            me.Position = point;
            me.Rotation = owner.Rotation;
            agent.Enabled = false;
        }
    }

    private void Attack(Transform me, NavAgent agent, GameObject target)
    {
        var t = target.Transform;
        float d2 = FlatDistanceSquared(t.Position, me.Position);
        if (d2 <= attackDistance * attackDistance)
        {
            LookAt(me, t.Position);
            agent.Enabled = false;
            Run2Idle();
            // Clearing the target makes one announcement yield one attack. While riding, the
            // target is used up without a strike.
            curTarget = null;
            if (IsInRide()) return;
            AnimatorPlay(AnimatorStateName.attack01);
            SendSkillData2Server(1000);
            return;
        }
        if (!IsIdle() && !IsRun()) return;
        agent.Enabled = true;
        // The pets' point lies 0.25 behind and 1.5 beside the target, about 1.52 away, and a
        // companion's lies 1 away. Both are inside the default attackDistance of 2, so arriving
        // there triggers the strike; keep it larger than these offsets.
        if (agent.IsOnNavMesh) agent.SetDestination(ConverPotison(t, true));
        Idle2Run();
    }

    // turns about the vertical axis toward a point (flat direction; nothing when it is zero)
    private static void LookAt(Transform me, Vector3 target)
    {
        var d = target - me.Position;
        d.Y = 0;
        if (d.LengthSquared() <= 0) return;
        // X comes before Z so that 0 degrees faces +Z and +X gives 90.
        me.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
    }

    /// <summary>Reports the pet's attack: its own position as target and move end.</summary>
    public void SendSkillData2Server(ushort skillID)
    {
        var p = Transform.Position;
        var d = objectAttackData;
        d.posX = p.X; d.posY = p.Y; d.posZ = p.Z;
        d.angle = Transform.EulerAngles.Y;
        d.skillID = skillID;
        d.objectType = (sbyte)objectType;
        d.uid = uid;
        d.targetPosX = p.X; d.targetPosY = p.Y; d.targetPosZ = p.Z;
        d.MovePosX = p.X; d.MovePosY = p.Y; d.MovePosZ = p.Z;
        objectAttackData = d;
        Messenger.Broadcast(bLingtong ? "E_SendPlayerAttack" : "E_SendPetAttack", d);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
