/*
 * Holds the data an animator plays from and turns JSON into it, rejecting malformed input while
 * loading. A controller read takes the parameters first, then each layer with its states and
 * transitions, because conditions are checked against the parameters already gathered and
 * destinations against the layer's finished set of states. A plain controller and an override
 * share one abstract base: whoever plays them asks for the controller that supplies the states,
 * then passes each state's clip through Resolve to learn which clip really plays. The override
 * reader reuses the controller's clip lookup, and the decoders at the end adapt a decode context
 * to the readers.
 */
using System.Text.Json;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Engine.Animation;

/// <summary>
/// AnimatorController.Read maps the JSON type words to these members through its own switch, so a
/// new member needs a new arm there before a file can use it.
/// </summary>
public enum AnimatorParameterType : byte
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// The three defaults are views of one JSON value, filled whatever the type is: a default of 2.7
/// gives DefaultFloat 2.7, DefaultInt 2 and DefaultBool true, and the reader of the parameter picks
/// by Type.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool)
{
    /// <summary>
    /// Hashed once at construction with the same function as AnimatorCondition.ParameterHash, so a
    /// condition and its parameter can be matched by number instead of by string.
    /// </summary>
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// The member names are also the words accepted for "mode" in JSON, parsed without regard to case,
/// so renaming a member changes which files load.
/// </summary>
public enum ConditionMode : byte
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    /// <summary>A bool is clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// Read gives Threshold 0 when the file has none, so a condition that names only a float or int
/// parameter means "equals 0".
/// </summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>A way out of a state (or of any state): when its conditions hold, and past its exit time if it has one.</summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Must equal the FullPath of a state in the same layer, case included. AnimatorController.Read
    /// checks this once the layer's states are complete, so a transition may name a state listed
    /// after its own.
    /// </summary>
    public required string Destination { get; init; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = [];
    /// <summary>
    /// Decides whether ExitTime counts. ExitTime is filled in either way, with 1 when the file
    /// omits it, so test this flag first.
    /// </summary>
    public bool HasExitTime { get; init; }
    /// <summary>Normalized time of the source from which it may start.</summary>
    public float ExitTime { get; init; }
    /// <summary>Seconds the blend takes.</summary>
    public float Duration { get; init; }
    /// <summary>Whether a transition from any state may restart the state that is playing.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A state: its full path ("&lt;machine&gt;.&lt;state&gt;"), clip, speed, behaviours and transitions.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// The short name is what follows the last dot: "Base.Move.Run" gives "Run", and a path with no
    /// dot is its own short name. Both forms are hashed here so that a state can be found by either
    /// one.
    /// </summary>
    public AnimatorState(string fullPath)
    {
        FullPath = fullPath;
        FullPathHash = Animator.StringToHash(fullPath);
        var dot = fullPath.LastIndexOf('.');
        Name = dot >= 0 ? fullPath[(dot + 1)..] : fullPath;
        ShortNameHash = Animator.StringToHash(Name);
    }

    public string FullPath { get; }
    public string Name { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    /// <summary>
    /// Null when the file names no clip or the named clip was not found; such a state is still
    /// valid and can be entered. This is the clip before overrides, so pass it through
    /// RuntimeAnimatorController.Resolve before playing it.
    /// </summary>
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1f;
    /// <summary>Whether the state loops: its own setting when given, else its clip's.</summary>
    public bool? Loop { get; init; }
    /// <summary>
    /// Names only; nothing in the reader checks that a behaviour of that name exists.
    /// </summary>
    public IReadOnlyList<string> Behaviours { get; init; } = [];
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];
}

public sealed class AnimatorControllerLayer
{
    public required string Name { get; init; }
    public float DefaultWeight { get; init; } = 1f;
    /// <summary>
    /// Read refuses a layer without states, which is what makes a DefaultState of 0 a valid index.
    /// </summary>
    public required IReadOnlyList<AnimatorState> States { get; init; }
    /// <summary>
    /// An index into States, not a hash. Read leaves it at 0, the first state listed, when the file
    /// names no default.
    /// </summary>
    public int DefaultState { get; init; }
    /// <summary>Transitions from any state, tried before the playing state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyState { get; init; } = [];
}

/// <summary>What an animator plays: a controller, or an override of one.</summary>
public abstract class RuntimeAnimatorController : Asset
{
    /// <summary>The controller whose states and parameters play.</summary>
    public abstract AnimatorController? Controller { get; }

    /// <summary>The clip that plays in place of <paramref name="clip"/>.</summary>
    public abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>Every clip this controller plays (after overrides).</summary>
    public IEnumerable<AnimationClip> AnimationClips
    {
        get
        {
            var c = Controller;
            // An override whose base is no longer alive has no controller, and so yields no clips
            // rather than failing.
            if (c is null) yield break;
            // Compares by reference, so a clip shared by several states, or put in place of
            // several others, comes out once, while two distinct clips with equal names both come
            // out. The sequence is lazy: each enumeration walks the states again and sees the
            // overrides as they are then.
            var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
            foreach (var l in c.Layers)
                foreach (var s in l.States)
                    if (Resolve(s.Clip) is { } clip && seen.Add(clip)) yield return clip;
        }
    }
}

/// <summary>
/// An animator controller: parameters with defaults, layers with their states and transitions.
/// Loaded from ".controller.json":
/// { "parameters": [{ "name", "type": "float"|"int"|"bool"|"trigger", "default" }],
///   "layers": [{ "name", "weight", "defaultState", "anyState": [transition],
///     "states": [{ "path", "clip": asset, "speed", "loop", "behaviours": [name], "transitions": [transition] }] }] }
/// with transition = { "to", "conditions": [{ "parameter", "mode", "threshold" }], "hasExitTime", "exitTime",
/// "duration" (seconds), "canTransitionToSelf" }.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public const int MaxLayers = 16;
    /// <summary>
    /// Applies twice: to the list of a single layer, and to the running total over the whole
    /// controller.
    /// </summary>
    public const int MaxStates = 1024;
    public const int MaxParameters = 256;
    /// <summary>
    /// Counted per list, so each state may have this many and the layer's any-state list as many
    /// again.
    /// </summary>
    public const int MaxTransitions = 64;
    public const int MaxConditions = 16;
    public const int MaxBehaviours = 8;

    /// <summary>
    /// Keeps the given lists as they are and checks nothing; the rules on names, ranges and
    /// destinations are enforced by Read, so a controller built directly in code must keep them
    /// itself.
    /// </summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorControllerLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    /// <summary>
    /// Narrows the return type to non-null: a plain controller supplies its own states and, having
    /// no overrides, returns each clip unchanged from Resolve.
    /// </summary>
    public override AnimatorController Controller => this;
    public override AnimationClip? Resolve(AnimationClip? clip) => clip;

    /// <summary>
    /// Builds the whole controller or throws InvalidDataException at the first broken rule, so a
    /// partly read one is never returned. The elements belong to the parsed document, which is
    /// disposed on return; only strings, numbers and resolved clips may be carried into the result.
    /// </summary>
    public static AnimatorController Read(byte[] json, string name, IAssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(json, TemplateReader.JsonOptions);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a controller is a JSON object");
        var parameters = new List<AnimatorParameter>();
        // Ordinal, so "Speed" and "speed" are two different parameters, in line with the exact
        // comparison used when conditions look them up.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in List(e, "parameters", MaxParameters))
        {
            var pn = Str(p, "name");
            if (pn.Length == 0 || !names.Add(pn)) throw new InvalidDataException($"parameter \"{pn}\" is unnamed or named twice");
            var type = Str(p, "type").ToLowerInvariant() switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var t => throw new InvalidDataException($"parameter {pn}: unknown type {t}"),
            };
            // Booleans and numbers are brought to one number: true becomes 1, and a missing
            // default or one of another kind stays 0.
            double d = 0;
            if (p.TryGetProperty("default", out var dv))
                d = dv.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, JsonValueKind.Number => dv.GetDouble(), _ => 0 };
            if (!double.IsFinite(d)) throw new InvalidDataException($"parameter {pn}: default is not finite");
            // The clamp keeps a large default within int range, so 1e12 becomes int.MaxValue; the
            // cast then drops the fraction. Any nonzero number counts as true.
            parameters.Add(new AnimatorParameter(pn, type, (float)d, (int)Math.Clamp(d, int.MinValue, int.MaxValue), d != 0));
        }
        var layers = new List<AnimatorControllerLayer>();
        // Shared by the layers and keyed by the raw JSON text of the reference, so identical
        // references are resolved once. A failed lookup is stored as null too, which keeps its
        // warning from repeating for each state that uses it.
        var clips = new Dictionary<string, AnimationClip?>(StringComparer.Ordinal);
        int stateCount = 0;
        foreach (var l in List(e, "layers", MaxLayers))
        {
            var ln = Str(l, "name");
            if (ln.Length == 0) throw new InvalidDataException("a layer has no name");
            float weight = l.TryGetProperty("weight", out var w) && w.ValueKind == JsonValueKind.Number ? (float)w.GetDouble() : 1f;
            if (!float.IsFinite(weight)) throw new InvalidDataException($"layer {ln}: weight is not finite");
            var states = new List<AnimatorState>();
            // Made anew for each layer, so two layers may use the same state path, but one layer
            // may not.
            var paths = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in List(l, "states", MaxStates))
            {
                // List has already capped this layer; the running count stops several layers from
                // exceeding the cap together.
                if (++stateCount > MaxStates) throw new InvalidDataException($"more than {MaxStates} states");
                var path = Str(s, "path");
                if (path.Length == 0 || path.Length > 512 || !paths.Add(path)) throw new InvalidDataException($"layer {ln}: state \"{path}\" is unnamed or named twice");
                float speed = s.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number ? (float)sp.GetDouble() : 1f;
                if (!float.IsFinite(speed) || speed < 0 || speed > 1000) throw new InvalidDataException($"state {path}: speed {speed} outside [0, 1000]");
                // Three outcomes: true and false are the state's own setting, while a missing or
                // non-boolean value gives null and leaves the choice to the clip.
                bool? loop = s.TryGetProperty("loop", out var lp) && lp.ValueKind is JsonValueKind.True or JsonValueKind.False ? lp.GetBoolean() : null;
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
                {
                    var raw = c.GetRawText();
                    if (!clips.TryGetValue(raw, out clip)) clips[raw] = clip = ResolveClip(c, resolver, path);
                }
                // List lets non-object entries through for this key alone, so the check that each
                // entry is a string is made here. ToArray makes it run now, while the document is
                // still open.
                var behaviours = List(s, "behaviours", MaxBehaviours).Select(b => b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new InvalidDataException($"state {path}: a behaviour is not a name")).ToArray();
                states.Add(new AnimatorState(path)
                {
                    Clip = clip,
                    Speed = speed,
                    Loop = loop,
                    Behaviours = behaviours,
                    Transitions = Transitions(s, "transitions", parameters, path),
                });
            }
            if (states.Count == 0) throw new InvalidDataException($"layer {ln} has no states");
            int def = 0;
            // A "defaultState" that is missing or not a string selects the first state; one that
            // is a string but matches no path is an error.
            if (l.TryGetProperty("defaultState", out var ds) && ds.ValueKind == JsonValueKind.String)
            {
                def = states.FindIndex(x => x.FullPath == ds.GetString());
                if (def < 0) throw new InvalidDataException($"layer {ln}: default state {ds.GetString()} is not one of its states");
            }
            var any = Transitions(l, "anyState", parameters, ln + " any state");
            // Runs after the state loop so that forward references work. A transition without "to"
            // is caught here as well: its destination reads as an empty string, and empty paths
            // were refused above.
            foreach (var t in any.Concat(states.SelectMany(x => x.Transitions)))
                if (!paths.Contains(t.Destination)) throw new InvalidDataException($"layer {ln}: a transition leads to {t.Destination}, not a state of the layer");
            layers.Add(new AnimatorControllerLayer { Name = ln, DefaultWeight = weight, States = states, DefaultState = def, AnyState = any });
        }
        if (layers.Count == 0) throw new InvalidDataException("a controller has no layers");
        return new AnimatorController(name, parameters, layers);
    }

    /// <summary>
    /// Shared by a state's own list and the layer's any-state list; where only labels error
    /// messages. Destinations are left for the caller to check, since the layer's states may not
    /// all be read yet.
    /// </summary>
    private static AnimatorTransition[] Transitions(JsonElement owner, string key, List<AnimatorParameter> parameters, string where)
    {
        var list = new List<AnimatorTransition>();
        foreach (var t in List(owner, key, MaxTransitions))
        {
            var to = Str(t, "to");
            var conditions = new List<AnimatorCondition>();
            foreach (var c in List(t, "conditions", MaxConditions))
            {
                var pn = Str(c, "parameter");
                var p = parameters.Find(x => x.Name == pn) ?? throw new InvalidDataException($"{where}: condition on unknown parameter \"{pn}\"");
                var modeName = Str(c, "mode");
                ConditionMode mode;
                // An omitted mode follows the parameter's type: "is set" for a bool or trigger,
                // equality with the threshold for a float or int. TryParse also accepts numeric
                // text, so IsDefined is needed to refuse something like "99".
                if (modeName.Length == 0) mode = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? ConditionMode.If : ConditionMode.Equals;
                else if (!Enum.TryParse(modeName, ignoreCase: true, out mode) || !Enum.IsDefined(mode)) throw new InvalidDataException($"{where}: unknown condition mode {modeName}");
                float th = c.TryGetProperty("threshold", out var tv) && tv.ValueKind == JsonValueKind.Number ? (float)tv.GetDouble() : 0f;
                if (!float.IsFinite(th)) throw new InvalidDataException($"{where}: threshold is not finite");
                conditions.Add(new AnimatorCondition(pn, mode, th));
            }
            // Defaults when omitted: exit at 1, and a duration of 0, which is a blend that takes
            // no time.
            float exit = t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number ? (float)et.GetDouble() : 1f;
            float dur = t.TryGetProperty("duration", out var du) && du.ValueKind == JsonValueKind.Number ? (float)du.GetDouble() : 0f;
            // The exit time may exceed 1: 2.5 is accepted.
            if (!float.IsFinite(exit) || exit < 0 || exit > 1e6f) throw new InvalidDataException($"{where}: exit time {exit} outside [0, 1e6]");
            if (!float.IsFinite(dur) || dur < 0 || dur > 3600) throw new InvalidDataException($"{where}: duration {dur} outside [0, 3600]");
            list.Add(new AnimatorTransition
            {
                Destination = to,
                Conditions = conditions,
                HasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.ValueKind == JsonValueKind.True,
                ExitTime = exit,
                Duration = dur,
                CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out var cs) && cs.ValueKind == JsonValueKind.True,
            });
        }
        return [.. list];
    }

    /// <summary>
    /// Also used by AnimatorOverrideController.Read. A malformed reference throws, but a
    /// well-formed one that finds nothing only logs a warning and returns null, so one absent clip
    /// does not stop the controller from loading.
    /// </summary>
    internal static AnimationClip? ResolveClip(JsonElement c, IAssetResolver resolver, string where)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("$asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where}: a clip is named by {{ \"$asset\", \"name\" }}");
        var bundle = a.GetString()!;
        // Without a "name", the last segment of the asset path serves: "hero/anims/run" gives
        // "run", and a path with no slash is used whole.
        var name = c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : bundle[(bundle.LastIndexOf('/') + 1)..];
        var clip = resolver.Resolve(bundle, name, typeof(AnimationClip)) as AnimationClip;
        if (clip is null) Log.Warning($"{where}: clip {name} of {bundle} not found; the state plays no clip");
        return clip;
    }

    /// <summary>
    /// A missing or null list reads as empty. This is not an iterator: the length and every entry
    /// are checked at the call, before the caller sees the first item. Entries must be objects
    /// because callers go on to look up properties on them.
    /// </summary>
    internal static IEnumerable<JsonElement> List(JsonElement owner, string key, int max)
    {
        if (!owner.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{key} is not a list");
        if (v.GetArrayLength() > max) throw new InvalidDataException($"more than {max} {key}");
        var items = v.EnumerateArray().ToArray();
        foreach (var i in items)
            if (i.ValueKind != JsonValueKind.Object && key != "behaviours") throw new InvalidDataException($"an entry of {key} is not an object");
        return items;
    }

    /// <summary>
    /// Returns an empty string for a missing property and for one that is not a string, so callers
    /// need a single test for both.
    /// </summary>
    internal static string Str(JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/// <summary>
/// A controller played with some of its clips replaced (by the replaced clip's name). Loaded from
/// ".override.json": { "base": asset, "clips": { "&lt;base clip name&gt;": asset } }.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    public const int MaxOverrides = 1024;
    /// <summary>
    /// Keyed by the base clip's name regardless of case, so setting "run" after "Run" replaces that
    /// entry instead of adding one.
    /// </summary>
    private readonly Dictionary<string, AnimationClip?> _clips = new(StringComparer.OrdinalIgnoreCase);

    public AnimatorOverrideController(string name, AnimatorController? baseController)
    {
        Name = name;
        BaseController = baseController;
    }

    public AnimatorController? BaseController { get; }
    /// <summary>
    /// Checked on each access, so once the base is no longer alive this override reports no
    /// controller.
    /// </summary>
    public override AnimatorController? Controller => BaseController.IsAlive() ? BaseController : null;

    /// <summary>The clip played in place of the base clip named <paramref name="baseClipName"/> (null: the base clip plays).</summary>
    public AnimationClip? this[string baseClipName]
    {
        // Null means either no entry or an entry holding null.
        get => _clips.TryGetValue(baseClipName, out var c) ? c : null;
        set => _clips[baseClipName] = value;
    }

    /// <summary>
    /// Includes entries whose value is null, which replace nothing.
    /// </summary>
    public int OverridesCount => _clips.Count;

    /// <summary>
    /// Looks up by name, one step deep: if A maps to B and B to C, A plays as B. A replacement that
    /// is no longer alive is passed over and the base clip plays.
    /// </summary>
    public override AnimationClip? Resolve(AnimationClip? clip)
        => clip is not null && _clips.TryGetValue(clip.Name, out var o) && o.IsAlive() ? o : clip;

    public static AnimatorOverrideController Read(byte[] json, string name, IAssetResolver resolver)
    {
        using var doc = JsonDocument.Parse(json, TemplateReader.JsonOptions);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("base", out var b) || b.ValueKind != JsonValueKind.Object
            || !b.TryGetProperty("$asset", out var ba) || ba.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("an override names its base controller by { \"$asset\", \"name\" }");
        var bundle = ba.GetString()!;
        var baseName = b.TryGetProperty("name", out var bn) && bn.ValueKind == JsonValueKind.String ? bn.GetString()! : bundle[(bundle.LastIndexOf('/') + 1)..];
        // Only a plain controller will do as the base; another override fails the cast and is
        // reported as not found. Unlike a missing clip this is fatal, because without a base there
        // are no states to play.
        var controller = resolver.Resolve(bundle, baseName, typeof(AnimatorController)) as AnimatorController;
        if (controller is null) throw new InvalidDataException($"base controller {baseName} of {bundle} not found");
        var o = new AnimatorOverrideController(name, controller);
        if (e.TryGetProperty("clips", out var cs) && cs.ValueKind != JsonValueKind.Null)
        {
            if (cs.ValueKind != JsonValueKind.Object) throw new InvalidDataException("clips is not an object");
            int n = 0;
            foreach (var p in cs.EnumerateObject())
            {
                // Counts properties in the file rather than entries stored, so names that differ
                // only in case each use up part of the limit.
                if (++n > MaxOverrides) throw new InvalidDataException($"more than {MaxOverrides} clip overrides");
                // An explicit null and a clip that was not found are both stored as null, but only
                // the second logs a warning.
                o[p.Name] = p.Value.ValueKind == JsonValueKind.Null ? null : AnimatorController.ResolveClip(p.Value, resolver, $"override {p.Name}");
            }
        }
        return o;
    }
}

/// <summary>Registers the animation asset kinds with the asset decoders.</summary>
internal static class AnimationDecoders
{
    /// <summary>
    /// A clip is read from its bytes and name alone, while the controller and the override also
    /// need the context's resolver because they refer to other assets.
    /// </summary>
    public static AnimationClip Clip(AssetDecodeContext c) => AnimationClip.Read(c.Bytes, c.Name);
    public static AnimatorController Controller(AssetDecodeContext c) => AnimatorController.Read(c.Bytes, c.Name, c.Resolver);
    public static AnimatorOverrideController Override(AssetDecodeContext c) => AnimatorOverrideController.Read(c.Bytes, c.Name, c.Resolver);
}
