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
    private string _name = "";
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
