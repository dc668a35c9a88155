/*
 * Creates player models from chained asset loads, for three uses: a remote player or companion
 * under an existing root, the local player's cut-scene copy, and a robot built from the root up.
 * The remote and robot chains go template, animator override, action configuration, and run each
 * step through PlayerChainStep, so that success, a failed load, a vanished object or an exception
 * all reach EndPlayerBuild. The cut-scene copy takes no part in that build bookkeeping; its
 * failures are logged and its callback is then not invoked. Models are instantiated inactive, and
 * objects are tested for life again whenever an asset arrives.
 */
using Velk.Client.Fx;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

// The model of another player (or companion) under its prepared root, and the local player's
// stand-alone copy for the scene-jump cut-scene.
public partial class ObjectManager
{
    /// <summary>
    /// Builds the model of <paramref name="playerData"/> under root <paramref name="obj"/>: the template,
    /// its controller, override and actions, then the player's appearance. Clears the player build's
    /// flag when the chain ends, also when one of its loads fails.
    /// </summary>
    public void LoadPlayerModel(int modelID, GameObject obj, E_PlayerData playerData)
    {
        var row = AppearanceRow(modelID, "modelData");
        if (row == null)
        {
            Util.LogError("modelData 没有配置modelID: " + modelID);
            EndPlayerBuild(obj);
            return;
        }
        string model = ColumnName(row, "model"), animation = ColumnName(row, "animation"), action = ColumnName(row, "action"), effect = ColumnName(row, "effect");
        // The remaining asset names travel along as arguments, so the table row is read once and
        // later steps need no second lookup.
        assets.Load("model/", model,
            a => PlayerChainStep(obj, "model " + model, () => OnPlayerModel(modelID, obj, playerData, a, animation, action, effect)),
            e => PlayerChainFailed(obj, "model/" + model, e));
    }

    /// <summary>
    /// Guards only the code that runs inside the step itself; a load started there needs its own
    /// PlayerChainStep around its callback. A step that throws after it has already ended the build
    /// reaches EndPlayerBuild a second time.
    /// </summary>
    private void PlayerChainStep(GameObject obj, string what, Action step)
    {
        try { step(); }
        catch (Exception ex)
        {
            Log.Error("player " + what + ": " + ex);
            EndPlayerBuild(obj);
        }
    }

    /// <summary>
    /// The counterpart of PlayerChainStep for assets that do not arrive or have the wrong type: no
    /// retry, the build simply ends.
    /// </summary>
    private void PlayerChainFailed(GameObject obj, string asset, string error)
    {
        Log.Warning("player asset " + asset + " failed: " + error);
        EndPlayerBuild(obj);
    }

    private void OnPlayerModel(int modelID, GameObject obj, E_PlayerData data, object asset, string animation, string action, string effect)
    {
        // the root went (the player left for good): the chain ends and the queue goes on
        if (!obj.IsAlive()) { EndPlayerBuild(obj); return; }
        if (asset is not GameObject template) { PlayerChainFailed(obj, "model/" + modelID, "not a model template"); return; }
        var model = GameObject.Instantiate(template);
        // Hidden until OnPlayerActions, so the model is not seen without its override and action
        // list.
        model.SetActive(false);
        if (!data.showData.bModel) ChangeModelShader(modelID, model);
        model.Name = "model";
        AttachAtOrigin(model, obj.Transform);
        SetLayerRecursively(model, obj.Layer);
        AttachAtOrigin(new GameObject("buffPoint"), model.Transform);

        BaseAniController ctrl;
        // An owner uid above 0 marks a companion, which gets a PetAniController; 0 or less is a
        // player. Both are held as BaseAniController, so the later steps are shared.
        if (data.ownerUid > 0)
        {
            var pet = model.AddComponent<PetAniController>();
            pet.bLingtong = true;
            // Only a companion of the local player is given an owner transform, and only while
            // that player's root is alive; for other owners both fields keep their defaults.
            if (IsMainPlayer(data.ownerUid) && mainPlayerData.mySelf.IsAlive())
            {
                pet.ownerTrans = mainPlayerData.mySelf!.Transform;
                pet.bBelongToMe = true;
            }
            ctrl = pet;
        }
        else ctrl = model.AddComponent<PlayerAniController>();

        assets.Load("animatorOverride/character/", animation,
            a => PlayerChainStep(obj, "override " + animation, () => OnPlayerOverride(obj, model, ctrl, data, a, action, effect)),
            e => PlayerChainFailed(obj, "animatorOverride/character/" + animation, e));
    }

