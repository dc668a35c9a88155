/*
 * Covers the life of bundle assets: loading from files, resolving references between bundles,
 * copying templates into live objects, and releasing GPU resources when nothing draws them.
 * AssetFixture.WriteCrate puts three crate bundles on disk, where the model refers to the material
 * and the material to the texture, so tests load them in the order texture, material, model. The
 * constructor registers Marker and starts collecting log lines as "Level: message" strings, which
 * the tests search by prefix and content.
 */
using System.Numerics;
using System.Text;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Assets;

/// <summary>
/// Holds plain values next to references into its own hierarchy, so a copy can be checked for both:
/// values must become independent, and references must point into the copy.
/// </summary>
public sealed class Marker : Behaviour
{
    public string Label = "";
    public Marker? Target;
    public GameObject? TargetObject;
    public float Speed;
    public Vector3 Offset;
}

[Collection(ProcessWideCollection.Name)]
public sealed class TemplateAndBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("velk-bundles").FullName;
    private readonly List<string> _log = new();

    public TemplateAndBundleTests()
    {
        // Registered for this host's world only; another host would report Marker as unknown.
        _host.World.Components.Register<Marker>();
        Log.Subscribe(OnLog);
        AssetFixture.WriteCrate(_dir);
    }

    /// <summary>
    /// Taken while the instance is constructed. The tests are synchronous and wait by sleeping, not
    /// awaiting, so their bodies stay on one thread; lines logged by a file worker are filtered
    /// out.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    // lines of this test's thread: tests of other classes run and log at the same time
    private void OnLog(LogEntry e) { if (e.ThreadId == _thread) lock (_log) _log.Add(e.Level + ": " + e.Message); }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Steps frames in real time (file reads run on a worker) until the predicate holds.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> done, int ms = 5000)
    {
        // The deadline turns a load that never finishes into a failed assertion instead of a hang.
        var until = Environment.TickCount64 + ms;
        while (!done() && Environment.TickCount64 < until)
        {
            host.Step();
            // Gives the worker time to read; without it the loop would spin through frames at full
            // speed.
            Thread.Sleep(1);
        }
        // Asks once more, so a condition met just as time ran out still counts.
        return done();
    }

    /// <summary>
    /// The name serves both as the path below _dir and as the bundle's registered name. The result
    /// is null when loading fails, which the ! only hides from the compiler.
    /// </summary>
    private AssetBundle Load(string name) => AssetBundle.LoadFromFile(Path.Combine(_dir, name), name)!;

    [Fact]
    public void Template_with_dependencies_instantiates_into_independent_copies()
    {
        // The two dependencies must be loaded before the model's template is read, or its material
        // reference stays empty.
        Load("textures/crate.pkg3d");
        Load("materials/crate.pkg3d");
        var model = Load("model/crate.pkg3d");
        var template = model.LoadAsset<GameObject>("CRATE");
        Assert.NotNull(template);
        Assert.True(template!.IsTemplate);
        Assert.Same(template, model.LoadAsset<GameObject>("crate"));
        Assert.Null(model.LoadAsset<Material>("crate")); // of another type

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        Assert.Equal("crate(Clone)", a.Name);
        var ma = a.GetComponent<Marker>()!;
        var mb = b.GetComponent<Marker>()!;
        Assert.Equal("root", ma.Label);
        Assert.Equal(2.5f, ma.Speed);
        Assert.Equal(new Vector3(1, 2, 3), ma.Offset);
        // Target was set inside the template; in the copy it has to lead to a's own handle, not to
        // the template's or b's.
        Assert.Same(a.Transform.Find("lid/handle")!.GetComponent<Marker>(), ma.Target);
        Assert.Same(b.Transform.Find("lid")!.GameObject, mb.TargetObject);
        Assert.NotSame(ma.Target, mb.Target);

        a.Transform.Find("lid")!.LocalPosition = new Vector3(9, 9, 9);
        ma.Label = "changed";
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.Find("lid")!.LocalPosition);
        Assert.Equal("root", mb.Label);
        Assert.Equal(90f, b.Transform.Find("lid")!.LocalEulerAngles.Y, 3);

        var ra = a.Transform.Find("body")!.GetComponent<MeshRenderer>()!;
        var rb = b.Transform.Find("body")!.GetComponent<MeshRenderer>()!;
        // Assets are shared between copies, whereas the objects and components above are
        // duplicated.
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), ra.SharedMaterial!.Color);
        Assert.Equal(8, ra.SharedMaterial.MainTexture!.Width);
        // Reading Material gives this renderer a copy of its own, so the colour change does not
        // reach the shared material that rb still uses.
        ra.Material!.Color = Color.Red; // per-instance copy
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), rb.SharedMaterial!.Color);
        Assert.NotNull(ra.DrawMesh);
    }

    [Fact]
    public void Missing_dependency_bundle_leaves_the_reference_empty_and_is_logged()
    {
        // The material and texture bundles are left unloaded on purpose; the template itself still
        // loads.
        var model = Load("model/crate.pkg3d");
        var t = model.LoadAsset<GameObject>("crate")!;
        Assert.Null(t.Transform.Find("body")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        lock (_log) Assert.Contains(_log, l => l.StartsWith("Warning") && l.Contains("materials/crate"));
    }

    [Fact]
    public void Gpu_resources_stay_while_a_live_object_draws_them_and_are_released_after()
    {
        Load("textures/crate.pkg3d");
        var mat = Load("materials/crate.pkg3d");
        var model = Load("model/crate.pkg3d");
        var template = model.LoadAsset<GameObject>("crate")!;
        var texture = mat.LoadAsset<Material>("crate")!.MainTexture!;
        var mesh = template.Transform.Find("body")!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(0, texture.Users); // templates are not users
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        // The mesh counts its two live users, but the texture counts materials in use, and both
        // renderers share one material: 2 against 1.
        Assert.Equal(2, mesh.Users);
        Assert.Equal(1, texture.Users); // one material in use, whatever its renderer count

        // Unloading with true ends the assets' lives at once, but the release of GPU data waits
        // until the user count reaches zero.
        AssetBundle.GetLoaded("textures/crate.pkg3d")!.Unload(true);
        model.Unload(true);
        Assert.False(texture.IsAlive());
        Assert.False(template.IsAlive());
        Assert.True(a.IsAlive());
        Assert.False(texture.IsReleasable); // still drawn
        Assert.DoesNotContain(texture, GpuResource.TakeReleasable());

        GameObject.Destroy(a);
        // Destroy takes effect during a frame, so a step is needed before counting;
        // DestroyImmediate below needs none.
        _host.Step();
        Assert.Equal(1, mesh.Users);
        GameObject.DestroyImmediate(b);
        Assert.Equal(0, mesh.Users);
        Assert.Equal(0, texture.Users);
        // Taken once, so both checks look at the same result.
        var freed = GpuResource.TakeReleasable();
        Assert.Contains(texture, freed);
        Assert.Contains(mesh, freed);
    }

    [Fact]
    public void Unload_false_keeps_loaded_objects_and_frees_the_name()
    {
        var b = Load("textures/crate.pkg3d");
        var tex = b.LoadAsset<Texture2D>("crate")!;
        b.Unload(false);
        Assert.True(tex.IsAlive());
        Assert.Null(AssetBundle.GetLoaded("textures/crate.pkg3d"));
        // The old texture is still alive, but the name is free, so the same file can be opened
        // again.
        Assert.NotNull(Load("textures/crate.pkg3d"));
    }

    [Fact]
    public void Same_name_twice_and_missing_or_damaged_files_fail_with_a_logged_line()
    {
        Load("textures/crate.pkg3d");
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "textures/crate.pkg3d"), "textures/crate.pkg3d"));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "nothing.pkg3d")));
        var bad = Path.Combine(_dir, "bad.pkg3d");
        File.WriteAllText(bad, "not a zip");
        Assert.Null(AssetBundle.LoadFromFile(bad));
        // One error line for each of the three failures: a taken name, a missing file and a file
        // that is no zip. Logging one of them twice would break the count.
        lock (_log) Assert.Equal(3, _log.Count(l => l.StartsWith("Error")));
    }

    [Fact]
    public void Async_loads_complete_on_a_later_frame()
    {
        var req = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "textures/crate.pkg3d"), "textures/crate.pkg3d");
        Assert.False(req.IsDone);
        // The file is read on a worker, so the number of frames is unknown and real time has to
        // pass. The asset request below works on an open bundle and needs a single step.
        Assert.True(StepUntil(_host, () => req.IsDone));
        Assert.NotNull(req.AssetBundle);
        var ar = req.AssetBundle!.LoadAssetAsync<Texture2D>("crate");
        Assert.False(ar.IsDone);
        _host.Step();
        Assert.True(ar.IsDone);
        Assert.IsType<Texture2D>(ar.Asset);

        var bad = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "none.pkg3d"));
        Assert.True(StepUntil(_host, () => bad.IsDone));
        Assert.Null(bad.AssetBundle);
        // A failed request also reaches IsDone, so callers must look at AssetBundle or Error to
        // tell the outcome.
        Assert.NotNull(bad.Error);
    }

    [Fact]
    public void Damaged_template_and_unknown_components_are_reported_not_thrown()
    {
        // "broken" is cut off in the middle of its JSON and fails entirely. "odd" is valid JSON
        // with an unknown component, an unknown field and text for a number, so only those parts
        // are dropped and its Marker remains.
        var w = new BundleWriter()
            .Add("broken", AssetKind.Template, Encoding.UTF8.GetBytes("{ \"children\": [ { \"name\": "))
            .Add("odd", AssetKind.Template, Encoding.UTF8.GetBytes("{ \"components\": [ { \"type\": \"NoSuch\" }, { \"type\": \"Marker\", \"fields\": { \"nope\": 1, \"speed\": \"fast\" } } ] }"));
        AssetFixture.Save(_dir, "model/odd.pkg3d", w);
        var b = Load("model/odd.pkg3d");
        Assert.Null(b.LoadAsset<GameObject>("broken"));
        var odd = b.LoadAsset<GameObject>("odd")!;
        Assert.NotNull(odd.GetComponent<Marker>());
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("NoSuch"));
            Assert.Contains(_log, l => l.Contains("nope"));
            // This search is case-sensitive: the JSON says "speed", so the warning must use the
            // member's own name.
            Assert.Contains(_log, l => l.Contains("Speed"));
            Assert.Contains(_log, l => l.StartsWith("Error") && l.Contains("broken"));
        }
    }

    [Fact]
    public void Component_types_registered_for_one_world_are_unknown_to_another()
    {
        const string json = "{ \"components\": [ { \"type\": \"Marker\" }, { \"type\": \"Camera\" } ] }";
        using var other = new HeadlessHost();
        var there = TemplateReader.Read(Encoding.UTF8.GetBytes(json), "t", other.World.Components)!;
        Assert.Null(there.GetComponent<Marker>());
        Assert.NotNull(there.GetComponent<Camera>()); // the engine's own types are in every world
        // Read after the second host was created, which shows that its registry did not replace or
        // empty this one.
        var here = TemplateReader.Read(Encoding.UTF8.GetBytes(json), "t", _host.World.Components)!;
        Assert.NotNull(here.GetComponent<Marker>());
    }
}
