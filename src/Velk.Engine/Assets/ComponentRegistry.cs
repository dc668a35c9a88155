using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Assets;

/// <summary>Sets one field of a component from a JSON value.</summary>
public delegate void FieldSetter(Component target, JsonElement value, TemplateContext context);

/// <summary>One registered component type: how to make it and how to set its fields.</summary>
public sealed class ComponentEntry
{
    internal ComponentEntry(string typeName, Type type, Func<GameObject, Component> factory)
    {
        TypeName = typeName;
        Type = type;
        Factory = factory;
    }

    public string TypeName { get; }
    public Type Type { get; }
    public Func<GameObject, Component> Factory { get; }
    internal Dictionary<string, FieldSetter> Setters { get; } = new(StringComparer.OrdinalIgnoreCase);

    public IEnumerable<string> FieldNames => Setters.Keys;

    /// <summary>The setters by UTF-8 name (ignoring ASCII case), made on first use and dropped when a setter changes.</summary>
    private volatile StrongBox<Dictionary<byte[], FieldSetter>.AlternateLookup<ReadOnlySpan<byte>>>? _utf8Setters;

    internal void SettersChanged() => _utf8Setters = null;

    public bool TrySet(Component c, string field, JsonElement value, TemplateContext ctx)
    {
        if (!Setters.TryGetValue(field, out var s)) return false;
        s(c, value, ctx);
        return true;
    }

    /// <summary>Sets the field a JSON member names; false when the type has no such field.</summary>
    public bool TrySet(Component c, JsonProperty field, TemplateContext ctx)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(field);
        var byName = _utf8Setters;
        if (byName == null)
        {
            // names an ASCII key cannot match stay on the string path
            var d = new Dictionary<byte[], FieldSetter>(AsciiNameComparer.Instance);
            foreach (var (name, setter) in Setters)
                if (System.Text.Ascii.IsValid(name)) d[System.Text.Encoding.ASCII.GetBytes(name)] = setter;
            _utf8Setters = byName = new(d.GetAlternateLookup<ReadOnlySpan<byte>>());
        }
        if (!byName.Value.TryGetValue(raw, out var s))
            // an escaped or non-ASCII name is compared as text
            return (raw.IndexOf((byte)'\\') >= 0 || !System.Text.Ascii.IsValid(raw)) && TrySet(c, field.Name, field.Value, ctx);
        s(c, field.Value, ctx);
        return true;
    }
}

/// <summary>Compares ASCII names ignoring case, looked up from UTF-8 spans.</summary>
internal sealed class AsciiNameComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
{
    public static readonly AsciiNameComparer Instance = new();

    public bool Equals(byte[]? x, byte[]? y) => x != null && y != null && Equals((ReadOnlySpan<byte>)x, y);
    public int GetHashCode(byte[] b) => GetHashCode((ReadOnlySpan<byte>)b);
    public bool Equals(ReadOnlySpan<byte> a, byte[] b) => System.Text.Ascii.EqualsIgnoreCase(a, b);
    public byte[] Create(ReadOnlySpan<byte> a) => a.ToArray();

    public int GetHashCode(ReadOnlySpan<byte> a)
    {
        // FNV-1a over the lower-cased bytes
        var h = 2166136261u;
        foreach (var c in a) h = (h ^ (c is >= (byte)'A' and <= (byte)'Z' ? (uint)(c | 0x20) : c)) * 16777619u;
        return (int)h;
    }
}

