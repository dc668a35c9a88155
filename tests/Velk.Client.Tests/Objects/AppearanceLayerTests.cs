/*
 * Checks how ObjectManager hangs weapons, wings, clothes and effect layers on a player's model. A
 * typical test adjusts Lua rows, assets or load modes, adds a player, calls one layer method, runs
 * Settle and then inspects the bones, the requested asset paths and the number of callbacks.
 * Changes to rows and load modes have to precede the call that uses them, and results that depend
 * on loading can be read only after Settle. xUnit creates a new instance for each test, so every
 * test starts with its own fixture.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// they set the static bDebugLog flag and search for objects by name through the static
/// GameObject.Find.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class AppearanceLayerTests : IDisposable
{
    private readonly AppearanceFixture a = new();
    public void Dispose() => a.Dispose();

    private GameObject ModelOf(GameObject root) => AppearanceFixture.Model(root).GameObject;

    [Fact]
    public void First_component_under_an_object_is_depth_first_pre_order_the_object_itself_first_inactive_included()
    {
        var x = new GameObject("x");
        var c1 = new GameObject("c1");
        c1.Transform.SetParent(x.Transform, false);
        var c11 = new GameObject("c11");
        c11.Transform.SetParent(c1.Transform, false);
        var c2 = new GameObject("c2");
        c2.Transform.SetParent(x.Transform, false);
        // The tree is built so that wrong orders fail: c2 is nearer to x than c11, so a
        // breadth-first search would return c2's component, and so would a search that skips the
        // inactive c1.
        var deep = c11.AddComponent<BaseAniController>();
        c2.AddComponent<BaseAniController>();
        c1.SetActive(false);
        Assert.Same(deep, x.GetComponentInChildren<BaseAniController>(true));
        // This component is added last and still has to win, because the search looks at the
        // object itself before its children.
        var own = x.AddComponent<BaseAniController>();
        Assert.Same(own, x.GetComponentInChildren<BaseAniController>(true));
    }

    /// <summary>
    /// Read together, the rows say that a hand is filled when it is configured, that WP_B is filled
    /// when both hands are there too, and that WP_A also needs the b part: "l r a" leaves it empty.
    /// The callback follows the right part, or the left when that is the only hand. With "b a"
    /// nothing is hung and the callback runs immediately.
    /// </summary>
    public static TheoryData<string, string, string> WeaponRules => new()
    {
        // configured parts (l r b a), what the bones hold, after which load the callback ran
        { "l r b a", "WP_L=p_l(Clone) WP_R=p_r(Clone) WP_B=p_b(Clone) WP_A=p_a(Clone) wing=", "model/p_r" },
        { "l r b", "WP_L=p_l(Clone) WP_R=p_r(Clone) WP_B=p_b(Clone) WP_A= wing=", "model/p_r" },
        { "l r a", "WP_L=p_l(Clone) WP_R=p_r(Clone) WP_B= WP_A= wing=", "model/p_r" },
        { "l r", "WP_L=p_l(Clone) WP_R=p_r(Clone) WP_B= WP_A= wing=", "model/p_r" },
        { "r", "WP_L= WP_R=p_r(Clone) WP_B= WP_A= wing=", "model/p_r" },
        { "l", "WP_L=p_l(Clone) WP_R= WP_B= WP_A= wing=", "model/p_l" },
        { "b a", "WP_L= WP_R= WP_B= WP_A= wing=", "at once" },
    };

    [Theory]
    [MemberData(nameof(WeaponRules))]
    public void The_weapon_rules_fill_the_bones_and_call_back_when_the_right_or_only_part_is_done(string parts, string dress, string callbackAfter)
    {
        // For "l r" this gives wp_l_1 = 'P_L', wp_r_1 = 'P_R'. The names are upper case so that
        // the last assertion has something to prove, and id 9 is not used by the fixture's rows.
        var row = string.Join(", ", parts.Split(' ').Select(k => $"wp_{k}_1 = 'P_{k.ToUpperInvariant()}'"));
        a.F.Lua.DoString($"Tables.weaponData[9] = {{ {row} }}");
        // All four parts exist in every case, so a bone that stays empty does so because of the
        // rules and not because an asset is missing.
        foreach (var k in "lrba") a.Assets.Assets["model/p_" + k] = AppearanceFixture.Prop("p_" + k);
        var root = a.AddPlayer(5);
        var model = ModelOf(root);
        // an old part on every bone goes at once
        foreach (var b in ObjectManager.WeaponBones) ObjectManager.AttachAtOrigin(new GameObject("old"), model.Transform.Find(b)!);
        string? doneAt = null;
        // Stores the last path requested by the time the callback runs, which tells how far the
        // loading had come.
        a.Om.AddLeftOrRightEquip(model, 1, 9, false, false, () => doneAt = a.Assets.Requests.LastOrDefault() ?? "none");
        // A value already present here means the callback ran before the method returned, whatever
        // path it recorded, so it is replaced by the marker the table uses.
        if (doneAt != null) doneAt = "at once";
        a.Settle();
        Assert.Equal(dress, AppearanceFixture.Dress(root));
        Assert.Equal(callbackAfter, doneAt);
        // (the configured names are lower-cased before they are asked for)
        Assert.All(a.Assets.Requests, r => Assert.Equal(r.ToLowerInvariant(), r));
    }

    [Fact]
    public void Weapon_zero_keeps_the_parts_a_missing_row_logs_without_callback_and_a_companion_reads_key_one()
    {
        var root = a.AddPlayer(5, job: 3);
        var model = ModelOf(root);
        var r = model.Transform.Find("WP_R")!;
        ObjectManager.AttachAtOrigin(new GameObject("kept"), r);
        int calls = 0;
        a.Om.AddLeftOrRightEquip(model, 3, 0, false, false, () => calls++);
        // There is no Settle before this check, so weapon 0 must call back during the call itself
        // and leave the existing child in place.
        Assert.Equal((1, "kept"), (calls, r.GetChild(0).GameObject.Name));

        // The flag has to be on before the call whose message is expected in the log.
        Velk.Client.Core.Values.AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        a.Om.AddLeftOrRightEquip(model, 3, 77, false, false, () => calls++);
        Assert.Equal(1, calls);
        Assert.Contains(log.Entries, e => e.Message.Contains("weapon配置表不存在 weaponID:77", StringComparison.Ordinal));

        // job 3 reads the columns of key 3; a companion of job 3 reads key 1
        a.F.Lua.DoString("Tables.lingtong_weaponData = { [2] = { wp_r_1 = 'wp_2_r' } }; Tables.weaponData[2].wp_r_3 = 'wp_3_r'");
        // The fifth argument marks a companion. With job 3 it still takes wp_r_1 from
        // lingtong_weaponData and so gets wp_2_r, while the second call takes wp_r_3 from
        // weaponData and gets wp_3_r. The different parts show which table and column were read.
        a.Om.AddLeftOrRightEquip(model, 3, 2, false, true, null);
        a.Settle();
        Assert.Equal("wp_2_r(Clone)", r.GetChild(0).GameObject.Name);
        a.Om.AddLeftOrRightEquip(model, 3, 2, false, false, null);
        a.Settle();
        // Comparing the whole list also proves that the earlier part was removed and not just
        // joined by the new one.
        Assert.Equal(["wp_3_r(Clone)"], AppearanceFixture.Children(r));
    }

    [Fact]
    public void A_single_piece_model_only_loses_its_weapon_a_missing_bone_still_calls_back_and_a_part_gets_its_effect()
    {
        var root = a.AddPlayer(5);
        var model = ModelOf(root);
        // A WP_L_01 node makes the model count as a single piece: the old weapon under it is
        // removed and the callback runs, but weapon 2's left part is not even requested.
        var single = new GameObject("WP_L_01");
        ObjectManager.AttachAtOrigin(single, model.Transform);
        ObjectManager.AttachAtOrigin(new GameObject("old"), single.Transform);
        int calls = 0;
        a.Om.AddLeftOrRightEquip(model, 1, 2, false, false, () => calls++);
        a.Settle();
        Assert.Equal((1, 0), (calls, single.Transform.ChildCount));
        Assert.DoesNotContain("model/wp_2_l", a.Assets.Requests);

        // Removing the node makes the model an ordinary one again. DestroyImmediate takes effect
        // at once, so the next call already sees both nodes gone. WP_R is the bone to remove
        // because weapon 1 has only a right part.
        GameObject.DestroyImmediate(single);
        GameObject.DestroyImmediate(model.Transform.Find("WP_R")!.GameObject);
        a.Om.AddLeftOrRightEquip(model, 1, 1, false, false, () => calls++);
        a.Settle();
        Assert.Equal(2, calls);
        // A part with no bone to hang on must not be left behind in the scene.
        Assert.Null(GameObject.Find("wp_1_r(Clone)"));

        // weapon 1 on a whole model: the right part, its effect under it, then the callback
        var other = a.AddPlayer(6);
        a.Om.AddLeftOrRightEquip(ModelOf(other), 1, 1, false, false, () => calls++);
        a.Settle();
        var part = ModelOf(other).Transform.Find("WP_R")!.GetChild(0);
        // The effect is a child of the part, not of the bone, so it goes when the part goes. The
        // count of 3 includes the two callbacks from the steps above.
        Assert.Equal(("wp_1_r(Clone)", "fx_wp_1_r(Clone)", 3), (part.GameObject.Name, part.GetChild(0).GameObject.Name, calls));
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (part.LocalPosition, part.LocalRotation, part.LocalScale));
    }

    [Fact]
    public void An_effect_named_zero_never_arrives_so_the_part_stays_bare_and_its_callback_never_runs()
    {
        a.F.Lua.DoString("Tables.weaponData[4] = { wp_r_1 = 'wp_2_r', fx_r_1 = '0' }");
        // The request for this effect is never answered. The part is visible all the same, so it
        // is attached without waiting for the effect, while the callback does wait and its count
        // stays 0.
        a.Assets.Modes["effect/binghun/0"] = TestAssetSource.Mode.Never;
        var root = a.AddPlayer(5);
        int calls = 0;
        a.Om.AddLeftOrRightEquip(ModelOf(root), 1, 4, false, false, () => calls++);
        a.Settle();
        Assert.Equal("WP_L= WP_R=wp_2_r(Clone) WP_B= WP_A= wing=", AppearanceFixture.Dress(root));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Quick_weapon_changes_leave_one_part_per_bone_whatever_order_the_loads_arrive_in()
    {
        var root = a.AddPlayer(5);
        var model = ModelOf(root);
        // Holding both hand parts of weapon 3 makes them arrive after weapon 2 is completely in
        // place. The late arrivals must be dropped and must neither replace the newer parts nor
        // join them. WP_B has to end empty as well, although weapon 3 has a back part whose load
        // is not held.
        a.Assets.Modes["model/wp_3_l"] = TestAssetSource.Mode.Held;
        a.Assets.Modes["model/wp_3_r"] = TestAssetSource.Mode.Held;
        a.Om.AddLeftOrRightEquip(model, 1, 3, false, false, null);
        a.Om.AddLeftOrRightEquip(model, 1, 2, false, false, null);
        a.Settle();
        a.Assets.Release("model/wp_3_l");
        a.Assets.Release("model/wp_3_r");
        a.Settle();
        Assert.Equal("WP_L=wp_2_l(Clone) WP_R=wp_2_r(Clone) WP_B= WP_A= wing=", AppearanceFixture.Dress(root));
    }

    [Fact]
    public void A_wing_hangs_at_ninety_degrees_and_wing_zero_empties_the_bone()
    {
        var root = a.AddPlayer(5);
        var pac = ModelOf(root).GetComponent<BaseAniController>();
        a.Om.SetPlayerWing(root, pac, 5, 1, false);
        a.Settle();
        var wing = ModelOf(root).Transform.Find("wing")!.GetChild(0);
        Assert.Equal("190001(Clone)", wing.GameObject.Name);
        // Euler angles are worked out from a rotation and carry rounding errors, so the check
        // allows a small distance and does not ask for equality.
        Assert.True(Vector3.Distance(new Vector3(90, 0, 0), wing.LocalEulerAngles) < 0.01f, wing.LocalEulerAngles.ToString());
        a.Om.SetPlayerWing(root, pac, 5, 0, false);
        a.Settle();
        Assert.Equal("WP_L= WP_R= WP_B= WP_A= wing=", AppearanceFixture.Dress(root));
    }

    [Fact]
    public void Clothes_take_the_costume_body_on_the_renderer_own_copies_and_leave_the_shared_materials_alone()
    {
        var root = a.AddPlayer(5);
        var body = ModelOf(root).Transform.Find("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var costume = ((GameObject)a.Assets.Assets["model/111102"]).Transform.Find("body")!.GameObject;
        var costumeRenderer = costume.GetComponent<SkinnedMeshRenderer>()!;
        var costumeMaterial = costumeRenderer.SharedMaterial!;
        int calls = 0;
        // The numbers 1, 1, 2 lead to column model_id_1_1 of fashionData row 2, which is model
        // 111102.
        a.Om.SetPlayerClothes(root, 1, 1, 2, false, false, () => calls++);
        a.Settle();
        Assert.Equal(1, calls);
        Assert.Same(costume.GetComponent<MeshFilter>()!.SharedMesh, body.DrawMesh);
        Assert.Same(costumeMaterial, body.SharedMaterial);
        // The shader is replaced only on the renderer's own copies. Changing the shared material
        // would alter the costume template too, and with it everything else that uses that
        // material; the next assertion guards against this.
        Assert.Equal("K/Diffuse/Simple", body.EffectiveMaterials[0]!.Shader.Name);
        Assert.Equal("Velk/Lit", costumeMaterial.Shader.Name); // the costume's shared material keeps its shader
        Assert.Null(GameObject.Find("111102(Clone)"));

        // a preview keeps the costume's shaders
        var preview = a.AddPlayer(6);
        // The sixth argument marks a preview, for which the shader replacement is skipped.
        a.Om.SetPlayerClothes(preview, 1, 1, 2, false, true, null);
        a.Settle();
        Assert.Equal("Velk/Lit", ModelOf(preview).Transform.Find("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.EffectiveMaterials[0]!.Shader.Name);
    }

    [Fact]
    public void A_costume_without_a_skinned_body_changes_nothing_runs_no_callback_and_leaves_nothing()
    {
        // Replaces the costume before it is loaded with a prop that has no skinned body. Mesh and
        // callback count must stay as they were, and the loaded clone must not remain in the
        // scene.
        a.Assets.Assets["model/111102"] = AppearanceFixture.Prop("111102");
        var root = a.AddPlayer(5);
        var body = ModelOf(root).Transform.Find("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var before = body.DrawMesh;
        int calls = 0;
        a.Om.SetPlayerClothes(root, 1, 1, 2, false, false, () => calls++);
        a.Settle();
        Assert.Equal(0, calls);
        Assert.Same(before, body.DrawMesh);
        Assert.Null(GameObject.Find("111102(Clone)"));
    }

    [Fact]
    public void Spirits_make_their_points_on_first_use_at_the_riding_height_and_id_zero_empties_them()
    {
        var root = a.AddPlayer(5);
        var model = AppearanceFixture.Model(root);
        // The fourth argument is the riding posture and sets the height of the point: 0 puts it at
        // the model's origin, and 2, used for LingYu, puts it at y = -1.
        a.Om.SetPlayerShenFa(model, 5, 1, 0, false);
        a.Om.SetPlayerLingYu(model, 5, 1, 2, false);
        a.Om.SetPlayerXianTi(model, 5, 1, 0, false);
        a.Om.SetPlayerFaBao(model, 5, 1, 0, false);
        a.Settle();
        Assert.Equal(Vector3.Zero, model.Find("shenFaPoint")!.LocalPosition);
        Assert.Equal(new Vector3(0, -1, 0), model.Find("lingYuPoint")!.LocalPosition);
        Assert.Equal(["195001(Clone)"], AppearanceFixture.Children(model.Find("shenFaPoint")));
        Assert.Equal(["195003(Clone)"], AppearanceFixture.Children(model.Find("xianTiPoint")));
        var faBao = model.Find("faBaoPoint")!;
        Assert.NotNull(faBao.GameObject.GetComponent<FixedRotate>());
        Assert.Null(model.Find("shenFaPoint")!.GameObject.GetComponent<FixedRotate>());
        // The prop template has no Animator, so finding one with a controller shows that it was
        // added when the FaBao model was hung.
        var animator = faBao.GetChild(0).GameObject.GetComponent<Animator>()!;
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        Assert.NotNull(animator.RuntimeAnimatorController);

        // the point keeps its world facing while the player turns
        root.Transform.EulerAngles = new Vector3(0, 40, 0);
        // One frame lets FixedRotate act after the turn. A dot product near 1 means the two
        // rotations agree, so the point has not followed the player's 40 degrees.
        a.Settle(1);
        Assert.True(Quaternion.Dot(FixedRotate.Facing, faBao.Rotation) > 0.9999f);

        a.Om.SetPlayerFaBao(model, 5, 0, 0, false);
        a.Settle();
        // Id zero removes the content but keeps the point, so the same node can be used again.
        Assert.Same(faBao, model.Find("faBaoPoint"));
        Assert.Equal(0, faBao.ChildCount);
    }

    [Fact]
    public void A_companion_reads_the_companion_tables_which_the_sample_does_not_ship()
    {
        var root = a.AddPlayer(5);
        var model = AppearanceFixture.Model(root);
        a.Om.SetPlayerShenFa(model, 5, 1, 0, true);
        a.Om.SetPlayerWing(root, model.GameObject.GetComponent<BaseAniController>(), 5, 1, true);
        a.Settle();
        // Shenfa and wing both have a row 1 in the normal tables, so an empty request list shows
        // that a companion does not fall back to them. Settle runs first so that a delayed request
        // would be counted too.
        Assert.Empty(a.Assets.Requests);
        a.F.Lua.DoString("Tables.lingtong_shenfaData = { [1] = { model_id = 195002 } }");
        // Model 195002 is registered by the fixture only under lingyu. It is needed under shenfa
        // here because the folder comes from the layer being set.
        a.Assets.Assets["effect/shenfa/195002"] = AppearanceFixture.Prop("195002");
        a.Om.SetPlayerShenFa(model, 5, 1, 0, true);
        a.Settle();
        Assert.Equal(["effect/shenfa/195002"], a.Assets.Requests);
    }

    [Fact]
    public void A_row_less_id_is_reported_once_per_table_and_id()
    {
        var root = a.AddPlayer(5);
        // The capture must be open before the first call, since only that call reports the missing
        // row.
        using var log = new LogCapture(thisThreadOnly: true);
        for (int i = 0; i < 3; i++) a.Om.SetPlayerShenFa(AppearanceFixture.Model(root), 5, 200, 0, false);
        a.Om.SetPlayerXianTi(AppearanceFixture.Model(root), 5, 200, 0, false);
        // Four calls give two messages, one for each table. Without any memory of earlier reports
        // there would be four, and if only the id were remembered there would be one.
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("has no row 200", StringComparison.Ordinal)));
    }
}
