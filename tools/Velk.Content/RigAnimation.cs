/*
 * Builds the JSON for a humanoid body's clips, the shared controller, the override that puts a
 * body's clips into it, and the body's action configuration. Two tables drive this: States for
 * plain poses and movement, Actions for attacks, skills and the jump with their hit times. Clips
 * and ActionConfig both read the hits from Actions, so the event codes in a clip and the fire
 * points in the configuration stay in step. JobOf turns a body id into the job that scales the
 * idle swing and selects the skills. The only static state is the constant tables.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velk.Engine.Core;

namespace Velk.Content;

/// <summary>
/// The animation of humanoid rigs, made by code: the clips of one body (its swing sizes follow the
/// body's job), the shared base controller "animator/humanoid" with its own clips, the override
/// that plays a body's clips in the base states, and the body's action configuration, whose fire
/// points are the very hits the clips' events name.
/// </summary>
public static class RigAnimation
{
    public const string BaseBundle = "animator/humanoid";
    public const string BaseName = "humanoid";
    /// <summary>
    /// Used both as the bundle to load and as the clip path in the audio data of ActionConfig.
    /// </summary>
    public const string SwingSound = "sound/skill/swing_1";

    /// <summary>One action state: its path, state type, clip length and hit times (seconds), the skill it plays.</summary>
    private sealed record ActionDef(string Path, int StateType, float Length, float[] Hits, Func<int, int> Skill);

    /// <summary>
    /// Skill receives b, which is 100 x (job - 1): job 1 plays 1001 for Attack01 and job 3 plays
    /// 1201. Skill04 uses 3000 for any job, and Jump has skill 0. Hits must be in rising order,
    /// contain at least one time and lie within Length, because Clips places keys at them and takes
    /// Hits[0] without a check. The position of a hit in its array is also its fire index.
    /// </summary>
    private static readonly ActionDef[] Actions =
    [
        new("Combo_Machine.Attack01", 11, 0.8f, [0.3f], b => 1001 + b),
        new("Combo_Machine.Attack02", 12, 0.8f, [0.3f], b => 1002 + b),
        new("Combo_Machine.Attack03", 13, 0.8f, [0.3f], b => 1003 + b),
        new("Combo_Machine.Attack04", 14, 0.8f, [0.3f], b => 1004 + b),
        new("Skill_Machine.Skill01", 21, 1.0f, [0.4f], b => 1011 + b),
        new("Skill_Machine.Skill02", 22, 1.2f, [0.2f, 0.5f, 0.9f], b => 1012 + b),
        new("Skill_Machine.Skill03", 23, 1.0f, [0.6f], b => 1013 + b),
        new("Skill_Machine.Skill04", 24, 1.2f, [0.5f], _ => 3000),
        new("Skill_Machine.Skill07", 27, 1.0f, [0.3f], b => 1014 + b),
        new("Base Layer.Jump", 35, 0.8f, [0.7f], _ => 0),
    ];

    /// <summary>The other states: path, clip length, loop.</summary>
    private static readonly (string Path, float Length, bool Loop)[] States =
    [
        ("Base Layer.Idle", 2f, true), ("Base Layer.Run", 0.8f, true), ("Base Layer.Dead", 1f, false),
        ("Base Layer.Dazuo", 2f, true), ("Base Layer.Collect", 1.2f, true),
        ("Ride_Machine.Ride_idle", 2f, true), ("Ride_Machine.Ride_run", 0.6f, true), ("Hit_Machine.Hit", 0.4f, false),
    ];

    /// <summary>
    /// "Ride_Machine.Ride_run" gives "Ride_run". Clip names, configuration names and the switches
    /// below all work on this short form, so it must be unique across States and Actions together.
    /// </summary>
    private static string ShortName(string path) => path[(path.LastIndexOf('.') + 1)..];

    /// <summary>Every clip name of a humanoid (named like its state without the machine).</summary>
    public static IEnumerable<string> ClipNames => States.Select(s => ShortName(s.Path)).Concat(Actions.Select(a => ShortName(a.Path)));

    /// <summary>The job of a body id (110000 + job x 1000 + sex x 100 + clothes), 1 when it is not one.</summary>
    public static int JobOf(string name)
        => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id / 10000 == 11 && id / 1000 % 10 is >= 1 and <= 9 ? id / 1000 % 10 : 1;

    // ---------- clips ----------

    private sealed class ClipBuilder(float length, bool loop)
    {
        /// <summary>
        /// Filled by Track and Event in call order and handed to the JSON tree by ToBytes.
        /// </summary>
        private readonly JsonArray _tracks = [];
        private readonly JsonArray _events = [];

        /// <summary>
        /// Writes one track for one node and one property, with keys as [time, x, y, z]. Keys are
        /// stored in the order given and are not sorted, so callers pass rising times.
        /// </summary>
        public void Track(string path, string property, params (float T, Vector3 V)[] keys)
        {
            var arr = new JsonArray();
            foreach (var (t, v) in keys) arr.Add(new JsonArray(R(t), R(v.X), R(v.Y), R(v.Z)));
            _tracks.Add(new JsonObject { ["path"] = path, [property] = arr });
        }

        /// <summary>
        /// The code tells the receiver which hit of which action fired; Clips composes it from the
        /// hit's index and the state type.
        /// </summary>
        public void Event(float time, string function, int code)
            => _events.Add(new JsonObject { ["time"] = R(time), ["function"] = function, ["int"] = code });

        /// <summary>
        /// Call this once per builder. It makes the two arrays children of a new object, and a
        /// JsonNode that already has a parent cannot be added to another, so a second call would
        /// throw.
        /// </summary>
        public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["length"] = R(length), ["loop"] = loop, ["tracks"] = _tracks, ["events"] = _events,
        }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Rounds to four decimals, so computed times and the rotated hand places do not fill the files
    /// with float noise.
    /// </summary>
    private static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;

    // rest places of the humanoid's nodes (as the rig generator lays them out)
    private static readonly Vector3 ArmL = new(-0.42f, 1.15f, 0), ArmR = new(0.42f, 1.15f, 0);
    /// <summary>
    /// The hand's place relative to the arm's centre while the arm is unrotated. Added to ArmL it
    /// puts the left weapon point at (-0.42, 0.8, 0.1) at rest.
    /// </summary>
    private static readonly Vector3 HandOffset = new(0, -0.35f, 0.1f);

    /// <summary>Keys of an arm's pitch (degrees) and of the weapon point that follows its hand.</summary>
    private static void Arm(ClipBuilder c, string side, params (float T, float Pitch)[] keys)
        => Arm(c, side, keys.Select(k => (k.T, new Vector3(k.Pitch, 0, 0))).ToArray());

    /// <summary>Keys of an arm's Euler angles and of the weapon point that follows its hand.</summary>
    private static void Arm(ClipBuilder c, string side, params (float T, Vector3 Euler)[] keys)
    {
        // Any side other than "L" takes the right arm's centre, while the track names use the text
        // as passed, so only "L" and "R" are meaningful.
        var centre = side == "L" ? ArmL : ArmR;
        c.Track("arm_" + side, "rotation", keys);
        // The weapon point has a track of its own, so the hand's movement is worked out here: the
        // offset is turned by the arm's rotation at each key and added to the arm's centre. Both
        // tracks share their key times. Keying an arm directly through Track would leave its
        // weapon behind.
        c.Track("WP_" + side, "position", keys.Select(k => (k.T, centre + Vector3.Transform(HandOffset, MathUtil.FromEuler(k.Euler)))).ToArray());
    }

    /// <summary>The clips of one humanoid body: name and ".anim.json" bytes.</summary>
    public static IEnumerable<(string Name, byte[] Json)> Clips(string body)
    {
        // For "113105" the leading two digits are 11 and the thousands digit is 3, so the job is
        // 3. A name that is not a number, has another prefix or has 0 as its job digit falls back
        // to job 1.
        int job = JobOf(body);
        // Job 1 swings by 9 degrees, job 3 by 15 and job 9 by 33.
        float a = 6f + 3f * job; // idle arm swing grows with the job
        // First of two passes: States here, Actions below. Together they yield exactly the names
        // in ClipNames, in the same order, which the override relies on to find a clip for each
        // name.
        foreach (var (path, length, loop) in States)
        {
            var c = new ClipBuilder(length, loop);
            var name = ShortName(path);
            switch (name)
            {
                case "Idle":
                    // arms swing forward and back and lift sideways, the head looks round
                    Arm(c, "L", (0, Vector3.Zero), (0.5f, new(a, 0, -2 * a)), (1, Vector3.Zero), (1.5f, new(-a, 0, -a / 2)), (2, Vector3.Zero));
                    // The right arm repeats the left arm's motion half a cycle later with the
                    // sideways angle mirrored. For job 1 at 0.5 s the left arm is at (9, 0, -18)
                    // and the right at (-9, 0, 4.5); at 1.5 s the sizes are exchanged.
                    Arm(c, "R", (0, Vector3.Zero), (0.5f, new(-a, 0, a / 2)), (1, Vector3.Zero), (1.5f, new(a, 0, 2 * a)), (2, Vector3.Zero));
                    c.Track("head", "rotation", (0, Vector3.Zero), (0.5f, new(0, 12, 0)), (1, Vector3.Zero), (1.5f, new(-6, -12, 0)), (2, Vector3.Zero));
                    break;
                case "Run":
                    // Arms and legs swing against each other: the left arm starts at 35 degrees
                    // while the left leg starts at -30, and the right side does the reverse. The
                    // halfway keys at 0.4 s swap them, and the last keys repeat the first so that
                    // the loop closes.
                    Arm(c, "L", (0, 35), (0.4f, -35), (0.8f, 35));
                    Arm(c, "R", (0, -35), (0.4f, 35), (0.8f, -35));
                    c.Track("leg_L", "rotation", (0, new(-30, 0, 0)), (0.4f, new(30, 0, 0)), (0.8f, new(-30, 0, 0)));
                    c.Track("leg_R", "rotation", (0, new(30, 0, 0)), (0.4f, new(-30, 0, 0)), (0.8f, new(30, 0, 0)));
                    // Two rises per stride, between the leg extremes. 1.15 is the body's resting
                    // height in this clip and is written as an absolute place.
                    c.Track("body", "position", (0, new(0, 1.15f, 0)), (0.2f, new(0, 1.2f, 0)), (0.4f, new(0, 1.15f, 0)), (0.6f, new(0, 1.2f, 0)), (0.8f, new(0, 1.15f, 0)));
                    break;
                case "Dead":
                    // The tip over is complete at 0.6 s and the same pose is keyed again at 1 s,
                    // so the non-looping clip ends on a still pose.
                    c.Track("", "rotation", (0, Vector3.Zero), (0.6f, new(-90, 0, 0)), (1, new(-90, 0, 0)));
                    c.Track("", "position", (0, Vector3.Zero), (0.6f, new(0, 0.2f, 0)), (1, new(0, 0.2f, 0)));
                    break;
                case "Dazuo":
                    // Two equal keys hold the folded legs for the whole loop; only the arms move,
                    // by 5 degrees. The empty-path track lowers the figure by 0.45 to match the
                    // folded legs.
                    c.Track("leg_L", "rotation", (0, new(-80, 0, -20)), (2, new(-80, 0, -20)));
                    c.Track("leg_R", "rotation", (0, new(-80, 0, 20)), (2, new(-80, 0, 20)));
                    c.Track("", "position", (0, new(0, -0.45f, 0)), (2, new(0, -0.45f, 0)));
                    Arm(c, "L", (0, -40), (1, -45), (2, -40));
                    Arm(c, "R", (0, -40), (1, -45), (2, -40));
                    break;
                case "Collect":
                    // The arms take turns: while one goes from -60 to -35 degrees the other goes
                    // from -35 to -60, and both return by 1.2 s. The head stays bent at 15
                    // degrees.
                    Arm(c, "L", (0, -60), (0.6f, -35), (1.2f, -60));
                    Arm(c, "R", (0, -35), (0.6f, -60), (1.2f, -35));
                    c.Track("head", "rotation", (0, new(15, 0, 0)), (1.2f, new(15, 0, 0)));
                    break;
                case "Ride_idle":
                case "Ride_run":
                    // One pose serves both riding clips. Key times are taken from the clip's
                    // length, so they fit the 2 s and the 0.6 s clip alike, and only the depth of
                    // the arm movement depends on the name.
                    c.Track("leg_L", "rotation", (0, new(-80, 0, -25)), (length, new(-80, 0, -25)));
                    c.Track("leg_R", "rotation", (0, new(-80, 0, 25)), (length, new(-80, 0, 25)));
                    Arm(c, "L", (0, -30), (length / 2, name == "Ride_run" ? -45 : -32), (length, -30));
                    Arm(c, "R", (0, -30), (length / 2, name == "Ride_run" ? -45 : -32), (length, -30));
                    break;
                case "Hit":
                    c.Track("body", "rotation", (0, Vector3.Zero), (0.1f, new(-15, 0, 0)), (0.4f, Vector3.Zero));
                    c.Track("head", "rotation", (0, Vector3.Zero), (0.1f, new(-25, 0, 0)), (0.4f, Vector3.Zero));
                    break;
            }
            yield return (name, c.ToBytes());
        }
        // Second pass. Action clips do not loop, and their poses are placed relative to the hit
        // time, so moving a hit in Actions moves the strike and the events together.
        foreach (var act in Actions)
        {
            var c = new ClipBuilder(act.Length, false);
            var name = ShortName(act.Path);
            // The named cases shape their motion round the first hit alone; the default case below
            // goes through the whole array.
            float hit = act.Hits[0], end = act.Length;
            switch (name)
            {
                // The arm is raised at 60 percent of the way to the hit and strikes on it: for a
                // hit at 0.3 s the keys are 0 degrees at 0 s, -130 at 0.18 s, 40 at 0.3 s and 0
                // again at 0.8 s.
                case "Attack01": Arm(c, "R", (0, 0), (hit * 0.6f, -130), (hit, 40), (end, 0)); break;
                case "Attack02": Arm(c, "L", (0, 0), (hit * 0.6f, -130), (hit, 40), (end, 0)); break;
                case "Attack03":
                    Arm(c, "L", (0, 0), (hit * 0.6f, -100), (hit, 30), (end, 0));
                    Arm(c, "R", (0, 0), (hit * 0.6f, -100), (hit, 30), (end, 0));
                    break;
                case "Attack04":
                    // A full turn in steps of 120 degrees, at 0.15, 0.3 and 0.8 s. Steps below 180
                    // leave no doubt about the direction, whereas a single step from 0 to 360
                    // joins two equal orientations and could show no turn at all.
                    c.Track("", "rotation", (0, Vector3.Zero), (hit * 0.5f, new(0, 120, 0)), (hit, new(0, 240, 0)), (end, new(0, 360, 0)));
                    Arm(c, "R", (0, -90), (end, -90));
                    break;
                case "Jump":
                    // The top of the arc is 1.1 at 0.4 s and the landing falls on the hit at 0.7
                    // s, so the events fire on touching the ground. The last key keeps the figure
                    // there until 0.8 s.
                    c.Track("", "position", (0, Vector3.Zero), (0.2f, new(0, 0.8f, 0)), (0.4f, new(0, 1.1f, 0)), (0.6f, new(0, 0.6f, 0)), (hit, Vector3.Zero), (end, Vector3.Zero));
                    c.Track("leg_L", "rotation", (0, Vector3.Zero), (0.4f, new(-50, 0, 0)), (hit, Vector3.Zero));
                    c.Track("leg_R", "rotation", (0, Vector3.Zero), (0.4f, new(-50, 0, 0)), (hit, Vector3.Zero));
                    break;
                default: // skills: both arms up, one push per hit
                    var keys = new List<(float, float)> { (0, 0) };
                    // Each hit adds a raise 0.1 s before it and a push on it. Skill02 with hits
                    // 0.2, 0.5 and 0.9 gets -160 at 0.1, 0.4 and 0.8 s and -60 at the hits. The
                    // 0.01 floor keeps a raise for a very early hit behind the key at 0. Hits
                    // closer together than 0.1 s would put the keys out of order.
                    foreach (var h in act.Hits) { keys.Add((Math.Max(0.01f, h - 0.1f), -160)); keys.Add((h, -60)); }
                    keys.Add((end, 0));
                    Arm(c, "L", [.. keys]);
                    Arm(c, "R", [.. keys]);
                    c.Track("head", "rotation", (0, Vector3.Zero), (act.Hits[0], new(-15, 0, 0)), (end, Vector3.Zero));
                    break;
            }
            // Runs for attacks, skills and the jump alike, after the pose is set, and gives each
            // hit three events at the same time.
            for (int k = 0; k < act.Hits.Length; k++)
            {
                // The hit's index counted from 1 fills the ten-thousands and the state type the
                // rest: the second hit of Skill02 is 20022 and the jump's only hit is 10035. State
                // types must therefore stay below 10000. ActionConfig lists its fire points in the
                // same order, so an index here points at the matching entry there.
                int code = (k + 1) * 10000 + act.StateType;
                c.Event(act.Hits[k], "OnCameraShakeEvent", code);
                c.Event(act.Hits[k], "OnAudioEvent", code);
                c.Event(act.Hits[k], "OnEffectEvent", code);
            }
            yield return (name, c.ToBytes());
        }
    }

    // ---------- controller and override ----------

    private static JsonObject ClipRef(string bundle, string name) => new() { ["$asset"] = bundle, ["name"] = name };

    /// <summary>
    /// Waits for the given exit time, by default 1, the clip's end, and then blends to Idle. It has
    /// no condition, so the state leaves by itself.
    /// </summary>
    private static JsonObject ToIdle(float exit = 1f) => new()
    {
        ["to"] = "Base Layer.Idle", ["hasExitTime"] = true, ["exitTime"] = R(exit), ["duration"] = R(0.1f),
    };

    /// <summary>
    /// Fires as soon as the bool parameter has the wanted value, without waiting for a point in the
    /// clip. States that use it come in pairs, one transition for true and one back for false.
    /// </summary>
    private static JsonObject OnBool(string to, string parameter, bool set) => new()
    {
        ["to"] = to, ["duration"] = R(0.1f),
        ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = parameter, ["mode"] = set ? "If" : "IfNot" }),
    };

    /// <summary>
    /// The base humanoid controller: Idle and Run on "bRun", the riding pair on "bRide_run", any state
    /// to Hit on "Action" 31 (Hit resets the state through its behaviour), actions and Hit back to
    /// Idle at their clip's end, Dead holding its last pose.
    /// </summary>
    public static byte[] BaseController()
    {
        // The result does not depend on a body: the clips referred to lie in BaseBundle, and
        // Override replaces them by name for a particular body.
        var states = new JsonArray();
        foreach (var (path, _, _) in States)
        {
            var s = new JsonObject { ["path"] = path, ["clip"] = ClipRef(BaseBundle, ShortName(path)) };
            var tr = new JsonArray();
            // Dead, Dazuo and Collect match no case, so their transition lists stay empty. They
            // hold or loop until the any-state transition to Hit applies or the driver of the
            // animator switches the state.
            switch (ShortName(path))
            {
                case "Idle": tr.Add(OnBool("Base Layer.Run", "bRun", true)); break;
                case "Run": tr.Add(OnBool("Base Layer.Idle", "bRun", false)); break;
                // The riding pair is linked only within itself. No transition leads from Idle into
                // it or back, so mounting and dismounting are up to the driver.
                case "Ride_idle": tr.Add(OnBool("Ride_Machine.Ride_run", "bRide_run", true)); break;
                case "Ride_run": tr.Add(OnBool("Ride_Machine.Ride_idle", "bRide_run", false)); break;
                case "Hit":
                    s["behaviours"] = new JsonArray("ResetState");
                    tr.Add(ToIdle());
                    break;
            }
            s["transitions"] = tr;
            states.Add(s);
        }
        // Actions share one rule, back to Idle at the end. As with the riding states, nothing in
        // this graph leads into them, so they too are entered from outside.
        foreach (var act in Actions)
            states.Add(new JsonObject
            {
                ["path"] = act.Path, ["clip"] = ClipRef(BaseBundle, ShortName(act.Path)), ["transitions"] = new JsonArray(ToIdle()),
            });
        // The names in conditions and targets are matched as text, so a renamed parameter or state
        // has to be renamed in the helpers and tables as well. Hit is reachable from any state
        // when Action equals 31, which is why 31 must not be used as a state type in Actions.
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

    /// <summary>The override playing the body's own clips (in "model/&lt;body&gt;") in the base states.</summary>
    public static byte[] Override(string body)
    {
        // ClipNames covers both tables, so neither the plain states nor the actions keep a base
        // clip. The body's bundle must therefore hold a clip under each of these names, which are
        // the ones Clips yields.
        var clips = new JsonObject();
        foreach (var n in ClipNames) clips[n] = ClipRef("model/" + body, n);
        var root = new JsonObject { ["base"] = ClipRef(BaseBundle, BaseName), ["clips"] = clips };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    // ---------- action configuration ----------

    /// <summary>
    /// "Config/action/&lt;body&gt;": one record per action state, a fire point per hit of its clip (the
    /// events' fire indexes), the clip's length, and for the skills a camera zoom-in (negative speed).
    /// </summary>
    public static byte[] ActionConfig(string body, bool withSound = true)
    {
        // The offset added to the skill numbers: 0 for job 1, 100 for job 2, 800 for job 9. A name
        // that is not a body id counts as job 1 and gets 0.
        int b = 100 * (JobOf(body) - 1);
        var list = new JsonArray();
        foreach (var act in Actions)
        {
            var name = ShortName(act.Path);
            var fires = new JsonArray();
            // One fire point per hit, in the order of the clip's events. The name counts from 1,
            // so Skill02 has Skill02_1 to Skill02_3, matching codes 10022, 20022 and 30022.
            for (int k = 0; k < act.Hits.Length; k++)
            {
                // Shake, effect and sound share the hit's time, the same value Clips gives to its
                // events. Without sound the audio entry stays but has an empty path, no clip
                // reference and time 0.
                var t = act.Hits[k];
                fires.Add(new JsonObject
                {
                    ["subActionName"] = $"{name}_{k + 1}",
                    ["aniType"] = 1,
                    ["cameraShakeData"] = new JsonObject
                    {
                        ["shakeAmount"] = new JsonArray(R(0.06f), R(0.06f), R(0)), ["rotationAmount"] = new JsonArray(R(0), R(0), R(0.6f)),
                        ["distance"] = R(0.08f), ["speed"] = R(1.2f), ["fireTime"] = R(t),
                    },
                    ["effectData"] = new JsonObject { ["fireTime"] = R(t) },
                    ["audioData"] = withSound
                        ? new JsonObject { ["audioClipPath"] = SwingSound, ["audioClip"] = ClipRef(SwingSound, "swing_1"), ["fireTime"] = R(t) }
                        : new JsonObject { ["audioClipPath"] = "", ["fireTime"] = 0 },
                });
            }
            // Covers types 21 to 24 and 27 in the table. Attacks (11 to 14) and the jump (35) fall
            // outside and get the shorter distance, the earlier next action and a zoom entry of
            // zeros.
            bool skill = act.StateType is >= 20 and <= 30;
            // The name and clip path follow the short name used by Clips, and aniStateType and
            // aniClipLength come from the same row that shaped the clip. Only Attack03 and Skill01
            // move the body, from 0.1 to 0.4, a span that takes in their hits at 0.3 and 0.4. The
            // other actions carry the same fields with zeros, so a record has the same shape
            // whatever the action.
            list.Add(new JsonObject
            {
                ["aniClipDesc"] = name,
                ["skillID"] = act.Skill(b),
                ["aniClipPath"] = $"model/{body}/{name}",
                ["aniStateType"] = act.StateType,
                ["nextActionStartTime"] = R(skill ? 0.8f : 0.6f),
                ["attackDistance"] = R(skill ? 8f : 3f),
                ["actionFireDatas"] = fires,
                ["cameraZoomData"] = skill
                    ? new JsonObject { ["startTime"] = R(0.1f), ["endTime"] = R(0.7f), ["speed"] = -2 }
                    : new JsonObject { ["startTime"] = 0, ["endTime"] = 0, ["speed"] = 0 },
                ["moveData"] = name == "Attack03" || name == "Skill01"
                    ? new JsonObject { ["moveSpeed"] = R(3f), ["startTime"] = R(0.1f), ["endTime"] = R(0.4f), ["ignoreCollider"] = false }
                    : new JsonObject { ["moveSpeed"] = 0, ["startTime"] = 0, ["endTime"] = 0, ["ignoreCollider"] = false },
                ["aniStateName"] = "",
                ["stopAniData"] = new JsonObject { ["startTime"] = 0, ["endTime"] = 0 },
                ["aniClipLength"] = R(act.Length),
            });
        }
        var root = new JsonObject { ["kind"] = "ActionAgent", ["actionList"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}
