/*
 * Moves units and pets to the points carried by "E_ReceiveObjectMove" messages. Both movers
 * subscribe in Start and unsubscribe in OnDestroy; each hears the records of every unit and acts
 * on those that match its uid and object type. The handler stores the target and sets up the
 * NavAgent, and Update then switches the run animation and turns the agent off on arrival. The
 * agent's Enabled flag is thus the shared sign that a walk is under way. The pet mover borrows the
 * record check and the speed limit of PlayerMoveCtrl.
 */
using Velk.Client.Actors;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Objects;

/// <summary>
/// Moves another player or a monster as the server reports: walks along the navigation mesh to the
/// reported point (faster when the move is flagged), stops and faces, or slides toward the point
/// while a hit or an action plays; switches the run animation and tells the controller when a
/// queued attack may play.
/// </summary>
public class PlayerMoveCtrl : Behaviour
{
    public Animator? animator;
    public BaseAniController? aniCtrl;
    public NavAgent? navMeshAgent;
    public long uid;
    public EnumType.ObjectType objectType;
    public Vector3 targetPos;
    public Vector3 targetAngles;
    public MountAniController? mountAniCtrl;
    public float speed;
    public sbyte moveType;
    /// <summary>
    /// Factor for flagged moves, applied after the clamp: a reported speed of 5 walks at 7.
    /// </summary>
    public float fixedSpeed = 1.4f;

    /// <summary>The fastest a reported speed is taken (metres per second); a flooding server cannot fling units to infinity.</summary>
    public const float MaxSpeed = 200f;

