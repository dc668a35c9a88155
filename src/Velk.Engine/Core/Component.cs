using System.Collections;

namespace Velk.Engine.Core;

/// <summary>A part of a game object. Life-cycle overrides are plain virtuals.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal bool created;
    internal bool started;
    internal bool enabledState;
    internal int addOrder;
    internal ComponentTraits traits = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal bool attached => _gameObject is not null;
    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Whether this component currently takes part in the frame (active, enabled, created).</summary>
    internal virtual bool Participates => created && !destroyed && _gameObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnLowMemory() { }

    /// <summary>Called on a copy made by Instantiate after its fields were copied from <paramref name="source"/>.</summary>
    protected internal virtual void OnCloned(Component source, ICloneMap map) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}

/// <summary>A component that can be enabled and disabled, and that owns timed calls and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal readonly List<Routine> routines = [];

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed) return;
            World.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    internal bool EnabledRaw { get => _enabled; set => _enabled = value; }

    public bool IsActiveAndEnabled => _enabled && created && !destroyed && GameObject.ActiveInHierarchy;

    internal override bool Participates => _enabled && base.Participates;

    // timed calls by method name, on game time
    public void Invoke(string methodName, float delay) => World.Require().TimedCalls.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float period) => World.Require().TimedCalls.Add(this, methodName, delay, period);
    public bool IsInvoking(string methodName) => World.Current?.TimedCalls.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => World.Current?.TimedCalls.IsInvoking(this, null) ?? false;
    public void CancelInvoke(string methodName) => World.Current?.TimedCalls.Cancel(this, methodName);
    public void CancelInvoke() => World.Current?.TimedCalls.Cancel(this, null);

    // routines
    public Routine StartCoroutine(IEnumerator routine) => World.Require().Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine is not null) World.Current?.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Current?.Routines.StopAll(this);
}
