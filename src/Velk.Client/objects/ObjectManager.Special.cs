using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

/// <summary>
/// The monsters finished outside the ordinary build: buildings (kind 7) and function NPCs,
/// click-to-collect objects and flags (kinds 1, 8, 9). Their roots come prepared from the monster
/// build; these builders give them their unit, model, shapes and the effects some templates carry,
/// and end the monster build in flight.
/// </summary>
public partial class ObjectManager
{
    /// <summary>The buildings' collider and obstacle, in the model's own units.</summary>
    public static readonly Vector3 BuildCenter = new(0, 2, 0), BuildSize = new(1, 11, 13);

    private static bool IsBuffNpc(int tempID) => tempID is >= 200001 and <= 200010;

    private Monster AddSpecialUnit(GameObject root, E_MonsterData data, Velk.Scripting.LuaTable? biology, bool side)
    {
        var unit = root.AddComponent<Monster>();
        unit.uid = data.uid;
        unit.hp = data.hp;
        unit.hpMax = data.hpMax;
        unit.tempID = data.tempID;
        unit.modelID = Int(biology, "model_id");
        unit.objectType = (EnumType.ObjectType)Int(biology, "type");
        unit.headName = data.name ?? "";
        unit.headOffset = Int(biology, "headoffset") / 10000f;
        unit.endure = Int(biology, "endure");
        if (side)
        {
            unit.groupType = data.enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
            unit.threat_type = Int(biology, "threat_type");
        }
        return unit;
    }

    private static GameObject PlaceModel(GameObject root, GameObject template, float scale)
    {
        var model = GameObject.Instantiate(template, root.Transform);
        model.SetActive(true);
        model.Name = "model";
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One * scale;
        var buffPoint = new GameObject("buffPoint");
        buffPoint.Transform.SetParent(model.Transform, false);
        return model;
    }

