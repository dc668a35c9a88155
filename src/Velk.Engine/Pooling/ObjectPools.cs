using Velk.Engine.Core;

namespace Velk.Engine.Pooling;

/// <summary>Told when the pool hands out the instance it sits on (after the instance was activated).</summary>
public interface IPoolSpawned
{
    void OnSpawned(SpawnPool pool);
}

/// <summary>
/// The registry of one world's named pools. A pool lives on a holder object named the pool name
/// followed by "Pool", made at the root of the active scene; destroying the holder unregisters
/// the pool. The static members act on the current world.
/// </summary>
public sealed class ObjectPools : WorldSystem
{
    private readonly Dictionary<string, SpawnPool> _pools = new(StringComparer.Ordinal);

    public static ObjectPools? Of(World? w) => w?.GetSystem<ObjectPools>();

    private static ObjectPools Require() => World.Require().GetSystem<ObjectPools>();

    /// <summary>Whether a live pool of that name exists in the current world.</summary>
    public static bool Exists(string name) => Require().Find(name) is not null;

    public static bool TryGet(string name, out SpawnPool pool)
    {
        pool = Require().Find(name)!;
        return pool is not null;
    }

    /// <summary>
    /// Makes the pool <paramref name="name"/> with its holder "<paramref name="name"/>Pool" at the
    /// scene root; a name already in use gives the existing pool back, with a warning.
    /// </summary>
    public static SpawnPool Create(string name) => Require().CreatePool(name);

    /// <summary>The live pools, by name.</summary>
    public IReadOnlyCollection<string> Names => _pools.Keys;

    internal SpawnPool? Find(string? name)
    {
        if (name is null || !_pools.TryGetValue(name, out var p)) return null;
        if (p.IsAlive() && p.GameObject.IsAlive()) return p;
        _pools.Remove(name);
        return null;
    }

    public SpawnPool CreatePool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is { } known)
        {
            Log.Warning($"object pool {name} already exists; the existing one is used");
            return known;
        }
        var holder = new GameObject(name + "Pool", World);
        var pool = holder.AddComponent<SpawnPool>();
        pool.PoolName = name;
        _pools[name] = pool;
        return pool;
    }

    internal void Unregister(SpawnPool pool)
    {
        if (pool.PoolName is { } n && _pools.TryGetValue(n, out var p) && ReferenceEquals(p, pool)) _pools.Remove(n);
    }

    protected internal override void Disposed() => _pools.Clear();
}

/// <summary>
/// One template's entry in a pool: the instances it made (out or returned), its preloading, its
/// instance limit and its culling of surplus returned instances. Options are clamped (templates
/// in downloaded bundles may carry them).
/// </summary>
public sealed class PoolEntry
{
    public const int MaxInstances = 10_000;

    private int _preloadAmount = 1, _preloadFrames = 2, _limitAmount = 100, _cullAbove = 50, _cullMaxPerPass = 5;
    private float _cullDelay = 60f;

    public PoolEntry(GameObject template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        TemplateName = template.Name;
    }

    public GameObject Template { get; }
    /// <summary>The template's name when the entry was made: the key a spawn names.</summary>
    public string TemplateName { get; }

    /// <summary>Instances made ahead.</summary>
    public int PreloadAmount { get => _preloadAmount; set => _preloadAmount = Math.Clamp(value, 0, 1000); }
    /// <summary>Spreads preloading over <see cref="PreloadFrames"/> frames instead of one.</summary>
    public bool PreloadTime { get; set; }
    public int PreloadFrames { get => _preloadFrames; set => _preloadFrames = Math.Clamp(value, 1, 600); }
    /// <summary>Never more than <see cref="LimitAmount"/> instances of this template.</summary>
    public bool LimitInstances { get; set; }
    public int LimitAmount { get => _limitAmount; set => _limitAmount = Math.Clamp(value, 1, MaxInstances); }
    /// <summary>At the limit, a spawn takes back the oldest instance that is out instead of failing.</summary>
    public bool LimitFifo { get; set; }
    /// <summary>Destroys returned instances above <see cref="CullAbove"/>, <see cref="CullMaxPerPass"/> every <see cref="CullDelay"/> seconds.</summary>
    public bool CullDespawned { get; set; }
    public int CullAbove { get => _cullAbove; set => _cullAbove = Math.Clamp(value, 0, MaxInstances); }
    public float CullDelay { get => _cullDelay; set => _cullDelay = float.IsNaN(value) ? 60f : Math.Clamp(value, 0.02f, 3600f); }
    public int CullMaxPerPass { get => _cullMaxPerPass; set => _cullMaxPerPass = Math.Clamp(value, 1, MaxInstances); }

