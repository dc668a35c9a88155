/*
 * Drives the animation of a unit's model and moves the unit's root, which is the model's parent,
 * while an attack or skill plays. Awake gathers the sibling components from the root, and
 * SetActionList then supplies the actions that the other methods search. Each Update first caches
 * the layer 0 state and then lets UpdateMoveData find the matching action and displace the root,
 * so the state tests answer for the last Update and not for a Play issued since. Clip events
 * arrive separately and find their action from a packed number instead of the running state.
 * AIManager is switched on and off from here and calls back into Reset when it is disabled.
 */
using Velk.Client.Fx;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

/// <summary>
/// The animation controller on a unit's "model": its action list and skill table, the cached state
/// of layer 0, the displacement of attacks and skills, the ride mapping of idle and run, and the
/// receivers of the clips' camera-shake, sound and effect events.
/// </summary>
public class BaseAniController : Behaviour
{
    public Transform? myTrans;
    public Animator? animator;
    public CharacterController? CharController;
    public NavAgent? navMeshAgent;
    public AIManager? aiManager;
    public EffectManager? effectManager;
    public long uid;
    public EnumType.ObjectType objectType;
    public byte job;
    /// <summary>
    /// Refreshed only in Update, and the name tests read this copy. After AnimatorPlay, IsIdle and
    /// its siblings still describe the earlier state until the next refresh.
    /// </summary>
    public AnimatorStateInfo curAniState;
    public RaycastHit hit;
    public ActionData? actionData;
    public bool bAuto;
    public float moveSpeedRodio = 1f;
    /// <summary>
    /// Decides IsInRide and PlayRide: 1 counts as riding whatever state plays, 0 counts only while
    /// a ride state plays, and other values never count.
    /// </summary>
    public byte posture;
    public readonly SkillDataCache SkillDataCache = new();
    public List<ActionData> actionList = [];
    /// <summary>
    /// Holds the same ids as the keys of skill2ActionDic; AddSkillID and RemoveSkillID change both
    /// together, so edit neither alone.
    /// </summary>
    public List<ushort> skillIDList = [];
    public Dictionary<ushort, EnumType.AniStateType> skill2ActionDic = [];
    public bool bInit;
    public bool bPlayAction;
    public bool bCanMove = true;
    public CameraShake? cameraShake;
    public string soundKey = "", soundVolumeKey = "", noEffectKey = "";
    public int actionID = -1;
    public float nextActionStartTime = -1f;
    public float nextActionStartTimeConfig;
    public int rideID;
    public GameObject? curTarget;
    public float curActionDistance;
    public int juexueID;
    public Transform? ownerTrans;
    public bool bLingtong;
    public bool bBelongToMe;
    public bool bDeadToFly;
    /// <summary>Set before the creation step on a controller that must not listen on the bus (the cut-scene copy's).</summary>
    public bool bNoEvents;
    /// <summary>The controller of a UI preview: its actions never move the model (camera shake and sound are the local player's only).</summary>
    public bool bUIPreview;

    private static int Mask(params string[] layers) => Layers.GetMask(layers);

    /// <summary>
    /// Without a parent the root's components stay null, which is why later methods test them
    /// before use. bNoEvents is read once at the end, so setting it afterwards does not undo the
    /// subscription.
    /// </summary>
    protected override void Awake()
    {
        myTrans = Transform.Parent;
        animator = GetComponent<Animator>();
        if (myTrans != null)
        {
            var root = myTrans.GameObject;
            navMeshAgent = root.GetComponent<NavAgent>();
            CharController = root.GetComponent<CharacterController>();
            // The area mask is a set of bits: 9 is 8 + 1, bits 0 and 3, and 121 adds bits 4, 5 and
            // 6 for the one scene type.
            if (navMeshAgent != null) navMeshAgent.AreaMask = Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan ? 121 : 9;
            effectManager = root.GetComponent<EffectManager>();
            aiManager = root.GetComponent<AIManager>();
        }
        FillStateNames();
        bInit = true;
        var app = Globals.Instance.AppName ?? "";
        soundKey = app + "_Sound";
        soundVolumeKey = app + "_SoundVolume";
        noEffectKey = app + "_SkillEffect";
        if (!bNoEvents) AddEvent();
    }

