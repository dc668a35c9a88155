using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// The mount layer: the mount model under the unit's root, the rider seated on its "ride" bone, the
// rider's posture, and "E_UpdatePlayerRide" for every listener. One mount load per root counts: a
// later request outdates the earlier ones, whose instances are destroyed when they arrive.
public partial class ObjectManager
{
    /// <summary>The points under the model that sit one unit lower while the unit rides.</summary>
    public static readonly string[] RidePoints = ["lingYuPoint", "xianTiPoint", "shenFaPoint", "faBaoPoint", "buffPoint"];

    public const string MountSlot = "mount";

    private int MountLayer => Layers.NameToLayer("Mount");

    /// <summary>Shows mount <paramref name="rideID"/> (0: none) under root <paramref name="obj"/> and seats the rider's model on it.</summary>
    public void SetPlayeRide(GameObject obj, BaseAniController? pac, long uid, byte rideID, bool bLingtong, bool bDead)
    {
        if (!obj.IsAlive() || !pac.IsAlive()) return;
        if (rideID != 0 && IsMainPlayer(uid) && mainPlayerData.rideFx.IsAlive())
        {
            mainPlayerData.rideFx!.SetActive(false);
            mainPlayerData.rideFx.SetActive(true);
        }
        var model = pac!.GameObject;
        var mount = obj.GetComponentInChildren<MountAniController>(true);
        if (mount == null)
        {
            if (rideID != 0) LoadMount(uid, rideID, model, bLingtong);
            else if (!IsMainPlayer(uid)) loadTickets.Cancel(obj, MountSlot);
        }
        else
        {
            byte posture = rideID == 0 ? (byte)0 : ByteColumn(AppearanceRow(rideID, bLingtong ? "lingtong_mountData" : "mountData"), "posture");
            pac.posture = posture;
            if (rideID == 0)
            {
                loadTickets.Cancel(obj, MountSlot);
                AttachAtOrigin(model, obj.Transform);
                mount.GameObject.SetActive(false);
                if (!bDead) pac.PlayIdle();
                Messenger.Broadcast("E_UpdatePlayerRide", uid, (byte)0, false);
            }
            else if (rideID == mount.rideID)
            {
                loadTickets.Cancel(obj, MountSlot);
                mount.GameObject.SetActive(true);
                if (MountLayer >= 0) mount.GameObject.Layer = MountLayer;
                mount.PlayIdle();
                if (posture == 0) pac.PlayRide();
                else pac.PlayIdle();
                if (mount.Transform.Find("ride") is { } seat) AttachAtOrigin(model, seat);
                Messenger.Broadcast("E_UpdatePlayerRide", uid, posture, true);
            }
            else
            {
                AttachAtOrigin(model, obj.Transform);
                // detached first, so the new load's arrival does not meet it under the root
                mount.GameObject.SetActive(false);
                mount.Transform.SetParent(null, false);
                GameObject.Destroy(mount.GameObject);
                LoadMount(uid, rideID, model, bLingtong);
                Messenger.Broadcast("E_UpdatePlayerRide", uid, posture, false);
            }
        }
        pac.rideID = rideID;
        foreach (var name in RidePoints)
        {
            var point = obj.Transform.Find("model/" + name) ?? obj.Transform.Find("mount/ride/model/" + name);
            if (point != null) point.LocalPosition = rideID != 0 ? new Vector3(0, -1, 0) : Vector3.Zero;
        }
    }

    /// <summary>Builds mount <paramref name="rideID"/> for the rider model <paramref name="owner"/> and seats it when it has loaded.</summary>
    public void LoadMount(long uid, byte rideID, GameObject owner, bool bLingtong)
    {
        if (!owner.IsAlive()) return;
        bool local = IsMainPlayer(uid);
        if (!owner.ActiveSelf && !local) return;
        var root = owner.Transform.Parent?.GameObject;
        if (root == null) return;
        var row = AppearanceRow(rideID, bLingtong ? "lingtong_mountData" : "mountData");
        if (row == null) return;
        int modelID = row.GetInt("model_id");
        byte posture = ByteColumn(row, "posture");
        var modelRow = AppearanceRow(modelID, "modelData");
        if (modelRow == null) return;
        string model = ColumnName(modelRow, "model"), animation = ColumnName(modelRow, "animation");
        int ticket = loadTickets.Take(root, MountSlot);
        assets.Load("model/", model, asset => AppearanceStep("mount " + model, () =>
        {
            if (!owner.IsAlive() || !loadTickets.IsCurrent(root, MountSlot, ticket) || asset is not GameObject template) return;
            if (owner.Transform.Parent?.Find("mount") is { } left)
            {
                left.GameObject.SetActive(false);
                left.SetParent(null, false);
                GameObject.Destroy(left.GameObject);
            }
            var instance = GameObject.Instantiate(template);
            instance.SetActive(false);
            assets.Load("animatorOverride/character/", animation, over => AppearanceStep("mount override " + animation, () =>
            {
                // outdated (A to B to C, or a dismount of another player) or the rider went: what was made goes
                if (!instance.IsAlive()) return;
                // (the local player's mount arriving after a dismount is kept for reuse below)
                if (!owner.IsAlive() || !loadTickets.IsCurrent(root, MountSlot, ticket) || owner.Transform.Parent?.GameObject.Name == "ride"
                    || pac(owner) is not { } rider || (rider.rideID != rideID && !(local && rider.rideID == 0)))
                {
                    GameObject.Destroy(instance);
                    return;
                }
                var parent = owner.Transform.Parent!;
                if (instance.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = over as RuntimeAnimatorController;
                instance.Name = "mount";
                instance.Transform.SetParent(parent, false);
                instance.Transform.LocalPosition = Vector3.Zero;
                instance.Transform.LocalRotation = Quaternion.Identity;
                if (MountLayer >= 0) SetLayerRecursively(instance, MountLayer);
                if (local) SetShadowProjector(modelID, instance);
                GameTool.OptimizeEffect(instance);
                var mount = instance.AddComponent<MountAniController>();
                mount.rideID = rideID;
                if (local && mainPlayerData.baseData.showData.rideID == 0) return; // kept for a later mount request of the same id
                instance.SetActive(true);
                if (local) ChangeOccTransShader(modelID, instance);
                rider.posture = posture;
                mount.PlayIdle();
                if (posture != 0) rider.PlayIdle();
                else rider.PlayRide();
                if (instance.Transform.Find("ride") is { } seat) AttachAtOrigin(owner, seat);
                Messenger.Broadcast("E_UpdatePlayerRide", uid, posture, true);
            }), e =>
            {
                // a mount that cannot animate is never shown: it does not stay behind at the scene root
                Log.Warning("mount override animatorOverride/character/" + animation + ": " + e);
                if (instance.IsAlive()) GameObject.Destroy(instance);
            });
        }), e => Log.Warning("mount model/" + model + ": " + e));

        static BaseAniController? pac(GameObject o) => o.GetComponent<BaseAniController>();
    }

    /// <summary>Dismounts the local player when it rides; the local player's controller, or none without its root.</summary>
    public MainPlayerAniController? InterruptMainPlayerRide()
    {
        if (!mainPlayerData.mySelf.IsAlive()) return null;
        var pac = GetMainPlayerAniController();
        if (mainPlayerData.baseData.showData.rideID != 0)
        {
            if (pac != null) SetMainPlayerRide(0, pac);
            ScriptCalls.Call("MainCtrl.OnRide");
        }
        return pac;
    }
}
