/*
 * Expands a compact JSON list of effects into full effect templates, also JSON. Generate reads
 * each entry into a Spec and returns a delegate per named effect; invoking it runs Template and
 * serializes the result to UTF-8. Template picks child objects by look, collects root components
 * and behaviours beside them, and joins the three at the end. The small helpers build fresh nodes
 * on each call, which matters because a JsonNode can have just one parent.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velk.Content;

/// <summary>
/// The skill effect templates of "effect/skill/": a "*.fxset.json" lists each effect by name with
/// its look, colour and when it releases its skill's held damage; every entry becomes a template
/// "effect/skill/&lt;name&gt;" with its particle systems, the speed hang point (filled by itself), the
/// skill dispatcher and its behaviours (a damage release, for projectiles the flight and anchors).
/// </summary>
public static class EffectTemplates
{
    /// <summary>Every effect of the set: (asset name, template JSON).</summary>
    public static IEnumerable<(string Name, Func<byte[]> Json)> Generate(byte[] set)
    {
        // Entries are read before returning, so a missing "effects" or "name" throws here. The
        // delegates hold a Spec of plain values and outlive the document.
        using var doc = JsonDocument.Parse(set);
        var result = new List<(string, Func<byte[]>)>();
        foreach (var e in doc.RootElement.GetProperty("effects").EnumerateArray())
        {
            // Optional values fall back to a white hit spark with Show at -1, which Template takes
            // as no damage release. An explicit 0 does add one.
            var spec = new Spec(
                e.GetProperty("name").GetString() ?? "",
                e.TryGetProperty("look", out var l) ? l.GetString() ?? "hit" : "hit",
                e.TryGetProperty("color", out var c) ? c.GetString() ?? "#ffffff" : "#ffffff",
                e.TryGetProperty("show", out var s) ? s.GetInt32() : -1,
                e.TryGetProperty("onTime", out var t) ? t.GetSingle() : 0f);
            if (spec.Name.Length == 0) continue;
            // The template is rebuilt on each invocation, so callers get separate byte arrays.
            result.Add((spec.Name, () => System.Text.Encoding.UTF8.GetBytes(Template(spec).ToJsonString(new JsonSerializerOptions { WriteIndented = true }))));
        }
        return result;
    }

    public sealed record Spec(string Name, string Look, string Color, int Show, float OnTime);

    /// <summary>
    /// The cast gives the elements the nullable JsonNode type that the JsonArray constructor takes.
    /// </summary>
    private static JsonArray V(params float[] v) => new([.. v.Select(x => (JsonNode?)JsonValue.Create(x))]);

    private static JsonObject Range(float min, float max) => new() { ["Min"] = min, ["Max"] = max };

    private static JsonObject Comp(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>Fades a particle in quickly and out over its life, in its own colour.</summary>
    private static JsonArray Fade(string color) => new(
        new JsonObject { ["Time"] = 0, ["Color"] = color + "00" },
        new JsonObject { ["Time"] = 0.12f, ["Color"] = color + "ff" },
        new JsonObject { ["Time"] = 1, ["Color"] = color + "00" });

    /// <summary>
    /// Describes one particle system. A positive rate makes it loop, while a burst alone plays
    /// once. The colour must be "#rrggbb", because Fade appends two alpha digits to it. Grow is
    /// spread evenly around 1, so the default 0.4 scales size from 0.6 to 1.4 over the particle's
    /// life.
    /// </summary>
    private static JsonObject Particles(string color, string shape, float radius, float angle, int burst, float life, (float, float) speed, (float, float) size,
        float gravity = 0, float rate = 0, bool world = false, float duration = 0.5f, float grow = 0.4f, uint seed = 1)
        => Comp("ParticleSystem", new JsonObject
        {
            ["Looping"] = rate > 0,
            ["PlayOnAwake"] = true,
            ["Duration"] = duration,
            ["SimulationSpace"] = world ? "World" : "Local",
            ["Blend"] = "Additive",
            ["StartLifetime"] = Range(life * 0.7f, life),
            ["StartSpeed"] = Range(speed.Item1, speed.Item2),
            ["StartSize"] = Range(size.Item1, size.Item2),
            ["StartColor"] = new JsonObject { ["Min"] = color, ["Max"] = "#ffffff" },
            ["GravityModifier"] = gravity,
            ["RateOverTime"] = rate,
            ["MaxParticles"] = Math.Max(64, burst * 2 + (int)(rate * life * 2)),
            ["Bursts"] = burst > 0 ? new JsonArray(new JsonObject { ["Time"] = 0, ["Count"] = burst }) : new JsonArray(),
            ["Shape"] = new JsonObject { ["Type"] = shape, ["Radius"] = radius, ["Angle"] = angle },
            ["ColorOverLifetime"] = Fade(color),
            ["SizeOverLifetime"] = new JsonArray(new JsonObject { ["Time"] = 0, ["Value"] = 1 - grow }, new JsonObject { ["Time"] = 1, ["Value"] = 1 + grow }),
            ["RandomSeed"] = seed,
        });

    /// <summary>
    /// A null rotation leaves the key out altogether, whereas [0, 0, 0] writes it; with no
    /// components the list is present but empty.
    /// </summary>
    private static JsonObject Child(string name, float[] pos, float[]? rot, params JsonObject[] comps)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = V(pos) };
        if (rot != null) o["rotation"] = V(rot);
        o["components"] = new JsonArray([.. comps]);
        return o;
    }

    public static JsonObject Template(Spec s)
    {
        var children = new JsonArray();
        var behaviours = new JsonArray();
        var rootComps = new JsonArray();
        // Just the length is checked, so a short form such as "#fff" becomes white. Seven
        // characters are needed for the alpha digits added later.
        string col = s.Color.Length == 7 ? s.Color : "#ffffff";
        switch (s.Look)
        {
            case "slash": // a fan of sparks in front of the attacker
                children.Add(Child("slash", [0, 1.1f, 0.9f], [0, 0, 0], Particles(col, "Cone", 0.3f, 40, 28, 0.35f, (5, 9), (0.15f, 0.35f))));
                children.Add(Child("flash", [0, 1.1f, 1.2f], null, Particles(col, "Sphere", 0.2f, 0, 6, 0.2f, (0, 0.5f), (0.6f, 0.9f), grow: 0.6f, seed: 2)));
                break;
            case "ring": // a burst around the caster
                children.Add(Child("ring", [0, 0.3f, 0], [-90, 0, 0], Particles(col, "Cone", 0.6f, 85, 70, 0.6f, (6, 9), (0.2f, 0.4f))));
                children.Add(Child("core", [0, 1, 0], null, Particles(col, "Sphere", 0.5f, 0, 24, 0.5f, (0.5f, 2), (0.5f, 0.9f), gravity: -0.1f, seed: 3)));
                break;
            case "column": // a pillar rising from the caster
                // With no burst and a rate of 120, this system loops, while the ground burst
                // beside it plays once.
                children.Add(Child("column", [0, 0, 0], [-90, 0, 0], Particles(col, "Cone", 0.5f, 8, 0, 0.7f, (5, 8), (0.25f, 0.5f), rate: 120, duration: 0.6f)));
                children.Add(Child("ground", [0, 0.1f, 0], [-90, 0, 0], Particles(col, "Cone", 0.8f, 88, 40, 0.5f, (4, 6), (0.2f, 0.3f), seed: 4)));
                break;
            case "area": // bursts on the aimed spot
                // Child takes no nested children, so they are attached afterwards through index 0.
                // This anchor must therefore stay the first child added.
                children.Add(Child("PosPoint0", [0, 0, 0], null));
                children[0]!.AsObject()["children"] = new JsonArray(
                    Child("blast", [0, 0.2f, 0], [-90, 0, 0], Particles(col, "Cone", 1.2f, 60, 60, 0.7f, (3, 7), (0.3f, 0.6f), gravity: 0.5f)),
                    Child("glow", [0, 0.6f, 0], null, Particles(col, "Sphere", 1f, 0, 16, 0.5f, (0, 1), (0.8f, 1.4f), seed: 5)));
                // The reference repeats the child's name, so the two must be renamed together.
                rootComps.Add(Comp("SkillJoyStickEffectHangPoint", new JsonObject { ["PosPoint0"] = new JsonObject { ["$ref"] = "PosPoint0" } }));
                break;
            case "missile": // a projectile flying from the caster to its target
                // The first system runs in world space and the second in local space, both on the
                // one moving object. Its position is repeated as InitPos below, so change both
                // together.
                children.Add(Child("Trajectory", [0, 1.1f, 0.6f], null,
                    Particles(col, "Sphere", 0.15f, 0, 0, 0.35f, (0, 0.3f), (0.25f, 0.45f), rate: 90, world: true, duration: 1),
                    Particles(col, "Sphere", 0.05f, 0, 4, 0.15f, (0, 0), (0.7f, 0.8f), rate: 20, duration: 1, seed: 6)));
                children.Add(Child("PosPoint0", [0, 0, 0], null));
                rootComps.Add(Comp("SkillJoyStickEffectHangPoint", new JsonObject { ["PosPoint0"] = new JsonObject { ["$ref"] = "PosPoint0" } }));
                rootComps.Add(Comp("SkillJoyStickEffectMove", new JsonObject
                {
                    ["Trajectory"] = new JsonObject { ["$ref"] = "Trajectory" },
                    ["IsInitPos"] = true,
                    ["InitPos"] = V(0, 1.1f, 0.6f),
                }));
                // Listed before the damage release added further down, so movement comes first in
                // EffectBehaviourList.
                behaviours.Add(new JsonObject { ["$ref"] = "", ["component"] = "SkillJoyStickEffectMove" });
                break;
            // An unknown look also lands here, so a misspelt one yields a spark instead of an
            // error.
            default: // a hit spark
                children.Add(Child("spark", [0, 1, 0.8f], null, Particles(col, "Sphere", 0.3f, 0, 20, 0.3f, (2, 5), (0.15f, 0.3f))));
                break;
        }
        // The component and its behaviour entry are added as a pair; the entry refers to the
        // component by type name.
        if (s.Show >= 0)
        {
            rootComps.Add(Comp("SkillShowDamageData", new JsonObject { ["oShowType"] = s.Show, ["OnTime"] = s.OnTime }));
            behaviours.Add(new JsonObject { ["$ref"] = "", ["component"] = "SkillShowDamageData" });
        }
        // Runs after all behaviours are collected and puts the dispatcher at the front. A missile
        // with Show 0 ends with the dispatcher, hang point, move, damage data, then the two
        // particle hang points. A slash with Show -1 has no behaviours, so it gets no dispatcher
        // and keeps just those last two.
        if (behaviours.Count > 0) rootComps.Insert(0, Comp("SkillJoyStickEffectData", new JsonObject { ["EffectBehaviourList"] = behaviours }));
        rootComps.Add(Comp("ParticleSystemHangPoint", new JsonObject()));
        rootComps.Add(Comp("AutoParticleSystemHangPoint", new JsonObject()));
        return new JsonObject { ["name"] = s.Name, ["components"] = rootComps, ["children"] = children };
    }
}
