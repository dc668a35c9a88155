/*
 * Turns button presses and game events into actions of the local player, and reports those actions
 * through broadcast events. A press goes from OnSkillButtonDown, which first clears pathing,
 * gathering, riding or meditation, to StartPlayAction; DelayDothing then settles the skill id,
 * sends the report and may start a camera zoom. AddEvent and RemoveEvent work as a pair over a
 * shared list of listeners. The zoom runs as a coroutine whose handle and flags let it be cut
 * short without leaving the camera at its near speed. A smaller controller at the end does the
 * reporting for robot players.
 */
using System.Collections;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

/// <summary>
/// The local player's controller: the skill buttons start actions, every started action is reported
/// to the server, meditation and gathering stay interruptible, the control buffs apply, and actions
/// that ask for it zoom the follow camera.
/// </summary>
public class MainPlayerAniController : PlayerAniController
{
    public E_ObjectAttackData objectAttackData;
    public MyCamera? myCamera;
    public bool bEndCD;

    /// <summary>
    /// Holds the wrapper delegates built by the On overloads, not the handlers passed in. The
    /// messenger knows only the wrappers, so removal needs these same objects.
    /// </summary>
    private readonly List<(string Name, Delegate Handler)> _mine = [];
    private Routine? _zoom, _delayedPress;
    private float _zoomSpeed;
    /// <summary>
    /// True from the moment the camera is given its near speed until ZoomOut, so that a zoom
    /// cancelled during its initial wait leaves the camera speed alone.
    /// </summary>
    private bool _zoomIn;

    public override void AddEvent()
    {
        base.AddEvent();
        On<int>("E_SkillButtonDown", OnSkillButtonDown);
        On<int>("E_ChangeScene", _ => OnChangeScene());
        On("E_LoadSceneEnd", () => bCanMove = true);
        On<int>("E_StartNewbieStory", _ => bCanMove = false);
        On<int>("E_EndNewbieStory", _ => bCanMove = true);
        // These three events carry the uid of the affected unit, and others' are ignored. Their
        // first argument says the ban is on, hence the negation.
        On<bool, int, long>("E_SkillSilence", (on, _, u) => { if (u == uid) bCanPlaySkill = !on; });
        On<bool, int, long>("E_SkillDontJump", (on, _, u) => { if (u == uid) bCanJump = !on; });
        On<bool, int, long>("E_SkillDontMove", (on, _, u) =>
        {
            if (u != uid) return;
            bCanMove = !on;
            if (on && navMeshAgent != null) navMeshAgent.Speed = 0;
        });
        On<bool>("E_ReceiveBattleState", OnReceiveBattleState);
        On("E_ChangePKType", OnChangePKType);
    }

    public override void RemoveEvent()
    {
        foreach (var (name, h) in _mine)
        {
            // Messenger removal is typed, so each delegate shape registered through On needs its
            // own case. A new event signature without one would stay registered after RemoveEvent.
            switch (h)
            {
                case Callback c: Messenger.RemoveListener(name, c); break;
                case Callback<int> c: Messenger.RemoveListener(name, c); break;
                case Callback<bool> c: Messenger.RemoveListener(name, c); break;
                case Callback<bool, int, long> c: Messenger.RemoveListener(name, c); break;
            }
        }
        _mine.Clear();
        base.RemoveEvent();
    }

    private void On(string name, Action a)
    {
        Callback c = () => Guard(name, a);
        _mine.Add((name, c));
        Messenger.AddListener(name, c);
    }

    private void On<T>(string name, Action<T> a)
    {
        Callback<T> c = x => Guard(name, () => a(x));
        _mine.Add((name, c));
        Messenger.AddListener(name, c);
    }

    private void On<T, U, V>(string name, Action<T, U, V> a)
    {
        Callback<T, U, V> c = (x, y, z) => Guard(name, () => a(x, y, z));
        _mine.Add((name, c));
        Messenger.AddListener(name, c);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndZoom();
    }

    protected override void OnDestroy()
    {
        EndZoom();
        base.OnDestroy();
    }

    private void OnChangeScene()
    {
        bCanMove = false;
        StopDazuo(true);
    }

    public void OnChangePKType()
    {
        // Auto fight is announced as ended before the reset, and only if it was on.
        if (bAuto) Messenger.Broadcast("E_AutoFightEnd");
        Reset();
    }

