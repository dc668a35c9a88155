/*
 * Exercises how ObjectManager builds player, companion, scene-jump and robot models, using a fake
 * asset source and Lua table rows. Tests of LoadPlayerModel begin with Prepared, which registers a
 * root and its record, then start the load and call Settle so the queued steps can run before the
 * asserts. Settle(1) stops early to show a half-built model, while Settle() lets the chain finish.
 * The bLoadPlayer flag is the shared sign that a player build is in progress, so several tests
 * check that it drops on success and on failure.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Fx;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class PlayerModelTests : IDisposable
{
    private readonly AppearanceFixture a = new();
    public void Dispose() => a.Dispose();

    /// <summary>
    /// LoadPlayerModel is called directly here, so the root and record it works on are entered in
    /// both dictionaries by hand. Wing 1 is what later shows up as the child 190001(Clone). An
    /// owner of 0 leaves an ordinary player; any other owner makes the object a companion.
    /// </summary>
    private (GameObject Root, E_PlayerData Data) Prepared(long uid, long owner = 0)
    {
        var root = new GameObject("111101_" + uid) { Layer = Layers.NameToLayer("Player") };
        root.Transform.SetParent(a.Om.playerPoint!.Transform, false);
        var p = root.AddComponent<Player>();
        (p.uid, p.job, p.sex, p.hp, p.hpMax) = (uid, 1, 1, 60, 100);
        var data = new E_PlayerData { job = 1, sex = 1, ownerUid = owner, showData = AppearanceFixture.Show(uid) };
        (data.showData.wingID, data.showData.wingIDSpecified) = (1, true);
        a.Om.playerDic[uid] = root;
        a.Om.playerDataDic[uid] = data;
        a.Assets.Assets["Config/action/111101"] = new ActionAgent();
        a.Assets.Assets["Config/effect/111101"] = "effects";
        return (root, data);
    }

    // the player build holding the flag for this root, as the player build starts it
    private void Hold(GameObject root) =>
        typeof(ObjectManager).GetMethod("HoldPlayerBuild", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(a.Om, [root]);

    [Fact]
    public void The_model_is_hidden_until_its_actions_are_wired_then_dressed_collided_and_the_queue_goes_on()
    {
        var (root, data) = Prepared(5);
        // Without raising the flag first, seeing it false at the end would prove nothing about the
        // build releasing it.
        Hold(root);
        a.Om.LoadPlayerModel(111101, root, data);
        // One step is enough to attach the model with its points and layers, but not to wire its
        // actions, so the hidden stage can be observed.
        a.Settle(1);
        var model = root.Transform.Find("model")!.GameObject;
        Assert.False(model.ActiveSelf);
        Assert.NotNull(model.Transform.Find("buffPoint"));
        Assert.Equal("Player", Layers.LayerToName(model.Transform.Find("body")!.GameObject.Layer));
        Assert.True(a.Om.bLoadPlayer);
        a.Settle();
        Assert.True(model.ActiveSelf);
        Assert.False(a.Om.bLoadPlayer);
        var ctrl = model.GetComponent<PlayerAniController>()!;
        Assert.Equal((5L, EnumType.ObjectType.PLAYER), (ctrl.uid, ctrl.objectType));
        Assert.NotNull(model.GetComponent<Animator>()!.RuntimeAnimatorController);
        var capsule = root.GetComponent<CapsuleCollider>()!;
        Assert.Equal((2f, 1f, new Vector3(0, 1, 0)), (capsule.Height, capsule.Radius, capsule.Center));
        Assert.Equal("111101", root.GetComponent<EffectManager>()!.poolName);
        Assert.Equal(["190001(Clone)"], AppearanceFixture.Children(model.Transform.Find("wing")));
    }

    [Fact]
    public void Wedding_status_one_builds_a_hidden_dressed_model_and_a_display_model_gets_no_collider()
    {
        var (root, data) = Prepared(5);
        // Two independent switches share one build: the wedding status accounts for the hidden
        // model, bModel for the absent collider. The wing must still be attached.
        data.showData.weddingStatus = 1;
        data.showData.bModel = true;
        a.Om.LoadPlayerModel(111101, root, data);
        a.Settle();
        Assert.False(root.Transform.Find("model")!.GameObject.ActiveSelf);
        Assert.Equal(1, root.Transform.Find("model/wing")!.ChildCount);
        Assert.Null(root.GetComponent<CapsuleCollider>());
    }

    [Fact]
    public void A_companion_of_the_local_player_follows_and_belongs_to_it()
    {
        var me = a.AddPlayer(77);
        // The companion's ownerUid, 77, has to match the player set as mySelf before the load;
        // that match gives both bBelongToMe and the transform to follow.
        a.Om.mainPlayerData.mySelf = me;
        var (root, data) = Prepared(9, owner: 77);
        a.Om.LoadPlayerModel(111101, root, data);
        a.Settle();
        var pet = root.Transform.Find("model")!.GameObject.GetComponent<PetAniController>()!;
        Assert.Equal((true, true, me.Transform), (pet.bLingtong, pet.bBelongToMe, pet.ownerTrans));
    }

    /// <summary>
    /// Each case breaks the chain at a different stage. "row" is no asset key: it removes the Lua
    /// table row instead of failing a load.
    /// </summary>
    [Theory]
    [InlineData("row")]
    [InlineData("model/111101")]
    [InlineData("animatorOverride/character/111101")]
    [InlineData("Config/action/111101")]
    public void A_missing_row_or_a_failed_load_in_the_chain_clears_the_player_build(string failing)
    {
        var (root, data) = Prepared(5);
        if (failing == "row") a.F.Lua.DoString("Tables.modelData[111101] = nil");
        else a.Assets.Modes[failing] = TestAssetSource.Mode.Fail;
        Hold(root);
        a.Om.LoadPlayerModel(111101, root, data);
        a.Settle();
        Assert.False(a.Om.bLoadPlayer);
    }

    [Fact]
    public void The_scene_jump_copy_uses_the_body_row_and_cut_scene_animator_and_never_listens_on_the_bus()
    {
        // Job 1, sex 0 and clothes 3 lead to row 111003 for the body, while the animator comes
        // from the separate key scene_ani_111001.
        var b = a.Om.mainPlayerData.baseData;
        (b.job, b.sex, b.showData.clothesID) = (1, 0, 3);
        a.F.Lua.DoString("Tables.modelData[111003] = { model = '111003' }");
        a.Assets.Assets["model/111003"] = AppearanceFixture.Humanoid("111003");
        a.Assets.Assets["art/Scene_ani/scene_ani_111001"] = AppearanceFixture.Controller();
        GameObject? handed = null;
        a.Om.LoadScenePlayer(m => handed = m);
        a.Settle();
        Assert.Contains("model/111003", a.Assets.Requests);
        Assert.NotNull(handed);
        // The callback receives the model still inactive, so showing it is left to whoever asked
        // for it.
        Assert.False(handed!.ActiveSelf);
        Assert.Equal(("model", "player_scene"), (handed.Name, handed.Transform.Parent!.GameObject.Name));
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, handed.GetComponent<Animator>()!.CullingMode);
        var ctrl = handed.GetComponent<MainPlayerAniController>()!;
        Assert.True(ctrl.bNoEvents);
        Assert.Equal(0.5f, handed.Transform.Parent!.GameObject.GetComponent<CapsuleCollider>()!.Radius);
    }

    [Fact]
    public void A_robot_is_built_whole_at_its_record_place_with_its_own_controller_and_driver()
    {
        // Row 1005 borrows the assets of 111101, yet the root is named after the row and the uid,
        // giving 1005_12.
        a.F.Lua.DoString("Tables.modelData[1005] = { model = '111101', animation = '111101', action = '111101' }");
        a.Assets.Assets["Config/action/111101"] = new ActionAgent();
        var data = new E_PlayerData { job = 1, sex = 1, name = "bot", posX = 3, posZ = 4, angle = 90, showData = AppearanceFixture.Show(12) };
        (data.showData.weaponID, data.showData.hp, data.showData.hpMax) = (5, 50, 50);
        a.Om.LoadRobot(data);
        // No Hold is needed here, because LoadRobot raises the flag itself before returning.
        Assert.True(a.Om.bLoadPlayer);
        // Root, tag, position and the disabled AIManager are checked before Settle, so they must
        // exist without waiting for any asset.
        var root = a.Om.playerDic[12];
        Assert.Equal(("1005_12", "Enmity", new Vector3(3, 0, 4)), (root.Name, root.Tag, root.Transform.Position));
        Assert.True(root.GetComponent<Player>()!.bRobot);
        Assert.True(root.GetComponent<AIManager>() is { bRobot: true, Enabled: false });
        a.Settle();
        Assert.False(a.Om.bLoadPlayer);
        var model = root.Transform.Find("model")!.GameObject;
        Assert.True(model.ActiveSelf);
        Assert.Equal(12L, model.GetComponent<RobotAniController>()!.uid);
        Assert.NotNull(root.GetComponent<SkillManager>());
    }
}
