namespace Velk.Engine.Core;

/// <summary>
/// Where an engine object is in its life. A component is <see cref="New"/> until its creation
/// step, <see cref="Inactive"/> while created but not enabled, <see cref="Active"/> while enabled
/// in an active object, then <see cref="Destroyed"/>. A game object is <see cref="New"/> while
/// it is a template (outside any world), <see cref="Active"/> or <see cref="Inactive"/> in
/// hierarchy, then <see cref="Destroyed"/>. Assets are New until destroyed.
/// </summary>
internal enum LifeState : byte { New, Inactive, Active, Destroyed }

/// <summary>Base of every engine-owned object (game objects and components).</summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;
    private string _name = "";

    /// <summary>
    /// This object's id for the run: unique among every engine object made in the process and always
    /// negative, so it can never equal a (positive) id the game server hands out. After 2^31 objects
    /// the counter would wrap; it saturates at <see cref="int.MinValue"/> instead of turning positive.
    /// </summary>
    public int InstanceId { get; } = NextInstanceId();

    private static int NextInstanceId()
    {
        while (true)
        {
            int last = Volatile.Read(ref _lastInstanceId);
            if (last == int.MinValue) return int.MinValue;
            if (Interlocked.CompareExchange(ref _lastInstanceId, last - 1, last) == last) return last - 1;
        }
    }
    internal LifeState life;
    internal bool destroyPending;

    /// <summary>Whether the object has been destroyed (setting it only ever marks it destroyed).</summary>
    internal bool destroyed
    {
        get => life == LifeState.Destroyed;
        set { if (value) life = LifeState.Destroyed; }
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Destroys the object now; each kind knows its own way (a loaded bundle is unloaded by its owner only).</summary>
    internal virtual void DestroyNow() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
}