    // linked, so returning any instance and taking the first returned one cost the same with thousands out
    internal readonly LinkedList<Transform> spawned = new();
    internal readonly LinkedList<Transform> despawned = new();
    internal SpawnPool? pool;
    internal long addedFrame;
    internal int preloaded;
    internal int preloadFramesDone;
    internal bool preloadDone;
    internal double cullAt = -1;
    /// <summary>An instance of this entry was destroyed since the last purge.</summary>
    internal bool dirty;

    /// <summary>Instances that are out, oldest first.</summary>
    public IReadOnlyCollection<Transform> Spawned => spawned;
    /// <summary>Returned instances, in the order they came back (the first is handed out next).</summary>
    public IReadOnlyCollection<Transform> Despawned => despawned;
    /// <summary>The returned instance a spawn would take, or null.</summary>
    public Transform? FirstDespawned => despawned.First?.Value;
    public int TotalCount => spawned.Count + despawned.Count;

    /// <summary>Drops destroyed instances from both lists; true when any went.</summary>
    internal bool Purge(Dictionary<Transform, SpawnPool.Record> records)
    {
        bool any = false;
        foreach (var list in (ReadOnlySpan<LinkedList<Transform>>)[spawned, despawned])
        {
            for (var n = list.First; n is not null;)
            {
                var next = n.Next;
                if (!n.Value.IsAlive() || !n.Value.GameObject.IsAlive())
                {
                    list.Remove(n);
                    records.Remove(n.Value);
                    any = true;
                }
                n = next;
            }
        }
        return any;
    }
}

