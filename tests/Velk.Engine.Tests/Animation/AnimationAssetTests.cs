/*
 * Feeds JSON to the registered asset decoders and checks what comes out. The theories give one
 * broken rule per row and expect null, and a companion test decodes clips exactly at the limits.
 * The last test mutates two valid seed texts at random, plays whatever still decodes for 40 frames
 * under random commands, and requires finite numbers and no logged exception. Decode resolves
 * references through an empty fixture, while the random test fills a fresh one in each round.
 */
using System.Text;
using Velk.Engine.Animation;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Animation;

/// <summary>Downloaded clips and controllers: out-of-bounds data is no asset (logged), and mutated data never breaks the animator.</summary>
public sealed class AnimationAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AnimFixture _f = new();
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// Taken when the test object is built. OnLog drops entries from other threads, so tests
    /// running in parallel cannot add to this list.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public AnimationAssetTests() => Log.Subscribe(OnLog);

    private void OnLog(LogEntry e)
    {
        if (e.ThreadId == _thread) lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        // This method group makes a new delegate, but it equals the subscribed one because target
        // and method are the same.
        Log.Unsubscribe(OnLog);
        _host.Dispose();
    }

    /// <summary>
    /// The asset name "x" is what the log check looks for as "asset x".
    /// </summary>
    private object? Decode(string kind, string json)
        => AssetDecoders.Decode(new AssetDecodeContext("x", kind, Encoding.UTF8.GetBytes(json), "test", _f, ComponentRegistry.WithEngineTypes()));

    /// <summary>
    /// Times are 0.0001 apart, so even 4097 keys end at 0.4096, inside a length of 1. The number of
    /// keys is then the sole reason for a refusal.
    /// </summary>
    private static string Keys(int n) => string.Join(",", Enumerable.Range(0, n).Select(i => $"[{i * 0.0001:0.####},0,0,0]"));

    /// <summary>
    /// Each row breaks one rule in otherwise plausible data. 1e39 is valid JSON but exceeds the
    /// range of a float, about 3.4e38, and so becomes infinite. A key needs four numbers: time, x,
    /// y, z. The rows with 257 and 4097 entries are one above the limits that the next test
    /// accepts.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { "no length", """{ "loop": true }""" },
        { "length 0", """{ "length": 0 }""" },
        { "negative length", """{ "length": -1 }""" },
        { "infinite length", """{ "length": 1e39 }""" },
        { "key after the end", """{ "length": 1, "tracks": [{ "path": "a", "position": [[1.5,0,0,0]] }] }""" },
        { "key before 0", """{ "length": 1, "tracks": [{ "path": "a", "rotation": [[-0.1,0,0,0]] }] }""" },
        { "infinite value", """{ "length": 1, "tracks": [{ "path": "a", "scale": [[0,1e39,0,0]] }] }""" },
        { "short key", """{ "length": 1, "tracks": [{ "path": "a", "position": [[0,0,0]] }] }""" },
        { "event after the end", """{ "length": 1, "events": [{ "time": 2, "function": "f" }] }""" },
        { "event without a name", """{ "length": 1, "events": [{ "time": 0 }] }""" },
        { "257 tracks", "{ \"length\": 1, \"tracks\": [" + string.Join(",", Enumerable.Range(0, 257).Select(i => $"{{\"path\":\"n{i}\",\"position\":[[0,0,0,0]]}}")) + "] }" },
        { "4097 keys", "{ \"length\": 1, \"tracks\": [{\"path\":\"a\",\"position\":[" + Keys(4097) + "]}] }" },
        { "257 events", "{ \"length\": 1, \"events\": [" + string.Join(",", Enumerable.Range(0, 257).Select(_ => "{\"time\":0,\"function\":\"f\"}")) + "] }" },
        { "not json", "{ length: " },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_out_of_bounds_is_no_asset_and_is_logged(string what, string json)
    {
        Assert.Null(Decode(AssetKind.AnimationClip, json));
        lock (_log) Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains("asset x"));
        // The label serves to name the row in the test list; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void Clips_at_the_bounds_decode_with_sorted_keys_and_events()
    {
        // The input is in the wrong order on purpose: each track has its key at 0.5 before the one
        // at 0, and event times fall from 1 to 0.
        var json = "{ \"length\": 1, \"tracks\": [" + string.Join(",", Enumerable.Range(0, 256).Select(i => $"{{\"path\":\"n{i}\",\"position\":[[0.5,1,0,0],[0,0,0,0]]}}"))
                   + "], \"events\": [" + string.Join(",", Enumerable.Range(0, 256).Select(i => $"{{\"time\":{(255 - i) / 255.0:0.######},\"function\":\"f\"}}")) + "] }";
        var clip = Assert.IsType<AnimationClip>(Decode(AssetKind.AnimationClip, json));
        Assert.Equal((256, 256), (clip.Tracks.Count, clip.Events.Count));
        // After sorting, x runs from 0 at 0 s to 1 at 0.5 s, so 0.25 s lies halfway.
        Assert.Equal(0.5f, clip.Tracks[0].Sample(0.25f).X);
        // Compares each event with its neighbour; equal times are allowed.
        Assert.True(clip.Events.Zip(clip.Events.Skip(1)).All(p => p.First.Time <= p.Second.Time));
        Assert.IsType<AnimationClip>(Decode(AssetKind.AnimationClip, "{ \"length\": 1, \"tracks\": [{\"path\":\"a\",\"position\":[" + Keys(4096) + "]}] }"));
    }

    /// <summary>
    /// The faults lie in the links and ranges of the graph, not in the JSON syntax: missing
    /// targets, undeclared parameters, duplicate paths, a negative speed.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { "no layers", """{ "layers": [] }""" },
        { "layer without states", """{ "layers": [{ "name": "L", "states": [] }] }""" },
        { "transition to nowhere", """{ "layers": [{ "name": "L", "states": [{ "path": "L.A", "transitions": [{ "to": "L.B", "hasExitTime": true }] }] }] }""" },
        { "unknown parameter", """{ "layers": [{ "name": "L", "states": [{ "path": "L.A", "transitions": [{ "to": "L.A", "conditions": [{ "parameter": "p" }] }] }] }] }""" },
        { "twice the same state", """{ "layers": [{ "name": "L", "states": [{ "path": "L.A" }, { "path": "L.A" }] }] }""" },
        { "negative speed", """{ "layers": [{ "name": "L", "states": [{ "path": "L.A", "speed": -1 }] }] }""" },
        { "unknown default", """{ "layers": [{ "name": "L", "defaultState": "L.Z", "states": [{ "path": "L.A" }] }] }""" },
        { "bad parameter type", """{ "parameters": [{ "name": "p", "type": "vector" }], "layers": [{ "name": "L", "states": [{ "path": "L.A" }] }] }""" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_malformed_controller_is_no_asset(string what, string json)
    {
        Assert.Null(Decode(AssetKind.AnimatorController, json));
        // The fixture holds no assets here, so the base cannot be resolved and the override must
        // fail as well.
        Assert.Null(Decode(AssetKind.AnimatorOverride, """{ "base": { "$asset": "x", "name": "missing" } }"""));
        _ = what;
    }

    /// <summary>
    /// Valid before mutation, with its events out of time order. The event that names NotMarked is
    /// there so that the check after playback has something to catch.
    /// </summary>
    private const string SeedClip = """
    { "length": 1.5, "loop": true,
      "tracks": [{ "path": "arm", "position": [[0,0,0,0],[0.75,1,2,3],[1.5,0,0,0]], "rotation": [[0,0,0,0],[1.5,0,180,0]] },
                 { "path": "", "scale": [[0,1,1,1],[1,2,2,2]] }],
      "events": [{ "time": 0, "function": "OnStep" }, { "time": 0.5, "function": "OnHit", "int": 10011 },
                 { "time": 1.5, "function": "NotMarked" }, { "time": 1, "function": "OnSay", "string": "x" }] }
    """;

    /// <summary>
    /// Its clips refer to "Seed", the name under which the random test stores the clip. bRun starts
    /// true, so Idle can leave for Run without any command, and an Action above 30 leads to Hit
    /// from any state. The second layer makes the checks per layer cover more than one.
    /// </summary>
    private const string SeedController = """
    { "parameters": [{ "name": "Action", "type": "int" }, { "name": "bRun", "type": "bool", "default": true }, { "name": "t", "type": "trigger" }],
      "layers": [{ "name": "Base Layer", "defaultState": "Base Layer.Idle",
        "anyState": [{ "to": "Base Layer.Hit", "conditions": [{ "parameter": "Action", "mode": "Greater", "threshold": 30 }], "duration": 0.1, "canTransitionToSelf": true }],
        "states": [
          { "path": "Base Layer.Idle", "clip": { "$asset": "t/Seed", "name": "Seed" }, "speed": 1,
            "transitions": [{ "to": "Base Layer.Run", "conditions": [{ "parameter": "bRun" }], "duration": 0.3, "hasExitTime": true, "exitTime": 0.5 }] },
          { "path": "Base Layer.Run", "clip": { "$asset": "t/Seed", "name": "Seed" }, "speed": 2,
            "transitions": [{ "to": "Base Layer.Idle", "conditions": [{ "parameter": "t" }] }, { "to": "Base Layer.Run", "hasExitTime": true, "exitTime": 0.9, "duration": 0.2 }] },
          { "path": "Base Layer.Hit", "clip": { "$asset": "t/Seed", "name": "Seed" }, "loop": false,
            "transitions": [{ "to": "Base Layer.Idle", "hasExitTime": true, "exitTime": 1 }] }] },
        { "name": "Upper", "weight": 0.5, "states": [{ "path": "Upper.A", "clip": { "$asset": "t/Seed", "name": "Seed" }, "speed": 0.5 }] }] }
    """;

    /// <summary>
    /// Applies one to three random edits, as the upper bound of Next is exclusive. An edit removes
    /// at most five characters, so the seeds are far too long to become empty, which the indexing
    /// below relies on.
    /// </summary>
    private static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = rng.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(5))
            {
                case 0: sb[at] = (char)rng.Next(32, 127); break;
                case 1: sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 6))); break;
                case 2:
                    // replace a number with an extreme one
                    var digits = "0123456789";
                    // The digit is looked up in the unedited text, and the modulo keeps the start
                    // inside it after sb has grown. The new value goes in front of the digit and
                    // nothing is removed: "0.75" can become "-0.75" or "999990.75".
                    int d = text.IndexOfAny(digits.ToCharArray(), at % text.Length);
                    // Earlier edits may have shortened sb, so the position is checked against its
                    // present length.
                    if (d >= 0 && d < sb.Length) sb.Insert(d, new[] { "-", "1e30", "0.0000001", "99999", "-0.5", "3" }[rng.Next(6)]);
                    break;
                case 3: sb.Insert(at, new[] { "null", "[]", "{}", "\"\"", "true", "," }[rng.Next(6)]); break;
                default:
                    var words = new[] { "\"loop\": true", "\"speed\": 0", "\"duration\": 0", "\"exitTime\": 0", "\"weight\": 1" };
                    // The trailing comma keeps the JSON valid when the property lands just before
                    // another one.
                    sb.Insert(at, words[rng.Next(words.Length)] + ","); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Mutated_clips_and_controllers_decode_or_fail_cleanly_and_play_with_finite_times_through_the_receivers_only()
    {
        // A fixed seed repeats the same sequence of mutations and commands, so a failing round can
        // be run again.
        var rng = new Random(1234);
        int played = 0;
        for (int round = 0; round < 800; round++)
        {
            // one of the two is mutated per round, so that most rounds get to play
            var clipJson = round % 2 == 0 || round < 8 ? SeedClip : Mutate(SeedClip, rng);
            // Rounds 0 to 7 use both seeds unchanged. After that, even rounds mutate the
            // controller and odd rounds the clip.
            var ctrlJson = round % 2 == 1 || round < 8 ? SeedController : Mutate(SeedController, rng);
            var fixture = new AnimFixture();
            AnimationClip? clip = null;
            // Reading directly may throw these exceptions on bad data; any other type fails the
            // test. On success the clip is stored as "Seed", where the controller looks for it.
            try { clip = fixture.Clip("Seed", clipJson); } catch (Exception ex) when (ex is InvalidDataException or System.Text.Json.JsonException or ArgumentException) { }
            // the registered decoder never throws: failure is a null asset
            Assert.Null(Record.Exception(() => AssetDecoders.Decode(new AssetDecodeContext("Seed", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(clipJson), "fuzz", fixture, ComponentRegistry.WithEngineTypes()))));
            if (clip is null) continue;
            var ctrl = AssetDecoders.Decode(new AssetDecodeContext("c", AssetKind.AnimatorController, Encoding.UTF8.GetBytes(ctrlJson), "fuzz", fixture, ComponentRegistry.WithEngineTypes())) as AnimatorController;
            // A refused asset is a valid outcome, so the round ends without counting as played.
            if (ctrl is null) continue;
            played++;
            var (go, a, r, arm) = AnimFixture.Unit(ctrl);
            for (int frame = 0; frame < 40; frame++)
            {
                // Five of the eight values have a case, so about three frames in eight pass
                // without a command.
                switch (rng.Next(8))
                {
                    // Draws 0 to 39, so 31 to 39 satisfy the condition of the seed's Hit
                    // transition.
                    case 0: a.SetInteger("Action", rng.Next(0, 40)); break;
                    case 1: a.SetTrigger("t"); break;
                    // "Nope" is no state of the seed, and the start time can lie well beyond one
                    // full pass, up to 3.
                    case 2: a.Play(new[] { "Base Layer.Idle", "Base Layer.Run", "Base Layer.Hit", "Nope" }[rng.Next(4)], -1, rng.Next(3) == 0 ? (float)rng.NextDouble() * 3 : float.NegativeInfinity); break;
                    case 3: a.CrossFade("Base Layer.Run", (float)rng.NextDouble()); break;
                    // Includes a stop, a reversal and NaN; the times read below must stay finite
                    // after all of them.
                    case 4: a.Speed = new[] { 0f, 0.5f, 1f, 40f, -1f, float.NaN }[rng.Next(6)]; break;
                }
                // The longest frame at the highest speed covers 0.3 * 40 = 12 s, eight passes of
                // the 1.5 s seed clip in a single step at state speed 1. A frame of zero length is
                // tried too.
                _host.Step(new[] { 0f, 0.016f, 0.1f, 0.3f }[rng.Next(4)]);
                for (int l = 0; l < a.LayerCount; l++)
                {
                    Assert.True(float.IsFinite(a.GetCurrentAnimatorStateInfo(l).NormalizedTime));
                    // The next state is read whether or not a transition is running, so it must be
                    // finite in both cases.
                    Assert.True(float.IsFinite(a.GetNextAnimatorStateInfo(l).NormalizedTime));
                }
                var p = arm.LocalPosition;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            }
            Assert.DoesNotContain("NotMarked", r.Calls);
            // Removed at once, so that the unit does not go on playing in the next round.
            GameObject.DestroyImmediate(go);
        }
        // Guards against an empty success: if nearly every mutation were refused, the checks above
        // would hardly run.
        Assert.True(played > 60, $"only {played} rounds played");
        // Refused assets may log errors, but an entry at exception level means that something
        // threw during decoding or playback.
        lock (_log) Assert.DoesNotContain(_log, e => e.Level == LogLevel.Exception);
    }
}
