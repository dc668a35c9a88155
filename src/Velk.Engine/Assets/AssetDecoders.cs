using System.Numerics;
using System.Text.Json;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Assets;

/// <summary>What a decoder gets: the asset's name, kind and bytes, and where it came from.</summary>
public sealed record AssetDecodeContext(string Name, string Kind, byte[] Bytes, string Source, IAssetResolver Resolver, ComponentRegistry Registry);

/// <summary>
/// Turns asset bytes into objects by kind. The kinds this layer owns are built in; other layers
/// (audio, animation, UI) register their own. An unregistered kind loads as <see cref="RawAsset"/>.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<string, Func<AssetDecodeContext, object?>> Decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        [AssetKind.Text] = c => new TextAsset(c.Name, c.Bytes),
        [AssetKind.Texture] = c => Texture2D.FromPng(c.Name, c.Bytes),
        [AssetKind.Mesh] = c => MeshReader.Read(c.Bytes, c.Name),
        [AssetKind.Material] = c => MaterialReader.Read(c.Bytes, c.Name, c.Resolver, c.Registry),
        [AssetKind.Template] = c => TemplateReader.Read(c.Bytes, c.Name, c.Registry, c.Resolver),
        [AssetKind.Scene] = c => new SceneAsset(c.Name, c.Bytes),
        [AssetKind.Records] = RecordKinds.Decode,
        [AssetKind.Manifest] = c => new AssetBundleManifest(BundleManifestData.Parse(c.Bytes)),
        [AssetKind.AudioClip] = c => Audio.AudioClip.Decode(c.Name, c.Bytes),
        [AssetKind.AnimationClip] = Animation.AnimationDecoders.Clip,
        [AssetKind.AnimatorController] = Animation.AnimationDecoders.Controller,
        [AssetKind.AnimatorOverride] = Animation.AnimationDecoders.Override,
    };

    public static void Register(string kind, Func<AssetDecodeContext, object?> decoder)
    {
        lock (Decoders) Decoders[kind] = decoder;
    }

    /// <summary>How many assets may be decoding inside one another (an asset whose reference loads another, and so on).</summary>
    public const int MaxReferenceDepth = 16;

    [ThreadStatic] private static List<(string Source, string Name)>? _decoding;

    /// <summary>
    /// Decodes; null with a logged error when the data is unusable. Whatever a decoder throws ends
    /// this load as failed. An asset that refers (directly or through others) to one still being
    /// decoded, or a chain of references deeper than <see cref="MaxReferenceDepth"/>, fails the
    /// outermost load of the chain, not just the innermost reference.
    /// </summary>
    public static object? Decode(AssetDecodeContext c)
    {
        Func<AssetDecodeContext, object?>? d;
        lock (Decoders) Decoders.TryGetValue(c.Kind, out d);
        if (d == null) return new RawAsset(c.Name, c.Kind, c.Bytes);
        var decoding = _decoding ??= new();
        foreach (var (source, name) in decoding)
            if (string.Equals(source, c.Source, StringComparison.Ordinal) && string.Equals(name, c.Name, StringComparison.OrdinalIgnoreCase))
                throw new AssetReferenceException($"asset {c.Name} of {c.Source} refers to itself ({Chain(decoding)} -> {c.Name})");
        if (decoding.Count >= MaxReferenceDepth)
            throw new AssetReferenceException($"references from {decoding[0].Name} of {decoding[0].Source} go deeper than {MaxReferenceDepth} assets");
        // exception filters run before inner finally blocks have popped their entries: judge by the depth at entry
        var nested = decoding.Count > 0;
        decoding.Add((c.Source, c.Name));
        try
        {
            var o = d(c);
            if (o == null) Log.Error($"{c.Source}: asset {c.Name} ({c.Kind}) could not be decoded");
            return o;
        }
        catch (AssetReferenceException) when (nested)
        {
            throw;
        }
        catch (AssetReferenceException ex)
        {
            Log.Error($"{c.Source}: asset {c.Name} ({c.Kind}) cannot be loaded: {ex.Message}");
            return null;
        }
        catch (Exception ex)
        {
            Log.Error($"{c.Source}: asset {c.Name} ({c.Kind}) is damaged: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
        finally
        {
            decoding.RemoveAt(decoding.Count - 1);
        }
    }

    private static string Chain(List<(string Source, string Name)> decoding) => string.Join(" -> ", decoding.Select(x => x.Name));
}

/// <summary>
/// A reference that cannot be followed: to an asset still being decoded, or past the depth
/// bound. It fails the whole chain of loads it was met in.
/// </summary>
public sealed class AssetReferenceException(string message) : Exception(message);

/// <summary>
/// Material JSON: { "shader": "Velk/Lit", "renderType": "Opaque", "renderQueue": 2000,
/// "colors": { "_Color": [r,g,b,a] }, "textures": { "_MainTex": { "$asset": .., "name": .. } },
/// "floats": { .. }, "vectors": { .. } }.
/// </summary>
public static class MaterialReader
{
    public static Material Read(byte[] json, string name, IAssetResolver? resolver = null, ComponentRegistry? registry = null)
    {
        using var doc = JsonDocument.Parse(json, TemplateReader.JsonOptions);
        var e = doc.RootElement;
        var ctx = new TemplateContext("material " + name, resolver, registry);
        var shaderName = e.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : "Velk/Lit";
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            ctx.Warn($"unknown shader {shaderName}, using {Shader.Lit.Name}");
            shader = Shader.Lit;
        }
        var m = new Material(shader) { Name = name };
        if (e.TryGetProperty("renderType", out var rt)) m.RenderType = rt.GetString() ?? "Opaque";
        if (e.TryGetProperty("renderQueue", out var rq)) m.RenderQueue = rq.GetInt32();
        else if (m.RenderType.StartsWith("Transparent", StringComparison.OrdinalIgnoreCase)) m.RenderQueue = 3000;
        if (e.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, TemplateContext.ParseColor(p.Value));
        if (e.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, (float)p.Value.GetDouble());
        if (e.TryGetProperty("vectors", out var vectors))
            foreach (var p in vectors.EnumerateObject())
            {
                var f = TemplateContext.Floats(p.Value, 4);
                m.SetVector(p.Name, new Vector4(f[0], f[1], f[2], f[3]));
            }
        if (e.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
            {
                var prop = p.Name;
                ctx.Convert(p.Value, typeof(Texture), t => m.SetTexture(prop, t as Texture), "texture " + prop);
            }
        TemplateReader.Report(ctx);
        return m;
    }
}

/// <summary>
/// Mesh JSON: { "primitive": "cube", "size": [..], "color": [..] } or explicit arrays
/// { "vertices": [x,y,z,..], "normals": [..], "uv": [u,v,..], "colors": [r,g,b,a,..], "triangles": [..] }.
/// </summary>
public static class MeshReader
{
    public static Mesh? Read(byte[] json, string name)
    {
        using var doc = JsonDocument.Parse(json, TemplateReader.JsonOptions);
        var e = doc.RootElement;
        if (e.TryGetProperty("primitive", out var prim))
        {
            Vector3? size = e.TryGetProperty("size", out var s) ? ToV3(TemplateContext.Floats(s, 3)) : null;
            Color? color = e.TryGetProperty("color", out var c) ? TemplateContext.ParseColor(c) : null;
            var pm = Primitives.Create(prim.GetString() ?? "", size, color);
            if (pm != null) pm.Name = name;
            return pm;
        }
        var v = Flat(e, "vertices");
        if (v.Length % 3 != 0) throw new InvalidDataException("vertices must come in threes");
        var m = new Mesh(name) { Vertices = Enumerable.Range(0, v.Length / 3).Select(i => new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2])).ToArray() };
        var n = Flat(e, "normals");
        if (n.Length == v.Length) m.Normals = Enumerable.Range(0, n.Length / 3).Select(i => new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])).ToArray();
        var uv = Flat(e, "uv");
        if (uv.Length == v.Length / 3 * 2) m.UV = Enumerable.Range(0, uv.Length / 2).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray();
        var col = Flat(e, "colors");
        if (col.Length == v.Length / 3 * 4) m.Colors = Enumerable.Range(0, col.Length / 4).Select(i => new Color(col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3])).ToArray();
        m.Triangles = e.TryGetProperty("triangles", out var t) ? t.EnumerateArray().Select(x => x.GetInt32()).ToArray() : Array.Empty<int>();
        if (n.Length != v.Length) m.RecalculateNormals();
        return m;
    }

    private static Vector3 ToV3(float[] f) => new(f[0], f[1], f[2]);

    private static float[] Flat(JsonElement e, string name)
        => e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray() : Array.Empty<float>();
}

