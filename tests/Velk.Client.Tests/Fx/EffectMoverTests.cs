/*
 * Moves thrown drops, out-and-back trips and flying swords frame by frame and checks their path,
 * landing and removal. Throw prepares a Parabola for the two drop tests, which run the host until
 * landed is set and then look at position, asset requests and layer. The ring test covers
 * OnRoundFlySword handing a marker over to FlySword, while the line theory calls FlySword's static
 * point check directly. The fixture f supplies the host, the Lua tables and the recorded assets.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

[Collection(ProcessWideCollection.Name)]
public sealed class EffectMoverTests : IDisposable
{
    private readonly ObjectFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each item's quality equals its id, so a test picks a quality through tempID. Id 99 has no
    /// row, which gives the theory its missing-item case. The rows must exist before a throw is
    /// activated.
    /// </summary>
    public EffectMoverTests() => f.Lua.DoString("""
        Tables.constantData[506] = { value = 1000 }
        Tables.itemData = { [1] = { quality = 1 }, [3] = { quality = 3 }, [4] = { quality = 4 }, [5] = { quality = 5 }, [6] = { quality = 6 } }
        """);

    private Parabola Throw(int tempID, Vector3 from, Vector3 to)
    {
        var go = new GameObject("drop");
        // The object stays inactive until both points, the item and the assets are set, so the
        // component does not start with empty fields.
        go.SetActive(false);
        var p = go.AddComponent<Parabola>();
        (p.pointA, p.pointB, p.itemData, p.assets) = (from, to, new E_ItemData { tempID = tempID }, f.Assets);
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void A_throw_from_two_metres_up_starts_with_the_derived_velocity_and_is_held_where_it_lands()
    {
        var p = Throw(1, new Vector3(0, 2, 0), new Vector3(3, 0, 0));
        f.Host.Step();
        // The offset from start to target is (3, -2, 0). Spread over 1.5 s it gives 2 across and
        // -1.3333 down, and 6.75 of upward speed is added for the arc.
        Assert.True(Vector3.Distance(new Vector3(2, -1.3333f + 6.75f, 0), p.speed) < 1e-3f, p.speed.ToString());
        Assert.True(f.Host.RunUntil(() => p.landed, 200));
        // Exact equality, not a tolerance: on landing the object is put on the target point
        // itself, wherever the last step of the arc had brought it.
        Assert.Equal(new Vector3(3, 0, 0), p.Transform.Position);
        // a landed throw no longer moves its object: a drop shown again elsewhere stays there
        p.Transform.Position = new Vector3(7, 0, 7);
        f.Host.Run(10);
        Assert.Equal(new Vector3(7, 0, 7), p.Transform.Position);
    }

    [Theory]
    [InlineData(1, "diaoluoguangzhu")]
    [InlineData(3, "diaoluoguangzhu_zise")]
    [InlineData(4, "diaoluoguangzhu_chengse")]
    [InlineData(5, "diaoluoguangzhu_hongse")]
    [InlineData(6, null)]
    [InlineData(99, null)] // no item row
    public void The_pillar_follows_the_quality_and_the_item_layer_comes_a_second_after_landing_whatever_the_pillar(int tempID, string? pillar)
    {
        if (pillar != null) f.Assets.Assets["model/" + pillar] = AppearanceFixture.Prop(pillar);
        var p = Throw(tempID, new Vector3(0, 0.5f, 0), new Vector3(1, 0, 0));
        Assert.True(f.Host.RunUntil(() => p.landed, 200));
        double landedAt = Time.GameTimeAsDouble;
        // Quality 6 and the missing row must request nothing at all, while the others ask for
        // exactly one pillar model.
        Assert.Equal(pillar == null ? [] : ["model/" + pillar], f.Assets.Requests);
        f.Host.Run(3);
        Assert.Equal(pillar != null, p.Transform.Find("effect") != null);
        Assert.True(f.Host.RunUntil(() => Layers.LayerToName(p.GameObject.Layer) == "Item", 200));
        Assert.InRange(Time.GameTimeAsDouble - landedAt, 0.98, 1.05);
        Assert.True(f.Assets.Requests.Count <= 1); // the row is read once
    }

    [Fact]
    public void A_trip_goes_out_for_half_its_life_and_comes_back_then_keeps_drifting()
    {
        var owner = new GameObject("owner");
        owner.Transform.EulerAngles = new Vector3(0, 90, 0);
        var t = new GameObject("trip").AddComponent<Trip>();
        t.Init(owner.Transform, 2f, 5f);
        // At sixty frames a second, 120 frames are the whole life of 2 s: one second out along +X
        // at speed 5 and one back. The 30 frames after that carry it on to about -2.5.
        f.Host.Run(120);
        Assert.True(t.Transform.Position.Length() < 0.2f, t.Transform.Position.ToString());
        f.Host.Run(30);
        Assert.True(t.Transform.Position.X < -2f);
        var still = new GameObject("still").AddComponent<Trip>();
        still.Init(null, 2f, 5f);
        f.Host.Run(10);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
    }

    /// <summary>
    /// The height of 7 in the tested point shows that Y is ignored. For (5, 5.2) the distance to
    /// the diagonal is 0.2 / √2, about 0.14, which exceeds the range of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]   // on p1
    [InlineData(10, 10, false)] // on p2
    [InlineData(5, 5.2f, false)] // too far from the line
    [InlineData(-1, -1, false)] // before p1
    public void A_point_is_on_the_line_only_strictly_between_its_ends_and_within_range(float x, float z, bool on) =>
        Assert.Equal(on, FlySword.GetPointIsInLine(new Vector3(x, 7, z), Vector3.Zero, new Vector3(10, 0, 10), 0.1f));

    [Fact]
    public void The_ring_lays_out_its_markers_turns_and_launches_the_first_one_which_flies_off_and_goes()
    {
        var ring = new GameObject("ring").AddComponent<OnRoundFlySword>();
        (ring.Count, ring.fRadius, ring.RotationSpeed) = (4, 2f, 90f);
        f.Host.Step();
        Assert.Equal(["0", "1", "2", "3"], ring.DataList.Select(m => m.Name));
        // Four markers stand 90 degrees apart, so marker 1 is a quarter turn round the radius of
        // 2, on the X axis.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), ring.DataList[1].Transform.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(0.1f, 1, 0.1f), ring.DataList[1].Transform.LocalScale);
        // Together with the earlier step this makes 60 frames, one second at 90 degrees a second.
        f.Host.Run(59);
        Assert.InRange(ring.Transform.LocalEulerAngles.Y, 85f, 95f);
        var first = ring.DataList[0];
        ring.IsFire = true;
        f.Host.Step();
        Assert.NotNull(first.GetComponent<FlySword>());
        // The fire flag works once: the step that launches a marker also clears it, so a further
        // launch needs it set again.
        Assert.False(ring.IsFire);
        // off the line from the origin to (10, 0, 10) the sword never leaves its ring
        f.Host.Run(90);
        Assert.True(first.IsAlive());
        Assert.Same(ring.Transform, first.Transform.Parent);

        // one on the line leaves its parent and reaches the end within a second, then goes
        var holder = new GameObject("holder");
        var sword = new GameObject("sword");
        sword.Transform.SetParent(holder.Transform, false);
        sword.Transform.Position = new Vector3(1, 0, 1);
        sword.AddComponent<FlySword>().EndPos = new Vector3(10, 0, 10);
        f.Host.Step();
        Assert.Null(sword.Transform.Parent);
        Assert.True(f.Host.RunUntil(() => !sword.IsAlive(), 80));
    }
}
