/*
 * Drives the UI preview loaders from a model id to the finished copy handed to a script callback.
 * The constructor fills the Lua tables and the asset source with small stand-alone bodies,
 * controllers, weapons and costumes; each test then starts a load, runs frames through Settle
 * until the chain of loads has ended, and inspects the recorded callback. The requests kept by the
 * asset source show which paths were asked for and in what order. Callbacks also record their
 * disposal, which is expected once even when a missing row means they are not called.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

public sealed class UIModelTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public UIModelTests()
    {
        // A preview follows names through these tables. Clothes take two steps: fashionData gives
        // model id 200001, whose modelData row names costume_2_1. Weapon row 1 holds "Wp_R_2"
        // while the asset is requested as wp_r_2, so names are lowered on the way. The lingtong
        // tables play the same part for companions.
        f.Lua.DoString("""
            local m = Tables.modelData
            m[112105] = { model = "112105", ui_animation = "ui112105", animation = "112105", action = "112105", effect = "112105" }
            m[150105] = { model = "150105", ui_animation = "ui150105", animation = "150105" }
            m[130005] = { model = "130005", ui_animation = "ui130005", animation = "130005" }
            m[180001] = { model = "180001", animation = "180001" }
            m[120135] = { model = "120135" }
            m[200001] = { model = "costume_2_1" }
            m[200002] = { model = "costume_lt" }
            m[140001] = { model = "140001", ui_animation = "0", animation = "" }
            Tables.weaponData = { [1] = { wp_r_2 = "Wp_R_2" }, [7] = { wp_b_2 = "wp_b_2", wp_l_2 = "wp_l_2", fx_b_2 = "fx_b_2", fx_l_2 = "fx_l_2" } }
            Tables.lingtong_weaponData = { [1] = { wp_r_1 = "wp_r_lt" } }
            Tables.fashionData = { [1] = { model_id_2_1 = 200001 } }
            Tables.lingtong_fashionData = { [1] = { model_id = 200002 } }
            """);
        // The keys are the full paths the loaders build from the table names. A path that differs
        // by folder or case would not find its asset here.
        foreach (var id in new[] { "112105", "150105", "130005", "180001", "120135", "140001" }) f.Assets.Assets["model/" + id] = Body(id);
        foreach (var c in new[] { "ui112105", "ui150105", "ui130005" }) f.Assets.Assets["animatorOverride/ui/" + c] = Controller();
        // 112105 has a controller in both folders, which lets the tests tell the UI choice from
        // the scene choice. 180001 has only the character one.
        foreach (var c in new[] { "112105", "180001" }) f.Assets.Assets["animatorOverride/character/" + c] = Controller();
        foreach (var p in new[] { "wp_r_2", "wp_r_lt", "wp_b_2", "wp_l_2" }) f.Assets.Assets["model/" + p] = new GameObject(p);
        foreach (var c in new[] { "costume_2_1", "costume_lt" }) f.Assets.Assets["model/" + c] = Costume(c);
        f.Assets.Assets["effect/binghun/fx_b_2"] = new GameObject("fx_b_2");
        f.Assets.Assets["effect/binghun/fx_l_2"] = new GameObject("fx_l_2");
        f.Assets.Assets["effect/dunpai/fx_cidun_03"] = new GameObject("fx_cidun_03");
        f.Assets.Assets["effect/dunpai/fx_cidun_10"] = new GameObject("fx_cidun_10");
        var effect = new EffectAgent();
        // The deadTime of 2 seconds is what the effect test later waits out by running 130 frames.
        effect.effectList.Add(new EffectData { aniStateType = EnumType.AniStateType.Attack01, effectSubData = [new EffectSubData { effectObj = new GameObject("fx_attack01"), deadTime = 2 }] });
        f.Assets.Assets["Config/effect/112105"] = effect;
        var actions = new ActionAgent();
        actions.actionList.Add(new ActionData { aniStateType = EnumType.AniStateType.Attack01, skillID = 1001 });
        f.Assets.Assets["Config/action/112105"] = actions;
        // Copies inherit the inactive state, so a preview is handed over hidden and the callback
        // has to show it. The effect object nested in the EffectAgent is not in this sequence and
        // stays active.
        foreach (var t in f.Assets.Assets.Values.OfType<GameObject>()) t.SetActive(false);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds the least a body needs for dressing: an Animator, a WP_R node that receives the
    /// weapon, a wing node, and a skinned renderer whose mesh and material the costume can replace.
    /// </summary>
    private static GameObject Body(string name)
    {
        var t = new GameObject(name);
        t.AddComponent<Animator>();
        new GameObject("wing").Transform.SetParent(t.Transform, false);
        new GameObject("WP_R").Transform.SetParent(t.Transform, false);
        var skin = new GameObject("body");
        skin.Transform.SetParent(t.Transform, false);
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Primitives.Cube(Vector3.One);
        r.SharedMaterial = new Material(Shader.Lit);
        return t;
    }

    /// <summary>
    /// The unlit shader differs from the body's lit one, so the dressing test can see that the
    /// clothes arrived with their own shader.
    /// </summary>
    private static GameObject Costume(string name)
    {
        var t = new GameObject(name);
        var r = t.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Primitives.Sphere(Vector3.One);
        r.SharedMaterial = new Material(Shader.Unlit) { Name = name };
        return t;
    }

    /// <summary>
    /// Each controller holds the same states, among them three idles. Which idle ends up playing
    /// therefore depends on the loader and not on which states happen to exist.
    /// </summary>
    private static AnimatorController Controller()
    {
        string[] paths = ["Base Layer.Idle", "Base Layer.Idle02", "Base Layer.Idle_01", "Base Layer.Show", AnimatorStateName.attack01];
        var states = paths.Select(p => new AnimatorState(p) { Clip = new AnimationClip(p, 1f, true, [], []) }).ToList();
        return new AnimatorController("c", [new("show", AnimatorParameterType.Trigger, 0, 0, false)],
            [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    /// <summary>A callback as the scripts write it: it activates the preview it gets.</summary>
    private static FakeFunction Activating() => new() { Body = a => (a[0] as GameObject)?.SetActive(true) };

    /// <summary>
    /// The loads of one preview follow each other over several frames. Twelve are enough for the
    /// longest chain used here.
    /// </summary>
    private void Settle(int frames = 12) => f.Host.Run(frames);

    private List<string> Loads => f.Assets.Requests.ToList();

    [Fact]
    public void A_player_body_is_dressed_weapon_clothes_wing_in_order_then_handed_over_and_plays_its_ui_idle()
    {
        var cb = Activating();
        f.Objects.LoadUIModel(112105, cb);
        Settle();
        // The whole list is compared, so an extra, missing or reordered request fails: body,
        // controller, weapon, then clothes.
        Assert.Equal(["model/112105", "animatorOverride/ui/ui112105", "model/wp_r_2", "model/costume_2_1"], Loads);
        var call = Assert.Single(cb.Calls);
        var copy = (GameObject)call[0]!;
        // The second callback argument is the caller's own arg handed back, and this short
        // overload supplies none.
        Assert.Null(call[1]);
        Assert.Equal(1, cb.Disposes);
        Assert.Equal("wp_r_2(Clone)", copy.Transform.Find("WP_R")!.GetChild(0).Name);
        // UI clothes keep their own shader
        Assert.Equal("Velk/Unlit", copy.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial!.Shader.Name);
        var animator = copy.GetComponent<Animator>()!;
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        // The player body plays at full speed, unlike the 0.7 expected for another kind of model
        // further down.
        Assert.Equal(1f, animator.Speed);
        f.Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle_01"));
        // The loader leaves the copy at the root of the scene, so placing it under a UI parent is
        // left to the callback.
        Assert.Null(copy.Transform.Parent);
        Assert.Null(copy.GetComponent<UIEffectManager>());
    }

    // the number 99 also reads as true (the scene controller); the text "99" does not
    [Theory]
    [InlineData(99L, "animatorOverride/character/112105", "Base Layer.Idle")]
    [InlineData("99", "animatorOverride/ui/ui112105", "Base Layer.Idle_01")]
    public void Arg_99_gives_the_preview_its_effects_and_actions(object arg, string controller, string idle)
    {
        var cb = Activating();
        f.Objects.LoadUIModel(112105, 1, 0, 1, false, arg, cb);
        Settle();
        Assert.Contains(controller, Loads);
        // Just one controller may be requested. Loading both and overwriting one would still pass
        // the check above.
        Assert.Single(Loads, l => l.StartsWith("animatorOverride/"));
        var copy = (GameObject)cb.Calls.Single()[0]!;
        // The same boxed object has to come back, so scripts can use arg as a token to match a
        // callback to its request.
        Assert.Same(arg, cb.Calls.Single()[1]);
        f.Host.Step();
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(idle));
        var ui = copy.GetComponent<UIEffectManager>()!;
        // The pool is named after the copy, including "(Clone)", with "_UI" added.
        Assert.Equal("112105(Clone)_UI", ui.poolName);
        var ctrl = copy.GetComponent<BaseAniController>()!;
        Assert.True(ctrl.bUIPreview);
        // The single entry comes from Config/action/112105, which shows that the action config was
        // loaded and applied to this copy.
        Assert.Single(ctrl.actionList);

        // an attack's effect event shows the preloaded effect, at UI scale and in the UI layer
        ctrl.OnEffectEvent(10000 + (int)EnumType.AniStateType.Attack01);
        // The event number is 10000 plus the animation state, and the state picks the Attack01
        // entry of the effect config.
        var fx = ui.pool!.GetEntry("fx_attack01")!.FirstDespawned!;
        Assert.True(fx.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(150), fx.LocalScale);
        Assert.Equal(Layers.NameToLayer("UI"), fx.GameObject.Layer);
        // The UI layer is set on the pooled copy only. Changing the object in the config would
        // alter every later use of the same effect, so it must still be on layer 0.
        Assert.Equal(0, f.Assets.Assets.Values.OfType<EffectAgent>().Single().effectList[0].effectSubData[0].effectObj!.Layer);
        // The pool hangs below the preview, so it moves with the copy and is destroyed with it.
        Assert.Same(copy.Transform, ui.pool.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), ui.pool.Transform.LocalScale);
        f.Host.Run(130);   // its hide time of 2 s
        Assert.False(fx.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Numbers count as true unless they are zero, fractions included. Text counts only when it
    /// reads "true", so "yes" is false, and so is null.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData(2.5, true)]
    [InlineData(null, false)]
    public void Arg_reads_as_true_for_a_non_zero_number_true_or_the_text_true(object? arg, bool expected)
        => Assert.Equal(expected, ObjectManager.ArgIsTrue(arg));

    [Fact]
    public void Another_model_animates_at_0_7_and_a_companion_fires_show_after_its_companion_layers()
    {
        var other = Activating();
        f.Objects.LoadUIModel(130005, other);
        // Both loads are started before any frame runs, so their requests may mix. That is why the
        // paths are checked with Contains and not as an ordered list.
        var companion = Activating();
        f.Objects.LoadUIModel(150105, companion);
        Settle();
        var model = (GameObject)other.Calls.Single()[0]!;
        Assert.Equal(0.7f, model.GetComponent<Animator>()!.Speed);
        // The body template has no controller, so having parameters shows that one was assigned.
        Assert.True(model.GetComponent<Animator>()!.Parameters.Count > 0);
        Assert.Contains("model/wp_r_lt", Loads);
        Assert.Contains("model/costume_lt", Loads);
        var body = (GameObject)companion.Calls.Single()[0]!;
        // The companion has the same WP_R node as a player, but its weapon comes from the lingtong
        // table.
        Assert.Equal("wp_r_lt(Clone)", body.Transform.Find("WP_R")!.GetChild(0).Name);
    }

    [Fact]
    public void A_weapon_preview_hands_over_one_piece_and_destroys_the_other()
    {
        var cb = new FakeFunction();
        // Row 7 names two pieces, wp_b_2 and wp_l_2, each with its own effect. Only one of them
        // may survive.
        f.Objects.LoadUIEquip(7, 2, true, false, cb);
        Settle();
        var piece = (GameObject)Assert.Single(cb.Calls)[0]!;
        Assert.Equal(1, piece.Transform.ChildCount);        // its awakening effect
        var leftovers = f.Host.World.ActiveScene.GetRootGameObjects().Where(g => g.Name is "wp_b_2(Clone)" or "wp_l_2(Clone)").ToList();
        // The roots are filtered by both piece names, so a second piece left behind in the scene
        // would show up next to the one handed over.
        Assert.Equal([piece], leftovers);
    }

    [Fact]
    public void Mount_simple_and_shield_previews()
    {
        var mount = Activating();
        f.Objects.LoadUIMount(180001, mount);
        var easy = new FakeFunction();
        f.Objects.LoadUIEasyModel(140001, easy);
        var shield3 = new FakeFunction();
        f.Objects.LoadUICiDun(3, shield3);
        // 3 is padded to fx_cidun_03, while 25 is served by fx_cidun_10.
        var shield25 = new FakeFunction();
        f.Objects.LoadUICiDun(25, shield25);
        Settle();
        f.Host.Step();
        var m = (GameObject)mount.Calls.Single()[0]!;
        Assert.True(m.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle02"));
        var e = (GameObject)easy.Calls.Single()[0]!;
        // Row 140001 has "0" as its ui_animation, and the simple preview keeps its Animator
        // without a controller.
        Assert.Null(e.GetComponent<Animator>()!.RuntimeAnimatorController);
        // This callback does not activate anything, so the copy is still hidden as it was handed
        // over.
        Assert.False(e.ActiveSelf);
        Assert.Contains("effect/dunpai/fx_cidun_03", Loads);
        Assert.Contains("effect/dunpai/fx_cidun_10", Loads);
        var s = (GameObject)shield3.Calls.Single()[0]!;
        // The shield asset is a bare object, so the ParticlesSize component was added by the
        // loader. The true argument includes inactive objects, which is needed because nobody has
        // shown this copy.
        Assert.Equal(0.625f, s.GetComponentInChildren<ParticlesSize>(true)!.scaleRate);
    }

    [Fact]
    public void A_copy_the_scripts_destroyed_meanwhile_ends_the_chain_silently_and_a_missing_row_calls_nothing()
    {
        var cb = new FakeFunction();
        // Holding the controller stops the chain after the body copy exists but before the
        // callback, which opens the gap in which a script could destroy it.
        f.Assets.Modes["animatorOverride/ui/ui112105"] = TestAssetSource.Mode.Held;
        f.Objects.LoadUIModel(112105, cb);
        Settle(3);
        var copy = f.Host.World.ActiveScene.GetRootGameObjects().Single(g => g.Name == "112105(Clone)");
        GameObject.Destroy(copy);
        // Destroy takes effect at the end of a frame, so one frame has to pass before the load is
        // released.
        f.Host.Step();
        f.Assets.Release("animatorOverride/ui/ui112105");
        Settle();
        Assert.Empty(cb.Calls);

        var none = new FakeFunction();
        f.Objects.LoadUIModel(999999, none);
        Settle(3);
        Assert.Empty(none.Calls);
        // The callback is released although it was not called; otherwise each unknown id would
        // leave a script reference behind.
        Assert.Equal(1, none.Disposes);
    }
}
