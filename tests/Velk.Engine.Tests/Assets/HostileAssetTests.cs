/*
 * Feeds malformed or self-referring JSON to the bundle, template and scene loaders and checks that
 * it ends in a null result or a skipped field plus a log entry, with no exception reaching the
 * caller. The string helpers compose the JSON, BundleWriter packs it into bytes, and
 * LoadFromMemory opens those under a name that references can use. The constructor registers
 * Holder and subscribes to the log before a test body runs, and the tests query the gathered
 * entries through Logged. Async requests are driven to their end by stepping _host.
 */
using System.Text;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;

namespace Velk.Engine.Tests.Assets;

/// <summary>
/// Neither a component nor an asset, so a template fills it member by member from a JSON object: {
/// "min": 1, "max": 2 } sets Min to 1 and Max to 2, whatever the letter case.
/// </summary>
public struct Extent
{
    public float Min;
    public float Max;
}

/// <summary>A component with members of kinds a crafted field value can aim at.</summary>
public sealed class Holder : Behaviour
{
    public Material?[] Materials = [];
    public List<Mesh?> Meshes = new();
    /// <summary>
    /// Typed as object, this offers a reader no members to fill, so it has to stay null when given
    /// {}.
    /// </summary>
    public object? Anything;
    public Uri? Link;
    public Extent Range;
    public Extent[] Ranges = [];
}

