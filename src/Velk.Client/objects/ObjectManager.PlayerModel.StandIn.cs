/*
 * Builds another player's model beneath a root the caller already made, by nested asset loads:
 * model template, animator override, action configuration. Each callback starts the next load, so
 * a later step can rely on what the earlier ones made, and the instance stays inactive until the
 * third asset has arrived. Root or instance may be destroyed between loads, hence the liveness
 * test that opens each of these callbacks. Early exits call EndPlayerBuild just as the finished
 * build does; the effect configuration is requested only after that, so its failure is merely
 * logged.
 */
using Velk.Client.Actors;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Objects;

// Another player's model under a prepared root, until the appearance work brings the full builder
// (companions, shader change): the template, the player controller, override and actions, then the
// show data, the buffs, the head bar, the capsule and the effect spawner.
public partial class ObjectManager
{
    /// <summary>Builds the model of player <paramref name="playerData"/> under <paramref name="obj"/>; ends its build when complete.</summary>
    public void LoadPlayerModel(int modelID, GameObject obj, E_PlayerData playerData)
    {
        // A data table that is not there yet counts as a missing row: the build ends instead of
        // throwing.
        var row = Velk.Client.Core.Lua.LuaManager.DataTable?.GetData(modelID, "modelData");
        if (row == null)
        {
            // Add returns true only for a key not yet in the set, so repeated requests for the
            // same unknown id log one error.
            if (_loggedRows.Add("modelData:" + modelID)) Velk.Client.Core.Values.Util.LogError("modelData 没有配置modelID: " + modelID);
            EndPlayerBuild(obj);
            return;
        }
        string model = Text(row, "model"), animation = Text(row, "animation"), action = Text(row, "action"), effect = Text(row, "effect");
        long uid = playerData.showData.uid;
        WaitPlayerBuild(obj, "model/" + model);
        assets.Load("model/", model, a => Contain("player " + uid + " model", () =>
        {
            if (!obj.IsAlive()) { EndPlayerBuild(obj); return; }
            if (a is not GameObject template) { EndPlayerBuild(obj); return; }
            var instance = GameObject.Instantiate(template, obj.Transform);
            instance.SetActive(false);
            if (!playerData.showData.bModel) ChangeModelShader(modelID, instance);
            instance.Name = "model";
            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            instance.Transform.LocalScale = System.Numerics.Vector3.One;
            SetLayerRecursively(instance, obj.Layer);
            new GameObject("buffPoint").Transform.SetParent(instance.Transform, false);
            var ctrl = instance.AddComponent<PlayerAniController>();
            WaitPlayerBuild(obj, "animatorOverride/character/" + animation);
            assets.Load("animatorOverride/character/", animation, o => Contain("player " + uid + " override", () =>
            {
                if (!instance.IsAlive()) { EndPlayerBuild(obj); return; }
                // The cast yields null for an asset of another type, which clears the animator's
                // controller rather than stopping the build.
                if (instance.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = o as RuntimeAnimatorController;
                WaitPlayerBuild(obj, "Config/action/" + action);
                assets.Load("Config/action/", action, c => Contain("player " + uid + " actions", () =>
                {
                    if (!instance.IsAlive()) { EndPlayerBuild(obj); return; }
                    // With weddingStatus 1 the finished model stays hidden, while the steps below
                    // still run on it.
                    if (playerData.showData.weddingStatus != 1) instance.SetActive(true);
                    LoadBuff(uid, playerData.buffDataList);
                    ctrl.uid = uid;
                    ctrl.objectType = EnumType.ObjectType.PLAYER;
                    ctrl.job = playerData.job;
                    if (c is ActionAgent agent) ctrl.SetActionList(agent.actionList);
                    // The unit is looked up in playerDic by uid, so the root must be registered
                    // there before this step; otherwise the show data is dropped silently.
                    SetPlayerShowData(uid, playerData.showData);
                    EndPlayerBuild(obj);
                    if (!obj.IsAlive()) return;
                    if (obj.GetComponent<Player>() is { } unit)
                    {
                        // Passes the unit's own hp back in, so the display is refreshed with the
                        // values SetPlayerShowData has just stored.
                        unit.UpdateHp(unit.hp, EnumType.DamageType.ATTACK, 0);
                        unit.ShowHeadOther();
                    }
                    if (!playerData.showData.bModel)
                    {
                        var capsule = obj.AddComponent<CapsuleCollider>();
                        // Height 2 centred at y = 1 spans y 0 to 2, which puts the capsule's foot
                        // at the root's origin.
                        capsule.Height = 2f;
                        capsule.Radius = 1f;
                        capsule.Center = new System.Numerics.Vector3(0, 1, 0);
                    }
                    if (effect.Length > 0)
                        assets.Load("Config/effect/", effect, e => Contain("player " + uid + " effect", () => OnUnitEffect(obj, e, effect)),
                            error => Log.Warning("player " + uid + " effect configuration Config/effect/" + effect + ": " + error));
                }), error => { Log.Warning("player " + uid + " Config/action/" + action + ": " + error); EndPlayerBuild(obj); });
            }), error => { Log.Warning("player " + uid + " animatorOverride/character/" + animation + ": " + error); EndPlayerBuild(obj); });
        }), error => { Log.Warning("player " + uid + " model/" + model + ": " + error); EndPlayerBuild(obj); });
    }
}