    private void OnPlayerOverride(GameObject obj, GameObject model, BaseAniController ctrl, E_PlayerData data, object asset, string action, string effect)
    {
        // Tests the model and not the root, because the model alone may have been destroyed while
        // the override was loading.
        if (!model.IsAlive()) { EndPlayerBuild(obj); return; }
        if (model.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
        assets.Load("Config/action/", action,
            a => PlayerChainStep(obj, "action " + action, () => OnPlayerActions(obj, model, ctrl, data, a, effect)),
            e => PlayerChainFailed(obj, "Config/action/" + action, e));
    }

    private void OnPlayerActions(GameObject obj, GameObject model, BaseAniController ctrl, E_PlayerData data, object asset, string effect)
    {
        if (!model.IsAlive()) { EndPlayerBuild(obj); return; }
        var show = data.showData;
        // A player with weddingStatus 1 keeps an inactive model; buffs, controller and show data
        // are set up all the same.
        if (show.weddingStatus != 1) model.SetActive(true);
        LoadBuff(show.uid, data.buffDataList);
        ctrl.uid = show.uid;
        ctrl.objectType = EnumType.ObjectType.PLAYER;
        // A wrong asset type costs only the action list: the build continues and the player still
        // appears.
        if (asset is ActionAgent agent) ctrl.SetActionList(agent.actionList);
        else Log.Warning("player " + show.uid + ": action configuration is not an action list");
        // Finds the root through playerDic by uid, so the caller must have registered it; this
        // must also precede the UpdateHp below, which shows the hp stored here.
        SetPlayerShowData(show.uid, show);
        // Ended before the head bar, capsule and effect, so the effect load does not delay
        // whatever waits for this build.
        EndPlayerBuild(obj);
        if (!obj.IsAlive()) return;
        if (obj.GetComponent<Player>() is { } player)
        {
            player.UpdateHp(player.hp, EnumType.DamageType.ATTACK, 0);
            player.ShowHeadOther();
        }
        if (!show.bModel)
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Height = 2f;
            capsule.Radius = 1f;
            capsule.Center = new Vector3(0, 1, 0);
        }
        if (effect.Length == 0) return;
        assets.Load("Config/effect/", effect, a =>
        {
            // This callback arrives after the build has ended and outside PlayerChainStep, so it
            // makes its own check that the root still exists.
            if (!obj.IsAlive()) return;
            var fx = obj.AddComponent<EffectManager>();
            fx.effectAgent = a;
            fx.poolName = effect;
        }, e => Log.Warning("player effect configuration Config/effect/" + effect + ": " + e));
    }

