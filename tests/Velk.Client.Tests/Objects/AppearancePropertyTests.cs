/*
 * Random runs check that a player's look ends up as its last show data record demands, whatever
 * order the loads finish in. The seed decides which assets are missing, the 25 records and the
 * release order, so a failing seed can be replayed. Loads are held while records are applied, a
 * few are released between records, and the rest are drained before anything is checked. The
 * expected tree is then worked out from just the last record and the set of missing assets, and
 * compared with mount, weapon, wing, effect, body and pet objects.
 */
using Velk.Client.Actors;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class AppearancePropertyTests
{
    // assets one run may lack, each with the values it takes away
    private static readonly string[] Missable =
        ["model/wp_2_r", "model/wp_3_b", "effect/xianti/195003", "model/191002", "model/180002", "animatorOverride/character/180001", "model/111102", "model/190001"];

    /// <summary>
    /// Asset names, without the "model/" prefix, that each weaponID puts on the WP_L, WP_R and WP_B
    /// bones; null means the bone must end empty.
    /// </summary>
    private static readonly Dictionary<int, (string? L, string? R, string? B)> Weapons = new()
    {
        [1] = (null, "wp_1_r", null), [2] = ("wp_2_l", "wp_2_r", null), [3] = ("wp_3_l", "wp_3_r", "wp_3_b"),
    };

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 16)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Any_show_data_sequence_with_loads_in_any_order_ends_with_the_last_record_on_the_tree(int seed)
    {
        using var a = new AppearanceFixture();
        var rng = new Random(seed);
        // ToHashSet runs the query once. Left lazy, it would draw from rng again on each
        // enumeration and give a different set each time.
        var missing = Missable.Where(_ => rng.Next(3) == 0).ToHashSet();
        foreach (var m in missing) a.Assets.Assets.Remove(m);
        var root = a.AddPlayer(5);
        // Set after the player is added, so the loads that the records ask for wait until
        // ReleaseRandom lets one through.
        a.Assets.HoldAll = true;
        using var log = new LogCapture(thisThreadOnly: true);

        var sd = AppearanceFixture.Show(5);
        for (int step = 0; step < 25; step++)
        {
            // A new record each step, kept in sd so that the last one drives the checks below. The
            // upper bound of Next is exclusive: rideID is 0 to 2, weaponID 1 to 3, clothesID 1 or
            // 2.
            sd = AppearanceFixture.Show(5);
            (sd.rideID, sd.rideIDSpecified) = ((byte)rng.Next(3), true);
            (sd.weaponID, sd.weaponIDSpecified) = ((byte)rng.Next(1, 4), true);
            (sd.wingID, sd.wingIDSpecified) = ((byte)rng.Next(2), true);
            (sd.clothesID, sd.clothesIDSpecified) = ((byte)rng.Next(1, 3), true);
            (sd.shenFaID, sd.shenFaIDSpecified) = ((byte)rng.Next(2), true);
            (sd.lingYuID, sd.lingYuIDSpecified) = ((byte)rng.Next(2), true);
            (sd.xianTiID, sd.xianTiIDSpecified) = ((byte)rng.Next(2), true);
            (sd.faBaoID, sd.faBaoIDSpecified) = ((byte)rng.Next(2), true);
            (sd.petID, sd.petIDSpecified) = ((byte)rng.Next(2), true);
            (sd.flyPetID, sd.flyPetIDSpecified) = ((byte)rng.Next(2), true);
            a.Om.SetPlayerShowData(5, sd);
            // At most three loads are let through per step, so loads for older records can still
            // be waiting when newer records come in.
            for (int k = rng.Next(4); k > 0 && a.Assets.HeldCount > 0; k--) a.Assets.ReleaseRandom(rng);
            if (rng.Next(3) == 0) a.Settle(1);
        }
        // A released load may lead to further requests, so this runs until none is held. The guard
        // turns an endless chain into a failed count below instead of a hang.
        for (int guard = 0; a.Assets.HeldCount > 0 && guard < 10_000; guard++)
        {
            a.Assets.ReleaseRandom(rng);
            if (guard % 5 == 0) a.Settle(1);
        }
        a.Settle(2);
        Assert.Equal(0, a.Assets.HeldCount);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);

        var model = ObjectManager.FindModel(root)!;
        // Joins all child names, so a leftover part shows up as "a+b" and fails the comparison; a
        // missing or empty bone gives "".
        string Only(Transform? t) => t == null || t.ChildCount == 0 ? "" : string.Join("+", AppearanceFixture.Children(t));

        // the mount
        var mounts = root.GetComponentsInChildren<MountAniController>(true);
        Assert.True(mounts.Length <= 1, "mounts: " + mounts.Length);
        // Mount 1 also needs its animator override: with that asset missing it must stay unshown
        // although its model is there.
        bool mountShown = sd.rideID != 0 && !missing.Contains("model/18000" + sd.rideID) && !(sd.rideID == 1 && missing.Contains("animatorOverride/character/180001"));
        Assert.Equal(mountShown, root.Transform.Find("mount/ride/model") != null);
        if (mountShown) Assert.Equal(sd.rideID, mounts[0].rideID);
        else Assert.DoesNotContain(mounts, m => m.GameObject.ActiveSelf);
        // Depends on rideID alone, so the point is lowered by 1 even when the mount's model is
        // missing.
        Assert.Equal(sd.rideID == 0 ? "0, 0, 0" : "0, -1, 0", Format(model.Find("buffPoint")!.LocalPosition));

        // one part per bone, the last weapon's
        var (l, r, b) = Weapons[sd.weaponID];
        string Part(string? n) => n == null || missing.Contains("model/" + n) ? "" : n + "(Clone)";
        // A missing part leaves its own bone empty and the others filled: weapon 3 without wp_3_b
        // gives wp_3_l(Clone), wp_3_r(Clone), "" and "".
        Assert.Equal((Part(l), Part(r), Part(b), ""), (Only(model.Find("WP_L")), Only(model.Find("WP_R")), Only(model.Find("WP_B")), Only(model.Find("WP_A"))));
        Assert.Equal(sd.wingID == 0 || missing.Contains("model/190001") ? "" : "190001(Clone)", Only(model.Find("wing")));

        // one effect per point
        foreach (var (point, id, asset) in new[] { ("shenFaPoint", sd.shenFaID, "effect/shenfa/195001"), ("lingYuPoint", sd.lingYuID, "effect/lingyu/195002"),
                     ("xianTiPoint", sd.xianTiID, "effect/xianti/195003"), ("faBaoPoint", sd.faBaoID, "effect/fabao/195004") })
            Assert.Equal(id == 0 || missing.Contains(asset) ? "" : asset.Split('/')[^1] + "(Clone)", Only(model.Find(point)));

        // the clothes' body, when the costume exists
        if (!(sd.clothesID == 2 && missing.Contains("model/111102")))
        {
            // Clothes 1 use 111101, which is not in Missable, so this lookup finds its asset in
            // every run.
            var costume = (GameObject)a.Assets.Assets["model/" + (sd.clothesID == 2 ? "111102" : "111101")];
            Assert.Same(costume.Transform.Find("body")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh,
                model.Find("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.DrawMesh);
        }

        // the pets: shown and registered exactly when wanted and built
        foreach (var (fly, id, asset) in new[] { (false, sd.petID, "model/191001"), (true, sd.flyPetID, "model/191002") })
        {
            // Only active objects count, so a pet that was switched off may stay under
            // playerPoint.
            var shown = AppearanceFixture.Children(a.Om.playerPoint!.Transform)
                .Select(n => a.Om.playerPoint.Transform.Find(n)!.GameObject)
                .Where(g => g.ActiveSelf && g.Name.StartsWith(fly ? "flyPet_" : "pet_", StringComparison.Ordinal)).Select(g => g.Name).ToList();
            bool wanted = id != 0 && !missing.Contains(asset);
            Assert.Equal(wanted ? [ObjectManager.PetName(fly, id, 5)] : [], shown);
            if (wanted) Assert.Equal(ObjectManager.PetName(fly, id, 5), (fly ? a.Om.flyPetDic : a.Om.petDic)[5].Name);
        }

        // A clone at the scene root would be one that was loaded for an outdated record and
        // neither attached nor removed.
        Assert.Empty(World.Current!.ActiveScene.GetRootGameObjects().Where(g => g.Name.EndsWith("(Clone)", StringComparison.Ordinal)).Select(g => g.Name));
    }

    private static string Format(System.Numerics.Vector3 v) => $"{v.X:0}, {v.Y:0}, {v.Z:0}";
}
