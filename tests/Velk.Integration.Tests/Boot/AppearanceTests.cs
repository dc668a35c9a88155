/*
 * Boots a whole client against the scripted servers, enters scene 1001 and inspects the object
 * trees of the local player and the show-case player. Loading is spread over frames, so the tests
 * poll through StepUntil, which steps the client and advances the scripted world together, and
 * assert details once a state has appeared. One test checks how both players look on arrival; the
 * other mounts and dismounts the local player, then follows the show-case timeline change by
 * change. Both end by checking that no appearance object is left at the scene root.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>The appearance of the local player and of the server's show-case player on the local default.</summary>
[Collection("boot")]
public sealed class AppearanceTests
{
    /// <summary>
    /// Names of the model's child nodes that must each hold exactly one effect on the show-case
    /// player, before and after every timeline change.
    /// </summary>
    private static readonly string[] SpiritPoints = ["shenFaPoint", "lingYuPoint", "xianTiPoint", "faBaoPoint"];

    /// <summary>
    /// Shipped and host content are the same build, so the boot has no newer content to fetch. The
    /// caller owns the returned client and must dispose it.
    /// </summary>
    private static async Task<BootClient> Enter1001()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        bool entered = false;
        // Added before the boot, because the arrival may already happen in the frames that Boot
        // steps; a later listener could miss it.
        Messenger.AddListener("E_EnterScene", () => entered = true);
        c.Boot();
        Assert.True(c.StepUntil(() => entered), "no arrival in 1001\n" + c.Errors);
        return c;
    }

    /// <summary>
    /// A missing node gives -1, not 0, so a test for equality with 0 or 1 does not mistake an
    /// absent bone for an empty one.
    /// </summary>
    private static int Children(Transform? t) => t?.ChildCount ?? -1;

    /// <summary>
    /// Null until the feature has a show-case uid for the only session, and also while GetPlayer
    /// yields no object for it, so callers poll it. Single throws if there is not exactly one such
    /// feature or session.
    /// </summary>
    private static GameObject? Showcase(BootClient c)
    {
        var feature = c.World.Features.OfType<ShowcaseFeature>().Single();
        var session = c.World.Sessions.Single();
        return feature.ShowcaseOf(session.Session.Id) is long uid ? LuaManager.Object!.GetPlayer(uid) : null;
    }

    [Fact]
    public async Task The_local_player_enters_dressed_and_the_show_case_player_rides_with_its_spirits_and_pets()
    {
        var c = await Enter1001();
        await using var _ = c;
        var om = LuaManager.Object!;
        var me = om.mainPlayerData.mySelf!;

        // job 1: its one right-hand part with its effect; wing 1 turned (90, 0, 0); the clothes-1 body
        Assert.True(c.StepUntil(() => Children(me.Transform.Find("model/WP_R")) == 1 && Children(me.Transform.Find("model/wing")) == 1
            && me.Transform.Find("model/WP_R")?.GetChild(0).Find("fx_wp_1_r(Clone)") != null),
            $"the local player was not dressed: WP_R {Children(me.Transform.Find("model/WP_R"))}, wing {Children(me.Transform.Find("model/wing"))}\n" + c.Errors);
        var model = me.Transform.Find("model")!;
        Assert.Equal("wp_1_r(Clone)", model.Find("WP_R")!.GetChild(0).GameObject.Name);
        Assert.Equal(0, Children(model.Find("WP_L")) + Children(model.Find("WP_B")) + Children(model.Find("WP_A")));
        var wing = model.Find("wing")!.GetChild(0);
        Assert.True(Vector3.Distance(new Vector3(90, 0, 0), wing.LocalEulerAngles) < 0.01f, wing.LocalEulerAngles.ToString());
        var body = model.Find("body")!.GameObject;
        // clothes 1 is the body the model is built with: nothing to swap, its own body mesh drawn
        Assert.Same(body.GetComponent<MeshFilter>()!.SharedMesh, body.GetComponent<SkinnedMeshRenderer>()!.DrawMesh);
        Assert.Equal("K/Diffuse/Simple", body.GetComponent<SkinnedMeshRenderer>()!.EffectiveMaterials[0]!.Shader.Name);

        // the show-case player: seated on mount 1, one part per bone it uses, one effect per spirit point, both pets at its sides
        GameObject? sc = null;
        // Each poll looks the player up again and stores it in sc, so after success sc is the
        // object that met the conditions. The pet entries are part of the wait because both
        // dictionaries are indexed by uid below.
        Assert.True(c.StepUntil(() => (sc = Showcase(c)) != null && sc.Transform.Find("mount/ride/model") != null
            && SpiritPoints.All(p => Children(sc.Transform.Find("mount/ride/model/" + p)) == 1)
            && om.petDic.ContainsKey(sc.GetComponent<Player>()!.uid) && om.flyPetDic.ContainsKey(sc.GetComponent<Player>()!.uid), 30_000),
            "the show-case player was not dressed\n" + c.Errors);
        long uid = sc!.GetComponent<Player>()!.uid;
        var seated = sc.Transform.Find("mount/ride/model")!;
        // While seated, these points sit one unit lower than on foot, where the other test finds
        // buffPoint at zero.
        Assert.Equal(new Vector3(0, -1, 0), seated.Find("shenFaPoint")!.LocalPosition);
        Assert.Equal(new Vector3(0, -1, 0), seated.Find("buffPoint")!.LocalPosition);
        Assert.NotNull(seated.Find("faBaoPoint")!.GameObject.GetComponent<FixedRotate>());
        Assert.Equal((byte)1, sc.Transform.Find("mount")!.GameObject.GetComponent<MountAniController>()!.rideID);
        Assert.Equal(("pet_1_" + uid, "flyPet_1_" + uid), (om.petDic[uid].Name, om.flyPetDic[uid].Name));
        // A dictionary entry only shows that the pet object exists; becoming active is waited for
        // separately.
        Assert.True(c.StepUntil(() => om.petDic[uid].ActiveSelf && om.flyPetDic[uid].ActiveSelf));
        Assert.Equal(1, Children(seated.Find("WP_R")));
        Assert.Equal(1, Children(seated.Find("wing")));
        AssertNothingLeftAtTheRoot(c);
    }

    /// <summary>
    /// Sends the ride request twice for the local player, then waits for nine show-case changes in
    /// turn, checking after each one that nothing was doubled or lost.
    /// </summary>
    [Fact]
    public async Task The_ride_button_seats_the_local_player_and_the_show_case_timeline_applies_each_change()
    {
        var c = await Enter1001();
        await using var _ = c;
        var om = LuaManager.Object!;
        var me = om.mainPlayerData.mySelf!;
        long myUid = om.mainPlayerData.baseData.showData.uid;
        var rides = new List<(long, byte, bool)>();
        // Collects the ride events of all players from here on, so the later check looks for one
        // matching entry, not for an exact list.
        Messenger.AddListener<long, byte, bool>("E_UpdatePlayerRide", (u, p, r) => rides.Add((u, p, r)));
        // Both players must have their models before anything changes; the show-case body mesh
        // read further down is the reference for the clothes checks.
        Assert.True(c.StepUntil(() => me.Transform.Find("model") != null && ShowcaseDressed(c)), "not dressed\n" + c.Errors);

        // the ride request the ride button sends: mount 1, then back on foot
        LuaManager.Lua!.GetLuaState()!.DoString("MainCtrl.RequestRide()");
        Assert.True(c.StepUntil(() => me.Transform.Find("mount/ride/model") != null), "the local player did not mount\n" + c.Errors);
        Assert.Contains((myUid, (byte)0, true), rides);
        Assert.Equal(new Vector3(0, -1, 0), me.Transform.Find("mount/ride/model/buffPoint")!.LocalPosition);
        // The same request is a toggle: sent while riding, it puts the player back on foot. The
        // mount node may then be either gone or inactive, hence the comparison with true.
        LuaManager.Lua!.GetLuaState()!.DoString("MainCtrl.RequestRide()");
        Assert.True(c.StepUntil(() => me.Transform.Find("model") != null && me.Transform.Find("mount")?.GameObject.ActiveSelf != true), "no dismount\n" + c.Errors);
        Assert.Equal(Vector3.Zero, me.Transform.Find("model/buffPoint")!.LocalPosition);

        var sc = Showcase(c)!;
        long uid = sc.GetComponent<Player>()!.uid;
        // Taken before the timeline changes the clothes. Checks 2 and 3 compare by reference:
        // another drawn mesh means swapped, this same mesh means back to the own body.
        var ownBody = sc.Transform.Find("mount/ride/model/body")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh;
        // Entry i is the state expected after ShowcaseFeature.Timeline[i], so both lists must keep
        // the same order. For example, entry 0 waits for mount 2, entry 1 for standing on foot,
        // and entry 8 for mount 1 again.
        Func<bool>[] after =
        [
            () => sc.Transform.Find("mount")?.GameObject.GetComponent<MountAniController>()?.rideID == 2 && sc.Transform.Find("mount/ride/model") != null,
            () => sc.Transform.Find("model") != null && sc.Transform.Find("mount")?.GameObject.ActiveSelf != true,
            () => Body(sc) is { } b && b.DrawMesh != null && !ReferenceEquals(b.DrawMesh, ownBody),
            () => Body(sc) is { } b && ReferenceEquals(b.DrawMesh, ownBody),
            () => sc.Transform.Find("changeModel")?.GameObject.ActiveSelf == true && sc.Transform.Find("model")?.GameObject.ActiveSelf == false,
            () => sc.Transform.Find("changeModel")?.GameObject.ActiveSelf == false && sc.Transform.Find("model")?.GameObject.ActiveSelf == true,
            () => om.petDic.TryGetValue(uid, out var p) && !p.ActiveSelf,
            () => om.petDic.TryGetValue(uid, out var p) && p.ActiveSelf,
            () => sc.Transform.Find("mount")?.GameObject.GetComponent<MountAniController>()?.rideID == 1 && sc.Transform.Find("mount/ride/model") != null,
        ];
        for (int i = 0; i < after.Length; i++)
        {
            Assert.True(c.StepUntil(after[i], 30_000), $"change {i} ({ShowcaseFeature.Timeline[i]}) did not show\n" + c.Errors);
            // Runs the client on without the World.Advance that StepUntil makes, so late loads can
            // finish and show up in the checks below before the timeline is moved further.
            c.Host.Run(30);
            // Looked up afresh for each change, since the model sits under mount/ride when seated
            // and directly under the player on foot.
            var model = ObjectManager.FindModel(sc)!;
            // Two children on one bone would mean that a new part was added without the old one
            // being removed; an empty or missing bone is accepted here.
            foreach (var bone in new[] { "WP_L", "WP_R", "WP_B", "WP_A", "wing" }) Assert.True(Children(model.Find(bone)) <= 1, bone);
            foreach (var p in SpiritPoints) Assert.Equal(1, Children(model.Find(p)));
            Assert.Equal(("pet_1_" + uid, "flyPet_1_" + uid), (om.petDic[uid].Name, om.flyPetDic[uid].Name));
            AssertNothingLeftAtTheRoot(c);
        }
    }

    /// <summary>
    /// Null as soon as the model, the body or its renderer is missing, so a polling check simply
    /// stays false during a swap.
    /// </summary>
    private static SkinnedMeshRenderer? Body(GameObject sc) => ObjectManager.FindModel(sc)?.Find("body")?.GameObject.GetComponent<SkinnedMeshRenderer>();

    private static bool ShowcaseDressed(BootClient c) =>
        Showcase(c) is { } sc && sc.Transform.Find("mount/ride/model") != null && SpiritPoints.All(p => Children(sc.Transform.Find("mount/ride/model/" + p)) == 1);

    /// <summary>
    /// Prefixes of object names: "wp_" matches "wp_1_r(Clone)". Pet objects named "pet_1_" or
    /// "flyPet_1_" plus the uid match none of them.
    /// </summary>
    private static readonly string[] AppearanceAssets = ["wp_", "fx_wp_", "190001", "180001", "180002", "191001", "191002", "195001", "195002", "195003", "195004", "111102", "120151"];

    // no appearance instance outside a player's tree (a load dropped half-way would leave one there)
    private static void AssertNothingLeftAtTheRoot(BootClient c) =>
        Assert.DoesNotContain(c.Host.World.ActiveScene.GetRootGameObjects(), r => AppearanceAssets.Any(a => r.Name.StartsWith(a, StringComparison.Ordinal)));
}
