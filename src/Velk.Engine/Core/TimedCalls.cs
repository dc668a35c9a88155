/*
 * Schedules parameterless void methods of behaviours by name, once or repeatedly, on scaled game
 * time. Add resolves the name to a delegate and queues an entry, and Tick runs the entries that
 * have come due. Cancel only marks entries; the end of Tick removes them and lowers the owner's
 * timedCalls, which therefore counts queued entries, cancelled ones included.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine.Core;

/// <summary>Calls scheduled by method name on game time.</summary>
internal sealed class TimedCalls(World world)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched for once per type but
    /// still warned about on each Add.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _snapshot = [];

    public int Count => _entries.Count;

    public void Add(Behaviour owner, string name, float delay, float period)
    {
        if (!owner.IsAlive()) return;
        var mi = Methods.GetOrAdd((owner.GetType(), name), static k => Lookup(k.Item1, k.Item2));
        if (mi is null)
        {
            Log.Warning($"Trying to invoke method {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        // A negative delay counts as zero. A negative period means a single call.
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = world.Clock.Time + Math.Max(0f, delay), Period = period });
        owner.timedCalls++;
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        // Climbs one type at a time because reflection does not return a base class's private
        // methods when asked on the derived type.
        for (var ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
        {
            var m = ty.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        // A zero count proves nothing is queued for this owner and saves the scan.
        if (owner.timedCalls == 0) return false;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Cancel(Behaviour owner, string? name)
    {
        if (owner.timedCalls == 0) return;
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        double now = world.Clock.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        foreach (var e in _snapshot)
        {
            if (e.Cancelled) continue;
            if (!e.Owner.IsAlive()) { e.Cancelled = true; continue; }
            if (now + 1e-9 < e.Due) continue;
            // Settled before the call, so an action that cancels itself stays cancelled. The next
            // due time builds on the last one, not on now: due at 1.0 with period 0.5 and now 2.2,
            // it runs once and is due at 1.5, catching up one call per Tick.
            if (e.Period < 0) e.Cancelled = true;
            else e.Due += Math.Max(e.Period, 1e-6);
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, World.Describe("timed call " + e.Name, e.Owner)); }
        }
        _entries.RemoveAll(static e =>
        {
            if (!e.Cancelled) return false;
            e.Owner.timedCalls--;
            return true;
        });
    }
}
