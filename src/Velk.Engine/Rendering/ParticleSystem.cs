using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShapeType { Point, Sphere, Cone, Box }
public enum ParticleBlend { Alpha, Additive }

/// <summary>A value picked between two constants for each new particle (equal ends: a constant).</summary>
public struct ParticleRange
{
    public float Min, Max;

    public ParticleRange(float value) { Min = value; Max = value; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }
}

/// <summary>A colour picked between two for each new particle.</summary>
public struct ParticleColorRange
{
    public Color Min, Max;

    public ParticleColorRange(Color c) { Min = c; Max = c; }
    public ParticleColorRange(Color min, Color max) { Min = min; Max = max; }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count;
}

/// <summary>Where new particles start and which way they fly.</summary>
public sealed class ParticleShape
{
    public ParticleShapeType Type = ParticleShapeType.Cone;
    public float Radius = 1f;
    /// <summary>Cone half-angle in degrees (0..90).</summary>
    public float Angle = 25f;
    public Vector3 BoxSize = Vector3.One;
}

/// <summary>One key of a curve over a particle's life (time 0..1).</summary>
public sealed class ParticleCurveKey
{
    public float Time;
    public float Value = 1f;
}

/// <summary>One key of a colour gradient over a particle's life (time 0..1).</summary>
public sealed class ParticleColorKey
{
    public float Time;
    public Color Color = Color.White;
}

/// <summary>One live particle as the simulation keeps it.</summary>
public struct Particle
{
    /// <summary>In the system's space: relative to its object (local) or in the world.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public Color StartColor;
}

