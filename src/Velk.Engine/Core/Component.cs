using System.Collections;

namespace Velk.Engine.Core;

/// <summary>A part of a game object. Life-cycle overrides are plain virtuals.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal bool started;
    internal int addOrder;
    internal ComponentTraits traits = null!;
    /// <summary>The systems of its world that follow this component's type.</summary>
    internal WorldSystem[] trackers = [];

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

    /// <summary>Whether the creation step has run (it stays true once destroyed).</summary>
    internal bool created => life != LifeState.New;

    /// <summary>The world of its object (null for a template or a detached component).</summary>
    internal World? world => _gameObject?.world;

    /// <summary>
    /// The world instance calls act on: its object's own world, never another one that happens to
    /// be current. A template has none; its calls go to the current world, where they find the
    /// template inactive as before.
    /// </summary>
    internal World OwnWorld() => _gameObject?.world ?? World.Require();

    /// <summary>Whether this component currently takes part in the frame (created, enabled, in an active object).</summary>
    internal bool Participates => life == LifeState.Active;

    internal override void DestroyNow() => Destruction.DestroyComponent(this, detach: true);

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
    /// <summary>Its running routines (made with the first one: most behaviours never start any).</summary>
    internal List<Routine>? routines;
    /// <summary>Timed-call entries of this behaviour still in its world's list (destroying one with none skips the search).</summary>
    internal int timedCalls;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed) return;
            world?.Activation.EnabledChanged(this);
        }
    }

    internal bool EnabledRaw { get => _enabled; set => _enabled = value; }

    /// <summary>On a camera's object: the camera is about to draw.</summary>
    protected internal virtual void OnPreRender() { }

    /// <summary>On a camera's object: the camera's picture, to be written into the destination (null: the window) as the effect wants.</summary>
    protected internal virtual void OnRenderImage(Rendering.RenderTexture source, Rendering.RenderTexture? destination) { }

    /// <summary>On a camera's object: the camera drew.</summary>
    protected internal virtual void OnPostRender() { }

    /// <summary>A renderer on this object became seen by a camera (it was seen by none the frame before).</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object is no longer seen by any camera.</summary>
    protected internal virtual void OnBecameInvisible() { }

    public bool IsActiveAndEnabled => _enabled && created && !destroyed && GameObject.ActiveInHierarchy;

    // timed calls by method name, on the game time of the object's own world
    public void Invoke(string methodName, float delay) => OwnWorld().TimedCalls.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float period) => OwnWorld().TimedCalls.Add(this, methodName, delay, period);
    public bool IsInvoking(string methodName) => world?.TimedCalls.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => world?.TimedCalls.IsInvoking(this, null) ?? false;
    public void CancelInvoke(string methodName) => world?.TimedCalls.Cancel(this, methodName);
    public void CancelInvoke() => world?.TimedCalls.Cancel(this, null);

    /// <summary>A moving body and a trigger began to overlap (told to both objects' enabled behaviours).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>They still overlap, once per fixed step.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    /// <summary>They parted, or the other side went away.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    // routines, run by the object's own world
    public Routine StartCoroutine(IEnumerator routine) => OwnWorld().Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine is not null) world?.Routines.Stop(routine); }
    public void StopAllCoroutines() => world?.Routines.StopAll(this);
}
