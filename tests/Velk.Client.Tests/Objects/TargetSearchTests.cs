using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>The ranking of candidates, the players-first rule, the map radius and the line of sight on the siege map.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TargetSearchTests : IDisposable
{
    private readonly TargetFixture t = new();

    public void Dispose() => t.Dispose();

    // (x, hp, hpMax) per monster in creation order, and the expected ranking by creation index
    public static TheoryData<(float X, long Hp, long Max)[], int[]> Rankings => new()
    {
        // the farther one at half health first: key -0.5 against 3
        { [(3, 100, 100), (8, 50, 100)], [1, 0] },
        // any wound beats any distance
        { [(1, 100, 100), (19, 99, 100)], [1, 0] },
        // the lowest fraction first, a dead one (0 health) at -1 before all
        { [(2, 70, 100), (4, 0, 100), (6, 20, 100)], [1, 2, 0] },
        // no maximum health: ranked by distance, never an infinite or NaN key
        { [(5, 0, 0), (3, 100, 100), (4, -5, 0)], [1, 2, 0] },
        // equal keys keep the query's (creation) order
        { [(5, 100, 100), (2, 50, 100), (5, 100, 100), (9, 50, 100)], [1, 3, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Wounded_units_rank_first_then_the_nearest(( float X, long Hp, long Max)[] monsters, int[] expected)
    {
        var made = monsters.Select((m, i) => t.Monster(m.X, 100 + i, m.Hp, m.Max)).ToList();
        var ranked = FindNearestTargetModel.GetModelList(t.Me.Transform, Physics.OverlapSphere(Vector3.Zero, 20));
        Assert.Equal(expected.Select(i => made[i]), ranked.Select(r => r.obj));
        Assert.All(ranked, r => Assert.True(float.IsFinite(r.distance)));
        Assert.Equal(expected.Select(i => made[i].GetComponent<Collider>()), GameTool.FindNearestObjects(t.Me.Transform, false, 0));
    }

    [Fact]
    public void The_filter_drops_inactive_untagged_and_same_tagged_candidates_but_keeps_items_of_the_searchers_tag()
    {
        var hidden = t.Monster(1, 1); hidden.SetActive(false);
        var dead = t.Monster(2, 2); dead.Tag = "Untagged";
        var friend = t.Monster(3, 3); friend.Tag = "Friend";
        var ok = t.Monster(4, 4);
        Assert.Same(ok, GameTool.FindNearestTargetInRadius(t.Me.Transform, 20));
        Assert.False(FindNearestTargetModel.IsNearest(t.Me.Transform, friend));
        // a drop is tagged "Friend" like the local player: the item filter does not compare tags
        Assert.True(FindNearestDropItemModel.IsNearest(t.Me.Transform, t.Drop(1, 50)));
        Assert.False(FindNearestDropItemModel.IsNearest(t.Me.Transform, dead));
    }

    [Fact]
    public void Players_come_first_unless_the_pk_state_is_peace()
    {
        t.Monster(1, 1);
        var player = t.OtherPlayer(6, 2);
        var npc = TargetFixture.Unit<Npc>("Npc", "Enmity", 2, 3);

        Assert.Same(player, GameTool.FindNearestTargetInRadius(t.Me.Transform, 20));
        Assert.Equal([npc.GetComponent<Collider>(), player.GetComponent<Collider>()], GameTool.FindNearestObjects(t.Me.Transform, true, 10));
        Assert.Equal([player], t.Changes);

        t.Lua("pk = 1");
        t.Changes.Clear();
        var found = GameTool.FindNearestTargetInRadius(t.Me.Transform, 20);
        Assert.Equal((EnumType.ObjectType)3, found!.GetComponent<Unit>()!.objectType);
        Assert.Empty(GameTool.FindNearestObjects(t.Me.Transform, true, 10));
        Assert.Equal([found], t.Changes);

        // an answer that is no number counts as 0: players first
        t.Lua("pk = nil");
        Assert.Same(player, GameTool.FindNearestTargetInRadius(t.Me.Transform, 20));
    }

    [Fact]
    public void Nothing_in_range_gives_none_and_no_event()
    {
        t.Monster(25, 1);
        Assert.Null(GameTool.FindNearestTargetInRadius(t.Me.Transform, 20));
        Assert.Empty(t.Changes);
    }

    [Theory]
    [InlineData(EnumType.SceneType.WildScene, 20f)]
    [InlineData((EnumType.SceneType)20, 20f)]
    [InlineData(EnumType.SceneType.Yunyashilian, 50f)]
    [InlineData(EnumType.SceneType.FBScene, 50f)]
    public void The_enemy_list_uses_the_maps_radius_whatever_radius_is_passed(EnumType.SceneType type, float radius)
    {
        Globals.Instance.curSceneType = type;
        t.Monster(radius - 0.2f, 1);
        t.Monster(radius + 1, 2);
        Assert.Single(GameTool.FindNearestObjects(t.Me.Transform, false, 1000));
        Assert.Single(GameTool.FindNearestObjects(t.Me.Transform, false, 1));
    }

    [Fact]
    public void On_the_siege_map_walls_and_trigger_volumes_block_the_sight_of_all_but_buildings()
    {
        var behind = t.Monster(6, 1);
        var beside = t.Monster(0, 2, z: 6);
        var building = TargetFixture.Unit<Monster>("Build", "Enmity", 8, 3);
        var wall = new GameObject("wall") { Layer = Layers.NameToLayer("Collision") };
        wall.Transform.Position = new Vector3(3, 2, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4, 1);

        Assert.True(FindNearestTargetModel.IsNearest(t.Me.Transform, behind));
        Globals.Instance.curSceneType = EnumType.SceneType.Jiuxiaochengzhan;
        Assert.False(FindNearestTargetModel.IsNearest(t.Me.Transform, behind));
        Assert.True(FindNearestTargetModel.IsNearest(t.Me.Transform, beside));
        Assert.True(FindNearestTargetModel.IsNearest(t.Me.Transform, building));

        // a trigger volume on "AreaTrigger" blocks as well (rays hit triggers)
        var area = new GameObject("area") { Layer = Layers.NameToLayer("AreaTrigger") };
        area.Transform.Position = new Vector3(0, 2, 3);
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        Assert.False(FindNearestTargetModel.IsNearest(t.Me.Transform, beside));
        Assert.False(FindNearestDropItemModel.IsNearest(t.Me.Transform, beside));
    }
}

