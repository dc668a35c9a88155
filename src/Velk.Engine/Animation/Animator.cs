/*
 * Plays animator controllers. Animator is the component that game code talks to; it forwards to an
 * AnimatorRuntime, built when the component is enabled, rebound or given another controller. An
 * evaluation goes layer by layer: a pending request is applied, state times advance and fire clip
 * events, transitions start or finish, and behaviours are updated; then one pose is written to the
 * nodes. Behaviours and event receivers run in the middle of this and may replace the runtime, so
 * the steps compare _generation after such calls and give up when it has changed.
 */
using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}

/// <summary>What an animator reports about the state a layer plays (or blends to).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, bool loop, float speed)
    {
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.ShortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    /// <summary>Loops played plus the fraction of the current one; not clamped (a finished clip keeps counting and holds its pose).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass of the state's clip.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    /// <summary>Whether the state is the one of that full path ("Base Layer.Idle") or short name.</summary>
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        // A default info, as returned for a bad layer or an uninitialised animator, has a path
        // hash of 0 and must not match any name.
        return FullPathHash != 0 && (h == FullPathHash || h == ShortNameHash);
    }
}

/// <summary>
/// Plays a controller (or an override of one) on its object: per layer a current state, at most
/// one transition, parameters, clip events to marked receivers and state behaviours. Requests
/// (<see cref="Play(string,int,float)"/>, <see cref="CrossFade(string,float,int,float)"/>) act at the
/// next evaluation, which the world's animator system runs once per frame in the animator phase.
/// Turning the animator (or its object) off and on again starts it over: default states,
/// default parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private RuntimeAnimatorController? _controller;
    /// <summary>
    /// Null until built. It is replaced as a whole and not reset, so code in the middle of an
    /// evaluation can tell that its runtime is no longer the current one.
    /// </summary>
    [NotCloned] private AnimatorRuntime? _rt;

    /// <summary>Playback rate applied to every layer (0 freezes the animator and its events).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Kept for content; this engine animates every animator whatever its visibility.</summary>
    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>A controller or an override; anything else reads as none.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller.IsAlive() ? _controller : null;
        set
        {
            // Assigning the controller already in use does not restart playback.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _rt = null;
            // While inactive nothing is built; OnEnable does it later.
            if (IsActiveAndEnabled) Build();
        }
    }

    /// <summary>Active, enabled and playing a controller.</summary>
    public bool IsInitialized => IsActiveAndEnabled && Runtime() is not null;

    public int LayerCount => Runtime()?.Layers.Length ?? 0;

    /// <summary>The FNV-1a hash of the UTF-16 code units' UTF-8 form, the id of state paths and parameter names.</summary>
    public static int StringToHash(string name)
    {
        // A null name hashes like an empty one. The multiplication is meant to wrap at 32 bits,
        // and the final cast keeps the bits, so ids may be negative.
        uint h = 2166136261u;
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++) h = (h ^ buf[i]) * 16777619u;
        }
        return (int)h;
    }

    /// <summary>
    /// The gate for the public calls. It returns null when the source or its controller has been
    /// destroyed, and callers then fall back to defaults or do nothing.
    /// </summary>
    internal AnimatorRuntime? Runtime()
    {
        var rt = _rt;
        if (rt is null) return null;
        if (!rt.Source.IsAlive() || !rt.Controller.IsAlive()) return null;
        return rt;
    }

    protected internal override void OnEnable() => Build();

    /// <summary>
    /// Binds the controller's tracks again to the object's nodes as they are now (a node added since
    /// is animated from here on, and the current pose becomes the rest pose) and starts over: default
    /// states and parameters.
    /// </summary>
    public void Rebind()
    {
        _rt = null;
        if (IsActiveAndEnabled) Build();
    }

    /// <summary>
    /// Constructing the runtime reads the nodes' current transforms as the rest pose, so the moment
    /// of this call matters.
    /// </summary>
    private void Build()
    {
        var c = RuntimeAnimatorController;
        var controller = c?.Controller;
        _rt = c is null || controller is null ? null : new AnimatorRuntime(this, c, controller);
    }

    /// <summary>Runs one evaluation over <paramref name="deltaTime"/> seconds of game time (the animator system calls it).</summary>
    internal void Evaluate(float deltaTime)
    {
        var rt = Runtime();
        if (rt is null) return;
        float dt = deltaTime * Speed;
        // A negative or non-finite step becomes 0 and the evaluation still runs: requests,
        // condition-based transitions and the pose are handled while time stands still.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        rt.Evaluate(dt);
    }

    // ---------- play ----------

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Plays the state at the next evaluation: the current state without a time continues, with a time restarts there; an unknown state does nothing.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Runtime()?.Request(stateNameHash, layer, normalizedTime, crossFade: false, 0f);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTime);

    /// <summary>Blends to the state at the next evaluation over the given fraction of the playing state's length.</summary>
    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Runtime()?.Request(stateNameHash, layer, normalizedTime, crossFade: true, normalizedTransitionDuration);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Runtime()?.Info(layerIndex, next: false) ?? default;

    /// <summary>The state a transition leads to (empty when the layer is not in one).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Runtime()?.Info(layerIndex, next: true) ?? default;

    /// <summary>
    /// The cast to uint checks both bounds at once, since -1 becomes a huge number. The other layer
    /// accessors do the same.
    /// </summary>
    public bool IsInTransition(int layerIndex) => Runtime() is { } rt && (uint)layerIndex < (uint)rt.Layers.Length && rt.Layers[layerIndex].InTransition;

    public string GetLayerName(int layerIndex) => Runtime() is { } rt && (uint)layerIndex < (uint)rt.Layers.Length ? rt.Layers[layerIndex].Def.Name : "";

    public int GetLayerIndex(string layerName)
    {
        var rt = Runtime();
        if (rt is null) return -1;
        for (int i = 0; i < rt.Layers.Length; i++)
            if (rt.Layers[i].Def.Name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => Runtime() is { } rt && (uint)layerIndex < (uint)rt.Layers.Length ? rt.Layers[layerIndex].Weight : 0f;

    /// <summary>
    /// Weights are kept within 0 to 1 and NaN is ignored. A weight set on layer 0 is stored and
    /// reported, but ApplyPose plays that layer in full.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Runtime() is { } rt && (uint)layerIndex < (uint)rt.Layers.Length && float.IsFinite(weight))
            rt.Layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // ---------- parameters ----------

    public void SetFloat(string name, float value) => Runtime()?.Set(StringToHash(name), name, AnimatorParameterType.Float, value);
    /// <summary>
    /// The overloads taking an id pass no name, so a warning shows the number instead.
    /// </summary>
    public void SetFloat(int id, float value) => Runtime()?.Set(id, null, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Runtime()?.Set(StringToHash(name), name, AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Runtime()?.Set(id, null, AnimatorParameterType.Int, value);
    /// <summary>
    /// Also accepted for a trigger: true arms it and false clears it.
    /// </summary>
    public void SetBool(string name, bool value) => Runtime()?.Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int id, bool value) => Runtime()?.Set(id, null, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Runtime()?.Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int id) => Runtime()?.Set(id, null, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Runtime()?.Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int id) => Runtime()?.Set(id, null, AnimatorParameterType.Trigger, 0);
    /// <summary>
    /// Reads do not check the parameter's type: the stored number is converted. An unknown
    /// parameter or an uninitialised animator reads as 0.
    /// </summary>
    public float GetFloat(string name) => (float)(Runtime()?.Get(StringToHash(name), name) ?? 0);
    public float GetFloat(int id) => (float)(Runtime()?.Get(id, null) ?? 0);
    public int GetInteger(string name) => (int)(Runtime()?.Get(StringToHash(name), name) ?? 0);
    public int GetInteger(int id) => (int)(Runtime()?.Get(id, null) ?? 0);
    public bool GetBool(string name) => (Runtime()?.Get(StringToHash(name), name) ?? 0) != 0;
    public bool GetBool(int id) => (Runtime()?.Get(id, null) ?? 0) != 0;

    /// <summary>The controller's parameters (empty while not initialised).</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => Runtime()?.Controller.Parameters ?? [];
}

/// <summary>The per-animator play state of one controller: layers, parameters, bindings and event receivers.</summary>
internal sealed class AnimatorRuntime
{
    /// <summary>Loops of one clip whose events one evaluation fires at most (a tiny clip at a huge speed stays bounded).</summary>
    public const int MaxLoopsPerStep = 16;

    public readonly Animator Owner;
    public readonly RuntimeAnimatorController Source;
    public readonly AnimatorController Controller;
    public readonly LayerRuntime[] Layers;
    /// <summary>
    /// Floats, ints and bools (0 or 1) share this array; a double holds every int and float
    /// exactly.
    /// </summary>
    private readonly double[] _params;
    private readonly AnimatorParameterType[] _paramTypes;
    private readonly Dictionary<int, int> _paramByHash = [];
    /// <summary>
    /// Holds a key for each problem already logged, so that a mistake repeated every frame warns
    /// once per runtime.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a clip to one slot index per track, with -1 where the node was not found. Clips are
    /// compared by reference.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);

    // pose slots: one per animated (node, property)
    private readonly List<(Transform Target, TrackProperty Property)> _slots = [];
    private readonly Dictionary<(Transform, TrackProperty), int> _slotOf = [];
    /// <summary>
    /// Each slot's value when it was bound. Blends use it wherever one side does not move the slot.
    /// </summary>
    private Vector4[] _rest = [];
    private Vector4[] _final = [], _layerVal = [];
    /// <summary>
    /// A slot counts as written when its stamp equals the current one, so raising _stamp
    /// invalidates the arrays without clearing them.
    /// </summary>
    private int[] _finalStamp = [], _layerStamp = [], _dstStamp = [];
    /// <summary>
    /// Lists of the slots written, so that later loops visit only those.
    /// </summary>
    private int[] _finalTouched = [], _layerTouched = [];
    private int _stamp;

    // event receivers by function name, found again when the object's components change
    private readonly Dictionary<string, EventTarget[]> _receivers = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at -1, which no component count equals, so the first event fills the cache.
    /// </summary>
    private int _receiverComponents = -1;
    /// <summary>Bumped whenever the play state is replaced or the object goes; an evaluation stops when it changes under it.</summary>
    private int _generation;

    /// <summary>
    /// Prepares everything evaluation needs, so that no clip, destination or node is looked up by
    /// name later. The clips of all layers must be bound before the pose arrays are allocated,
    /// because Bind is what creates the slots.
    /// </summary>
    public AnimatorRuntime(Animator owner, RuntimeAnimatorController source, AnimatorController controller)
    {
        Owner = owner;
        Source = source;
        Controller = controller;
        var ps = controller.Parameters;
        _params = new double[ps.Count];
        _paramTypes = new AnimatorParameterType[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            _paramTypes[i] = ps[i].Type;
            _params[i] = ps[i].Type switch
            {
                AnimatorParameterType.Float => ps[i].DefaultFloat,
                AnimatorParameterType.Int => ps[i].DefaultInt,
                _ => ps[i].DefaultBool ? 1 : 0,
            };
            // If two parameters share a hash, the first one keeps it.
            _paramByHash.TryAdd(ps[i].NameHash, i);
        }
        Layers = new LayerRuntime[controller.Layers.Count];
        for (int i = 0; i < Layers.Length; i++)
        {
            var def = controller.Layers[i];
            var l = new LayerRuntime(def, i == 0 ? 1f : Math.Clamp(def.DefaultWeight, 0f, 1f), def.States.Count);
            for (int s = 0; s < def.States.Count; s++)
            {
                var st = def.States[s];
                // The lookup goes through the source, so an override can supply its own clip for
                // the state.
                var clip = source.Resolve(st.Clip);
                l.Clips[s] = clip;
                // The state's own setting wins over the clip's; with neither, the state does not
                // loop.
                l.Loops[s] = st.Loop ?? clip?.Loop ?? false;
                var bs = new List<StateMachineBehaviour>();
                foreach (var name in st.Behaviours)
                    if (StateMachineBehaviours.Create(name, controller) is { } b) bs.Add(b);
                l.Behaviours[s] = [.. bs];
                // Destinations are turned into state indices once. An unknown path gives -1, and
                // TryStartTransition passes over it.
                l.TransitionTargets[s] = st.Transitions.Select(t => IndexOf(def, t.Destination)).ToArray();
                if (clip is not null) Bind(clip);
            }
            l.AnyTargets = def.AnyState.Select(t => IndexOf(def, t.Destination)).ToArray();
            // The default state is only set here; its behaviours and entry events run at the first
            // evaluation.
            l.Current = new StatePlay(def.DefaultState, 0);
            Layers[i] = l;
        }
        int n = _slots.Count;
        _final = new Vector4[n];
        _layerVal = new Vector4[n];
        _finalStamp = new int[n];
        _layerStamp = new int[n];
        _dstStamp = new int[n];
        _finalTouched = new int[n];
        _layerTouched = new int[n];
    }

    private static int IndexOf(AnimatorControllerLayer def, string path)
    {
        for (int i = 0; i < def.States.Count; i++)
            if (def.States[i].FullPath == path) return i;
        return -1;
    }

    private void Bind(AnimationClip clip)
    {
        // Several states may use one clip; it is bound once.
        if (_bindings.ContainsKey(clip)) return;
        var map = new int[clip.Tracks.Count];
        var root = Owner.Transform;
        var rest = new List<Vector4>(_rest);
        for (int i = 0; i < map.Length; i++)
        {
            var tr = clip.Tracks[i];
            var target = tr.Path.Length == 0 ? root : root.Find(tr.Path);
            // A track whose node does not exist is marked and skipped when posing; the clip's
            // other tracks still play.
            if (target is null) { map[i] = -1; continue; }
            // Clips that move the same property of the same node share a slot, which is what lets
            // one blend into the other.
            if (!_slotOf.TryGetValue((target, tr.Property), out var slot))
            {
                slot = _slots.Count;
                _slots.Add((target, tr.Property));
                _slotOf[(target, tr.Property)] = slot;
                rest.Add(tr.Property switch
                {
                    TrackProperty.Position => new Vector4(target.LocalPosition, 0),
                    TrackProperty.Scale => new Vector4(target.LocalScale, 0),
                    _ => new Vector4(target.LocalRotation.X, target.LocalRotation.Y, target.LocalRotation.Z, target.LocalRotation.W),
                });
            }
            map[i] = slot;
        }
        _rest = [.. rest];
        _bindings[clip] = map;
    }

    // ---------- requests and parameters ----------

    public void Request(int hash, int layer, float normalizedTime, bool crossFade, float normalizedDuration)
    {
        // A negative layer means the first layer that has the state, and the search ends there. An
        // index past the last layer matches nothing.
        for (int i = 0; i < Layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var def = Layers[i].Def;
            // Full paths are tried over the whole layer before short names, so an exact path is
            // not hidden by another state's short name.
            int found = -1;
            for (int s = 0; s < def.States.Count && found < 0; s++)
                if (def.States[s].FullPathHash == hash) found = s;
            for (int s = 0; s < def.States.Count && found < 0; s++)
                if (def.States[s].ShortNameHash == hash) found = s;
            if (found < 0) continue;
            // The default time is negative infinity; like other non-finite values it is stored as
            // NaN, meaning no time was given. A second request to a layer before the next
            // evaluation replaces the first.
            Layers[i].Pending = new PendingPlay(found, float.IsFinite(normalizedTime) ? normalizedTime : float.NaN, crossFade,
                float.IsFinite(normalizedDuration) ? Math.Clamp(normalizedDuration, 0f, 1e4f) : 0f);
            return;
        }
    }

    /// <summary>
    /// Finds a parameter's index, or warns and returns -1. The name serves only the message; lookup
    /// is by hash.
    /// </summary>
    private int Param(int hash, string? name, string what)
    {
        if (_paramByHash.TryGetValue(hash, out var i)) return i;
        var key = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_warned.Add("parameter " + key)) Log.Warning($"animator on {Paths.Of(Owner.GameObject)}: {what} of unknown parameter {key}");
        return -1;
    }

    public void Set(int hash, string? name, AnimatorParameterType type, double value)
    {
        int i = Param(hash, name, "setting");
        if (i < 0) return;
        var have = _paramTypes[i];
        // The types must match, except that a trigger may be set as a bool. There is no conversion
        // between int and float here.
        if (have != type && !(type == AnimatorParameterType.Bool && have == AnimatorParameterType.Trigger))
        {
            if (_warned.Add("type " + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                Log.Warning($"animator on {Paths.Of(Owner.GameObject)}: parameter {name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)} is a {have}, not a {type}");
            return;
        }
        // NaN or infinity is dropped and the old value stays.
        if (!double.IsFinite(value)) return;
        _params[i] = value;
    }

    public double Get(int hash, string? name)
    {
        int i = Param(hash, name, "reading");
        return i < 0 ? 0 : _params[i];
    }

    // ---------- state info ----------

    public float LengthOf(LayerRuntime l, int state) => l.Clips[state]?.Length ?? 1f;

    private AnimatorStateInfo InfoOf(LayerRuntime l, in StatePlay p)
        => new(l.Def.States[p.State], (float)p.Norm, LengthOf(l, p.State), l.Loops[p.State], l.Def.States[p.State].Speed);

    public AnimatorStateInfo Info(int layer, bool next)
    {
        // An index outside the layers gives an empty info, for which IsName is false.
        if ((uint)layer >= (uint)Layers.Length) return default;
        var l = Layers[layer];
        if (next) return l.InTransition ? InfoOf(l, l.Next) : default;
        return InfoOf(l, l.Current);
    }

    // ---------- evaluation ----------

    public void Evaluate(float dt)
    {
        // Raised at the start too, so an evaluation begun from inside a callback also ends the
        // outer one. A stopped evaluation returns before ApplyPose and leaves the nodes as they
        // were.
        int gen = ++_generation;
        for (int i = 0; i < Layers.Length; i++)
        {
            var l = Layers[i];
            if (l.Pending is { } p)
            {
                // Cleared before applying, so a request made by a callback during Apply survives
                // until the next evaluation.
                l.Pending = null;
                Apply(l, i, p);
                if (gen != _generation) return;
            }
            // Enters the default state on the first run, unless Apply has entered one already.
            if (!l.Entered)
            {
                l.Entered = true;
                Enter(l, i, ref l.Current);
                if (gen != _generation) return;
            }
            // Time moves before transitions are tested, because exit times are judged on the
            // stretch from PrevNorm to Norm.
            Advance(l, i, ref l.Current, dt);
            if (gen != _generation) return;
            // Both states keep running during a blend, and no further transition is looked for
            // until it has finished.
            if (l.InTransition)
            {
                Advance(l, i, ref l.Next, dt);
                if (gen != _generation) return;
                l.Elapsed += dt;
                if (l.Elapsed >= l.Duration) Finish(l, i);
            }
            else TryStartTransition(l, i);
            if (gen != _generation) return;
            // Runs after transitions, so a state entered in this evaluation gets its first update
            // in it as well.
            Update(l, i);
            if (gen != _generation) return;
        }
        // Waits until all layers have moved, since upper layers blend over the result of lower
        // ones.
        ApplyPose();
    }

    /// <summary>
    /// Carries out a Play or CrossFade. A running blend is settled first, so there is one current
    /// state to leave or to fade from.
    /// </summary>
    private void Apply(LayerRuntime l, int index, PendingPlay p)
    {
        int gen = _generation;
        if (l.InTransition)
        {
            // the interrupted blend settles on the side that weighs more
            bool toNext = l.Duration <= 0 || l.Elapsed / l.Duration >= 0.5f;
            l.InTransition = false;
            if (toNext)
            {
                Exit(l, index, l.Current);
                l.Current = l.Next;
            }
            else Exit(l, index, l.Next);
            if (gen != _generation) return;
        }
        // The duration is given as a share of the current state's length: 0.25 of a 2 second clip
        // is 0.5 seconds. It is computed after the settling above, which may have changed the
        // current state.
        float duration = p.CrossFade ? p.NormalizedDuration * LengthOf(l, l.Current.State) : 0f;
        if (!p.CrossFade || duration <= 0)
        {
            // Playing the state that already runs, without a time, lets it continue. Before the
            // first entry it must go on, or the state would not be entered.
            if (p.State == l.Current.State && float.IsNaN(p.NormalizedTime) && l.Entered) return;
            // A default state that was not entered yet hears no exit.
            if (l.Entered) Exit(l, index, l.Current);
            if (gen != _generation) return;
            l.Current = new StatePlay(p.State, float.IsNaN(p.NormalizedTime) ? 0 : p.NormalizedTime);
            l.Entered = true;
            Enter(l, index, ref l.Current);
            return;
        }
        // The state faded from must have been entered, because Finish will later call its exit.
        if (!l.Entered)
        {
            l.Entered = true;
            Enter(l, index, ref l.Current);
            if (gen != _generation) return;
        }
        l.Next = new StatePlay(p.State, float.IsNaN(p.NormalizedTime) ? 0 : p.NormalizedTime);
        l.InTransition = true;
        l.Elapsed = 0;
        l.Duration = duration;
        Enter(l, index, ref l.Next);
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, each list in order, and the first
    /// that holds starts. At most one starts per layer and evaluation.
    /// </summary>
    private void TryStartTransition(LayerRuntime l, int index)
    {
        var def = l.Def;
        for (int t = 0; t < def.AnyState.Count; t++)
        {
            int dest = l.AnyTargets[t];
            var tr = def.AnyState[t];
            if (dest < 0 || (dest == l.Current.State && !tr.CanTransitionToSelf)) continue;
            if (Holds(l, tr)) { Start(l, index, tr, dest); return; }
        }
        var st = def.States[l.Current.State];
        for (int t = 0; t < st.Transitions.Count; t++)
        {
            int dest = l.TransitionTargets[l.Current.State][t];
            if (dest >= 0 && Holds(l, st.Transitions[t])) { Start(l, index, st.Transitions[t], dest); return; }
        }
    }

    /// <summary>
    /// True when the exit time, if there is one, has been reached and all conditions hold. With
    /// exit time 0.75 in a looping state, a step from 1.70 to 1.80 crosses it (the floors of 0.95
    /// and 1.05 differ), while a step from 1.80 to 1.90 does not. Without looping, it stays
    /// reached, so conditions can become true later.
    /// </summary>
    private bool Holds(LayerRuntime l, AnimatorTransition tr)
    {
        if (tr.HasExitTime)
        {
            double now = l.Current.Norm, prev = l.Current.PrevNorm, exit = tr.ExitTime;
            if (now < exit) return false;
            // a looping state's exit time below one pass comes round again every loop
            if (exit < 1 && l.Loops[l.Current.State] && Math.Floor(now - exit) == Math.Floor(prev - exit) && prev >= exit) return false;
        }
        var conditions = tr.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            // A condition on an unknown parameter blocks the transition.
            if (!_paramByHash.TryGetValue(c.ParameterHash, out var i)) return false;
            double v = _params[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        // A transition with neither conditions nor an exit time does not start; otherwise it would
        // fire at once.
        if (tr.Conditions.Count == 0 && !tr.HasExitTime) return false;
        return true;
    }

    private void Start(LayerRuntime l, int index, AnimatorTransition tr, int dest)
    {
        // Starting a transition uses up the triggers it names. Layers evaluated later in the same
        // pass already see them cleared.
        for (int k = 0; k < tr.Conditions.Count; k++)
            if (_paramByHash.TryGetValue(tr.Conditions[k].ParameterHash, out var i) && _paramTypes[i] == AnimatorParameterType.Trigger)
                _params[i] = 0;
        int gen = _generation;
        // Without a duration the switch is immediate: the old state leaves before the new one
        // enters.
        if (tr.Duration <= 0)
        {
            Exit(l, index, l.Current);
            if (gen != _generation) return;
            l.Current = new StatePlay(dest, 0);
            Enter(l, index, ref l.Current);
            return;
        }
        // With a duration the new state enters now, and the old one leaves only when Finish runs.
        l.Next = new StatePlay(dest, 0);
        l.InTransition = true;
        l.Elapsed = 0;
        // In seconds, as Elapsed adds up dt; CrossFade's share has been converted to the same
        // unit.
        l.Duration = tr.Duration;
        Enter(l, index, ref l.Next);
    }

    private void Finish(LayerRuntime l, int index)
    {
        l.InTransition = false;
        var from = l.Current;
        // Swapped before the exit call, so a behaviour that asks the animator during its exit sees
        // the new state as current.
        l.Current = l.Next;
        Exit(l, index, from);
    }

    /// <summary>A state is entered: its behaviours hear of it and its events at the entry time fire (not at speed 0).</summary>
    private void Enter(LayerRuntime l, int index, ref StatePlay p)
    {
        // Entering is not a crossing, so the time before the step equals the start time.
        p.PrevNorm = p.Norm;
        int gen = _generation;
        var info = InfoOf(l, p);
        foreach (var b in l.Behaviours[p.State])
        {
            // Exceptions are logged and swallowed, so one failing behaviour does not stop the
            // others or the animation.
            try { b.OnStateEnter(Owner, info, index); }
            catch (Exception ex) { Log.Exception(ex, $"state behaviour {b.GetType().Name} entering {l.Def.States[p.State].FullPath}"); }
            if (gen != _generation) return;
        }
        if (Owner.Speed * l.Def.States[p.State].Speed <= 0 || l.Clips[p.State] is not { } clip) return;
        double t = ClipTime(clip, l.Loops[p.State], p.Norm);
        foreach (var e in clip.EventArray)
        {
            // Advance counts events after its starting point only, so one exactly there, such as
            // time 0 in a fresh state, has to be fired here.
            if (e.Time == t) Fire(e);
            if (gen != _generation) return;
        }
    }

    /// <summary>
    /// Takes the play state by value, because Finish calls it after l.Current has been replaced.
    /// </summary>
    private void Exit(LayerRuntime l, int index, StatePlay p)
    {
        int gen = _generation;
        var info = InfoOf(l, p);
        foreach (var b in l.Behaviours[p.State])
        {
            try { b.OnStateExit(Owner, info, index); }
            catch (Exception ex) { Log.Exception(ex, $"state behaviour {b.GetType().Name} leaving {l.Def.States[p.State].FullPath}"); }
            if (gen != _generation) return;
        }
    }

    private void Update(LayerRuntime l, int index)
    {
        int gen = _generation;
        // Side 0 is the current state and side 1 the next one, which is updated only during a
        // transition.
        for (int side = 0; side < 2; side++)
        {
            if (side == 1 && !l.InTransition) break;
            var p = side == 0 ? l.Current : l.Next;
            var bs = l.Behaviours[p.State];
            if (bs.Length == 0) continue;
            var info = InfoOf(l, p);
            foreach (var b in bs)
            {
                try { b.OnStateUpdate(Owner, info, index); }
                catch (Exception ex) { Log.Exception(ex, $"state behaviour {b.GetType().Name} on {l.Def.States[p.State].FullPath}"); }
                if (gen != _generation) return;
            }
        }
    }

    /// <summary>
    /// Turns normalised time into clip seconds. For a clip of 4 seconds, 2.25 gives 1 when looping
    /// and 4 when not. A looping state at exactly 1 is back at 0, and negative times count as 0.
    /// </summary>
    private static double ClipTime(AnimationClip clip, bool loop, double norm)
    {
        if (norm <= 0) return 0;
        if (!loop) return Math.Min(norm, 1) * clip.Length;
        var f = norm - Math.Floor(norm);
        return f * clip.Length;
    }

    /// <summary>Moves a state's time on and fires each event whose time was crossed (once per crossing, over wraps too).</summary>
    private void Advance(LayerRuntime l, int index, ref StatePlay p, float dt)
    {
        // Set before the early returns: a state that stands still must show no movement, or its
        // last exit time crossing would count again.
        p.PrevNorm = p.Norm;
        float speed = l.Def.States[p.State].Speed;
        double step = dt * (double)speed;
        // The negated test also stops on NaN. A state speed of 0 or below leaves the time where it
        // is.
        if (!(step > 0)) return;
        var clip = l.Clips[p.State];
        // A state without a clip runs as if it lasted one second, so exit times and fades still
        // work.
        double length = clip?.Length ?? 1.0;
        // Normalised time counts passes: 0.5 seconds at speed 2 in a 4 second clip adds 0.25.
        double from = p.Norm, to = from + step / length;
        if (!double.IsFinite(to) || to > 1e9) to = from;
        p.Norm = to;
        if (clip is null || clip.EventArray.Length == 0) return;
        int gen = _generation;
        var events = clip.EventArray;
        if (!l.Loops[p.State])
        {
            // The range leaves out its start and includes its end, so consecutive steps fire an
            // event once. After the end both values clamp to the length and nothing more fires.
            double a = Math.Min(from, 1) * length, b = Math.Min(to, 1) * length;
            if (b <= a) return;
            foreach (var e in events)
            {
                if (e.Time > a && e.Time <= b) Fire(e);
                if (gen != _generation) return;
            }
            return;
        }
        // unwrapped clip seconds; only the last loops' worth of a huge step fire
        double sa = from * length, sb = to * length;
        if ((sb - sa) / length > MaxLoopsPerStep) sa = sb - MaxLoopsPerStep * length;
        double k = Math.Floor(sa / length);
        // Visits each pass the range touches and places the events on the unwrapped time line. For
        // a 2 second clip, a step from 1.8 to 2.2 fires an event at 1.9 in pass 0 and one at 0.1
        // (2.1 unwrapped) in pass 1. The limit leaves room for a partial pass at either end.
        for (int loops = 0; loops <= MaxLoopsPerStep + 1; loops++, k++)
        {
            double start = k * length;
            if (start > sb) break;
            foreach (var e in events)
            {
                double t = start + e.Time;
                if (t > sa && t <= sb) Fire(e);
                if (gen != _generation) return;
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        var go = Owner.GameObject;
        if (go.components.Count != _receiverComponents)
        {
            _receivers.Clear();
            _receiverComponents = go.components.Count;
        }
        // Names without a receiver are stored as well, with an empty array, so the components are
        // not searched again for them.
        if (!_receivers.TryGetValue(e.FunctionName, out var targets))
        {
            var list = new List<EventTarget>();
            foreach (var c in go.components)
                if (c.IsAlive() && EventReceiverMethods.Of(c.GetType()).TryGetValue(e.FunctionName, out var m)) list.Add(new EventTarget(c, m));
            _receivers[e.FunctionName] = targets = [.. list];
        }
        if (targets.Length == 0)
        {
            if (_warned.Add("event " + e.FunctionName))
                Log.Warning($"animator on {Paths.Of(go)}: clip event {e.FunctionName} has no receiver");
            return;
        }
        foreach (var t in targets)
        {
            // An earlier receiver of this event may have destroyed this component.
            if (!t.Component.IsAlive()) continue;
            try { t.Invoke(e); }
            catch (Exception ex) { Log.Exception(ex, $"clip event {e.FunctionName} on {Paths.Of(go)}"); }
        }
        // a receiver may have replaced the controller or destroyed the object: the evaluation stops
        if (!Owner.IsAlive() || Owner.Runtime() != this) _generation++;
    }

    // ---------- pose ----------

    private void ApplyPose()
    {
        if (_slots.Count == 0) return;
        // Frame, source and destination marks all come from this one counter, so they differ from
        // each other. It is raised before use, so the zeros in fresh arrays do not match.
        int frame = ++_stamp;
        int finalCount = 0;
        for (int li = 0; li < Layers.Length; li++)
        {
            var l = Layers[li];
            // The bottom layer plays in full whatever its weight; an upper layer at 0 is skipped.
            float w = li == 0 ? 1f : l.Weight;
            if (w <= 0) continue;
            int src = ++_stamp;
            int touched = 0;
            if (l.Clips[l.Current.State] is { } a)
            {
                var map = _bindings[a];
                double t = ClipTime(a, l.Loops[l.Current.State], l.Current.Norm);
                for (int i = 0; i < map.Length; i++)
                {
                    int s = map[i];
                    if (s < 0) continue;
                    _layerVal[s] = a.Tracks[i].Sample((float)t);
                    // The stamp keeps a slot from entering the touched list twice.
                    if (_layerStamp[s] != src) { _layerStamp[s] = src; _layerTouched[touched++] = s; }
                }
            }
            // The next state's values are blended over the current one's. A slot that only the
            // next clip moves starts from its rest value.
            if (l.InTransition && l.Clips[l.Next.State] is { } b)
            {
                float f = l.Duration > 0 ? (float)Math.Clamp(l.Elapsed / l.Duration, 0, 1) : 1f;
                int dst = ++_stamp;
                var map = _bindings[b];
                double t = ClipTime(b, l.Loops[l.Next.State], l.Next.Norm);
                for (int i = 0; i < map.Length; i++)
                {
                    int s = map[i];
                    if (s < 0 || _dstStamp[s] == dst) continue;
                    var v = b.Tracks[i].Sample((float)t);
                    var from = _layerStamp[s] == src ? _layerVal[s] : _rest[s];
                    _layerVal[s] = Blend(s, from, v, f);
                    _dstStamp[s] = dst;
                    if (_layerStamp[s] != src) { _layerStamp[s] = src; _layerTouched[touched++] = s; }
                }
                for (int k = 0; k < touched; k++)
                {
                    int s = _layerTouched[k];
                    // A slot that only the current clip moves fades to rest: a position of 4 with
                    // rest 0 is at 3 when f is 0.25.
                    if (_dstStamp[s] != dst) _layerVal[s] = Blend(s, _layerVal[s], _rest[s], f);
                }
            }
            else if (l.InTransition)
            {
                // The next state has no clip, so whatever the current one moves fades to the rest
                // pose.
                float f = l.Duration > 0 ? (float)Math.Clamp(l.Elapsed / l.Duration, 0, 1) : 1f;
                for (int k = 0; k < touched; k++)
                {
                    int s = _layerTouched[k];
                    _layerVal[s] = Blend(s, _layerVal[s], _rest[s], f);
                }
            }
            for (int k = 0; k < touched; k++)
            {
                int s = _layerTouched[k];
                // The first layer to reach a slot blends from rest, and later ones blend over what
                // is there. With a base value of 2, an upper layer's 6 at weight 0.5 gives 4.
                if (_finalStamp[s] != frame)
                {
                    _final[s] = li == 0 || w >= 1 ? _layerVal[s] : Blend(s, _rest[s], _layerVal[s], w);
                    _finalStamp[s] = frame;
                    _finalTouched[finalCount++] = s;
                }
                else _final[s] = w >= 1 ? _layerVal[s] : Blend(s, _final[s], _layerVal[s], w);
            }
        }
        // Only slots moved in this evaluation are written; other properties keep whatever game
        // code gave them.
        for (int k = 0; k < finalCount; k++)
        {
            int s = _finalTouched[k];
            var (target, prop) = _slots[s];
            // A bound node may have been destroyed since the binding; the rest of the pose is
            // still written.
            if (!target.IsAlive()) continue;
            var v = _final[s];
            switch (prop)
            {
                case TrackProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: target.LocalRotation = AnimationTrack.AsQuaternion(v); break;
            }
        }
    }

    /// <summary>
    /// The slot tells which blend to use, as both kinds are stored as a Vector4: spherical for
    /// rotations, linear for the rest.
    /// </summary>
    private Vector4 Blend(int slot, Vector4 a, Vector4 b, float f)
    {
        if (_slots[slot].Property != TrackProperty.Rotation) return Vector4.Lerp(a, b, f);
        var q = Quaternion.Slerp(AnimationTrack.AsQuaternion(a), AnimationTrack.AsQuaternion(b), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}

/// <summary>
/// A mutable struct: Advance and Enter take it by ref so that changes reach the layer's field,
/// while a copy is a snapshot. Norm is a double, so the fraction stays precise after many loops.
/// </summary>
internal struct StatePlay(int state, double norm)
{
    public int State = state;
    public double Norm = norm;
    /// <summary>The time before the last step (exit times are judged on the crossing).</summary>
    public double PrevNorm = norm;
}

/// <summary>
/// NormalizedTime is NaN when the caller gave none, and Apply then starts at 0 or leaves the
/// running state alone.
/// </summary>
internal readonly record struct PendingPlay(int State, float NormalizedTime, bool CrossFade, float NormalizedDuration);

/// <summary>
/// The play state of one layer. The arrays are indexed by the state's position in the layer's
/// definition, and TransitionTargets then by the transition's position, with -1 for an unknown
/// destination.
/// </summary>
internal sealed class LayerRuntime(AnimatorControllerLayer def, float weight, int states)
{
    public readonly AnimatorControllerLayer Def = def;
    public float Weight = weight;
    public readonly AnimationClip?[] Clips = new AnimationClip?[states];
    public readonly bool[] Loops = new bool[states];
    public readonly StateMachineBehaviour[][] Behaviours = new StateMachineBehaviour[states][];
    public readonly int[][] TransitionTargets = new int[states][];
    public int[] AnyTargets = [];
    public StatePlay Current;
    /// <summary>
    /// Meaningful only while InTransition is true; afterwards it keeps old values.
    /// </summary>
    public StatePlay Next;
    public bool InTransition;
    /// <summary>
    /// Whether a current state has been entered yet; exit calls depend on it.
    /// </summary>
    public bool Entered;
    /// <summary>
    /// Seconds spent in the running transition and its full length.
    /// </summary>
    public double Elapsed, Duration;
    public PendingPlay? Pending;
}
