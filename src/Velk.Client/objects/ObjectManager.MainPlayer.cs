/*
 * Builds the local player in stages and reports the end of each build at most once. LoadMainPlayer
 * makes the root and its components at once, then requests the model and, if one is named, the
 * effect configuration. The arriving model is attached hidden and requests its animator override
 * and its action configuration, which may come in either order. The build ends when the override
 * is applied, when the model or override fails, or when the timer runs out; action and effect
 * failures only log. _mainBuild holds the latest build, and callbacks of an older one cannot
 * report an end.
 */
using Velk.Client.Fx;
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Actors;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Scripting;

namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>The local player's build in progress: what it still waits for, and whether the scene was told it ended.</summary>
    private sealed class MainBuild(GameObject root)
    {
        public readonly GameObject Root = root;
        /// <summary>
        /// Names the asset still awaited, for the timeout's log line: "model" at first, then the
        /// override's path, then empty once the override is applied.
        /// </summary>
        public string waiting = "model";
        public bool endSent;
    }

    /// <summary>
    /// The latest build. SendMainPlayerLoadEnd compares against it by reference, so starting
    /// another build silences the end message of the one before.
    /// </summary>
    private MainBuild? _mainBuild;

    /// <summary>Builds the local player from its record: the root and its parts now, the model and configurations as they arrive.</summary>
    public void LoadMainPlayer()
    {
        var data = mainPlayerData;
        var b = data.baseData;
        var show = b.showData;
        LuaManager.DataTable?.Init(b.sex);
        int modelID = PlayerModelId(b, LuaManager.Scene?.sceneType ?? default);
        // TryAdd keeps a record already registered under this uid.
        playerDataDic.TryAdd(show.uid, b);
        // Stored on the record because OnMainOverride reads it back when choosing the shadow and
        // shader.
        data.modelID = modelID;

        var root = new GameObject(modelID.ToString(CultureInfo.InvariantCulture) + "_" + show.uid.ToString(CultureInfo.InvariantCulture)) { Tag = "Friend" };
        // A negative result means the layer is not defined, and the root then keeps its default
        // layer. The model later copies whatever layer the root has.
        if (Layers.NameToLayer("MainPlayer") is var layer and >= 0) root.Layer = layer;
        // The container must exist before the root is parented, so a missing or destroyed one is
        // created first.
        if (!mainPlayerPoint.IsAlive()) InitObjectPoint();
        root.Transform.SetParent(mainPlayerPoint!.Transform, false);
        root.Transform.Position = data.pos;
        root.Transform.EulerAngles = new Vector3(0, data.angle, 0);
        data.mySelf = root;
        // A live object already registered for this uid stays; an absent or destroyed one is
        // replaced by the new root.
        if (!playerDic.TryGetValue(show.uid, out var old) || !old.IsAlive()) playerDic[show.uid] = root;

        var row = LuaManager.DataTable?.GetData(modelID, "modelData");
        string model = row?.GetString("model") ?? "", animation = row?.GetString("animation") ?? "";
        string action = row?.GetString("action") ?? "", effect = row?.GetString("effect") ?? "";
        var build = new MainBuild(root);
        // Set before any asset is requested, since a callback for a build that is not the current
        // one is not allowed to report the end.
        _mainBuild = build;
        // The timer is not cancelled on success; it finds endSent set and returns.
        Invoke(nameof(MainPlayerLoadTimeOut), BuildTimeOut);

        root.AddComponent<MainPlayerMoveCtrl>();
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.5f;
        agent.Height = 2f;
        agent.Speed = Globals.Instance.playerMoveSpeed;
        agent.AngularSpeed = 2000f;
        agent.Acceleration = NavAgent.InstantAcceleration;
        agent.ObstacleAvoidance = ObstacleAvoidanceType.NoObstacleAvoidance;
        agent.Enabled = false;
        var player = root.AddComponent<Player>();
        player.uid = show.uid;
        player.job = b.job;
        player.sex = b.sex;
        player.headName = data.name ?? "";
        player.objectType = EnumType.ObjectType.MAINPLAYER;
        player.hp = show.hp;
        player.hpMax = show.hpMax;
        player.modelID = modelID;
        player.groupType = EnumType.GroupType.Friend;
        player.bangpaiName = show.bangpaiName ?? "";
        player.teamName = show.teamName ?? "";
        player.camp = show.camp;
        player.SetInitAreaMask();
        player.ResetHp(show.hp, show.hpMax);
        var capsule = root.AddComponent<CharacterController>();
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Height = 2f;
        capsule.Radius = 1f;
        capsule.SlopeLimit = 50f;
        root.AddComponent<AIManager>().Enabled = false;

        assets.Load("model/", model, asset => Contained("model " + model, () => OnMainModel(build, asset, animation, action)),
            error => MainPlayerLoadFailed(build, "model/" + model, error));
        // A row without an effect name skips this request. Nothing waits for the effect, so its
        // failure is a warning and does not end the build.
        if (effect.Length > 0)
            assets.Load("Config/effect/", effect, asset => Contained("effect " + effect, () => OnMainEffect(build, asset, effect)),
                error => Log.Warning("local player effect configuration Config/effect/" + effect + ": " + error));
    }

    /// <summary>
    /// Keeps an exception in a load callback from reaching the loader. A step that throws before
    /// reporting the end leaves endSent false, so the timer is what then ends the build.
    /// </summary>
    private static void Contained(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error("local player " + what + ": " + ex); }
    }

    private void OnMainModel(MainBuild build, object asset, string animation, string action)
    {
        var root = build.Root;
        // The root may have been destroyed while the model loaded; there is then nothing to attach
        // to.
        if (!root.IsAlive()) return;
        if (asset is not GameObject template) { MainPlayerLoadFailed(build, "model", "not a model template"); return; }
        var model = GameObject.Instantiate(template, root.Transform);
        // OnMainActionConfig finds the model by this exact name.
        model.Name = "model";
        // Hidden until OnMainOverride has set the animator controller, so it is not shown without
        // its animations.
        model.SetActive(false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        SetLayerRecursively(model, root.Layer);
        var buffPoint = new GameObject("buffPoint");
        buffPoint.Transform.SetParent(model.Transform, false);
        build.waiting = "animatorOverride/character/" + animation;
        assets.Load("animatorOverride/character/", animation, a => Contained("override " + animation, () => OnMainOverride(build, model, a)),
            error => MainPlayerLoadFailed(build, "animatorOverride/character/" + animation, error));
        assets.Load("Config/action/", action, a => Contained("action " + action, () => OnMainAction(build, a)),
            error => Log.Warning("local player action configuration Config/action/" + action + ": " + error));
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayerRecursively(go.Transform.GetChild(i).GameObject, layer);
    }

    private void OnMainOverride(MainBuild build, GameObject model, object asset)
    {
        // The model may have been destroyed during the second load.
        if (!model.IsAlive()) return;
        if (model.GetComponent<Animator>() is { } animator)
            animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
        var show = mainPlayerData.baseData.showData;
        // With weddingStatus 1 the model stays hidden, yet the build still ends normally below.
        if (show.weddingStatus != 1) model.SetActive(true);
        SetShadowProjector(mainPlayerData.modelID, model);
        ChangeModelShader(mainPlayerData.modelID, model);
        HeadInfoMgr.inst.SetTeamName(show.uid, show.teamName ?? "");
        build.waiting = "";
        SendMainPlayerLoadEnd(build);
    }

    private void OnMainAction(MainBuild build, object asset)
    {
        var root = build.Root;
        if (!root.IsAlive()) return;
        var skills = root.AddComponent<SkillManager>();
        skills.bMainPlayer = true;
        // Works on the model attached by OnMainModel, which is there because the action
        // configuration is requested only after that.
        OnMainActionConfig(build, asset);
        var show = mainPlayerData.baseData.showData;
        SetPlayerShowData(show.uid, show);
        LoadBuff(show.uid, mainPlayerData.baseData.buffDataList);
        // The effects attach to mainPlayerData.mySelf, which LoadMainPlayer has already set to the
        // root.
        LoadOtherFx();
    }

    /// <summary>Puts the local player's animation controller on its model with the model's actions.</summary>
    private void OnMainActionConfig(MainBuild build, object asset)
    {
        if (build.Root.Transform.Find("model")?.GameObject is not { } model) return;
        // An existing controller is reused, so the model does not get a second one.
        var ctrl = model.GetComponent<MainPlayerAniController>() ?? model.AddComponent<MainPlayerAniController>();
        var b = mainPlayerData.baseData;
        ctrl.uid = b.showData.uid;
        ctrl.job = b.job;
        ctrl.objectType = EnumType.ObjectType.MAINPLAYER;
        // A wrong asset type costs only the action list; the uid, job and learnt skills are still
        // set.
        if (asset is Velk.Client.Actors.ActionAgent agent) ctrl.SetActionList(agent.actionList);
        else Log.Warning("local player action configuration is not an action list");
        SetMainPlayerLearnSkill(ctrl);
    }

    /// <summary>Gives the local player's controller the skills the scripts say it has learnt.</summary>
    public void SetMainPlayerLearnSkill(MainPlayerAniController controller) => controller.LearnSkillIDList(LearnedSkills());

    private void OnMainEffect(MainBuild build, object asset, string effect)
    {
        var root = build.Root;
        if (!root.IsAlive()) return;
        var fx = root.AddComponent<EffectManager>();
        fx.effectAgent = asset;
        fx.poolName = effect;
    }

    private void MainPlayerLoadFailed(MainBuild build, string asset, string error)
    {
        // Failures of a replaced or already ended build are ignored without logging, for example
        // an override error that arrives after the timeout.
        if (build != _mainBuild || build.endSent) return;
        Log.Error("local player asset " + asset + " failed: " + error);
        // A failed build sends the same end messages as a finished one, so listeners are not left
        // waiting.
        SendMainPlayerLoadEnd(build);
    }

    /// <summary>Gives the local player's build up after <see cref="BuildTimeOut"/> seconds without its model and override.</summary>
    public void MainPlayerLoadTimeOut()
    {
        var build = _mainBuild;
        if (build is null || build.endSent || !build.Root.IsAlive()) return;
        Log.Error("local player build timed out waiting for " + build.waiting);
        SendMainPlayerLoadEnd(build);
    }

    private void SendMainPlayerLoadEnd(MainBuild build)
    {
        if (build.endSent || build != _mainBuild) return;
        // Set before the messages go out, so a listener that leads back here cannot cause a second
        // round.
        build.endSent = true;
        Messenger.Broadcast("E_MainPlayerLoadEnd");
        ScriptCalls.Call("TaskManager.MainPlayerLoadEnd");
    }
}