/// <summary>Bundles crafted to break the decoders: references to themselves, wrong-typed fields, throwing decoders.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HostileAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Guarded by a lock on the list itself in both OnLog and Logged, so an entry arriving from
    /// another thread cannot change it during a search.
    /// </summary>
    private readonly List<LogEntry> _log = new();

    public HostileAssetTests()
    {
        // Must come before a template naming Holder is read: a type the world's registry does not
        // know is left out of the object.
        _host.World.Components.Register<Holder>();
        Log.Subscribe(OnLog);
    }

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        // Loaded bundles are reachable through static members and so outlive this instance;
        // unloading them frees their names for later tests.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    /// <summary>
    /// One single entry must have the level and contain all the parts, ignoring case; parts spread
    /// over two entries do not match.
    /// </summary>
    private bool Logged(LogLevel level, params string[] parts)
    {
        lock (_log) return _log.Any(e => e.Level == level && parts.All(p => e.Message.Contains(p, StringComparison.OrdinalIgnoreCase)));
    }

    private static byte[] Json(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Names the bundle without its extension: the reference says "self/mat" while the bundle is
    /// loaded as "self/mat.pkg3d". With the $$ prefix only doubled braces interpolate, so single
    /// ones stay JSON.
    /// </summary>
    private static string AssetRef(string bundle, string name) => $$"""{ "$asset": "{{bundle}}", "name": "{{name}}" }""";

    private static string MaterialNaming(string bundle, string name) => $$"""{ "shader": "Velk/Lit", "textures": { "_MainTex": {{AssetRef(bundle, name)}} } }""";

    /// <summary>
    /// The value is pasted in unquoted, so it must already be JSON, such as {} or the result of
    /// AssetRef.
    /// </summary>
    private static string TemplateWith(string type, string field, string value)
        => $$"""{ "name": "t", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{value}} } } ] }""";

    /// <summary>A load through the async request ends on the next frame, exactly once, with <paramref name="loaded"/> telling how.</summary>
    private void AssertRequestEndsOnce(AssetBundle bundle, string asset, Type type, bool loaded)
    {
        var req = bundle.LoadAssetAsync(asset, type);
        var completions = 0;
        // Attached before the first step, so the completion cannot be missed.
        req.Completed += _ => completions++;
        _host.Step();
        Assert.True(req.IsDone);
        Assert.Equal(loaded, req.Asset != null);
        // The extra frames would expose a request that stays queued and completes a second time.
        _host.Run(3);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Each row holds a description, the assets and the name to load first. That start asset must
    /// be the first in its list, because the test takes its bundle from assets[0] and expects the
    /// rest to load.
    /// </summary>
    public static TheoryData<string, (string Bundle, string Name, string Kind, string Json)[], string> SelfReferences() => new()
    {
        {
            "a material whose texture names the same material",
            [("self/mat.pkg3d", "m", AssetKind.Material, MaterialNaming("self/mat", "m"))],
            "m"
        },
        {
            "a template whose mesh names itself",
            [("self/tpl.pkg3d", "t", AssetKind.Template, TemplateWith("MeshFilter", "mesh", AssetRef("self/tpl", "t")))],
            "t"
        },
        {
            "a template and a material naming each other",
            [
                ("self/pair.pkg3d", "t", AssetKind.Template, TemplateWith("MeshRenderer", "sharedMaterial", AssetRef("self/pair", "m"))),
                ("self/pair.pkg3d", "m", AssetKind.Material, MaterialNaming("self/pair", "t")),
            ],
            "t"
        },
        {
            "the same pair in two bundles",
            [
                ("self/a.pkg3d", "t", AssetKind.Template, TemplateWith("MeshRenderer", "sharedMaterial", AssetRef("self/b", "m"))),
                ("self/b.pkg3d", "m", AssetKind.Material, MaterialNaming("self/a", "t")),
            ],
            "t"
        },
    };

    [Theory]
    [MemberData(nameof(SelfReferences))]
    public void An_asset_reaching_itself_through_its_references_fails_to_load_and_is_logged(
        string _, (string Bundle, string Name, string Kind, string Json)[] assets, string start)
    {
        var bundles = new Dictionary<string, AssetBundle>();
        // Assets of one bundle must go into one writer: the pair row yields a single bundle with
        // two entries, the last row two bundles with one each. All are loaded before the first
        // asset is requested, so the references can resolve.
        foreach (var g in assets.GroupBy(a => a.Bundle))
        {
            var w = new BundleWriter();
            foreach (var a in g) w.Add(a.Name, a.Kind, Json(a.Json));
            bundles[g.Key] = AssetBundle.LoadFromMemory(w.ToBytes(), g.Key)!;
        }
        var first = bundles[assets[0].Bundle];
        // Asking for object accepts an asset of whatever kind, so null here means the load failed
        // and not that the type did not match.
        Assert.Null(first.LoadAsset(start, typeof(object)));
        Assert.True(Logged(LogLevel.Error, "refers to itself"));
        AssertRequestEndsOnce(first, start, typeof(object), loaded: false);
        // the loop is broken at the failed asset: the others load with that reference empty
        foreach (var a in assets.Skip(1))
        {
            Assert.NotNull(bundles[a.Bundle].LoadAsset(a.Name, typeof(object)));
            Assert.True(Logged(LogLevel.Warning, "asset " + start));
        }
    }

    /// <summary>
    /// Tests both sides of the limit, where length counts the materials including m0: a chain of
    /// exactly MaxReferenceDepth loads and one more fails.
    /// </summary>
    [Theory]
    [InlineData(AssetDecoders.MaxReferenceDepth, true)]
    [InlineData(AssetDecoders.MaxReferenceDepth + 1, false)]
    public void Reference_chains_are_bounded_in_depth(int length, bool loads)
    {
        // m0 names m1 as its texture, m1 names m2, and so on; the last names nothing
        var w = new BundleWriter();
        // With length 3, m0 names m1, m1 names m2, and m2 gets the plain shader because i + 1 is
        // no longer below length.
        for (var i = 0; i < length; i++)
            w.Add("m" + i, AssetKind.Material, Json(i + 1 < length ? MaterialNaming("chain/mats", "m" + (i + 1)) : "{ \"shader\": \"Velk/Lit\" }"));
        var b = AssetBundle.LoadFromMemory(w.ToBytes(), "chain/mats.pkg3d")!;
        // Exceeding the depth fails m0 as a whole, unlike a missing bundle, which only leaves the
        // reference empty.
        Assert.Equal(loads, b.LoadAsset<Material>("m0") != null);
        Assert.Equal(!loads, Logged(LogLevel.Error, "deeper than"));
    }

    /// <summary>
    /// The values are well-formed JSON, so parsing succeeds and only the conversion to the member's
    /// type can fail, for example an object given to an array or an array to a struct.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypedFields() => new()
    {
        { "MeshRenderer", "SharedMaterials", "{}" },
        { "MeshRenderer", "sharedMaterial", "[1, 2]" },
        { "MeshFilter", "mesh", "{ \"x\": 1 }" },
        { "Camera", "fieldOfView", "{}" },
        { "Holder", "Materials", "{ \"length\": 3 }" },
        { "Holder", "Meshes", "{}" },
        { "Holder", "Anything", "{}" },
        { "Holder", "Link", "{ \"host\": \"x\" }" },
        { "Holder", "Range", "[1, 2]" },
        { "Holder", "Ranges", "{ \"min\": 1 }" },
    };

    [Theory]
    [MemberData(nameof(WrongTypedFields))]
    public void A_field_given_a_value_of_the_wrong_shape_is_skipped_with_a_warning(string type, string field, string value)
    {
        var b = AssetBundle.LoadFromMemory(new BundleWriter().Add("t", AssetKind.Template, Json(TemplateWith(type, field, value))).ToBytes(), "wrong/fields.pkg3d")!;
        var t = b.LoadAsset<GameObject>("t");
        Assert.NotNull(t);
        Assert.True(Logged(LogLevel.Warning, field));
        // Null for the rows that target engine components; the checks below therefore run only for
        // the Holder rows.
        var holder = t!.GetComponent<Holder>();
        if (holder != null)
        {
            Assert.Null(holder.Anything);
            Assert.Null(holder.Link);
        }
        AssertRequestEndsOnce(b, "t", typeof(GameObject), loaded: true);
    }

    [Fact]
    public void Nested_records_of_registered_components_are_still_read()
    {
        var json = """{ "components": [ { "type": "Holder", "fields": { "Range": { "min": 1, "max": 2 }, "Ranges": [ { "max": 5 } ] } } ] }""";
        var h = TemplateReader.Read(Json(json), "t", _host.World.Components)!.GetComponent<Holder>()!;
        Assert.Equal(2f, h.Range.Max);
        Assert.Equal(5f, Assert.Single(h.Ranges).Max);
        Assert.True(_host.World.Components.IsRecordType(typeof(Extent)));
        // Uri and object are not records although the registered Holder has members of both types,
        // so { "host": "x" } is not used to build a Link.
        Assert.False(_host.World.Components.IsRecordType(typeof(Uri)));
        Assert.False(_host.World.Components.IsRecordType(typeof(object)));
    }

    [Fact]
    public void Member_names_written_with_escapes_read_as_their_text()
    {
        var mat = AssetBundle.LoadFromMemory(new BundleWriter().Add("m", AssetKind.Material, Json("{ \"shader\": \"Velk/Lit\" }")).ToBytes(), "esc/mat.pkg3d")!;
        var json = """
            { "n\u0061me": "esc", "p\u006fsition": [1, 2, 3],
              "comp\u006fnents": [ { "typ\u0065": "Holder", "f\u0069elds": { "R\u0061nge": { "m\u0061x": 4 }, "M\u0061terials": [ { "\u0024asset": "esc/mat", "n\u0061me": "m" } ] } } ],
              "ch\u0069ldren": [ { "name": "kid" } ] }
            """;
        var t = TemplateReader.Read(Json(json), "t", _host.World.Components)!;
        Assert.Equal("esc", t.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), t.Transform.LocalPosition);
        var h = t.GetComponent<Holder>()!;
        Assert.Equal(4f, h.Range.Max);
        Assert.Same(mat.LoadAsset<Material>("m"), Assert.Single(h.Materials));
        Assert.NotNull(t.Transform.Find("kid"));
    }

    [Fact]
    public void One_reference_written_alike_for_members_of_other_types_resolves_for_each_type()
    {
        var mat = AssetBundle.LoadFromMemory(new BundleWriter().Add("m", AssetKind.Material, Json("{ \"shader\": \"Velk/Lit\" }")).ToBytes(), "alike/mat.pkg3d")!;
        var r = AssetRef("alike/mat", "m");
        // The Camera member, which cannot hold a material, sits between two that can. A result
        // remembered by the reference text alone would hand it the wrong object or pass its
        // failure on to MeshRenderer.
        var json = $$"""
            { "components": [
                { "type": "Holder", "fields": { "Materials": [ {{r}} ] } },
                { "type": "Camera", "fields": { "TargetTexture": {{r}} } },
                { "type": "MeshRenderer", "fields": { "sharedMaterial": {{r}} } } ] }
            """;
        var t = TemplateReader.Read(Json(json), "t", _host.World.Components)!;
        var m = mat.LoadAsset<Material>("m");
        Assert.Same(m, Assert.Single(t.GetComponent<Holder>()!.Materials));
        Assert.Null(t.GetComponent<Camera>()!.TargetTexture);
        Assert.Same(m, t.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(Logged(LogLevel.Warning, "TargetTexture"));
    }

    [Fact]
    public void Whatever_a_decoder_throws_ends_the_load_as_failed_once()
    {
        // Not a parsing or format error, so the load has to cope with exceptions beyond those that
        // bad data usually raises. The single payload byte is never looked at.
        AssetDecoders.Register("test-throws", _ => throw new MissingMethodException("no constructor"));
        var b = AssetBundle.LoadFromMemory(new BundleWriter().Add("x", "test-throws", [1]).ToBytes(), "throws/x.pkg3d")!;
        Assert.Null(b.LoadAsset("x", typeof(object)));
        Assert.True(Logged(LogLevel.Error, "throws/x.pkg3d", "no constructor"));
        AssertRequestEndsOnce(b, "x", typeof(object), loaded: false);
    }

    /// <summary>
    /// Callers may ignore the returned bundle, since SceneLoader finds the scene by name once the
    /// bundle is loaded. The components argument is the raw content of a JSON array.
    /// </summary>
    private static AssetBundle SceneBundle(string bundle, string scene, string rootComponents)
        => AssetBundle.LoadFromMemory(new BundleWriter()
            .Add(scene, AssetKind.Scene, Json($$"""{ "roots": [ { "name": "root", "components": [ {{rootComponents}} ] } ] }""")).ToBytes(), bundle)!;

    [Fact]
    public void A_scene_whose_data_throws_while_built_fails_without_throwing_into_the_caller()
    {
        // Registers Holder a second time under another name whose factory throws, so the failure
        // happens while the scene's objects are being built, after its JSON was read.
        _host.World.Components.Register(typeof(Holder), "Exploding", _ => throw new MissingMethodException("no constructor"));
        SceneBundle("scenes/boom.pkg3d", "boom", "{ \"type\": \"Exploding\" }");
        var before = SceneLoader.SceneCount;
        var loadedNotices = 0;
        void OnLoaded(Scene s, LoadSceneMode m) => loadedNotices++;
        SceneLoader.SceneLoaded += OnLoaded;
        try
        {
            Assert.Null(SceneLoader.LoadScene("boom", LoadSceneMode.Additive));
            Assert.True(Logged(LogLevel.Error, "boom", "no constructor"));
            var op = SceneLoader.LoadSceneAsync("boom", LoadSceneMode.Additive)!;
            var completions = 0;
            op.Completed += _ => completions++;
            _host.Run(5);
            Assert.True(op.IsDone);
            Assert.Null(op.Scene);
            Assert.Equal(1, completions);
            // Compared with the count taken earlier, so that a half-built scene left behind by
            // either the direct or the async load would show.
            Assert.Equal(before, SceneLoader.SceneCount);
            Assert.Equal(0, loadedNotices);
        }
        finally
        {
            // The event is static, so a handler left on it would keep counting scenes loaded by
            // later tests.
            SceneLoader.SceneLoaded -= OnLoaded;
        }
    }

    [Fact]
    public void A_scene_with_a_wrong_shaped_field_loads_without_that_value()
    {
        SceneBundle("scenes/odd.pkg3d", "odd", """{ "type": "MeshRenderer", "fields": { "SharedMaterials": {} } }""");
        var scene = SceneLoader.LoadScene("odd", LoadSceneMode.Additive);
        Assert.NotNull(scene);
        Assert.Empty(GameObject.Find("root")!.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.True(Logged(LogLevel.Warning, "SharedMaterials"));
    }
}
