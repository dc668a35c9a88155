namespace Velk.Engine.Core;

/// <summary>Creation, enable and disable as activity changes.</summary>
internal sealed class Activation(World world)
{
    /// <summary>Creation (then enable) of a component added to an object active in hierarchy.</summary>
    public void Create(Component c)
    {
        if (c.created || c.destroyed) return;
        c.created = true;
        World.Guard(c, static x => x.Awake());
        if (c.destroyed || !c.GameObject.activeInHierarchy) return;
        if (c is Behaviour b && !b.EnabledRaw) return;
        if (c is Transform) return;
        c.enabledState = true;
        World.Guard(c, static x => x.OnEnable());
    }

    /// <summary>Recomputes activity below <paramref name="go"/> after its own flag or its parent changed.</summary>
    public void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        if (now)
        {
            foreach (var c in go.components.ToArray())
            {
                // a creation or enable step may have deactivated the object again: the rest waits
                if (!go.activeInHierarchy) return;
                if (c.destroyed || c is Transform) continue;
                if (!c.created) { Create(c); continue; }
                if (c is Behaviour b && !b.EnabledRaw) continue;
                if (!c.enabledState) { c.enabledState = true; World.Guard(c, static x => x.OnEnable()); }
            }
        }
        else
        {
            foreach (var c in go.components.ToArray())
            {
                if (c.destroyed) continue;
                if (c is Behaviour b) world.Routines.StopAll(b);
                if (c.enabledState) { c.enabledState = false; World.Guard(c, static x => x.OnDisable()); }
            }
        }
        foreach (var child in go.Transform.children.ToArray())
            Propagate(child.GameObject, go.activeInHierarchy);
    }
}

/// <summary>Deferred and delayed destroys.</summary>
internal sealed class Destroyer(World world)
{
    private readonly List<EngineObject> _pending = [];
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
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var o in batch) Destruction.Now(o);
        }
    }
}

internal static class Destruction
{
    public static void Now(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
            case Assets.Asset a: a.DestroyAsset(); break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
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
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c is Behaviour b) w.Routines.StopAll(b);
            if (c.enabledState) { c.enabledState = false; World.Guard(c, static x => x.OnDisable()); }
        }
        foreach (var ch in go.Transform.children.ToArray()) if (ch.GameObject.activeInHierarchy) Disable(ch.GameObject, w);
    }

    private static void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        go.destroyed = true;
        go.activeInHierarchy = false;
        foreach (var c in go.components.ToArray()) DestroyComponent(c, detach: false);
        foreach (var ch in go.Transform.children.ToArray()) DestroyTree(ch.GameObject);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        var w = c.GameObject.world;
        if (c is Behaviour b) w?.Routines.StopAll(b);
        if (c.enabledState) { c.enabledState = false; World.Guard(c, static x => x.OnDisable()); }
        if (c is Behaviour bb) w?.TimedCalls.Cancel(bb, null);
        bool wasCreated = c.created;
        c.destroyed = true;
        if (wasCreated && c is not Transform) World.Guard(c, static x => x.OnDestroy());
        if (detach) c.GameObject.RemoveComponentEntry(c);
        w?.MarkForCompaction();
    }
}
