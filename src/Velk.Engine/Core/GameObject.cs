/*
 * Implements the scene graph node: it owns a component list, takes part in a world or stands
 * outside it as a template, and offers lookup, creation and destruction. Components enter through
 * AddComponentInstance, which attaches them before the world registers and creates them. Activity
 * changes go to the world's Activation, destruction to its Destroyer or to Destruction, and
 * copying to Cloner. Searches walk the transform tree depth first. The static finders work on the
 * current world, while instance calls use the object's own.
 */
namespace Velk.Engine.Core;

/// <summary>A node of the scene graph: name, layer, tag, activity, components and a transform.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>Set on the UI's top objects: nothing under them is drawn by scene cameras.</summary>
    internal bool uiSpace;

    /// <summary>
    /// Kept in the order of adding, with the Transform at index 0. Instantiate for a component
    /// finds the copy by index, so the order must match between an object and its clone.
    /// </summary>
    internal readonly List<Component> components;
    private bool _activeSelf = true;
    /// <summary>
    /// Null marks a template, which several methods below treat as a case of its own: no
    /// registration, no activation and no pruning by activity.
    /// </summary>
    internal World? world;
    /// <summary>
    /// The Scene property reads this field from the root object, so the value on a child is not
    /// what callers see.
    /// </summary>
    internal Scene? scene;
    private int _layer;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public bool IsTemplate => world is null;
    public Scene? Scene => Transform.Root.GameObject.scene;

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negatives into huge values (-1 becomes 4294967295), so one comparison
            // rejects both ends of the range.
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Require()) { }

    /// <summary>Creates an object at the root of the active scene of <paramref name="w"/> (a template when null).</summary>
    internal GameObject(string name, World? w, int componentCapacity = 4)
    {
        components = new List<Component>(Math.Max(1, componentCapacity));
        Name = name;
        world = w;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Transform.life = LifeState.Inactive; // made with its object: created, never enabled
        if (w is not null)
        {
            // A template skips this and stays New, so its ActiveInHierarchy is false even though
            // ActiveSelf starts true.
            life = LifeState.Active;
            w.AddRoot(this, w.ActiveScene);
        }
    }

    /// <summary>Active in hierarchy (the life state of a live object).</summary>
    internal bool activeInHierarchy => life == LifeState.Active;

    internal override void DestroyNow() => Destruction.DestroyObject(this);

    /// <summary>Creates an object outside the world (a template): its components get no life cycle.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => life == LifeState.Active;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // A template just remembers the flag; there is no world to run enable or disable steps.
        if (world is null) return;
        var parent = Transform.Parent;
        // A root has no parent to hold it back, so it counts as having an active one. Under an
        // inactive parent false is passed on, although this object's own flag may now be true.
        bool parentActive = parent is null || parent.GameObject.activeInHierarchy;
        world.Activation.Propagate(this, parentActive);
    }

    /// <summary>
    /// Stores the flag without propagating it, so the life states of this object and its children
    /// stay as they were.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already made the object's one; abstract
        // types cannot be constructed.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        return AddComponentInstance(c);
    }

    /// <summary>Adds a component made by the caller (not yet attached anywhere).</summary>
    public T AddComponent<T>(T instance) where T : Component
    {
        ArgumentNullException.ThrowIfNull(instance);
        // A component belongs to one object, and attaching it again would leave it in two lists.
        if (instance is Transform || instance.attached) throw new ArgumentException("component is already attached", nameof(instance));
        return (T)AddComponentInstance(instance);
    }

    /// <summary>
    /// The order matters: the component gets its owner, traits and list entry before the world sees
    /// it, so code run by Register or Create can already use GameObject and GetComponent. On an
    /// inactive object it is registered, but Create is not called here.
    /// </summary>
    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.Attach(this);
        c.traits = ComponentTraits.Of(c.GetType());
        components.Add(c);
        if (world is not null)
        {
            world.Register(c);
            if (activeInHierarchy) world.Activation.Create(c);
        }
        return c;
    }

    /// <summary>
    /// Drops the list entry only; the component keeps its owner reference and no callbacks run.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. The earliest added match wins, and entries already destroyed but
        // still listed are passed over.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch. Templates are exempt, since they are never
        // active and would otherwise always return null.
        if (!includeInactive && !ActiveInHierarchy && world is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            // The recursion finishes one child's branch before the next sibling, so a deep match
            // under the first child beats a direct match on the second.
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        // Returning here skips the children too; they cannot be active below an inactive object.
        if (!includeInactive && go.world is not null && !go.ActiveInHierarchy) return;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.Transform.children) Collect(child.GameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, then climbs to the root, without checking activity.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- global operations ----

    /// <summary>Finds an active object by name, or by "a/b/c" path from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var w = World.Current;
        if (w is null || string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // For "/a/b/c" the root name becomes "a" and the rest "b/c". For "/a" no slash
            // remains, so the rest is empty and the root itself is the candidate.
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var root in w.AllRoots())
            {
                // Roots may share a name, so a root that lacks the path, or whose match is
                // inactive, does not end the search.
                if (root.Name != rootName) continue;
                var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in w.AllRoots())
        {
            var f = FindDeep(root, nameOrPath);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindDeep(GameObject go, string name)
    {
        // Inactive objects end the descent, so nothing below them is found. The object's own name
        // is tested before its children's.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindDeep(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        // Gathers every match to return the first, so it costs as much as the full search. The
        // result is null when nothing matches.
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var w = World.Current;
        var list = new List<GameObject>();
        if (w is null) return [];
        foreach (var root in w.AllRoots()) CollectTag(root, tag, list);
        return [.. list];
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var c in go.Transform.children) CollectTag(c.GameObject, tag, list);
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive()) return;
        // an object or component is destroyed by its own world; other objects (assets) by the current one
        var w = obj switch
        {
            GameObject g => g.world,
            Component c => c.world,
            _ => World.Current,
        };
        // Templates, detached components, and assets without a current world have no Destroyer to
        // wait in, so they go at once and the delay is ignored.
        if (w is null)
        {
            DestroyImmediate(obj);
            return;
        }
        w.Destroyer.Schedule(obj!, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        // Null and already destroyed objects are ignored, so a repeated call does nothing.
        if (!obj.IsAlive()) return;
        Destruction.Now(obj!);
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        // Copies the whole object that owns the component, then picks the counterpart by position:
        // the component at index 2 yields the copy's index 2. A detached original throws from its
        // GameObject property.
        var copy = Cloner.Instantiate(original.GameObject, parent, false);
        return (T)copy.components[original.GameObject.components.IndexOf(original)];
    }

    /// <summary>Moves a root object (or the root of the given object) to the persistent scene.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var w = go.world;
        if (w is null) return;
        // Scene membership is held by the root, so the whole tree moves even when a child is
        // passed. A template is left alone.
        var root = go.Transform.Root.GameObject;
        w.MoveRoot(root, w.PersistentScene);
    }
}
