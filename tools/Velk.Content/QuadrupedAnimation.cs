/*
 * Builds the JSON for a four-legged model's clips, its animator controller, the override that
 * swaps in a model's own clips, and its action configuration. The States table drives the first
 * three, so clip names agree between them. BiteTime and AttackLength tie the attack clip to the
 * action configuration: the head lunges, the clip's events fire and the configured fire point
 * falls at the same moment. The methods keep no state and return fresh UTF-8 bytes.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velk.Content;

/// <summary>
/// The animation of quadruped monsters, made by code: the shared base controller
/// "animator/quadruped" with its clips (Idle, Idle_other, Run, Dead, Attack01, Hit), the override
/// playing a model's own copies of them, and its action configuration (Attack01 only, one fire
/// point at the bite).
/// </summary>
public static class QuadrupedAnimation
{
    public const string BaseBundle = "animator/quadruped";
    public const string BaseName = "quadruped";
    /// <summary>
    /// Shared by the attack clip and ActionConfig. Using these in both places keeps the pose, the
    /// events and the fire times together when the timing is tuned.
    /// </summary>
    public const float BiteTime = 0.35f, AttackLength = 0.9f;

    /// <summary>
    /// One row per state. Adding one gives it a clip, a controller state and an override entry, but
    /// its motion and transitions come from the switches in Clips and BaseController; without a
    /// case there it has empty tracks and no way out of its own. The part after the last dot must
    /// be unique, as it serves as the clip name.
    /// </summary>
    private static readonly (string Path, float Length, bool Loop)[] States =
    [
        ("Base Layer.Idle", 2f, true), ("Base Layer.Idle_other", 1.6f, false), ("Base Layer.Run", 0.6f, true),
        ("Base Layer.Dead", 1f, false), ("Combo_Machine.Attack01", AttackLength, false), ("Hit_Machine.Hit", 0.4f, false),
    ];

    /// <summary>
    /// "Combo_Machine.Attack01" gives "Attack01". A path without a dot comes back whole, because
    /// LastIndexOf returns -1 and the slice starts at 0.
    /// </summary>
    private static string ShortName(string path) => path[(path.LastIndexOf('.') + 1)..];

    public static IEnumerable<string> ClipNames => States.Select(s => ShortName(s.Path));

    /// <summary>
    /// Four decimals keep float noise out of the files, so 0.35 x 0.6 is written as 0.21.
    /// </summary>
    private static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;

    /// <summary>
    /// A key is a flat array of time, x, y and z. Callers pass keys in rising time, from 0 to the
    /// clip's length.
    /// </summary>
    private static JsonArray Keys(params (float T, Vector3 V)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, v) in keys) arr.Add(new JsonArray(R(t), R(v.X), R(v.Y), R(v.Z)));
        return arr;
    }

    /// <summary>
    /// The property name becomes the JSON key that holds the keys, so one track carries either
    /// "rotation" in degrees or "position".
    /// </summary>
    private static JsonObject Track(string path, string property, params (float T, Vector3 V)[] keys) =>
        new() { ["path"] = path, [property] = Keys(keys) };

    // rest places as the rig generator lays the quadruped out
    private static readonly Vector3 Body = new(0, 0.8f, 0), Head = new(0, 1.2f, 0.85f);

    /// <summary>The clips of one quadruped: name and ".anim.json" bytes.</summary>
    public static IEnumerable<(string Name, byte[] Json)> Clips()
    {
        // The method is an iterator: clips are built one by one as the caller enumerates, and
        // again on a second enumeration.
        foreach (var (path, length, loop) in States)
        {
            var tracks = new JsonArray();
            var events = new JsonArray();
            string name = ShortName(path);
            switch (name)
            {
                case "Idle":
                    // The looping clips end on the pose they start with, so the repeat does not
                    // jump.
                    tracks.Add(Track("head", "rotation", (0, Vector3.Zero), (0.7f, new(8, 10, 0)), (1.4f, new(-4, -10, 0)), (2, Vector3.Zero)));
                    // Position keys are absolute places, not offsets, hence the rest place Body is
                    // part of each one. Leaving it out would drop the body to the origin.
                    tracks.Add(Track("body", "position", (0, Body), (1, Body + new Vector3(0, 0.04f, 0)), (2, Body)));
                    break;
                case "Idle_other":
                    tracks.Add(Track("head", "rotation", (0, Vector3.Zero), (0.5f, new(-35, 0, 0)), (1.1f, new(-35, 0, 0)), (1.6f, Vector3.Zero)));
                    break;
                case "Run":
                    // Diagonal legs share a phase, which makes a trot. At 0 s leg_FL and leg_BR
                    // stand at 35 degrees and the other two at -35; at 0.3 s they have swapped,
                    // and at 0.6 s they are back.
                    foreach (var (leg, phase) in new[] { ("leg_FL", 1f), ("leg_BR", 1f), ("leg_FR", -1f), ("leg_BL", -1f) })
                        tracks.Add(Track(leg, "rotation", (0, new(35 * phase, 0, 0)), (0.3f, new(-35 * phase, 0, 0)), (0.6f, new(35 * phase, 0, 0))));
                    // The body rises twice per cycle, at 0.15 and 0.45 s, midway between the
                    // extremes of the leg swing.
                    tracks.Add(Track("body", "position", (0, Body), (0.15f, Body + new Vector3(0, 0.08f, 0)), (0.3f, Body), (0.45f, Body + new Vector3(0, 0.08f, 0)), (0.6f, Body)));
                    break;
                case "Dead":
                    // The fall is over at 0.6 s. The equal key at 1 s holds the pose to the end,
                    // which is also what remains visible since the clip does not loop.
                    tracks.Add(Track("", "rotation", (0, Vector3.Zero), (0.6f, new(0, 0, 90)), (1, new(0, 0, 90))));
                    tracks.Add(Track("", "position", (0, Vector3.Zero), (0.6f, new(0, 0.3f, 0)), (1, new(0, 0.3f, 0))));
                    break;
                case "Attack01":
                    // Wind-up, lunge, return. At 0.21 s the head is drawn up and back, at 0.35 s
                    // it is thrust to (0, 1.1, 1.3), and at 0.9 s it rests again. The body track
                    // below uses the same times so that both move as one.
                    tracks.Add(Track("head", "position", (0, Head), (BiteTime * 0.6f, Head + new Vector3(0, 0.15f, -0.15f)), (BiteTime, Head + new Vector3(0, -0.1f, 0.45f)), (length, Head)));
                    tracks.Add(Track("body", "rotation", (0, Vector3.Zero), (BiteTime * 0.6f, new(-10, 0, 0)), (BiteTime, new(8, 0, 0)), (length, Vector3.Zero)));
                    // Fire point 1 times 10000 plus state type 11, giving 10011. ActionConfig
                    // writes the same state type and one fire point, so changing either means
                    // changing both places.
                    int code = 10000 + 11;
                    foreach (var f in new[] { "OnCameraShakeEvent", "OnAudioEvent", "OnEffectEvent" })
                        events.Add(new JsonObject { ["time"] = R(BiteTime), ["function"] = f, ["int"] = code });
                    break;
                case "Hit":
                    tracks.Add(Track("body", "rotation", (0, Vector3.Zero), (0.1f, new(-12, 0, 6)), (0.4f, Vector3.Zero)));
                    tracks.Add(Track("head", "rotation", (0, Vector3.Zero), (0.1f, new(-25, 0, 0)), (0.4f, Vector3.Zero)));
                    break;
            }
            // The node arrays are created anew for each clip because a JsonNode can have only one
            // parent. Clips without events still carry an empty array.
            yield return (name, JsonSerializer.SerializeToUtf8Bytes(new JsonObject
            {
                ["length"] = R(length), ["loop"] = loop, ["tracks"] = tracks, ["events"] = events,
            }, new JsonSerializerOptions { WriteIndented = true }));
        }
    }

    /// <summary>
    /// Returns a new node per call, since the same JsonNode cannot be placed in two parents.
    /// </summary>
    private static JsonObject ClipRef(string bundle, string name) => new() { ["$asset"] = bundle, ["name"] = name };

    private static JsonObject ToIdle() => new() { ["to"] = "Base Layer.Idle", ["hasExitTime"] = true, ["exitTime"] = R(1), ["duration"] = R(0.1f) };

    /// <summary>
    /// A transition that waits on bRun alone: "If" fires when it is true, "IfNot" when it is false.
    /// It carries no exit time, so it is not tied to a point in the clip.
    /// </summary>
    private static JsonObject OnBool(string to, bool set) => new()
    {
        ["to"] = to, ["duration"] = R(0.1f),
        ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "bRun", ["mode"] = set ? "If" : "IfNot" }),
    };

    /// <summary>
    /// The base quadruped controller: Idle and Run on "bRun", Idle_other now and then from Idle, any
    /// state to Hit on "Action" 31 (Hit resets the state through its behaviour), the attack, Hit and
    /// Idle_other back to Idle at their clip's end, Dead holding its last pose.
    /// </summary>
    public static byte[] BaseController()
    {
        // States refer to clips in BaseBundle by short name. Those names are the keys an override
        // replaces, so they must match ClipNames.
        var states = new JsonArray();
        foreach (var (path, _, _) in States)
        {
            var s = new JsonObject { ["path"] = path, ["clip"] = ClipRef(BaseBundle, ShortName(path)) };
            var tr = new JsonArray();
            // Dead has no case and gets an empty transition list, so the state has no exit of its
            // own. No transition in this graph leads to Dead or Attack01 either; whoever drives
            // the animator has to enter them.
            switch (ShortName(path))
            {
                case "Idle":
                    tr.Add(OnBool("Base Layer.Run", true));
                    // Exit time 1 stands for a clip's end in ToIdle, so 3 lets the 2 s Idle loop
                    // run three times before the variation plays. Idle_other then returns through
                    // ToIdle, or leaves early for Run.
                    tr.Add(new JsonObject { ["to"] = "Base Layer.Idle_other", ["hasExitTime"] = true, ["exitTime"] = R(3), ["duration"] = R(0.2f) });
                    break;
                case "Run": tr.Add(OnBool("Base Layer.Idle", false)); break;
                case "Idle_other":
                    tr.Add(OnBool("Base Layer.Run", true));
                    tr.Add(ToIdle());
                    break;
                case "Hit":
                    s["behaviours"] = new JsonArray("ResetState");
                    tr.Add(ToIdle());
                    break;
                case "Attack01": tr.Add(ToIdle()); break;
            }
            s["transitions"] = tr;
            states.Add(s);
        }
        // Transitions refer to parameters and states by these exact strings, so renaming one here
        // means renaming it in OnBool, ToIdle and States too.
        var root = new JsonObject
        {
            ["parameters"] = new JsonArray(
                new JsonObject { ["name"] = "Action", ["type"] = "int", ["default"] = 0 },
                new JsonObject { ["name"] = "bRun", ["type"] = "bool", ["default"] = false },
                new JsonObject { ["name"] = "bRide", ["type"] = "bool", ["default"] = false },
                new JsonObject { ["name"] = "bRide_run", ["type"] = "bool", ["default"] = false }),
            ["layers"] = new JsonArray(new JsonObject
            {
                ["name"] = "Base Layer", ["weight"] = 1, ["defaultState"] = "Base Layer.Idle",
                ["anyState"] = new JsonArray(new JsonObject
                {
                    ["to"] = "Hit_Machine.Hit", ["duration"] = R(0.05f),
                    ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "Action", ["mode"] = "Equals", ["threshold"] = 31 }),
                }),
                ["states"] = states,
            }),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The override playing the model's own clips (in "model/&lt;id&gt;") in the base states.</summary>
    public static byte[] Override(string model)
    {
        // Maps each base clip name to the clip of the same name in the model's bundle. The graph
        // itself stays in the base controller, which this only refers to.
        var clips = new JsonObject();
        foreach (var n in ClipNames) clips[n] = ClipRef("model/" + model, n);
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["base"] = ClipRef(BaseBundle, BaseName), ["clips"] = clips },
            new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>"Config/action/&lt;id&gt;": the bite (Attack01) with its skill and one fire point at the clip's event.</summary>
    public static byte[] ActionConfig(string model, int skill)
    {
        // The single fire point. Its times equal the time of the clip's events; shake amounts are
        // zero and the audio path is empty, so the point carries timing for the effect and no
        // shake or sound of its own.
        var fire = new JsonObject
        {
            ["subActionName"] = "Attack01_1", ["aniType"] = 1,
            ["cameraShakeData"] = new JsonObject
            {
                ["shakeAmount"] = new JsonArray(R(0), R(0), R(0)), ["rotationAmount"] = new JsonArray(R(0), R(0), R(0)),
                ["distance"] = 0, ["speed"] = 0, ["fireTime"] = R(BiteTime),
            },
            ["effectData"] = new JsonObject { ["fireTime"] = R(BiteTime) },
            ["audioData"] = new JsonObject { ["audioClipPath"] = "", ["fireTime"] = 0 },
        };
        // aniStateType 11 is the second half of the event code 10011 in the attack clip, and the
        // one entry in actionFireDatas is its first half. aniClipLength repeats the clip's length
        // and must follow it.
        var action = new JsonObject
        {
            ["aniClipDesc"] = "Attack01", ["skillID"] = skill, ["aniClipPath"] = $"model/{model}/Attack01", ["aniStateType"] = 11,
            ["nextActionStartTime"] = R(0.8f), ["attackDistance"] = R(2.5f), ["actionFireDatas"] = new JsonArray(fire),
            ["cameraZoomData"] = new JsonObject { ["startTime"] = 0, ["endTime"] = 0, ["speed"] = 0 },
            ["moveData"] = new JsonObject { ["moveSpeed"] = 0, ["startTime"] = 0, ["endTime"] = 0, ["ignoreCollider"] = false },
            ["aniStateName"] = "", ["stopAniData"] = new JsonObject { ["startTime"] = 0, ["endTime"] = 0 }, ["aniClipLength"] = R(AttackLength),
        };
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["kind"] = "ActionAgent", ["actionList"] = new JsonArray(action) },
            new JsonSerializerOptions { WriteIndented = true });
    }
}
