using System.Numerics;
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
        var root = ReadNode(e, defaultName, registry, ctx);
        ctx.ResolveReferences(root);
        return root;
    }

    internal static void Report(TemplateContext ctx)
    {
        foreach (var w in ctx.Warnings) Log.Warning($"{ctx.Source}: {w}");
        ctx.Warnings.Clear();
    }

    private static GameObject ReadNode(JsonElement e, string defaultName, ComponentRegistry registry, TemplateContext ctx)
    {
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var go = GameObject.CreateTemplate(name);
        if (e.TryGetProperty("layer", out var layer))
        {
            var l = layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : layer.GetInt32();
            if (l is >= 0 and < 32) go.Layer = l;
            else ctx.Warn($"{name}: bad layer {layer.GetRawText()}");
        }
        if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActive(false);
        var t = go.Transform;
        if (e.TryGetProperty("position", out var pos)) t.LocalPosition = V3(pos);
        if (e.TryGetProperty("rotation", out var rot))
            t.LocalRotation = rot.ValueKind == JsonValueKind.Array && rot.GetArrayLength() == 4
                ? Quaternion.Normalize(new Quaternion(F(rot, 0), F(rot, 1), F(rot, 2), F(rot, 3)))
                : MathUtil.FromEuler(V3(rot));
        if (e.TryGetProperty("scale", out var scale)) t.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3((float)scale.GetDouble()) : V3(scale);

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
                if (!registry.TryGet(typeName, out var entry))
                {
                    ctx.Warn($"{name}: unknown component type {typeName}, skipped");
                    continue;
                }
                var comp = entry.Factory(go);
                if (c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False && comp is Behaviour b) b.Enabled = false;
                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                {
                    foreach (var f in fields.EnumerateObject())
                        if (!entry.TrySet(comp, f.Name, f.Value, ctx))
                            ctx.Warn($"{name}: {typeName} has no field {f.Name}");
                }
            }
        }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var ch in children.EnumerateArray())
            {
                var child = ReadNode(ch, "GameObject" + (i++ == 0 ? "" : " (" + (i - 1) + ")"), registry, ctx);
                child.Transform.SetParent(t, false);
            }
        }
        return go;
    }

    private static float F(JsonElement a, int i) => (float)a[i].GetDouble();

    private static Vector3 V3(JsonElement v)
    {
        var f = TemplateContext.Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }
}
