using Velk.Engine.Core;

namespace Velk.Engine.Animation;

/// <summary>
/// Code attached to animator states by name: told when its state is entered (by a play or at a
/// transition's start), updated while it plays, and exited. One instance per animator and state.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// State behaviour types by the names controllers give them. A name no type is registered for is
/// logged once and the state plays without it.
/// </summary>
public static class StateMachineBehaviours
{
    private static readonly Dictionary<string, Func<StateMachineBehaviour>> Factories = new(StringComparer.Ordinal);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, HashSet<string>> Reported = new();

    public static void Register(string typeName, Func<StateMachineBehaviour> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Factories) Factories[typeName] = factory;
    }

    public static void Register<T>(string? typeName = null) where T : StateMachineBehaviour, new()
        => Register(typeName ?? typeof(T).Name, static () => new T());

    public static bool IsRegistered(string typeName)
    {
        lock (Factories) return Factories.ContainsKey(typeName);
    }

    /// <summary>A new instance of the named type; null (logged once per name and controller) when none is registered or its factory fails.</summary>
    internal static StateMachineBehaviour? Create(string typeName, object controller)
    {
        Func<StateMachineBehaviour>? f;
        lock (Factories) Factories.TryGetValue(typeName, out f);
        if (f is null)
        {
            bool first;
            lock (Factories) first = Reported.GetOrCreateValue(controller).Add(typeName);
            if (first) Log.Warning($"animator: no state behaviour type {typeName} is registered; its states play without it");
            return null;
        }
        try { return f(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"animator: making state behaviour {typeName}");
            return null;
        }
    }
}