    /// <summary>
    /// Clears this controller's own lists but leaves the shared action records untouched.
    /// RemoveEvent runs even when bNoEvents kept AddEvent from running, so an override must cope
    /// with removing what was never added.
    /// </summary>
    protected override void OnDestroy()
    {
        skillIDList.Clear();
        skill2ActionDic.Clear();
        actionList.Clear();
        actionData = null;
        curTarget = null;
        RemoveEvent();
    }

    public virtual void AddEvent() { }
    public virtual void RemoveEvent() { }

    private void FillStateNames()
    {
        foreach (var a in actionList) a.aniStateName = GameTool.GetAnimatorStateName(a.aniStateType);
    }

    /// <summary>Takes a model's action list: the records are shared, their state paths filled, their skills entered.</summary>
    public virtual void SetActionList(List<ActionData> list)
    {
        // Emptied before the copy, so the list passed in must not be this controller's own
        // actionList. The skills go in last because AddSkillID searches the list just filled.
        skillIDList.Clear();
        skill2ActionDic.Clear();
        actionList.Clear();
        foreach (var a in list) if (a is not null) actionList.Add(a);
        FillStateNames();
        foreach (var a in actionList) AddSkillID(a.skillID);
    }

    public virtual void AddSkillID(ushort skillID)
    {
        if (skillID != 0)
        {
            foreach (var a in actionList)
            {
                if (a.skillID != skillID) continue;
                // TryAdd fails for an id already present, which keeps a repeated call from
                // entering it twice in the list. When several actions share a skill, the first one
                // gives the state type.
                if (skill2ActionDic.TryAdd(skillID, a.aniStateType)) skillIDList.Add(skillID);
                // Only these three ids change the value, for example 3100 sets 1; another skill
                // leaves the previous choice standing.
                juexueID = skillID switch { 3000 => 0, 3100 => 1, 3200 => 2, _ => juexueID };
                return;
            }
        }
        skillIDList.Sort();
    }

    /// <summary>
    /// Finds the skill through actionList, so an id that no current action carries is left as it
    /// is. juexueID keeps its value after a removal.
    /// </summary>
    public virtual void RemoveSkillID(ushort skillID)
    {
        if (skillID == 0) return;
        foreach (var a in actionList)
        {
            if (a.skillID != skillID) continue;
            if (skill2ActionDic.Remove(skillID)) skillIDList.Remove(skillID);
            return;
        }
    }

    /// <summary>
    /// Switches the auto-fight driver and the navigation agent together. The driver's target is
    /// cleared last, so that its next tick searches afresh instead of resuming an old fight.
    /// </summary>
    public virtual void SetAuto(bool bAuto)
    {
        this.bAuto = bAuto;
        if (aiManager != null) aiManager.Enabled = bAuto;
        if (navMeshAgent != null) navMeshAgent.Enabled = bAuto;
        if (aiManager != null) aiManager.curTarget = null;
    }

    private bool AnimatorReady => animator != null && animator.IsInitialized;

    /// <summary>Plays a state at once; idle and run become their riding forms on a mount.</summary>
    public void AnimatorPlay(string stateName)
    {
        if (animator == null) return;
        // Playing an action may have left another speed on the animator, and idle or run would
        // inherit it without this reset.
        animator.Speed = 1f;
        int ride = LuaManager.Object?.GetPlayerRideID(uid) ?? 0;
        // Both spellings are accepted and the ride id decides, so asking for ride_idle on foot
        // plays the plain idle, and asking for idle on a mount plays ride_idle.
        if (stateName is AnimatorStateName.idle or AnimatorStateName.ride_idle)
        {
            stateName = ride != 0 ? AnimatorStateName.ride_idle : AnimatorStateName.idle;
            animator.SetBool("bRide", ride > 0);
        }
        else if (stateName is AnimatorStateName.run or AnimatorStateName.ride_run)
        {
            stateName = ride != 0 ? AnimatorStateName.ride_run : AnimatorStateName.run;
            animator.SetBool("bRide", ride > 0);
        }
        animator.Play(stateName, 0, 0f);
    }

