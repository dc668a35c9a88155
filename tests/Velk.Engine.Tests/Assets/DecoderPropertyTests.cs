/*
 * Feeds generated JSON through template, material and scene loading to show that bad fields lead
 * to a failed load and not to an exception. Case copies the valid slot values and replaces a few,
 * Template and MaterialJson insert them into fixed documents, and Run packs, loads and unloads the
 * result. Exceptions count whether they are thrown or only logged, so OnLog collects the engine's
 * log next to the try block in Run. All cases share one host and one bundle name, which is why
 * each must unload what it loaded before the next begins.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;

namespace Velk.Engine.Tests.Assets;

/// <summary>
/// A valid template, material and scene whose component fields (and component types) are replaced
/// by generated values, among them references to the bundle's own assets: every load ends exactly
/// once, loaded or failed, and nothing escapes as an exception.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DecoderPropertyTests : IDisposable
{
    private const string Bundle = "prop/case";
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Its lock guards _lines as well. _lines keeps the whole log of the current case for the
    /// failure message, while this list decides whether the case fails.
    /// </summary>
    private readonly List<LogEntry> _exceptions = new();
    private readonly List<string> _lines = new();

    public DecoderPropertyTests()
    {
        // Templates name component types as text, so these test types must be known to the world
        // before a load.
        _host.World.Components.Register<Holder>();
        _host.World.Components.Register<Marker>();
        Log.Subscribe(OnLog);
    }

    private void OnLog(LogEntry e)
    {
        lock (_exceptions)
        {
            if (e.Level == LogLevel.Exception) _exceptions.Add(e);
            _lines.Add(e.Level + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        // Bundles are unloaded while the host still exists, and the log is detached before either
        // goes.
        Log.Unsubscribe(OnLog);
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    /// <summary>The valid value of each slot; a case replaces some of them.</summary>
    private static readonly string[] Valid =
    [
        "\"Holder\"", // 0: a component type
        $$"""[ { "$asset": "{{Bundle}}", "name": "m" } ]""",
        """[ { "$primitive": "cube" } ]""",
        """{ "min": 1, "max": 2 }""",
        """[ { "min": 0 } ]""",
        "\"MeshRenderer\"", // 5: a component type
        $$"""{ "$asset": "{{Bundle}}", "name": "m" }""",
        """{ "$ref": "a" }""",
        "3",
        "[1, 2, 3]",
        """{ "$primitive": "sphere", "size": [1, 2, 1] }""",
        "45",
        "[0.1, 0.2, 0.3, 1]",
        "[0, 90, 0]",
        """{ "$ref": "a/b", "component": "Marker" }""",
        "\"label\"",
        """{ "$builtin": "none" }""",
        "null", // 17: the material's texture
        "null",
        "null",
    ];

    /// <summary>
    /// A slot's number is its position in Valid, so inserting a value there shifts all later ones.
    /// Some slots feed several fields: slot 9 is both Offset and a position, and slot 12 both
    /// camera and light colour, so one bad value meets more than one decoder.
    /// </summary>
    private static string Template(string[] v) => $$"""
        { "name": "t", "components": [
            { "type": {{v[0]}}, "fields": { "Materials": {{v[1]}}, "Meshes": {{v[2]}}, "Range": {{v[3]}}, "Ranges": {{v[4]}}, "Anything": {{v[18]}}, "Link": {{v[19]}} } },
            { "type": {{v[5]}}, "fields": { "sharedMaterial": {{v[6]}}, "SortingOrder": {{v[8]}} } },
            { "type": "Marker", "fields": { "TargetObject": {{v[7]}}, "Offset": {{v[9]}}, "Target": {{v[14]}}, "Label": {{v[15]}} } } ],
          "children": [
            { "name": "a", "position": {{v[9]}}, "components": [
                { "type": "MeshFilter", "fields": { "mesh": {{v[10]}} } },
                { "type": "Camera", "fields": { "FieldOfView": {{v[11]}}, "ClearColor": {{v[12]}}, "TargetTexture": {{v[16]}} } } ],
              "children": [ { "name": "b", "rotation": {{v[13]}}, "components": [ { "type": "Marker" }, { "type": "Light", "fields": { "Color": {{v[12]}}, "Intensity": {{v[8]}} } } ] } ] } ] }
        """;

    private static string MaterialJson(string[] v) => $$"""{ "shader": "Velk/Lit", "colors": { "_Color": {{v[12]}} }, "floats": { "_Glossiness": {{v[8]}} }, "textures": { "_MainTex": {{v[17]}} } }""";

    /// <summary>
    /// Mixes names that exist in the bundle, tree paths, and names that lead nowhere or differ in
    /// case.
    /// </summary>
    private static readonly string[] Names = ["t", "m", "s", "a", "a/b", "", "none", "../t", "T"];
    private static readonly string[] TypeNames = ["Holder", "MeshRenderer", "MeshFilter", "Camera", "Light", "Marker", "NoSuch", ""];

    private static Gen<string> Json(string s) => Gen.Const(s);

    /// <summary>
    /// Serializing quotes and escapes the text, so odd characters reach the field decoders instead
    /// of breaking the JSON around them.
    /// </summary>
    private static readonly Gen<string> Text = Gen.String.Select(s => JsonSerializer.Serialize(s));

    /// <summary>
    /// Static fields are set in textual order, and Case further down calls Value, which reads this
    /// one. Moving Case above it would build the generator from null. NaN and infinity have no JSON
    /// form and become 1e308, while 1e400 is valid JSON beyond the range of a double.
    /// </summary>
    private static readonly Gen<string> Leaf = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e308"),
        Json("1e400"), Json("-0"), Json("0.30000000000000004"), Json("true"), Json("false"), Json("null"), Json("\"\""),
        Text,
        Gen.OneOf(Names).Select(n => JsonSerializer.Serialize(n)),
        Gen.OneOf(TypeNames).Select(n => JsonSerializer.Serialize(n)));

    /// <summary>Objects that name assets, built-ins, primitives or tree paths, well-formed or not.</summary>
    private static Gen<string> Marked(Gen<string> value) => Gen.OneOf(
        Gen.Select(Gen.OneOf(Bundle, "prop/other", "", "../x"), Gen.OneOf(Names), (b, n) => $$"""{ "$asset": "{{b}}", "name": "{{n}}" }"""),
        Gen.Select(Gen.OneOf(Names), value, (n, x) => $$"""{ "$asset": "{{Bundle}}", "name": "{{n}}", "extra": {{x}} }"""),
        value.Select(x => $$"""{ "$asset": {{x}} }"""),
        Gen.Select(Gen.OneOf(Names), Gen.OneOf(TypeNames), (p, c) => $$"""{ "$ref": "{{p}}", "component": "{{c}}" }"""),
        value.Select(x => $$"""{ "$ref": {{x}} }"""),
        Gen.Select(Gen.OneOf("cube", "sphere", "nothing"), value, (p, x) => $$"""{ "$primitive": "{{p}}", "size": {{x}}, "color": {{x}} }"""),
        value.Select(x => $$"""{ "$builtin": {{x}} }"""));

    /// <summary>
    /// Nesting ends at depth 0 with a leaf, and each level wraps values from the one below. The
    /// weights add up to 11, so a leaf is drawn 4 times in 11. Objects may repeat a key or hold
    /// "$asset" beside unrelated ones.
    /// </summary>
    private static Gen<string> Value(int depth)
    {
        if (depth == 0) return Leaf;
        var inner = Value(depth - 1);
        return Gen.Frequency(
            (4, Leaf),
            (3, Marked(inner)),
            (2, inner.Array[0, 4].Select(items => "[" + string.Join(", ", items) + "]")),
            (2, Gen.Select(Gen.OneOf("min", "max", "x", "y", "z", "w", "name", "$asset", "length"), inner).Array[0, 3]
                .Select(kv => "{ " + string.Join(", ", kv.Select(p => JsonSerializer.Serialize(p.Item1) + ": " + p.Item2)) + " }")));
    }

    /// <summary>One case: a few slots of the valid set replaced.</summary>
    private static readonly Gen<string[]> Case =
        Gen.Select(Gen.Int[0, Valid.Length - 1], Value(3)).Array[1, 5].Select(changes =>
        {
            // Valid is shared by all cases, so the changes go into a copy. When one slot is drawn
            // twice, the later value stays.
            var v = (string[])Valid.Clone();
            foreach (var (slot, value) in changes) v[slot] = value;
            return v;
        });

    private void AssertEndsOnce(AsyncOperation op, string what)
    {
        var completions = 0;
        // Attached before stepping so that no completion during the steps is missed.
        op.Completed += _ => completions++;
        for (var i = 0; i < 5 && !op.IsDone; i++) _host.Step();
        Assert.True(op.IsDone, what + " never ended");
        // One more step after the end gives a second completion the chance to show itself. A count
        // of 0 means the operation ended without telling its listeners.
        _host.Step();
        Assert.Equal(1, completions);
    }

    private void Run(string[] v)
    {
        lock (_exceptions) _lines.Clear();
        // Failed assertions pass through as they are. Other exceptions become an assertion failure
        // that carries the log of this case, since the generated input alone says little about
        // where it broke.
        try
        {
            RunCase(v);
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            lock (_exceptions) throw new Xunit.Sdk.XunitException("escaped " + ex + "\nlog:\n" + string.Join("\n", _lines));
        }
    }

    private void RunCase(string[] v)
    {
        var template = Template(v);
        var bytes = new BundleWriter()
            .Add("t", AssetKind.Template, Encoding.UTF8.GetBytes(template))
            .Add("m", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson(v)))
            .Add("s", AssetKind.Scene, Encoding.UTF8.GetBytes("{ \"roots\": [ " + template + " ] }"))
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, Bundle + ".pkg3d")!;
        try
        {
            // Whether the asset loaded is not checked, as mutated fields may rightly give null.
            // What counts is that the request ends, once.
            AssertEndsOnce(bundle.LoadAssetAsync<GameObject>("t"), "template request");
            bundle.LoadAsset<Material>("m");
            bundle.LoadAsset("t", typeof(object));
            var scenes = SceneLoader.SceneCount;
            var op = SceneLoader.LoadSceneAsync("s", LoadSceneMode.Additive);
            // The scene's name comes from the bundle's index, so it must be known however broken
            // its content is.
            lock (_exceptions) Assert.True(op != null, "scene not known\n" + string.Join("\n", _lines));
            AssertEndsOnce(op!, "scene load");
            // The same scene goes through the synchronous path as well. Since failed loads may add
            // no scene, the loop below removes from the end until the earlier count is back.
            SceneLoader.LoadScene("s", LoadSceneMode.Additive);
            while (SceneLoader.SceneCount > scenes) SceneLoader.UnloadScene(SceneLoader.GetSceneAt(SceneLoader.SceneCount - 1)!);
        }
        finally
        {
            // Runs after failures too, so the next case can load its own bundle under the same
            // name.
            bundle.Unload(true);
        }
        // Checked after unloading, so exceptions logged during the clean-up count as well.
        lock (_exceptions) Assert.True(_exceptions.Count == 0, "escaped: " + string.Join("\n", _exceptions.Select(e => e.Message)));
    }

    /// <summary>
    /// Keeps the property test honest: if the unchanged slots did not load, each mutated case would
    /// fail early and prove nothing. It also checks that the "a" reference resolves to the child
    /// inside the same loaded tree.
    /// </summary>
    [Fact]
    public void The_valid_case_loads()
    {
        var bytes = new BundleWriter().Add("t", AssetKind.Template, Encoding.UTF8.GetBytes(Template(Valid))).Add("m", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson(Valid))).ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, Bundle + ".pkg3d")!;
        var t = bundle.LoadAsset<GameObject>("t")!;
        Assert.NotNull(t.GetComponent<Holder>()!.Materials[0]);
        Assert.Same(t.Transform.Find("a")!.GameObject, t.GetComponent<Marker>()!.TargetObject);
        bundle.Unload(true);
    }

    [Fact]
    public void Every_load_of_mutated_fields_ends_once_and_nothing_escapes() => Case.Sample(Run, iter: 2000, threads: 1); // one world, main thread only
}
