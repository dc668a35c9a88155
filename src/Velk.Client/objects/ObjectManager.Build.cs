/*
 * Turns a queued monster or player record into a scene object in stages. LoadMonster and
 * LoadPlayer check the record, then create, place and register a root before any asset has
 * arrived. For an ordinary monster the rest is a chain of asset callbacks, model, then animator
 * override, then actions, each requesting the next, and the last one shows the model. The Hold,
 * Wait and End helpers carry the kind's busy flag along that chain, keyed by the root. Callbacks
 * test whether their object is still alive, because the unit can be destroyed while an asset
 * loads.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

// The builds of queued monsters and other players: the root, its parts and its registration at
// once, the model, its animator override and its actions as they arrive. One build of each kind is
// in flight at a time; only the build that holds its kind's flag may clear it, so a late callback of
// a build given up cannot release a newer one.
public partial class ObjectManager
{
    /// <summary>
    /// Root whose build holds the flag of its kind, null once that build has ended; Wait and End
    /// calls with a different root do nothing.
    /// </summary>
    private GameObject? _monsterBuildRoot, _playerBuildRoot;
    /// <summary>
    /// Key under which monster builds are flagged, and the object type OnMonsterActions falls back
    /// to when the root has no Monster component.
    /// </summary>
    private const EnumType.ObjectType MonsterKind = (EnumType.ObjectType)3;

    /// <summary>Whether blob shadows go on newly built units (the projected shadow map replaces them).</summary>
    private static bool BlobShadows => Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 0;

    /// <summary>
    /// Takes the flag over without asking: an earlier holder is simply overwritten, so its later
    /// Wait and End calls no longer match.
    /// </summary>
    private void HoldMonsterBuild(GameObject root, string asset)
    {
        _monsterBuildRoot = root;
        BeginBuild(MonsterKind, asset);
    }

    /// <summary>The monster build of <paramref name="root"/> waits for another asset.</summary>
    private void WaitMonsterBuild(GameObject root, string asset)
    {
        // Both tests are needed: the root can still be remembered after the flag was cleared
        // elsewhere, and a late step must not raise it again.
        if (bLoadMonster && _monsterBuildRoot == root) BeginBuild(MonsterKind, asset);
    }

    /// <summary>Ends the monster build of <paramref name="root"/> when it is the one holding the flag.</summary>
    public void EndMonsterBuild(GameObject? root)
    {
        if (root == null || _monsterBuildRoot != root) return;
        // Forgotten before the flag is cleared, so a second End for the same root returns at the
        // test above.
        _monsterBuildRoot = null;
        EndBuild(MonsterKind);
    }

    /// <summary>
    /// LoadPlayer calls this before it checks the shown-player limit, so the branch that loads no
    /// model has to release the flag itself.
    /// </summary>
    private void HoldPlayerBuild(GameObject root)
    {
        _playerBuildRoot = root;
        BeginBuild(EnumType.ObjectType.PLAYER, "model");
    }

    /// <summary>The player build of <paramref name="root"/> waits for another asset.</summary>
    public void WaitPlayerBuild(GameObject root, string asset)
    {
        if (bLoadPlayer && _playerBuildRoot == root) BeginBuild(EnumType.ObjectType.PLAYER, asset);
    }

    /// <summary>Ends the player build of <paramref name="root"/> when it is the one holding the flag.</summary>
    public void EndPlayerBuild(GameObject? root)
    {
        if (root == null || _playerBuildRoot != root) return;
        _playerBuildRoot = null;
        EndBuild(EnumType.ObjectType.PLAYER);
    }

    private static string Decimal(long uid) => uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs one step of an asset callback and logs what it throws, so the exception does not travel
    /// on into the loader.
    /// </summary>
    private static void Contain(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error(what + ": " + ex); }
    }

    /// <summary>Where a unit starts: the move that arrived for it while it waited, else its announcement.</summary>
    private void StartPlace(Transform t, long uid, float x, float y, float z, float angle)
    {
        // A move with one non-finite number is passed over whole, so position and angle come from
        // the same source. The entry is only read here, not removed.
        if (preObjectMoveDataDic.TryGetValue(uid, out var move) && Finite(move.posX, move.posY, move.posZ) && float.IsFinite(move.angle))
            Place(t, move.posX, move.posY, move.posZ, move.angle);
        else
            Place(t, x, y, z, angle);
    }

    /// <summary>
    /// Monsters get their agent enabled at once, players get it disabled. With avoidance off,
    /// agents do not steer around one another.
    /// </summary>
    private static NavAgent AddAgent(GameObject root, bool enabled)
    {
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.5f;
        agent.Height = 2f;
        agent.AngularSpeed = 2000f;
        agent.Acceleration = NavAgent.InstantAcceleration;
        agent.ObstacleAvoidance = ObstacleAvoidanceType.NoObstacleAvoidance;
        agent.Enabled = enabled;
        return agent;
    }

    private static void SetLayer(GameObject go, string layer)
    {
        // An undefined layer name gives a negative number; the object then keeps the layer it has.
        if (Layers.NameToLayer(layer) is var l and >= 0) go.Layer = l;
    }

    // ------------------------------------------------------------------ monsters

    /// <summary>Builds a queued monster: its root now, its model, override and actions as they arrive.</summary>
    public void LoadMonster(E_MonsterData monsterData)
    {
        // The returned record replaces the argument, so the uid and everything else must be read
        // after this call.
        monsterData = TakeQueued(monsterData);
        long uid = monsterData.uid;
        // A leave that came in before the build cancels it. Remove also uses the note up, so a
        // later announcement of the same uid builds normally.
        if (preLeaveObjectList.Remove(uid)) return;
        // a root already registered and alive is the monster's: building again would orphan it
        if (monsterDic.TryGetValue(uid, out var known) && known.IsAlive()) return;
        // Both table rows and the parent are checked before the root exists, so a refusal here
        // leaves nothing registered and no flag held.
        var biology = Row(monsterData.tempID, "biologyData", "monster " + uid);
        if (biology == null) return;
        int modelId = Int(biology, "model_id");
        var modelRow = Row(modelId, "modelData", "monster " + uid);
        if (modelRow == null) return;
        if (!monsterPoint.IsAlive()) return;

        int type = Int(biology, "type");
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation");
        string action = Text(modelRow, "action"), effect = Text(modelRow, "effect");
        float scale = ScaleOf(biology, monsterData.tempID);

        // Model "wolf" with uid 42 gives the root name "wolf_42".
        var root = new GameObject(model + "_" + Decimal(uid));
        HoldMonsterBuild(root, "model/" + model);
        root.Transform.SetParent(monsterPoint!.Transform, false);
        // Placed before AddAgent runs, so the agent starts out at the final position.
        StartPlace(root.Transform, uid, monsterData.curPosX, monsterData.curPosY, monsterData.curPosZ, monsterData.angle);
        SetLayer(root, "Monster");
        root.Tag = monsterData.enemy ? "Enmity" : "Friend";
        // From here the uid leads to this root although its model is still loading; the duplicate
        // check above relies on that.
        monsterDic[uid] = root;

        // These types and type 7 have builders of their own. They receive a root that is placed,
        // registered and holding the flag, but none of the components added below.
        if (type is 8 or 9 or 1) { LoadOtherMonster(root, monsterData); return; }
        if (type == 7) { LoadBuildMonster(root, monsterData); return; }

        var record = monsterData;
        assets.Load("model/", model, a => Contain("monster " + uid + " model", () => OnMonsterModel(root, record, modelId, scale, a, animation, action)),
            error => MonsterBuildFailed(root, "model/" + model, error));
        var mover = root.AddComponent<PlayerMoveCtrl>();
        mover.uid = uid;
        mover.objectType = (EnumType.ObjectType)type;
        if (BlobShadows) root.AddComponent<BlobShadow>();
        AddAgent(root, true);
        var unit = root.AddComponent<Monster>();
        unit.uid = uid;
        unit.objectType = (EnumType.ObjectType)type;
        unit.headName = monsterData.name ?? "";
        unit.hp = monsterData.hp;
        unit.hpMax = monsterData.hpMax;
        unit.tempID = monsterData.tempID;
        unit.modelID = modelId;
        unit.groupType = monsterData.enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
        unit.endure = Int(biology, "endure");
        // The table holds ten-thousandths: 15000 becomes 1.5.
        unit.headOffset = Int(biology, "headoffset") / 10000f;
        unit.threat_type = Int(biology, "threat_type");
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = 2f;
        float radius = Real(biology, "radius");
        // Zero, negative and NaN radii fall back to 0.5, and large ones are capped: 250 becomes
        // 100.
        capsule.Radius = radius > 0 ? Math.Min(radius, 100f) : 0.5f;
        // Half the height of 2, so the capsule reaches from the root's origin up to 2.
        capsule.Center = new Vector3(0, 1, 0);
        // Loaded beside the model chain without touching the flag; a failure costs only the
        // effects and is logged.
        if (effect.Length > 0)
            assets.Load("Config/effect/", effect, a => Contain("monster " + uid + " effect", () => OnUnitEffect(root, a, effect)),
                error => Log.Warning("monster " + uid + " effect configuration Config/effect/" + effect + ": " + error));
    }

    /// <summary>
    /// Shared failure exit of the chain: it logs and releases the flag, while the root stays
    /// registered without a finished model.
    /// </summary>
    private void MonsterBuildFailed(GameObject root, string asset, string error)
    {
        Log.Warning("monster " + root.Name + " asset " + asset + ": " + error);
        EndMonsterBuild(root);
    }

    private void OnMonsterModel(GameObject root, E_MonsterData data, int modelId, float scale, object asset, string animation, string action)
    {
        // Even with the root gone the flag has to be released, or it would stay with a dead build.
        if (!root.IsAlive()) { EndMonsterBuild(root); return; }
        if (asset is not GameObject template) { MonsterBuildFailed(root, "model", "not a model template"); return; }
        var model = GameObject.Instantiate(template, root.Transform);
        model.Name = "model";
        // Stays hidden until OnMonsterActions has set the controller up.
        model.SetActive(false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        // The scale goes on the model, not the root, so the capsule and agent keep their sizes.
        model.Transform.LocalScale = Vector3.One * scale;
        model.Layer = root.Layer;
        // Only direct children are moved to the layer; deeper descendants keep the template's.
        for (int i = 0; i < model.Transform.ChildCount; i++) SetLayer(model.Transform.GetChild(i).GameObject, "Monster");
        // HangBuff looks up "model/buffPoint", so both names must match exactly, and the point
        // must exist before LoadBuff runs at the end of the chain.
        var buffPoint = new GameObject("buffPoint");
        buffPoint.Transform.SetParent(model.Transform, false);
        WaitMonsterBuild(root, "animatorOverride/character/" + animation);
        assets.Load("animatorOverride/character/", animation,
            a => Contain("monster " + data.uid + " override", () => OnMonsterOverride(root, model, data, modelId, a, action)),
            error => MonsterBuildFailed(root, "animatorOverride/character/" + animation, error));
    }

    private void OnMonsterOverride(GameObject root, GameObject model, E_MonsterData data, int modelId, object asset, string action)
    {
        if (!model.IsAlive()) { EndMonsterBuild(root); return; }
        if (model.GetComponent<Animator>() is { } animator)
        {
            // An asset of another type leaves the controller null, and the chain still goes on to
            // the actions.
            animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
            if (modelId is >= 120121 and <= 120123) animator.Speed = 0.5f;
        }
        WaitMonsterBuild(root, "Config/action/" + action);
        assets.Load("Config/action/", action, a => Contain("monster " + data.uid + " actions", () => OnMonsterActions(root, model, data, modelId, a)),
            error => MonsterBuildFailed(root, "Config/action/" + action, error));
    }

    private void OnMonsterActions(GameObject root, GameObject model, E_MonsterData data, int modelId, object asset)
    {
        if (!model.IsAlive()) { EndMonsterBuild(root); return; }
        var ctrl = model.AddComponent<MonsterAniController>();
        ctrl.uid = data.uid;
        ctrl.objectType = root.GetComponent<Monster>()?.objectType ?? MonsterKind;
        // A wrong asset type is only logged: the monster is still shown, without an action list.
        if (asset is ActionAgent agent) ctrl.SetActionList(agent.actionList);
        else Log.Warning("monster " + data.uid + " action configuration is not an action list");
        // Both special models clear bDeadToFly; only 121031 also turns on bPlayEffect and starts
        // filling its effect pool.
        if (modelId == 121031)
        {
            ctrl.bDeadToFly = false;
            ctrl.bPlayEffect = true;
            if (LuaManager.ObjPool is { } pools) pools.StartCoroutine(pools.InitEffectPool("121031"));
        }
        else if (modelId == 120200)
            ctrl.bDeadToFly = false;
        model.SetActive(true);
        // the monster may have died while it was being built
        if (objectDestoryList.Contains(data.uid) && root.IsAlive()) root.SetActive(false);
        // Also shows buffs buffered for this uid in preBuffDataList, which need the buffPoint made
        // in OnMonsterModel.
        LoadBuff(data.uid, data.buffDataList);
        EndMonsterBuild(root);
    }

    /// <summary>
    /// Independent of the model chain, so it may run before or after the model appears.
    /// </summary>
    private static void OnUnitEffect(GameObject root, object asset, string effect)
    {
        if (!root.IsAlive()) return;
        var fx = root.AddComponent<EffectManager>();
        fx.effectAgent = asset;
        fx.poolName = effect;
    }

    // ------------------------------------------------------------------ players

    /// <summary>Builds a queued player: root, parts and head bar now; its model unless the shown-player limit is reached.</summary>
    public void LoadPlayer(E_PlayerData playerData)
    {
        if (playerData == null) return;
        playerData = TakeQueued(playerData);
        long uid = playerData.showData.uid;
        if (IsMainPlayer(uid) || playerData.ownerUid > 0) return;
        if (preLeaveObjectList.Remove(uid)) return;
        if (!playerDataDic.TryGetValue(uid, out var stored)) return;
        if (playerDic.TryGetValue(uid, out var known) && known.IsAlive()) return;
        if (!playerPoint.IsAlive()) return;
        // The registry's show data replaces the queued copy. This must come before the model id is
        // chosen and the unit's fields are filled, since both read it.
        playerData.showData = stored.showData;
        var show = playerData.showData;
        int modelID = PlayerModelId(playerData, LuaManager.Scene?.sceneType ?? default);

        var root = new GameObject(modelID.ToString(CultureInfo.InvariantCulture) + "_" + Decimal(uid));
        HoldPlayerBuild(root);
        root.Transform.SetParent(playerPoint!.Transform, false);
        StartPlace(root.Transform, uid, playerData.posX, playerData.posY, playerData.posZ, playerData.angle);
        // A bModel player is enlarged and gets neither a mover nor an agent below.
        if (show.bModel) root.Transform.LocalScale = Vector3.One * 2.5f;
        SetLayer(root, "Player");
        playerDic[uid] = root;
        if (!show.bModel)
        {
            var mover = root.AddComponent<PlayerMoveCtrl>();
            mover.uid = uid;
            mover.objectType = EnumType.ObjectType.PLAYER;
        }
        if (BlobShadows) root.AddComponent<BlobShadow>();
        if (!show.bModel) AddAgent(root, false);
        var unit = root.AddComponent<Player>();
        unit.uid = uid;
        unit.job = playerData.job;
        unit.sex = playerData.sex;
        unit.objectType = EnumType.ObjectType.PLAYER;
        unit.headName = playerData.name ?? "";
        unit.hp = show.hp;
        unit.hpMax = show.hpMax;
        unit.modelID = modelID;
        unit.groupType = EnumType.GroupType.Friend;
        unit.pkState = show.pkState;
        unit.pkValue = show.pkValue;
        unit.fourGodKey = show.fourGodKey;
        unit.shenYuKey = show.shenYuKey;
        unit.realm = show.realm;
        unit.spouseName = show.spouseName ?? "";
        unit.bangpaiName = show.bangpaiName ?? "";
        unit.teamName = show.teamName ?? "";
        unit.camp = show.camp;
        unit.SetInitAreaMask();
        unit.tempID = 1;
        unit.bModel = show.bModel;
        unit.jieyiName = show.jieyiName ?? "";
        unit.zhenying = show.zhenying;
        unit.guanzhi = show.guanzhi;
        // the transformation stays unset here, so the first show-data dispatch applies an arriving one

        if (showPlayerModelList.Count >= maxShowCount)
        {
            // No model load follows to release the flag, so it is released here. The player stays
            // registered, with tag and head bar. With a limit of 20, the twentieth model is still
            // loaded and the next player stops here.
            EndPlayerBuild(root);
            unit.SetPlayerTag();
            unit.ShowHeadOther();
            return;
        }
        // The limit above applies whoever the player is; CountsAgainstLimit decides only whether
        // this one takes up a place. The Contains test keeps a uid from taking two.
        if (CountsAgainstLimit(playerData) && !showPlayerModelList.Contains(uid)) showPlayerModelList.Add(uid);
        // The flag is still held when this method returns; it goes along with the model load.
        LoadPlayerModel(modelID, root, playerData);
        unit.SetPlayerTag();
        unit.ShowHeadOther();
    }
}
