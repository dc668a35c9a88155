/*
 * Checks how ObjectManager builds the monsters that are not ordinary fighters: buildings, function
 * npcs, flags and collection objects. The constructor writes their rows into the Lua tables and
 * puts matching templates into the fake asset store. Build then makes an empty root and its data,
 * hands both to LoadBuildMonster or LoadOtherMonster, and runs the host until the loads are
 * through. The tests look at the child "model", where layer, colliders and triggers end up, and at
 * the root, which holds the unit and movement components.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class SpecialMonsterTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public SpecialMonsterTests()
    {
        // The layer needs its name before anything is built, since the tests read it back by name.
        Layers.SetName(20, "AreaTrigger");
        // A biologyData row points to its modelData row through model_id, and the model name there
        // leads to the asset. Scale and headoffset are in ten-thousandths: 20000 gives 2 and 30000
        // gives 3, while radius is used as it stands. biologyData is replaced as a whole;
        // modelData only gains rows, so the fixture must have created it.
        f.Lua.DoString("""
            Tables.biologyData = {
              [700] = { type = 7, model_id = 7000, scale = 20000, headoffset = 30000 },
              [200005] = { type = 1, model_id = 1000, scale = 10000 },
              [300] = { type = 1, model_id = 1000, scale = 20000 },
              [900] = { type = 9, model_id = 9000, scale = 10000, radius = 3 },
              [1808] = { type = 8, model_id = 8000, scale = 10000 },
            }
            Tables.modelData[7000] = { model = "gate", animation = "gate", action = "gate" }
            Tables.modelData[1000] = { model = "npc", animation = "0" }
            Tables.modelData[9000] = { model = "flag", animation = "flag" }
            Tables.modelData[8000] = { model = "herb", animation = "0" }
            """);
        foreach (var m in new[] { "gate", "npc", "flag", "herb" })
        {
            var t = new GameObject(m);
            t.AddComponent<Velk.Engine.Animation.Animator>();
            t.SetActive(false);
            f.Assets.Assets["model/" + m] = t;
        }
        // Only gate and flag have an override, because the rows of npc and herb name animation
        // "0", for which none is requested.
        f.Assets.Assets["animatorOverride/character/gate"] = "override";
        f.Assets.Assets["animatorOverride/character/flag"] = "override";
        f.Assets.Assets["Config/action/gate"] = new ActionAgent();
        // The tests find this effect as "caiji", so the builder must rename its copy; the flag's
        // effect keeps the engine's "(Clone)" name.
        f.Assets.Assets["effect/jiuxiaochengzhan/fx_zhengzaibeiqiangduo"] = new GameObject("caiji_template");
        f.Assets.Assets["effect/changjing/fx_changjing_dianjizhanling"] = new GameObject("flag_fx");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The uid is the template id plus one, so a check that mixes up the two numbers fails: 200005
    /// is built with uid 200006. Loads finish over several frames, hence the four steps before the
    /// root is returned.
    /// </summary>
    private GameObject Build(int tempID, Action<GameObject, E_MonsterData> builder)
    {
        var root = new GameObject("r" + tempID) { Tag = "Enmity" };
        var data = new E_MonsterData { uid = tempID + 1, tempID = tempID, hp = 10, hpMax = 10, enemy = true, name = "n" };
        builder(root, data);
        f.Host.Run(4);
        return root;
    }

    [Fact]
    public void A_building_gets_its_model_then_a_1_by_11_by_13_obstacle_and_collider_two_units_up()
    {
        var root = Build(700, f.Objects.LoadBuildMonster);
        var model = root.Transform.Find("model")!.GameObject;
        Assert.Equal(new Vector3(2, 2, 2), model.Transform.LocalScale);
        Assert.Equal(("Build", "Enmity"), (Layers.LayerToName(model.Layer), model.Tag));
        var (box, obstacle) = (model.GetComponent<BoxCollider>()!, model.GetComponent<NavObstacle>()!);
        // These are local sizes and are not divided by the model's scale of 2, unlike the trigger
        // box of the function npcs.
        Assert.Equal((new Vector3(0, 2, 0), new Vector3(1, 11, 13)), (box.Center, box.Size));
        Assert.Equal((new Vector3(0, 2, 0), new Vector3(1, 11, 13), true, true), (obstacle.Center, obstacle.Size, obstacle.Carve, obstacle.Enabled));
        Assert.NotNull(model.GetComponent<MonsterAniController>());
        var unit = root.GetComponent<Monster>()!;
        Assert.Equal((EnumType.ObjectType.BUILD_MONSTER, 3f, EnumType.GroupType.Enmity), (unit.objectType, unit.headOffset, unit.groupType));
    }

    [Fact]
    public void Function_npcs_move_unless_they_are_buff_points_which_report_their_uid_from_the_trigger_layer()
    {
        // This row has the same type and model as row 300, so the type alone does not tell a buff
        // point from an npc that walks.
        var point = Build(200005, f.Objects.LoadOtherMonster);
        Assert.Null(point.GetComponent<NavAgent>());
        Assert.Null(point.GetComponent<PlayerMoveCtrl>());
        var pm = point.Transform.Find("model")!.GameObject;
        Assert.Equal("AreaTrigger", Layers.LayerToName(pm.Layer));
        Assert.Equal(200006, pm.GetComponent<BuffTrigger>()!.uid);

        var walker = Build(300, f.Objects.LoadOtherMonster);
        Assert.True(walker.GetComponent<NavAgent>()!.Enabled);
        Assert.NotNull(walker.GetComponent<PlayerMoveCtrl>());
        var wm = walker.Transform.Find("model")!.GameObject;
        Assert.Equal("Build", Layers.LayerToName(wm.Layer));
        // animation "0": no override asked for and no controller
        Assert.DoesNotContain(f.Assets.Requests, r => r == "animatorOverride/character/0");
        Assert.Null(wm.GetComponent<MonsterAniController>());
        // the trigger box keeps its world size whatever the model's scale
        var box = wm.GetComponent<BoxCollider>()!;
        // The box is divided by the scale of 2: a size of 2.5 by 3 by 2.5 in the world becomes
        // 1.25 by 1.5 by 1.25 here, and a centre 2 units up becomes 1.
        Assert.Equal((true, new Vector3(0, 1, 0), new Vector3(1.25f, 1.5f, 1.25f)), (box.IsTrigger, box.Center, box.Size));
    }

    [Fact]
    public void Flags_get_their_sphere_trigger_and_effect_and_collection_objects_their_hidden_seizing_effect()
    {
        var flag = Build(900, f.Objects.LoadOtherMonster);
        var fm = flag.Transform.Find("model")!.GameObject;
        var sphere = fm.GetComponent<SphereCollider>()!;
        Assert.Equal((true, 3f, new Vector3(0, 1, 0)), (sphere.IsTrigger, sphere.Radius, sphere.Center));
        Assert.Equal(EnumType.TriggerType.QIZI, fm.GetComponent<EntityTrigger>()!.triggerType);
        // The effect hangs on the root beside the model, not under it.
        Assert.NotNull(flag.Transform.Find("flag_fx(Clone)"));

        var herb = Build(1808, f.Objects.LoadOtherMonster);
        var caiji = herb.Transform.Find("caiji")!.GameObject;
        Assert.False(caiji.ActiveSelf);
        // SetYuXiCaiJiState looks through monsterDic, so the object has to be registered under its
        // uid, 1808 + 1, before the switch can reach it.
        f.Objects.monsterDic[1809] = herb;
        f.Objects.SetYuXiCaiJiState(true);
        Assert.True(caiji.ActiveSelf);
    }
}