    public void OnReceiveBattleState(bool bBattle)
    {
        if (!bBattle) HideMubiaoquan();
        else if (curTarget.IsAlive()) Messenger.Broadcast("E_SetTarget", uid, curTarget!);
    }

    // ------------------------------------------------------------------ skills and cooldowns

    public override void SetActionList(List<ActionData> list)
    {
        // The base call comes first because the loop below reads the actionList field, not the
        // argument.
        base.SetActionList(list);
        if (Skills != null)
            foreach (var a in actionList)
                if ((int)a.aniStateType is >= 20 and <= 30 or 35) ResetCooldown(a.aniStateType, a.skillID);
        StopDazuo(true);
    }

    private void ResetCooldown(EnumType.AniStateType state, ushort skillID) => Skills?.ResetSkillCD(state, skillID);

    /// <summary>The learned skills, in order, replace the unit's skill table.</summary>
    public void LearnSkillIDList(List<ushort> ids)
    {
        skillIDList.Clear();
        skill2ActionDic.Clear();
        foreach (var id in ids) AddSkillID(id);
    }

    public void SetMainPlayerSkillCDTime(EnumType.AniStateType state, int skillID, int cdTime)
    {
        Skills?.SetSkillCD(state, skillID, cdTime);
    }

    public override void SetAuto(bool bAuto)
    {
        if (bAuto)
        {
            StopDazuo(true);
            // A path still being walked is ended before auto mode takes over, with the same
            // broadcast a button press uses, so listeners learn that navigation stopped.
            if (navMeshAgent != null && navMeshAgent.Enabled)
            {
                navMeshAgent.Enabled = false;
                Messenger.Broadcast("E_NavMeshEnd", true);
            }
        }
        base.SetAuto(bAuto);
    }

    public override void Reset()
    {
        HideMubiaoquan();
        base.Reset();
    }

    public override void DoHitThing(bool bPlayHit)
    {
        StopDazuo(true);
        // A hit ends the ride only in the PK state; elsewhere the player stays mounted.
        if (IsInRide() && Globals.Instance.bInPkState) Messenger.Broadcast("E_MainPlayerRide", false);
        base.DoHitThing(bPlayHit);
    }

    public override void DoDeadThing()
    {
        if (IsInRide()) Messenger.Broadcast("E_MainPlayerRide", false);
        if (aiManager != null && aiManager.bStart) Messenger.Broadcast("E_AutoFightEnd");
        // A press still waiting for the idle state would otherwise fire its skill the next time
        // idle is reached.
        if (_delayedPress != null) { StopCoroutine(_delayedPress); _delayedPress = null; }
        base.DoDeadThing();
    }

    // ------------------------------------------------------------------ meditation, gathering, swimming

    public void StopDazuo(bool bPlayIdle)
    {
        // bEndCD counts as well, so an end already noticed by NoticeDazuo is still followed by the
        // interrupt broadcast with true, even if the state has been left.
        if (IsInDazuo() || bEndCD)
        {
            if (bPlayIdle) AnimatorPlay(AnimatorStateName.idle);
            bEndCD = false;
            Messenger.Broadcast("E_InterruptDazuo", true);
        }
        // Outside the block above, so a scheduled notice is cancelled even when there was nothing
        // to interrupt.
        if (IsInvoking(nameof(NoticeDazuo))) CancelInvoke(nameof(NoticeDazuo));
    }

    public void NoticeDazuo()
    {
        bEndCD = true;
        Messenger.Broadcast("E_InterruptDazuo", false);
    }

    public void OnSkillSwim(bool bSwim, int buffID, long useUID)
    {
        if (useUID != uid) return;
        // Both flags follow bSwim, so the end of the effect lifts the two bans together; only its
        // start also halts the agent and plays idle.
        bCanPlaySkill = !bSwim;
        bCanMove = !bSwim;
        if (!bSwim) return;
        if (navMeshAgent != null) navMeshAgent.Speed = 0;
        PlayIdle();
    }

    /// <summary>A hit-stop: the animation freezes for a moment.</summary>
    public IEnumerator StopAnimation(float startTime, float endTime)
    {
        yield return new WaitForSeconds(Math.Max(0, startTime));
        if (animator != null) animator.Speed = 0;
        // Both times count from the coroutine's start: 0.3 and 0.5 freeze for 0.2 s. An empty or
        // reversed span still freezes for 0.05 s.
        float span = endTime - startTime;
        yield return new WaitForSeconds(span > 0 ? span : 0.05f);
        if (animator != null) animator.Speed = 1;
    }