/// <summary>
/// Component types that templates and scenes may name: type name to factory and typed field
/// setters. Each world owns one (<see cref="World.Components"/>), made with the engine's own
/// types; a host adds its types with one registration call at start. <see cref="Register{T}(string?)"/>
/// derives setters from public fields and settable properties; <see cref="SetField"/> adds or
/// replaces one by hand. The plain nested records those members hold are known too: field values
/// only ever create types the registry knows. Thread-safe.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<Type> _records = new();

    /// <summary>A registry holding the engine's own component types.</summary>
    public static ComponentRegistry WithEngineTypes()
    {
        var r = new ComponentRegistry();
        RegisterEngineTypes(r);
        return r;
    }

    /// <summary>The engine's component types that content may name.</summary>
    public static void RegisterEngineTypes(ComponentRegistry r)
    {
        r.Register<MeshFilter>();
        r.Register<MeshRenderer>();
        r.Register<SkinnedMeshRenderer>();
        r.Register<Camera>();
        r.Register<Light>();
        r.Register<Animation.Animator>();
        r.Register<CameraShake>();
        r.Register<BlobShadow>();
        r.Register<ParticleSystem>();
        r.Register<WorldText>();
        r.Register<Navigation.NavAgent>();
        r.Register<Navigation.NavObstacle>();
        r.Register<Physics.BoxCollider>();
        r.Register<Physics.SphereCollider>();
        r.Register<Physics.CapsuleCollider>();
        r.Register<Physics.MeshCollider>();
        r.Register<Physics.CharacterController>();
    }

    /// <summary>The registry of the running world, or the engine's types alone when no world runs.</summary>
    public static ComponentRegistry ForCurrentWorld() => World.Current?.Components ?? WithEngineTypes();

    /// <summary>Registers a component type under its name (or the given one), with setters for its public members.</summary>
    public ComponentEntry Register<T>(string? typeName = null) where T : Component, new()
        => Register(typeof(T), typeName, go => go.AddComponent<T>());

    public ComponentEntry Register(Type type, string? typeName = null, Func<GameObject, Component>? factory = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a concrete component type", nameof(type));
        var entry = new ComponentEntry(typeName ?? type.Name, type, factory ?? (go => go.AddComponent(type)));
        foreach (var (name, setter) in ReflectedSetters(type)) entry.Setters[name] = setter;
        lock (_entries)
        {
            _entries[entry.TypeName] = entry;
            foreach (var t in MemberTypes(type)) AddRecordType(t);
        }
        return entry;
    }

    /// <summary>True for a plain nested record type held by a member of a registered component (or of such a record).</summary>
    public bool IsRecordType(Type type)
    {
        lock (_entries) return _records.Contains(type);
    }

    private void AddRecordType(Type type)
    {
        while (true)
        {
            if (Nullable.GetUnderlyingType(type) is { } u) type = u;
            else if (type.IsArray) type = type.GetElementType()!;
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) type = type.GetGenericArguments()[0];
            else break;
        }
        if (!IsPlainRecord(type) || !_records.Add(type)) return;
        foreach (var t in MemberTypes(type)) AddRecordType(t);
    }

    private static bool IsPlainRecord(Type t)
        => !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !t.IsPointer && !t.IsByRef && !t.ContainsGenericParameters
           && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
           && t.Namespace is { } ns && ns != "System" && !ns.StartsWith("System.", StringComparison.Ordinal)
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    private static IEnumerable<Type> MemberTypes(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var p in type.GetProperties(flags))
            if (p.CanWrite && p.GetIndexParameters().Length == 0) yield return p.PropertyType;
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly && !f.IsLiteral) yield return f.FieldType;
    }

    /// <summary>Adds or replaces the setter of one field.</summary>
    public void SetField(string typeName, string field, FieldSetter setter)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(typeName, out var e)) throw new KeyNotFoundException("component type not registered: " + typeName);
            e.Setters[field] = setter;
            e.SettersChanged();
        }
    }

    public bool TryGet(string typeName, out ComponentEntry entry)
    {
        lock (_entries) return _entries.TryGetValue(typeName, out entry!);
    }

    public bool IsRegistered(string typeName)
    {
        lock (_entries) return _entries.ContainsKey(typeName);
    }

    // ------------------------------------------------------------------ reflection

    private static IEnumerable<(string, FieldSetter)> ReflectedSetters(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in type.GetProperties(flags))
        {
            if (!p.CanWrite || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            if (p.DeclaringType == typeof(EngineObject) || p.DeclaringType == typeof(Component)) continue;
            if (!seen.Add(p.Name)) continue;
            var prop = p;
            var where = $"{type.Name}.{prop.Name}";
            var propertyType = prop.PropertyType;
            Action<object, object?> set = prop.SetValue;
            yield return (p.Name, (c, v, ctx) => ctx.Convert(v, propertyType, c, set, where));
        }
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || !seen.Add(f.Name)) continue;
            var field = f;
            var where = $"{type.Name}.{field.Name}";
            var fieldType = field.FieldType;
            Action<object, object?> set = field.SetValue;
            yield return (f.Name, (c, v, ctx) => ctx.Convert(v, fieldType, c, set, where));
        }
    }
}