    /// <summary>
    /// Kept so that RemoveEvent can hand back the same delegate it registered; null means not
    /// subscribed.
    /// </summary>
    private Callback<E_ObjectMoveData>? _onMove;
    /// <summary>
    /// Static, so one warning covers all movers, pets included, for the life of the process.
    /// </summary>
    private static bool _loggedBadRecord;

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavAgent>();
        targetPos = Transform.Position;
        AddEvent();
    }

    protected override void OnDestroy() => RemoveEvent();

    protected override void OnDisable()
    {
        if (navMeshAgent != null && navMeshAgent.IsAlive()) navMeshAgent.Enabled = false;
    }

    public void AddEvent()
    {
        // A second call must not register a second handler, or each record would be handled twice.
        if (_onMove != null) return;
        _onMove = d =>
        {
            // A failure is logged here with the uid and does not escape into the message
            // broadcast.
            try { OnReceiveObjectMove(d); }
            catch (Exception ex) { Log.Error("remote mover " + uid + ": " + ex); }
        };
        Messenger.AddListener("E_ReceiveObjectMove", _onMove);
    }

    public void RemoveEvent()
    {
        if (_onMove != null) Messenger.RemoveListener("E_ReceiveObjectMove", _onMove);
        _onMove = null;
    }

    /// <summary>Whether a record's numbers can be used; a bad one is logged once.</summary>
    public static bool Usable(in E_ObjectMoveData d)
    {
        // This has to pass before the speed is clamped, because Math.Clamp returns NaN for NaN.
        if (float.IsFinite(d.posX) && float.IsFinite(d.posY) && float.IsFinite(d.posZ) && float.IsFinite(d.angle) && float.IsFinite(d.moveSpeed))
            return true;
        if (!_loggedBadRecord) Log.Warning("a move record with a non-finite position, angle or speed is ignored (uid " + d.uid + ")");
        _loggedBadRecord = true;
        return false;
    }

    public void OnReceiveObjectMove(E_ObjectMoveData d)
    {
        if (navMeshAgent == null || !GameObject.ActiveSelf) return;
        bool mine = d.uid == uid && d.objectType == (int)objectType;
        // every mover hears every record: the state test runs only when it can change something
        if ((mine || navMeshAgent.Enabled) && aniCtrl != null && aniCtrl.IsAlive() && aniCtrl.IsDead())
        {
            // A dead unit that is still walking is halted by the next record it hears, even one
            // meant for another unit.
            if (navMeshAgent.Enabled) navMeshAgent.Enabled = false;
            return;
        }
        if (!mine) return;
        if (!Usable(d)) return;
        speed = Math.Clamp(d.moveSpeed, 0f, MaxSpeed);
        targetPos = new Vector3(d.posX, d.posY, d.posZ);
        moveType = d.moveType;
        targetAngles = new Vector3(0, d.angle, 0);
        switch (d.moveType)
        {
            // Only stops and faces here; the stored target and move type let Update slide the unit
            // there while a hit or an action plays.
            case 3:
                navMeshAgent.Enabled = false;
                Transform.EulerAngles = targetAngles;
                break;
            case 2:
                navMeshAgent.Enabled = false;
                Transform.EulerAngles = targetAngles;
                // Players snap to the reported point; other object types turn but stay where they
                // stand.
                if (d.objectType == (int)EnumType.ObjectType.PLAYER) Transform.Position = targetPos;
                break;
            case 1:
                // The agent is enabled before it is asked about the mesh. If it is not on the
                // mesh, no destination is set and the earlier one stands.
                if (!navMeshAgent.Enabled) navMeshAgent.Enabled = true;
                navMeshAgent.Speed = d.flag ? speed * fixedSpeed : speed;
                if (navMeshAgent.IsOnNavMesh) navMeshAgent.Destination = targetPos;
                break;
        }
    }

    /// <summary>Finds the model's controller again after the model was swapped.</summary>
    public void ReGetAniController()
    {
        // Searches only children that are active themselves, so a hidden old model is passed over.
        // When none holds a PlayerAniController the field stays null, and Update searches again
        // for any BaseAniController.
        aniCtrl = null;
        for (int i = 0; i < Transform.ChildCount && aniCtrl == null; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf) aniCtrl = child.GetComponentInChildren<PlayerAniController>();
        }
        if (aniCtrl != null) animator = aniCtrl.GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (animator == null || aniCtrl == null || !aniCtrl.IsAlive())
        {
            aniCtrl = null;
            for (int i = 0; i < Transform.ChildCount && aniCtrl == null; i++)
            {
                var child = Transform.GetChild(i).GameObject;
                if (child.ActiveInHierarchy) aniCtrl = child.GetComponentInChildren<BaseAniController>();
            }
            if (aniCtrl == null) return;
            animator = aniCtrl.GetComponent<Animator>();
        }
        if (animator == null || !animator.IsInitialized) return;
        var agent = navMeshAgent;
        // The slide needs the agent off, so that two movers don't fight over the position. A hit
        // slides under any move type, an action only under type 3.
        if ((agent == null || !agent.Enabled) && (aniCtrl.IsInHit() || (aniCtrl.IsPlayAction() && moveType == 3)))
        {
            var step = speed * Time.DeltaTime;
            var p = Transform.Position;
            var to = targetPos - p;
            float len = to.Length();
            // Lands exactly on the target when the rest is shorter than the step: speed 4 over
            // 0.05 s steps 0.2, so 0.15 left ends on the point. The length test also avoids
            // dividing by zero.
            if (len > 0 && float.IsFinite(step)) Transform.Position = len <= step ? targetPos : p + to / len * step;
        }
        // The walk lasts until the distance is exactly 0; until then the method returns here and
        // the arrival steps below wait.
        if (agent != null && agent.Enabled && Vector3.Distance(agent.Destination, Transform.Position) > 0)
        {
            Idle2Run();
            aniCtrl.bPlayAction = false;
            return;
        }
        Run2Idle();
        aniCtrl.bPlayAction = true;
        // Runs once per walk, since it clears the flag it tests; the reported angle is applied
        // only now because the unit was still walking before.
        if (agent != null && agent.Enabled)
        {
            agent.Enabled = false;
            Transform.EulerAngles = targetAngles;
        }
    }

    public void Idle2Run() => SetRun(true);

    public void Run2Idle() => SetRun(false);

    private void SetRun(bool run)
    {
        if (animator != null && !animator.IsInitialized) return;
        // For a mounted player the mount takes the run state and the rider's own "bRun" is left
        // alone.
        if (objectType == EnumType.ObjectType.PLAYER && aniCtrl != null && aniCtrl.IsInRide())
        {
            if (!mountAniCtrl.IsAlive()) mountAniCtrl = GameObject.GetComponentInChildren<MountAniController>(true);
            mountAniCtrl?.SetRun(run);
            return;
        }
        // Update calls this each frame, so the parameter is written only when it changes.
        if (animator != null && animator.GetBool("bRun") != run) animator.SetBool("bRun", run);
    }
}