    /// <summary>
    /// Ends a running gathering and tells the caller whether there was one; OnSkillButtonDown
    /// treats true as the press being used up.
    /// </summary>
    public bool IsInterruptCollect()
    {
        if (!IsInCollect()) return false;
        AnimatorPlay(AnimatorStateName.idle);
        Messenger.Broadcast("E_InterruptCollect");
        return true;
    }

    // ------------------------------------------------------------------ the buttons

    public void OnSkillButtonDown(int btnID)
    {
        // The path is left alone when an action drives the movement or an enabled aiManager is in
        // charge; otherwise the press takes control from navigation.
        if (navMeshAgent != null && navMeshAgent.Enabled && !bRunByAciton && (aiManager == null || !aiManager.Enabled))
        {
            navMeshAgent.Enabled = false;
            Messenger.Broadcast("E_NavMeshEnd", true);
        }
        if (IsInterruptCollect()) return;
        if (IsInRide())
        {
            Messenger.Broadcast("E_MainPlayerRide", false);
            // A second press while dismounting replaces the first, so only the last button is
            // played.
            if (_delayedPress != null) StopCoroutine(_delayedPress);
            _delayedPress = StartCoroutine(PressWhenIdle(btnID));
            return;
        }
        if (IsInDazuo()) AnimatorPlay(AnimatorStateName.idle);
        StartPlayAction(btnID);
    }

    private IEnumerator PressWhenIdle(int btnID)
    {
        while (!curAniState.IsName(AnimatorStateName.idle)) yield return null;
        // Cleared before the action starts, so a later press or death does not try to stop a
        // routine that has done its work.
        _delayedPress = null;
        StartPlayAction(btnID);
    }

    public void StartPlayAction(int btnID)
    {
        switch (btnID)
        {
            case 0: PlayComboAction(); break;
            case 1: PlayAction(EnumType.AniStateType.Skill01); break;
            case 2: PlayAction(EnumType.AniStateType.Skill02); break;
            case 3: PlayAction(EnumType.AniStateType.Skill03); break;
            // Button 4 covers states 24 to 26, chosen by juexueID; the clamp turns a value of 5
            // into state 26.
            case 4: PlayAction((EnumType.AniStateType)(24 + Math.Clamp(juexueID, 0, 2))); break;
            case 5: PlayAction(EnumType.AniStateType.Skill07); break;
            case 99:
                if (bCanJump && bCanMove) PlayAction(EnumType.AniStateType.Jump);
                break;
        }
    }

    // ------------------------------------------------------------------ the start of an action

    public override void DelayDothing(EnumType.AniStateType state, ActionData? action)
    {
        // States 21 to 24 map to slots 1 to 4, so state 23 asks for slot 3. The id is written into
        // the action itself before the base call and the report, so both see the replaced skill.
        if ((int)state is >= 21 and <= 24 && action != null)
        {
            int slot = (int)state - 20;
            long occ = ScriptCalls.CallLong("SkillManager.GetSkillOccIDByIndex", 0, slot);
            if (occ > 0)
            {
                long used = ScriptCalls.CallLong("SkillManager.GetUseDaoYinSkillIDBySkillID", -1, occ);
                // a failing or out-of-range answer leaves the skill as it was
                if (used is >= 0 and <= ushort.MaxValue) action.skillID = (ushort)used;
            }
        }
        base.DelayDothing(state, action);
        if (action != null && (IsLocal || objectType == EnumType.ObjectType.PLAYER))
        {
            SendSkillData2Server(action);
            if (curTarget.IsAlive() && Globals.Instance.bInBattleState) Messenger.Broadcast("E_SetTarget", uid, curTarget!);
        }
        if (action != null && state == action.aniStateType)
        {
            // Zoom times are fractions of the clip: a 2 s clip with 0.25 and 0.5 zooms from 0.5 s
            // to 1 s. A zero in either means no zoom.
            var zoom = action.cameraZoomData;
            if (zoom.startTime > 0 && zoom.endTime > 0) StartZoom(action.aniClipLength * zoom.startTime, action.aniClipLength * zoom.endTime, zoom.speed);
        }
    }

