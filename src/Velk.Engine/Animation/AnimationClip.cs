/*
 * Holds keyframe animation data and decodes it from JSON. AnimationClip.Read checks the document
 * piece by piece, turns each property list into a sorted AnimationTrack through ReadTrack, and
 * hands tracks and events to the constructor, which sorts the events. After loading, nothing here
 * changes the data; a player calls AnimationTrack.Sample with a clip time in seconds. Sample
 * relies on what ReadTrack establishes: at least one key, ascending times and neighbouring
 * rotations on one hemisphere.
 */
using System.Numerics;
using System.Text.Json;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Engine.Animation;

/// <summary>The property of a node that a clip track moves.</summary>
public enum TrackProperty : byte
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// One animated property of one node: keys sorted by time. Rotation keys are stored as
/// quaternions (authored as Euler degrees), position and scale keys as vectors.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// The arrays are kept as given and not checked. They must have equal lengths, at least one key
    /// and ascending times, since Sample indexes them without further tests.
    /// </summary>
    internal AnimationTrack(string path, TrackProperty property, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        Times = times;
        Values = values;
    }

    /// <summary>The node's path from the animator's object ("" for that object itself).</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    /// <summary>
    /// Parallel to Values: the key at index i has its time here and its value there.
    /// </summary>
    internal readonly float[] Times;
    internal readonly Vector4[] Values;

    public int KeyCount => Times.Length;

    /// <summary>The value at clip time <paramref name="t"/> (held before the first and after the last key).</summary>
    public Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        // Binary search that keeps times[lo] <= t < times[hi]; the early returns above make this
        // true at the start. For times 0, 1, 2, 4 and t = 1.5, mid 1 raises lo to 1, mid 2 lowers
        // hi to 2, and the share is 0.5.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            // The <= makes the later of two keys with equal times the lower bound, so such a pair
            // acts as a sudden jump: with times 0, 1, 1, 2 and t = 1, lo ends at index 2.
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float f = span > 0 ? (t - times[lo]) / span : 1f;
        // Rotations need a spherical blend, since a plain lerp of quaternions would not stay at
        // unit length.
        if (Property == TrackProperty.Rotation)
        {
            var q = Quaternion.Slerp(AsQuaternion(Values[lo]), AsQuaternion(Values[hi]), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[lo], Values[hi], f);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>A call that a clip makes when its time passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, int IntParameter, float FloatParameter, string StringParameter);

