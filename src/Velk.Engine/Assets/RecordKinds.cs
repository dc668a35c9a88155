/*
 * Turns the JSON bytes of a records asset into an instance of the class registered for its root
 * "kind". Decode picks the type from a table that Register fills, so a kind has to be registered
 * before its records are decoded. Read then fills one object member by member, and Value sends
 * nested records and lists of them back to Read and hands other values to the TemplateContext.
 * Broken structure or exceeded limits throw InvalidDataException out of Decode, while unknown
 * members and values that do not convert only add warnings to the context.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velk.Engine.Core;

namespace Velk.Engine.Assets;

/// <summary>
/// Typed data records: a ".json" records asset whose root names a registered "kind" decodes to
/// that type, its members set by name from the JSON (nested records and lists of them too), asset
/// references among them resolved while decoding. Other records stay <see cref="RecordsAsset"/>.
/// </summary>
public static class RecordKinds
{
    /// <summary>Deepest nesting of records read.</summary>
    public const int MaxDepth = 16;
    /// <summary>Most entries of one list.</summary>
    public const int MaxListLength = 4096;

    /// <summary>
    /// Static, so one table serves all worlds; the dictionary is also its own lock. Kinds differing
    /// only in case are separate entries.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal);

    /// <summary>Makes records of <paramref name="kind"/> decode to <typeparamref name="T"/>.</summary>
    public static void Register<T>(string kind) where T : Asset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        // Registering a kind again replaces its type for later decodes.
        lock (Kinds) Kinds[kind] = typeof(T);
    }

    public static bool IsRegistered(string kind)
    {
        lock (Kinds) return Kinds.ContainsKey(kind);
    }

    internal static object? Decode(AssetDecodeContext c)
    {
        // most records (tables, navigation data) name no kind: they stay bytes, parsed by whoever reads them
        if (c.Bytes.AsSpan().IndexOf("\"kind\""u8) < 0) return new RecordsAsset(c.Name, c.Bytes);
        JsonDocument doc;
        // Malformed JSON is not an error here: the asset keeps its bytes.
        try { doc = JsonDocument.Parse(c.Bytes, TemplateReader.JsonOptions); }
        catch (JsonException) { return new RecordsAsset(c.Name, c.Bytes); }
        // Elements read from the document's memory, so it must stay undisposed until Read has
        // finished.
        using var _ = doc;
        var root = doc.RootElement;
        // The byte search also matches a "kind" in a nested object, so the root itself is checked.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
            return new RecordsAsset(c.Name, c.Bytes);
        Type? type;
        lock (Kinds) Kinds.TryGetValue(k.GetString()!, out type);
        if (type is null) return new RecordsAsset(c.Name, c.Bytes);
        var ctx = new TemplateContext($"{c.Source}: {c.Name}", c.Resolver, c.Registry);
        var asset = (Asset)Read(root, type, ctx, "", 0)!;
        asset.Name = c.Name;
        TemplateReader.Report(ctx);
        return asset;
    }

    /// <summary>
    /// The root is depth 0, so depth 16 is still read and 17 throws.
    /// </summary>
    private static object? Read(JsonElement e, Type type, TemplateContext ctx, string where, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"{where}: records nest deeper than {MaxDepth}");
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: a {type.Name} is a JSON object");
        // A struct is boxed here, so the SetValue calls below fill this one box rather than
        // copies.
        var obj = Activator.CreateInstance(type)!;
        foreach (var p in e.EnumerateObject())
        {
            // Only the root's "kind" selects a type; in a nested record it is an ordinary member.
            if (p.NameEquals("kind") && depth == 0) continue;
            // Matching is case-sensitive, and a field is tried before a property.
            var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                         ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            var at = where.Length == 0 ? p.Name : where + "." + p.Name;
            switch (member)
            {
                case FieldInfo { IsInitOnly: false } fi:
                    Value(p.Value, fi.FieldType, ctx, at, depth, v => fi.SetValue(obj, v));
                    break;
                case PropertyInfo { CanWrite: true } pi when pi.SetMethod is { IsPublic: true } && pi.DeclaringType != typeof(EngineObject):
                    Value(p.Value, pi.PropertyType, ctx, at, depth, v => pi.SetValue(obj, v));
                    break;
                default:
                    ctx.Warn($"{at}: {type.Name} has no member {p.Name}");
                    break;
            }
        }
        return obj;
    }

    private static void Value(JsonElement v, Type type, TemplateContext ctx, string where, int depth, Action<object?> assign)
    {
        // Records are built here because the context makes only those its Registry knows.
        if (IsRecord(type))
        {
            // Null leaves the member as the constructor set it.
            if (v.ValueKind == JsonValueKind.Null) return;
            // Assigned only once filled: a struct is copied into the member, so later changes
            // would be lost.
            assign(Read(v, type, ctx, where, depth + 1));
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(type.GetGenericArguments()[0]))
        {
            if (v.ValueKind == JsonValueKind.Null) return;
            if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: not a list");
            if (v.GetArrayLength() > MaxListLength) throw new InvalidDataException($"{where}: more than {MaxListLength} entries");
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            // A null entry throws in Read, unlike a null member. Paths look like "waves[2].speed".
            foreach (var item in v.EnumerateArray()) list.Add(Read(item, et, ctx, $"{where}[{i++}]", depth + 1));
            assign(list);
            return;
        }
        if ((type.IsArray || type.IsGenericType) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > MaxListLength)
            throw new InvalidDataException($"{where}: more than {MaxListLength} entries");
        // 1e39 is a finite double but becomes infinity as a float, which the context would store
        // without a warning.
        if (type == typeof(float) && v.ValueKind == JsonValueKind.Number && !float.IsFinite((float)v.GetDouble()))
            throw new InvalidDataException($"{where}: {v.GetRawText()} is not a finite float");
        ctx.Convert(v, type, assign, where);
    }

    /// <summary>A plain record type of a registered kind's tree: a class or struct of its own, not an engine object, vector or system type.</summary>
    private static bool IsRecord(Type t)
        => !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !t.IsArray && !t.IsGenericType
           && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
           && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion) && t != typeof(Rendering.Color)
           && t.Namespace is { } ns && ns != "System" && !ns.StartsWith("System.", StringComparison.Ordinal)
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);
}
