/*
 * Checks that worlds hold the same set of systems, that systems track components in their own
 * world, and that input comes before updates in a frame. Static entry points such as UIStage.Inst
 * work on the current world, while GetSystem and UIStage.Of name one, so the tests switch worlds
 * with MakeCurrent and compare what both routes give. Each test has its own host, and the two
 * about isolation add a second.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Rendering;
using Velk.Engine.Tweens;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.Core;

public sealed class WorldSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_world_has_the_same_systems_in_the_same_order_whichever_is_used_first()
    {
        using var other = new HeadlessHost();
        // touch them in opposite orders
        Tween.To(0f, 1f, 1f);
        _ = UIStage.Inst;
        other.World.MakeCurrent();
        _ = UIStage.Inst;
        Tween.To(0f, 1f, 1f);

        // Types are compared because the instances differ per world; SequenceEqual-style equality
        // makes order count as well as content.
        var types = _host.World.Systems.Select(s => s.GetType()).ToArray();
        Assert.Equal(types, other.World.Systems.Select(s => s.GetType()));
        Assert.Equal(types.Length, types.Distinct().Count());
        Assert.Same(_host.World.GetSystem<UIStage>(), UIStage.Of(_host.World));
        Assert.NotSame(_host.World.GetSystem<RenderRegistry>(), other.World.GetSystem<RenderRegistry>());
        Assert.All(_host.World.Systems, s => Assert.Same(_host.World, s.World));
    }

    [Fact]
    public void A_system_follows_the_life_of_the_components_it_tracks_in_its_own_world()
    {
        var reg = _host.World.GetSystem<RenderRegistry>();
        using var other = new HeadlessHost();
        // The lamp must be created in the world whose registry is checked.
        _host.World.MakeCurrent();
        var go = new GameObject("lamp");
        var light = go.AddComponent<Light>();
        var sprite = go.AddComponent<SpriteRenderer>();
        Assert.Contains(light, reg.Lights);
        Assert.Equal([sprite], SpriteRenderer.Visible(_host.World));

        // From here the other world is current, so each change has to find its way through the
        // object's own world.
        other.World.MakeCurrent();
        sprite.Enabled = false;
        Assert.Empty(SpriteRenderer.Visible(_host.World));
        go.SetActive(false); // disabled, still created: a light stays registered until destroyed
        Assert.Contains(light, reg.Lights);
        sprite.Enabled = true;
        go.SetActive(true);
        Assert.Equal([sprite], SpriteRenderer.Visible(_host.World));
        GameObject.DestroyImmediate(go);
        Assert.Empty(reg.Lights);
        Assert.Empty(SpriteRenderer.Visible(_host.World));
        Assert.Empty(other.World.GetSystem<RenderRegistry>().Lights);
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// -1 means "not yet". UpdateFrame is set only if the touch handler has already stamped the
        /// same frame, so an update that ran before the touch would leave it at -1.
        /// </summary>
        public int ClickFrame = -1, UpdateFrame = -1;
        protected internal override void Update()
        {
            if (ClickFrame == Time.FrameCount && UpdateFrame < 0) UpdateFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_touch_reaches_the_UI_before_the_updates_of_the_same_frame()
    {
        var root = UIStage.Inst;
        _host.Step();
        var button = new UIButton { Name = "b" };
        button.SetSize(200, 200);
        root.AddChild(button);
        var mover = new GameObject("m").AddComponent<Mover>();
        int beganFrame = -1;
        button.OnTouchBegin.Add(() => { beganFrame = Time.FrameCount; mover.ClickFrame = Time.FrameCount; });
        _host.Step();

        // The middle of the 200 by 200 button, converted to screen space because touches are given
        // there.
        var at = root.LocalToScreen(new Vector2(100, 100));
        _host.Input.Touch(0, TouchPhase.Began, at);
        _host.Step();
        Assert.Equal(Time.FrameCount, beganFrame);
        // Both frames match only when the handler ran first; otherwise UpdateFrame would still be
        // -1.
        Assert.Equal(beganFrame, mover.UpdateFrame);
    }
}