    /// <summary>Plays an action at its skill's speed ("action_speed" of 0 or less, or not finite, plays at 1).</summary>
    public void AnimatorPlay(ActionData data)
    {
        if (animator == null) return;
        float speed = DataTableMgr.GetActionSpeed(data.skillID);
        animator.Speed = speed > 0 && float.IsFinite(speed) ? speed : 1f;
        animator.Play(data.aniStateName, 0, 0f);
    }

    private bool Is(string path) => curAniState.IsName(path);

    /// <summary>
    /// A blend in progress makes this false, as it does for the four tests below. The name comes
    /// from the cached state while the transition is asked of the animator at the moment of the
    /// call.
    /// </summary>
    public bool IsIdle() => Is(AnimatorStateName.idle) && !InTransition();
    public bool IsRun() => Is(AnimatorStateName.run) && !InTransition();
    public bool IsInHit() => Is(AnimatorStateName.hit) && !InTransition();
    public bool IsDead() => Is(AnimatorStateName.dead) && !InTransition();
    public bool IsInDazuo() => Is(AnimatorStateName.dazuo) && !InTransition();
    private bool InTransition() => animator != null && animator.IsInTransition(0);

    /// <summary>
    /// Ignores transitions, unlike IsIdle, so an attack still counts as playing while it blends
    /// out.
    /// </summary>
    public bool IsPlayAction()
    {
        foreach (var p in ActionStates) if (Is(p)) return true;
        return false;
    }

    /// <summary>
    /// UpdateMoveData displaces the unit only in a state named here, so a new action state that
    /// should move the unit must be added. Jump is included although it is neither attack nor
    /// skill.
    /// </summary>
    private static readonly string[] ActionStates =
    [
        AnimatorStateName.attack01, AnimatorStateName.attack02, AnimatorStateName.attack03, AnimatorStateName.attack04, AnimatorStateName.jump,
        AnimatorStateName.skill00, AnimatorStateName.skill01, AnimatorStateName.skill02, AnimatorStateName.skill03, AnimatorStateName.skill04,
        AnimatorStateName.skill05, AnimatorStateName.skill06, AnimatorStateName.skill07, AnimatorStateName.skill08, AnimatorStateName.skill09,
        AnimatorStateName.skill10,
    ];

    public bool IsCanMove() =>
        Is(AnimatorStateName.idle) || Is(AnimatorStateName.run) || Is(AnimatorStateName.ride_run) || Is(AnimatorStateName.ride_idle) || IsInCollect();

    public bool IsInRide() => posture == 1 || (posture == 0 && (Is(AnimatorStateName.ride_run) || Is(AnimatorStateName.ride_idle)));

    /// <summary>Whether the local player gathers; only the local player's controller asks the scripts.</summary>
    public bool IsInCollect() =>
        LuaManager.Object is { } om && om.IsMainPlayer(uid) && ScriptCalls.CallBool("PlayerInfoManager.GetMainPlayerIsCollect");

    protected override void Update()
    {
        // Must come before UpdateMoveData, which reads both the state name and its normalized time
        // from this copy. While the animator is not ready the previous copy is kept.
        if (bInit && AnimatorReady) curAniState = animator!.GetCurrentAnimatorStateInfo(0);
        if (!bLingtong && ownerTrans == null) UpdateMoveData();
    }

    private ActionData? ActionOfState(string? path)
    {
        // An action whose type has no path holds an empty string and is skipped. The first match
        // wins when two actions share a state.
        foreach (var a in actionList) if (a.aniStateName.Length > 0 && curAniState.IsName(a.aniStateName)) return a;
        return null;
    }

