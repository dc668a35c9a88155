/*
 * Turns requests, server reports and auto-fight choices into character actions. PlayAction checks
 * a request and records it in curActionData, curAniStateType, curActionDistance and
 * nextActionStartTime; StepPendingAction, run from Update, then starts it or sends the agent
 * towards the target first. A negative nextActionStartTime means that nothing is pending. Attacks
 * reported for other units bypass this path: OnReceiveObjectAttack queues them and StepAttackQueue
 * plays one at a time. RandomAction picks a skill for auto-fight and hands it to the same
 * PlayAction, with actionID holding the choice until it starts. AddEvent and RemoveEvent must be
 * called as a pair.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>
/// The action machine of player characters: whether a requested action starts now, at the current
/// action's cancel window or once the unit has run into range of its target; the combo chain; the
/// replay of the attacks the server reports for other players; the skill's movement end point; and
/// the auto-fight skill choice.
/// </summary>
public partial class PlayerAniController : BaseAniController
{
    /// <summary>
    /// The state requested last. PlayAction refuses the same state again until Update clears this
    /// in a settled idle.
    /// </summary>
    public EnumType.AniStateType nextAniStateType = EnumType.AniStateType.NULL;
    public bool bCanPlaySkill = true;
    public bool bCanJump = true;
    public ActionData? curActionData;
    public EnumType.AniStateType curAniStateType = EnumType.AniStateType.NULL;
    /// <summary>
    /// Filled by OnReceiveObjectAttack and emptied by StepAttackQueue, at most one entry per frame.
    /// </summary>
    public Queue<E_ObjectAttackData> actionDataQueue = new();
    public E_ObjectAttackData curAttackData;
    public SkillManager? skillManager;
    /// <summary>
    /// True in a frame where the pending action is still waiting for its target to come into range;
    /// Update recomputes it each time.
    /// </summary>
    public bool bRunByAciton;
    public bool bRobot;
    public bool bDazuo;
    public GameObject? dazuoFx;
    /// <summary>
    /// Cached ring of the current target, looked up again once its parent is a different object.
    /// </summary>
    public Transform? mubiaoquanTrans;
    public Vector3 targetPos;
    public float fixedSpeed = 5f;
    public bool bDrawGizmos;
    public GameObject? cube, sphere;

    /// <summary>How many reported attacks of one unit may wait; a flooding server loses the oldest.</summary>
    public const int MaxQueuedAttacks = 32;

    /// <summary>
    /// Stored because RemoveEvent has to pass the same delegates that AddEvent registered.
    /// </summary>
    private Callback<E_ObjectAttackData>? _onAttack;
    private Callback<E_ObjectDamageData>? _onDamage;
    private Callback<long, long>? _onReborn;
    private Callback<long, byte, bool>? _onRide;
    private Callback<long, GameObject>? _onTarget;

    protected static readonly Random Rng = new();

    protected override void Awake()
    {
        base.Awake();
        skillManager = myTrans?.GameObject.GetComponent<SkillManager>();
    }

    /// <summary>The unit's cooldown list, looked up again while it is missing (it may be added after the controller).</summary>
    protected SkillManager? Skills => skillManager.IsAlive() ? skillManager : skillManager = Transform.Parent?.GameObject.GetComponent<SkillManager>();

    /// <summary>
    /// Wraps the bus handlers so that an exception in one is logged and does not reach the code
    /// that broadcast the message.
    /// </summary>
    protected static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("controller " + what + ": " + ex); }
    }

    public override void AddEvent()
    {
        base.AddEvent();
        _onAttack = d => Guard("attack", () => OnReceiveObjectAttack(d));
        _onDamage = d => Guard("damage", () => OnReceiveObjectDamage(d));
        _onReborn = (u, h) => Guard("rebirth", () => OnRebornObject(u, h));
        _onRide = (u, p, r) => Guard("ride", () => OnUpdatePlayerRide(u, p, r));
        _onTarget = (u, t) => Guard("target", () => OnSetTarget(u, t));
        Messenger.AddListener("E_ReceiveObjectAttack", _onAttack);
        Messenger.AddListener("E_ReceiveObjectDamage", _onDamage);
        Messenger.AddListener("E_RebornObject", _onReborn);
        Messenger.AddListener("E_UpdatePlayerRide", _onRide);
        Messenger.AddListener("E_SetTarget", _onTarget);
    }

    public override void RemoveEvent()
    {
        if (_onAttack != null) Messenger.RemoveListener("E_ReceiveObjectAttack", _onAttack);
        if (_onDamage != null) Messenger.RemoveListener("E_ReceiveObjectDamage", _onDamage);
        if (_onReborn != null) Messenger.RemoveListener("E_RebornObject", _onReborn);
        if (_onRide != null) Messenger.RemoveListener("E_UpdatePlayerRide", _onRide);
        if (_onTarget != null) Messenger.RemoveListener("E_SetTarget", _onTarget);
        _onAttack = null; _onDamage = null; _onReborn = null; _onRide = null; _onTarget = null;
        base.RemoveEvent();
    }

    /// <summary>
    /// Attacks still waiting would be stale by the time the unit is enabled again, so they are
    /// dropped.
    /// </summary>
    protected override void OnDisable() => actionDataQueue.Clear();

    protected override void OnDestroy()
    {
        actionDataQueue.Clear();
        mubiaoquanTrans = null;
        base.OnDestroy();
    }

    protected bool IsLocal => objectType == EnumType.ObjectType.MAINPLAYER;

    protected bool AnimatorReady => animator != null && animator.IsInitialized;

    private bool Is(string path) => curAniState.IsName(path);

    private bool InTransition() => animator != null && animator.IsInTransition(0);

    private bool InIdleOrRun => Is(AnimatorStateName.idle) || Is(AnimatorStateName.run);

    /// <summary>
    /// The numeric range 20 to 30, both ends included, marks the skill states. New enum values must
    /// respect it, since cooldowns and auto-fight rely on this test.
    /// </summary>
    private static bool IsSkill(EnumType.AniStateType s) => (int)s is >= 20 and <= 30;

    private static bool IsCooled(EnumType.AniStateType s) => IsSkill(s) || s == EnumType.AniStateType.Jump;

    /// <summary>The first action of a state, or none.</summary>
    public ActionData? ActionOf(EnumType.AniStateType state)
    {
        // Takes the first match, so the order of actionList decides when several actions share a
        // state.
        foreach (var a in actionList) if (a.aniStateType == state) return a;
        return null;
    }

    /// <summary>The first action whose state plays now, or none.</summary>
    private ActionData? PlayingAction()
    {
        foreach (var a in actionList) if (a.aniStateName.Length > 0 && curAniState.IsName(a.aniStateName)) return a;
        return null;
    }

    // ------------------------------------------------------------------ cooldowns

    protected bool InCooldown(EnumType.AniStateType state) => Skills is { } s && s.IsSkillInCD(state);

    protected void StartCooldown(EnumType.AniStateType state, ushort skillID) => Skills?.SetSkillCD(state, skillID);

    // ------------------------------------------------------------------ requests

    public bool IsCanPlayAction() =>
        bCanPlaySkill && !Is(AnimatorStateName.dead) && !Is(AnimatorStateName.hit) && !Is(AnimatorStateName.hit_up) && !Is(AnimatorStateName.jump);

    /// <summary>The cancel window test: idle or run may always proceed; another state once its action's window is reached.</summary>
    private bool WindowOpen(bool store)
    {
        if (InIdleOrRun) return true;
        foreach (var a in actionList)
        {
            if (a.aniStateName.Length == 0 || !curAniState.IsName(a.aniStateName)) continue;
            // Goes on with the list instead of failing, because another action with the same
            // animation may open earlier. With a window at 0.6, a clip at 0.5 is still closed and
            // one at 0.65 is open.
            if (curAniState.NormalizedTime < a.nextActionStartTime) continue;
            if (store) nextActionStartTime = a.nextActionStartTime;
            return true;
        }
        return false;
    }

    /// <summary>Requests an action; its skill id, or 0 when refused (a refusal by the cooldown keeps the state as last requested).</summary>
    public ushort PlayAction(EnumType.AniStateType state)
    {
        if (!IsCanPlayAction()) return 0;
        // WindowOpen may overwrite this value. Each later refusal puts it back, otherwise
        // StepPendingAction would see a pending time and start the previous curActionData again.
        float saved = nextActionStartTime;
        if (!WindowOpen(store: true)) return 0;
        var action = ActionOf(state);
        if (action == null || state == nextAniStateType) { nextActionStartTime = saved; return 0; }
        nextAniStateType = state;
        // These three actions need no target, so they neither fetch one nor turn the unit.
        if (state is not (EnumType.AniStateType.Dazuo or EnumType.AniStateType.Collect or EnumType.AniStateType.Jump))
        {
            // A robot takes its target from the AI manager on every request, which is why
            // HideMubiaoquan clears both copies.
            if (bRobot && aiManager != null) curTarget = aiManager.curTarget;
            if (IsLocal || bRobot)
            {
                if (curTarget.IsAlive() && curTarget!.ActiveInHierarchy) FaceTarget(curTarget);
                if (aiManager != null && aiManager.Enabled && !curTarget.IsAlive()) aiManager.curTarget = null;
            }
        }
        // Only tested here. The cooldown starts in DelayDothing when the action really begins, so
        // running to the target does not use it up.
        if (IsCooled(state) && InCooldown(state)) { nextActionStartTime = saved; return 0; }
        curActionData = action;
        // Comes after FaceTarget because the end point is measured along the root's forward
        // direction.
        CalculationSkillMovePos(action);
        curAniStateType = state;
        nextActionStartTimeConfig = action.nextActionStartTime;
        var row = LuaManager.DataTable?.GetData(action.skillID, "skillData");
        // Without a table row the action's own distance applies, if positive. The table holds
        // thousandths: 3500 becomes 3.5. An unreadable column gives 0, which StepPendingAction
        // takes as no range limit.
        if (row == null)
        {
            if (action.attackDistance > 0) curActionDistance = action.attackDistance;
        }
        else curActionDistance = SafeInt(row, "distance") / 1000f;
        // From idle or run, WindowOpen returns before storing a time, so the request is marked
        // pending here. From another action the stored time is that action's window and must stay.
        if (InIdleOrRun) nextActionStartTime = action.nextActionStartTime;
        return action.skillID;
    }

    private static int SafeInt(LuaTable row, string column)
    {
        try { return row.GetInt(column); }
        catch (Exception) { return 0; }
    }

    /// <summary>Turns the root to face a target at once.</summary>
    protected void FaceTarget(GameObject target)
    {
        var root = myTrans ?? Transform.Parent;
        if (root == null) return;
        var d = target.Transform.Position - root.Position;
        d.Y = 0;
        // Nearly zero (under 0.0001 units) or non-finite directions give no usable angle, so the
        // unit keeps its heading.
        if (d.LengthSquared() < 1e-8f || !float.IsFinite(d.X) || !float.IsFinite(d.Z)) return;
        root.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
    }

    /// <summary>The next step of the combo chain (job 2 chains back to the first attack after the third).</summary>
    public void PlayComboAction()
    {
        // The playing clip alone decides the step. PlayAction still tests the window, so a press
        // that comes too early changes nothing.
        if (Is(AnimatorStateName.attack01)) PlayAction(EnumType.AniStateType.Attack02);
        else if (Is(AnimatorStateName.attack02)) PlayAction(EnumType.AniStateType.Attack03);
        else if (Is(AnimatorStateName.attack03)) PlayAction(job == 2 ? EnumType.AniStateType.Attack01 : EnumType.AniStateType.Attack04);
        else PlayAction(EnumType.AniStateType.Attack01);
    }

    public ushort PlayDazuo() => PlayAction(EnumType.AniStateType.Dazuo);

    public ushort PlayCollect() => PlayAction(EnumType.AniStateType.Collect);

    public ushort PlaySkill(ushort skillID)
    {
        // An unknown id is logged and returns 0, which callers cannot tell from an ordinary
        // refusal.
        if (skill2ActionDic.TryGetValue(skillID, out var state)) return PlayAction(state);
        Log.Error((myTrans?.GameObject.Name ?? "") + "动作配置表没有 skillID:" + skillID);
        return 0;
    }

    /// <summary>
    /// Plays the animation directly: no window, cooldown or target is checked and nothing becomes
    /// pending.
    /// </summary>
    public void PlayActionInSkillUI(int actionID) => AnimatorPlay(GameTool.GetAnimatorStateName((EnumType.AniStateType)actionID));

    /// <summary>Where a moving skill ends: in front of the local player's selection for job 3's first skill, else as far as its move reaches before a wall.</summary>
    public void CalculationSkillMovePos(ActionData action)
    {
        var move = action.moveData;
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // speeds. A skill without movement records no positions.
        if (!(move.moveSpeed > 0) || !float.IsFinite(move.moveSpeed)) return;
        var root = myTrans ?? Transform.Parent;
        if (root == null) return;
        var pos = root.Position;
        SkillDataCache.SetSkillMoveBeginPos(uid, action.skillID, pos);
        Vector3 end;
        var select = LuaManager.Object?.GetMainPlayerData().selectObj;
        if (!bCanMove) end = pos;
        else if (IsLocal && job == 3 && action.aniStateType == EnumType.AniStateType.Skill01 && select.IsAlive())
            end = select!.Transform.Position + select.Transform.Forward;
        else
        {
            var dir = root.Forward;
            // Speed 10 with ratio 1, moving from 0.2 to 0.5, gives 3 units. Bad or negative
            // results become 0, and 100 is the upper limit.
            float length = move.moveSpeed * moveSpeedRodio * (move.endTime - move.startTime);
            if (!float.IsFinite(length) || length < 0) length = 0;
            length = Math.Min(length, 100f);
            // The ray starts one unit above the root so that the floor under the unit does not
            // stop it at once.
            if (Physics.Raycast(pos + new Vector3(0, 1, 0), dir, out hit, length, Layers.GetMask("AreaTrigger", "Build", "Collision", "Terrain", "Ground")))
            {
                length = hit.Distance;
                // Leaves a gap of 0.1 before objects on the Collision layer. A hit at 0.05 would
                // give -0.05, which the next line raises to 0 so the unit is not moved backwards.
                if (hit.Collider != null && Layers.LayerToName(hit.Collider.GameObject.Layer) == "Collision") length -= 0.1f;
                if (length < 0) length = 0;
            }
            end = pos + dir * length;
        }
        SkillDataCache.SetSkillMoveEndPos(uid, action.skillID, end);
    }

    /// <summary>Runs at the moment a pending action starts: the skill's cooldown begins.</summary>
    public virtual void DelayDothing(EnumType.AniStateType state, ActionData? action)
    {
        if (action == null || !(IsLocal || objectType == EnumType.ObjectType.PLAYER) || !IsCooled(state) || Skills == null) return;
        // A cooldown already running is left alone, so it is not started afresh.
        if (!InCooldown(state)) StartCooldown(state, action.skillID);
    }

    // ------------------------------------------------------------------ the frame step

    protected override void Update()
    {
        base.Update();
        if (animator == null) return;
        if (AnimatorReady)
        {
            // Keeps the clip in step with the ride flag: standing and running clips are swapped
            // for their mounted versions and back. Other clips are not interrupted.
            bool ride = animator.GetBool("bRide");
            if (ride && Is(AnimatorStateName.idle)) animator.Play(AnimatorStateName.ride_idle, 0, 0f);
            else if (ride && Is(AnimatorStateName.run)) animator.Play(AnimatorStateName.ride_run, 0, 0f);
            else if (!ride && Is(AnimatorStateName.ride_run)) animator.Play(AnimatorStateName.run, 0, 0f);
            else if (!ride && Is(AnimatorStateName.ride_idle)) animator.Play(AnimatorStateName.idle, 0, 0f);
        }
        // Returns playback to normal speed, so that a speed set for an action does not carry over
        // into other clips or a jump.
        if (!IsPlayAction() || Is(AnimatorStateName.jump)) animator.Speed = 1f;
        // During a transition the state can still read as idle while the requested action is
        // blending in. Clearing then would let the same request through twice.
        if (Is(AnimatorStateName.idle) && !InTransition())
        {
            nextAniStateType = EnumType.AniStateType.NULL;
            if (bDrawGizmos) { cube?.SetActive(false); sphere?.SetActive(false); }
        }
        var agent = navMeshAgent;
        if (agent == null) return;
        // Lowered before StepPendingAction, which raises it again if the unit still has to close
        // in.
        bRunByAciton = false;
        StepPendingAction();
        StepAttackQueue();
    }

    private void StepPendingAction()
    {
        if (nextActionStartTime < 0) return;
        // Idle and run do not wait for the window; any other clip must first reach the stored
        // time.
        if (!(curAniState.NormalizedTime >= nextActionStartTime || InIdleOrRun)) return;
        var agent = navMeshAgent!;
        var root = myTrans ?? Transform.Parent;
        bool target = curTarget.IsAlive() && root != null;
        // Anything that makes running pointless starts the action on the spot: no target, no
        // range, a unit that cannot move, or one of the listed states. With a range of 3, a target
        // at 2.9 is close enough but one at exactly 3 is not.
        bool startsHere = !bCanMove || !target || curActionDistance <= 0
            || Vector3.Distance(root!.Position, curTarget!.Transform.Position) < curActionDistance
            || curAniStateType is EnumType.AniStateType.Dazuo or EnumType.AniStateType.Collect or EnumType.AniStateType.Skill00 or EnumType.AniStateType.Jump;
        if (startsHere)
        {
            // Stopped before the clip plays so that the unit does not keep walking through its
            // action.
            if (agent.Enabled) agent.Enabled = false;
            DelayDothing(curAniStateType, curActionData);
            if (curActionData != null) AnimatorPlay(curActionData);
            // Marks the request as consumed. Resetting actionID as well lets RandomAction choose
            // again.
            nextActionStartTime = -1f;
            actionID = -1;
            curActionDistance = 0;
            return;
        }
        bRunByAciton = true;
        // Past its window but out of range, the current clip is allowed to finish; the run starts
        // once the unit is idle or running.
        if (!InIdleOrRun) return;
        if (!agent.Enabled) agent.Enabled = true;
        // Set again each frame because the target may have moved.
        if (agent.IsOnNavMesh) agent.Destination = curTarget!.Transform.Position;
        if (AnimatorReady) animator!.SetBool("bRun", true);
    }

    private void StepAttackQueue()
    {
        // OnReceiveObjectAttack clears bPlayAction and sends the agent to the reported position;
        // the queue waits until the flag is true again.
        if (actionDataQueue.Count == 0 || !bPlayAction) return;
        curAttackData = actionDataQueue.Dequeue();
        var data = curAttackData;
        // The entry has already left the queue, so an attack with an unknown skill is dropped and
        // does not block those behind it.
        if (!skill2ActionDic.TryGetValue(data.skillID, out var state)) return;
        var action = ActionOf(state);
        if (action == null) return;
        // Written before the clip starts, so the reported start and end are in the cache when the
        // action plays.
        if (data.IsSendSkillMovePos)
        {
            SkillDataCache.SetSkillMoveBeginPos(uid, data.skillID, new Vector3(data.posX, data.posY, data.posZ));
            SkillDataCache.SetSkillMoveEndPos(uid, data.skillID, new Vector3(data.MovePosX, data.MovePosY, data.MovePosZ));
        }
        AnimatorPlay(action);
        if (data.skillID == 31007) Messenger.Broadcast("E_BigSkill", (ushort)31007, true);
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        var root = myTrans ?? Transform.Parent;
        if (root != null) root.EulerAngles = new Vector3(0, data.angle, 0);
        SkillDataCache.SetTargetUserID(uid, data.skillID, data.targetUid);
    }

    // ------------------------------------------------------------------ bus events

    public virtual void OnReceiveObjectAttack(E_ObjectAttackData data)
    {
        // The local player's own attacks are ignored because PlayAction has already handled them.
        if (data.uid != uid || IsLocal || data.objectType != (int)objectType) return;
        // Tested before any state changes, so a malformed report leaves the unit as it was.
        if (!Finite(data.posX, data.posY, data.posZ) || !float.IsFinite(data.angle)) return;
        bPlayAction = false;
        bDazuo = false;
        var agent = navMeshAgent;
        if (agent == null) return;
        agent.Enabled = true;
        if (agent.IsOnNavMesh) agent.Destination = new Vector3(data.posX, data.posY, data.posZ);
        var target = new Vector3(data.targetPosX, data.targetPosY, data.targetPosZ);
        // An unusable target point falls back to the attacker's own reported position, which was
        // checked above.
        if (!Finite(target.X, target.Y, target.Z)) target = new Vector3(data.posX, data.posY, data.posZ);
        var row = LuaManager.DataTable?.GetData(data.skillID, "skillData");
        // For this type the angle and target are stored under the buff id from the row; all others
        // store the target under the skill id.
        if (row != null && SafeInt(row, "type_1st") == 4)
        {
            int buff = DataTableMgr.GetBuffIDFromSkillTable(row);
            SkillDataCache.SetShenGeAngle(uid, buff, data.angle);
            SkillDataCache.SetSkillShenGeTargetPos(uid, buff, target);
        }
        else SkillDataCache.SetSkillTargetPos(uid, data.skillID, target);
        // Integer division drops the last digit: 10123 becomes 1012. It comes after the table
        // lookup and the position cache, which use the full id; StepAttackQueue looks up the short
        // one.
        if (data.skillID >= 10001) data.skillID = (ushort)(data.skillID / 10);
        while (actionDataQueue.Count >= MaxQueuedAttacks) actionDataQueue.Dequeue();
        actionDataQueue.Enqueue(data);
    }

    private static bool Finite(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    public void OnReceiveObjectDamage(E_ObjectDamageData data)
    {
        // Attacks that were waiting when the unit died must not play on the body.
        if (data.uid == uid && data.objectType == (int)objectType && !IsLocal && data.hp <= 0) actionDataQueue.Clear();
    }

    public void OnRebornObject(long uid, long hp)
    {
        if (uid != this.uid) return;
        // Both flags are reset even if the animator is not ready; only the animation part depends
        // on it.
        bCanMove = true;
        bDazuo = false;
        if (!AnimatorReady) return;
        animator!.SetInteger("Action", 0);
        AnimatorPlay(AnimatorStateName.idle);
    }

    public void OnUpdatePlayerRide(long uid, byte posture, bool ride)
    {
        if (animator == null || uid != this.uid || !(IsLocal || objectType == EnumType.ObjectType.PLAYER)) return;
        this.posture = posture;
        // Only posture 0 switches the animator; any other value is just recorded. Mounting drops
        // the target in either case.
        if (posture == 0 && GameObject.ActiveInHierarchy) animator.SetBool("bRide", ride);
        if (ride) HideMubiaoquan();
    }

    /// <summary>Only the local player's controller takes a target; other players' controllers keep theirs.</summary>
    public void OnSetTarget(long uid, GameObject? target)
    {
        if (!IsLocal) return;
        curTarget = target;
    }

    /// <summary>Drops the current target and hides its ring.</summary>
    public void HideMubiaoquan()
    {
        if (curTarget.IsAlive())
        {
            // The cached ring is reused only while it hangs on the current target; otherwise the
            // old target's ring would be hidden instead.
            if (!mubiaoquanTrans.IsAlive() || mubiaoquanTrans!.Parent != curTarget!.Transform)
                mubiaoquanTrans = curTarget!.Transform.Find("fx_mubiaoquan(Clone)");
            mubiaoquanTrans?.GameObject.SetActive(false);
        }
        if (aiManager != null) aiManager.curTarget = null;
        curTarget = null;
    }

    public override void CheckResetCurTarget()
    {
        var root = myTrans ?? Transform.Parent;
        if (curTarget.IsAlive() && root != null && Vector3.Distance(curTarget!.Transform.Position, root.Position) >= Globals.Instance.searchRadius)
            HideMubiaoquan();
    }

    public override void DoDeadThing()
    {
        SetAuto(false);
        Reset();
        base.DoDeadThing();
    }

    public override void DoHitThing(bool bPlayHit)
    {
        bDazuo = false;
        base.DoHitThing(bPlayHit);
    }

    public override void OnCameraShakeEvent(int code)
    {
        // Limited to the local player, since other characters' clips raise these events too and
        // would shake this player's camera.
        if (IsLocal) base.OnCameraShakeEvent(code);
    }

    public override void OnAudioEvent(int code)
    {
        if (IsLocal) base.OnAudioEvent(code);
    }

    public override void OnEffectEvent(int code)
    {
        // Other units' effects show by default; only a stored preference of 1 turns them off.
        if (IsLocal || Velk.Engine.Platform.Preferences.GetInt(noEffectKey, 0) != 1) base.OnEffectEvent(code);
    }

    // ------------------------------------------------------------------ auto-fight

    /// <summary>The TP the scripts report for the local player.</summary>
    protected static long MainPlayerTP() => ScriptCalls.CallLong("PlayerInfoManager.GetMainPlayerTP", 0);

    private static long CostTP(LuaTable row)
    {
        // An unreadable cost counts as 0, so the skill is treated as affordable.
        try { return row.GetLong("cost_tp_value"); }
        catch (Exception) { return 0; }
    }

    /// <summary>The auto-fight driver's choice of the next skill.</summary>
    public virtual void RandomAction()
    {
        // A choice made earlier has not started yet, so no new one is made until StepPendingAction
        // resets actionID.
        if (actionID != -1) return;
        if (IsInRide())
        {
            actionID = -1;
            // Asks to dismount and picks nothing this time; a skill can be chosen on a later call,
            // once riding has ended.
            Messenger.Broadcast("E_MainPlayerRide", false);
            return;
        }
        if (TryAuto(5000)) return;
        foreach (ushort id in new ushort[] { 3000, 3100, 3200, 3300 })
            if (TryAuto(id)) return;
        for (int k = 1014; k >= 1011; k--)
        {
            // Tries the highest id first: job 1 goes from 1014 down to 1011, job 3 from 1214 down
            // to 1211. One the local player cannot pay for is passed over for the next lower.
            ushort id = (ushort)(k + 100 * (job - 1));
            if (!skill2ActionDic.ContainsKey(id)) continue;
            if (IsLocal)
            {
                var row = LuaManager.DataTable?.GetData(id, "skillData");
                if (row == null || MainPlayerTP() < CostTP(row)) continue;
            }
            if (TryAuto(id)) return;
        }
        // with fewer than two skills there is nothing to draw: the combo plays
        if (skillIDList.Count < 2)
        {
            if (bCanPlaySkill) PlayComboAction();
            return;
        }
        // The upper bound is exclusive and index 0 is never drawn: four entries give index 1, 2 or
        // 3. The count test above guarantees at least one candidate.
        ushort pick = skillIDList[Rng.Next(1, skillIDList.Count)];
        if (!bCanPlaySkill) return;
        if (pick is 1 or 3 || (pick == 2 && !bRobot)) { PlayComboAction(); return; }
        if (!skill2ActionDic.TryGetValue(pick, out var state))
        {
            Log.Warning("uid: " + uid + " skill2ActionDic not contains skillID: " + pick);
            return;
        }
        // GetActionOnAI leaves the accepted state in actionID, and PlayActionAuto reads it from
        // there, so the order of the two matters.
        if (GetActionOnAI(state) != 0) PlayActionAuto();
        else PlayComboAction();
    }

    private bool TryAuto(ushort id)
    {
        if (!skill2ActionDic.TryGetValue(id, out var state) || GetActionOnAI(state) == 0) return false;
        // The result is not looked at: true means that the skill was chosen, which ends the search
        // in RandomAction.
        PlayAction(state);
        return true;
    }

    /// <summary>Whether auto-fight may use a skill state now; the state is remembered in <see cref="BaseAniController.actionID"/>.</summary>
    public ushort GetActionOnAI(EnumType.AniStateType state)
    {
        // Passes store: false because this only asks; writing the window time here would make an
        // action pending.
        if (!IsCanPlayAction() || !WindowOpen(store: false)) return 0;
        var action = ActionOf(state);
        if (action == null || !IsSkill(state) || state == nextAniStateType) return 0;
        // The TP cost is tested just for states 21 to 24 of the local player, and only when the
        // skill has a table row.
        if (IsLocal && (int)state is >= 21 and <= 24 && LuaManager.DataTable?.GetData(action.skillID, "skillData") is { } row && MainPlayerTP() < CostTP(row))
            return 0;
        if (InCooldown(state)) return 0;
        actionID = (int)state;
        return action.skillID;
    }

    public void PlayActionAuto()
    {
        if (actionID != -1 && IsCanPlayAction()) PlayAction((EnumType.AniStateType)actionID);
    }

    public void GetComboActionOnAI()
    {
        if (InIdleOrRun) GetActionOnAI(EnumType.AniStateType.Attack01);
        else if (Is(AnimatorStateName.attack01)) GetActionOnAI(EnumType.AniStateType.Attack02);
        else if (Is(AnimatorStateName.attack02)) GetActionOnAI(EnumType.AniStateType.Attack03);
        else if (Is(AnimatorStateName.attack03)) GetActionOnAI(EnumType.AniStateType.Attack04);
    }
}
