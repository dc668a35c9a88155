using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Assets;

/// <summary>
/// State of reading one template or scene: asset resolution, deferred references to objects
/// inside the tree, and the warnings met. Values are converted to the target member's type.
/// </summary>
public sealed class TemplateContext
{
    private readonly List<(string Path, string? Component, Type Type, Action<object?> Assign, string Where)> _refs = new();

    public TemplateContext(string source, IAssetResolver? resolver = null, ComponentRegistry? registry = null)
    {
        Source = source;
        Resolver = resolver ?? LoadedBundleResolver.Instance;
        Registry = registry ?? ComponentRegistry.ForCurrentWorld();
    }

    public string Source { get; }
    public IAssetResolver Resolver { get; }

    /// <summary>The component types being read; nested record values are made only for the record types it knows.</summary>
    public ComponentRegistry Registry { get; }
    public List<string> Warnings { get; } = new();

    /// <summary>Every mesh made from "$primitive" during this read, by its JSON text, so shared shapes are made once.</summary>
    private readonly Dictionary<byte[], Mesh>.AlternateLookup<ReadOnlySpan<byte>> _primitives
        = new Dictionary<byte[], Mesh>(RawJsonComparer.Instance).GetAlternateLookup<ReadOnlySpan<byte>>();

    /// <summary>The last shared asset (a reference or a primitive) each object value gave, with the type it was made for.</summary>
    private readonly Dictionary<byte[], (Type Type, Asset Asset)>.AlternateLookup<ReadOnlySpan<byte>> _shared
        = new Dictionary<byte[], (Type Type, Asset Asset)>(RawJsonComparer.Instance).GetAlternateLookup<ReadOnlySpan<byte>>();

    /// <summary>Assets resolved during this read, by the JSON text of the reference and the wanted type.</summary>
    private readonly Dictionary<byte[], List<(Type Type, object? Asset)>>.AlternateLookup<ReadOnlySpan<byte>> _resolved
        = new Dictionary<byte[], List<(Type Type, object? Asset)>>(RawJsonComparer.Instance).GetAlternateLookup<ReadOnlySpan<byte>>();

    public void Warn(string msg) => Warnings.Add(msg);

    /// <summary>Registered component types met during this read, by the JSON text of their name.</summary>
    private readonly Dictionary<byte[], ComponentEntry?>.AlternateLookup<ReadOnlySpan<byte>> _componentTypes
        = new Dictionary<byte[], ComponentEntry?>(RawJsonComparer.Instance).GetAlternateLookup<ReadOnlySpan<byte>>();

    /// <summary>The registered type a component's "type" value names, or null; each distinct name is looked up once per read.</summary>
    internal ComponentEntry? ComponentType(JsonElement typeName, ComponentRegistry registry)
    {
        if (typeName.ValueKind != JsonValueKind.String) return registry.TryGet("", out var none) ? none : null;
        var lookup = _componentTypes;
        var raw = JsonMarshal.GetRawUtf8Value(typeName);
        if (lookup.TryGetValue(raw, out var entry)) return entry;
        entry = registry.TryGet(typeName.GetString()!, out var e) ? e : null;
        lookup[raw] = entry;
        return entry;
    }

    /// <summary>Assets made while reading (generated meshes); they belong to what was read.</summary>
    public IEnumerable<Asset> MadeAssets => _primitives.Dictionary.Values;

    /// <summary>Converts a JSON value to <paramref name="type"/> and assigns it (now, or once the tree exists for references).</summary>
    public void Convert(JsonElement v, Type type, Action<object?> assign, string where)
        => Convert(v, type, assign, static (a, x) => ((Action<object?>)a)(x), where);

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/> and stores it with <paramref name="set"/>
    /// on <paramref name="target"/> (now, or once the tree exists for references): the form the
    /// registry's field setters use, with no closure made per value.
    /// </summary>
    public void Convert(JsonElement v, Type type, object target, Action<object, object?> set, string where)
    {
        try
        {
            var kind = v.ValueKind;
            ReadOnlySpan<byte> raw = default;
            if (kind == JsonValueKind.Object)
            {
                // an object written the same way for the same type gives the same shared asset: reuse it
                raw = JsonMarshal.GetRawUtf8Value(v);
                if (_shared.TryGetValue(raw, out var known) && known.Type == type)
                {
                    set(target, known.Asset);
                    return;
                }
            }
            var m = kind == JsonValueKind.Object ? Markers.Of(v) : default;
            if (m.Ref.ValueKind != JsonValueKind.Undefined)
            {
                string? comp = m.Component.ValueKind != JsonValueKind.Undefined ? m.Component.GetString() : null;
                _refs.Add((m.Ref.GetString() ?? "", comp, type, x => set(target, x), where));
                return;
            }
            if (!ConvertValue(v, kind, type, where, m, out var result)) return;
            if (result is Asset asset && (m.Asset.ValueKind != JsonValueKind.Undefined || m.Primitive.ValueKind != JsonValueKind.Undefined))
                _shared[raw] = (type, asset);
            set(target, result);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException or ArgumentException or OverflowException or TargetInvocationException)
        {
            Warn($"{where}: cannot set from {v.ValueKind}: {(ex is TargetInvocationException t ? t.InnerException?.Message : ex.Message)}");
        }
    }

