/*
 * Checks that points convert correctly between the screen, the root, nested elements and the stage
 * world, and that sizes follow the window. Each test shares the same setup: a headless host whose
 * screen size can be set, and a stage that picks up a new size when the host is stepped. The
 * design size is 750 by 1334, and the scale factor maps it onto the window by a match mode. The
 * last test checks the game object behind an element, using Probe to count its life cycle calls.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>Engine screen space, stage pixels, the stage world and UI space convert into one another.</summary>
public sealed class UISpaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(750, 1334, 1f, 750f, 1334f)]
    [InlineData(1080, 1920, 1.4394f, 750f, 1333.9f)]
    [InlineData(1280, 720, 0.53973f, 2371.6f, 1334f)]
    public void Root_scaling_and_round_trips_at_window_sizes(int sw, int sh, float scale, float rootW, float rootH)
    {
        _host.Input.SetScreenSize(sw, sh);
        var root = UIStage.Inst;
        _host.Step();
        // The smaller of the two ratios wins, so the whole design area fits. At 1280 by 720 these
        // are 1.707 and 0.5397, and the root becomes 1280 / 0.5397, about 2371.6 wide.
        Assert.Equal(scale, root.ContentScaleFactor, 3);
        Assert.Equal(rootW, root.Width, 0);
        Assert.Equal(rootH, root.Height, 0);

        // the bottom-left screen corner is the root's bottom-left corner, the top-left is its origin
        Assert.True(Vector2.Distance(new Vector2(0, root.Height), root.ScreenToRoot(Vector2.Zero)) < 0.01f);
        Assert.True(Vector2.Distance(Vector2.Zero, root.ScreenToRoot(new Vector2(0, sh))) < 0.01f);

        var panel = new UIComponent();
        panel.SetPosition(100, 200);
        panel.SetSize(300, 300);
        // A centred pivot, an uneven scale and a rotation together make the result depend on the
        // order in which they are applied; a plain offset would hide a wrong order.
        panel.SetPivot(0.5f, 0.5f);
        panel.SetScale(2, 0.5f);
        panel.Rotation = 30;
        root.AddChild(panel);
        var child = new UIGraph();
        child.SetPosition(20, 40);
        panel.AddChild(child);

        // The last point lies left of the element's origin: conversion is not limited to the
        // element's area.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(5, 7), new Vector2(-12, 33) })
        {
            var screen = child.LocalToScreen(p);
            Assert.True(Vector2.Distance(p, child.ScreenToLocal(screen)) < 0.01f);
            // the element's game object sits in the stage world where the stage camera sees that screen point
            var world = child.LocalToWorld(p);
            // Goes to the screen a second way, through the world and the camera, and must meet the
            // direct conversion. The tolerance is wider than above because more float steps are
            // involved.
            var viaCamera = UIStage.Require().Camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(screen, new Vector2(viaCamera.X, viaCamera.Y)) < 0.05f, $"{screen} vs {viaCamera}");
            Assert.True(Vector2.Distance(p, child.WorldToLocal(UIStage.Require().Camera.ScreenToWorldPoint(new Vector3(screen, 0)))) < 0.05f);
        }
        Assert.Equal("Stage Camera", UIStage.Require().CameraObject.Name);
        Assert.NotNull(GameObject.Find("Stage Camera"));
    }

    [Fact]
    public void A_size_relation_keeps_a_panel_at_the_root_size_after_the_window_changes()
    {
        var root = UIStage.Inst;
        _host.Step();
        var panel = root.GetOrCreateLayer("HeadInfoList");
        Assert.Same(panel, root.GetOrCreateLayer("HeadInfoList"));
        Assert.False(panel.Touchable);
        _host.Input.SetScreenSize(1280, 720);
        // The new window size reaches the root and the panel tied to it during a step, so sizes
        // are compared only after one.
        _host.Step();
        Assert.Equal(root.Width, panel.Width, 1);
        Assert.Equal(root.Height, panel.Height, 1);
    }

    [Fact]
    public void The_match_mode_decides_the_scale()
    {
        _host.Input.SetScreenSize(1280, 720);
        var stage = UIStage.Require();
        _ = stage.Root;
        _host.Step();
        // No step is needed here: the factor changes within the call. Matching the width gives
        // 1280 / 750, about 1.707, and matching the height gives 720 / 1334, about 0.540.
        stage.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidth);
        Assert.Equal(1280f / 750f, stage.ContentScaleFactor, 3);
        stage.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchHeight);
        Assert.Equal(720f / 1334f, stage.ContentScaleFactor, 3);
    }

    [Fact]
    public void Element_game_objects_follow_visibility_and_live_their_life_cycle()
    {
        var root = UIStage.Inst;
        var o = new UIGraph { Name = "bar" };
        // Added before the element joins the root, so that the moment of Awake can be seen: it
        // comes with AddChild, when the game object becomes active.
        var probe = o.GameObject.AddComponent<Probe>();
        Assert.Equal(0, probe.Awakes); // detached elements are inactive
        root.AddChild(o);
        Assert.Equal(1, probe.Awakes);
        o.Visible = false;
        Assert.False(o.GameObject.ActiveInHierarchy);
        o.Visible = true;
        _host.Step();
        Assert.True(probe.Updates > 0);
        Assert.Equal(UIStage.UILayer, o.GameObject.Layer);
        o.Dispose();
        // The game object is checked only after a step has followed the disposal.
        _host.Step();
        Assert.False(o.GameObject.IsAlive());
        Assert.Null(o.Parent);
    }

    private sealed class Probe : Behaviour
    {
        public int Awakes, Updates;
        protected internal override void Awake() => Awakes++;
        protected internal override void Update() => Updates++;
    }
}
