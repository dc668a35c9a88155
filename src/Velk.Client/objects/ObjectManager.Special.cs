/*
 * Turns the prepared root of a building, function NPC, collection object or flag into a finished
 * scene object. Both entry points look up the biology and model rows, put a Monster unit on the
 * root through SpecialUnit, then load the model and hang it under the root with SpecialModel.
 * Buildings load model, animator override and action list strictly one after another, and end the
 * build only after the last. The other kinds end it as soon as the model is set up, while
 * overrides and effects may still arrive. Because loads finish later, callbacks first check that
 * the root or model is still alive.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Scripting;

namespace Velk.Client.Objects;

// Buildings (kind 7), function NPCs (1), click-to-collect objects (8) and flags (9): finished here
// once the monster build has made, placed and registered their root.
public partial class ObjectManager
{
    /// <summary>
    /// Model name that LoadBuildMonster treats specially, and only in the Jiuxiaochengzhan scene
    /// type; elsewhere a building with this model is handled like the rest.
    /// </summary>
    private const string SiegeGateModel = "120116";

    /// <summary>
    /// Both ends count, so 200001 and 200010 match and 200011 does not. A match means no agent or
    /// mover on the root, and a BuffTrigger on the model.
    /// </summary>
    private static bool IsBuffPoint(int tempID) => tempID is >= 200001 and <= 200010;

    /// <summary>
    /// Fills the unit from the server's data and the biology row; callers have already ruled out a
    /// missing row. With sided false, groupType and threat_type are left at the component's own
    /// defaults, which is how buildings are built.
    /// </summary>
    private Monster SpecialUnit(GameObject root, E_MonsterData data, LuaTable? biology, bool sided)
    {
        var unit = root.AddComponent<Monster>();
        unit.uid = data.uid;
        unit.hp = data.hp;
        unit.hpMax = data.hpMax;
        unit.tempID = data.tempID;
        unit.modelID = Int(biology, "model_id");
        unit.objectType = (EnumType.ObjectType)Int(biology, "type");
        unit.headName = data.name ?? "";
        // The table holds the offset in ten-thousandths: 25000 becomes 2.5.
        unit.headOffset = Int(biology, "headoffset") / 10000f;
        if (sided)
        {
            unit.groupType = data.enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
            unit.threat_type = Int(biology, "threat_type");
        }
        return unit;
    }

    /// <summary>
    /// Hangs a copy of the template under the root with its local position and rotation cleared, so
    /// the root alone decides where the object stands. The scale goes on the model and not the
    /// root, so effects parented to the root keep their own size while colliders on the model grow
    /// with it.
    /// </summary>
    private static GameObject SpecialModel(GameObject root, GameObject template, float scale)
    {
        var model = GameObject.Instantiate(template, root.Transform);
        model.Name = "model";
        model.SetActive(true);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One * scale;
        // An empty child at the model's origin; being parented to the model, it follows the
        // model's scale.
        var buffPoint = new GameObject("buffPoint");
        buffPoint.Transform.SetParent(model.Transform, false);
        return model;
    }

    /// <summary>Finishes a building: model at once, then its override, action list, obstacle, collider and buffs.</summary>
    public void LoadBuildMonster(GameObject root, E_MonsterData data)
    {
        var biology = Row(data.tempID, "biologyData", "building " + data.uid);
        var modelRow = Row(Int(biology, "model_id"), "modelData", "building " + data.uid);
        // Without both rows there is nothing to load, so the build is ended here, before any unit
        // is added to the root.
        if (biology == null || modelRow == null) { EndMonsterBuild(root); return; }
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation"), action = Text(modelRow, "action");
        float scale = ScaleOf(biology, data.tempID);
        SpecialUnit(root, data, biology, sided: false);
        assets.Load("model/", model, a => Contain("building " + data.uid + " model", () =>
        {
            // The root was destroyed while the model loaded, so there is nothing left to attach
            // to.
            if (!root.IsAlive()) return;
            if (a is not GameObject template) { MonsterBuildFailed(root, "model/" + model, "not a model template"); return; }
            var m = SpecialModel(root, template, scale);
            // The siege case needs both the model name and the scene type. It decides the layer
            // below, and later whether the obstacle is enabled.
            bool siege = model == SiegeGateModel && Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan;
            // For a local player of camp 1 the gate and its "Cube" child go to the Default layer;
            // for other camps it gets the Build layer like an ordinary building.
            if (siege && mainPlayerData.baseData.showData.camp == 1)
            {
                SetLayer(m, "Default");
                if (m.Transform.Find("Cube") is { } cube) SetLayer(cube.GameObject, "Default");
            }
            else SetLayer(m, "Build");
            m.Tag = root.Tag;
            // Called before each follow-up load with the path about to be awaited. The build stays
            // open across the chain, so each way out of the callbacks below has to end it or
            // report it failed.
            WaitMonsterBuild(root, "animatorOverride/character/" + animation);
            assets.Load("animatorOverride/character/", animation, o => Contain("building " + data.uid + " override", () =>
            {
                if (!m.IsAlive()) { EndMonsterBuild(root); return; }
                // An asset of another type becomes null here, which clears the animator's
                // controller instead of failing the build.
                if (m.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                WaitMonsterBuild(root, "Config/action/" + action);
                assets.Load("Config/action/", action, c => Contain("building " + data.uid + " actions", () =>
                {
                    if (!m.IsAlive()) { EndMonsterBuild(root); return; }
                    var ctrl = m.AddComponent<MonsterAniController>();
                    ctrl.uid = data.uid;
                    ctrl.objectType = EnumType.ObjectType.BUILD_MONSTER;
                    // The controller is added even when the asset is not an ActionAgent; it then
                    // simply receives no action list.
                    if (c is ActionAgent agent) ctrl.SetActionList(agent.actionList);
                    var obstacle = m.AddComponent<NavObstacle>();
                    // Obstacle and collider share one shape: 11 high around y = 2, so it reaches
                    // from -3.5 to 7.5 in height.
                    obstacle.Center = new Vector3(0, 2, 0);
                    obstacle.Size = new Vector3(1, 11, 13);
                    obstacle.Carve = true;
                    var box = m.AddComponent<BoxCollider>();
                    box.Center = new Vector3(0, 2, 0);
                    box.Size = new Vector3(1, 11, 13);
                    // Applies to the siege gate whatever the player's camp: it does not carve the
                    // navigation mesh, while its box collider stays.
                    if (siege) obstacle.Enabled = false;
                    // An object already listed as destroyed is still built to the end, but its
                    // root is hidden.
                    if (objectDestoryList.Contains(data.uid) && root.IsAlive()) root.SetActive(false);
                    LoadBuff(data.uid, data.buffDataList);
                    EndMonsterBuild(root);
                }), error => MonsterBuildFailed(root, "Config/action/" + action, error));
            }), error => MonsterBuildFailed(root, "animatorOverride/character/" + animation, error));
        }), error => MonsterBuildFailed(root, "model/" + model, error));
    }

    /// <summary>Finishes a function NPC, collection object or flag: its unit now, its model, shapes and effects as they arrive.</summary>
    public void LoadOtherMonster(GameObject root, E_MonsterData data)
    {
        var biology = Row(data.tempID, "biologyData", "monster " + data.uid);
        var modelRow = Row(Int(biology, "model_id"), "modelData", "monster " + data.uid);
        if (biology == null || modelRow == null) { EndMonsterBuild(root); return; }
        int kind = Int(biology, "type");
        // Keeps the table value within 0 to 100: 250 becomes 100 and -3 becomes 0. Only flags
        // (kind 9) use it, as the radius of their trigger sphere.
        float radius = Math.Clamp(Real(biology, "radius"), 0f, 100f);
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation");
        float scale = ScaleOf(biology, data.tempID);
        SpecialUnit(root, data, biology, sided: true);
        // Only real NPCs get an agent and a mover; a buff point is also kind 1 but stays where it
        // was placed.
        if (kind == 1 && !IsBuffPoint(data.tempID))
        {
            AddAgent(root, true);
            var mover = root.AddComponent<PlayerMoveCtrl>();
            mover.uid = data.uid;
            mover.objectType = (EnumType.ObjectType)kind;
        }
        if (BlobShadows) root.AddComponent<BlobShadow>();
        assets.Load("model/", model, a => Contain("monster " + data.uid + " model", () =>
            OnOtherMonsterModel(root, data, kind, radius, scale, animation, a)), error => MonsterBuildFailed(root, "model/" + model, error));
    }

    /// <summary>
    /// Runs once the model asset has arrived. Extra effects are requested first and attach to the
    /// root, so they do not depend on the model; then come the model, its collider by kind, the end
    /// of the build, and last the layer.
    /// </summary>
    private void OnOtherMonsterModel(GameObject root, E_MonsterData data, int kind, float radius, float scale, string animation, object asset)
    {
        if (!root.IsAlive()) return;
        if (asset is not GameObject template) { MonsterBuildFailed(root, "model", "not a model template"); return; }
        if (data.tempID == 250001 && kind == 8)
            LoadUnder("effect/tongyong/", "Effect_xuanyuanbaoxiang", fx =>
            {
                if (!root.IsAlive()) { GameObject.Destroy(fx); return; }
                fx.Name = "boxFx";
                fx.Transform.SetParent(root.Transform, false);
                fx.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                fx.Transform.LocalScale = Vector3.One * 0.3136599f;
                fx.Transform.LocalEulerAngles = new Vector3(21.386f, 0, 120f);
                fx.SetActive(true);
            });
        else if (data.tempID == 1808 && kind == 8)
            LoadUnder("effect/jiuxiaochengzhan/", "fx_zhengzaibeiqiangduo", fx =>
            {
                if (!root.IsAlive()) { GameObject.Destroy(fx); return; }
                // The name is a contract: SetYuXiCaiJiState and OnCollectMonsterChange find this
                // effect by it among the root's children. It starts hidden until one of them
                // switches it on.
                fx.Name = "caiji";
                fx.SetActive(false);
                Place(fx, root, Vector3.Zero);
            });
        // For these three ids, while the local player's weddingStatus is 1, the main camera is
        // aimed at this object. Existing camera components are reused, so a second such object
        // retargets them instead of stacking duplicates.
        if (data.tempID is >= 2303 and <= 2305 && mainPlayerData.baseData.showData.weddingStatus == 1 && Camera.Main is { } cam)
        {
            var follow = cam.GameObject.GetComponent<MyCamera>() ?? cam.GameObject.AddComponent<MyCamera>();
            follow.target = root;
            var orbit = cam.GameObject.GetComponent<CameraRotateAround>() ?? cam.GameObject.AddComponent<CameraRotateAround>();
            orbit.target = root.Transform;
            ScriptCalls.Call("MainCtrl.SetbtnSaXiTVisible", true);
        }
        var m = SpecialModel(root, template, scale);
        // Both an empty name and "0" mean no override. The build does not wait for this load, so a
        // failure is only logged. For kind 1 the MonsterAniController is added in this callback,
        // so an NPC without an override gets none here.
        if (animation.Length > 0 && animation != "0")
            assets.Load("animatorOverride/character/", animation, o => Contain("monster " + data.uid + " override", () =>
            {
                if (!m.IsAlive()) return;
                if (m.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                if (kind != 1) return;
                var ctrl = m.AddComponent<MonsterAniController>();
                ctrl.uid = data.uid;
                ctrl.objectType = (EnumType.ObjectType)kind;
            }), error => Log.Warning("monster " + data.uid + " override " + animation + ": " + error));
        switch (kind)
        {
            case 1:
            {
                var box = m.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Dividing by the scale cancels the model's own scaling, so the clickable box has
                // the same final size for each NPC. At scale 2 the local size is 1.25 x 1.5 x
                // 1.25, which scales back to 2.5 x 3 x 2.5.
                box.Center = new Vector3(0, 2, 0) / scale;
                box.Size = new Vector3(2.5f, 3, 2.5f) / scale;
                break;
            }
            case 8:
            {
                var box = m.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Inactive children are searched too. If no skinned renderer with a mesh is found,
                // the box keeps its default centre and size.
                if (m.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { DrawMesh: { } mesh } skinned)
                {
                    // the mesh's bounds in the model's own space: the collider scales with the model once, never twice
                    var b = mesh.Bounds.Transformed(skinned.Transform.LocalToWorldMatrix * m.Transform.WorldToLocalMatrix);
                    // Only the size of the bounds is used: the box is centred on the model's x and
                    // z and stands on its origin. A height of 2 gives centre y 1, covering 0 to 2.
                    box.Center = new Vector3(0, b.Size.Y / 2, 0);
                    box.Size = b.Size;
                }
                break;
            }
            case 9:
            {
                var sphere = m.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Center = new Vector3(0, 1, 0);
                sphere.Radius = radius;
                m.AddComponent<EntityTrigger>().triggerType = EnumType.TriggerType.QIZI;
                LoadUnder("effect/changjing/", "fx_changjing_dianjizhanling", fx =>
                {
                    if (!root.IsAlive()) { GameObject.Destroy(fx); return; }
                    Place(fx, root, Vector3.Zero);
                });
                break;
            }
        }
        if (objectDestoryList.Contains(data.uid)) root.SetActive(false);
        EndMonsterBuild(root);
        // A buff point goes to its own layer and gets a trigger that knows its uid; other objects
        // take the Build layer and the root's tag, since the collider sits on the model and not on
        // the root.
        if (IsBuffPoint(data.tempID))
        {
            SetLayer(m, "AreaTrigger");
            m.AddComponent<BuffTrigger>().uid = data.uid;
        }
        else
        {
            SetLayer(m, "Build");
            m.Tag = root.Tag;
        }
    }
}
