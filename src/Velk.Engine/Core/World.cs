using Velk.Engine.Input;
using Velk.Engine.Platform;

namespace Velk.Engine.Core;

public enum FramePhase
{
    /// <summary>Right after input was polled, before the main-thread queue and the updates (the UI takes its touches and keys here).</summary>
    Input,
    /// <summary>Inside each fixed step, after the fixed updates (character-controller moves).</summary>
    FixedPhysics,
    /// <summary>Inside each fixed step, after the physics moves (trigger enter/exit checks).</summary>
    Triggers,
    /// <summary>After the async operations advanced.</summary>
    Async,
    /// <summary>Animators evaluate.</summary>
    Animators,
    /// <summary>After the late updates, before drawing (particle systems step here).</summary>
    AfterLateUpdate,
    /// <summary>Drawing: off-screen cameras, the main camera, image effects, the UI.</summary>
    Render,
    /// <summary>Right after the updates, before the timed calls (navigation agents step).</summary>
    AfterUpdate,
}

/// <summary>The running engine: objects, scenes, clocks and the frame loop.</summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _current;
    private static int _alive;
    private int _disposed;

    /// <summary>
    /// The world of the calling thread, else the one made current last (hosts set it; tests make
    /// one per test). While only one world is alive (the client's case) that world is the answer
    /// on every thread, read without the thread-local lookup: static facades such as
    /// <see cref="Time.DeltaTime"/> run once per behaviour and frame.
    /// </summary>
    public static World? Current
    {
        get
        {
            // read in this order: a world made current after the count was read, or one being
            // disposed, is seen as such and the thread-local answer is taken
            var only = Volatile.Read(ref _current);
            if (only is not null && Volatile.Read(ref _alive) == 1 && Volatile.Read(ref only._disposed) == 0) return only;
            return _threadCurrent ?? _current;
        }
    }

    internal static World Require() => Current ?? throw new InvalidOperationException("no engine world is running");

    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startSnapshot = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<AsyncOperation> _operations = [];
    private readonly List<AsyncOperation> _operationSnapshot = [];
    private readonly PhaseList[] _phases;
    private readonly WorldSystem[] _systems;
    private readonly Dictionary<Type, WorldSystem> _systemByType = [];
    private readonly Dictionary<Type, WorldSystem[]> _trackersByType = [];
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
    /// <summary>Messages from the Android side (or its desktop stand-in) to named objects.</summary>
    public Velk.Engine.Platform.AndroidCallbacks AndroidCallbacks { get; }
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    /// <summary>The clipboard: a window host puts the window's in; without one the text stays here.</summary>
    public Velk.Engine.Platform.IClipboard Clipboard { get; set; } = new Velk.Engine.Platform.MemoryClipboard();
    public PlatformProfile Profile { get; }
    public PreferenceStore Preferences { get; }
    public ApplicationState App { get; } = new();
    /// <summary>The window's mode and size, and changes asked for it.</summary>
    public Platform.DisplayState Display { get; } = new();

    /// <summary>The component types this world's templates and scenes may name: the engine's, and what the host registers at start.</summary>
    public Velk.Engine.Assets.ComponentRegistry Components { get; } = Velk.Engine.Assets.ComponentRegistry.WithEngineTypes();
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Scenes => _scenes;
    public bool HasQuit { get; private set; }
    /// <summary>Started components with a per-frame update.</summary>
    public int ComponentCount => _updaters.Count;

    /// <summary>This world's systems, in creation order.</summary>
    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>The system of type <typeparamref name="T"/> (every world has each engine system).</summary>
    public T GetSystem<T>() where T : WorldSystem
        => _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} in this world");

    internal readonly string[] layerNames = Layers.NewNameTable();

    /// <summary>What the application running in this world keeps for it (set by that application; it lives and dies with the world).</summary>
    public object? HostState { get; set; }

    public World(PlatformProfile profile)
    {
        Interlocked.Increment(ref _alive);
        Profile = profile;
        AndroidCallbacks = new Velk.Engine.Platform.AndroidCallbacks(MainQueue);
        Preferences = new PreferenceStore(Path.Combine(profile.PersistentDataPath, "prefs.json"));
        _phases = new PhaseList[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new PhaseList((FramePhase)i);
        TimedCalls = new TimedCalls(this);
        Routines = new RoutineScheduler(this);
        Activation = new Activation(this);
        Destroyer = new Destroyer(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene(profile.StartSceneName, 0);
        _scenes.Add(ActiveScene);
        // the systems, in their fixed order; their phase places never depend on which is used first
        _systems = new WorldSystem[WorldSystems.Factories.Length];
        for (int i = 0; i < _systems.Length; i++)
        {
            var sys = WorldSystems.Factories[i]();
            sys.Attach(this);
            _systems[i] = sys;
            _systemByType.Add(sys.GetType(), sys);
            if (sys.Phase is { } phase) _phases[(int)phase].Add(sys.Order, ++_phaseSeq, sys.Run, sys.GetType().Name);
        }
        foreach (var sys in _systems) sys.Initialise();
    }

    /// <summary>The systems following components of exactly this type (found once per type).</summary>
    private WorldSystem[] TrackersOf(Type type)
    {
        if (_trackersByType.TryGetValue(type, out var found)) return found;
        var list = new List<WorldSystem>();
        foreach (var sys in _systems)
            foreach (var t in sys.Tracks)
                if (t.IsAssignableFrom(type)) { list.Add(sys); break; }
        found = list.Count == 0 ? [] : [.. list];
        _trackersByType[type] = found;
        return found;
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
        c.trackers = TrackersOf(c.GetType());
        if (c is not Transform) _pendingStart.Add(c);
        // objects made and destroyed with no frame between (pools, loads) must not pile up until
        // the frame's end; they never started, so only the start list holds them (the frame's
        // lists, which a running loop may be walking, are left for the end of the frame)
        if (_needsCompaction && _pendingStart.Count >= _compactAt) CompactPending();
    }

    private int _compactAt = 1024;

    /// <summary>
    /// A component joins the per-frame lists when it starts, so the frame's loops hold only
    /// started components and decide by their life state alone. The lists stay in add order.
    /// </summary>
    private void JoinFrameLists(Component c)
    {
        var t = c.traits;
        if (t.HasUpdate) InsertInAddOrder(_updaters, c);
        if (t.HasFixedUpdate) InsertInAddOrder(_fixedUpdaters, c);
        if (t.HasLateUpdate) InsertInAddOrder(_lateUpdaters, c);
    }

    private static void InsertInAddOrder(List<Component> list, Component c)
    {
        int n = list.Count;
        if (n == 0 || list[n - 1].addOrder < c.addOrder) { list.Add(c); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].addOrder < c.addOrder) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    internal void MarkForCompaction() => _needsCompaction = true;

    /// <summary>Runs <paramref name="handler"/> in <paramref name="phase"/> every frame, at <paramref name="order"/> among the phase's systems and handlers.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _phases[(int)phase].Add(order, ++_phaseSeq, handler, null);
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler) => _phases[(int)phase].Remove(handler);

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
        foreach (var c in AllComponents()) Guard(c, static c => c.OnLowMemory(), "OnLowMemory");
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

    /// <summary>Runs just before the render phase (a window begins drawing here).</summary>
    internal Action? BeginDraw;
    /// <summary>Runs just after the render phase (a window ends drawing here).</summary>
    internal Action? EndDraw;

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
        // 2. input, and the UI takes its touches and keys
        Input.BeginFrame();
        if (InputSource is not null)
        {
            try { InputSource.Poll(Input); }
            catch (Exception ex) { Log.Exception(ex, "input poll"); }
        }
        RunPhase(FramePhase.Input);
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
            c.EnterFixedStep();
            try
            {
                RunPendingStarts();
                Dispatch<FixedUpdateCall>(_fixedUpdaters);
                RunPhase(FramePhase.FixedPhysics);
                RunPhase(FramePhase.Triggers);
            }
            finally { c.LeaveFixedStep(); }
        }
        if (steps == 8) c.FixedAccumulator = 0;
        // 5. updates
        RunPendingStarts();
        Dispatch<UpdateCall>(_updaters);
        RunPhase(FramePhase.AfterUpdate);
        // 6. timed calls, then routines
        TimedCalls.Tick();
        Routines.Tick(endOfFrame: false);
        // 7. async operations
        AdvanceOperations();
        RunPhase(FramePhase.Async);
        // 8. animators
        RunPhase(FramePhase.Animators);
        // 9. late updates
        Dispatch<LateUpdateCall>(_lateUpdaters);
        RunPhase(FramePhase.AfterLateUpdate);
        // 10. rendering
        if (BeginDraw is { } begin) GuardHost(begin, "begin drawing");
        RunPhase(FramePhase.Render);
        if (EndDraw is { } end) GuardHost(end, "end drawing");
        // 11. end-of-frame routines
        Routines.Tick(endOfFrame: true);
        // 12. deferred destroys
        Destroyer.Flush();
        if (_needsCompaction) Compact();
        if (_quitRequested) DoQuit();
    }

    private static void GuardHost(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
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
            JoinFrameLists(comp);
            if (comp.traits.HasStart) Guard(comp, static x => x.Start(), "Start");
        }
        _startSnapshot.Clear();
        if (any) _pendingStart.RemoveAll(static x => x.started || x.destroyed);
    }

    private interface ICallback
    {
        string Name { get; }
        void Call(Component c);
    }

    // one loop is compiled per callback (a struct type argument), so the loop body holds no choice
    private readonly struct UpdateCall : ICallback
    {
        public string Name => "Update";
        public void Call(Component c) => c.Update();
    }

    private readonly struct FixedUpdateCall : ICallback
    {
        public string Name => "FixedUpdate";
        public void Call(Component c) => c.FixedUpdate();
    }

    private readonly struct LateUpdateCall : ICallback
    {
        public string Name => "LateUpdate";
        public void Call(Component c) => c.LateUpdate();
    }

    /// <summary>
    /// Calls one per-frame override on every participating component of the list, in add order.
    /// The lists hold started components only and the decision reads the component's own life
    /// state, never its object: one pass touching one object per entry however many there are.
    /// A component started during the loop waits for the next one (the count is taken first).
    /// </summary>
    private static void Dispatch<TCall>(List<Component> list) where TCall : struct, ICallback
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int n = items.Length;
        for (int i = 0; i < n; i++)
        {
            var comp = items[i];
            if (i + PrefetchDistance < n) Prefetch(items[i + PrefetchDistance]);
            if (comp.life != LifeState.Active) continue;
            try { default(TCall).Call(comp); }
            catch (Exception ex) { Log.Exception(ex, Describe(default(TCall).Name, comp)); }
        }
    }

    private const int PrefetchDistance = 16;

    /// <summary>Asks the processor to fetch a component a few entries ahead (a hint: a stale address is harmless).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(Component c)
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
        {
            byte* at = (byte*)System.Runtime.CompilerServices.Unsafe.As<Component, nint>(ref c);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(at);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(at + 64);
        }
    }

    private void RunPhase(FramePhase phase) => _phases[(int)phase].Run();

    private void AdvanceOperations()
    {
        if (_operations.Count == 0) return;
        _operationSnapshot.Clear();
        _operationSnapshot.AddRange(_operations);
        foreach (var op in _operationSnapshot)
        {
            if (op.IsDone) continue;
            try { op.Advance(); }
            catch (Exception ex) { Log.Exception(ex, op.GetType().Name); }
        }
        _operationSnapshot.Clear();
        _operations.RemoveAll(static o => o.IsDone);
    }

    private void Compact()
    {
        _needsCompaction = false;
        _updaters.RemoveAll(static x => x.destroyed);
        _fixedUpdaters.RemoveAll(static x => x.destroyed);
        _lateUpdaters.RemoveAll(static x => x.destroyed);
        CompactPending();
    }

    private void CompactPending()
    {
        _pendingStart.RemoveAll(static x => x.destroyed);
        _compactAt = Math.Max(1024, _pendingStart.Count * 2);
    }

    /// <summary>"Update of Mover on root/child": a failing callback's phase, component type and object path.</summary>
    internal static string Describe(string phase, Component c)
        => $"{phase} of {c.GetType().Name} on {Paths.Of(c.attached ? c.GameObject : null)}";

    /// <summary>Runs one override of <paramref name="c"/>; an exception is logged with its phase, type and object path.</summary>
    internal static void Guard(Component c, Action<Component> call, string phase)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, Describe(phase, c)); }
    }

    private void DoQuit()
    {
        _quitRequested = false;
        App.IsQuitting = true;
        foreach (var comp in AllComponents()) Guard(comp, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        App.RaiseQuitting();
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Exception(ex, "saving preferences"); }
        HasQuit = true;
    }

    /// <summary>Destroys everything (with destroy notices) and releases the world.</summary>
    public void Dispose()
    {
        App.IsQuitting = true;
        foreach (var r in AllRoots().ToArray()) Destruction.Now(r);
        foreach (var s in _scenes) s.roots.Clear();
        PersistentScene.roots.Clear();
        _operations.Clear();
        foreach (var sys in _systems)
        {
            try { sys.Disposed(); }
            catch (Exception ex) { Log.Exception(ex, $"{sys.GetType().Name} dispose"); }
        }
        if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref _alive);
        if (_current == this) _current = null;
        if (_threadCurrent == this) _threadCurrent = null;
    }

    /// <summary>
    /// The systems and handlers of one phase, sorted by order then by when they were added. The
    /// sorted array is rebuilt only when the list changes, so running a phase allocates nothing;
    /// a handler added or removed while the phase runs takes effect from the next run.
    /// </summary>
    private sealed class PhaseList(FramePhase phase)
    {
        private readonly List<(int Order, int Seq, Action Run, string? Name)> _entries = [];
        private (Action Run, string? Name)[] _sorted = [];
        private bool _dirty;

        public void Add(int order, int seq, Action run, string? name)
        {
            _entries.Add((order, seq, run, name));
            _dirty = true;
        }

        public void Remove(Action run)
        {
            if (_entries.RemoveAll(e => e.Run == run) > 0) _dirty = true;
        }

        public void Run()
        {
            if (_dirty)
            {
                _entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
                _sorted = [.. _entries.Select(e => (e.Run, e.Name))];
                _dirty = false;
            }
            var run = _sorted;
            for (int i = 0; i < run.Length; i++)
            {
                try { run[i].Run(); }
                catch (Exception ex) { Log.Exception(ex, run[i].Name is { } n ? $"{phase} phase, {n}" : $"{phase} phase"); }
            }
        }
    }
}
