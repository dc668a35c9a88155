namespace Velk.Engine.Core;

/// <summary>
/// A subsystem owned by one world (scene loading, the UI stage, tweens, loaded bundles, the
/// render registry, ...). Systems are made with their world in the fixed order of
/// <see cref="WorldSystems"/>; one that declares a <see cref="Phase"/> runs there once a frame
/// at its <see cref="Order"/> (ties keep the creation order), and one that lists component
/// types in <see cref="Tracks"/> is told when such a component is created, enabled, disabled
/// and destroyed in its world.
/// </summary>
public abstract class WorldSystem
{
    private World? _world;

    /// <summary>The world this system belongs to.</summary>
    public World World => _world ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a world");

    /// <summary>The frame phase this system runs in, or null when it only keeps state.</summary>
    public virtual FramePhase? Phase => null;

    /// <summary>Its place within the phase (lower first).</summary>
    public virtual int Order => 0;

    /// <summary>Component types (base types count) whose life this system follows.</summary>
    public virtual IReadOnlyList<Type> Tracks => [];

    internal void Attach(World world) => _world = world;

    /// <summary>Runs once after every system of the world exists.</summary>
    protected internal virtual void Initialise() { }

    /// <summary>The system's step in its phase.</summary>
    protected internal virtual void Run() { }

    protected internal virtual void ComponentCreated(Component c) { }
    protected internal virtual void ComponentEnabled(Component c) { }
    protected internal virtual void ComponentDisabled(Component c) { }
    protected internal virtual void ComponentDestroyed(Component c) { }

    /// <summary>The world is being disposed (its objects are already destroyed).</summary>
    protected internal virtual void Disposed() { }
}

/// <summary>
/// The engine's systems, in the order every world makes them. A new subsystem (animation,
/// navigation, physics, particles, pools, audio) adds its factory here and declares its phase.
/// </summary>
public static class WorldSystems
{
    internal static readonly Func<WorldSystem>[] Factories =
    [
        static () => new Assets.LoadedBundles(),
        static () => new Scenes.SceneSystem(),
        static () => new Rendering.RenderRegistry(),
        static () => new UI.UIStage(),
        static () => new UI.HolderCameras(),
        static () => new Tweens.TweenManager(),
        static () => new Audio.AudioSystem(),
        static () => new Animation.AnimatorSystem(),
        static () => new Rendering.ParticleSystems(),
        static () => new Pooling.ObjectPools(),
        static () => new Navigation.NavWorld(),
        static () => new Physics.PhysicsWorld(),
    ];

}
