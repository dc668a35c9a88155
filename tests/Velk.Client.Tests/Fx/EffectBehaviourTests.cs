/*
 * Drives four effect components through a headless host and checks the state they leave: buff
 * flags and parenting, soul-skill yaw and point, a material fade, and a moving hit area. The first
 * two tests go through EffectDelayHide.SetHideTime and read its results straight after the call,
 * so that work has to finish without a frame passing. The fade begins on activation and the hit
 * area on Init, and both are then followed over counted frames.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

/// <summary>The buff effect's flags, the soul-skill placement, the fade and the idle hit area.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EffectBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so each test has its own host, and Dispose
    /// ends it even when an assertion fails.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_buff_without_flags_announces_nothing_and_one_that_does_not_follow_leaves_its_parent_at_both_ends()
    {
        int heard = 0;
        Messenger.AddListener<bool, int, long>("E_SkillSilence", (_, _, _) => heard++);
        var parent = new GameObject("unit");
        parent.Transform.Position = new Vector3(2, 0, 3);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(parent.Transform, false);
        var hide = fx.AddComponent<EffectDelayHide>();
        hide.SetHideTime(4, 9, parent, 7001, true);
        Assert.Null(fx.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 3), fx.Transform.Position);
        Assert.Equal((4f, 9L, 7001), (hide.hideTime, hide.useUID, hide.buffID));
        // SetHideTime has already detached the effect, so it is attached again here; otherwise the
        // null parent after Hide would prove nothing.
        fx.Transform.SetParent(parent.Transform, true);
        hide.Hide();
        Assert.Null(fx.Transform.Parent);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_soul_skill_effect_takes_the_cached_facing_or_point_once_and_holds_it_each_frame()
    {
        var unit = new GameObject("unit");
        var model = new GameObject("model");
        model.Transform.SetParent(unit.Transform, false);
        var ctrl = model.AddComponent<BaseAniController>();
        ctrl.uid = 5;
        var fx = new GameObject("fx");
        fx.Transform.SetParent(unit.Transform, false);
        var place = fx.AddComponent<EffectDelayAnglePos>();
        place.eEffectDelayType = EffectDelayType.Angle;
        var hide = fx.AddComponent<EffectDelayHide>();

        // nothing cached: yaw 0, and the point stays
        place.Angle = 40;
        // Starting from 40 and (1, 2, 3) instead of zeros lets the check below tell a yaw that was
        // reset from a point that was kept.
        place.Pos = new Vector3(1, 2, 3);
        hide.SetHideTime(1, 5, unit, 7001, false);
        Assert.Equal((0f, new Vector3(1, 2, 3)), (place.Angle, place.Pos));

        ctrl.SkillDataCache.SetShenGeAngle(5, 7001, 90);
        ctrl.SkillDataCache.SetSkillShenGeTargetPos(5, 7001, new Vector3(4, 0, 6));
        hide.SetHideTime(1, 5, unit, 7001, false);
        Assert.Equal((90f, new Vector3(4, 0, 6)), (place.Angle, place.Pos));
        // Reading the cache also consumes it: both values stored under 5 and 7001 are gone after
        // one SetHideTime.
        Assert.Empty(ctrl.SkillDataCache.Data);
        // The unit turns by 30 degrees, yet after a step the effect must still have world yaw 90,
        // so the component has to reapply it.
        unit.Transform.EulerAngles = new Vector3(0, 30, 0);
        host.Step();
        Assert.Equal(90, fx.Transform.EulerAngles.Y, 2);
        place.eEffectDelayType = EffectDelayType.Pos;
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(4, 0, 6), fx.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_fade_runs_from_one_to_just_above_zero_between_its_times_on_the_shared_material()
    {
        var shared = new Material(Shader.Lit);
        shared.SetColor(EffectDelayShenGe.ColorProperty, new Color(0.2f, 0.4f, 0.6f, 1));
        var fx = new GameObject("fx");
        fx.SetActive(false);
        var a = new GameObject("a").AddComponent<SkinnedMeshRenderer>();
        var b = new GameObject("b").AddComponent<SkinnedMeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var fade = fx.AddComponent<EffectDelayShenGe>();
        // Only a is listed; b merely shares the material, which is how the later check shows that
        // the fade writes to the shared material.
        fade.RendererList = [a];
        fx.SetActive(true);
        float Alpha() => shared.GetColor(EffectDelayShenGe.ColorProperty).A;
        // The checks fall 55, 85, 119 and 179 frames after activation: still 1, about half, almost
        // gone, then held just above zero.
        host.Run(55);
        Assert.Equal(1f, Alpha());
        host.Run(30);
        Assert.InRange(Alpha(), 0.4f, 0.6f);
        host.Run(34);
        Assert.InRange(Alpha(), 1e-9f, 0.05f);
        host.Run(60);
        float held = Alpha();
        Assert.InRange(held, 1e-9f, 0.05f);
        Assert.Equal(0.4f, shared.GetColor(EffectDelayShenGe.ColorProperty).G);
        // the renderer sharing the material fades with it; a new activation starts again at 1
        Assert.Equal(held, b.SharedMaterial!.GetColor(EffectDelayShenGe.ColorProperty).A);
        fx.SetActive(false);
        fx.SetActive(true);
        Assert.Equal(1f, Alpha());
    }

    [Fact]
    public void The_hit_area_stays_idle_until_initialised_and_then_a_line_moves_on_without_targets()
    {
        var owner = new GameObject("owner");
        owner.Transform.EulerAngles = new Vector3(0, 90, 0);
        var fx = new GameObject("fx");
        var area = fx.AddComponent<EffectCollider>();
        host.Run(30);
        Assert.False(area.bStart);
        Assert.Same(fx.Transform, area.myTrans);
        Assert.Equal(Vector3.Zero, fx.Transform.Position);

        area.Init(EnumType.MAGICTYPE.LINE, (EnumType.AniType)1, 1, owner.Transform, 2, 0, 6, 0.5f, 0, false);
        // A yaw of 90 degrees turns the forward axis from +Z to +X, hence the expected unit X
        // direction.
        Assert.True(Vector3.Distance(Vector3.UnitX, area.direction) < 1e-4f);
        host.Run(20);
        // Still waiting after 20 frames and started after 40, which fits the 0.5 passed to Init at
        // sixty frames a second.
        Assert.False(area.bStart);
        host.Run(20);
        Assert.True(area.bStart);
        Assert.True(fx.Transform.Position.X > 0.5f);
        Assert.Empty(area.targets);
        area.AddTarget(owner.Transform);
        Assert.True(area.IsInTargetList(owner.Transform));
        area.Enabled = false;
        Assert.Empty(area.targets);
        Assert.Equal(EnumType.MAGICTYPE.LINE, area.GetMagicType());
    }
}
