using System.Buffers;

namespace Velk.Engine.Core;

/// <summary>
/// A copy of a component or child list to walk while callbacks may change the list, in a
/// pooled array (activation and destroy run often: instantiating and destroying pooled objects).
/// </summary>
internal struct Snapshot<T> : IDisposable where T : class
{
    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Four { private T? _first; }

    private Four _few;       // most objects have a few components and children: no array at all
    private readonly T[]? _many;
    public readonly int Count;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        if (Count <= 4)
        {
            for (int i = 0; i < Count; i++) _few[i] = list[i];
        }
        else
        {
            _many = ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_many);
        }
    }

    public readonly T this[int i] => _many is null ? _few[i]! : _many[i];

    public readonly void Dispose()
    {
        if (_many is not null) ArrayPool<T>.Shared.Return(_many, clearArray: true);
    }
}

/// <summary>
/// The one place a component changes its <see cref="LifeState"/>: every creation, enable,
/// disable and destroy step runs through <see cref="Move"/>, which calls the matching override
/// and then tells the systems of the component's world that follow its type.
/// </summary>
internal static class Lifecycle
{
    public static void Move(Component c, LifeState to)
    {
        var from = c.life;
        if (from == to || from == LifeState.Destroyed) return;
        switch (to)
        {
            case LifeState.Inactive when from == LifeState.New:
                c.life = LifeState.Inactive;
                try { c.Awake(); }
                catch (Exception ex) { Log.Exception(ex, World.Describe("Awake", c)); }
                if (c.trackers.Length > 0) Tell(c, static (s, x) => s.ComponentCreated(x));
                break;
            case LifeState.Inactive:
                c.life = LifeState.Inactive;
                try { c.OnDisable(); }
                catch (Exception ex) { Log.Exception(ex, World.Describe("OnDisable", c)); }
                if (c.trackers.Length > 0) Tell(c, static (s, x) => s.ComponentDisabled(x));
                break;
            case LifeState.Active:
                if (from == LifeState.New)
                {
                    Move(c, LifeState.Inactive);
                    // the creation step may have disabled, deactivated or destroyed it
                    if (c.life != LifeState.Inactive || !CanBeActive(c)) return;
                }
                c.life = LifeState.Active;
                try { c.OnEnable(); }
                catch (Exception ex) { Log.Exception(ex, World.Describe("OnEnable", c)); }
                if (c.trackers.Length > 0) Tell(c, static (s, x) => s.ComponentEnabled(x));
                break;
            case LifeState.Destroyed:
                if (from == LifeState.Active) Move(c, LifeState.Inactive);
                if (c.life == LifeState.Destroyed) return;
                c.life = LifeState.Destroyed;
                if (from == LifeState.New || c is Transform) return;
                try { c.OnDestroy(); }
                catch (Exception ex) { Log.Exception(ex, World.Describe("OnDestroy", c)); }
                if (c.trackers.Length > 0) Tell(c, static (s, x) => s.ComponentDestroyed(x));
                break;
        }
    }

    /// <summary>Whether a created component should be enabled now: in an active object, enabled, and not a transform.</summary>
    public static bool CanBeActive(Component c)
        => c is not Transform && c.GameObject.activeInHierarchy && (c is not Behaviour b || b.EnabledRaw);

    private static void Tell(Component c, Action<WorldSystem, Component> notice)
    {
        var systems = c.trackers;
        for (int i = 0; i < systems.Length; i++)
        {
            try { notice(systems[i], c); }
            catch (Exception ex) { Log.Exception(ex, $"{systems[i].GetType().Name} notice for {c.GetType().Name} on {Paths.Of(c.GameObject)}"); }
        }
    }
}

/// <summary>Creation, enable and disable as activity changes, for one world.</summary>
internal sealed class Activation(World world)
{
    /// <summary>Creation (then enable) of a component added to an object active in hierarchy.</summary>
    public void Create(Component c)
    {
        if (c.life != LifeState.New) return;
        Lifecycle.Move(c, Lifecycle.CanBeActive(c) ? LifeState.Active : LifeState.Inactive);
    }

    /// <summary>A behaviour's enabled flag changed: enable or disable it when its object is active.</summary>
    public void EnabledChanged(Behaviour b)
    {
        if (b.world != world || !b.GameObject.activeInHierarchy || !b.created) return;
        if (b.EnabledRaw && b.life == LifeState.Inactive) Lifecycle.Move(b, LifeState.Active);
        else if (!b.EnabledRaw && b.life == LifeState.Active) Lifecycle.Move(b, LifeState.Inactive);
    }

