using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Core.Framework;

/// <summary>The timer operation a timer target provides.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One timer entry. Its target is an engine object with the timer operation, or a
/// Lua table with a <c>TimerUpdate</c> function (called with the table as its self).</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public object? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }

    public TimerInfo(string className, LuaTableRef target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }

    /// <summary>Runs the target's timer operation; false when the target has none (or is gone).</summary>
    internal bool Run()
    {
        switch (target)
        {
            case ITimerBehaviour b when target is not EngineObject e || e.IsAlive():
                b.TimerUpdate();
                return true;
            case LuaTableRef t when t.IsAlive:
                return CallTable(t);
            default:
                return false;
        }
    }

    private static bool CallTable(LuaTableRef t) => t.CallMethod(nameof(ITimerBehaviour.TimerUpdate)) != null;

    /// <summary>Drops the entry's hold on a Lua target.</summary>
    internal void Release()
    {
        if (target is LuaTableRef t) t.Dispose();
    }
}

/// <summary>
/// The interval timer: a repeating tick (once a second from its start) that runs the timer
/// operation of every registered, active entry. Entries come from the scripts.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    internal IReadOnlyList<TimerInfo> Entries => objects;

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Sets the interval and adds one more schedule: a tick at once, then every
    /// interval seconds of game time.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(nameof(Run), 0, interval);
    }

    /// <summary>Cancels every scheduled tick.</summary>
    public void StopTimer() => CancelInvoke(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    /// <summary>One tick. An entry whose target has no timer operation is skipped.</summary>
    private void Run()
    {
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            try
            {
                if (o.Run()) o.tick++;
            }
            catch (LuaException ex)
            {
                Util.LogError(ex.LuaTraceback);
            }
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (!objects[i].delete) continue;
            objects[i].Release();
            objects.RemoveAt(i);
        }
    }
}
