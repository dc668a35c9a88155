/*
 * Shares the local player's body between three movers: the auto-fight driver, the navigation agent
 * and direct steering. Messenger events and key reads set joyStickMoving, clickMoving and
 * moveDirection; Update then picks the mover each frame, returning early while the driver runs,
 * calling AutoPathFind while the agent is enabled, and otherwise steering through the character
 * controller. A tap or task walk passes from OnClickMove to the coroutine DelayMove, which enables
 * the agent once the controller can move. StopPath and OnJoystickMoveEnd give control back to the
 * driver when auto-fight is on.
 */
using System.Collections;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Input = Velk.Engine.Input.Input;

namespace Velk.Client.Actors;

/// <summary>
/// The local player's mover: the movement stick, the keys, taps on the ground and task walks become
/// movement, arbitrated against the auto-fight driver; steering moves the player through its
/// character controller on the ground, path moves walk its navigation agent. It also reacts to
/// control effects, PK damage, the server's moves of the local player and scene changes.
/// </summary>
public class MainPlayerMoveCtrl : RealTimeMoveCtrl
{
    public CharacterController? charCtrl;
    public RaycastHit hit;
    public AIManager? aiManager;
    public float rotateSpeed = 650f;
    public float verticalSpeed;
    public CollisionFlags collisionFlags;
    /// <summary>
    /// Set by the keys as well as the stick, since both end in UpdateSmoothedMovementDirection;
    /// Update steers only while it is true.
    /// </summary>
    public bool joyStickMoving;
    /// <summary>
    /// True from a tap or task walk until it ends or steering replaces it; while it is set,
    /// releasing the keys does not restart the auto-fight driver.
    /// </summary>
    public bool clickMoving;
    /// <summary>
    /// Kind of the walk the agent is on, not of the one being prepared: DelayMove changes it only
    /// after its wait, and AutoPathFind chooses the arrival rule by it.
    /// </summary>
    public bool bPathfindByTask = true;
    public Vector3 targetPos;
    /// <summary>
    /// Last key axes and, below, last stick axes, kept apart to detect change: resting keys read 0,
    /// 0 every frame and must not cancel a stick that is being held.
    /// </summary>
    public float Vertical, Horizontal;
    public float VerticalJS, HorizontalJS;
    /// <summary>Seconds during which the keys are not read (after a skill stick's release).</summary>
    public float SkillJoyStickTime;

    /// <summary>
    /// The latest DelayMove, kept so that a new tap can stop one still waiting.
    /// </summary>
    private Routine? _delayMove;
    /// <summary>
    /// The delegates are kept in fields because OnDisable must remove the same instances that
    /// OnEnable added; a fresh lambda would not match.
    /// </summary>
    private Callback<Vector2>? _onJoystickMove;
    private Callback<Vector3, bool>? _onSkillJoystickMoveEnd, _onClickMove;
    private Callback? _onJoystickEnd;
    private Callback<int>? _onChangeScene;
    private Callback<E_ObjectDamageData>? _onDamage;
    private Callback<bool, int, long>? _onSkillDontMove;
    private Callback<E_ObjectMoveData>? _onObjectMove;

    protected override void Start()
    {
        base.Start();
        charCtrl = GetComponent<CharacterController>();
        aiManager = GetComponent<AIManager>();
    }

    protected override void OnEnable()
    {
        _onJoystickMove ??= m => Contained("E_JoystickMove", () => OnJoystickMove(m));
        _onSkillJoystickMoveEnd ??= (p, end) => Contained("E_SkillJoystickMoveEnd", () => OnSkillJoystickMoveEnd(p, end));
        _onJoystickEnd ??= () => Contained("E_JoystickEnd", OnJoystickMoveEnd);
        _onClickMove ??= (p, task) => Contained("E_ClickMove", () => OnClickMove(p, task));
        _onChangeScene ??= id => Contained("E_ChangeScene", () => OnChangeScene(id));
        _onDamage ??= d => Contained("E_ReceiveObjectDamage", () => OnReceiveObjectDamage(d));
        _onSkillDontMove ??= (on, buff, uid) => Contained("E_SkillDontMove", () => OnSkillDontMove(on, buff, uid));
        _onObjectMove ??= d => Contained("E_ReceiveObjectMove", () => OnReceiveObjectMove(d));
        Messenger.AddListener("E_JoystickMove", _onJoystickMove);
        Messenger.AddListener("E_SkillJoystickMoveEnd", _onSkillJoystickMoveEnd);
        Messenger.AddListener("E_JoystickEnd", _onJoystickEnd);
        Messenger.AddListener("E_ClickMove", _onClickMove);
        Messenger.AddListener("E_ChangeScene", _onChangeScene);
        Messenger.AddListener("E_ReceiveObjectDamage", _onDamage);
        Messenger.AddListener("E_SkillDontMove", _onSkillDontMove);
        Messenger.AddListener("E_ReceiveObjectMove", _onObjectMove);
    }