    /// <summary>Recomputes activity below <paramref name="go"/> after its own flag or its parent changed.</summary>
    public void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now == go.activeInHierarchy) return;
        go.life = now ? LifeState.Active : LifeState.Inactive;
        using (var components = new Snapshot<Component>(go.components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (now)
                {
                    // a creation or enable step may have deactivated the object again: the rest waits
                    if (!go.activeInHierarchy) return;
                    if (c.destroyed || c is Transform) continue;
                    if (c.life == LifeState.New) { Create(c); continue; }
                    if (c.life == LifeState.Inactive && Lifecycle.CanBeActive(c)) Lifecycle.Move(c, LifeState.Active);
                }
                else
                {
                    if (c.destroyed) continue;
                    if (c is Behaviour b) world.Routines.StopAll(b);
                    if (c.life == LifeState.Active) Lifecycle.Move(c, LifeState.Inactive);
                }
            }
        }
        using var children = new Snapshot<Transform>(go.Transform.children);
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].GameObject, go.activeInHierarchy);
    }

    /// <summary>
    /// Brings a tree that just joined the world (an instantiated copy) to life: every object
    /// active in hierarchy is marked active, every component of them is created, then enabled, so
    /// a copy sees its whole tree in its creation step.
    /// </summary>
    /// <param name="components">Every component of the tree in tree order (objects depth first, each object's in order), transforms left out.</param>
    public void ActivateNewTree(GameObject root, bool parentActive, IReadOnlyList<Component> components)
    {
        MarkActive(root, parentActive);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.life == LifeState.New && c.GameObject.activeInHierarchy) Lifecycle.Move(c, LifeState.Inactive);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.life == LifeState.Inactive && Lifecycle.CanBeActive(c)) Lifecycle.Move(c, LifeState.Active);
        }
    }

    private static void MarkActive(GameObject go, bool parentActive)
    {
        if (!(parentActive && go.ActiveSelf)) return;
        go.life = LifeState.Active;
        foreach (var ch in go.Transform.children) MarkActive(ch.GameObject, true);
    }
}

/// <summary>Deferred and delayed destroys.</summary>
internal sealed class Destroyer(World world)
{
    private readonly List<EngineObject> _pending = [];
    private readonly List<EngineObject> _batch = [];
    private readonly List<(EngineObject obj, double at)> _delayed = [];

    public void Schedule(EngineObject obj, float delay)
    {
        if (delay > 0) { _delayed.Add((obj, world.Clock.Time + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        _pending.Add(obj);
    }

    public void Flush()
    {
        if (_delayed.Count > 0)
        {
            double now = world.Clock.Time;
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].at > now + 1e-9) continue;
                var o = _delayed[i].obj;
                _delayed.RemoveAt(i);
                if (!o.destroyPending) { o.destroyPending = true; _pending.Add(o); }
            }
        }
        // destroys may schedule more destroys; run until none is left
        while (_pending.Count > 0)
        {
            _batch.Clear();
            _batch.AddRange(_pending);
            _pending.Clear();
            foreach (var o in _batch) Destruction.Now(o);
        }
        _batch.Clear();
    }
}

internal static class Destruction
{
    public static void Now(EngineObject obj)
    {
        if (obj.destroyed) return;
        obj.DestroyNow();
    }

    public static void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        var w = go.world;
        // disable notices first, the whole subtree, while the hierarchy is intact
        if (w is not null && go.activeInHierarchy) Disable(go, w);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent is not null) parent.children.Remove(go.Transform);
        else w?.RemoveRoot(go);
        w?.MarkForCompaction();
    }

    private static void Disable(GameObject go, World w)
    {
        using (var components = new Snapshot<Component>(go.components))
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (c is Behaviour b) w.Routines.StopAll(b);
                if (c.life == LifeState.Active) Lifecycle.Move(c, LifeState.Inactive);
            }
        }
        using var children = new Snapshot<Transform>(go.Transform.children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.activeInHierarchy) Disable(children[i].GameObject, w);
    }

    private static void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        go.life = LifeState.Destroyed;
        using (var components = new Snapshot<Component>(go.components))
            for (int i = 0; i < components.Count; i++) DestroyComponent(components[i], detach: false);
        using var children = new Snapshot<Transform>(go.Transform.children);
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    public static void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        var w = c.world;
        if (c is Behaviour b) w?.Routines.StopAll(b);
        if (c.life == LifeState.Active) Lifecycle.Move(c, LifeState.Inactive);
        if (c is Behaviour bb) w?.TimedCalls.Cancel(bb, null);
        Lifecycle.Move(c, LifeState.Destroyed);
        if (detach) c.GameObject.RemoveComponentEntry(c);
        w?.MarkForCompaction();
    }
}

/// <summary>Object paths for log lines.</summary>
internal static class Paths
{
    /// <summary>"root/child/leaf" of an object.</summary>
    public static string Of(GameObject? go)
    {
        if (go is null) return "(detached)";
        var names = new List<string>();
        for (var t = go.Transform; t is not null && names.Count < 64; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