/// <summary>
/// A clip: its length in seconds, whether it loops, tracks that move named nodes, and events.
/// Loaded from ".anim.json": { "length", "loop", "tracks": [{ "path", "position"|"rotation"|"scale":
/// [[t,x,y,z], ...] }], "events": [{ "time", "function", "int", "float", "string" }] }.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// These limits are enforced by Read. The public constructor tests only the length.
    /// </summary>
    public const int MaxTracks = 256;
    public const int MaxKeysPerTrack = 4096;
    public const int MaxEvents = 256;
    /// <summary>Longest node path a track may name.</summary>
    public const int MaxPathLength = 1024;

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        // Players divide by the length to get normalised time, so zero must not get through;
        // IsFinite turns NaN away.
        if (!float.IsFinite(length) || length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is finite and above 0");
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        // events in time order: a crossing is found by a walk from the last one passed
        var sorted = events.ToArray();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        EventArray = sorted;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }
    public IReadOnlyList<AnimationEvent> Events => EventArray;
    internal readonly AnimationEvent[] EventArray;

    /// <summary>Decodes a clip; throws <see cref="InvalidDataException"/> on anything out of bounds.</summary>
    public static AnimationClip Read(byte[] json, string name)
    {
        // The document is disposed on return, so whatever the clip keeps is copied out as strings
        // and numbers.
        using var doc = JsonDocument.Parse(json, TemplateReader.JsonOptions);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a clip is a JSON object");
        // A missing or non-numeric length becomes NaN, so the one check below refuses it along
        // with zero, negative and infinite lengths.
        float length = e.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? (float)l.GetDouble() : float.NaN;
        if (!float.IsFinite(length) || length <= 0) throw new InvalidDataException($"length {length} is not finite and above 0");
        bool loop = e.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
        var tracks = new List<AnimationTrack>();
        // A missing or null list means no tracks; any other kind that is not an array is an error.
        if (e.TryGetProperty("tracks", out var ts) && ts.ValueKind != JsonValueKind.Null)
        {
            if (ts.ValueKind != JsonValueKind.Array) throw new InvalidDataException("tracks is not a list");
            foreach (var t in ts.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a track is not an object");
                var path = t.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                if (path.Length > MaxPathLength) throw new InvalidDataException("track path too long");
                // One entry may hold position, rotation and scale together. Each becomes a track
                // of its own and counts towards MaxTracks.
                bool any = false;
                foreach (var (prop, key) in PropertyNames)
                {
                    if (!t.TryGetProperty(key, out var keys)) continue;
                    any = true;
                    // Tested before adding, so 256 tracks are accepted and the next one throws.
                    if (tracks.Count >= MaxTracks) throw new InvalidDataException($"more than {MaxTracks} tracks");
                    tracks.Add(ReadTrack(path, prop, keys, length));
                }
                if (!any) throw new InvalidDataException($"track {path} moves nothing");
            }
        }
        var events = new List<AnimationEvent>();
        if (e.TryGetProperty("events", out var es) && es.ValueKind != JsonValueKind.Null)
        {
            if (es.ValueKind != JsonValueKind.Array) throw new InvalidDataException("events is not a list");
            if (es.GetArrayLength() > MaxEvents) throw new InvalidDataException($"more than {MaxEvents} events");
            foreach (var ev in es.EnumerateArray())
            {
                if (ev.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an event is not an object");
                float time = ev.TryGetProperty("time", out var tm) && tm.ValueKind == JsonValueKind.Number ? (float)tm.GetDouble() : float.NaN;
                // Written as a negated range so that NaN, from a missing time, fails too. Both
                // ends are allowed.
                if (!(time >= 0 && time <= length)) throw new InvalidDataException($"event time {time} outside [0, {length}]");
                var fn = ev.TryGetProperty("function", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
                if (fn.Length == 0 || fn.Length > 256) throw new InvalidDataException("an event names no function");
                // The arguments are optional: a missing one, or a number that is no 32-bit integer
                // such as 1.5, reads as 0.
                int i = ev.TryGetProperty("int", out var iv) && iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var ii) ? ii : 0;
                float fl = ev.TryGetProperty("float", out var fv) && fv.ValueKind == JsonValueKind.Number ? (float)fv.GetDouble() : 0f;
                // A double too large for a float, such as 1e39, turns into infinity in the cast
                // and is caught here.
                if (!float.IsFinite(fl)) throw new InvalidDataException("event float is not finite");
                var s = ev.TryGetProperty("string", out var sv) && sv.ValueKind == JsonValueKind.String ? sv.GetString()! : "";
                if (s.Length > 4096) throw new InvalidDataException("event string too long");
                events.Add(new AnimationEvent(time, fn, i, fl, s));
            }
        }
        return new AnimationClip(name, length, loop, tracks, events);
    }

    private static readonly (TrackProperty, string)[] PropertyNames =
        [(TrackProperty.Position, "position"), (TrackProperty.Rotation, "rotation"), (TrackProperty.Scale, "scale")];

    /// <summary>
    /// Decodes the keys of one property, then sorts them by time. A quaternion and its negative are
    /// the same rotation, so rotation keys are flipped where the dot product with the key before is
    /// negative. The pass runs forwards, comparing each key with a neighbour that is already
    /// settled, so one flip can carry down the chain.
    /// </summary>
    private static AnimationTrack ReadTrack(string path, TrackProperty prop, JsonElement keys, float length)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"track {path}: keys are not a list");
        int n = keys.GetArrayLength();
        if (n == 0) throw new InvalidDataException($"track {path}: no keys");
        if (n > MaxKeysPerTrack) throw new InvalidDataException($"track {path}: more than {MaxKeysPerTrack} keys");
        var list = new (float T, Vector4 V)[n];
        int i = 0;
        // Allocated once outside the loop, because stack memory is freed only on return. Every key
        // overwrites all four floats.
        Span<float> f = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            // Exactly four entries are required, which keeps f[j++] within the buffer.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4) throw new InvalidDataException($"track {path}: a key is not [t,x,y,z]");
            int j = 0;
            foreach (var x in k.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"track {path}: a key holds a non-number");
                f[j++] = (float)x.GetDouble();
            }
            // Checked after the cast to float, since a large finite double can become infinite
            // there.
            for (j = 0; j < 4; j++)
                if (!float.IsFinite(f[j])) throw new InvalidDataException($"track {path}: a key is not finite");
            if (f[0] < 0 || f[0] > length) throw new InvalidDataException($"track {path}: key time {f[0]} outside [0, {length}]");
            Vector4 v;
            // Angles become a quaternion once, at load, so sampling needs no conversion. For
            // vectors the fourth component is unused and set to 0.
            if (prop == TrackProperty.Rotation)
            {
                var q = MathUtil.FromEuler(f[1], f[2], f[3]);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else v = new Vector4(f[1], f[2], f[3], 0);
            list[i++] = (f[0], v);
        }
        // keys in time order (a stable sort keeps equal times as authored)
        var ordered = list.Select((x, idx) => (x, idx)).OrderBy(x => x.x.T).ThenBy(x => x.idx).Select(x => x.x).ToArray();
        // neighbouring rotations on one hemisphere, so that blending takes the short way
        if (prop == TrackProperty.Rotation)
            for (int k = 1; k < ordered.Length; k++)
                if (Vector4.Dot(ordered[k - 1].V, ordered[k].V) < 0) ordered[k].V = -ordered[k].V;
        return new AnimationTrack(path, prop, ordered.Select(x => x.T).ToArray(), ordered.Select(x => x.V).ToArray());
    }
}
