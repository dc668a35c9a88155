using Velk.Engine.Input;
using Velk.Engine.Platform;

namespace Velk.Engine.Core;

public enum FramePhase
{
    /// <summary>Inside each fixed step, after the fixed updates (character-controller moves).</summary>
    FixedPhysics,
    /// <summary>Inside each fixed step, after the physics moves (trigger enter/exit checks).</summary>
    Triggers,
    /// <summary>After the async operations advanced.</summary>
    Async,
    /// <summary>Animators evaluate.</summary>
    Animators,
    /// <summary>Drawing: off-screen cameras, the main camera, image effects, the UI.</summary>
    Render,
}

/// <summary>The running engine: objects, scenes, clocks and the frame loop.</summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _current;

    /// <summary>The world of the main thread (hosts set it; tests make one per test).</summary>
    public static World? Current => _threadCurrent ?? _current;

    internal static World Require() => Current ?? throw new InvalidOperationException("no engine world is running");

    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startSnapshot = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<AsyncOperation> _operations = [];
    private readonly SortedList<(int, int), Action>[] _phases;
    private int _phaseSeq;
    private int _addCounter;
    private bool _quitRequested;
    private bool _needsCompaction;

    internal readonly TimedCalls TimedCalls;
    internal readonly RoutineScheduler Routines;
    internal readonly Activation Activation;
    internal readonly Destroyer Destroyer;

    public Clock Clock { get; } = new();
    public MainThreadQueue MainQueue { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public PlatformProfile Profile { get; }
    public PreferenceStore Preferences { get; }
    public ApplicationState App { get; } = new();
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Scenes => _scenes;
    public bool HasQuit { get; private set; }
    public int ComponentCount => _updaters.Count;

    /// <summary>What the application running in this world keeps for it (set by that application; it lives and dies with the world).</summary>
    public object? HostState { get; set; }

    public World(PlatformProfile profile)
    {
        Profile = profile;
        Preferences = new PreferenceStore(Path.Combine(profile.PersistentDataPath, "prefs.json"));
        _phases = new SortedList<(int, int), Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = [];
        TimedCalls = new TimedCalls(this);
        Routines = new RoutineScheduler(this);
        Activation = new Activation(this);
        Destroyer = new Destroyer(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene(profile.StartSceneName, 0);
        _scenes.Add(ActiveScene);
    }

    /// <summary>Makes this the current world of the process (and of the calling thread).</summary>
    public void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
    }

    // ---------- registration ----------

    internal void Register(Component c)
    {
        c.addOrder = ++_addCounter;
        var t = c.traits;
        if (t.HasUpdate) _updaters.Add(c);
        if (t.HasFixedUpdate) _fixedUpdaters.Add(c);
        if (t.HasLateUpdate) _lateUpdaters.Add(c);
        if (c is not Transform) _pendingStart.Add(c);
    }

    internal void MarkForCompaction() => _needsCompaction = true;

    public void AddPhaseHandler(FramePhase phase, Action handler, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _phases[(int)phase].Add((order, ++_phaseSeq), handler);
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler)
    {
        var list = _phases[(int)phase];
        for (int i = list.Count - 1; i >= 0; i--)
            if (list.Values[i] == handler) list.RemoveAt(i);
    }

    public void StartOperation(AsyncOperation op)
    {
        ArgumentNullException.ThrowIfNull(op);
        if (!op.IsDone) _operations.Add(op);
    }

    // ---------- scenes ----------

    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var s = new Scene(name, buildIndex);
        _scenes.Add(s);
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new ArgumentException("scene is not loaded", nameof(scene));
        ActiveScene = scene;
    }

    public Scene? GetScene(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Destroys every root of the scene at once and forgets the scene.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == PersistentScene) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        foreach (var root in scene.roots.ToArray()) Destruction.Now(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled");
    }

    internal void AddRoot(GameObject go, Scene scene)
    {
        go.scene = scene;
        scene.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
        go.scene = null;
    }

    internal void MoveRoot(GameObject go, Scene to)
    {
        if (go.scene == to) return;
        RemoveRoot(go);
        AddRoot(go, to);
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _scenes)
            foreach (var r in s.roots.ToArray())
                if (!r.destroyed) yield return r;
        foreach (var r in PersistentScene.roots.ToArray())
            if (!r.destroyed) yield return r;
    }

    // ---------- application ----------

    public void RequestQuit() => _quitRequested = true;

    public void NotifyLowMemory()
    {
        foreach (var c in AllComponents()) Guard(c, static c => c.OnLowMemory());
        App.RaiseLowMemory();
    }

    internal IEnumerable<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var r in AllRoots()) Collect(r, list);
        list.Sort(static (a, b) => a.addOrder.CompareTo(b.addOrder));
        return list;
    }

    private static void Collect(GameObject go, List<Component> list)
    {
        foreach (var c in go.components)
            if (!c.destroyed && c.created && c is not Transform) list.Add(c);
        foreach (var ch in go.Transform.children) Collect(ch.GameObject, list);
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void Frame(float dt)
    {
        if (HasQuit) return;
        MakeCurrent();
        var c = Clock;
        // 1. clocks
        c.FrameCount++;
        dt = Math.Max(0f, dt);
        c.UnscaledDeltaTime = dt;
        c.UnscaledTime += dt;
        float scaled = Math.Min(dt, c.MaximumDeltaTime) * c.TimeScale;
        c.DeltaTime = scaled;
        c.Time += scaled;
        // 2. input
        Input.BeginFrame();
        if (InputSource is not null)
        {
            try { InputSource.Poll(Input); }
            catch (Exception ex) { Log.Exception(ex, "input poll"); }
        }
        // 3. main-thread queue
        MainQueue.Drain();
        // 4. fixed steps
        c.FixedAccumulator += scaled;
        int steps = 0;
        while (c.FixedAccumulator >= Time.FixedDeltaTime - 1e-6 && steps < 8)
        {
            c.FixedAccumulator -= Time.FixedDeltaTime;
            c.FixedTime += Time.FixedDeltaTime;
            steps++;
            c.InFixedStep = true;
            try
            {
                RunPendingStarts();
                Dispatch(_fixedUpdaters, static x => x.FixedUpdate());
                RunPhase(FramePhase.FixedPhysics);
                RunPhase(FramePhase.Triggers);
            }
            finally { c.InFixedStep = false; }
        }
        if (steps == 8) c.FixedAccumulator = 0;
        // 5. updates
        RunPendingStarts();
        Dispatch(_updaters, static x => x.Update());
        // 6. timed calls, then routines
        TimedCalls.Tick();
        Routines.Tick(endOfFrame: false);
        // 7. async operations
        AdvanceOperations();
        RunPhase(FramePhase.Async);
        // 8. animators
        RunPhase(FramePhase.Animators);
        // 9. late updates
        Dispatch(_lateUpdaters, static x => x.LateUpdate());
        // 10. rendering
        RunPhase(FramePhase.Render);
        // 11. end-of-frame routines
        Routines.Tick(endOfFrame: true);
        // 12. deferred destroys
        Destroyer.Flush();
        if (_needsCompaction) Compact();
        if (_quitRequested) DoQuit();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startSnapshot.Clear();
        _startSnapshot.AddRange(_pendingStart);
        bool any = false;
        foreach (var comp in _startSnapshot)
        {
            if (comp.destroyed) { any = true; continue; }
            if (comp.started || !comp.Participates) continue;
            comp.started = true;
            any = true;
            if (comp.traits.HasStart) Guard(comp, static x => x.Start());
        }
        if (any) _pendingStart.RemoveAll(static x => x.started || x.destroyed);
    }

    private static void Dispatch(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var comp = list[i];
            if (!comp.started || !comp.Participates) continue;
            try { call(comp); }
            catch (Exception ex) { Log.Exception(ex, comp.GetType().Name); }
        }
    }

    private void RunPhase(FramePhase phase)
    {
        var list = _phases[(int)phase];
        if (list.Count == 0) return;
        var handlers = list.Values.ToArray();
        foreach (var h in handlers)
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex, $"{phase} phase"); }
        }
    }

    private void AdvanceOperations()
    {
        if (_operations.Count == 0) return;
        var ops = _operations.ToArray();
        foreach (var op in ops)
        {
            if (op.IsDone) continue;
            try { op.Advance(); }
            catch (Exception ex) { Log.Exception(ex, op.GetType().Name); }
        }
        _operations.RemoveAll(static o => o.IsDone);
    }

    private void Compact()
    {
        _needsCompaction = false;
        _updaters.RemoveAll(static x => x.destroyed);
        _fixedUpdaters.RemoveAll(static x => x.destroyed);
        _lateUpdaters.RemoveAll(static x => x.destroyed);
        _pendingStart.RemoveAll(static x => x.destroyed);
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, c.GetType().Name); }
    }

    private void DoQuit()
    {
        _quitRequested = false;
        App.IsQuitting = true;
        foreach (var comp in AllComponents()) Guard(comp, static x => x.OnApplicationQuit());
        App.RaiseQuitting();
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Exception(ex, "saving preferences"); }
        HasQuit = true;
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.world != this || !b.GameObject.activeInHierarchy || !b.created) return;
        if (b.EnabledRaw && !b.enabledState) { b.enabledState = true; Guard(b, static x => x.OnEnable()); }
        else if (!b.EnabledRaw && b.enabledState) { b.enabledState = false; Guard(b, static x => x.OnDisable()); }
    }

    /// <summary>Destroys everything (with destroy notices) and releases the world.</summary>
    public void Dispose()
    {
        App.IsQuitting = true;
        foreach (var r in AllRoots().ToArray()) Destruction.Now(r);
        foreach (var s in _scenes) s.roots.Clear();
        PersistentScene.roots.Clear();
        _operations.Clear();
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }
}