/// <summary>A pet's mover: it walks to every point the server reports for it.</summary>
public class PetMoveCtrl : Behaviour
{
    public Animator? animator;
    public BaseAniController? aniCtrl;
    public NavAgent? navMeshAgent;
    public long uid;
    public EnumType.ObjectType objectType;
    public Vector3 targetPos;
    public float sendTime;
    /// <summary>
    /// Reused by each report; SendCharMoveData fills uid, type, position and angle, and the other
    /// fields keep their values.
    /// </summary>
    public E_ObjectMoveData objectMoveData;

    private Callback<E_ObjectMoveData>? _onMove;

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavAgent>();
        targetPos = Transform.Position;
        _onMove = d =>
        {
            try { OnReceiveObjectMove(d); }
            catch (Exception ex) { Log.Error("pet mover " + uid + ": " + ex); }
        };
        Messenger.AddListener("E_ReceiveObjectMove", _onMove);
    }

    protected override void OnDestroy()
    {
        if (_onMove != null) Messenger.RemoveListener("E_ReceiveObjectMove", _onMove);
        _onMove = null;
    }

    protected override void OnDisable()
    {
        if (navMeshAgent != null && navMeshAgent.IsAlive()) navMeshAgent.Enabled = false;
    }

    public void OnReceiveObjectMove(E_ObjectMoveData d)
    {
        if (navMeshAgent == null || !GameObject.ActiveSelf || d.uid != uid || d.objectType != (int)objectType) return;
        if (!PlayerMoveCtrl.Usable(d)) return;
        targetPos = new Vector3(d.posX, d.posY, d.posZ);
        // The move type is not consulted: each usable record starts a walk.
        navMeshAgent.Enabled = true;
        navMeshAgent.Speed = Math.Clamp(d.moveSpeed, 0f, PlayerMoveCtrl.MaxSpeed);
        if (navMeshAgent.IsOnNavMesh) navMeshAgent.Destination = targetPos;
    }

    protected override void Update()
    {
        if (animator == null || aniCtrl == null || !aniCtrl.IsAlive())
        {
            // Looks on the pet's own object, not among its children as PlayerMoveCtrl does.
            aniCtrl = GetComponent<BaseAniController>();
            if (aniCtrl == null) return;
            animator = aniCtrl.animator ?? aniCtrl.GetComponent<Animator>();
        }
        if (animator == null || !animator.IsInitialized) return;
        var agent = navMeshAgent;
        if (agent != null && agent.Enabled && Vector3.Distance(agent.Destination, Transform.Position) > 0)
        {
            if (!animator.GetBool("bRun")) animator.SetBool("bRun", true);
            return;
        }
        if (animator.GetBool("bRun")) animator.SetBool("bRun", false);
        if (agent != null && agent.Enabled) agent.Enabled = false;
    }

    /// <summary>Reports the pet's place, at most every half second of real time.</summary>
    public void SendCharMoveData()
    {
        // A call that comes too early is dropped, not queued: after a report at 10.0 s, one at
        // 10.3 s does nothing and one at 10.5 s goes out.
        if (Time.RealtimeSinceStartup - sendTime < 0.5f || aniCtrl == null) return;
        objectMoveData.uid = aniCtrl.uid;
        // The narrowing is unchecked, so a value outside the sbyte range wraps instead of
        // throwing.
        objectMoveData.objectType = unchecked((sbyte)objectType);
        var p = Transform.Position;
        objectMoveData.posX = p.X;
        objectMoveData.posY = p.Y;
        objectMoveData.posZ = p.Z;
        objectMoveData.angle = Transform.EulerAngles.Y;
        Messenger.Broadcast("E_SendObjectMove", objectMoveData);
        sendTime = Time.RealtimeSinceStartup;
    }
}