    /// <summary>Resolves the references collected while reading, against the finished tree.</summary>
    internal void ResolveReferences(GameObject root)
    {
        foreach (var (path, comp, type, assign, where) in _refs)
        {
            var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (t == null)
            {
                Warn($"{where}: no object at \"{path}\"");
                continue;
            }
            object? target;
            if (type == typeof(GameObject)) target = t.GameObject;
            else if (type == typeof(Transform)) target = t;
            else if (typeof(Component).IsAssignableFrom(type))
            {
                var want = type;
                if (comp != null)
                {
                    var named = t.GameObject.components.FirstOrDefault(c => c.GetType().Name.Equals(comp, StringComparison.OrdinalIgnoreCase));
                    if (named != null && type.IsInstanceOfType(named)) { assign(named); continue; }
                }
                target = t.GameObject.GetComponent(want);
            }
            else target = null;
            if (target == null) Warn($"{where}: \"{path}\" has nothing of type {type.Name}");
            else
            {
                try { assign(target); }
                catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or InvalidOperationException) { Warn($"{where}: {ex.Message}"); }
            }
        }
        _refs.Clear();
    }

    /// <summary>The marker members of an object value ("$ref", "$asset", ...), found in one pass; all undefined for other values.</summary>
    private readonly struct Markers
    {
        public JsonElement Ref { get; init; }
        public JsonElement Component { get; init; }
        public JsonElement Primitive { get; init; }
        public JsonElement Asset { get; init; }
        public JsonElement Builtin { get; init; }
        public JsonElement Name { get; init; }

        private static readonly byte[][] MarkerNames = [.. new[] { "$asset", "name", "$primitive", "$ref", "component", "$builtin" }.Select(System.Text.Encoding.UTF8.GetBytes)];

        public static Markers Of(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Object) return default;
            JsonElement r = default, c = default, p = default, a = default, b = default, n = default;
            foreach (var m in v.EnumerateObject())
            {
                switch (TemplateReader.Which(m, MarkerNames))
                {
                    case 0: a = m.Value; break;
                    case 1: n = m.Value; break;
                    case 2: p = m.Value; break;
                    case 3: r = m.Value; break;
                    case 4: c = m.Value; break;
                    case 5: b = m.Value; break;
                }
            }
            return new Markers { Ref = r, Component = c, Primitive = p, Asset = a, Builtin = b, Name = n };
        }
    }

    private bool ConvertValue(JsonElement v, JsonValueKind kind, Type type, string where, in Markers m, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (kind == JsonValueKind.Null) return true;
            type = nullable;
        }
        if (kind == JsonValueKind.Null)
        {
            if (type.IsValueType) { Warn($"{where}: null for a {type.Name}"); return false; }
            return true;
        }
        // references to assets first: no value type is made from a marker object
        if (kind == JsonValueKind.Object && !type.IsValueType && type != typeof(string) && ConvertMarked(v, type, where, m, out result, out var converted))
            return converted;
        if (type == typeof(string)) { result = kind == JsonValueKind.String ? v.GetString() : v.GetRawText(); return true; }
        if (type == typeof(bool)) { result = kind == JsonValueKind.Number ? v.GetDouble() != 0 : v.GetBoolean(); return true; }
        if (type == typeof(float)) { result = (float)v.GetDouble(); return true; }
        if (type == typeof(double)) { result = v.GetDouble(); return true; }
        if (type == typeof(int)) { result = v.GetInt32(); return true; }
        if (type == typeof(long)) { result = v.GetInt64(); return true; }
        if (type == typeof(uint)) { result = v.GetUInt32(); return true; }
        if (type == typeof(short)) { result = v.GetInt16(); return true; }
        if (type == typeof(ushort)) { result = v.GetUInt16(); return true; }
        if (type == typeof(byte)) { result = v.GetByte(); return true; }
        if (type.IsEnum)
        {
            result = kind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt64());
            return true;
        }
        if (type == typeof(Vector2)) { Span<float> f = stackalloc float[2]; ReadFloats(v, f); result = new Vector2(f[0], f[1]); return true; }
        if (type == typeof(Vector3)) { Span<float> f = stackalloc float[3]; ReadFloats(v, f); result = new Vector3(f[0], f[1], f[2]); return true; }
        if (type == typeof(Vector4)) { Span<float> f = stackalloc float[4]; ReadFloats(v, f); result = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, kind == JsonValueKind.Array && v.GetArrayLength() == 4 ? 4 : 3);
            result = f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : MathUtil.FromEuler(f[0], f[1], f[2]);
            return true;
        }
        if (type == typeof(Color)) { result = ParseColor(v); return true; }
        return ConvertOther(v, kind, type, where, out result);
    }

    /// <summary>An object value naming a primitive, an asset or a built-in; false when it names none of them.</summary>
    private bool ConvertMarked(JsonElement v, Type type, string where, in Markers m, out object? result, out bool converted)
    {
        result = null;
        converted = true;
        if (m.Primitive.ValueKind != JsonValueKind.Undefined && typeof(Mesh).IsAssignableFrom(type))
        {
            result = Primitive(v, m.Primitive, where);
            converted = result != null;
            return true;
        }
        if (m.Asset.ValueKind != JsonValueKind.Undefined)
        {
            var bundleEl = m.Asset;
            // one read names the same asset many times: resolve each once
            var raw = JsonMarshal.GetRawUtf8Value(v);
            var lookup = _resolved;
            if (!lookup.TryGetValue(raw, out var seen)) lookup[raw] = seen = new List<(Type, object?)>(1);
            var known = false;
            foreach (var (t, a) in seen)
                if (t == type)
                {
                    result = a;
                    known = true;
                    break;
                }
            if (known && result != null) return true;
            var bundle = bundleEl.GetString() ?? "";
            var name = m.Name.ValueKind != JsonValueKind.Undefined ? m.Name.GetString() ?? "" : bundle[(bundle.LastIndexOf('/') + 1)..];
            if (!known)
            {
                result = Resolver.Resolve(bundle, name, type);
                seen.Add((type, result));
            }
            if (result == null) Warn($"{where}: asset {name} of {bundle} not found (is the bundle loaded?)");
            return true;
        }
        if (m.Builtin.ValueKind != JsonValueKind.Undefined)
        {
            var builtinEl = m.Builtin;
            var path = builtinEl.GetString() ?? "";
            result = BuiltinAssets.Load(path, type);
            if (result == null) Warn($"{where}: built-in {path} not found");
            return true;
        }
        converted = false;
        return false;
    }

    private bool ConvertOther(JsonElement v, JsonValueKind kind, Type type, string where, out object? result)
    {
        result = null;
        if (type.IsArray && v.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var index = i++;
                Convert(item, et, x => arr.SetValue(x, index), where + "[" + index + "]");
            }
            result = arr;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var items = new object?[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var index = i++;
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                Convert(item, et, x => list[index] = x, where + "[" + index + "]");
            }
            result = list;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object && Registry.IsRecordType(type))
        {
            // a plain nested record: set its public members by name
            var obj = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                             ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                switch (member)
                {
                    case FieldInfo fi: ConvertValueInto(p.Value, fi.FieldType, x => fi.SetValue(obj, x), where + "." + p.Name); break;
                    case PropertyInfo pi when pi.CanWrite: ConvertValueInto(p.Value, pi.PropertyType, x => pi.SetValue(obj, x), where + "." + p.Name); break;
                    default: Warn($"{where}: {type.Name} has no member {p.Name}"); break;
                }
            }
            result = obj;
            return true;
        }
        Warn($"{where}: cannot make a {type.Name} from {v.ValueKind}");
        return false;
    }

    private void ConvertValueInto(JsonElement v, Type type, Action<object?> assign, string where)
    {
        if (ConvertValue(v, v.ValueKind, type, where, Markers.Of(v), out var r)) assign(r);
    }

    private Mesh? Primitive(JsonElement v, JsonElement primitive, string where)
    {
        var raw = JsonMarshal.GetRawUtf8Value(v);
        if (_primitives.TryGetValue(raw, out var cached)) return cached;
        var name = primitive.GetString() ?? "";
        Vector3? size = v.TryGetProperty("size"u8, out var s) ? ToVector3(s) : null;
        Color? color = v.TryGetProperty("color"u8, out var c) ? ParseColor(c) : null;
        var mesh = Primitives.Create(name, size, color);
        if (mesh == null)
        {
            Warn($"{where}: unknown primitive {name}");
            return null;
        }
        _primitives[raw] = mesh;
        return mesh;
    }

    private static Vector3 ToVector3(JsonElement v)
    {
        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Reads <c>dst.Length</c> numbers: one number for all, an object of x, y, z, w, or an array (of at least that many).</summary>
    internal static void ReadFloats(JsonElement v, Span<float> dst)
    {
        var n = dst.Length;
        var kind = v.ValueKind;
        if (kind == JsonValueKind.Number)
        {
            dst.Fill(Float(v));
            return;
        }
        if (kind == JsonValueKind.Object)
        {
            for (var i = 0; i < n; i++)
            {
                var axis = i switch { 0 => "x"u8, 1 => "y"u8, 2 => "z"u8, _ => "w"u8 };
                dst[i] = v.TryGetProperty(axis, out var e) ? Float(e) : 0f;
            }
            return;
        }
        if (kind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        var k = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (k >= n) break;
            dst[k++] = Float(e);
        }
        if (k < n) throw new FormatException($"expected {n} numbers, got {k}");
    }

    private static readonly double[] PowersOfTen = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    /// <summary>
    /// A number as a float, the same as <c>(float)e.GetDouble()</c> (and the same errors). Plain
    /// decimals of up to 15 digits, the numbers content is made of, are read straight from their
    /// text: such a mantissa and power of ten are exact doubles, so one division rounds correctly.
    /// </summary>
    internal static float Float(JsonElement e)
    {
        var raw = JsonMarshal.GetRawUtf8Value(e);
        var i = 0;
        var negative = raw.Length > 0 && raw[0] == (byte)'-';
        if (negative) i++;
        long mantissa = 0;
        int digits = 0, fraction = 0;
        var point = false;
        for (; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                if (mantissa != 0 || c != (byte)'0') digits++;
                mantissa = mantissa * 10 + (c - '0');
                if (point) fraction++;
                if (digits > 15 || fraction > 22) return (float)e.GetDouble();
            }
            else if (c == (byte)'.' && !point) point = true;
            else return (float)e.GetDouble(); // exponents, and what is no number at all
        }
        if (i == (negative ? 1 : 0)) return (float)e.GetDouble();
        var d = mantissa / PowersOfTen[fraction];
        return (float)(negative ? -d : d);
    }

    internal static float[] Floats(JsonElement v, int n)
    {
        var r = new float[n];
        ReadFloats(v, r);
        return r;
    }

    internal static Color ParseColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8)) throw new FormatException("colour text must be #RRGGBB or #RRGGBBAA");
            var b = System.Convert.FromHexString(s);
            return new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b.Length > 3 ? b[3] / 255f : 1f);
        }
        var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 4;
        if (n == 3)
        {
            var f3 = Floats(v, 3);
            return new Color(f3[0], f3[1], f3[2], 1);
        }
        var f = Floats(v, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    internal static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>Compares JSON values by their UTF-8 text, looked up from spans of it.</summary>
    private sealed class RawJsonComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly RawJsonComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] b) => Hash(b);
        public bool Equals(ReadOnlySpan<byte> a, byte[] b) => a.SequenceEqual(b);
        public int GetHashCode(ReadOnlySpan<byte> a) => Hash(a);
        public byte[] Create(ReadOnlySpan<byte> a) => a.ToArray();

        private static int Hash(ReadOnlySpan<byte> s)
        {
            var h = new HashCode();
            h.AddBytes(s);
            return h.ToHashCode();
        }
    }
}