/// <summary>
/// A particle emitter simulated on the world's clock after the late updates and drawn as
/// camera-facing quads. Settings come from templates in downloaded bundles as well as from code,
/// so every setter clamps and every read of a nested record is bounded: no value makes the
/// system allocate more than <see cref="MaxParticlesLimit"/> particles, step for long or produce
/// NaN. Sizes, speeds, gravity and shape scale with the own object's local scale only (a
/// parent's scale is ignored; whoever wants it multiplies it in).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const int MaxParticlesLimit = 10_000;
    public const float MaxRate = 10_000f;
    public const float MaxLifetime = 60f;
    /// <summary>Bound on start values and multipliers a template can give.</summary>
    public const float MaxMagnitude = 100_000f;
    private const int MaxKeys = 16;
    private const int MaxBursts = 32;
    private const float MaxDuration = 3600f;
    private const float Gravity = 9.81f;

    private float _duration = 5f;
    private float _startDelay;
    private float _simulationSpeed = 1f;
    private int _maxParticles = 1000;
    private float _rate = 10f;
    private float _startSizeMultiplier = 1f, _startSpeedMultiplier = 1f, _startRotationMultiplier = 1f;
    private float _gravityModifier;

    public bool Looping = true;
    public bool PlayOnAwake = true;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    public ParticleRange StartLifetime = new(5f);
    public ParticleRange StartSpeed = new(5f);
    public ParticleRange StartSize = new(1f);
    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation = new(0f);
    public ParticleColorRange StartColor = new(Color.White);
    public List<ParticleBurst> Bursts = [];
    public ParticleShape Shape = new();
    /// <summary>Colour multiplied in over each particle's life; empty: none.</summary>
    public List<ParticleColorKey> ColorOverLifetime = [];
    /// <summary>Size multiplied in over each particle's life; empty: none.</summary>
    public List<ParticleCurveKey> SizeOverLifetime = [];
    /// <summary>Seed of the system's random numbers; 0 takes a new one from the world at each start.</summary>
    public uint RandomSeed;
    /// <summary>The picture of one particle (a soft round dot when none).</summary>
    public Texture2D? Texture;

    /// <summary>Length of one cycle, seconds.</summary>
    public float Duration { get => _duration; set => _duration = Clamp(value, 0.05f, MaxDuration, 5f); }
    public float StartDelay { get => _startDelay; set => _startDelay = Clamp(value, 0f, MaxDuration, 0f); }
    /// <summary>Playback rate on top of scaled game time (never negative).</summary>
    public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = Clamp(value, 0f, 100f, 1f); }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit); }
    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get => _rate; set => _rate = Clamp(value, 0f, MaxRate, 0f); }
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = Clamp(value, -MaxMagnitude, MaxMagnitude, 0f); }
    public float StartSizeMultiplier { get => _startSizeMultiplier; set => _startSizeMultiplier = Clamp(value, -MaxMagnitude, MaxMagnitude, 1f); }
    public float StartSpeedMultiplier { get => _startSpeedMultiplier; set => _startSpeedMultiplier = Clamp(value, -MaxMagnitude, MaxMagnitude, 1f); }
    public float StartRotationMultiplier { get => _startRotationMultiplier; set => _startRotationMultiplier = Clamp(value, -MaxMagnitude, MaxMagnitude, 1f); }

    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private bool _playing, _paused, _emitting;
    [NotCloned] private float _time;        // seconds since the start, the delay included
    [NotCloned] private float _emitCarry;    // fraction of a particle owed by the rate
    [NotCloned] private uint _rng;
    [NotCloned] internal int enabledIndex = -1;

    /// <summary>Emitting, or started and not stopped (a finished one-shot stops by itself once its last particle died).</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Whether new particles still come.</summary>
    public bool IsEmitting => _playing && _emitting && !_paused;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => _time <= _startDelay ? 0f : Looping ? (_time - _startDelay) % _duration : Math.Min(_duration, _time - _startDelay);
    /// <summary>The live particles, in the system's simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Whether the system still has something to do (playing or particles alive).</summary>
    public bool IsAliveOrPlaying => (_playing && !_paused) || _count > 0;

    private static float Clamp(float v, float lo, float hi, float fallback)
        => float.IsNaN(v) ? fallback : Math.Clamp(v, lo, hi);

    /// <summary>The uniform factor sizes, speeds and gravity scale by: the own object's local scale (x).</summary>
    public float ScaleFactor
    {
        get
        {
            var s = MathF.Abs(Transform.LocalScale.X);
            return float.IsFinite(s) ? Math.Min(s, MaxMagnitude) : 1f;
        }
    }

    // ---------------------------------------------------------------- control

    /// <summary>Starts from the beginning, or resumes when paused; nothing when already playing.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; _playing = true; return; }
        if (_playing) return;
        Restart();
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Fast-forwards the system by <paramref name="t"/> seconds (from its start when <paramref name="restart"/>), then leaves it paused.</summary>
    public void Simulate(float t, bool restart = true)
    {
        if (restart || !_playing) { Clear(); Restart(); }
        _paused = false;
        t = Clamp(t, 0f, MaxDuration, 0f);
        // in steps, so a long fast-forward emits and ages like the frames it stands for
        const float step = 1f / 30f;
        int n = Math.Min(2000, (int)MathF.Ceiling(t / step));
        for (int i = 0; i < n && t > 0; i++)
        {
            float d = Math.Min(step, t);
            Advance(d);
            t -= d;
        }
        _paused = _playing;
    }

    private void Restart()
    {
        _playing = true;
        _paused = false;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _rng = RandomSeed != 0 ? RandomSeed : ParticleSystems.NextSeed(world);
        if (_rng == 0) _rng = 0x9E3779B9u;
        _burstCycle = -1;
        _burstDone = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) { Stop(); Clear(); Restart(); }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Clear();
        _time = 0f;
    }

    protected internal override void OnCloned(Component source, ICloneMap map)
    {
        // nested settings are the copy's own
        var s = (ParticleSystem)source;
        Shape = s.Shape is null ? new ParticleShape() : new ParticleShape { Type = s.Shape.Type, Radius = s.Shape.Radius, Angle = s.Shape.Angle, BoxSize = s.Shape.BoxSize };
        Bursts = s.Bursts is null ? [] : [.. s.Bursts.Select(b => b is null ? null! : new ParticleBurst { Time = b.Time, Count = b.Count })];
        SizeOverLifetime = s.SizeOverLifetime is null ? [] : [.. s.SizeOverLifetime.Select(k => k is null ? null! : new ParticleCurveKey { Time = k.Time, Value = k.Value })];
        ColorOverLifetime = s.ColorOverLifetime is null ? [] : [.. s.ColorOverLifetime.Select(k => k is null ? null! : new ParticleColorKey { Time = k.Time, Color = k.Color })];
    }

    // ---------------------------------------------------------------- simulation

    /// <summary>One frame of the system: <paramref name="dt"/> scaled seconds, times the simulation speed.</summary>
    internal void Step(float dt)
    {
        if (_paused || !float.IsFinite(dt) || dt <= 0) return;
        Advance(dt * _simulationSpeed);
    }

    [NotCloned] private int _burstCycle;
    [NotCloned] private int _burstDone; // bit per burst of the current cycle already fired

    private void Advance(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        dt = Math.Min(dt, MaxLifetime);
        float scale = ScaleFactor;
        AgeParticles(dt, scale);
        if (!_playing) return;
        float before = _time;
        _time += dt;
        if (!_emitting || _time <= _startDelay) return;
        float from = Math.Max(0f, before - _startDelay), to = _time - _startDelay;
        if (!Looping && from >= _duration)
        {
            FinishIfDone();
            return;
        }
        if (!Looping) to = Math.Min(to, _duration);
        EmitBursts(from, to, scale);
        // the rate: whole particles owed since the last step, the fraction carried over
        // (a hair of slack, so sums of steps that make a whole number of particles count it whole)
        _emitCarry += _rate * (to - from);
        if (_emitCarry >= 1f - 1e-4f)
        {
            int n = (int)Math.Min(_emitCarry + 1e-4f, MaxParticlesLimit);
            _emitCarry -= n;
            if (_emitCarry > 1f) _emitCarry = 0f;
            Emit(n, scale);
        }
        if (!Looping && to >= _duration) { _emitting = false; FinishIfDone(); }
    }

    private void FinishIfDone()
    {
        if (!Looping && !_emitting && _count == 0) _playing = false;
    }

    private void EmitBursts(float from, float to, float scale)
    {
        var bursts = Bursts;
        if (bursts is null || bursts.Count == 0) return;
        int nb = Math.Min(bursts.Count, MaxBursts);
        // walk the cycles the step crossed (at most a few: a step is at most a minute, a cycle at least 0.05 s)
        int c0 = (int)(from / _duration), c1 = (int)(to / _duration);
        if (!Looping) c1 = 0;
        if (c1 - c0 > 4) c0 = c1 - 4;
        for (int c = c0; c <= c1; c++)
        {
            if (c != _burstCycle) { _burstCycle = c; _burstDone = 0; }
            float cycleStart = c * _duration;
            for (int i = 0; i < nb; i++)
            {
                var b = bursts[i];
                if (b is null || (_burstDone & (1 << i)) != 0) continue;
                float bt = Clamp(b.Time, 0f, _duration, 0f);
                float at = cycleStart + bt;
                // each burst fires once per cycle, in the step whose span holds its moment
                if (at < from || at > to) continue;
                _burstDone |= 1 << i;
                Emit(Math.Clamp(b.Count, 0, MaxParticlesLimit), scale);
            }
        }
    }

    private void AgeParticles(float dt, float scale)
    {
        if (_count == 0) return;
        var g = new Vector3(0, -Gravity * _gravityModifier * scale, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && attached)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        var ps = _particles;
        int n = _count;
        for (int i = 0; i < n; )
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // the last one fills the gap (order is not kept: the drawing sorts)
                ps[i] = ps[n - 1];
                n--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z)) { p.Position = Vector3.Zero; p.Velocity = Vector3.Zero; }
            i++;
        }
        _count = n;
        if (n == 0 && !_emitting) FinishIfDone();
    }

    private void Emit(int n, float scale)
    {
        int room = _maxParticles - _count;
        if (n > room) n = room;
        if (n <= 0) return;
        if (_particles.Length < _count + n)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(_count + n, Math.Max(16, _particles.Length * 2))));
        var shape = Shape ?? new ParticleShape();
        bool world = SimulationSpace == ParticleSimulationSpace.World && attached;
        var rot = attached ? Transform.Rotation : Quaternion.Identity;
        var origin = attached ? Transform.Position : Vector3.Zero;
        for (int k = 0; k < n; k++)
        {
            var (pos, dir) = ShapePoint(shape, scale);
            float speed = Pick(StartSpeed) * _startSpeedMultiplier * scale;
            var p = new Particle
            {
                Position = pos,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = Math.Clamp(Pick(StartLifetime), 0f, MaxLifetime),
                StartSize = Bound(Pick(StartSize) * _startSizeMultiplier * scale),
                Rotation = Bound(Pick(StartRotation) * _startRotationMultiplier),
                StartColor = Color.Lerp(StartColor.Min, StartColor.Max, NextFloat()),
            };
            if (!float.IsFinite(p.Lifetime)) p.Lifetime = 0f;
            if (!float.IsFinite(p.Velocity.X + p.Velocity.Y + p.Velocity.Z)) p.Velocity = Vector3.Zero;
            if (world)
            {
                p.Position = origin + Vector3.Transform(p.Position, rot);
                p.Velocity = Vector3.Transform(p.Velocity, rot);
            }
            _particles[_count++] = p;
        }
    }

    private static float Bound(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxMagnitude, MaxMagnitude) : 0f;

    private (Vector3 Pos, Vector3 Dir) ShapePoint(ParticleShape s, float scale)
    {
        float radius = Bound(s.Radius) * scale;
        switch (s.Type)
        {
            case ParticleShapeType.Sphere:
            {
                var d = RandomDirection();
                float r = radius * MathF.Cbrt(NextFloat());
                return (d * r, d);
            }
            case ParticleShapeType.Cone:
            {
                // a point on the base disc; its direction leans out from +z with its distance from the centre
                float a = NextFloat() * MathF.Tau, rr = MathF.Sqrt(NextFloat());
                float angle = Math.Clamp(float.IsFinite(s.Angle) ? s.Angle : 0f, 0f, 90f) * MathUtil.Deg2Rad * rr;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var dir = Vector3.Normalize(radial * MathF.Sin(angle) + Vector3.UnitZ * MathF.Cos(angle));
                return (radial * rr * radius, dir);
            }
            case ParticleShapeType.Box:
            {
                var size = new Vector3(Bound(s.BoxSize.X), Bound(s.BoxSize.Y), Bound(s.BoxSize.Z)) * scale;
                var p = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f) * size;
                return (p, Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 RandomDirection()
    {
        float z = NextFloat() * 2f - 1f, a = NextFloat() * MathF.Tau, r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Pick(ParticleRange r)
    {
        float lo = Bound(r.Min), hi = Bound(r.Max);
        return lo == hi ? lo : lo + (hi - lo) * NextFloat();
    }

    /// <summary>xorshift32: the same seed gives the same particles on every machine.</summary>
    private float NextFloat()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---------------------------------------------------------------- what is drawn

    /// <summary>A particle's world position (local ones follow the object's position and rotation).</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.Position + Vector3.Transform(p.Position, Transform.Rotation);

    /// <summary>A particle's size now: its start size times the size over its life.</summary>
    public float CurrentSize(in Particle p) => p.StartSize * Evaluate(SizeOverLifetime, Life(p));

    /// <summary>A particle's colour now: its start colour times the colour over its life.</summary>
    public Color CurrentColor(in Particle p)
    {
        var keys = ColorOverLifetime;
        if (keys is null || keys.Count == 0) return p.StartColor;
        return p.StartColor * EvaluateColor(keys, Life(p));
    }

    private static float Life(in Particle p) => p.Lifetime <= 0 ? 1f : Math.Clamp(p.Age / p.Lifetime, 0f, 1f);

    /// <summary>A curve through its keys (sorted by time on read, at most 16), flat beyond its ends.</summary>
    internal static float Evaluate(List<ParticleCurveKey>? keys, float t)
    {
        if (keys is null || keys.Count == 0) return 1f;
        int n = Math.Min(keys.Count, MaxKeys);
        ParticleCurveKey? before = null, after = null;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            if (k is null || !float.IsFinite(k.Time)) continue;
            if (k.Time <= t && (before is null || k.Time >= before.Time)) before = k;
            if (k.Time >= t && (after is null || k.Time < after.Time)) after = k;
        }
        float v;
        if (before is null && after is null) return 1f;
        if (before is null) v = after!.Value;
        else if (after is null || after.Time <= before.Time) v = before.Value;
        else v = before.Value + (after.Value - before.Value) * (t - before.Time) / (after.Time - before.Time);
        return Bound(v);
    }

    internal static Color EvaluateColor(List<ParticleColorKey> keys, float t)
    {
        int n = Math.Min(keys.Count, MaxKeys);
        ParticleColorKey? before = null, after = null;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            if (k is null || !float.IsFinite(k.Time)) continue;
            if (k.Time <= t && (before is null || k.Time >= before.Time)) before = k;
            if (k.Time >= t && (after is null || k.Time < after.Time)) after = k;
        }
        Color c;
        if (before is null && after is null) return Color.White;
        if (before is null) c = after!.Color;
        else if (after is null || after.Time <= before.Time) c = before.Color;
        else c = Color.Lerp(before.Color, after.Color, (t - before.Time) / (after.Time - before.Time));
        return Finite(c);
    }

    private static Color Finite(Color c) => new(F(c.R), F(c.G), F(c.B), F(c.A));
    private static float F(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 16f) : 0f;
}

/// <summary>
/// Steps every playing particle system of the world once a frame, after the late updates, by the
/// scaled frame time times each system's simulation speed.
/// </summary>
public sealed class ParticleSystems : WorldSystem
{
    private static readonly Type[] Tracked = [typeof(ParticleSystem)];
    private readonly List<ParticleSystem> _enabled = [];
    private readonly List<ParticleSystem> _snapshot = [];
    private uint _seed = 0x2545F491u;

    public override FramePhase? Phase => FramePhase.AfterLateUpdate;
    public override IReadOnlyList<Type> Tracks => Tracked;

    public static ParticleSystems? Of(World? w) => w?.GetSystem<ParticleSystems>();

    /// <summary>The enabled systems of the world (the drawing reads them).</summary>
    public IReadOnlyList<ParticleSystem> Enabled => _enabled;

    internal static uint NextSeed(World? w)
    {
        var s = Of(w);
        if (s is null) return 0x1234567u;
        s._seed = s._seed * 1664525u + 1013904223u;
        return s._seed;
    }

    // each system knows its place in the list: enabling and disabling thousands (pooled effects) stays linear
    protected internal override void ComponentEnabled(Component c)
    {
        if (c is not ParticleSystem p || p.enabledIndex >= 0) return;
        p.enabledIndex = _enabled.Count;
        _enabled.Add(p);
    }

    protected internal override void ComponentDisabled(Component c)
    {
        if (c is ParticleSystem p) Remove(p);
    }

    protected internal override void ComponentDestroyed(Component c)
    {
        if (c is ParticleSystem p) Remove(p);
    }

    private void Remove(ParticleSystem p)
    {
        int i = p.enabledIndex;
        if (i < 0 || i >= _enabled.Count || !ReferenceEquals(_enabled[i], p)) return;
        int last = _enabled.Count - 1;
        var moved = _enabled[last];
        _enabled[i] = moved;
        moved.enabledIndex = i;
        _enabled.RemoveAt(last);
        p.enabledIndex = -1;
    }

    protected internal override void Run()
    {
        float dt = World.Clock.DeltaTime;
        if (dt <= 0 || _enabled.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_enabled);
        foreach (var p in _snapshot)
        {
            if (!p.IsAlive() || !p.IsAliveOrPlaying) continue;
            try { p.Step(dt); }
            catch (Exception ex) { Log.Exception(ex, World.Describe("particle step", p)); }
        }
        _snapshot.Clear();
    }
}
