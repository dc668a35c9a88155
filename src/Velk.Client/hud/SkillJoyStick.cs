/*
 * Turns touches on one skill button into an aimed cast. Binding reads the skill's row, hooks the
 * stick's three callbacks and starts loading an aim indicator, which arrives through a callback
 * and is parented to the local player. Press, move and release then share that indicator: its
 * active flag marks a press in progress, and SkillIsCancel carries the cancel state from the last
 * move to the release. The row's "point_mode" decides how release treats the selected target and
 * the aimed point. The sign of btnIndex picks the route, positive for ordinary skills and negative
 * for soul skills.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Hud;

/// <summary>
/// A skill button that is also a small joystick: pressing shows the skill's aim indicator around
/// the local player, dragging aims it, dragging onto the cancel area abandons the skill, and
/// releasing casts it: an ordinary button through <see cref="Util.SkillButtonDown"/>, a soul-skill
/// button (stored negated) through the scripts' request.
/// </summary>
public sealed class SkillJoyStick : Behaviour
{
    /// <summary>
    /// Both are compared with the row's "area_shower". The first skips aiming and makes a release
    /// cast nothing; the second lets aiming run but keeps the stick's "isShow" controller on page
    /// 0.
    /// </summary>
    public const string Empty = "empty", HideShower = "hide_shower";
    public const string IndicatorFolder = "effect/tongyong/";
    public const int TipDisabled = 41683, TipSoulGroupCD = 50754, TipTpJob1 = 50737, TipTpJob2 = 50738, TipTpJob3 = 50739;

    public UIComponent? mainView;
    public SkillJoyStickModule? joystick;
    /// <summary>
    /// Negative for a soul skill. Button 3 is stored as -3; the group cooldown check then passes 2
    /// (-(-3) - 1), and the cast request passes 3.
    /// </summary>
    public int btnIndex;
    public SkillJoyStickEffect? SkillJoyStickEffect;
    public LuaTable? DataTable;
    public UIObject? CompSkillCancel;
    /// <summary>
    /// Written by SetCompSkillCancel alone, so it matches the last state sent to the scripts.
    /// </summary>
    public bool SkillIsCancel;

    private string AreaShower => DataTable?.GetString("area_shower") ?? "";
    /// <summary>
    /// "target_point" needs a living selection at release, "area_point" casts at the indicator's
    /// point, and "no_lookat" sends no aim direction; "area_point" and "no_lookat" also drop the
    /// selection.
    /// </summary>
    private string PointMode => DataTable?.GetString("point_mode") ?? "";

    /// <summary>Binds the button to a skill and loads its indicator; a skill without a row removes this component.</summary>
    public void Init(UIComponent mainView, int btnIndex, int skillID)
    {
        this.btnIndex = btnIndex;
        Init(mainView);
        DataTable = LuaManager.DataTable?.GetData(skillID, "skillData");
        if (DataTable is null)
        {
            // The stick's handlers are already attached here; destroying the component detaches
            // them through OnDestroy and Shutdown.
            GameObject.Destroy(this);
            return;
        }
        // The sign is set only once the row is known, since type 4 in the row is what marks a soul
        // skill.
        if (DataTable.GetInt("type_1st") == 4) this.btnIndex = -this.btnIndex;
        var row = DataTable;
        var shower = AreaShower;
        var assets = LuaManager.Object?.assets ?? ResourceAssetSource.Instance;
        // Without an indicator name nothing is loaded, so IndicatorReady stays false and presses
        // on the stick end early. RequireUseSoulSkill does not need the indicator and still works.
        if (shower.Length == 0) return;
        assets.Load(IndicatorFolder, shower, asset =>
        {
            // Errors are caught here so that a faulty indicator is logged with its skill and does
            // not throw into the asset loader.
            try { OnIndicatorLoaded(asset, row, skillID); }
            catch (Exception ex) { Log.Error("skill " + skillID + " indicator " + shower + ": " + ex.Message); }
        }, error => Log.Warning("skill " + skillID + " indicator " + IndicatorFolder + shower + ": " + error));
    }

    private void OnIndicatorLoaded(object asset, LuaTable row, int skillID)
    {
        // The load may finish after this component died or was bound to another skill. Comparing
        // the captured row with the current one discards such a late result.
        if (!this.IsAlive() || row != DataTable || asset is not GameObject template) return;
        var me = LuaManager.Object?.GetMainPlayerData()?.mySelf;
        if (!me.IsAlive()) return;
        if (SkillJoyStickEffect.IsAlive()) GameObject.Destroy(SkillJoyStickEffect!.GameObject);
        var go = GameObject.Instantiate(template, me!.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        // Stays inactive until a press, because the move and release handlers take an active
        // indicator to mean that a press was accepted.
        go.SetActive(false);
        var fx = go.GetComponent<SkillJoyStickEffect>();
        if (fx is null)
        {
            Log.Warning("indicator " + template.Name + " has no aim component");
            GameObject.Destroy(go);
            return;
        }
        SkillJoyStickEffect = fx;
        // The order matters: Init scales the circle by the MainRadius that GetSkillParams reads,
        // and the point indicator's Init finds the stick's knob through SkillJoyStick.
        fx.SkillJoyStick = this;
        fx.SkillID = skillID;
        // The row holds thousandths of a unit: 6500 becomes 6.5.
        fx.Distance = row.GetInt("distance") / 1000f;
        fx.GetSkillParams(row);
        fx.Init();
        // Runs after the field is assigned, so the new indicator also gets its normal tint.
        SetCompSkillCancel(false, 0);
    }

    public void Init(UIComponent mainView)
    {
        this.mainView = mainView;
        joystick = new SkillJoyStickModule(mainView);
        IsShow(0);
        // The cancel area is looked up two levels above the button. If it is missing, the field is
        // null and dragging cannot cancel.
        CompSkillCancel = (mainView.Parent?.Parent as UIComponent)?.GetChild("compSkillCancel");
        AddEvent();
    }

    private void IsShow(int page)
    {
        // A controller with too few pages is left as it is: with one page, a request for page 1 is
        // ignored.
        if ((mainView?.GetChild("joystick") as UIComponent)?.GetController("isShow") is { } c && page < c.PageCount) c.SelectedIndex = page;
    }

    public void AddEvent()
    {
        if (joystick is null) return;
        // Plain assignment replaces the earlier handlers, so calling this twice does not make them
        // run twice.
        joystick.OnBeginAction = OnJoystickBegin;
        joystick.OnMoveAction = OnJoystickMove;
        joystick.OnEndAction = OnJoystickEnd;
    }

    public void RemoveEvent()
    {
        if (joystick is null) return;
        joystick.OnBeginAction = joystick.OnMoveAction = joystick.OnEndAction = null;
    }

    /// <summary>Disconnects the stick and drops its indicator; the component stays attached.</summary>
    public void Shutdown()
    {
        // A null view means the stick was never set up. A second call, such as OnDestroy after an
        // explicit shutdown, finds the stick and indicator already null and changes nothing.
        if (mainView is null) return;
        if (joystick is not null) RemoveEvent();
        if (SkillJoyStickEffect.IsAlive())
        {
            // Fetched before the component is destroyed, as the object is reached through it.
            var go = SkillJoyStickEffect!.GameObject;
            GameObject.Destroy(SkillJoyStickEffect);
            if (go.IsAlive()) GameObject.Destroy(go);
        }
        SkillJoyStickEffect = null;
        joystick = null;
    }

    protected override void OnDestroy() => Shutdown();

    private static MainPlayerData? Me => LuaManager.Object?.GetMainPlayerData();

    private bool IndicatorReady => SkillJoyStickEffect.IsAlive();

    // ---------- press, drag, release ----------

    public void OnJoystickBegin(Vector2 position, Vector2 offset)
    {
        // The checks run before the indicator is activated, so a refused press leaves it inactive
        // and the following move and release do nothing.
        var parent = mainView?.Parent;
        if (parent is { Grayed: true }) { Tip(TipDisabled); return; }
        if (btnIndex < 0 && HudScripts.CallBool("MainCtrl.IsShenGeSkillInGroupCD", false, -btnIndex - 1)) { Tip(TipSoulGroupCD); return; }
        if (parent?.GetChild("mask2") is { Visible: true }) return;
        if (!IndicatorReady) return;
        if (!cost_tp_value()) return;
        // Activated even for an "empty" skill, so that release still passes its first check and
        // resets the display.
        SkillJoyStickEffect!.GameObject.SetActive(true);
        if (IsEmpty()) return;
        SetCompSkillCancel(true, 0);
        // Must precede OnBegin: the arrow and point indicators start on the selected target if
        // there is one, and follow the stick's offset otherwise.
        SelectTarget(true, false);
        SkillJoyStickEffect.OnBegin(offset);
        IsShow(AreaShower == HideShower ? 0 : 1);
    }

    public void OnJoystickMove(Vector2 position, Vector2 offset)
    {
        if (!IndicatorReady || !SkillJoyStickEffect!.GameObject.ActiveSelf || IsEmpty()) return;
        // The finger and both corners of the cancel area are converted to the root's space, so
        // they can be compared whatever the area's position or scale.
        var p = UIStage.Inst.ScreenToRoot(position);
        bool inArea = false;
        if (CompSkillCancel is { IsDisposed: false } area)
        {
            // the area's rectangle in the root's space
            var tl = UIStage.Inst.GlobalToLocal(area.LocalToGlobal(Vector2.Zero));
            var br = UIStage.Inst.GlobalToLocal(area.LocalToGlobal(new Vector2(area.Width, area.Height)));
            inArea = p.X >= tl.X && p.X <= br.X && p.Y >= tl.Y && p.Y <= br.Y;
        }
        // Recomputed on each move, so dragging back out of the area revokes the cancellation.
        SetCompSkillCancel(true, inArea ? 1 : 0);
        SkillJoyStickEffect.OnMove(offset);
    }

    public void OnJoystickEnd(Vector2 position, Vector2 offset)
    {
        if (!IndicatorReady || !SkillJoyStickEffect!.GameObject.ActiveSelf) return;
        var fx = SkillJoyStickEffect;
        IsShow(0);
        fx.GameObject.SetActive(false);
        // Copied first, because the next call resets the flag to false.
        bool cancelled = SkillIsCancel;
        SetCompSkillCancel(false, 0);
        // TP is checked again, since it may have dropped while the button was held.
        if (cancelled || IsEmpty() || !cost_tp_value()) return;
        var me = Me;
        GameObject? target = null;
        string mode = PointMode;
        switch (mode)
        {
            case "target_point":
                target = SelectTarget(true, false);
                // Without a living selection the cast is abandoned. The object returned by the
                // search is used further down only for soul skills.
                if (me is null || !me.selectObj.IsAlive()) return;
                break;
            case "area_point":
            case "no_lookat":
                ClearSelection();
                Messenger.Broadcast<long, GameObject?>("E_SetTarget", 0, null);
                break;
        }
        // Must come before GetTargetPos: the point indicator stores its final world position in
        // OnEnd, and until then the same field can hold a direction.
        fx.OnEnd(offset);
        if (mode != "no_lookat") Messenger.Broadcast("E_SkillJoystickMoveEnd", fx.GetTargetPos(), btnIndex > 0);
        float angle = me?.mySelf is { } self && self.IsAlive() ? self.Transform.LocalEulerAngles.Y : 0f;
        if (btnIndex > 0) Messenger.Broadcast("E_JoystickEnd");
        if (btnIndex <= 0)
        {
            // Only "area_point" uses the aimed point; other modes send the player's own position,
            // or zero without a living player.
            var aim = mode == "area_point" ? fx.GetTargetPos() : me?.mySelf is { } s && s.IsAlive() ? s.Transform.Position : Vector3.Zero;
            UserShenGe(MainController(), angle, target, aim);
            return;
        }
        // Stored under the player's uid and the skill before the button call, so that the point is
        // in place when the cast starts.
        if (mode == "area_point" && MainController() is { } ctrl)
            ctrl.SkillDataCache.SetSkillTargetPos(GetMainUID(), fx.SkillID, fx.GetTargetPos());
        Util.SkillButtonDown(btnIndex);
        Messenger.Broadcast("ACTIVE_USE_SKILL");
    }

    // ---------- checks ----------

    public void SetCompSkillCancel(bool isShow, int state)
    {
        HudScripts.Call("MainCtrl.IsShowCompSkillCancel", isShow);
        HudScripts.Call("MainCtrl.SetCompSkillCancelState", state);
        SkillIsCancel = state == 1;
        if (SkillJoyStickEffect.IsAlive()) SkillJoyStickEffect!.SkillStat(SkillIsCancel);
    }

    public bool IsEmpty() => AreaShower == Empty;

    /// <summary>The TP check of an ordinary button: enough TP, else the player's job's tip.</summary>
    public bool cost_tp_value()
    {
        // Soul skills have no TP check here.
        if (btnIndex <= 0) return true;
        int need = DataTable?.GetInt("cost_tp_value") ?? 0;
        if (HudScripts.CallInt("PlayerInfoManager.GetMainPlayerTP", 0) >= need) return true;
        // Another job value shows no tip, but the cast is still refused.
        switch (HudScripts.CallInt("PlayerInfoManager.GetMainPlayerJob", 0))
        {
            case 1: Tip(TipTpJob1); break;
            case 2: Tip(TipTpJob2); break;
            case 3: Tip(TipTpJob3); break;
        }
        return false;
    }

    private static void Tip(int id) => HudScripts.Call("QueTextCtrl.UpdateContent", id);

    // ---------- targets ----------

    /// <summary>Distance to search: the indicator's reach times the player's attack-distance factor; before the indicator arrives the row's "distance".</summary>
    public GameObject? SelectTarget(bool IsDistance, bool ChangeTarget)
    {
        // For example, a row distance of 6000 gives a reach of 6, and a factor of 1.5 widens the
        // search to 9.
        float reach = IndicatorReady ? SkillJoyStickEffect!.Distance : (DataTable?.GetInt("distance") ?? 0) / 1000f;
        float factor = Me?.baseData.AttackDistanceAddition ?? 1f;
        return SelectTarget(reach * factor, IsDistance, ChangeTarget);
    }

    public GameObject? SelectTarget(float searchRadius, bool IsDistance, bool ChangeTarget)
    {
        var me = Me;
        var self = me?.mySelf;
        if (me is null || !self.IsAlive()) return null;
        // A soul skill only looks up the nearest target; the player's selection stays untouched
        // and nothing is broadcast.
        if (btnIndex < 0) return GameTool.FindNearestTargetInRadius(self!.Transform, searchRadius);
        if (me.selectObj.IsAlive())
        {
            bool tooFar = IsDistance && Vector3.Distance(me.selectObj!.Transform.Position, self!.Transform.Position) > searchRadius;
            // The selection is kept only if IsNearest accepts it and, when IsDistance is set, it
            // lies within the radius. Only selectObj is cleared; selectUid keeps its old value,
            // which is why the broadcast below sends 0 for a null selection.
            if (tooFar || !FindNearestTargetModel.IsNearest(self!.Transform, me.selectObj)) me.selectObj = null;
        }
        else me.selectObj = null;
        GameObject? found = null;
        if (me.selectObj is null)
        {
            found = GameTool.FindNearestTargetInRadius(self!.Transform, searchRadius);
            if (found is null) LuaManager.Object?.SetNearestTarget(0, null);
            if (ChangeTarget) Messenger.Broadcast<GameObject?>("E_ChangeTarget", found);
        }
        // The result is the newly found object, so it is null when the existing selection was
        // kept. This method does not itself write the found object into selectObj.
        Messenger.Broadcast<long, GameObject?>("E_SetTarget", me.selectObj is not null ? me.selectUid : 0, me.selectObj);
        return found;
    }

    /// <summary>For the scripts: drops the selection and picks anew within 11 units, announcing the change.</summary>
    public void SelectTarget()
    {
        ClearSelection();
        SelectTarget(11f, false, true);
    }

    private static void ClearSelection()
    {
        if (Me is not { } me) return;
        me.selectUid = 0;
        me.selectObj = null;
    }

    /// <summary>The distance to the local player's selection; the largest float without one.</summary>
    public float SelectObjDistance()
    {
        var me = Me;
        // The largest float makes a missing target fail any range comparison.
        if (me is null || !me.selectObj.IsAlive() || !me.mySelf.IsAlive()) return float.MaxValue;
        return Vector3.Distance(me.selectObj!.Transform.Position, me.mySelf!.Transform.Position);
    }

    /// <summary>May the button attack now: not steering nor walking, else within the indicator's radius (stopping the walk).</summary>
    public bool IsAttack()
    {
        var mover = Me?.mySelf is { } self && self.IsAlive() ? self.GetComponent<MainPlayerMoveCtrl>() : null;
        if (mover is null || !(mover.joyStickMoving || mover.clickMoving)) return true;
        float d = SelectObjDistance();
        bool hasTarget = Me?.selectObj.IsAlive() == true;
        // before the indicator arrives only the first step can answer
        if (!IndicatorReady) return false;
        // With a radius of 3 and a target 4 away, the answer is no and the walk goes on.
        if (hasTarget && d > SkillJoyStickEffect!.MainRadius) return false;
        Messenger.Broadcast("E_JoystickEnd");
        // Without a target, or when the skill does not turn the player, there is no position to
        // announce.
        if (!hasTarget || PointMode == "no_lookat") return true;
        Messenger.Broadcast("E_SkillJoystickMoveEnd", Me!.selectObj!.Transform.Position, true);
        return true;
    }

    // ---------- soul skills ----------

    /// <summary>Casts the soul skill without aiming: at the target for "target_point", else from where the player stands.</summary>
    public void RequireUseSoulSkill()
    {
        var target = PointMode == "target_point" ? SelectTarget(true, false) : null;
        var self = Me?.mySelf;
        float angle = self.IsAlive() ? self!.Transform.EulerAngles.Y : 0f;
        var point = self.IsAlive() ? self!.Transform.Position : Vector3.Zero;
        UserShenGe(MainController(), angle, target, point);
    }

    public void UserShenGe(BaseAniController? controller, float Angle, GameObject? target, Vector3 TargetPos)
    {
        // Only soul skills are stopped by the death check.
        if (btnIndex < 0 && HudScripts.CallBool("PlayerInfoManager.GetMainPlayerIsDead", false)) return;
        int buffID = DataTable is null ? 0 : DataTableMgr.GetBuffIDFromSkillTable(DataTable);
        long me = GetMainUID();
        // Gathering is broken off before the cast data is stored and the request is sent.
        if (controller is not null && controller.IsInCollect())
        {
            controller.PlayIdle();
            Messenger.Broadcast("E_InterruptCollect");
        }
        // The angle and the point are cached under the player's uid and buff id before the scripts
        // are called; the id is 0 without a row.
        controller?.SkillDataCache.SetShenGeAngle(me, buffID, Angle);
        long targetUid = StaticTools.GetUnit(target)?.uid ?? 0;
        controller?.SkillDataCache.SetSkillShenGeTargetPos(me, buffID, TargetPos);
        // Negating the index restores the positive button number. The target's uid goes as text,
        // "0" when there is no target.
        HudScripts.Call("MainCtrl.RequireUseSoulSkill", -btnIndex, targetUid.ToString(CultureInfo.InvariantCulture), Angle, TargetPos);
    }

    public long GetMainUID() => Me?.baseData.showData.uid ?? 0;

    private static BaseAniController? MainController()
    {
        var self = LuaManager.Object?.GetMainPlayerData()?.mySelf;
        return self.IsAlive() ? self!.GetComponentInChildren<BaseAniController>() : null;
    }
}