/// <summary>A scene description: the object trees and settings, built into a scene when loaded.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, byte[] json)
    {
        Name = name;
        Json = json;
    }

    public byte[] Json { get; }

    /// <summary>Navigation data shipped beside the scene (its "&lt;name&gt;.nav" asset), when present.</summary>
    public byte[]? Navigation { get; set; }
}

/// <summary>Built-in resources read from their sources in the folder beside the executable.</summary>
public static class BuiltinAssets
{
    private static int _registered;

    /// <summary>Registers the loaders of this layer with <see cref="Builtin"/> (once).</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Builtin.RegisterLoader<GameObject>(p => Load(p, typeof(GameObject)) as GameObject);
        Builtin.RegisterLoader<Texture2D>(p => Load(p, typeof(Texture2D)) as Texture2D);
        Builtin.RegisterLoader<Texture>(p => Load(p, typeof(Texture)) as Texture);
        Builtin.RegisterLoader<Material>(p => Load(p, typeof(Material)) as Material);
        Builtin.RegisterLoader<Mesh>(p => Load(p, typeof(Mesh)) as Mesh);
        Builtin.RegisterLoader<TextAsset>(p => Load(p, typeof(TextAsset)) as TextAsset);
        Builtin.RegisterLoader<SceneAsset>(p => Load(p, typeof(SceneAsset)) as SceneAsset);
    }

    private static readonly Dictionary<string, object> Cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A built-in resource by path without extension; null when missing or of another type.</summary>
    public static object? Load(string path, Type type)
    {
        var (exts, kind) = type switch
        {
            _ when type == typeof(GameObject) => (new[] { ".template.json", ".rig.json" }, AssetKind.Template),
            _ when typeof(Texture).IsAssignableFrom(type) => (new[] { ".png" }, AssetKind.Texture),
            _ when type == typeof(Material) => (new[] { ".mat.json" }, AssetKind.Material),
            _ when type == typeof(Mesh) => (new[] { ".mesh.json" }, AssetKind.Mesh),
            _ when type == typeof(SceneAsset) => (new[] { ".scene.json" }, AssetKind.Scene),
            _ => (new[] { ".txt", ".bytes", ".json", ".lua" }, AssetKind.Text),
        };
        var root = World.Current?.Profile.BuiltinPath ?? Path.Combine(AppContext.BaseDirectory, "builtin");
        if (string.IsNullOrEmpty(path) || !BundleFormat.IsSafeBundleName(path)) return null;
        string? file = null;
        foreach (var ext in exts)
        {
            var f = Path.Combine(root, path + ext);
            if (File.Exists(f)) { file = f; break; }
        }
        if (file == null) return null;
        var key = file + "|" + kind;
        lock (Cache)
            if (Cache.TryGetValue(key, out var hit) && (hit is not EngineObject eo || eo.IsAlive()))
                return type.IsInstanceOfType(hit) ? hit : null;
        var name = Path.GetFileName(path);
        object? o;
        if (file.EndsWith(".rig.json", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"built-in {path}: rigs must be built by the content builder");
            return null;
        }
        o = AssetDecoders.Decode(new AssetDecodeContext(name, kind, File.ReadAllBytes(file), "builtin " + path, LoadedBundleResolver.Instance, ComponentRegistry.ForCurrentWorld()));
        if (o is SceneAsset sa)
        {
            var nav = Path.Combine(root, path + ".nav.json");
            if (File.Exists(nav)) sa.Navigation = File.ReadAllBytes(nav);
        }
        if (o != null) lock (Cache) Cache[key] = o;
        return o != null && type.IsInstanceOfType(o) ? o : null;
    }
}
