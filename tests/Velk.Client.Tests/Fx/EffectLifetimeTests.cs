/*
 * Checks when effect objects appear and vanish, and how their speed, size and quality settings are
 * applied. The timed tests note Time.GameTime, then step the host to offsets from it and look just
 * before and just after the expected moment. The looping-delay and particle-size tests configure
 * their component on an inactive object and activate it afterwards, so the settings are in place
 * when it starts. The speed and quality tests call SetSpeed or OptimizeEffect directly and read
 * the result without waiting.
 */
using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Fx;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Time,
/// ObjectPools and Util are reached through static members that tests would otherwise share at
/// once.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EffectLifetimeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Runs until <paramref name="seconds"/> of game time have passed since the test began.</summary>
    private void RunTo(float seconds)
    {
        while (Time.GameTime < seconds - 0.001f) host.Step();
    }

    [Fact]
    public void A_second_hide_time_replaces_the_first_and_out_of_parent_leaves_the_unit()
    {
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(5, 0, 0);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(unit.Transform, false);
        var hide = fx.AddComponent<DelayHide>();
        // RunTo compares with absolute game time, so each target is built by adding an offset to
        // this start. Its 0.001 slack keeps float rounding from costing an extra frame.
        float t0 = Time.GameTime;
        hide.SetHideTime(3, false);
        RunTo(t0 + 1);
        hide.SetHideTime(3, true);
        RunTo(t0 + 3.9f);
        // The first call would have hidden the effect at 3 s; the second, made at 1 s, moves that
        // to 4 s, so being active at 3.9 s proves the replacement.
        Assert.True(fx.ActiveSelf);
        RunTo(t0 + 4.05f);
        Assert.False(fx.ActiveSelf);
        Assert.Null(fx.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), fx.Transform.Position);
        // each enabling arms it again
        fx.SetActive(true);
        // Enabled again at about 4.05 s, the effect runs its three seconds to about 7.05 s, which
        // lies between these two checks.
        RunTo(t0 + 6.9f);
        Assert.True(fx.ActiveSelf);
        RunTo(t0 + 7.1f);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_looping_delay_shows_its_children_from_one_to_three_seconds_then_again_from_four()
    {
        var fx = new GameObject("fx");
        fx.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(fx.Transform, false);
        var d = fx.AddComponent<Delay>();
        d.isLoop = true;
        // With a delay of 1 and a life of 2, one cycle is three seconds: hidden from 0 to 1, shown
        // from 1 to 3, hidden again from 3 to 4, shown from 4 to 6.
        d.delayTime = 1;
        d.lifeTime = 2;
        float t0 = Time.GameTime;
        fx.SetActive(true);
        var shown = new List<(float From, float To)>();
        float? since = null;
        // Samples the child after each frame and turns its on and off edges into intervals.
        // Stopping at 6.5 s lets the second interval close at 6 and ends before a third could open
        // at 7, so the count must be 2.
        while (Time.GameTime < t0 + 6.5f)
        {
            host.Step();
            bool on = child.ActiveInHierarchy;
            if (on && since == null) since = Time.GameTime - t0;
            if (!on && since != null) { shown.Add((since.Value, Time.GameTime - t0)); since = null; }
        }
        Assert.Equal(2, shown.Count);
        Assert.All(shown.Zip([(1f, 3f), (4f, 6f)]), p =>
        {
            // The 0.02 s allowance is a little more than one frame at sixty a second, since an
            // edge can only be seen on a frame.
            Assert.InRange(p.First.From, p.Second.Item1 - 0.02f, p.Second.Item1 + 0.02f);
            Assert.InRange(p.First.To, p.Second.Item2 - 0.02f, p.Second.Item2 + 0.02f);
        });
    }

    [Fact]
    public void Delay_destroy_switches_off_once_and_delay_fx_restarts_on_every_spawn()
    {
        var once = new GameObject("once");
        once.AddComponent<DelayDestroy>().destroyTime = 0.5f;
        var t = GameObject.CreateTemplate("fx_late");
        t.AddComponent<DelayFx>().delayTime = 0.5f;
        var pool = ObjectPools.Create("p");
        pool.CreateEntry(new PoolEntry(t));
        float t0 = Time.GameTime;
        var inst = pool.Spawn("fx_late")!;
        Assert.False(inst.GameObject.ActiveSelf);
        RunTo(t0 + 0.6f);
        Assert.True(inst.GameObject.ActiveSelf);
        Assert.False(once.ActiveSelf);
        // Despite the component's name the object is switched off, not destroyed, so references to
        // it remain usable.
        Assert.True(once.IsAlive());
    }

    [Fact]
    public void Set_speed_reaches_the_listed_systems_the_auto_list_found_at_creation_and_skips_gone_ones()
    {
        var t = GameObject.CreateTemplate("fx");
        t.AddComponent<ParticleSystemHangPoint>();
        t.AddComponent<AutoParticleSystemHangPoint>();
        var p1 = GameObject.CreateTemplate("p1");
        p1.AddComponent<ParticleSystem>();
        p1.Transform.SetParent(t.Transform, false);
        var a1 = GameObject.CreateTemplate("a1");
        a1.AddComponent<Animator>();
        a1.Transform.SetParent(t.Transform, false);
        var a2 = GameObject.CreateTemplate("a2");
        a2.AddComponent<Animator>();
        a2.Transform.SetParent(t.Transform, false);
        var mover = GameObject.CreateTemplate("m");
        mover.AddComponent<move02_test>();
        mover.Transform.SetParent(t.Transform, false);

        var inst = GameObject.Instantiate(t);
        var h = inst.GetComponent<ParticleSystemHangPoint>()!;
        // filled as the copy was made, before any speed is set; the helper has gone
        Assert.Equal((1, 2, 1), (h.ParticleSystemList.Count, h.AnimatorList.Count, h.ScriptList.Count));
        host.Step();
        Assert.Null(inst.GetComponent<AutoParticleSystemHangPoint>());
        // Destroying the first animator leaves a dead entry at index 0. SetSpeed has to step over
        // it and still reach the one at index 1, whose position in the list does not shift.
        GameObject.DestroyImmediate(h.AnimatorList[0]!.GameObject);
        h.SetSpeed(1.5f);
        Assert.Equal(1.5f, h.ParticleSystemList[0]!.SimulationSpeed);
        Assert.Equal(1.5f, h.AnimatorList[1]!.Speed);
        Assert.Equal(1.5f, h.ScriptList[0]!.Speed);
        // enabling sets speed 1 again
        inst.SetActive(false);
        inst.SetActive(true);
        Assert.Equal(1f, h.ParticleSystemList[0]!.SimulationSpeed);
    }

    [Fact]
    public void Particles_size_scales_start_values_by_the_world_scale_times_its_rate()
    {
        var holder = new GameObject("panel");
        // The effect's own scale is untouched, so its world scale of 150 comes from this parent.
        // Times the rate of 0.625 that gives 93.75, and a start size of 2 becomes 187.5.
        holder.Transform.LocalScale = new Vector3(150, 150, 150);
        var fx = new GameObject("fx");
        fx.SetActive(false);
        fx.Transform.SetParent(holder.Transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.StartSizeMultiplier = 2;
        ps.StartSpeedMultiplier = 1;
        ps.StartRotationMultiplier = 0.5f;
        ps.GravityModifier = 0.1f;
        fx.AddComponent<ParticlesSize>().scaleRate = 0.625f;
        fx.SetActive(true);
        host.Step();
        Assert.Equal(2 * 93.75f, ps.StartSizeMultiplier, 3);
        Assert.Equal(93.75f, ps.StartSpeedMultiplier, 3);
        Assert.Equal(0.5f * 93.75f, ps.StartRotationMultiplier, 3);
        Assert.Equal(9.375f, ps.GravityModifier, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Optimize_effect_keeps_the_first_system_and_switches_the_others_by_quality(int level, bool othersOn)
    {
        Util.SetQualityLevel(level);
        var fx = new GameObject("fx");
        fx.AddComponent<ParticleSystem>();
        var a = new GameObject("a");
        a.AddComponent<ParticleSystem>();
        a.Transform.SetParent(fx.Transform, false);
        var b = new GameObject("b");
        b.AddComponent<ParticleSystem>();
        b.Transform.SetParent(fx.Transform, false);
        // b starts in the state opposite to the expected one, so OptimizeEffect has to switch it
        // in each case and cannot pass by leaving the children as they were.
        b.SetActive(!othersOn);
        GameTool.OptimizeEffect(fx);
        Assert.Equal((true, othersOn, othersOn), (fx.ActiveSelf, a.ActiveSelf, b.ActiveSelf));
        // an object whose only system is its own is left alone
        var lone = new GameObject("lone");
        lone.AddComponent<ParticleSystem>();
        GameTool.OptimizeEffect(lone);
        Assert.True(lone.ActiveSelf);
    }
}
