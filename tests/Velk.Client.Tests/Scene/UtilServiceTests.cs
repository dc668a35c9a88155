/*
 * Checks the static Util functions offered to scripts: attribute changes, the terrain switch,
 * content scaling, adding components by name, colour filters and child lookup. Each test builds
 * the few objects it needs, calls Util and reads the result from those objects. The fixture
 * supplies the object manager, Lua tables, log lines and clock, and tweens and removals show their
 * effect only after it has been stepped.
 */
using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Tests.Scene;

/// <summary>The scripts' services of Util for units, the terrain, the UI and the scene graph.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class UtilServiceTests : IDisposable
{
    private readonly SpawnerFixture _f = new();

    /// <summary>
    /// Registers the main player under uid 77 before each test; the attribute tests rely on that id
    /// to tell the player from others.
    /// </summary>
    public UtilServiceTests() => _f.Objects.SetMainPlayerMainData(77, 1, 1, "me", 1);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Util finds a unit by uid through the manager's dictionary, so an object counts as registered
    /// only once it is entered there.
    /// </summary>
    private GameObject Monster(long uid)
    {
        var go = new GameObject("monster" + uid);
        _f.Objects.monsterDic[uid] = go;
        return go;
    }

    /// <summary>
    /// The value is in ten-thousandths added to one: 5000 gives 1 + 0.5 = 1.5, 0 gives 1 and -5000
    /// gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(5000, 1.5f)]
    [InlineData(0, 1f)]
    [InlineData(-5000, 0.5f)]
    public void A_size_change_tweens_a_registered_units_scale_in_a_fifth_of_a_second(int value, float factor)
    {
        var m = Monster(5);
        // Starting at 2 means that even the factor 1 has to move the scale. It also shows that the
        // factor is the final scale and not a multiplier: 5000 ends at 1.5, not at 3.
        m.Transform.LocalScale = new Vector3(2, 2, 2);
        Util.AttributeChange(5, Util.ScaleAttribute, value);
        // Half way through the 0.2 seconds the target isn't reached yet; the next step brings the
        // total to 0.25, past the end.
        _f.Steps(0.1f);
        Assert.NotEqual(new Vector3(factor), m.Transform.LocalScale);
        _f.Steps(0.15f);
        Assert.Equal(factor, m.Transform.LocalScale.X, 3);
        Assert.Equal(factor, m.Transform.LocalScale.Z, 3);
    }

    [Fact]
    public void Attribute_changes_for_others_unknown_types_or_factors_of_zero_or_less_change_nothing()
    {
        var m = Monster(5);
        var data = _f.Objects.GetMainPlayerData().baseData;
        // The one change that must take effect: 1 - 2000 / 10000 = 0.8. The calls after it have to
        // leave this value alone.
        Util.AttributeChange(77, Util.AttackDistanceAttribute, -2000);
        Assert.Equal(0.8f, data.AttackDistanceAddition, 5);
        // Refused in turn: a uid that isn't the main player's, an unknown attribute type, an
        // unregistered unit, a factor of 1 - 1 = 0 and a factor of 1 - 1.2 = -0.2. Only the last
        // two are logged, which gives the two warnings counted below.
        Util.AttributeChange(78, Util.AttackDistanceAttribute, 5000);
        Util.AttributeChange(77, 84, 5000);
        Util.AttributeChange(6, Util.ScaleAttribute, 5000);
        Util.AttributeChange(5, Util.ScaleAttribute, -10000);
        Util.AttributeChange(77, Util.AttackDistanceAttribute, -12000);
        _f.Steps(0.3f);
        Assert.Equal(0.8f, data.AttackDistanceAddition, 5);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        lock (_f.Lines) Assert.Equal(2, _f.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("not positive")));
    }

    [Fact]
    public void The_terrain_switch_shows_the_baked_terrain_or_the_ground_collision_mesh()
    {
        Util.ShowTerrian(false); // no map row: nothing
        _f.Lua.DoString("Tables.mapData = { [1001] = { resource = 'm1001' } }");
        var root = new GameObject("m1001");
        var bake = new GameObject("bake");
        bake.Transform.SetParent(root.Transform, false);
        var holder = new GameObject("collider");
        holder.Transform.SetParent(root.Transform, false);
        // The switch looks the ground up by name, built from the map's resource name, so the
        // hierarchy must match: m1001, then collider, then m1001_ground.
        var ground = new GameObject("m1001_ground");
        ground.Transform.SetParent(holder.Transform, false);
        var renderer = ground.AddComponent<MeshRenderer>();
        // Starts disabled so that the first switch has something visible to change. The ground is
        // switched through its renderer and the baked terrain through its active state.
        renderer.Enabled = false;
        Util.ShowTerrian(false);
        Assert.False(bake.ActiveSelf);
        Assert.True(renderer.Enabled);
        Util.ShowTerrian(true);
        Assert.True(bake.ActiveSelf);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Content_scaling_is_applied_only_for_another_match_mode()
    {
        var stage = UIStage.Require();
        _ = stage.Root;
        stage.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidthOrHeight);
        float width = stage.Root.Width;
        // The design size doubles but the match mode is the current one, so the call is ignored
        // and the root keeps its width.
        Util.SetContentScaleFactor(1500, 2668, (int)ScreenMatchMode.MatchWidthOrHeight);
        Assert.Equal(width, stage.Root.Width);
        Util.SetContentScaleFactor(1500, 2668, (int)ScreenMatchMode.MatchWidth);
        Assert.Equal(ScreenMatchMode.MatchWidth, stage.MatchMode);
        // The mode arrives as a plain integer; 9 must leave the current mode in place.
        Util.SetContentScaleFactor(1500, 2668, 9);
        Assert.Equal(ScreenMatchMode.MatchWidth, stage.MatchMode);
    }

    [Fact]
    public void Only_registered_component_types_can_be_added_by_name()
    {
        var go = new GameObject("target");
        Assert.IsType<BoxCollider>(Util.AddCompent(go, "BoxCollider"));
        Assert.NotNull(go.GetComponent<BoxCollider>());
        // Refused names include a full type name, the short name of an existing client class and
        // the empty string, so a type that merely exists can't be reached through its name.
        foreach (var name in new[] { "System.IO.FileInfo", "Velk.Client.Objects.ObjectManager", "ObjectManager", "", "NoSuchType" })
            Assert.Null(Util.AddCompent(go, name));
        Assert.Null(Util.AddCompent(null, "BoxCollider"));
        Assert.Null(go.GetComponent<ObjectManager>());
    }

    [Fact]
    public void The_colour_filter_service_needs_a_colour_filter()
    {
        var ui = new UIObject();
        Util.ChangGObjectFilter(ui, 0.5f, 0, 0, 0); // no filter: nothing
        var filter = new ColorFilter();
        ui.Filter = filter;
        // Only the first number is set, so the matrix must equal that of a fresh filter with the
        // same brightness adjustment.
        Util.ChangGObjectFilter(ui, 0.2f, 0, 0, 0);
        var reference = new ColorFilter();
        reference.AdjustBrightness(0.2f);
        Assert.Equal(reference.Matrix, filter.Matrix);
        // No filter is passed over silently, but a filter of another type throws.
        ui.Filter = new OtherFilter();
        Assert.Throws<InvalidOperationException>(() => Util.ChangGObjectFilter(ui, 0, 0, 0, 0));
    }

    private sealed class OtherFilter : UIFilter;

    [Fact]
    public void Children_and_siblings_are_found_by_path_and_cleared_last_first()
    {
        var parent = new GameObject("p");
        var a = new GameObject("a");
        a.Transform.SetParent(parent.Transform, false);
        var b = new GameObject("b");
        b.Transform.SetParent(parent.Transform, false);
        new GameObject("c").Transform.SetParent(b.Transform, false);
        Assert.Equal("c", Util.Child(parent, "b/c")!.Name);
        Assert.Equal("c", Util.Child(parent.Transform, "b/c")!.Name);
        Assert.Equal("b", Util.Peer(a, "b")!.Name);
        Assert.Null(Util.Child(parent, "x"));
        // The parent has no parent of its own, so there are no siblings to search and the answer
        // is null.
        Assert.Null(Util.Peer(parent, "a"));
        Util.ClearChild(parent);
        // The children are counted only after a step, which gives their removal time to complete.
        _f.Steps(0.02f);
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