    /// <summary>Reports a started action to the server.</summary>
    public void SendSkillData2Server(ActionData action)
    {
        var root = myTrans ?? Transform.Parent;
        if (root == null) return;
        var pos = root.Position;
        // A ref local, so the writes below land in the field that is broadcast at the end.
        ref var r = ref objectAttackData;
        r.uid = uid;
        r.posX = pos.X; r.posY = pos.Y; r.posZ = pos.Z;
        r.angle = root.EulerAngles.Y;
        r.skillID = action.skillID;
        // without a target that moves as the server says, nobody is aimed at
        r.targetUid = curTarget.IsAlive() && curTarget!.GetComponent<PlayerMoveCtrl>() is { } mover ? mover.uid : 0;
        // Only moving actions record a start, and they do so before the target and end positions
        // of the same skill are looked up.
        if (action.moveData.moveSpeed > 0) SkillDataCache.SetSkillMoveBeginPos(uid, action.skillID, pos);
        r.SetTargetPos(SkillDataCache.GetSkillTargetPos(uid, action.skillID, false) as Vector3?);
        r.SetMovePos(SkillDataCache.GetSkillMoveEndPos(uid, action.skillID, false) as Vector3?);
        Messenger.Broadcast("E_SendPlayerAttack", objectAttackData);
    }

    // ------------------------------------------------------------------ the camera zoom

    private void StartZoom(float start, float end, int speed)
    {
        if (myCamera == null || !myCamera.IsAlive())
        {
            myCamera = Camera.Main?.GetComponent<MyCamera>();
            // Taken only when the camera is fetched, not on each zoom.
            if (myCamera != null) myCamera.distanceTemp = myCamera.Distance;
        }
        if (myCamera == null) return;
        // The old zoom must end before _zoomSpeed is overwritten, since its way back is computed
        // from its own speed.
        if (_zoom != null) EndZoom();
        if (!float.IsFinite(start) || !float.IsFinite(end)) return;
        _zoomSpeed = speed;
        _zoomIn = false;
        _zoom = StartCoroutine(Zoom(Math.Clamp(start, 0, 60), Math.Clamp(end, 0, 60)));
    }

    private IEnumerator Zoom(float start, float end)
    {
        yield return new WaitForSeconds(start);
        if (myCamera.IsAlive()) myCamera!.moveNearSpeed = _zoomSpeed;
        _zoomIn = true;
        // The second wait is the remainder, as end also counts from the start of the action; an
        // end before the start waits zero.
        yield return new WaitForSeconds(Math.Max(0, end - start));
        _zoom = null;
        ZoomOut();
    }

    /// <summary>The zoom's end: the camera moves back three times as fast as it came near.</summary>
    private void ZoomOut()
    {
        // The absolute value keeps the way back positive whatever the sign: a speed of -4 returns
        // at 12.
        if (_zoomIn && myCamera.IsAlive()) myCamera!.moveNearSpeed = 3 * Math.Abs(_zoomSpeed);
        _zoomIn = false;
    }

    /// <summary>A zoom cut short (a new zoom, the controller disabled or destroyed) ends as a finished one does.</summary>
    private void EndZoom()
    {
        if (_zoom != null)
        {
            StopCoroutine(_zoom);
            _zoom = null;
        }
        // Runs even without a live coroutine; _zoomIn makes a repeated call do nothing.
        ZoomOut();
    }
}

/// <summary>A robot player's controller: it plays like a player and reports its actions like the local player.</summary>
public class RobotAniController : PlayerAniController
{
    public E_ObjectAttackData objectAttackData;

    protected override void Start() => bRobot = true;

    public override void DelayDothing(EnumType.AniStateType state, ActionData? action)
    {
        base.DelayDothing(state, action);
        // Reports only for objects of type PLAYER and only actions with a skill id; 0 is not sent.
        if (action != null && objectType == EnumType.ObjectType.PLAYER && action.skillID != 0) SendSkillData2Server(action.skillID);
    }

    public void SendSkillData2Server(ushort skillID)
    {
        var pos = Transform.Position;
        ref var r = ref objectAttackData;
        r.uid = uid;
        r.posX = pos.X; r.posY = pos.Y; r.posZ = pos.Z;
        r.angle = Transform.EulerAngles.Y;
        r.skillID = skillID;
        // Target and move position are both the robot's own position, and the move flag is off, so
        // the report describes an action on the spot.
        r.SetTargetPos(pos);
        r.IsSendSkillMovePos = false;
        r.MovePosX = pos.X; r.MovePosY = pos.Y; r.MovePosZ = pos.Z;
        r.POS = pos;
        Messenger.Broadcast("E_SendPlayerAttack", objectAttackData);
    }
}
