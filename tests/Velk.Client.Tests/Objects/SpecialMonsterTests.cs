using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Objects;

/// <summary>Buildings, function NPCs, collection objects and flags, built from their announcements.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SpecialMonsterTests : IDisposable
{
    private readonly SceneObjectsFixture s = new();

    public SpecialMonsterTests()
    {
        Layers.SetName(20, "AreaTrigger");
        s.F.Lua.DoString("""
            Tables.biologyData[250010] = { type = 7, model_id = 120116, scale = 10000 }
            Tables.biologyData[200005] = { type = 1, model_id = 170101, scale = 10000 }
            Tables.biologyData[200020] = { type = 1, model_id = 170101, scale = 20000, threat_type = 2 }
            Tables.biologyData[260001] = { type = 9, model_id = 140001, scale = 10000, radius = 3 }
            Tables.biologyData[1808] = { type = 8, model_id = 140002, scale = 20000 }
            Tables.biologyData[250001] = { type = 8, model_id = 140001, scale = 0 }
            Tables.modelData[120116] = { model = "120116", animation = "120116", action = "120116" }
            Tables.modelData[170101] = { model = "170101", animation = "0" }
            Tables.modelData[140001] = { model = "140001", animation = "" }
            Tables.modelData[140002] = { model = "140002", animation = "" }
            """);
        s.F.Assets.Assets["model/120116"] = Model("120116", withCube: true);
        s.F.Assets.Assets["animatorOverride/character/120116"] = "override";
        s.F.Assets.Assets["Config/action/120116"] = new ActionAgent { actionList = [] };
        s.F.Assets.Assets["model/170101"] = Model("170101");
        s.F.Assets.Assets["model/140001"] = Model("140001");
        s.F.Assets.Assets["model/140002"] = Model("140002");
        s.F.Assets.Assets["effect/changjing/fx_changjing_dianjizhanling"] = new GameObject("fx_changjing_dianjizhanling");
        s.F.Assets.Assets["effect/jiuxiaochengzhan/fx_zhengzaibeiqiangduo"] = new GameObject("fx_zhengzaibeiqiangduo");
        s.F.Assets.Assets["effect/tongyong/Effect_xuanyuanbaoxiang"] = new GameObject("Effect_xuanyuanbaoxiang");
    }

    public void Dispose()
    {
        Globals.Instance.curSceneType = EnumType.SceneType.None;
        s.Dispose();
    }

    /// <summary>A model whose body is a skinned 1 x 2 x 1 box resting on the ground.</summary>
    private static GameObject Model(string name, bool withCube = false)
    {
        var t = new GameObject(name);
        t.AddComponent<Velk.Engine.Animation.Animator>();
        var body = new GameObject("body");
        body.Transform.SetParent(t.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Create("cube", new Vector3(1, 2, 1));
        body.AddComponent<SkinnedMeshRenderer>();
        if (withCube) new GameObject("Cube").Transform.SetParent(t.Transform, false);
        t.SetActive(false);
        return t;
    }

    private GameObject Build(long uid, int tempID)
    {
        s.O.monsterDataList.Enqueue(SceneObjectsFixture.Monster(uid, tempID));
        s.Build(8);
        Assert.False(s.O.bLoadMonster, "the build of " + tempID + " never ended");
        return s.MonsterRoot(uid);
    }

    private static GameObject ModelOf(GameObject root) => root.Transform.Find("model")!.GameObject;

    [Theory]
    [InlineData(1, "Default", "Default")]
    [InlineData(2, "Build", "Default")]
    public void The_siege_gate_lets_camp_1_through_and_carves_no_obstacle_for_anybody(byte camp, string layer, string cubeLayer)
    {
        Globals.Instance.curSceneType = EnumType.SceneType.Jiuxiaochengzhan;
        var show = s.O.mainPlayerData.baseData.showData;
        show.camp = camp;
        s.O.mainPlayerData.baseData.showData = show;
        var model = ModelOf(Build(30, 250010));
        Assert.Equal(layer, Layers.LayerToName(model.Layer));
        Assert.Equal(cubeLayer, Layers.LayerToName(model.Transform.Find("Cube")!.GameObject.Layer));
        var obstacle = model.GetComponent<NavObstacle>()!;
        Assert.False(obstacle.Enabled);
        Assert.Equal((ObjectManager.BuildCenter, ObjectManager.BuildSize, true), (obstacle.Center, obstacle.Size, obstacle.Carve));
        Assert.Equal(ObjectManager.BuildSize, model.GetComponent<BoxCollider>()!.Size);
        Assert.NotNull(model.GetComponent<MonsterAniController>());
    }

    [Fact]
    public void A_buff_npc_stands_still_on_the_trigger_layer_and_another_function_npc_walks()
    {
        var buff = Build(31, 200005);
        Assert.Null(buff.GetComponent<NavAgent>());
        Assert.Null(buff.GetComponent<PlayerMoveCtrl>());
        var model = ModelOf(buff);
        Assert.Equal("AreaTrigger", Layers.LayerToName(model.Layer));
        Assert.Equal(31, model.GetComponent<BuffTrigger>()!.uid);
        // animation "0": no override asked for, no controller
        Assert.DoesNotContain(s.F.Assets.Requests, r => r == "animatorOverride/character/0");
        Assert.Null(model.GetComponent<MonsterAniController>());

        var walker = Build(32, 200020);
        Assert.True(walker.GetComponent<NavAgent>()!.Enabled);
        Assert.NotNull(walker.GetComponent<PlayerMoveCtrl>());
        Assert.Equal(2, walker.GetComponent<Monster>()!.threat_type);
        var box = ModelOf(walker).GetComponent<BoxCollider>()!;
        // the model is scaled 2: the box keeps its world size
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1.25f, 1.5f, 1.25f)), (box.Center, box.Size));
        Assert.Equal("Build", Layers.LayerToName(ModelOf(walker).Layer));
    }

    [Fact]
    public void A_flag_gets_its_capture_sphere_trigger_and_flag_effect()
    {
        var flag = Build(33, 260001);
        var sphere = ModelOf(flag).GetComponent<SphereCollider>()!;
        Assert.Equal((true, 3f, new Vector3(0, 1, 0)), (sphere.IsTrigger, sphere.Radius, sphere.Center));
        Assert.Equal(EnumType.TriggerType.QIZI, ModelOf(flag).GetComponent<EntityTrigger>()!.triggerType);
        Assert.NotNull(flag.Transform.Find("fx_changjing_dianjizhanling(Clone)"));
    }

    [Fact]
    public void A_collection_box_fits_the_body_in_model_units_and_1808s_seizing_effect_starts_hidden()
    {
        var chest = Build(34, 1808);
        var model = ModelOf(chest);
        Assert.Equal(2f, model.Transform.LocalScale.X);
        var box = model.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 2, 1), box.Size);
        Assert.Equal(new Vector3(0, 1, 0), box.Center);
        var caiji = chest.Transform.Find("caiji")!;
        Assert.False(caiji.GameObject.ActiveSelf);
        s.O.SetYuXiCaiJiState(true);
        Assert.True(caiji.GameObject.ActiveSelf);
        s.O.SetYuXiCaiJiState(false);
        Assert.False(caiji.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_treasure_box_gets_its_glow_a_scale_of_0_reads_1_and_a_unit_that_died_meanwhile_stays_down()
    {
        s.O.AddObjectDestoryList(35);
        var box = Build(35, 250001);
        Assert.False(box.ActiveSelf);
        Assert.Equal(Vector3.One, ModelOf(box).Transform.LocalScale);
        var glow = box.Transform.Find("boxFx")!;
        Assert.Equal(new Vector3(0, 0.5f, 0), glow.LocalPosition);
        Assert.Equal(0.3136599f, glow.LocalScale.X, 5);
    }

    [Fact]
    public void Monster_positions_are_those_of_shown_monsters_only()
    {
        var m = Build(36, 200005);
        Assert.Equal(m.Transform.Position, s.O.GetMonsterPos(36));
        m.SetActive(false);
        Assert.Equal(Vector3.Zero, s.O.GetMonsterPos(36));
        Assert.Same(m, s.O.GetMonster(36));
        Assert.Equal(Vector3.Zero, s.O.GetMonsterPos(404));
    }
}
