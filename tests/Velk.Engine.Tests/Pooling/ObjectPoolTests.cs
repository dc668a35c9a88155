/*
 * Checks named object pools from registration to culling. A pool lives on a holder object and has
 * one entry per template; the entry keeps the instances that are out in Spawned and the returned
 * ones in Despawned, and both lists are compared in order. Every test builds on the same template,
 * an object with a SpawnProbe and one child, which the constructor makes outside the scene.
 * Preloading, deferred destruction and culling happen only while the host steps, so tests step it
 * before checking them.
 */
using Velk.Engine.Core;
using Velk.Engine.Pooling;

namespace Velk.Engine.Tests.Pooling;

public sealed class SpawnProbe : Behaviour, IPoolSpawned
{
    /// <summary>
    /// The counters show whether a reused instance went through a full return and hand-out, which
    /// the pool's lists alone don't reveal.
    /// </summary>
    public int Spawns, Disables, Enables;
    public bool ActiveWhenTold;
    public void OnSpawned(SpawnPool pool)
    {
        Spawns++;
        // Recorded inside the callback, because afterwards the test could no longer tell whether
        // activation came before or after it.
        ActiveWhenTold = GameObject.ActiveInHierarchy;
    }
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnDisable() => Disables++;
}

/// <summary>Named pools: the registry and holders, spawning and returning, the first-in-first-out limit, stale hand-outs, preloading and culling.</summary>
public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = [];
    private readonly Action<LogEntry> _sub;
    private readonly GameObject _template;

    public ObjectPoolTests()
    {
        _sub = e => { lock (_log) if (e.ThreadId == Environment.CurrentManagedThreadId) _log.Add(e); };
        Log.Subscribe(_sub);
        _template = GameObject.CreateTemplate("spark");
        _template.AddComponent<SpawnProbe>();
        // The child makes each copy a small hierarchy and not a single object.
        GameObject.CreateTemplate("child").Transform.SetParent(_template.Transform, false);
    }

    public void Dispose()
    {
        Log.Unsubscribe(_sub);
        _host.Dispose();
    }

    /// <summary>
    /// Takes a copy under the lock that the subscriber uses, so a line logged meanwhile can't
    /// disturb the enumeration.
    /// </summary>
    private List<string> Warnings { get { lock (_log) return [.. _log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)]; } }

    private SpawnPool PoolWith(Action<PoolEntry>? set = null, string name = "fx")
    {
        var pool = ObjectPools.Create(name);
        // Preloading is off by default here, so a test starts with an empty entry. The set action
        // runs afterwards and can turn it on again.
        var e = new PoolEntry(_template) { PreloadAmount = 0 };
        set?.Invoke(e);
        Assert.True(pool.CreateEntry(e));
        return pool;
    }

    private static PoolEntry Effect(PoolEntry e)
    {
        // the options effect pools use
        e.PreloadAmount = 1; e.PreloadTime = true; e.PreloadFrames = 1;
        // At most two instances exist, and a third request takes back the one that has been out
        // longest.
        e.LimitInstances = true; e.LimitAmount = 2; e.LimitFifo = true;
        // Culling keeps one returned instance and removes one surplus instance every 5 seconds.
        e.CullDespawned = true; e.CullAbove = 1; e.CullDelay = 5; e.CullMaxPerPass = 1;
        return e;
    }

    [Fact]
    public void Pools_are_registered_by_name_on_a_root_holder_that_unregisters_them_when_destroyed()
    {
        Assert.False(ObjectPools.Exists("fx"));
        var pool = ObjectPools.Create("fx");
        Assert.Equal("fxPool", pool.GameObject.Name);
        Assert.Null(pool.Transform.Parent);
        Assert.Contains(pool.GameObject, _host.World.ActiveScene.roots);
        Assert.True(ObjectPools.Exists("fx"));
        Assert.True(ObjectPools.TryGet("fx", out var got));
        Assert.Same(pool, got);

        // Asking for a taken name returns the existing pool and logs a warning, so two callers end
        // up sharing it.
        Assert.Same(pool, ObjectPools.Create("fx"));
        Assert.Contains(Warnings, w => w.Contains("fx") && w.Contains("already exists"));

        // Destroy takes effect at the end of the frame, so the name becomes free only after the
        // step.
        GameObject.Destroy(pool.GameObject);
        _host.Step();
        Assert.False(ObjectPools.Exists("fx"));
        Assert.False(ObjectPools.TryGet("fx", out _));
        Assert.NotSame(pool, ObjectPools.Create("fx"));
    }

    [Fact]
    public void A_second_entry_for_a_template_is_skipped_and_entries_are_found_by_template_name()
    {
        var pool = PoolWith();
        Assert.True(pool.IsRegistered("spark"));
        Assert.False(pool.IsRegistered("smoke"));
        var first = pool.GetEntry("spark");
        Assert.NotNull(first);
        // A second entry would bring other options for the same template, so it is refused and the
        // first stays in force.
        Assert.False(pool.CreateEntry(new PoolEntry(_template)));
        Assert.Same(first, pool.GetEntry("spark"));
        Assert.Single(pool.Entries);
        Assert.Contains(Warnings, w => w.Contains("spark") && w.Contains("skipped"));
        Assert.Null(pool.Spawn("smoke"));
    }

    /// <summary>
    /// Over time the amount is divided among the frames: 4 over 2 frames gives 2, then 4. Without
    /// it all instances appear in the next frame and the frame count is ignored. The repeated last
    /// number shows that preloading stops at the amount.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, new[] { 1 })]
    [InlineData(3, true, 3, new[] { 1, 2, 3, 3 })]
    [InlineData(4, true, 2, new[] { 2, 4, 4 })]
    [InlineData(3, false, 5, new[] { 3, 3 })]
    public void Preloading_starts_on_the_next_frame_and_spreads_over_its_frames(int amount, bool overTime, int frames, int[] afterEachFrame)
    {
        var pool = PoolWith(e => { e.PreloadAmount = amount; e.PreloadTime = overTime; e.PreloadFrames = frames; });
        var entry = pool.GetEntry("spark")!;
        Assert.Empty(entry.Despawned);
        foreach (var want in afterEachFrame)
        {
            _host.Step();
            Assert.Equal(want, entry.Despawned.Count);
        }
        Assert.All(entry.Despawned, t => Assert.False(t.GameObject.ActiveSelf));
        // Waiting instances hang under the holder, so destroying it takes them along.
        Assert.All(entry.Despawned, t => Assert.Same(pool.Transform, t.Parent));
    }

    [Fact]
    public void Three_spawns_at_a_limit_of_two_reuse_the_oldest_in_full_and_a_stale_hand_out_cannot_return_it()
    {
        var pool = PoolWith(e => Effect(e));
        _host.Step(); // the preloaded one
        var entry = pool.GetEntry("spark")!;
        // The number handed out with the instance identifies this one use of it and is needed
        // later to return it.
        var a = pool.Spawn("spark", out int ga)!;
        var b = pool.Spawn("spark", out int gb)!;
        Assert.NotSame(a, b);
        var probeA = a.GetComponent<SpawnProbe>()!;
        Assert.True(probeA.ActiveWhenTold);
        // The probe was already enabled and disabled before this use, so only the difference from
        // here on counts.
        int disablesBefore = probeA.Disables;

        // The limit is reached, so a is returned and handed out again in one call: one more
        // disable, a second OnSpawned, and a new place at the end of the Spawned list.
        var c = pool.Spawn("spark", out int gc)!;
        Assert.Same(a, c);
        Assert.Equal(2, entry.TotalCount);
        Assert.Equal([b, a], entry.Spawned);
        Assert.Equal(disablesBefore + 1, probeA.Disables);
        Assert.Equal(2, probeA.Spawns);
        Assert.True(a.GameObject.ActiveSelf);
        // A new number for the same object is what lets the pool tell the late owner from the
        // current one.
        Assert.NotEqual(ga, gc);

        // the first hand-out's owner returns it late: ignored, the instance stays out for its new use
        Assert.False(pool.Despawn(a, ga));
        Assert.True(pool.IsSpawned(a));
        Assert.True(pool.Despawn(a, gc));
        Assert.False(pool.IsSpawned(a));
        Assert.False(a.GameObject.ActiveSelf);
        // The number is used up once the instance is back, so returning it twice fails.
        Assert.False(pool.Despawn(a, gc));
        Assert.True(pool.Despawn(b, gb));
        Assert.Equal([a, b], entry.Despawned);
        // Returned instances are reused in the order they came back, so a goes out before b.
        Assert.Same(a, pool.Spawn("spark"));
    }

    [Fact]
    public void At_the_limit_without_first_in_first_out_a_spawn_gives_nothing()
    {
        // The first-in-first-out option stays unset, so the caller must expect null once the
        // single instance is out.
        var pool = PoolWith(e => { e.LimitInstances = true; e.LimitAmount = 1; });
        Assert.NotNull(pool.Spawn("spark"));
        Assert.Null(pool.Spawn("spark"));
    }

    [Fact]
    public void Culling_destroys_one_surplus_returned_instance_per_pass_down_to_the_kept_amount()
    {
        // Lifting the limit lets four instances go out, and with no preload the count comes from
        // the spawns alone.
        var pool = PoolWith(e => { Effect(e); e.PreloadAmount = 0; e.LimitInstances = false; });
        var entry = pool.GetEntry("spark")!;
        var out4 = Enumerable.Range(0, 4).Select(_ => pool.Spawn("spark")!).ToList();
        pool.DespawnAll();
        Assert.Empty(entry.Spawned);
        Assert.Equal(out4, entry.Despawned);
        // The first number is checked before any time has passed; the last repeats because culling
        // stops at the kept amount of 1.
        int[] expected = [4, 3, 2, 1, 1];
        for (int pass = 0; pass < expected.Length; pass++)
        {
            Assert.Equal(expected[pass], entry.Despawned.Count);
            // 152 frames at 30 per second last about 5.07 s, just over the 5 s delay, so each
            // round sees one pass.
            _host.Run(5 * 30 + 2, 1f / 30f);
        }
        // the oldest returned go first
        Assert.Same(out4[3], Assert.Single(entry.Despawned));
        Assert.False(out4[0].IsAlive());
    }

    [Fact]
    public void The_lists_say_what_is_out_and_destroyed_instances_are_purged()
    {
        var pool = PoolWith();
        var entry = pool.GetEntry("spark")!;
        var a = pool.Spawn("spark")!;
        // a user switching its object off does not return it
        a.GameObject.SetActive(false);
        // Being out is decided by the pool's list and not by the active state, so b below must be
        // a different object.
        Assert.True(pool.IsSpawned(a));
        var b = pool.Spawn("spark")!;
        Assert.NotSame(a, b);
        Assert.Equal(2, entry.Spawned.Count);

        GameObject.DestroyImmediate(a.GameObject);
        // Spawning drops the destroyed a from the list first, which leaves b and the new c.
        var c = pool.Spawn("spark")!;
        Assert.True(c.IsAlive());
        Assert.Equal([b, c], entry.Spawned);
        Assert.False(pool.Despawn(a));

        // a returned instance destroyed by someone else is never handed out
        pool.DespawnAll();
        Assert.Equal([b, c], entry.Despawned);
        GameObject.DestroyImmediate(b.GameObject);
        // The destroyed b is first in line but gets skipped and removed, so c goes out and the
        // total falls to 1.
        Assert.Same(c, pool.Spawn("spark"));
        Assert.Empty(entry.Despawned);
        Assert.Equal(1, entry.TotalCount);

        // An object the pool never made is refused with or without a hand-out number, and nothing
        // is thrown.
        var stranger = new GameObject("stranger").Transform;
        Assert.False(pool.Despawn(stranger));
        Assert.False(pool.Despawn(stranger, 1));
    }

    [Fact]
    public void Destroying_the_holder_takes_its_instances_and_leaves_those_hung_elsewhere()
    {
        var pool = PoolWith();
        var unit = new GameObject("unit");
        var kept = pool.Spawn("spark")!;
        // Spawned instances hang under the holder until someone moves them; this one now belongs
        // to the unit and outlives the pool.
        kept.SetParent(unit.Transform, false);
        var inHolder = pool.Spawn("spark")!;
        GameObject.Destroy(pool.GameObject);
        _host.Step();
        Assert.False(inHolder.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.False(ObjectPools.Exists("fx"));
    }

    [Fact]
    public void Every_copy_the_pool_makes_is_announced_and_options_are_clamped()
    {
        var pool = ObjectPools.Create("fx");
        var made = new List<GameObject>();
        // Subscribed before the entry is created, so the preloaded copies are announced too.
        pool.InstanceCreated += made.Add;
        pool.CreateEntry(new PoolEntry(_template) { PreloadAmount = 2 });
        _host.Step();
        pool.Spawn("spark");
        pool.Spawn("spark");
        pool.Spawn("spark");
        // The first two spawns use up the two preloaded copies and only the third makes a new one.
        // Reuse isn't announced, so the count is 3 and not 5.
        Assert.Equal(3, made.Count);
        Assert.All(made, go => Assert.True(go.IsAlive()));

        // Out-of-range options are corrected when they are set, without an exception: counts are
        // pulled to their nearest limit, and a NaN delay becomes 60 seconds.
        var e = new PoolEntry(_template) { PreloadAmount = int.MaxValue, LimitAmount = -4, CullAbove = -1, CullDelay = float.NaN, CullMaxPerPass = 0, PreloadFrames = 0 };
        Assert.Equal(1000, e.PreloadAmount);
        Assert.Equal(1, e.LimitAmount);
        Assert.Equal(0, e.CullAbove);
        Assert.Equal(60f, e.CullDelay);
        Assert.Equal(1, e.CullMaxPerPass);
        Assert.Equal(1, e.PreloadFrames);
    }
}
