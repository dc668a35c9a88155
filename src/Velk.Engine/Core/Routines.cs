/*
 * Runs IEnumerator bodies as step-wise routines owned by behaviours, resuming each once the value
 * it last yielded is satisfied. Start runs a body at once up to its first wait; from then on Tick
 * asks Ready whether that wait is over, and Advance steps the body to its next one, which SetWait
 * records against the world's clock. Finish marks a routine done and takes it off its owner's
 * list, but the scheduler's own list is pruned only at the end of Tick.
 */
using System.Collections;

namespace Velk.Engine.Core;

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>A running step-wise routine owned by a behaviour.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the enumerator being stepped; those beneath yielded it and go on once it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour? owner;
    internal object? wait;
    internal int waitFrame;
    internal double waitUntilTime;
    internal bool realtime;

    public bool IsDone { get; internal set; }
    public Behaviour? Owner => owner;
}

internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _snapshot = [];

    /// <summary>
    /// Includes routines that have finished but that Tick has not pruned yet.
    /// </summary>
    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { owner = owner };
        // The refused routine comes back already done, so another routine that yields it is not
        // left waiting forever.
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: {owner.Name} is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        // Registration comes before the first step because the body may stop itself there, and
        // Finish has to find it on the owner's list.
        r.stack.Push(body);
        (owner.routines ??= []).Add(r);
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        // finishing removes from the list: take them from the end
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            Finish(list[i]);
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.stack.Clear();
        r.wait = null;
        r.owner?.routines?.Remove(r);
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.stack.Count == 0) { Finish(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, r.owner is { } o ? World.Describe("routine", o) : "routine");
                // An exception in a nested body ends the whole routine: the enumerators that
                // yielded it are dropped too.
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // The nested body starts within this same step, and when it ends its parent also
                // continues without losing a frame.
                r.stack.Push(nested);
                continue;
            }
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        r.wait = y;
        var c = world.Clock;
        switch (y)
        {
            case WaitForSeconds s:
                // The due time is absolute: a wait of 2 seconds yielded at time 10 ends at 12.
                r.waitUntilTime = c.Time + s.Seconds;
                r.realtime = false;
                break;
            case WaitForSecondsRealtime s:
                r.waitUntilTime = c.UnscaledTime + s.Seconds;
                r.realtime = true;
                break;
            default:
                // Null and unrecognised values wait for a higher frame number: yielded in frame 7,
                // they hold until frame 8.
                r.waitFrame = c.FrameCount;
                break;
        }
    }

    private bool Ready(Routine r, bool endOfFrame)
    {
        var c = world.Clock;
        switch (r.wait)
        {
            case WaitForEndOfFrame: return endOfFrame;
            // The small tolerance keeps rounding in the summed clock from costing an extra frame.
            case WaitForSeconds: return !endOfFrame && c.Time >= r.waitUntilTime - 1e-9;
            case WaitForSecondsRealtime: return !endOfFrame && c.UnscaledTime >= r.waitUntilTime - 1e-9;
            case WaitUntil u:
                if (endOfFrame) return false;
                try { return u.Predicate(); }
                catch (Exception ex) { Log.Exception(ex, r.owner is { } o ? World.Describe("routine wait", o) : "routine wait"); Finish(r); return false; }
            // If the other routine finishes earlier in the same pass, this one resumes in that
            // pass; otherwise it waits for a later one.
            case Routine other: return !endOfFrame && other.IsDone;
            case AsyncOperation op: return !endOfFrame && op.IsDone;
            default: return !endOfFrame && c.FrameCount > r.waitFrame;
        }
    }

    /// <summary>Resumes routines whose wait is over; <paramref name="endOfFrame"/> selects the end-of-frame waits.</summary>
    public void Tick(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        // Iterates a copy because a resumed body may start routines and grow the running list;
        // those are first checked on the next call.
        _snapshot.AddRange(_running);
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            // An inactive owner ends the routine rather than pausing it, so reactivating the owner
            // does not bring it back.
            if (!r.owner.IsAlive() || !r.owner!.GameObject.ActiveInHierarchy) { Finish(r); continue; }
            // The predicate run by Ready may itself stop this routine, hence the second look at
            // IsDone.
            if (Ready(r, endOfFrame) && !r.IsDone) Advance(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }
}
