/*
 * Checks the component that places copies of an effect along configured line segments, and the
 * layout aid that fills those segments from marker objects. The test asset source decides whether
 * the effect arrives at once, is held back or never comes, which lets the tests look at a line
 * before, after and without its effect. The aid is driven by flags that are set on it and acted on
 * in the next step.
 */
using System.Numerics;
using Velk.Client.Scene;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Scene;

/// <summary>Line decorations and their layout aid.</summary>
public sealed class DecorationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestAssetSource _assets = new();

    public DecorationTests()
    {
        new GameObject("AssetPump").AddComponent<AssetPump>().source = _assets;
        _assets.Assets["effect/changjing/fx_changjing_anquanqu"] = new GameObject("fx_changjing_anquanqu");
    }

    public void Dispose() => _host.Dispose();

    private static OnLineCreateGameObject_Model Segment(int count) =>
        new() { BeginPos = new Vector3(0, 0, 0), EndPos = new Vector3(4, 0, 8), Count = count };

    private (GameObject Go, OnLineCreateGameObject Line) Line(params int[] counts)
    {
        var go = new GameObject("line");
        // The object stays inactive until the asset source and the segments are set, so the
        // component does not start with an empty configuration.
        go.SetActive(false);
        var line = go.AddComponent<OnLineCreateGameObject>();
        line.assets = _assets;
        foreach (var c in counts) line.ConfigList.Add(Segment(c));
        go.SetActive(true);
        return (go, line);
    }

    [Fact]
    public void Each_segment_spreads_its_instances_evenly_from_end_to_end()
    {
        var (go, line) = Line(0, 1, 3);
        _host.Step();
        _host.Step();
        Assert.Empty(line.ConfigList[0].GoList);
        Assert.Equal([Vector3.Zero], line.ConfigList[1].GoList.Select(g => g.Transform.Position));
        // Three instances leave two gaps, so the spacing is (4, 0, 8) / 2 = (2, 0, 4) and both
        // ends are occupied. A single instance sits at the beginning.
        Assert.Equal([Vector3.Zero, new Vector3(2, 0, 4), new Vector3(4, 0, 8)], line.ConfigList[2].GoList.Select(g => g.Transform.Position));
        Assert.Equal(4, go.Transform.ChildCount);
    }

    [Fact]
    public void A_line_destroyed_before_its_effect_arrives_makes_nothing()
    {
        // Holds the effect back so that the line can be destroyed while its request is still open.
        _assets.Modes["effect/changjing/fx_changjing_anquanqu"] = TestAssetSource.Mode.Held;
        var (go, line) = Line(3);
        _host.Step();
        GameObject.Destroy(go);
        _host.Step();
        Assert.True(line.IsDestroy);
        _assets.Release("effect/changjing/fx_changjing_anquanqu");
        Assert.Empty(line.ConfigList[0].GoList);
    }

    [Fact]
    public void The_layout_aid_copies_markers_builds_preview_cubes_and_cleans_up()
    {
        // The effect never arrives, so whatever turns up in GoList must be a preview cube of the
        // aid.
        _assets.Modes["effect/changjing/fx_changjing_anquanqu"] = TestAssetSource.Mode.Never;
        var (go, line) = Line(3);
        var aid = go.AddComponent<AutoOnLineCreateGameObject>();
        aid.DataList.Add(new OnLineCreateGOTestModel());
        // The names tie the markers to segment 0, with B for its beginning and E for its end.
        foreach (var (name, at) in new[] { ("0B", new Vector3(1, 0, 1)), ("0E", new Vector3(1, 0, 5)) })
        {
            var marker = new GameObject(name);
            marker.Transform.SetParent(go.Transform, false);
            marker.Transform.LocalPosition = at;
        }
        aid.IsFind = true;
        aid.IsUpdate = true;
        _host.Step();
        // Requests are served once: a single step must clear the flags again.
        Assert.False(aid.IsFind || aid.IsUpdate || aid.IsCreate);
        Assert.Equal((new Vector3(1, 0, 1), new Vector3(1, 0, 5)), (line.ConfigList[0].BeginPos, line.ConfigList[0].EndPos));
        var cubes = line.ConfigList[0].GoList;
        Assert.Equal(["0_0", "0_1", "0_2"], cubes.Select(c => c.Name));
        // The middle of three cubes lies halfway between z = 1 and z = 5.
        Assert.Equal(new Vector3(1, 0, 3), cubes[1].Transform.Position);
        Assert.Equal(new Vector3(0.1f, 1, 0.1f), cubes[1].Transform.LocalScale);

        aid.IsDestroyCube = true;
        _host.Step();
        Assert.Empty(line.ConfigList[0].GoList);
        // The two markers remain; only the cubes are gone.
        Assert.Equal(2, go.Transform.ChildCount);

        aid.IsDestroyALL = true;
        _host.Step();
        Assert.Equal(0, go.Transform.ChildCount);
        // Clearing everything removes the markers and the aid component itself.
        Assert.False(aid.IsAlive());
    }
}