    protected override void OnDisable()
    {
        Messenger.RemoveListener("E_JoystickMove", _onJoystickMove!);
        Messenger.RemoveListener("E_SkillJoystickMoveEnd", _onSkillJoystickMoveEnd!);
        Messenger.RemoveListener("E_JoystickEnd", _onJoystickEnd!);
        Messenger.RemoveListener("E_ClickMove", _onClickMove!);
        Messenger.RemoveListener("E_ChangeScene", _onChangeScene!);
        Messenger.RemoveListener("E_ReceiveObjectDamage", _onDamage!);
        Messenger.RemoveListener("E_SkillDontMove", _onSkillDontMove!);
        Messenger.RemoveListener("E_ReceiveObjectMove", _onObjectMove!);
    }

    /// <summary>
    /// Catches and logs what a handler throws, so that a failure here does not travel back into the
    /// code that broadcast the event.
    /// </summary>
    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("MainPlayerMoveCtrl " + what + ": " + ex); }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Where the last tap or task walk was going.</summary>
    public Vector3 GetTargetPos() => targetPos;

    /// <summary>Looks the model's controller up again after the model changed.</summary>
    public void ReGetAniController()
    {
        // With no controller found, aniCtrl becomes null and Update stops at its guard; animator
        // then keeps its former value.
        aniCtrl = GetComponentInChildren<PlayerAniController>();
        if (aniCtrl != null) animator = aniCtrl.GetComponent<Velk.Engine.Animation.Animator>();
    }

    /// <summary>
    /// Reflects the last charCtrl.Move, so the answer is not refreshed while the player stands or
    /// walks a path.
    /// </summary>
    public bool IsGround() => (collisionFlags & CollisionFlags.Below) != 0;

    private bool AnimatorReady => animator.IsAlive() && animator!.IsInitialized;

    private bool InState(string path) => curAniState.IsName(path);

    // ------------------------------------------------------------------ frame step

    protected override void Update()
    {
        base.Update();
        if (!AnimatorReady || !aniCtrl.IsAlive() || !aniCtrl!.bCanMove) return;
        var ctrl = aniCtrl!;
        // Runs down only in frames that pass the guard above, so the rest of the keys lasts longer
        // while bCanMove is false.
        SkillJoyStickTime -= Time.DeltaTime;
        if (SkillJoyStickTime < 0)
            UpdateSmoothedMovementDirection(Input.GetAxisRaw("Vertical"), Input.GetAxisRaw("Horizontal"), false);
        if (!aniCtrl.IsAlive()) return;
        // This snapshot is taken before the run flag changes below, so a player starting from any
        // state outside the four tested further down must reach one of them before steering moves
        // it.
        curAniState = animator!.GetCurrentAnimatorStateInfo(0);
        // In auto mode the driver owns the movement; steering and path walks go on only when a
        // driver exists and bStart has been cleared.
        if (ctrl.bAuto && (aiManager == null || aiManager.bStart)) return;
        // The agent's Enabled flag is the switch between walking a path and steering: DelayMove
        // turns it on; StopPath, a moving stick or a scene change turns it off.
        if (navMeshAgent.IsAlive() && navMeshAgent!.Enabled)
        {
            AutoPathFind();
            return;
        }
        if (joyStickMoving)
        {
            if (ctrl.IsInCollect())
            {
                ctrl.AnimatorPlay(AnimatorStateName.idle);
                Messenger.Broadcast("E_InterruptCollect");
            }
            else if (ctrl.IsInDazuo()) ctrl.AnimatorPlay(AnimatorStateName.idle);
            Idle2RunOrRide();
        }
        else RunOrRide2Idle();

        if (!joyStickMoving) return;
        if (!(InState(AnimatorStateName.run) || InState(AnimatorStateName.ride_run) || InState(AnimatorStateName.idle) || InState(AnimatorStateName.ride_idle))) return;
        // Speed is read from the agent although it is disabled here, which lets
        // OnReceiveObjectMove set one value for both kinds of movement. Without an agent the
        // player turns but makes no horizontal step.
        float speed = navMeshAgent.IsAlive() ? navMeshAgent!.Speed : 0f;
        var motion = moveDirection * speed * Time.DeltaTime;
        if (!Finite(motion)) return;
        // The ray starts 3 above the next position, so hit.Distance - 3 is the height to drop.
        // Ground 0.2 lower gives 3.2 and a step of -0.2; ground 0.5 higher gives 2.5 and a step of
        // +0.5. With no ground within 10, the height is left to the controller's move.
        var origin = Transform.Position + motion + new Vector3(0, 3, 0);
        if (Physics.Raycast(origin, -Vector3.UnitY, out hit, 10f, Layers.GetMask("Ground")))
            motion.Y -= hit.Distance - 3f;
        if (charCtrl.IsAlive() && charCtrl!.Enabled) collisionFlags = charCtrl.Move(motion);
        var look = moveDirection;
        look.Y = 0;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Transform.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>One steering input: the stick's offset (after a quarter turn) or the key axes, relative to the camera.</summary>
    public void UpdateSmoothedMovementDirection(float v, float h, bool IsJoyStick)
    {
        if (!aniCtrl.IsAlive() || !aniCtrl!.bCanMove) return;
        var ctrl = aniCtrl!;
        if (!float.IsFinite(v) || !float.IsFinite(h)) return;
        if (IsJoyStick)
        {
            // An unchanged input ends here, so a held stick or key keeps the heading worked out
            // when it last changed.
            if (v == VerticalJS && h == HorizontalJS) return;
            VerticalJS = v;
            HorizontalJS = h;
        }
        else
        {
            if (v == Vertical && h == Horizontal) return;
            Vertical = v;
            Horizontal = h;
        }
        // Each axis has its own dead zone: 0.04 on both counts as rest, 0.05 on either one as
        // movement.
        joyStickMoving = MathF.Abs(h) >= 0.05f || MathF.Abs(v) >= 0.05f;
        // The camera's forward is flattened so that its tilt does not slow or lift the player;
        // with no camera, or one looking straight down, world +Z stands in.
        var forward = Camera.Main is { } cam ? cam.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var direction = h * right + v * forward;
        // the stick's offset is turned a quarter: forward to right, right to back
        if (IsJoyStick) direction = new Vector3(direction.Z, 0, -direction.X);
        direction.Y = 0;
        // A zero input keeps the former direction, which avoids normalizing a zero vector into
        // NaN.
        if (direction != Vector3.Zero && Finite(direction)) moveDirection = Vector3.Normalize(direction);
        // Steering pauses the auto-fight driver and letting go resumes it, unless a path walk
        // still has to finish.
        if (aiManager.IsAlive() && aiManager!.Enabled && ctrl.bAuto)
        {
            if (joyStickMoving)
            {
                clickMoving = false;
                aiManager.bStart = false;
            }
            else if (!clickMoving) aiManager.bStart = true;
        }
        if ((joyStickMoving || clickMoving) && ctrl.curTarget.IsAlive())
        {
            ctrl.curActionDistance = 9999f;
            clickMoving = false;
        }
    }

    /// <summary>
    /// X is passed as v and Y as h, which the quarter turn then sorts out: with the camera facing
    /// +Z, (1, 0) gives forward (0, 0, 1), turned to (1, 0, 0), the camera's right.
    /// </summary>
    public void OnJoystickMove(Vector2 move)
    {
        joyStickMoving = true;
        clickMoving = false;
        InterruptTrans();
        UpdateSmoothedMovementDirection(move.X, move.Y, true);
    }

    public void OnJoystickMoveEnd()
    {
        joyStickMoving = false;
        clickMoving = false;
        if (aiManager.IsAlive() && aiManager!.Enabled && aniCtrl.IsAlive() && aniCtrl!.bAuto) aiManager.bStart = true;
        RunOrRide2Idle();
    }

    // ------------------------------------------------------------------ animation switches

    private MountAniController? RideMount()
    {
        // The mount found is reused until it is destroyed; the search includes inactive children,
        // so a hidden mount counts too.
        if (mountAniCtrl.IsAlive()) return mountAniCtrl;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponentInChildren<MountAniController>(includeInactive: true) is { } m)
                return mountAniCtrl = m;
        return null;
    }

    public void Idle2RunOrRide() => SwitchRun(true);

    public void RunOrRide2Idle() => SwitchRun(false);

    /// <summary>
    /// Mounted, the rider's bRide_run and the mount's own flag change together, and neither changes
    /// when no mount is found. On foot, stopping leaves bRun alone during IsInCollect or IsInDazuo.
    /// </summary>
    private void SwitchRun(bool run)
    {
        if (!aniCtrl.IsAlive()) return;
        var ctrl = aniCtrl!;
        if (ctrl.IsInRide())
        {
            var mount = RideMount();
            if (mount == null) return;
            if (AnimatorReady && animator!.GetBool("bRide_run") != run) animator.SetBool("bRide_run", run);
            mount.SetRun(run);
            return;
        }
        if (!AnimatorReady) return;
        if (run)
        {
            if (!animator!.GetBool("bRun")) animator.SetBool("bRun", true);
        }
        else if (animator!.GetBool("bRun") && !ctrl.IsInCollect() && !ctrl.IsInDazuo()) animator.SetBool("bRun", false);
    }

    // ------------------------------------------------------------------ taps and task walks

    public void OnClickMove(Vector3 targetPos, bool bPathfindByTask)
    {
        if (!aniCtrl.IsAlive() || !aniCtrl!.bCanMove) return;
        if (!Finite(targetPos)) return;
        // Stored in the field because DelayMove reads it again after its wait.
        this.targetPos = targetPos;
        joyStickMoving = false;
        clickMoving = true;
        InterruptTrans();
        if (_delayMove != null) StopCoroutine(_delayMove);
        _delayMove = StartCoroutine(DelayMove(bPathfindByTask));
    }

    /// <summary>A path move in two parts: the interruptions at once, the walk once the controller can move.</summary>
    public IEnumerator DelayMove(bool bPathfindByTask)
    {
        // The field is the walk so far, the parameter the new one: a ground tap replacing a task
        // walk reports it as cut short (true), whereas arrival in AutoPathFind reports false.
        if (this.bPathfindByTask && !bPathfindByTask) Messenger.Broadcast("E_NavMeshEnd", true);
        var objects = LuaManager.Object;
        if (!bPathfindByTask && objects != null && objects.IsMainPlayerInAutoDropUp())
        {
            objects.SetMainPlayerAutoDropUp(false);
            LuaManager.Lua?.CallFunction("MainCtrl.ShowAutoFight", false);
        }
        var ctrl = aniCtrl;
        // A task walk ends auto-fight altogether by broadcast, while a tap resets the controller
        // and pauses the driver, which StopPath can start again if bAuto is still set.
        if (ctrl.IsAlive() && ctrl!.bAuto)
        {
            if (bPathfindByTask) Messenger.Broadcast("E_AutoFightEnd");
            else
            {
                ctrl.Reset();
                if (aiManager.IsAlive()) aiManager!.bStart = false;
            }
        }
        if (bPathfindByTask && Vector3.Distance(targetPos, Transform.Position) >= Globals.Instance.rideDistance)
            Messenger.Broadcast("E_MainPlayerRide", true);
        if (ctrl.IsAlive())
        {
            if (ctrl!.IsInCollect())
            {
                ctrl.AnimatorPlay(AnimatorStateName.idle);
                Messenger.Broadcast("E_InterruptCollect");
            }
            else if (ctrl.IsInDazuo()) ctrl.AnimatorPlay(AnimatorStateName.idle);
        }
        while (!aniCtrl.IsAlive() || !aniCtrl!.IsCanMove()) yield return null;
        this.bPathfindByTask = bPathfindByTask;
        if (!navMeshAgent.IsAlive()) yield break;
        // From the next Update on, AutoPathFind runs; if the stick took over during the wait, it
        // disables the agent again there.
        if (!navMeshAgent!.Enabled) navMeshAgent.Enabled = true;
        if (navMeshAgent.IsOnNavMesh) navMeshAgent.Destination = targetPos;
    }

    /// <summary>One frame of a path walk: arrival, a stick taking over, or the run animation while it walks.</summary>
    public void AutoPathFind()
    {
        var agent = navMeshAgent!;
        float d = Vector3.Distance(agent.Destination, Transform.Position);
        // A task walk ends within npcStopDistance, measured in a straight line; a tap walk ends
        // when the distance is exactly 0.
        if (bPathfindByTask && d <= Globals.Instance.npcStopDistance)
        {
            bPathfindByTask = false;
            Messenger.Broadcast("E_NavMeshEnd", false);
            StopPath();
            return;
        }
        if (!bPathfindByTask && d == 0)
        {
            StopPath();
            return;
        }
        if (joyStickMoving)
        {
            if (bPathfindByTask)
            {
                bPathfindByTask = false;
                Messenger.Broadcast("E_NavMeshEnd", true);
            }
            // Frees the next frame for steering; the run animation carries on below without a
            // break.
            agent.Enabled = false;
        }
        Idle2RunOrRide();
    }

    /// <summary>
    /// With auto-fight on, the driver takes over at once, so the run flag is left to it; otherwise
    /// the player goes idle.
    /// </summary>
    private void StopPath()
    {
        if (navMeshAgent.IsAlive()) navMeshAgent!.Enabled = false;
        if (aniCtrl.IsAlive() && aniCtrl!.bAuto)
        {
            if (aiManager.IsAlive()) aiManager!.bStart = true;
        }
        else RunOrRide2Idle();
        clickMoving = false;
    }

    // ------------------------------------------------------------------ other reactions

    /// <summary>Ends a transfer being cast, when one is.</summary>
    public void InterruptTrans()
    {
        var g = Globals.Instance;
        if (!g.bInterruptTrans) return;
        // Cleared before the broadcast, so the many stick events of one drag announce the
        // interruption once.
        g.bInterruptTrans = false;
        Messenger.Broadcast("E_InterruptTrans");
    }

    public void OnReceiveObjectDamage(E_ObjectDamageData d)
    {
        // Only skill damage above 0 to this player, in the PK state, breaks the transfer.
        if (d.hp > 0 && aniCtrl.IsAlive() && d.uid == aniCtrl!.uid && d.skillID != 0 && Globals.Instance.bInPkState) InterruptTrans();
    }

    public void OnSkillDontMove(bool on, int buffID, long uid)
    {
        if (on && aniCtrl.IsAlive() && uid == aniCtrl!.uid) RunOrRide2Idle();
    }

    /// <summary>The server's moves of the local player: a stand move places it, any other sets its walking speed.</summary>
    public void OnReceiveObjectMove(E_ObjectMoveData d)
    {
        if (!aniCtrl.IsAlive()) aniCtrl = GetComponentInChildren<BaseAniController>();
        if (d.objectType != 100 || !aniCtrl.IsAlive() || d.uid != aniCtrl!.uid) return;
        if (d.moveType == 2)
        {
            var pos = new Vector3(d.posX, d.posY, d.posZ);
            // A NaN or infinite value is dropped before it can reach the transform, where later
            // position sums would carry it on.
            if (!Finite(pos) || !float.IsFinite(d.angle)) return;
            Transform.EulerAngles = new Vector3(0, d.angle, 0);
            Transform.Position = pos;
            return;
        }
        if (!float.IsFinite(d.moveSpeed)) return;
        // A negative speed becomes 0, since it would make steering walk backwards.
        if (navMeshAgent.IsAlive()) navMeshAgent!.Speed = Math.Max(0f, d.moveSpeed);
    }

    /// <summary>A skill stick was let go: the keys rest for 0.5 s, the player faces the aim and reports where it stands.</summary>
    public void OnSkillJoystickMoveEnd(Vector3 target, bool isEnd)
    {
        if (!aniCtrl.IsAlive()) return;
        SkillJoyStickTime = 0.5f;
        if (isEnd) OnJoystickMoveEnd();
        // The aim is taken at the player's own height, so the body turns without tipping up or
        // down.
        if (Finite(target)) Transform.LookAt(new Vector3(target.X, Transform.Position.Y, target.Z));
        SendCharMoveData(false);
        // the next stick input always counts as new; the keys count only once they change from now
        VerticalJS = float.MaxValue;
        HorizontalJS = float.MaxValue;
        // A key held at 1 is stored as 1, so when the rest ends the same reading counts as
        // unchanged and does not start a run.
        Vertical = Input.GetAxisRaw("Vertical");
        Horizontal = Input.GetAxisRaw("Horizontal");
    }

    public void OnChangeScene(int sceneID)
    {
        joyStickMoving = false;
        clickMoving = false;
        // Ends a DelayMove still waiting, which would otherwise enable the agent in the new scene
        // with a target from the old one.
        StopAllCoroutines();
        _delayMove = null;
        if (navMeshAgent.IsAlive()) navMeshAgent!.Enabled = false;
        Messenger.Broadcast("E_AutoFightEnd");
    }
}
