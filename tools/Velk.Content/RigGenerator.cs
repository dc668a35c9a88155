/*
 * Turns a rig description in JSON into an object template, also JSON, as UTF-8 bytes. Generate
 * picks a fixed node table from Kinds by the rig's kind, multiplies positions and sizes by the
 * rig's scale, and attaches mesh and renderer components to the nodes that have a primitive.
 * IsAnimated and HasAuthoredAnimation together decide whether the root gets an Animator and which
 * renderer type the parts use. KindOf reads the kind by the same parse options and default as
 * Generate, so the two must change together. Nothing is kept between calls; the static table is
 * only read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velk.Content;

/// <summary>
/// Makes an object template from a model rig description (model/&lt;name&gt;.rig.json): named nodes
/// as direct children of the root, each a primitive mesh coloured by the rig. Height 2, feet at 0,
/// facing +z, so a node named "_R" sits on +x (the model's right).
/// </summary>
public static class RigGenerator
{
    /// <summary>
    /// A null Primitive marks a bare attachment point: it gets a name and position but no
    /// components, and its Scale goes unused. Scale otherwise becomes the mesh size, not a
    /// transform scale.
    /// </summary>
    private sealed record Node(string Name, string? Primitive, float[] Pos, float[] Scale);

    /// <summary>
    /// Keys match by exact case, so "Humanoid" is rejected. Node names double as the keys looked up
    /// in the rig's "colors". A kind added here is treated like "prop", with plain renderers and no
    /// Animator, until one of the two predicates below names it.
    /// </summary>
    private static readonly Dictionary<string, Node[]> Kinds = new(StringComparer.Ordinal)
    {
        ["humanoid"] = new[]
        {
            new Node("body", "cube", new[] { 0f, 1.15f, 0f }, new[] { 0.6f, 0.75f, 0.35f }),
            new Node("head", "sphere", new[] { 0f, 1.75f, 0f }, new[] { 0.42f, 0.42f, 0.42f }),
            new Node("arm_L", "cube", new[] { -0.42f, 1.15f, 0f }, new[] { 0.2f, 0.7f, 0.2f }),
            new Node("arm_R", "cube", new[] { 0.42f, 1.15f, 0f }, new[] { 0.2f, 0.7f, 0.2f }),
            new Node("leg_L", "cube", new[] { -0.16f, 0.4f, 0f }, new[] { 0.24f, 0.8f, 0.26f }),
            new Node("leg_R", "cube", new[] { 0.16f, 0.4f, 0f }, new[] { 0.24f, 0.8f, 0.26f }),
            new Node("WP_L", null, new[] { -0.42f, 0.8f, 0.1f }, new[] { 1f, 1f, 1f }),
            new Node("WP_R", null, new[] { 0.42f, 0.8f, 0.1f }, new[] { 1f, 1f, 1f }),
            new Node("WP_B", null, new[] { 0f, 1.3f, -0.2f }, new[] { 1f, 1f, 1f }),
            new Node("WP_A", null, new[] { 0f, 1.1f, 0.2f }, new[] { 1f, 1f, 1f }),
            new Node("wing", null, new[] { 0f, 1.35f, -0.2f }, new[] { 1f, 1f, 1f }),
        },
        ["quadruped"] = new[]
        {
            new Node("body", "cube", new[] { 0f, 0.8f, 0f }, new[] { 0.7f, 0.6f, 1.4f }),
            new Node("head", "cube", new[] { 0f, 1.2f, 0.85f }, new[] { 0.45f, 0.45f, 0.5f }),
            new Node("leg_FL", "cube", new[] { -0.25f, 0.25f, 0.5f }, new[] { 0.18f, 0.5f, 0.18f }),
            new Node("leg_FR", "cube", new[] { 0.25f, 0.25f, 0.5f }, new[] { 0.18f, 0.5f, 0.18f }),
            new Node("leg_BL", "cube", new[] { -0.25f, 0.25f, -0.5f }, new[] { 0.18f, 0.5f, 0.18f }),
            new Node("leg_BR", "cube", new[] { 0.25f, 0.25f, -0.5f }, new[] { 0.18f, 0.5f, 0.18f }),
        },
        ["npc"] = new[]
        {
            new Node("body", "cube", new[] { 0f, 0.8f, 0f }, new[] { 0.6f, 1.2f, 0.35f }),
            new Node("head", "sphere", new[] { 0f, 1.7f, 0f }, new[] { 0.42f, 0.42f, 0.42f }),
            new Node("arm_L", "cube", new[] { -0.42f, 1.05f, 0f }, new[] { 0.2f, 0.7f, 0.2f }),
            new Node("arm_R", "cube", new[] { 0.42f, 1.05f, 0f }, new[] { 0.2f, 0.7f, 0.2f }),
        },
        ["mount"] = new[]
        {
            new Node("body", "cube", new[] { 0f, 0.9f, 0f }, new[] { 0.7f, 0.6f, 1.6f }),
            new Node("head", "cube", new[] { 0f, 1.4f, 0.95f }, new[] { 0.4f, 0.5f, 0.5f }),
            new Node("leg_FL", "cube", new[] { -0.25f, 0.3f, 0.6f }, new[] { 0.18f, 0.6f, 0.18f }),
            new Node("leg_FR", "cube", new[] { 0.25f, 0.3f, 0.6f }, new[] { 0.18f, 0.6f, 0.18f }),
            new Node("leg_BL", "cube", new[] { -0.25f, 0.3f, -0.6f }, new[] { 0.18f, 0.6f, 0.18f }),
            new Node("leg_BR", "cube", new[] { 0.25f, 0.3f, -0.6f }, new[] { 0.18f, 0.6f, 0.18f }),
            new Node("ride", null, new[] { 0f, 1.2f, 0f }, new[] { 1f, 1f, 1f }),
        },
        ["prop"] = new[]
        {
            new Node("body", "cube", new[] { 0f, 0.5f, 0f }, new[] { 1f, 1f, 1f }),
        },
    };

    /// <summary>Rig kinds whose template carries an animator and whose clips the generator makes.</summary>
    public static bool IsAnimated(string kind) => kind is "humanoid" or "quadruped";

    /// <summary>Rig kinds that carry an animator and skinned parts but whose controller and clips are authored as content.</summary>
    public static bool HasAuthoredAnimation(string kind) => kind is "npc" or "quadruped" or "mount";

    /// <summary>The kind a rig description names ("prop" when none).</summary>
    public static string KindOf(byte[] rigJson)
        => (JsonNode.Parse(rigJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject)?["kind"]?.GetValue<string>() ?? "prop";

    /// <summary>
    /// The name becomes the root's name and appears in error messages. A rig that isn't a JSON
    /// object or names an unknown kind throws InvalidDataException; malformed JSON throws from the
    /// parser itself.
    /// </summary>
    public static byte[] Generate(byte[] rigJson, string name)
    {
        var rig = JsonNode.Parse(rigJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                  as JsonObject ?? throw new InvalidDataException($"rig {name}: not an object");
        var kind = rig["kind"]?.GetValue<string>() ?? "prop";
        if (!Kinds.TryGetValue(kind, out var nodes)) throw new InvalidDataException($"rig {name}: unknown kind {kind}");
        var material = rig["material"]?.GetValue<string>() ?? "materials/unit";
        // Keeps what follows the last slash: "materials/unit" gives "unit". Without a slash
        // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole string.
        var materialName = material[(material.LastIndexOf('/') + 1)..];
        var colors = rig["colors"] as JsonObject;
        // The factor is baked into each node, as the root carries no scale: at 1.5 the humanoid
        // head moves from y 1.75 to 2.625 and its size grows from 0.42 to 0.63.
        var scale = rig["scale"]?.GetValue<float>() ?? 1f;
        // unit rigs draw through the rigid skinned-renderer stand-in and carry the animator
        bool animated = IsAnimated(kind) || HasAuthoredAnimation(kind);
        var children = new JsonArray();
        foreach (var n in nodes)
        {
            var child = new JsonObject
            {
                ["name"] = n.Name,
                ["position"] = Vec(n.Pos.Select(v => v * scale)),
            };
            var comps = new JsonArray();
            if (n.Primitive != null)
            {
                var mesh = new JsonObject { ["$primitive"] = n.Primitive, ["size"] = Vec(n.Scale.Select(v => v * scale)) };
                // A JsonNode can have only one parent, so adding the rig's own array here would
                // throw; hence the clone. A missing or non-array colour leaves "color" out.
                if (colors?[n.Name] is JsonArray c) mesh["color"] = c.DeepClone();
                // Built anew for each node, again because a JsonNode can't be shared between
                // parents.
                var sharedMaterial = new JsonObject { ["$asset"] = material, ["name"] = materialName };
                comps.Add(new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = mesh } });
                comps.Add(new JsonObject
                {
                    ["type"] = animated ? "SkinnedMeshRenderer" : "MeshRenderer",
                    ["fields"] = new JsonObject { ["sharedMaterial"] = sharedMaterial },
                });
            }
            // Written even when empty, so attachment points still have a "components" array.
            child["components"] = comps;
            children.Add(child);
        }
        var rootComponents = new JsonArray();
        // the animator plays nothing until the builder gives it the model's override
        if (animated) rootComponents.Add(new JsonObject { ["type"] = "Animator" });
        var root = new JsonObject { ["name"] = name, ["components"] = rootComponents, ["children"] = children };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Rounding to four decimals keeps float noise from the scaling out of the template. Element
    /// order is preserved, so x, y, z stay in place.
    /// </summary>
    private static JsonArray Vec(IEnumerable<float> v) => new(v.Select(x => (JsonNode)JsonValue.Create(MathF.Round(x, 4))!).ToArray());
}
