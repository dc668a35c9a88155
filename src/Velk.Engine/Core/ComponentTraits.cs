/*
 * Uses reflection to learn which life-cycle methods a component type overrides, so callers can
 * test a flag instead of calling empty virtuals. GameObject.AddComponentInstance asks Of for the
 * traits of the component's runtime type and stores them on the component. The answers sit in a
 * process-wide cache, so components of one type share one instance, and the copier is attached to
 * it on first use.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine.Core;

/// <summary>Which life-cycle methods a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart, HasTriggerCalls;
    public bool HasPreRender, HasRenderImage, HasPostRender, HasVisibility;
    public bool HasRenderHooks => HasPreRender || HasRenderImage || HasPostRender;
    private ComponentCopier? _copier;
    private Type _type = null!;

    /// <summary>How Instantiate makes and copies this type (built on first use).</summary>
    public ComponentCopier Copier => _copier ??= ComponentCopier.Of(_type);

    /// <summary>
    /// Racing threads may both run this factory for one type, but GetOrAdd stores one result and
    /// hands it to both.
    /// </summary>
    public static ComponentTraits Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentTraits
    {
        _type = t,
        HasUpdate = Overrides(t, "Update"),
        HasFixedUpdate = Overrides(t, "FixedUpdate"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasStart = Overrides(t, "Start"),
        HasTriggerCalls = OverridesTrigger(t, "OnTriggerEnter") || OverridesTrigger(t, "OnTriggerStay") || OverridesTrigger(t, "OnTriggerExit"),
        HasPreRender = Overrides(t, "OnPreRender"),
        HasPostRender = Overrides(t, "OnPostRender"),
        HasRenderImage = Overrides(t, "OnRenderImage", typeof(Rendering.RenderTexture), typeof(Rendering.RenderTexture)),
        HasVisibility = Overrides(t, "OnBecameVisible") || Overrides(t, "OnBecameInvisible"),
    });

    private static bool OverridesTrigger(Type t, string name)
    {
        // The Collider parameter selects the signature, so a parameterless method of the same name
        // is not matched.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Physics.Collider)]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args);
        // DeclaringType is the most derived class that declares the method. A type overriding
        // Update reports itself or a base that overrides it, giving true; one that does not
        // reports Component, giving false.
        return m is not null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