/// <summary>
/// A named pool of instances, on its holder object. Which instances are out is what the
/// entries' lists say, never an instance's active flag: a user may switch a handed-out object
/// off and it is still out until it is returned.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    [NotCloned] private readonly List<PoolEntry> _entries = [];
    [NotCloned] private readonly Dictionary<string, PoolEntry> _byName = new(StringComparer.Ordinal);
    [NotCloned] private readonly Dictionary<Transform, Record> _records = [];

    internal sealed class Record(PoolEntry entry, Transform instance)
    {
        public readonly PoolEntry Entry = entry;
        public readonly LinkedListNode<Transform> Node = new(instance);
        public int Generation;
        public bool Out;
    }

    /// <summary>The name it is registered under (its holder is this name followed by "Pool").</summary>
    public string PoolName { get; internal set; } = "";

    /// <summary>Runs for every copy the pool makes (preloaded or made for a spawn), before it is first handed out.</summary>
    public event Action<GameObject>? InstanceCreated;

    public IReadOnlyList<PoolEntry> Entries => _entries;

    /// <summary>Whether an entry for a template of that name exists.</summary>
    public bool IsRegistered(string templateName) => templateName is not null && _byName.ContainsKey(templateName);

    /// <summary>The entry for a template of that name, or null.</summary>
    public PoolEntry? GetEntry(string templateName) => templateName is not null && _byName.TryGetValue(templateName, out var e) ? e : null;

    /// <summary>
    /// Adds a template's entry; preloading starts on the next frame. A second entry for a
    /// template of the same name is skipped with a warning (false).
    /// </summary>
    public bool CreateEntry(PoolEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_byName.ContainsKey(entry.TemplateName) || entry.pool is not null)
        {
            Log.Warning($"pool {PoolName}: {entry.TemplateName} already has an entry; the new one is skipped");
            return false;
        }
        entry.pool = this;
        entry.addedFrame = OwnWorld().Clock.FrameCount;
        _entries.Add(entry);
        _byName[entry.TemplateName] = entry;
        return true;
    }

    /// <summary>The current hand-out number of an instance that is out, else -1.</summary>
    public int GenerationOf(Transform instance)
        => instance is not null && _records.TryGetValue(instance, out var r) && r.Out ? r.Generation : -1;

    public bool IsSpawned(Transform instance) => instance is not null && _records.TryGetValue(instance, out var r) && r.Out;

    /// <summary>Hands out an active instance of the template named <paramref name="templateName"/>, or null.</summary>
    public Transform? Spawn(string templateName) => Spawn(templateName, out _);

    /// <summary>
    /// Hands out an instance: the first returned one, else at the limit (first in, first out)
    /// the oldest one out, returned in full and handed out again, else a new copy. It is
    /// activated, then its <see cref="IPoolSpawned"/> components are told.
    /// </summary>
    public Transform? Spawn(string templateName, out int generation)
    {
        generation = -1;
        var entry = GetEntry(templateName);
        if (entry is null)
        {
            Log.Warning($"pool {PoolName}: no entry for {templateName}");
            return null;
        }
        // destroyed instances leave first: their members say so when they go; one destroyed while
        // never created (under an inactive holder) is caught by the checks on what is taken
        if (entry.dirty) PurgeEntry(entry);
        while (entry.despawned.First is { } dead && !Alive(dead.Value)) { entry.despawned.Remove(dead); _records.Remove(dead.Value); }
        if (entry.despawned.First is null && entry.LimitInstances && entry.TotalCount >= entry.LimitAmount) PurgeEntry(entry);
        Transform? inst = null;
        if (entry.despawned.First is { } first)
        {
            inst = first.Value;
            entry.despawned.Remove(first);
        }
        else if (entry.LimitInstances && entry.TotalCount >= entry.LimitAmount)
        {
            if (!entry.LimitFifo || entry.spawned.Count == 0) return null;
            var oldest = entry.spawned.First!.Value;
            var old = _records[oldest];
            DespawnNow(oldest, old);
            // the return may have scheduled culling of a surplus; the instance is taken again at once
            if (old.Node.List is not null) entry.despawned.Remove(old.Node);
            inst = oldest;
        }
        else
        {
            inst = MakeCopy(entry, active: true);
            if (inst is null) return null;
        }
        var rec = _records[inst];
        rec.Out = true;
        rec.Generation++;
        generation = rec.Generation;
        entry.spawned.AddLast(rec.Node);
        inst.GameObject.SetActive(true);
        foreach (var c in inst.GameObject.GetComponentsInChildren<IPoolSpawned>(includeInactive: true))
        {
            try { c.OnSpawned(this); }
            catch (Exception ex) { Log.Exception(ex, $"pool {PoolName}: spawn notice of {templateName}"); }
        }
        if (!inst.IsAlive()) return null;
        return inst;
    }

    /// <summary>Returns the instance whatever hand-out it is on; false when it is not out of this pool.</summary>
    public bool Despawn(Transform instance)
    {
        if (instance is null || !_records.TryGetValue(instance, out var rec) || !rec.Out) return false;
        DespawnNow(instance, rec);
        return true;
    }

    /// <summary>
    /// Returns the instance if it is still on hand-out <paramref name="generation"/>: a caller
    /// holding an earlier hand-out (the instance was taken back and given out again since) and
    /// an instance that is not out are ignored.
    /// </summary>
    public bool Despawn(Transform instance, int generation)
    {
        if (instance is null || !_records.TryGetValue(instance, out var rec) || !rec.Out || rec.Generation != generation) return false;
        DespawnNow(instance, rec);
        return true;
    }

    /// <summary>Returns every instance that is out.</summary>
    public void DespawnAll()
    {
        foreach (var e in _entries.ToArray())
        {
            PurgeEntry(e);
            while (e.spawned.First is { } n)
            {
                var t = n.Value;
                if (_records.TryGetValue(t, out var rec) && rec.Out) DespawnNow(t, rec);
                else e.spawned.Remove(n);
            }
        }
    }

    private void DespawnNow(Transform t, Record rec)
    {
        var e = rec.Entry;
        rec.Out = false;
        if (rec.Node.List is { } from) from.Remove(rec.Node);
        if (!t.IsAlive() || !t.GameObject.IsAlive()) { _records.Remove(t); return; }
        e.despawned.AddLast(rec.Node);
        t.GameObject.SetActive(false);
        if (t.IsAlive() && !t.GameObject.destroyed && t.Parent != Transform) t.SetParent(Transform, worldPositionStays: true);
        ScheduleCull(e);
    }

    private void ScheduleCull(PoolEntry e)
    {
        if (!e.CullDespawned || e.despawned.Count <= e.CullAbove || e.cullAt >= 0) return;
        e.cullAt = OwnWorld().Clock.Time + e.CullDelay;
    }

    private Transform? MakeCopy(PoolEntry entry, bool active)
    {
        if (!entry.Template.IsAlive())
        {
            Log.Warning($"pool {PoolName}: the template of {entry.TemplateName} is gone");
            return null;
        }
        var go = GameObject.Instantiate(entry.Template, Transform);
        go.AddComponent<PoolMember>().entry = entry;
        if (!active) go.SetActive(false);
        _records[go.Transform] = new Record(entry, go.Transform);
        try { InstanceCreated?.Invoke(go); }
        catch (Exception ex) { Log.Exception(ex, $"pool {PoolName}: new instance of {entry.TemplateName}"); }
        return go.IsAlive() ? go.Transform : null;
    }

    private void PurgeEntry(PoolEntry e)
    {
        e.dirty = false;
        e.Purge(_records);
    }

    private static bool Alive(Transform t) => t.IsAlive() && t.GameObject.IsAlive();

    protected internal override void Update()
    {
        var clock = OwnWorld().Clock;
        foreach (var e in _entries)
        {
            if (!e.preloadDone && clock.FrameCount > e.addedFrame) Preload(e);
            if (e.cullAt >= 0 && clock.Time >= e.cullAt) Cull(e);
        }
    }

    private void Preload(PoolEntry e)
    {
        PurgeEntry(e);
        int want = e.PreloadAmount;
        if (e.LimitInstances) want = Math.Min(want, e.LimitAmount);
        int missing = want - e.preloaded;
        if (missing <= 0) { e.preloadDone = true; return; }
        int framesLeft = e.PreloadTime ? Math.Max(1, e.PreloadFrames - e.preloadFramesDone) : 1;
        int now = (missing + framesLeft - 1) / framesLeft;
        e.preloadFramesDone++;
        for (int i = 0; i < now; i++)
        {
            if (e.LimitInstances && e.TotalCount >= e.LimitAmount) { e.preloadDone = true; return; }
            var t = MakeCopy(e, active: false);
            e.preloaded++;
            if (t is null) { e.preloadDone = true; return; }
            e.despawned.AddLast(_records[t].Node);
        }
        if (e.preloaded >= want) e.preloadDone = true;
    }

    private void Cull(PoolEntry e)
    {
        e.cullAt = -1;
        PurgeEntry(e);
        for (int i = 0; i < e.CullMaxPerPass && e.despawned.Count > e.CullAbove; i++)
        {
            var t = e.despawned.First!.Value;
            e.despawned.RemoveFirst();
            _records.Remove(t);
            GameObject.Destroy(t.GameObject);
        }
        ScheduleCull(e);
    }

    protected internal override void OnDestroy()
    {
        ObjectPools.Of(world)?.Unregister(this);
    }
}

/// <summary>Marks an instance of a pool: its destruction tells the entry to drop it.</summary>
internal sealed class PoolMember : Component
{
    [NotCloned] internal PoolEntry? entry;

    protected internal override void OnDestroy()
    {
        if (entry is not null) entry.dirty = true;
    }
}
