namespace Velk.Engine.Core;

/// <summary>Base of every engine-owned object (game objects and components).</summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
}