    /// <summary>
    /// Builds the local player's cut-scene copy "player_scene" and hands its model, still inactive,
    /// to <paramref name="doAction"/> once the cut-scene animator is set.
    /// </summary>
    public void LoadScenePlayer(Action<GameObject> doAction)
    {
        var b = mainPlayerData.baseData;
        int job = b.job, sex = b.sex;
        var root = new GameObject("player_scene") { Tag = "Friend" };
        // The copy needs a living parent even when the local player's point has not been made or
        // is gone, so the point is created on demand.
        if (!mainPlayerPoint.IsAlive()) mainPlayerPoint = new GameObject(MainPlayerRootName);
        root.Transform.SetParent(mainPlayerPoint!.Transform, false);
        // Set after parenting, so the copy stands at the world origin wherever its parent is.
        root.Transform.Position = Vector3.Zero;
        // A negative index means the layer name is unknown; the root then keeps its default layer.
        if (Layers.NameToLayer("MainPlayer") is var layer and >= 0) root.Layer = layer;
        int modelID = BodyModelId(job, sex, b.showData.clothesID);
        string model = ModelName(modelID);
        // The cut-scene animator is chosen by job and sex: job 2 and sex 1 give 110001 + 2000 +
        // 100 = 112101, hence "scene_ani_112101".
        string sceneAni = "scene_ani_" + (110001 + job * 1000 + sex * 100);
        assets.Load("model/", model, a => AppearanceStep("scene copy " + model, () =>
        {
            // Leaving here means doAction is never called, so a caller must not depend on it to
            // finish its own work.
            if (!root.IsAlive() || a is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            copy.SetActive(false);
            // marked before its creation step: the copy only plays the cut-scene, it never listens on the bus
            var ctrl = copy.AddComponent<MainPlayerAniController>();
            ctrl.bNoEvents = true;
            copy.Name = "model";
            AttachAtOrigin(copy, root.Transform);
            SetLayerRecursively(copy, root.Layer);
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Height = 2f;
            capsule.Radius = 0.5f;
            capsule.Center = new Vector3(0, 1, 0);
            assets.Load("art/Scene_ani/", sceneAni, c => AppearanceStep("cut-scene animator " + sceneAni, () =>
            {
                if (!copy.IsAlive()) return;
                // A template without an Animator gets one, since the cut-scene controller has to
                // be placed somewhere.
                var animator = copy.GetComponent<Animator>() ?? copy.AddComponent<Animator>();
                animator.RuntimeAnimatorController = c as RuntimeAnimatorController;
                // Keeps the animation advancing while the copy is outside the camera's view.
                animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                doAction(copy);
            }), e => Log.Warning("cut-scene animator art/Scene_ani/" + sceneAni + ": " + e));
            var show = b.showData;
            // The argument true includes inactive objects; the copy is still inactive here and its
            // controller would otherwise not be found.
            var first = root.GetComponentInChildren<MainPlayerAniController>(true);
            SetPlayerWeapon(root, first, show.uid, b.job, b.sex, show.weaponID, show.weaponWaken, false);
            SetPlayerWing(root, first, show.uid, show.wingID, false);
            SetPlayerClothes(root, b.job, b.sex, show.clothesID, false, false, null);
        }), e => Log.Warning("scene copy model/" + model + ": " + e));
    }

    /// <summary>
    /// Builds a complete robot player (root, model, controller) from its record. Nothing calls it and the
    /// scripts cannot reach it; the robot's model id is sex × 1000 + weapon id.
    /// </summary>
    internal void LoadRobot(E_PlayerData playerData)
    {
        if (!playerPoint.IsAlive()) return;
        var show = playerData.showData;
        long uid = show.uid;
        // For example, sex 1 with weapon 205 gives model 1205.
        int modelID = playerData.sex * 1000 + show.weaponID;
        var pos = new Vector3(playerData.posX, playerData.posY, playerData.posZ);
        // Checked before anything is created, so a NaN or infinite position or angle leaves no
        // half-built root behind.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z) || !float.IsFinite(playerData.angle)) return;
                var root = new GameObject(modelID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + uid.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = "Enmity" };
        root.Transform.SetParent(playerPoint!.Transform, false);
        root.Transform.Position = pos;
        root.Transform.Rotation = Velk.Engine.Core.MathUtil.FromEuler(new Vector3(0, playerData.angle, 0));
        if (Layers.NameToLayer("Player") is var layer and >= 0) root.Layer = layer;
        // Paired with EndPlayerBuild, which every exit of the load chain below must reach; a new
        // early return there has to call it too.
        HoldPlayerBuild(root);
        var row = AppearanceRow(modelID, "modelData");
        string model = ColumnName(row, "model"), animation = ColumnName(row, "animation"), action = ColumnName(row, "action"), effect = ColumnName(row, "effect");
        root.AddComponent<RealTimeMoveCtrl>();
        // A preference that was never stored reads as 0, so the shadow is on by default.
        if (Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 0) root.AddComponent<Velk.Engine.Rendering.BlobShadow>();
        // Registered before the loads because SetPlayerShowData, in the last step, finds the root
        // here. An earlier entry for the same uid is replaced.
        playerDic[uid] = root;
        var agent = root.AddComponent<Velk.Engine.Navigation.NavAgent>();
        agent.Radius = 0.5f;
        agent.Height = 2f;
        agent.AngularSpeed = 2000f;
        agent.Acceleration = Velk.Engine.Navigation.NavAgent.InstantAcceleration;
        agent.ObstacleAvoidance = Velk.Engine.Navigation.ObstacleAvoidanceType.NoObstacleAvoidance;
        // The agent is configured but left off; enabling it is up to other code, as with the
        // AIManager below.
        agent.Enabled = false;
        var player = root.AddComponent<Player>();
        player.uid = uid;
        player.job = playerData.job;
        player.sex = playerData.sex;
        player.objectType = EnumType.ObjectType.PLAYER;
        player.headName = playerData.name ?? "";
        player.hp = show.hp;
        player.hpMax = show.hpMax;
        player.modelID = modelID;
        player.groupType = EnumType.GroupType.Enmity;
        player.bRobot = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = 2f;
        capsule.Radius = 0.5f;
        capsule.Center = new Vector3(0, 1, 0);
        // Runs beside the model chain, not within it: it needs only the root, and its failure does
        // not end the build.
        if (effect.Length > 0)
            assets.Load("Config/effect/", effect, a =>
            {
                if (!root.IsAlive()) return;
                var fx = root.AddComponent<EffectManager>();
                fx.effectAgent = a;
                fx.poolName = effect;
            }, e => Log.Warning("robot effect configuration Config/effect/" + effect + ": " + e));
        var ai = root.AddComponent<AIManager>();
        ai.bRobot = true;
        ai.Enabled = false;
        assets.Load("model/", model, a => PlayerChainStep(root, "robot model " + model, () =>
        {
            // A template of the wrong type ends the build without a log entry.
            if (!root.IsAlive() || a is not GameObject template) { EndPlayerBuild(root); return; }
            var m = GameObject.Instantiate(template);
            m.SetActive(false);
            m.Name = "model";
            AttachAtOrigin(m, root.Transform);
            SetLayerRecursively(m, root.Layer);
            AttachAtOrigin(new GameObject("buffPoint"), m.Transform);
            assets.Load("animatorOverride/character/", animation, o => PlayerChainStep(root, "robot override " + animation, () =>
            {
                if (!m.IsAlive()) { EndPlayerBuild(root); return; }
                if (m.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                assets.Load("Config/action/", action, cfg => PlayerChainStep(root, "robot actions " + action, () =>
                {
                    if (!m.IsAlive()) { EndPlayerBuild(root); return; }
                    root.AddComponent<SkillManager>();
                    // Unlike the remote player's, the robot's controller is added only in this
                    // last step, so until then the model has none to be found.
                    var ctrl = m.AddComponent<RobotAniController>();
                    ctrl.uid = uid;
                    ctrl.objectType = EnumType.ObjectType.PLAYER;
                    if (cfg is ActionAgent list) ctrl.SetActionList(list.actionList);
                    // Activated after the controller has its uid and action list, so it does not
                    // become active half configured.
                    m.SetActive(true);
                    SetPlayerShowData(uid, show);
                    EndPlayerBuild(root);
                }), e => PlayerChainFailed(root, "Config/action/" + action, e));
            }), e => PlayerChainFailed(root, "animatorOverride/character/" + animation, e));
        }), e => PlayerChainFailed(root, "model/" + model, e));
    }
}
