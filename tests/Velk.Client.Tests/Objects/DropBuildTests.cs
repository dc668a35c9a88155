/*
 * Drop items travel from itemDataList through LoadModel to a root in itemDic, and these tests
 * check what is built on the way. The constructor sets up item rows, inactive ground models and
 * the parent point, and allows loading. Drain queues records and alternates LoadModel with host
 * steps until the queue is empty. One test works by hand instead, holding the model load so that
 * it can act between the root's creation and the model's arrival.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>The build of drop items from the spawn queue: root, label, trigger, arc and ground model.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DropBuildTests : IDisposable
{
    private readonly TargetFixture t = new();

    public DropBuildTests()
    {
        // 161002 is the money item, whose model name gets a suffix by count; 160004 uses model
        // 161001 as it stands.
        t.Lua("""
            Tables.itemData = {
              [160004] = { model_drop = 161001, name = "Jade", quality = 4 },
              [161002] = { model_drop = 161002, name = "Gold", quality = 0 },
            }
            """);
        foreach (var m in new[] { "161001", "161002", "161002_1", "161002_2", "161002_3" })
        {
            var model = new GameObject(m);
            model.SetActive(false);
            t.F.Assets.Assets["model/" + m] = model;
        }
        t.Objects.InitObjectPoint();
        t.Objects.bCanLoadModel = true;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The drop's place is (x, 0, 1). With state false the trigger must stay off.
    /// </summary>
    private static E_ItemData Item(long uid, int temp = 160004, int num = 1, float x = 2, bool state = true) =>
        new() { uid = uid, tempID = temp, itemNum = num, curPosX = x, curPosY = 0, curPosZ = 1, state = state };

    /// <summary>
    /// The limit of 20 rounds keeps a queue that never empties from hanging the test. The extra
    /// step at the end gives the last load one more chance to arrive.
    /// </summary>
    private void Drain(params E_ItemData[] items)
    {
        foreach (var i in items) t.Objects.itemDataList.Enqueue(i);
        for (int n = 0; n < 20 && t.Objects.itemDataList.Count > 0; n++)
        {
            t.Objects.LoadModel();
            t.F.Host.Step();
        }
        t.F.Host.Step();
    }

    /// <summary>
    /// The cases sit on the limits: 1 to 999 gives _1, 1000 to 9999 gives _2, 10000 and up gives
    /// _3, and zero or less gives the plain name.
    /// </summary>
    [Theory]
    [InlineData(999, "161002_1")]
    [InlineData(1000, "161002_2")]
    [InlineData(9999, "161002_2")]
    [InlineData(10000, "161002_3")]
    [InlineData(0, "161002")]
    [InlineData(-4, "161002")]
    public void Money_takes_its_ground_model_by_count(int count, string model) =>
        Assert.Equal(model, ObjectManager.GroundModelName(161002, 161002, count));

    [Fact]
    public void A_drop_is_a_labelled_trigger_on_the_ground_that_arcs_from_the_boss_and_gets_its_model()
    {
        var boss = t.Monster(6, 40, kind: EnumType.ObjectType.BOSS);
        boss.Transform.Position = new Vector3(6, 0, 4);
        // Matches the shown boss, so the arc starts at its position raised by 1.5, (6, 1.5, 4),
        // and ends at the drop's place, (2, 0, 1).
        t.Objects.curAttackBossId = 40;
        Drain(Item(7, temp: 161002, num: 1500));
        var root = t.Objects.itemDic[7];
        // 1500 pieces select model 161002_2, and the uid 7 is added to form the root's name.
        Assert.Equal(("161002_2_7", "ItemPoint", "Friend", 0), (root.Name, root.Transform.Parent!.GameObject.Name, root.Tag, root.Layer));
        Assert.Equal([typeof(Item), typeof(CapsuleCollider), typeof(Parabola)], root.GetComponents<Component>().Select(c => c.GetType()).Where(c => c != typeof(Transform)));
        var item = root.GetComponent<Item>()!;
        Assert.Equal((7L, EnumType.ObjectType.ITEM, "[color=#bdd3e0]Gold x1500[/color]", 161002, 161002, EnumType.GroupType.Friend),
            (item.uid, item.objectType, item.headName, item.tempID, item.modelID, item.groupType));
        var trigger = root.GetComponent<CapsuleCollider>()!;
        Assert.Equal((true, true, 1f, 0.25f, new Vector3(0, 0.5f, 0)), (trigger.IsTrigger, trigger.Enabled, trigger.Height, trigger.Radius, trigger.Center));
        var arc = root.GetComponent<Parabola>()!;
        Assert.Equal((new Vector3(6, 1.5f, 4), new Vector3(2, 0, 1), 1500), (arc.pointA, arc.pointB, arc.itemData.itemNum));
        Assert.NotNull(root.Transform.Find("model"));
        // Cleared again once the model is in place.
        Assert.False(t.Objects.bLoadItem);
    }

    [Fact]
    public void Without_a_shown_boss_the_arc_starts_at_the_drop_and_an_owned_drop_keeps_its_trigger_off()
    {
        t.Objects.curAttackBossId = 40;
        var boss = t.Monster(6, 40, kind: EnumType.ObjectType.BOSS);
        // Two ways to have no boss to start from: here its object is inactive, and further down
        // curAttackBossId is 41, which no unit has. In both cases pointA is the drop's own place.
        boss.SetActive(false);
        Drain(Item(7, state: false));
        t.Objects.curAttackBossId = 41;
        Drain(Item(8, x: 3));
        Assert.Equal(new Vector3(2, 0, 1), t.Objects.itemDic[7].GetComponent<Parabola>()!.pointA);
        Assert.Equal(new Vector3(3, 0, 1), t.Objects.itemDic[8].GetComponent<Parabola>()!.pointA);
        Assert.False(t.Objects.itemDic[7].GetComponent<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void Untrusted_records_without_rows_or_places_are_not_built_and_the_queue_drains_on()
    {
        using var log = new LogCapture(thisThreadOnly: true);
        // Two records without a row share one log line, while each place that is not finite logs
        // its own. Only 5 is built, which shows that a rejected record does not block those behind
        // it.
        Drain(Item(1, temp: 999), Item(2, temp: 999), Item(3, x: float.NaN), Item(4, x: float.PositiveInfinity), Item(5));
        Assert.Equal([5L], t.Objects.itemDic.Keys);
        Assert.Single(log.Entries, e => e.Message.Contains("itemData", StringComparison.Ordinal) && e.Message.Contains("999", StringComparison.Ordinal));
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("finite", StringComparison.Ordinal)));
        Assert.Empty(t.Objects.itemDataList);
    }

    [Fact]
    public void A_drop_that_left_while_loading_is_skipped_and_one_picked_up_before_its_model_ends_hidden()
    {
        // The drop is marked as gone before it is built; skipping it also uses up the mark.
        t.Objects.preLeaveObjectList.Add(3);
        Drain(Item(3));
        Assert.False(t.Objects.itemDic.ContainsKey(3));
        Assert.Empty(t.Objects.preLeaveObjectList);

        // Holding the model leaves the drop half built: its root is in itemDic and bLoadItem is
        // true.
        t.F.Assets.Modes["model/161001"] = TestAssetSource.Mode.Held;
        t.Objects.itemDataList.Enqueue(Item(4));
        t.Objects.LoadModel();
        Assert.True(t.Objects.bLoadItem);
        // The pickup comes during the load. When the model arrives, the root must end inactive and
        // bLoadItem must be cleared all the same.
        t.Objects.AddObjectDestoryList(4);
        t.F.Assets.Release("model/161001");
        Assert.False(t.Objects.itemDic[4].ActiveSelf);
        Assert.False(t.Objects.bLoadItem);
    }

    [Fact]
    public void A_repeated_uid_replaces_the_earlier_root()
    {
        // Both records have uid 4. The later one, at x 5, must own the entry, and the child count
        // shows that the first root has left the tree.
        Drain(Item(4), Item(4, x: 5));
        t.F.Host.Step();
        Assert.Equal(5, t.Objects.itemDic[4].Transform.Position.X);
        Assert.Equal(1, t.Objects.itemPoint!.Transform.ChildCount);
    }
}
