using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velk.Engine.Core;

namespace Velk.Engine.Assets;

/// <summary>
/// Reads object trees from JSON into templates (objects outside the world):
/// <code>
/// { "name": "box", "layer": 0, "tag": "Untagged", "active": true,
///   "position": [x,y,z], "rotation": [pitch,yaw,roll], "scale": [x,y,z],
///   "components": [ { "type": "MeshRenderer", "enabled": true, "fields": { ... } } ],
///   "children": [ ... ] }
/// </code>
/// A field value is a plain value, { "$ref": "child/path" } (an object of the tree, by path from
/// the root; "component" names a type), { "$asset": "bundle", "name": "asset" }, or
/// { "$primitive": "cube", "size": [..], "color": [..] }. Unknown component types and fields are
/// skipped with a warning.
/// </summary>
public static class TemplateReader
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, List<Asset>> Owned = new();

    /// <summary>Assets generated for a template (its primitive meshes), destroyed with it by a bundle unload.</summary>
    public static IReadOnlyList<Asset> OwnedAssets(GameObject template) => Owned.TryGetValue(template, out var l) ? l : Array.Empty<Asset>();

    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a template; null (and a logged error) when the JSON is unusable.</summary>
    public static GameObject? Read(byte[] json, string name, ComponentRegistry? registry = null, IAssetResolver? resolver = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            registry ??= ComponentRegistry.ForCurrentWorld();
            var ctx = new TemplateContext(name, resolver, registry);
            var root = ReadTree(doc.RootElement, name, registry, ctx);
            Report(ctx);
            var made = ctx.MadeAssets.ToList();
            if (made.Count > 0) Owned.AddOrUpdate(root, made);
            return root;
        }
        catch (Exception ex) when (ex is not AssetReferenceException)
        {
            Log.Error($"template {name} is damaged: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads one tree (with its own references resolved inside it).</summary>
    public static GameObject ReadTree(JsonElement e, string defaultName, ComponentRegistry registry, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("an object tree must be a JSON object");
        var root = ReadNode(e, defaultName, -1, registry, ctx);
        ctx.ResolveReferences(root);
        return root;
    }

    internal static void Report(TemplateContext ctx)
    {
        foreach (var w in ctx.Warnings) Log.Warning($"{ctx.Source}: {w}");
        ctx.Warnings.Clear();
    }

    /// <summary>The name of the <paramref name="index"/>th child that has none: "GameObject", "GameObject (1)", ...</summary>
    private static string DefaultChildName(int index) => index == 0 ? "GameObject" : "GameObject (" + index + ")";

    private static GameObject ReadNode(JsonElement e, string? defaultName, int childIndex, ComponentRegistry registry, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("an object tree node must be a JSON object");
        // one pass over the node's members (the last of a repeated member wins), applied in a fixed order below
        JsonElement n = default, layer = default, tag = default, active = default, pos = default, rot = default, scale = default, comps = default, children = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (Which(p, NodeMembers))
            {
                case 0: n = p.Value; break;
                case 1: pos = p.Value; break;
                case 2: rot = p.Value; break;
                case 3: comps = p.Value; break;
                case 4: children = p.Value; break;
                case 5: scale = p.Value; break;
                case 6: layer = p.Value; break;
                case 7: tag = p.Value; break;
                case 8: active = p.Value; break;
            }
        }
        var name = n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName ?? DefaultChildName(childIndex);
        var go = GameObject.CreateTemplate(name);
        if (layer.ValueKind != JsonValueKind.Undefined)
        {
            var l = layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : layer.GetInt32();
            if (l is >= 0 and < 32) go.Layer = l;
            else ctx.Warn($"{name}: bad layer {layer.GetRawText()}");
        }
        if (tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
        if (active.ValueKind == JsonValueKind.False) go.SetActive(false);
        var t = go.Transform;
        if (pos.ValueKind != JsonValueKind.Undefined) t.LocalPosition = V3(pos);
        if (rot.ValueKind != JsonValueKind.Undefined)
            t.LocalRotation = rot.ValueKind == JsonValueKind.Array && rot.GetArrayLength() == 4
                ? Quaternion.Normalize(new Quaternion(F(rot, 0), F(rot, 1), F(rot, 2), F(rot, 3)))
                : MathUtil.FromEuler(V3(rot));
        if (scale.ValueKind != JsonValueKind.Undefined) t.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(TemplateContext.Float(scale)) : V3(scale);

        if (comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("a component must be a JSON object");
                JsonElement type = default, enabled = default, fields = default;
                foreach (var p in c.EnumerateObject())
                {
                    switch (Which(p, ComponentMembers))
                    {
                        case 0: type = p.Value; break;
                        case 1: fields = p.Value; break;
                        case 2: enabled = p.Value; break;
                    }
                }
                var entry = ctx.ComponentType(type, registry);
                if (entry == null)
                {
                    ctx.Warn($"{name}: unknown component type {(type.ValueKind == JsonValueKind.String ? type.GetString() : "")}, skipped");
                    continue;
                }
                var comp = entry.Factory(go);
                if (enabled.ValueKind == JsonValueKind.False && comp is Behaviour b) b.Enabled = false;
                if (fields.ValueKind == JsonValueKind.Object)
                {
                    foreach (var f in fields.EnumerateObject())
                        if (!entry.TrySet(comp, f, ctx))
                            ctx.Warn($"{name}: {entry.TypeName} has no field {f.Name}");
                }
            }
        }
        if (children.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var ch in children.EnumerateArray())
            {
                var child = ReadNode(ch, null, i++, registry, ctx);
                child.Transform.SetParent(t, false);
            }
        }
        return go;
    }

    private static readonly byte[][] NodeMembers = [.. new[] { "name", "position", "rotation", "components", "children", "scale", "layer", "tag", "active" }.Select(System.Text.Encoding.UTF8.GetBytes)];
    private static readonly byte[][] ComponentMembers = [.. new[] { "type", "fields", "enabled" }.Select(System.Text.Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Which of <paramref name="names"/> a member has, or -1. Its name is compared as written; only
    /// a name matching none that holds an escape is unescaped and compared again.
    /// </summary>
    internal static int Which(JsonProperty p, byte[][] names)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        for (var i = 0; i < names.Length; i++)
            if (raw.SequenceEqual(names[i])) return i;
        if (raw.IndexOf((byte)'\\') < 0) return -1;
        ReadOnlySpan<byte> unescaped = System.Text.Encoding.UTF8.GetBytes(p.Name);
        for (var i = 0; i < names.Length; i++)
            if (unescaped.SequenceEqual(names[i])) return i;
        return -1;
    }

    private static float F(JsonElement a, int i) => TemplateContext.Float(a[i]);

    private static Vector3 V3(JsonElement v)
    {
        Span<float> f = stackalloc float[3];
        TemplateContext.ReadFloats(v, f);
        return new Vector3(f[0], f[1], f[2]);
    }
}
