/*
 * Checks WorldToUI's projections from world points to the screen, the UI root and the stage
 * against the projections of the two cameras involved. A test takes the root stage, steps a
 * headless host once, builds a tilted scene camera and then compares points, with small tolerances
 * for float rounding. xUnit creates the class anew for each test case, so each case has its own
 * host, disposed when it ends.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>World points reach UI space through the scene camera, then the stage camera or the root, with one flip only.</summary>
public sealed class WorldToUITests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moved off the origin and turned about two axes, so a dropped rotation or a swapped axis
    /// changes the projected points instead of cancelling out.
    /// </summary>
    private Camera MakeCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 5, -10);
        go.Transform.LocalEulerAngles = new Vector3(20, 15, 0);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1280, 720)]
    public void Root_and_stage_points_round_trip_to_the_world_point_at_window_sizes(int sw, int sh)
    {
        // The size comes before the step, so the content scale read in the loop belongs to this
        // window size.
        _host.Input.SetScreenSize(sw, sh);
        var root = UIStage.Inst;
        _host.Step();
        var cam = MakeCamera();
        var stageCam = UIStage.Require().Camera;
        foreach (var world in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 8), new Vector3(2, 6, 1) })
        {
            Assert.True(WorldToUI.TryWorldToRoot(cam, world, out var rootPoint));
            Assert.True(WorldToUI.TryWorldToStage(cam, world, out var stageWorld));
            var screen = cam.WorldToScreenPoint(world);
            // back from the root: the same screen point, and at its depth the same world point
            var back = root.LocalToScreen(rootPoint);
            Assert.True(Vector2.Distance(back, new Vector2(screen.X, screen.Y)) < 0.05f, $"{back} vs {screen}");
            // A screen point alone fixes only a ray; the depth kept from the forward projection
            // picks the one world point on it.
            var again = cam.ScreenToWorldPoint(new Vector3(back, screen.Z));
            Assert.True(Vector3.Distance(world, again) < 0.01f, $"{world} vs {again}");
            // the stage camera sees the stage point where the scene camera sees the world point
            var viaStage = stageCam.WorldToScreenPoint(stageWorld);
            Assert.True(Vector2.Distance(new Vector2(viaStage.X, viaStage.Y), new Vector2(screen.X, screen.Y)) < 0.05f);
            // UI y runs down: a point higher on screen has a smaller root y (flipped once, not twice)
            Assert.Equal((sh - screen.Y) / root.ContentScaleFactor, rootPoint.Y, 1);
        }
    }

    [Fact]
    public void A_point_behind_the_camera_has_no_place_until_it_is_in_front_again()
    {
        _ = UIStage.Inst;
        _host.Step();
        var cam = MakeCamera();
        var bar = new UIComponent();
        UIStage.Inst.AddChild(bar);
        // Both points lie on the view axis, three units to either side of the camera, so the front
        // one must land in the middle of the stage.
        var behind = cam.Transform.Position - cam.Transform.Forward * 3;
        var front = cam.Transform.Position + cam.Transform.Forward * 3;
        Assert.False(WorldToUI.TryWorldToScreen(cam, behind, out _));
        Assert.False(WorldToUI.TryWorldToRoot(cam, behind, out _));
        Assert.False(WorldToUI.TryWorldToStage(cam, behind, out _));
        Assert.False(WorldToUI.TryPlace(cam, behind, bar, Vector2.Zero, out _));
        // The camera's own position has depth zero and counts as not in front. A NaN point and a
        // null camera also give false, not an exception.
        Assert.False(WorldToUI.TryWorldToScreen(cam, cam.Transform.Position, out _));
        Assert.False(WorldToUI.TryWorldToRoot(cam, new Vector3(float.NaN, 0, 0), out _));
        Assert.False(WorldToUI.TryWorldToRoot(null, front, out _));
        Assert.True(WorldToUI.TryWorldToRoot(cam, front, out var p));
        Assert.Equal(UIStage.Inst.Width / 2, p.X, 1);
        Assert.Equal(UIStage.Inst.Height / 2, p.Y, 1);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1280, 720)]
    public void An_offset_with_y_up_puts_the_top_left_left_of_and_above_the_anchor(int sw, int sh)
    {
        _host.Input.SetScreenSize(sw, sh);
        var root = UIStage.Inst;
        _host.Step();
        var cam = MakeCamera();
        var layer = root.GetOrCreateLayer("HeadBar");
        var bar = new UIComponent();
        bar.SetSize(150, 30);
        layer.AddChild(bar);
        var anchor = new Vector3(1, 2, 3);
        // The offset is y up while root y runs down, so 80 is subtracted: an anchor at (300, 400)
        // in the root puts the top left at (225, 320). With a width of 150, -75 centres the bar on
        // the anchor.
        Assert.True(WorldToUI.TryPlace(cam, anchor, bar, new Vector2(-75, 80), out var pos));
        bar.SetPosition(pos.X, pos.Y);
        Assert.True(WorldToUI.TryWorldToRoot(cam, anchor, out var anchorInRoot));
        // The bar's position is relative to its layer, so its corner goes through global space to
        // be compared with the anchor in root space.
        var topLeft = root.GlobalToLocal(bar.LocalToGlobal(Vector2.Zero));
        Assert.Equal(anchorInRoot.X - 75, topLeft.X, 1);
        Assert.Equal(anchorInRoot.Y - 80, topLeft.Y, 1);
    }
}