    private ActionData? ActionOfType(int state)
    {
        foreach (var a in actionList) if ((int)a.aniStateType == state) return a;
        return null;
    }

    /// <summary>Moves the unit during an attack or skill: along a cached path, else along its facing.</summary>
    public virtual void UpdateMoveData()
    {
        if (!bCanMove || bUIPreview) return;
        if (myTrans == null) myTrans = Transform.Parent;
        if (myTrans == null || !IsPlayAction()) return;
        actionData = ActionOfState(null);
        if (actionData == null) return;
        var move = actionData.moveData;
        float t = curAniState.NormalizedTime;
        // Read without consuming, because the same two points are needed on each frame of the
        // move; they are removed below once the end is reached. If either is missing, the move
        // along the facing is used instead.
        var begin = SkillDataCache.GetSkillMoveBeginPos(uid, actionData.skillID, false);
        var end = SkillDataCache.GetSkillMoveEndPos(uid, actionData.skillID, false);
        if (begin is Vector3 from && end is Vector3 to)
        {
            // There is no upper limit on the time, so a long frame that jumps past endTime still
            // puts the unit on its end point.
            if (!(move.startTime <= t && move.endTime > 0)) return;
            float span = move.endTime - move.startTime;
            // Share of the path covered: with startTime 0.2 and endTime 0.6, a time of 0.4 gives
            // 0.5 and 0.7 is clamped to 1. An empty span goes straight to the end and avoids
            // dividing by zero.
            float f = span > 0 ? Math.Clamp((t - move.startTime) / span, 0f, 1f) : 1f;
            var p = Vector3.Lerp(from, to, f);
            // Drops the point onto the ground: the ray starts 3 above it and reaches 6 below. A
            // hit at distance 3.5 lowers the point by 0.5, and with no hit the interpolated height
            // stays.
            if (Physics.Raycast(p + new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 9f, Mask("Ground", "Terrain")))
                p.Y = p.Y + 3 - hit.Distance;
            if (Finite(p)) myTrans.Position = p;
            if (f >= 1)
            {
                SkillDataCache.RemoveSkillMoveBeginPos(uid, actionData.skillID);
                SkillDataCache.RemoveSkillMoveEndPos(uid, actionData.skillID);
            }
            return;
        }
        if (!(move.startTime < t && t <= move.endTime)) return;
        var dir = Vector3.Normalize(myTrans.Forward);
        float d = move.moveSpeed * moveSpeedRodio;
        // Normalizing a zero-length facing gives NaN, and a NaN written to the position would
        // persist, so such a frame is skipped.
        if (!float.IsFinite(d) || d == 0 || !Finite(dir)) return;
        float dt = Time.DeltaTime;
        if (Is(AnimatorStateName.rush))
        {
            if (CharController != null && CharController.Enabled) CharController.Move(new Vector3(dir.X, 0, dir.Z) * dt * d);
            return;
        }
        var origin = myTrans.Position + new Vector3(0, 1, 0);
        // This branch passes through characters and writes the position directly. The direction is
        // flipped for a negative speed, so the step uses the absolute value. The look-ahead is
        // half a second of travel: a speed of 6 checks 3 units.
        if (move.ignoreCollider)
        {
            if (d < 0) dir = -dir;
            if (Physics.Raycast(origin, dir, out hit, Math.Abs(d) * 0.5f, Mask("Trigger", "Collision", "Build"))) return;
            myTrans.Position += dir * dt * Math.Abs(d);
            return;
        }
        // a backward move looks for what is behind
        var rayDir = d < 0 ? -dir : dir;
        // Skill00 and jump look ahead 0.2 seconds of travel, 1.2 units at a speed of 6, and are
        // not stopped by characters; the other actions are, unless the one hit is tagged "Friend"
        // on the "Player" layer.
        if (Is(AnimatorStateName.skill00) || Is(AnimatorStateName.jump))
        {
            if (Physics.Raycast(origin, rayDir, out hit, Math.Abs(d) * 0.2f, Mask("Collision", "Trigger", "Build"))) return;
        }
        else if (Physics.Raycast(origin, rayDir, out hit, Math.Abs(d) * 0.2f, Mask("MainPlayer", "Player", "Monster", "Build", "Collision", "Trigger")))
        {
            var c = hit.Collider;
            bool friend = c != null && c.GameObject.Tag == "Friend" && Layers.LayerToName(c.GameObject.Layer) == "Player";
            if (!friend) return;
        }
        // The speed keeps its sign here, so a negative one already moves backward and the
        // direction must not be flipped as well; only the ray uses the flipped copy.
        var step = dir * dt * d;
        if (CharController != null && CharController.Enabled) CharController.Move(step);
        else myTrans.Position += step;
        // A second move pulls the unit down at 10 units per second, so it follows falling ground
        // during the action.
        if (CharController != null && CharController.Enabled) CharController.Move(new Vector3(0, -10, 0) * dt);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // the base shake and sound receivers act for the local player only
    private bool ForMainPlayer => uid != 0 && LuaManager.Object is { } om && om.IsMainPlayer(uid);

    /// <summary>
    /// The code packs two numbers: code / 10000 is the fire index, counted from 1, and the last two
    /// digits are the state type. 20013 means the second fire entry of type 13, Attack03. An index
    /// outside the action's fire list is ignored.
    /// </summary>
    [AnimationEventReceiver]
    public virtual void OnCameraShakeEvent(int code)
    {
        if (!ForMainPlayer) return;
        var action = ActionOfType(code % 10000 % 100);
        if (action == null) return;
        int k = code / 10000;
        if (k < 1 || k > action.actionFireDatas.Count) return;
        if (cameraShake == null) cameraShake = Camera.Main?.GetComponent<CameraShake>();
        if (cameraShake == null) return;
        var s = action.actionFireDatas[k - 1].cameraShakeData;
        cameraShake.Shake(2, s.shakeAmount, s.rotationAmount, s.distance, s.speed, 0f, 0f, true);
    }

    [AnimationEventReceiver]
    public virtual void OnAudioEvent(int code)
    {
        if (!ForMainPlayer) return;
        // A missing setting reads as 1, so sound is on until it is stored as 0.
        if (Velk.Engine.Platform.Preferences.GetInt(soundKey, 1) == 0) return;
        var action = ActionOfType(code % 10000 % 100);
        if (action == null) return;
        int k = code / 10000;
        if (k < 1 || k > action.actionFireDatas.Count) return;
        var fire = action.actionFireDatas[k - 1];
        var audio = fire.audioData;
        // A fireTime of 0 marks an entry without sound, so it leaves quietly, whereas a timed
        // entry without a clip is logged.
        if (audio == null || audio.fireTime == 0) return;
        if (audio.audioClip == null)
        {
            Log.Warning(action.aniClipPath + " " + fire.subActionName + " audioClip is null");
            return;
        }
        LuaManager.Sound?.PlayFightAudioClip(audio.audioClip);
    }

    /// <summary>
    /// Runs for other units too, not just the local player. The code is packed as in the
    /// camera-shake event, and one between -9999 and 9999 has fire index 0 and is dropped.
    /// </summary>
    [AnimationEventReceiver]
    public virtual void OnEffectEvent(int code)
    {
        if (code is >= -9999 and <= 9999) return;
        var action = ActionOfType(code % 10000 % 100);
        if (action == null) return;
        int k = code / 10000;
        effectManager ??= GetComponent<EffectManager>() ?? Transform.Parent?.GameObject.GetComponent<EffectManager>();
        if (effectManager == null)
        {
            // a model shown in a UI panel shows its effects on itself
            GetComponent<Velk.Client.Fx.UIEffectManager>()?.Spawn(action, k);
            return;
        }
        // The local player's effects are spawned with target 0. For other units the cached target
        // is taken, and 0 stands in when none is cached.
        long target = 0;
        if (LuaManager.Object is not { } om || !om.IsMainPlayer(uid))
            target = SkillDataCache.GetTargetUserID(uid, action.skillID, true) is long t ? t : 0;
        effectManager.Spawn(action.aniStateType, this, k, action, target, 0);
    }

    /// <summary>Where a spawned effect of a skill aims: its cached target point (read once), else the model's position.</summary>
    public void SetEffectTargetPos(int SkillID, Transform trans)
    {
        // Read before the effect is checked, so the cached point is used up even when the effect
        // is gone or has no hang point.
        var point = SkillDataCache.GetSkillTargetPos(uid, SkillID, true) is Vector3 p ? p : Transform.Position;
        if (!trans.IsAlive() || trans.GameObject.GetComponent<Velk.Client.Hud.SkillJoyStickEffectHangPoint>() is not { } hang) return;
        if (hang.PosPoint0.IsAlive()) hang.PosPoint0!.Position = point;
        if (hang.PosPoint1.IsAlive()) hang.PosPoint1!.Position = point;
    }

    public virtual void DoHitThing(bool bPlayHit)
    {
        if (IsInDazuo()) AnimatorPlay(AnimatorStateName.idle);
        int kind = (int)objectType;
        // 31 is the number GetAnimatorStateName maps to the hit state. It is set as a parameter
        // and not played, so the animator's own transitions decide when the hit shows.
        if (bPlayHit && kind is >= 3 and <= 19 && kind != 6 && AnimatorReady) animator!.SetInteger("Action", 31);
    }

    public virtual void DoDeadThing()
    {
        // Stops the displacement of any action under way. Nothing in this class sets it true
        // again, so whoever revives the unit has to.
        bCanMove = false;
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        if (!AnimatorReady) return;
        animator!.SetInteger("Action", 0);
        animator.Play(AnimatorStateName.dead, 0, 0f);
    }

    public void PlayIdle()
    {
        // Gathering and the dazuo state are not interrupted from here; Dazuo2Idle is the way out
        // of the latter.
        if (!AnimatorReady || IsInCollect() || IsInDazuo()) return;
        animator!.SetInteger("Action", 0);
        AnimatorPlay(AnimatorStateName.idle);
        animator.SetBool("bRide", false);
        animator.SetBool("bRide_run", false);
        animator.SetBool("bRun", false);
    }

    public void PlayRide()
    {
        if (!AnimatorReady) return;
        if (posture == 1)
        {
            animator!.SetBool("bRide", false);
            animator.SetBool("bRide_run", false);
            animator.SetBool("bRun", false);
        }
        else if (posture == 0)
        {
            animator!.SetBool("bRide", true);
            animator.SetBool("bRide_run", false);
            // AnimatorPlay looks up the ride id itself and sets bRide again, so without a mount
            // this ends in the plain idle with bRide false.
            AnimatorPlay(AnimatorStateName.ride_idle);
        }
    }

    public void PlayRun() => AnimatorPlay(AnimatorStateName.run);

    public void Dazuo2Idle()
    {
        if (IsInDazuo()) AnimatorPlay(AnimatorStateName.idle);
    }

    /// <summary>
    /// Also called by AIManager when it is disabled, so turning auto-fight off drops the target on
    /// both sides. The -1 values are the fields' starting values.
    /// </summary>
    public virtual void Reset()
    {
        actionID = -1;
        nextActionStartTime = -1f;
        if (aiManager != null) aiManager.curTarget = null;
        curTarget = null;
    }

    public virtual void CheckResetCurTarget() { }

    public void OnBattleEnd(bool bVictory)
    {
        bAuto = false;
        bCanMove = false;
        // Disabling the driver makes it call Reset, which clears the targets. Unlike SetAuto, this
        // leaves the navigation agent as it is.
        if (aiManager != null) aiManager.Enabled = false;
        if (AnimatorReady) animator!.SetBool("bRun", false);
        StopAllCoroutines();
    }
}
