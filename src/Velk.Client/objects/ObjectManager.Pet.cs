/*
 * Keeps the pets that follow a player and the transformed shape shown in place of its model.
 * SetPlayerPet compares the old and new ids, then hides, reshows or replaces the pet, and LoadPet
 * builds a new one from its model and then its animator override. SetPlayerModelChange swaps
 * visibility between "model" and "changeModel", and LoadModelChange builds the latter through
 * model, override and actions. Because loads finish later, loadTickets holds the current request
 * per owner and slot, and callbacks check it, the owner or the stored id before showing anything.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Objects;

// The pet layers (a pet and a flying pet per owner, each a unit of its own following its owner)
// and the transformation layer ("changeModel" shown in place of "model").
public partial class ObjectManager
{
    public const int TransformationModel = 120151;

    /// <summary>The root name of a pet: "pet_" or "flyPet_" + pet id + "_" + owner uid.</summary>
    public static string PetName(bool bFlyPet, byte petID, long uid) =>
        (bFlyPet ? "flyPet_" : "pet_") + petID.ToString(CultureInfo.InvariantCulture) + "_" + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each kind has its own ticket slot, so requesting or cancelling a pet leaves a flying pet's
    /// pending load alone.
    /// </summary>
    private static string PetSlot(bool bFlyPet) => bFlyPet ? "flyPet" : "pet";

    /// <summary>Shows pet <paramref name="petID"/> (0: hides the current one) for owner <paramref name="uid"/>.</summary>
    public void SetPlayerPet(long uid, byte oldPetID, byte petID, bool bFlyPet, GameObject owner)
    {
        // LoadPet parents the pet under this same container, which is what lets the lookup by name
        // below find it. Pet 3 of owner 77 is "pet_3_77", and its flying counterpart
        // "flyPet_3_77".
        var container = IsMainPlayer(uid) ? mainPlayerPoint : playerPoint;
        if (!container.IsAlive()) return;
        var old = container!.Transform.Find(PetName(bFlyPet, oldPetID, uid))?.GameObject;
        // A changed id makes any load still running for this slot stale. With an unchanged id that
        // load is left to finish.
        if (owner.IsAlive() && petID != oldPetID) loadTickets.Cancel(owner, PetSlot(bFlyPet));
        if (petID == 0)
        {
            // Dismissing only hides the object; it is not destroyed and its dictionary entry
            // stays.
            old?.SetActive(false);
            return;
        }
        // The same id again reshows the existing object, if there is one, and starts no load.
        if (petID == oldPetID)
        {
            old?.SetActive(true);
            return;
        }
        if (old != null)
        {
            old.SetActive(false);
            // Detached first, so a lookup by name under the container stops finding it whenever
            // the destruction takes effect.
            old.Transform.SetParent(null, false);
            GameObject.Destroy(old);
        }
        (bFlyPet ? flyPetDic : petDic).Remove(uid);
        LoadPet(container, uid, petID, bFlyPet, owner);
    }

    /// <summary>Builds pet <paramref name="petID"/> of owner <paramref name="uid"/> under <paramref name="petPoint"/>.</summary>
    public void LoadPet(GameObject petPoint, long uid, byte petID, bool bFlyPet, GameObject owner)
    {
        bool local = IsMainPlayer(uid);
        // A remote owner that is hidden gets no pet; the local player gets one even while its root
        // is inactive.
        if (!owner.IsAlive() || (!owner.ActiveSelf && !local)) return;
        // The rows form a chain: the pet's row gives biology_id, that row gives model_id, and the
        // model row gives the asset names. A missing link ends the request with no pet built.
        var petRow = AppearanceRow(petID, bFlyPet ? "feichongData" : "huanshouData");
        if (petRow == null) return;
        int biologyID = petRow.GetInt("biology_id");
        string headName = petRow.GetString("name");
        var bio = AppearanceRow(biologyID, "biologyData");
        if (bio == null) return;
        int modelID = bio.GetInt("model_id");
        // Both columns are whole numbers in ten-thousandths: 10000 gives 1.0 and 8500 gives 0.85.
        float headOffset = bio.GetInt("headoffset") / 10000f, scale = bio.GetInt("scale") / 10000f;
        var modelRow = AppearanceRow(modelID, "modelData");
        if (modelRow == null) return;
        string model = ColumnName(modelRow, "model"), animation = ColumnName(modelRow, "animation");
        string slot = PetSlot(bFlyPet);
        // Both callbacks test this ticket through Wanted, so a later request for the same owner
        // and slot makes this one discard its work.
        int ticket = loadTickets.Take(owner, slot);
        var dic = bFlyPet ? flyPetDic : petDic;
        assets.Load("model/", model, asset => AppearanceStep("pet " + model, () =>
        {
            if (asset is not GameObject template || !petPoint.IsAlive()) return;
            var instance = GameObject.Instantiate(template);
            // Stays hidden until the override is applied.
            instance.SetActive(false);
            // a pet is finished only for the latest request of a live owner that still wants this pet
            if (!Wanted())
            {
                GameObject.Destroy(instance);
                return;
            }
            // Registered before the override arrives, so Discard has to undo this if the pet is
            // dropped. A live entry is not overwritten.
            if (!dic.TryGetValue(uid, out var registered) || !registered.IsAlive()) dic[uid] = instance;
            instance.Name = PetName(bFlyPet, petID, uid);
            instance.Transform.SetParent(petPoint.Transform, false);
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
            instance.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (Layers.NameToLayer("Pet") is var layer and >= 0) SetLayerRecursively(instance, layer);
            if (local)
            {
                // The local player's record also points at the pet; Discard clears it again.
                if (bFlyPet) mainPlayerData.flyPetObj = instance;
                else mainPlayerData.petObj = instance;
                ChangeOccTransShader(modelID, instance);
            }
            GameTool.OptimizeEffect(instance);
            // The blob shadow is added when the preference is 0 or not set.
            if (Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 0) instance.AddComponent<Velk.Engine.Rendering.BlobShadow>();
            var agent = instance.AddComponent<NavAgent>();
            agent.Radius = 0.5f;
            agent.Height = 2f;
            agent.AngularSpeed = 2000f;
            agent.Acceleration = NavAgent.InstantAcceleration;
            agent.ObstacleAvoidance = ObstacleAvoidanceType.NoObstacleAvoidance;
            agent.Enabled = false;
            var kind = bFlyPet ? EnumType.ObjectType.FLYPET : EnumType.ObjectType.PET;
            var unit = instance.AddComponent<Pet>();
            unit.uid = uid;
            unit.objectType = kind;
            unit.headName = headName;
            unit.modelID = modelID;
            unit.groupType = EnumType.GroupType.Friend;
            unit.headOffset = headOffset;
            var ctrl = instance.AddComponent<PetAniController>();
            ctrl.objectType = kind;
            ctrl.uid = uid;
            ctrl.ownerTrans = owner.Transform;
            // Requested only once the pet is fully set up, so the callback has just the controller
            // to apply before showing it.
            assets.Load("animatorOverride/character/", animation, over => AppearanceStep("pet override " + animation, () =>
            {
                if (!instance.IsAlive() || !petPoint.IsAlive() || !owner.IsAlive()) return;
                // The first check is out of date by now: the owner may have switched pets during
                // this second load.
                if (!Wanted())
                {
                    // dismissed or replaced while the override loaded
                    Discard(instance);
                    return;
                }
                if (instance.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = over as RuntimeAnimatorController;
                instance.SetActive(true);
            }), e =>
            {
                // a pet that cannot animate is never shown: it goes, and its registration with it
                Log.Warning("pet override animatorOverride/character/" + animation + ": " + e);
                Discard(instance);
            });
        }), e => Log.Warning("pet model/" + model + ": " + e));

        // Clears the dictionary entry and the local record only where they still point at this
        // very instance, so a newer pet registered in the meantime keeps its place.
        void Discard(GameObject instance)
        {
            if (dic.TryGetValue(uid, out var r) && ReferenceEquals(r, instance)) dic.Remove(uid);
            if (local && ReferenceEquals(bFlyPet ? mainPlayerData.flyPetObj : mainPlayerData.petObj, instance))
            {
                if (bFlyPet) mainPlayerData.flyPetObj = null;
                else mainPlayerData.petObj = null;
            }
            if (instance.IsAlive()) GameObject.Destroy(instance);
        }

        // True while the ticket is current, the owner is alive and, unless local, active, and the
        // stored id still equals the requested one. If pet 3 was requested and the owner now
        // stores 5, the result is false and the instance is destroyed. The new id must therefore
        // be stored on the owner before the model arrives.
        bool Wanted()
        {
            if (!owner.IsAlive() || !loadTickets.IsCurrent(owner, slot, ticket)) return false;
            if (!owner.ActiveSelf && !local) return false;
            // The local id comes from the record and a remote one from its Player component. An
            // owner without that component has nothing to compare, so the requested id is taken as
            // matching.
            byte stored = local
                ? (bFlyPet ? mainPlayerData.baseData.showData.flyPetID : mainPlayerData.baseData.showData.petID)
                : owner.GetComponent<Player>() is { } p ? (bFlyPet ? p.flyPetID : p.petID) : petID;
            return stored == petID;
        }
    }

    /// <summary>Starts (id not 0) or ends a transformation: "changeModel" shown in place of the model.</summary>
    public void SetPlayerModelChange(Transform model, GameObject obj, long uid, byte modelChangeID)
    {
        if (!obj.IsAlive()) return;
        bool local = IsMainPlayer(uid);
        // Riding ends before the swap; for a remote player the ride id is also cleared on its
        // component.
        if (local) InterruptMainPlayerRide();
        else
        {
            SetPlayeRide(obj, model.GameObject.GetComponentInChildren<BaseAniController>(true), uid, 0, false, false);
            if (obj.GetComponent<Player>() is { } p) p.rideID = 0;
        }
        // the model may have come down from the mount: look it up again
        var shown = FindModel(obj) ?? model;
        shown.GameObject.SetActive(modelChangeID == 0);
        var change = obj.Transform.Find("changeModel");
        change?.GameObject.SetActive(modelChangeID != 0);
        // An existing "changeModel" is only switched on again, since the same model row serves for
        // each id. If the transformation ends before the object exists, the ticket is cancelled
        // and the late model is not attached.
        if (modelChangeID != 0 && change == null) LoadModelChange(obj, uid, modelChangeID);
        else if (change == null) loadTickets.Cancel(obj, "changeModel");
        // The visible model has changed, so the movement component must look up its animation
        // controller again.
        if (local) obj.GetComponent<MainPlayerMoveCtrl>()?.ReGetAniController();
        else obj.GetComponent<PlayerMoveCtrl>()?.ReGetAniController();
    }

    /// <summary>Builds "changeModel" under <paramref name="obj"/> from model row 120151 (whatever <paramref name="modelID"/> says).</summary>
    public void LoadModelChange(GameObject obj, long uid, int modelID)
    {
        var row = AppearanceRow(TransformationModel, "modelData");
        if (row == null) return;
        string model = ColumnName(row, "model"), animation = ColumnName(row, "animation"), action = ColumnName(row, "action");
        // Checked only when the model arrives; the later steps rely on the instance being alive
        // and on the current id.
        int ticket = loadTickets.Take(obj, "changeModel");
        assets.Load("model/", model, asset => AppearanceStep("transformation " + model, () =>
        {
            if (!loadTickets.IsCurrent(obj, "changeModel", ticket) || asset is not GameObject template) return;
            // Keeps a second "changeModel" from being attached beside an existing one.
            if (obj.Transform.Find("changeModel") != null) return;
            var instance = GameObject.Instantiate(template);
            instance.SetActive(false);
            instance.Name = "changeModel";
            instance.Transform.SetParent(obj.Transform, false);
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
            instance.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            SetLayerRecursively(instance, obj.Layer);
            assets.Load("animatorOverride/character/", animation, over => AppearanceStep("transformation override " + animation, () =>
            {
                if (!instance.IsAlive()) return;
                if (instance.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = over as RuntimeAnimatorController;
                assets.Load("Config/action/", action, cfg => AppearanceStep("transformation actions " + action, () =>
                {
                    if (!instance.IsAlive()) return;
                    var ctrl = instance.AddComponent<BaseAniController>();
                    ctrl.uid = uid;
                    ctrl.objectType = EnumType.ObjectType.PLAYER;
                    if (cfg is ActionAgent agent) ctrl.SetActionList(agent.actionList);
                    // shown only while the transformation still holds
                    var player = obj.GetComponent<Player>();
                    // Read when the last asset arrives, so a transformation ended during loading
                    // is built but stays hidden, as it does for ids 0 and 255. A remote object
                    // without a Player component counts as 1 and is shown.
                    byte current = IsMainPlayer(uid) ? mainPlayerData.baseData.showData.modelChangeID : player?.modelChangeID ?? 1;
                    instance.SetActive(current != 0 && current != 255);
                    if (IsMainPlayer(uid)) SetShadowProjector(TransformationModel, instance);
                }), e => Unbuilt("actions Config/action/" + action, e));
            }), e => Unbuilt("override animatorOverride/character/" + animation, e));
            // a transformation that cannot be completed goes, so a later one builds it again
            void Unbuilt(string what, string error)
            {
                Log.Warning("transformation " + what + ": " + error);
                if (!instance.IsAlive()) return;
                // Once detached it is no longer found as "changeModel", so the next
                // SetPlayerModelChange with a nonzero id starts a new build.
                instance.Transform.SetParent(null, false);
                GameObject.Destroy(instance);
            }
        }), e => Log.Warning("transformation model/" + model + ": " + e));
    }
}
