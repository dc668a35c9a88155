/*
 * Checks how ObjectManager attaches, swaps, hides and drops mounts, pets and transformation
 * models, above all when the wish changes while assets are still loading. A test adds a player,
 * calls a setter such as SetPlayeRide or SetPlayerPet, and uses Settle to let loads arrive;
 * asserts placed before Settle prove that a step happens at once. Held assets wait for Release,
 * which lets a test choose the order of arrival. Results are read from the object tree, from
 * RideEvents and from the request count, where an unchanged count means that a kept object was
 * reused.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class RideAndPetTests : IDisposable
{
    private readonly AppearanceFixture a = new();
    public void Dispose() => a.Dispose();

    /// <summary>
    /// The true argument includes inactive objects, so the controller is found even while the model
    /// is hidden.
    /// </summary>
    private static BaseAniController Pac(GameObject root) => AppearanceFixture.Model(root).GameObject.GetComponentInChildren<BaseAniController>(true)!;

    /// <summary>
    /// Walks up from the transform to the object carrying Player, which is left out, and inserts
    /// each name at the front so the result reads top down. A model on foot gives "model", a seated
    /// one "mount/ride/model".
    /// </summary>
    private static string Path(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != null && x.GameObject.GetComponent<Player>() == null; x = x.Parent) names.Insert(0, x.GameObject.Name);
        return string.Join("/", names);
    }

    /// <summary>
    /// Counts instantiated objects that have no parent. A load that is dropped after its object was
    /// created would leave one here, so the tests of abandoned loads expect 0.
    /// </summary>
    private int AtSceneRoot() => Velk.Engine.Core.World.Current!.ActiveScene.GetRootGameObjects().Count(r => r.Name.Contains("(Clone)", StringComparison.Ordinal));

    [Fact]
    public void Mounting_seats_the_model_lowers_the_points_and_the_kept_mount_is_reused_without_a_load()
    {
        var root = a.AddPlayer(5);
        var pac = Pac(root);
        a.Om.playerDataDic[5].showData.rideID = 1; // the ride mapping reads the announced record
        a.Om.SetPlayerShenFa(AppearanceFixture.Model(root), 5, 1, 0, false);
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        Assert.Empty(a.RideEvents); // the load tells when it is done
        a.Settle();
        var model = AppearanceFixture.Model(root);
        Assert.Equal("mount/ride/model", Path(model));
        // The middle value is not the mount's id: mount 1 reports 0 here, and mount 2 reports 1 in
        // the next test, where the posture is also 1.
        Assert.Equal([(5L, (byte)0, true)], a.RideEvents);
        // Sitting on the mount raises the model, so its points go down by one unit to make up for
        // it; the dismount below puts them back to zero.
        Assert.Equal(new Vector3(0, -1, 0), model.Find("buffPoint")!.LocalPosition);
        Assert.Equal(new Vector3(0, -1, 0), model.Find("shenFaPoint")!.LocalPosition);
        var mount = root.Transform.Find("mount")!.GameObject;
        Assert.Equal(("Mount", (byte)1, 1), (Layers.LayerToName(mount.Layer), mount.GetComponent<MountAniController>()!.rideID, pac.rideID));
        Assert.True(pac.animator!.GetBool("bRide"));

        // Id 0 means dismount. It takes effect without a Settle: the model returns directly under
        // the player, and the mount is only deactivated, so that it can serve again.
        a.Om.SetPlayeRide(root, pac, 5, 0, false, false);
        Assert.Equal("model", Path(model));
        Assert.False(mount.ActiveSelf);
        Assert.Equal(Vector3.Zero, model.Find("buffPoint")!.LocalPosition);
        Assert.Equal((5L, (byte)0, false), a.RideEvents[^1]);

        // The count is taken just before remounting, and no Settle follows, so the kept mount must
        // be shown and ridden within the call itself.
        int requests = a.Assets.Requests.Count;
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        Assert.Equal((5L, (byte)0, true), a.RideEvents[^1]);
        Assert.Equal(requests, a.Assets.Requests.Count);
        Assert.Same(mount, root.Transform.Find("mount")!.GameObject);
        Assert.True(mount.ActiveSelf);
        Assert.Equal("mount/ride/model", Path(model));
    }

    [Fact]
    public void Changing_mounts_destroys_the_old_one_and_a_walking_posture_keeps_the_rider_on_foot_states()
    {
        var root = a.AddPlayer(5);
        var pac = Pac(root);
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        a.Settle();
        var first = root.Transform.Find("mount")!.GameObject;
        // Asking for another mount while riding first dismounts at once, with its own event, so
        // the rider stands on foot until the new mount has loaded.
        a.Om.SetPlayeRide(root, pac, 5, 2, false, false);
        Assert.Equal((5L, (byte)1, false), a.RideEvents[^1]);
        Assert.Equal("model", Path(AppearanceFixture.Model(root)));
        a.Settle();
        // Unlike a plain dismount, which keeps the mount for reuse, a change of id destroys the
        // old object.
        Assert.False(first.IsAlive());
        Assert.Equal((5L, (byte)1, true), a.RideEvents[^1]);
        Assert.Equal((byte)2, root.Transform.Find("mount")!.GameObject.GetComponent<MountAniController>()!.rideID);
        // Mount 2 carries posture 1, and with it bRide stays false although the player is seated;
        // mount 1 above set it to true.
        Assert.Equal((byte)1, pac.posture);
        Assert.False(pac.animator!.GetBool("bRide"));
    }

    [Fact]
    public void Loads_of_a_quick_mount_change_arriving_in_any_order_leave_the_last_mount_and_nothing_at_the_scene_root()
    {
        var root = a.AddPlayer(5);
        var pac = Pac(root);
        // Held loads finish only on Release. The order below is 3, 1, 2, so both outdated mounts
        // arrive after the wanted one, the last of them when mount 3 has already settled.
        foreach (var k in new[] { "model/180001", "model/180002", "model/180003" }) a.Assets.Modes[k] = TestAssetSource.Mode.Held;
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        a.Om.SetPlayeRide(root, pac, 5, 2, false, false); // no mount object yet: a second load
        a.Om.SetPlayeRide(root, pac, 5, 3, false, false);
        a.Assets.Release("model/180003");
        a.Assets.Release("model/180001");
        a.Settle();
        a.Assets.Release("model/180002");
        a.Settle();
        // Inactive objects are searched as well, so an outdated mount that was merely hidden would
        // still fail the test.
        var mounts = root.GetComponentsInChildren<MountAniController>(true);
        Assert.Equal([(byte)3], mounts.Select(m => m.rideID));
        Assert.Equal("mount/ride/model", Path(AppearanceFixture.Model(root)));
        Assert.Equal(0, AtSceneRoot());

        // another player dismounted while its mount loads never gets it
        var other = a.AddPlayer(6);
        // Mount 1's model may now load freely while its animator override is held, so the dismount
        // comes with the load only partly done.
        a.Assets.Modes.Remove("model/180001");
        a.Assets.Modes["animatorOverride/character/180001"] = TestAssetSource.Mode.Held;
        a.Om.SetPlayeRide(other, Pac(other), 6, 1, false, false);
        a.Settle();
        a.Om.SetPlayeRide(other, Pac(other), 6, 0, false, false);
        a.Assets.Release("animatorOverride/character/180001");
        a.Settle();
        Assert.Null(other.GetComponentInChildren<MountAniController>(true));
        Assert.Equal(0, AtSceneRoot());

        // a mount whose override fails to load is not left behind either
        a.Assets.Modes["animatorOverride/character/180002"] = TestAssetSource.Mode.Fail;
        a.Om.SetPlayeRide(other, Pac(other), 6, 2, false, false);
        a.Settle();
        Assert.Null(other.GetComponentInChildren<MountAniController>(true));
        Assert.Equal(0, AtSceneRoot());
    }

    [Fact]
    public void A_dead_rider_keeps_its_pose_and_a_hidden_other_player_loads_no_mount()
    {
        var root = a.AddPlayer(5);
        var pac = Pac(root);
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        a.Settle();
        pac.animator!.Play(AnimatorStateName.dead, 0, 0);
        a.Settle(1);
        // The animator was put into the dead state and given one step to enter it. With bDead set,
        // the dismount must not switch it to a standing state.
        a.Om.SetPlayeRide(root, pac, 5, 0, false, bDead: true);
        a.Settle(1);
        Assert.True(pac.animator.GetCurrentAnimatorStateInfo(0).IsName(AnimatorStateName.dead));

        var hidden = a.AddPlayer(6);
        AppearanceFixture.Model(hidden).GameObject.SetActive(false);
        a.Om.LoadMount(6, 1, AppearanceFixture.Model(hidden).GameObject, false);
        // The first rider has already requested the assets of 180001 once, so the check looks for
        // a repeated key rather than for the key's absence.
        Assert.DoesNotContain(a.Assets.Requests, r => r.EndsWith("180001", StringComparison.Ordinal) && a.Assets.Requests.Count(x => x == r) > 1);
    }

    [Fact]
    public void The_local_mount_arriving_after_a_dismount_stays_kept_and_serves_the_next_ride()
    {
        var root = a.AddPlayer(77);
        a.Om.mainPlayerData.mySelf = root;
        var pac = Pac(root);
        // For the local player the wanted ride id is kept in mainPlayerData.baseData, so each test
        // step updates it before calling SetPlayeRide.
        a.Om.mainPlayerData.baseData.showData.rideID = 1;
        a.Om.SetPlayeRide(root, pac, 77, 1, false, false);
        a.Om.mainPlayerData.baseData.showData.rideID = 0;
        // No Settle has run since mounting, so the load is still pending. For another player such
        // a mount is discarded; the local player's is finished and kept inactive.
        a.Om.SetPlayeRide(root, pac, 77, 0, false, false);
        a.Settle();
        var mount = root.Transform.Find("mount")!.GameObject;
        Assert.False(mount.ActiveSelf);
        Assert.Equal((byte)1, mount.GetComponent<MountAniController>()!.rideID);
        Assert.Equal("model", Path(AppearanceFixture.Model(root)));

        int requests = a.Assets.Requests.Count;
        a.Om.mainPlayerData.baseData.showData.rideID = 1;
        a.Om.SetPlayeRide(root, pac, 77, 1, false, false);
        Assert.Equal(requests, a.Assets.Requests.Count);
        Assert.Equal("mount/ride/model", Path(AppearanceFixture.Model(root)));
    }

    [Fact]
    public void Interrupting_the_local_ride_dismounts_only_a_riding_player()
    {
        // With no local player set, the call must return null instead of failing.
        Assert.Null(a.Om.InterruptMainPlayerRide());
        var root = a.AddPlayer(77);
        var model = AppearanceFixture.Model(root).GameObject;
        // AddPlayer supplies the controller of an ordinary player, and the local one needs
        // MainPlayerAniController. Removing the old one immediately ensures that the model never
        // has two controllers during the test.
        GameObject.DestroyImmediate(model.GetComponent<PlayerAniController>());
        var pac = model.AddComponent<MainPlayerAniController>();
        a.Om.mainPlayerData.mySelf = root;
        // A player on foot still gets its controller back, but the OnRide script must not be
        // called.
        Assert.Same(pac, a.Om.InterruptMainPlayerRide());
        Assert.Equal(0, ScriptProbe.Count("MainCtrl.OnRide"));

        a.Om.mainPlayerData.baseData.showData.rideID = 1;
        a.Om.SetPlayeRide(root, pac, 77, 1, false, false);
        a.Settle();
        Assert.Same(pac, a.Om.InterruptMainPlayerRide());
        Assert.Equal("model", Path(AppearanceFixture.Model(root)));
        Assert.Equal((77L, (byte)0, false), a.RideEvents[^1]);
    }

    /// <summary>
    /// An empty last column means that the pet object still exists but is inactive, as after the
    /// change from 1 to 0.
    /// </summary>
    public static TheoryData<byte, byte, string, string> PetChanges => new()
    {
        // old id, new id, what the container holds after, what it shows
        { 1, 0, "pet_1_5", "" },
        { 1, 1, "pet_1_5", "pet_1_5" },
        { 1, 2, "pet_2_5", "pet_2_5" },
    };

    [Theory]
    [MemberData(nameof(PetChanges))]
    public void A_pet_is_hidden_by_zero_shown_again_by_its_id_and_rebuilt_for_another(byte oldID, byte newID, string held, string shown)
    {
        var root = a.AddPlayer(5);
        var player = root.GetComponent<Player>()!;
        player.petID = oldID;
        a.Om.SetPlayerPet(5, 0, oldID, false, root);
        a.Settle();
        var first = a.Om.playerPoint!.Transform.Find("pet_1_5")!.GameObject;
        first.SetActive(newID == oldID ? false : true); // the same id shows a hidden pet again
        int requests = a.Assets.Requests.Count;
        player.petID = newID;
        a.Om.SetPlayerPet(5, oldID, newID, false, root);
        a.Settle();
        // The container also holds player roots, hence the filter by prefix. Comparing the whole
        // list proves that the old pet is gone when another replaces it.
        var names = AppearanceFixture.Children(a.Om.playerPoint.Transform).Where(n => n.StartsWith("pet_", StringComparison.Ordinal)).ToList();
        Assert.Equal([held], names);
        var pet = a.Om.playerPoint.Transform.Find(held)!.GameObject;
        Assert.Equal(shown.Length > 0, pet.ActiveSelf);
        // Only a different pet may cause new requests; hiding or showing the present one must work
        // with the object already there.
        Assert.Equal(newID == 2, a.Assets.Requests.Count > requests);
        if (newID == 2)
        {
            Assert.False(first.IsAlive());
            Assert.Same(pet, a.Om.petDic[5]);
            var unit = pet.GetComponent<Pet>()!;
            Assert.Equal((5L, EnumType.ObjectType.PET, "big cat", 2.5f, 1.5f), (unit.uid, unit.objectType, unit.headName, unit.headOffset, pet.Transform.LocalScale.X));
            Assert.Equal("Pet", Layers.LayerToName(pet.Layer));
            Assert.False(pet.GetComponent<NavAgent>()!.Enabled);
            Assert.NotNull(pet.GetComponent<Velk.Engine.Rendering.BlobShadow>());
            Assert.Same(root.Transform, pet.GetComponent<PetAniController>()!.ownerTrans);
        }
    }

    [Fact]
    public void A_pet_and_a_flying_pet_coexist_and_a_local_pet_dismissed_while_loading_is_never_seen()
    {
        var root = a.AddPlayer(5);
        var p = root.GetComponent<Player>()!;
        (p.petID, p.flyPetID) = (1, 1);
        a.Om.SetPlayerPet(5, 0, 1, false, root);
        a.Om.SetPlayerPet(5, 0, 1, true, root);
        a.Settle();
        Assert.Equal(("pet_1_5", "flyPet_1_5"), (a.Om.petDic[5].Name, a.Om.flyPetDic[5].Name));
        Assert.Equal(EnumType.ObjectType.FLYPET, a.Om.flyPetDic[5].GetComponent<Pet>()!.objectType);

        var me = a.AddPlayer(77);
        a.Om.mainPlayerData.mySelf = me;
        a.Om.mainPlayerData.baseData.showData.petID = 1;
        a.Assets.Modes["animatorOverride/character/191001"] = TestAssetSource.Mode.Held;
        a.Om.SetPlayerPet(77, 0, 1, false, me);
        a.Settle();
        // The wish is withdrawn while the override is held. Unlike the local mount, a pet that
        // arrives too late is not kept, so it must be missing from the tree, the dictionary and
        // petObj.
        a.Om.mainPlayerData.baseData.showData.petID = 0;
        a.Om.SetPlayerPet(77, 1, 0, false, me);
        a.Assets.Release("animatorOverride/character/191001");
        a.Settle();
        Assert.Null(a.Om.mainPlayerPoint!.Transform.Find("pet_1_77"));
        Assert.False(a.Om.petDic.ContainsKey(77));
        Assert.Null(a.Om.mainPlayerData.petObj);
        Assert.Equal(0, AtSceneRoot());
    }

    [Fact]
    public void A_transformation_dismounts_shows_row_120151_at_four_fifths_and_ending_it_only_hides_it()
    {
        var root = a.AddPlayer(5);
        var pac = Pac(root);
        a.Om.SetPlayeRide(root, pac, 5, 1, false, false);
        a.Settle();
        // Written by hand so that the 0 checked below shows that the transformation cleared it.
        root.GetComponent<Player>()!.rideID = 1;
        root.GetComponent<Player>()!.modelChangeID = 7;
        a.Om.SetPlayerModelChange(AppearanceFixture.Model(root), root, 5, 7);
        a.Settle();
        var change = root.Transform.Find("changeModel")!.GameObject;
        var model = root.Transform.Find("model")!.GameObject;
        Assert.Equal((true, false, 0.8f), (change.ActiveSelf, model.ActiveSelf, change.Transform.LocalScale.X));
        Assert.Contains("model/120151", a.Assets.Requests);
        Assert.Equal((byte)0, root.GetComponent<Player>()!.rideID);
        var ctrl = change.GetComponent<BaseAniController>()!;
        Assert.Equal((5L, EnumType.ObjectType.PLAYER), (ctrl.uid, ctrl.objectType));

        root.GetComponent<Player>()!.modelChangeID = 0;
        a.Om.SetPlayerModelChange(model.Transform, root, 5, 0);
        Assert.True(model.ActiveSelf);
        Assert.False(change.ActiveSelf);
        Assert.True(change.IsAlive());
        int requests = a.Assets.Requests.Count;
        // Id 3 differs from the earlier 7, yet the same hidden object is shown without a request,
        // so the kept model does not depend on the id.
        a.Om.SetPlayerModelChange(model.Transform, root, 5, 3);
        Assert.True(change.ActiveSelf);
        Assert.Equal(requests, a.Assets.Requests.Count);
    }
}
