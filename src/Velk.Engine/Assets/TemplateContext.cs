using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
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

    /// <summary>Every mesh made from "$primitive" during this read, so shared shapes are made once.</summary>
    private readonly Dictionary<string, Mesh> _primitives = new(StringComparer.Ordinal);

    public void Warn(string msg) => Warnings.Add(msg);

    /// <summary>Assets made while reading (generated meshes); they belong to what was read.</summary>
    public IEnumerable<Asset> MadeAssets => _primitives.Values;

    /// <summary>Converts a JSON value to <paramref name="type"/> and assigns it (now, or once the tree exists for references).</summary>
    public void Convert(JsonElement v, Type type, Action<object?> assign, string where)
    {
        try
        {
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var refPath))
            {
                string? comp = v.TryGetProperty("component", out var cp) ? cp.GetString() : null;
                _refs.Add((refPath.GetString() ?? "", comp, type, assign, where));
                return;
            }
            if (ConvertValue(v, type, where, out var result)) assign(result);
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

    private bool ConvertValue(JsonElement v, Type type, string where, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = nullable;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) { Warn($"{where}: null for a {type.Name}"); return false; }
            return true;
        }
        if (type == typeof(string)) { result = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(); return true; }
        if (type == typeof(bool)) { result = v.ValueKind == JsonValueKind.Number ? v.GetDouble() != 0 : v.GetBoolean(); return true; }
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
            result = v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt64());
            return true;
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2); result = new Vector2(f[0], f[1]); return true; }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); result = new Vector3(f[0], f[1], f[2]); return true; }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); result = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4 ? 4 : 3);
            result = f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : MathUtil.FromEuler(f[0], f[1], f[2]);
            return true;
        }
        if (type == typeof(Color)) { result = ParseColor(v); return true; }
        if (typeof(Mesh).IsAssignableFrom(type) && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$primitive", out _))
        {
            result = Primitive(v, where);
            return result != null;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var bundleEl))
        {
            var bundle = bundleEl.GetString() ?? "";
            var name = v.TryGetProperty("name", out var n) ? n.GetString() ?? "" : bundle[(bundle.LastIndexOf('/') + 1)..];
            var asset = Resolver.Resolve(bundle, name, type);
            if (asset == null) Warn($"{where}: asset {name} of {bundle} not found (is the bundle loaded?)");
            result = asset;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$builtin", out var builtinEl))
        {
            var path = builtinEl.GetString() ?? "";
            result = BuiltinAssets.Load(path, type);
            if (result == null) Warn($"{where}: built-in {path} not found");
            return true;
        }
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
        if (ConvertValue(v, type, where, out var r)) assign(r);
    }

    private Mesh? Primitive(JsonElement v, string where)
    {
        var name = v.GetProperty("$primitive").GetString() ?? "";
        Vector3? size = v.TryGetProperty("size", out var s) ? ToVector3(s) : null;
        Color? color = v.TryGetProperty("color", out var c) ? ParseColor(c) : null;
        var key = v.GetRawText();
        if (_primitives.TryGetValue(key, out var cached)) return cached;
        var mesh = Primitives.Create(name, size, color);
        if (mesh == null)
        {
            Warn($"{where}: unknown primitive {name}");
            return null;
        }
        _primitives[key] = mesh;
        return mesh;
    }

    private static Vector3 ToVector3(JsonElement v)
    {
        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    internal static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind == JsonValueKind.Number) return Enumerable.Repeat((float)v.GetDouble(), n).ToArray();
        if (v.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var o = new float[n];
            for (var i = 0; i < n; i++) o[i] = v.TryGetProperty(names[i], out var e) ? (float)e.GetDouble() : 0f;
            return o;
        }
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        var r = new float[n];
        var k = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (k >= n) break;
            r[k++] = (float)e.GetDouble();
        }
        if (k < n) throw new FormatException($"expected {n} numbers, got {k}");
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
}