    /// <summary>Finishes a building: its model at once, its animation, obstacle and collider with its action configuration.</summary>
    public void LoadBuildMonster(GameObject obj, E_MonsterData monsterData)
    {
        var biology = Row(monsterData.tempID, "biologyData", "building " + monsterData.uid);
        var modelRow = Row(Int(biology, "model_id"), "modelData", "building " + monsterData.uid);
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation"), action = Text(modelRow, "action");
        float scale = ScaleOf(biology, monsterData.tempID);
        long uid = monsterData.uid;
        var unit = AddSpecialUnit(obj, monsterData, biology, side: false);
        // the siege map's gate lets its own camp through
        bool siegeGate = model == "120116" && Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan;
        WaitMonsterBuild(obj, "model/" + model);
        assets.Load("model/", model, a => Contain("building " + uid + " model", () =>
        {
            if (!obj.IsAlive()) { EndMonsterBuild(obj); return; }
            if (a is not GameObject template) { MonsterBuildFailed(obj, "model/" + model, "not a model template"); return; }
            var m = PlaceModel(obj, template, scale);
            if (siegeGate && mainPlayerData.baseData.showData.camp == 1)
            {
                SetLayer(m, "Default");
                if (m.Transform.Find("Cube") is { } cube) SetLayer(cube.GameObject, "Default");
            }
            else SetLayer(m, "Build");
            m.Tag = obj.Tag;
            WaitMonsterBuild(obj, "animatorOverride/character/" + animation);
            assets.Load("animatorOverride/character/", animation, o => Contain("building " + uid + " override", () =>
            {
                if (!m.IsAlive()) { EndMonsterBuild(obj); return; }
                if (m.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                WaitMonsterBuild(obj, "Config/action/" + action);
                assets.Load("Config/action/", action, c => Contain("building " + uid + " actions", () =>
                {
                    if (!m.IsAlive()) { EndMonsterBuild(obj); return; }
                    var ctrl = m.AddComponent<MonsterAniController>();
                    ctrl.uid = uid;
                    ctrl.objectType = unit.objectType;
                    if (c is ActionAgent agent) ctrl.SetActionList(agent.actionList);
                    var obstacle = m.AddComponent<NavObstacle>();
                    obstacle.Center = BuildCenter;
                    obstacle.Size = BuildSize;
                    obstacle.Carve = true;
                    var box = m.AddComponent<BoxCollider>();
                    box.Center = BuildCenter;
                    box.Size = BuildSize;
                    if (siegeGate) obstacle.Enabled = false;
                    if (objectDestoryList.Contains(uid) && obj.IsAlive()) obj.SetActive(false);
                    LoadBuff(uid, monsterData.buffDataList);
                    EndMonsterBuild(obj);
                }), error => MonsterBuildFailed(obj, "Config/action/" + action, error));
            }), error => MonsterBuildFailed(obj, "animatorOverride/character/" + animation, error));
        }), error => MonsterBuildFailed(obj, "model/" + model, error));
    }

    /// <summary>Finishes a function NPC (kind 1), a click-to-collect object (8) or a flag (9).</summary>
    public void LoadOtherMonster(GameObject obj, E_MonsterData monsterData)
    {
        var biology = Row(monsterData.tempID, "biologyData", "monster " + monsterData.uid);
        int type = Int(biology, "type");
        float radius = Real(biology, "radius");
        var modelRow = Row(Int(biology, "model_id"), "modelData", "monster " + monsterData.uid);
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation");
        float scale = ScaleOf(biology, monsterData.tempID);
        long uid = monsterData.uid;
        int tempID = monsterData.tempID;
        var unit = AddSpecialUnit(obj, monsterData, biology, side: true);
        if (type == 1 && !IsBuffNpc(tempID))
        {
            AddAgent(obj, true);
            var mover = obj.AddComponent<PlayerMoveCtrl>();
            mover.uid = uid;
            mover.objectType = unit.objectType;
        }
        if (BlobShadows) obj.AddComponent<BlobShadow>();
        WaitMonsterBuild(obj, "model/" + model);
        assets.Load("model/", model, a => Contain("monster " + uid + " model", () =>
        {
            if (!obj.IsAlive()) { EndMonsterBuild(obj); return; }
            if (a is not GameObject template) { MonsterBuildFailed(obj, "model/" + model, "not a model template"); return; }
            var m = GameObject.Instantiate(template, obj.Transform);
            m.SetActive(true);
            if (tempID == 250001 && type == 8) LoadSpecialFx(obj, "effect/tongyong/", "Effect_xuanyuanbaoxiang", "boxFx", true,
                new Vector3(0, 0.5f, 0), new Vector3(0.3136599f), new Vector3(21.386f, 0, 120));
            else if (tempID == 1808 && type == 8) LoadSpecialFx(obj, "effect/jiuxiaochengzhan/", "fx_zhengzaibeiqiangduo", "caiji", false,
                Vector3.Zero, Vector3.One, Vector3.Zero);
            if (tempID is >= 2303 and <= 2305 && mainPlayerData.baseData.showData.weddingStatus == 1 && Camera.Main is { } cam)
            {
                // kept as the game has it: nothing hands the camera back afterwards
                (cam.GetComponent<MyCamera>() ?? cam.GameObject.AddComponent<MyCamera>()).target = obj;
                (cam.GetComponent<CameraRotateAround>() ?? cam.GameObject.AddComponent<CameraRotateAround>()).target = obj.Transform;
                ScriptCalls.Call("MainCtrl.SetbtnSaXiTVisible", true);
            }
            if (animation.Length > 0 && animation != "0")
                assets.Load("animatorOverride/character/", animation, o => Contain("monster " + uid + " override", () =>
                {
                    if (!m.IsAlive()) return;
                    if (m.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                    if (type == 1)
                    {
                        var ctrl = m.AddComponent<MonsterAniController>();
                        ctrl.uid = uid;
                        ctrl.objectType = unit.objectType;
                    }
                }), error => Log.Warning("monster " + uid + " override " + animation + ": " + error));
            m.Name = "model";
            m.Transform.LocalPosition = Vector3.Zero;
            m.Transform.LocalScale = Vector3.One * scale;
            m.Transform.LocalRotation = Quaternion.Identity;
            new GameObject("buffPoint").Transform.SetParent(m.Transform, false);
            AddSpecialShape(obj, m, type, scale, radius);
            // a monster that died while it was built stays down
            if (objectDestoryList.Contains(uid) && obj.IsAlive()) obj.SetActive(false);
            EndMonsterBuild(obj);
            if (IsBuffNpc(tempID))
            {
                SetLayer(m, "AreaTrigger");
                m.AddComponent<BuffTrigger>().uid = uid;
            }
            else
            {
                SetLayer(m, "Build");
                m.Tag = obj.Tag;
            }
        }), error => MonsterBuildFailed(obj, "model/" + model, error));
    }

    private void AddSpecialShape(GameObject obj, GameObject m, int type, float scale, float radius)
    {
        switch (type)
        {
            case 1:
            {
                // the box keeps its world size whatever the model's scale
                var box = m.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 2, 0) / scale;
                box.Size = new Vector3(2.5f, 3, 2.5f) / scale;
                break;
            }
            case 8:
            {
                var box = m.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                if (m.GetComponentInChildren<SkinnedMeshRenderer>(true) is { DrawMesh: { } mesh } skinned)
                {
                    // the renderer's bounds in the model's own space: the collider is scaled with the model once
                    var b = mesh.Bounds.Transformed(skinned.Transform.LocalToWorldMatrix * m.Transform.WorldToLocalMatrix);
                    var size = b.Max - b.Min;
                    box.Center = new Vector3(0, size.Y / 2, 0);
                    box.Size = size;
                }
                break;
            }
            case 9:
            {
                var sphere = m.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Center = new Vector3(0, 1, 0);
                sphere.Radius = float.IsFinite(radius) && radius > 0 ? Math.Min(radius, 100f) : 0.5f;
                m.AddComponent<EntityTrigger>().triggerType = EnumType.TriggerType.QIZI;
                assets.Load("effect/changjing/", "fx_changjing_dianjizhanling", a =>
                {
                    if (!obj.IsAlive() || a is not GameObject fx) return;
                    var flag = GameObject.Instantiate(fx, obj.Transform);
                    flag.Transform.LocalPosition = Vector3.Zero;
                    flag.Transform.LocalRotation = Quaternion.Identity;
                    flag.Transform.LocalScale = Vector3.One;
                }, error => Log.Warning("flag effect: " + error));
                break;
            }
        }
    }

    private void LoadSpecialFx(GameObject obj, string folder, string name, string childName, bool active, Vector3 pos, Vector3 scale, Vector3 euler)
    {
        assets.Load(folder, name, a =>
        {
            if (!obj.IsAlive() || a is not GameObject template) return;
            var fx = GameObject.Instantiate(template, obj.Transform);
            fx.Name = childName;
            fx.SetActive(active);
            fx.Transform.LocalPosition = pos;
            fx.Transform.LocalScale = scale;
            fx.Transform.LocalEulerAngles = euler;
        }, error => Log.Warning("monster effect " + folder + name + ": " + error));
    }
}
