/*
 * Runs particle systems in a headless world and checks counts, ages, sizes, colours and positions
 * against values worked out by hand. Most tests build a system with Make, which fixes the seed and
 * restarts it with the test's settings, then advance the world with Run in steps of Dt or jump
 * ahead with Simulate. LateReader samples the count from inside a frame to show when systems step.
 * The last two tests load systems from JSON templates instead, the final one with random and
 * non-finite values.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Rendering;

/// <summary>
/// Records the particle count as seen during LateUpdate. System must be assigned before the first
/// step, since it is read there without a null check.
/// </summary>
public sealed class LateReader : Behaviour
{
    public ParticleSystem? System;
    public readonly List<int> Seen = [];
    protected internal override void LateUpdate() => Seen.Add(System!.ParticleCount);
}

/// <summary>Particle systems simulate on the world's clock with a fixed seed: emission, expiry, curves, control, scale and bounds.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    // a step that is exact in binary, so cycle and burst moments fall on step ends without rounding
    private const float Dt = 0.125f;
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults keep tests countable: with rate 0 only what the test configures emits, and a
    /// lifetime of 10 s outlasts the runs unless the test shortens it. Pass a game object to test
    /// its transform, such as its scale.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem>? set = null, GameObject? on = null)
    {
        var go = on ?? new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.StartLifetime = new ParticleRange(10f);
        ps.RateOverTime = 0;
        set?.Invoke(ps);
        // settings are read from the start, as a template's are
        ps.Stop();
        // Stop alone leaves live particles behind, so Clear is needed for the count to start from
        // zero.
        ps.Clear();
        ps.Play();
        return ps;
    }

    private void Run(float seconds)
    {
        // Rounds to whole steps: 0.625 s is 5 steps of 0.125 s. Times that are not multiples of Dt
        // would run slightly longer or shorter than asked.
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) _host.Step(Dt);
    }

    /// <summary>
    /// Each row is a name, the settings, the seconds to run and the expected live count. The cycle
    /// row gives 21 because each full cycle emits 5 + 3 = 8, and the step ending exactly at 2 s
    /// already fires the third cycle's opening burst: 8 + 8 + 5. The delay row emits for only half
    /// of its second: 0.5 * 10 = 5.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, float, int> Emission => new()
    {
        { "rate 10/s for 1 s", p => p.RateOverTime = 10, 1f, 10 },
        { "one burst at the start", p => p.Bursts = [new() { Time = 0, Count = 5 }], 1f, 5 },
        { "bursts at 0 and 0.5 every 1 s cycle, 2 s", p => { p.Duration = 1; p.Bursts = [new() { Time = 0, Count = 5 }, new() { Time = 0.5f, Count = 3 }]; }, 2f, 21 },
        { "a one-shot stops emitting at its duration", p => { p.Looping = false; p.Duration = 1; p.RateOverTime = 10; }, 3f, 10 },
        { "a one-shot's burst fires once", p => { p.Looping = false; p.Duration = 0.5f; p.Bursts = [new() { Time = 0, Count = 4 }]; }, 2f, 4 },
        { "start delay 0.5 s", p => { p.StartDelay = 0.5f; p.RateOverTime = 10; }, 1f, 5 },
        { "max particles caps the live count", p => { p.MaxParticles = 4; p.RateOverTime = 100; }, 1f, 4 },
        { "rate and bursts add up", p => { p.RateOverTime = 8; p.Bursts = [new() { Time = 0, Count = 2 }]; }, 1f, 10 },
    };

    [Theory]
    [MemberData(nameof(Emission))]
    public void Emission_counts_by_rate_bursts_cycles_and_delay(string _, Action<ParticleSystem> set, float seconds, int expected)
    {
        var ps = Make(set);
        Run(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Systems_step_after_the_late_updates_and_a_disabled_one_not_at_all()
    {
        // 8 per second at 0.125 s per step is exactly one particle a step, so counts equal the
        // number of steps.
        var ps = Make(p => p.RateOverTime = 8);
        var reader = new GameObject("reader").AddComponent<LateReader>();
        reader.System = ps;
        Run(0.5f);
        // each late update sees the count of the frame before: the system steps after them
        Assert.Equal([0, 1, 2, 3], reader.Seen);
        ps.Enabled = false;
        Run(0.5f);
        // Disabling does more than freeze: the four particles are gone and the time is back at 0.
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
    }

    [Fact]
    public void Particles_expire_at_their_lifetime_and_a_finished_one_shot_stops_playing()
    {
        var ps = Make(p => { p.Looping = false; p.Duration = 0.25f; p.StartLifetime = new ParticleRange(0.5f); p.Bursts = [new() { Count = 5 }]; });
        // The burst is emitted at the end of the first step, so after three steps its particles
        // are 0.25 s old. The duration of 0.25 s has passed, yet the system still counts as
        // playing while they live.
        Run(0.375f);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // Two more steps bring the age to exactly 0.5 s, and a particle whose age equals its
        // lifetime is already gone.
        Run(0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAliveOrPlaying);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_particles_life()
    {
        var ps = Make(p =>
        {
            p.StartLifetime = new ParticleRange(1f);
            p.StartSize = new ParticleRange(2f);
            p.StartColor = new ParticleColorRange(new Color(1, 0.5f, 1, 1));
            p.Bursts = [new() { Count = 1 }];
            p.SizeOverLifetime = [new() { Time = 0, Value = 1 }, new() { Time = 1, Value = 0 }];
            p.ColorOverLifetime = [new() { Time = 0, Color = Color.White }, new() { Time = 1, Color = new Color(0, 1, 1, 0) }];
        });
        // emitted at the end of the first step, so half its life is one step later than half a second
        Run(0.625f);
        var part = ps.Particles[0];
        Assert.Equal(0.5f, part.Age, 4);
        // Start size 2 times the curve's 0.5 at half life.
        Assert.Equal(1f, ps.CurrentSize(part), 4);
        // The curve at half life is (0.5, 1, 1, 0.5); multiplied by the start colour (1, 0.5, 1,
        // 1) this gives red 0.5, green 0.5 and alpha 0.5.
        var c = ps.CurrentColor(part);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(0.5f, c.A, 4);
        // keys out of order and beyond the ends read flat
        Assert.Equal(3f, ParticleSystem.Evaluate([new() { Time = 0.8f, Value = 3 }, new() { Time = 0.2f, Value = 1 }], 0.95f));
        Assert.Equal(1f, ParticleSystem.Evaluate([new() { Time = 0.8f, Value = 3 }, new() { Time = 0.2f, Value = 1 }], 0.1f));
        // Between the sorted keys 0.2 and 0.8 the time 0.5 is halfway, so the value is halfway
        // from 1 to 3.
        Assert.Equal(2f, ParticleSystem.Evaluate([new() { Time = 0.8f, Value = 3 }, new() { Time = 0.2f, Value = 1 }], 0.5f), 4);
    }

    [Fact]
    public void Simulation_speed_and_time_scale_set_the_pace()
    {
        var fast = Make(p => { p.RateOverTime = 10; p.SimulationSpeed = 2; });
        var normal = Make(p => p.RateOverTime = 10);
        Run(0.5f);
        // Half a second at speed 2 is one simulated second, so 10 particles against 5, and Time
        // counts simulated seconds too.
        Assert.Equal(10, fast.ParticleCount);
        Assert.Equal(5, normal.ParticleCount);
        Assert.Equal(1f, fast.Time, 4);
        // Stops the whole world's clock; the speed of 0 further down then stops one system while
        // the clock runs.
        _host.World.Clock.TimeScale = 0;
        Run(1f);
        Assert.Equal(1f, fast.Time, 4);
        _host.World.Clock.TimeScale = 1;
        fast.SimulationSpeed = 0;
        Run(1f);
        Assert.Equal(1f, fast.Time, 4);
        Assert.Equal(10, fast.ParticleCount);
    }

    [Fact]
    public void Stop_lets_the_live_ones_finish_clear_empties_and_play_restarts_the_same_particles()
    {
        var ps = Make(p => { p.RateOverTime = 8; p.StartLifetime = new ParticleRange(0.5f); p.Shape.Type = ParticleShapeType.Sphere; });
        Run(0.25f);
        // A copy, because the live particles go on changing and the replay below is compared with
        // this moment.
        var first = ps.Particles.ToArray();
        Run(0.125f);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        int live = ps.ParticleCount;
        Assert.True(live > 0);
        Run(0.25f);
        // Three are alive at the stop, emitted one step apart with a lifetime of 0.5 s; two steps
        // later the oldest has expired and the younger ones remain.
        Assert.InRange(ps.ParticleCount, 1, live);
        Run(0.5f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Run(0.25f);
        // After a stop, Play starts over with the same seed, so the same number of steps must give
        // identical positions.
        Assert.Equal(first.Select(p => p.Position), ps.Particles.ToArray().Select(p => p.Position));
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear removes particles but does not stop emission, the reverse of Stop.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Deactivation_stops_and_clears_and_activation_restarts()
    {
        var ps = Make(p => p.RateOverTime = 8);
        Run(1f);
        Assert.Equal(8, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // Takes effect inside SetActive, with no step needed.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Run(1f);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
        // 0.5 s at 8 per second gives 4; time spent inactive is not made up for.
        Run(0.5f);
        Assert.Equal(4, ps.ParticleCount);

        // without play on enable, activation leaves it stopped
        var idle = Make(p => { p.RateOverTime = 8; p.PlayOnAwake = false; });
        idle.GameObject.SetActive(false);
        idle.GameObject.SetActive(true);
        Assert.False(idle.IsPlaying);
    }

    [Fact]
    public void Simulate_fast_forwards_from_the_start_and_pauses_until_played()
    {
        var ps = Make(p => p.RateOverTime = 10);
        Run(0.5f);
        ps.Simulate(1f);
        // 10 and not 15: Simulate discards the 5 particles already there and runs one second from
        // the start.
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        Run(1f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Play();
        Run(0.5f);
        // Play after a pause carries on, 10 + 5, whereas after Stop it starts over.
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Sizes_speeds_gravity_and_shape_scale_with_the_own_local_scale_never_a_parents()
    {
        var parent = new GameObject("unit");
        parent.Transform.LocalScale = new Vector3(10, 10, 10);
        var child = new GameObject("fx");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        // Gives both objects the same settings, so any difference between the two systems comes
        // from their transforms.
        ParticleSystem Configure(GameObject go) => Make(p =>
        {
            p.Shape.Type = ParticleShapeType.Point;
            p.StartSize = new ParticleRange(1.5f);
            p.StartSpeed = new ParticleRange(3f);
            p.GravityModifier = 1;
            p.Bursts = [new() { Count = 1 }];
        }, go);
        var scaled = Configure(child);
        var plain = Configure(new GameObject("plain"));
        Run(0.25f);
        var s = scaled.Particles[0];
        var u = plain.Particles[0];
        // 1.5 times the own scale of 2; counting the parent's 10 as well would give 30.
        Assert.Equal(3f, s.StartSize, 4);
        Assert.Equal(1.5f, u.StartSize, 4);
        // speed along +z doubles, and gravity's pull is doubled as well
        Assert.Equal(2 * u.Velocity.Z, s.Velocity.Z, 3);
        Assert.Equal(2 * u.Velocity.Y, s.Velocity.Y, 3);
        Assert.True(u.Velocity.Y < 0);

        // a multiplier (what a size script sets) scales the start values
        plain.StartSizeMultiplier = 4;
        plain.Clear();
        // Sizes are fixed at emission, so a new multiplier shows only on new particles. Simulate
        // restarts the system, and even this short step fires the burst at time 0: 1.5 * 4 = 6.
        plain.Simulate(0.01f);
        Assert.Equal(6f, plain.Particles[0].StartSize, 4);
    }

    [Fact]
    public void Local_particles_follow_the_object_world_ones_stay_where_they_were_emitted()
    {
        var local = Make(p => { p.Shape.Type = ParticleShapeType.Point; p.StartSpeed = new ParticleRange(0); p.Bursts = [new() { Count = 1 }]; });
        var world = Make(p => { p.Shape.Type = ParticleShapeType.Point; p.StartSpeed = new ParticleRange(0); p.Bursts = [new() { Count = 1 }]; p.SimulationSpace = ParticleSimulationSpace.World; });
        // One step emits the particle at the origin. No step follows the move below, so
        // WorldPosition has to apply the object's present transform for a local particle.
        Run(0.125f);
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(local.Particles[0]));
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
    }

    [Fact]
    public void Shapes_place_and_aim_new_particles_within_their_bounds()
    {
        var cone = Make(p => { p.Shape = new ParticleShape { Type = ParticleShapeType.Cone, Radius = 2, Angle = 30 }; p.Bursts = [new() { Count = 200 }]; });
        var sphere = Make(p => { p.Shape = new ParticleShape { Type = ParticleShapeType.Sphere, Radius = 1.5f }; p.Bursts = [new() { Count = 200 }]; });
        var box = Make(p => { p.Shape = new ParticleShape { Type = ParticleShapeType.Box, BoxSize = new Vector3(2, 4, 6) }; p.Bursts = [new() { Count = 200 }]; });
        // So short that the particles have hardly moved: positions are still those of emission,
        // and the small tolerances below cover the drift.
        cone.Simulate(0.0001f);
        sphere.Simulate(0.0001f);
        box.Simulate(0.0001f);
        // The smallest z a unit direction can have within 30 degrees of +z, about 0.866, less a
        // little for rounding.
        float cos30 = MathF.Cos(30 * MathF.PI / 180) - 1e-4f;
        foreach (var p in cone.Particles)
        {
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2.001f);
            Assert.True(Vector3.Normalize(p.Velocity).Z >= cos30);
        }
        foreach (var p in sphere.Particles) Assert.True(p.Position.Length() <= 1.5f + 0.01f);
        // BoxSize is the full extent, so each coordinate stays within half of it: 1, 2 and 3.
        foreach (var p in box.Particles)
            Assert.True(MathF.Abs(p.Position.X) <= 1.01f && MathF.Abs(p.Position.Y) <= 2.01f && MathF.Abs(p.Position.Z) <= 3.01f);
        // a sphere sends particles every way
        Assert.Contains(sphere.Particles.ToArray(), p => p.Velocity.Z < 0);
    }

    [Fact]
    public void Settings_are_clamped_to_the_bounds()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.MaxParticles = 50_000;
        ps.RateOverTime = 1e9f;
        ps.SimulationSpeed = -3;
        Assert.Equal(10_000, ps.MaxParticles);
        Assert.Equal(10_000f, ps.RateOverTime);
        Assert.Equal(0f, ps.SimulationSpeed);
        ps.SimulationSpeed = float.NaN;
        // NaN has no nearest bound, so it becomes the normal speed of 1 and not 0.
        Assert.Equal(1f, ps.SimulationSpeed);
        ps.MaxParticles = -5;
        Assert.Equal(0, ps.MaxParticles);

        // Extreme rate and burst together: the count must stop at the limit without overflowing,
        // and the lifetime of 1000 s comes down to 60.
        var big = Make(p => { p.MaxParticles = 1_000_000; p.RateOverTime = float.PositiveInfinity; p.StartLifetime = new ParticleRange(1000f); p.Bursts = [new() { Count = int.MaxValue }]; });
        Run(0.25f);
        Assert.Equal(10_000, big.ParticleCount);
        Assert.Equal(60f, big.Particles[0].Lifetime);
    }

    [Fact]
    public void A_template_carries_a_particle_system_and_its_copies_play_on_their_own()
    {
        var json = """
        { "name": "fx_spark", "components": [ { "type": "ParticleSystem", "fields": {
            "Duration": 2, "Looping": false, "RateOverTime": 20, "MaxParticles": 99999, "SimulationSpeed": -1,
            "StartLifetime": { "min": 1, "max": 2 }, "StartColor": { "min": [1, 0, 0, 1], "max": [1, 1, 0, 1] },
            "Shape": { "type": "Sphere", "radius": 0.5 }, "Bursts": [ { "time": 0, "count": 3 } ],
            "SizeOverLifetime": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ], "Blend": "Additive", "RandomSeed": 11 } } ] }
        """;
        var template = TemplateReader.Read(Encoding.UTF8.GetBytes(json), "fx_spark", _host.World.Components)!;
        var t = template.GetComponent<ParticleSystem>()!;
        // Values read from a template pass the same limits as those set in code: 99999 becomes
        // 10,000 and -1 becomes 0.
        Assert.Equal(10_000, t.MaxParticles);
        Assert.Equal(0f, t.SimulationSpeed);
        Assert.Equal(ParticleShapeType.Sphere, t.Shape.Type);
        Assert.Equal(ParticleBlend.Additive, t.Blend);
        var a = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Only a gets a speed. b keeps the template's clamped 0, so it stays empty and not even
        // its burst at time 0 fires.
        a.SimulationSpeed = 1;
        a.Shape.Radius = 3;
        a.Bursts[0].Count = 50;
        // Shape and bursts are objects of their own; were they shared between copies, the edits to
        // a would show up in b.
        Assert.Equal(0.5f, b.Shape.Radius);
        Assert.Equal(3, b.Bursts[0].Count);
        Run(0.25f);
        Assert.True(a.IsPlaying);
        // The edited burst of 50 plus 20 per second over 0.25 s. Nothing calls Play here: the copy
        // starts by itself.
        Assert.Equal(50 + 5, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);
    }

    [Fact]
    public void Any_values_a_template_gives_step_without_exception_or_NaN()
    {
        // Mixes arbitrary floats, moderate ones, small ones and the three non-finite values, so
        // that ordinary and broken settings meet in one template.
        var numbers = Gen.OneOf(Gen.Float, Gen.Float[-1e6f, 1e6f], Gen.Const(float.NaN), Gen.Const(float.PositiveInfinity), Gen.Const(float.NegativeInfinity), Gen.Float[0, 3]);
        // JSON has no literal for infinity or NaN. 1e39 lies beyond the float range, and NaN, for
        // which both comparisons are false, becomes a string where a number is expected.
        string N(float f) => float.IsFinite(f) ? f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : f > 0 ? "1e39" : f < 0 ? "-1e39" : "\"x\"";
        // The 14 floats fill the numeric fields, some of them twice; the int serves as both the
        // particle limit and the burst count, and may be negative or above the limit.
        var gen = Gen.Select(numbers.Array[14], Gen.Int[-3, 20000], Gen.Int[0, 3], Gen.Bool, (f, i, shape, flag) => (f, i, shape, flag));
        // All samples share one host, so they must run on a single thread.
        gen.Sample(c =>
        {
            var (f, i, shape, flag) = c;
            var json = $$"""
            { "components": [ { "type": "ParticleSystem", "fields": {
              "Duration": {{N(f[0])}}, "StartDelay": {{N(f[1])}}, "RateOverTime": {{N(f[2])}}, "MaxParticles": {{i}}, "Looping": {{(flag ? "true" : "false")}},
              "SimulationSpeed": {{N(f[3])}}, "GravityModifier": {{N(f[4])}}, "StartSizeMultiplier": {{N(f[5])}},
              "StartLifetime": { "min": {{N(f[6])}}, "max": {{N(f[7])}} }, "StartSpeed": { "min": {{N(f[8])}}, "max": {{N(f[9])}} },
              "Shape": { "type": {{shape}}, "radius": {{N(f[10])}}, "angle": {{N(f[11])}}, "boxSize": [{{N(f[12])}}, 1, 1] },
              "Bursts": [ { "time": {{N(f[13])}}, "count": {{i}} }, null ],
              "SizeOverLifetime": [ { "time": {{N(f[12])}}, "value": {{N(f[13])}} } ],
              "ColorOverLifetime": [ { "time": 0.5, "color": [{{N(f[0])}}, 1, 1, 1] } ] } } ] }
            """;
            GameObject? template;
            // Refusing a template by returning null is allowed, throwing is not; the wrapper makes
            // clear that the reader failed and not the simulation.
            try { template = TemplateReader.Read(Encoding.UTF8.GetBytes(json), "fz", _host.World.Components); }
            catch (Exception ex) { throw new Xunit.Sdk.XunitException("the reader threw: " + ex.Message); }
            if (template is null) return;
            var go = GameObject.Instantiate(template);
            var ps = go.GetComponent<ParticleSystem>();
            if (ps is null) { GameObject.DestroyImmediate(go); return; }
            // Covers both ways of advancing: the jump from the start, then ordinary frames after
            // Play.
            ps.Simulate(0.3f);
            ps.Play();
            for (int k = 0; k < 3; k++) _host.Step(0.1f);
            Assert.InRange(ps.ParticleCount, 0, ParticleSystem.MaxParticlesLimit);
            foreach (var p in ps.Particles)
            {
                var w = ps.WorldPosition(p);
                // One check covers all three coordinates, since a NaN or infinity in any of them
                // makes the sum non-finite.
                Assert.True(float.IsFinite(w.X + w.Y + w.Z), "position is finite");
                Assert.True(float.IsFinite(ps.CurrentSize(p)), "size is finite");
                var col = ps.CurrentColor(p);
                Assert.True(float.IsFinite(col.R + col.G + col.B + col.A), "colour is finite");
            }
            // Removes the copy at once; otherwise systems from earlier samples would go on being
            // stepped in the shared world.
            GameObject.DestroyImmediate(go);
        }, iter: 150, threads: 1);
    }
}
