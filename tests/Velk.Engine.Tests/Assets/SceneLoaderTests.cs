/*
 * Runs scene loading and built-in asset lookup against files written to a temporary folder. The
 * scene test follows one long sequence in which later steps depend on earlier ones: a held single
 * load, an additive load, a built-in scene replacing both, then unloading the bundle. Stepping the
 * host moves the async operations forward. Both classes dispose of the host before deleting the
 * folder it was given.
 */
using System.Text;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;

namespace Velk.Engine.Tests.Assets;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velk-scenes").FullName;
    /// <summary>
    /// Created in the constructor because its options need _dir, which a field initialiser may not
    /// read.
    /// </summary>
    private readonly HeadlessHost _host;

    public SceneLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "builtin"));
        File.WriteAllText(Path.Combine(_dir, "builtin", "Loading.scene.json"), "{ \"roots\": [] }");
        _host = new HeadlessHost(new HostOptions { BuiltinPath = Path.Combine(_dir, "builtin") });
        // The scene and "m1.nav" are separate entries; the scene's own JSON has no navigation
        // part, yet the loaded scene is expected to carry "navigation" in its Data.
        AssetFixture.Save(_dir, "scenes/m1.pkg3d", new BundleWriter().Add("m1", AssetKind.Scene, Encoding.UTF8.GetBytes("""
            { "settings": { "ambient": [0.1, 0.2, 0.3, 1], "fog": { "enabled": true, "end": 50 } },
              "roots": [ { "name": "m1", "children": [ { "name": "bake" } ] },
                         { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 45 } } ] } ] }
            """)).Add("m1.nav", AssetKind.Records, Encoding.UTF8.GetBytes("{}")));
    }

    public void Dispose()
    {
        _host.Dispose();
        // Loading m1 changes the static ambient light and fog, which would otherwise carry over
        // into other tests.
        RenderSettings.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Async_single_load_holds_at_0_9_until_allowed_and_replaces_scenes_but_not_persistent_objects()
    {
        var keeper = new GameObject("keeper");
        // Without this mark the single load would destroy keeper just as it destroys old.
        GameObject.DontDestroyOnLoad(keeper);
        var old = new GameObject("old");
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_dir, "scenes/m1.pkg3d"), "scenes/m1.pkg3d")!;
        var loaded = new List<(string, LoadSceneMode)>();
        void OnLoaded(Scene s, LoadSceneMode m) => loaded.Add((s.Name, m));
        SceneLoader.SceneLoaded += OnLoaded;
        try
        {
            // Differs in case from the stored "m1"; the next call with "m1" must still find this
            // pending load.
            var op = SceneLoader.LoadSceneAsync("M1")!;
            op.AllowSceneActivation = false;
            Assert.Same(op, SceneLoader.LoadSceneAsync("m1")); // the same pending single load is one load
            Assert.Equal(0f, op.Progress); // nothing happens inside the creating call
            // Far more frames than the load needs, so stopping at 0.9 is due to the withheld
            // activation and not to slowness.
            _host.Run(10);
            Assert.Equal(0.9f, op.Progress);
            Assert.False(op.IsDone);
            Assert.Empty(loaded);
            op.AllowSceneActivation = true;
            _host.Step();
            Assert.True(op.IsDone);
            Assert.Equal(new[] { ("m1", LoadSceneMode.Single) }, loaded);
            Assert.False(old.IsAlive());
            Assert.True(keeper.IsAlive());
            Assert.Equal("m1", SceneLoader.ActiveScene.Name);
            Assert.NotNull(GameObject.Find("m1/bake"));
            Assert.Equal(45f, Camera.Main!.FieldOfView);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), RenderSettings.AmbientLight);
            Assert.True(RenderSettings.Fog);
            Assert.True(SceneLoader.ActiveScene.Data.ContainsKey("navigation"));

            // additive: the active scene stays, the new one is added
            var add = SceneLoader.LoadSceneAsync("m1", LoadSceneMode.Additive)!;
            Assert.NotSame(op, add);
            _host.Run(3);
            Assert.True(add.IsDone);
            Assert.Equal(2, SceneLoader.SceneCount);
            // The same scene is now loaded twice, and both copies bring a tagged camera.
            Assert.Equal(2, GameObject.FindGameObjectsWithTag("MainCamera").Length);

            // the built-in "Loading" scene replaces both
            Assert.NotNull(SceneLoader.LoadScene("Loading"));
            Assert.Equal(1, SceneLoader.SceneCount);
            Assert.Equal("Loading", SceneLoader.ActiveScene.Name);

            // The scene is found only through its loaded bundle, so unloading makes the name
            // unknown, and an async load then returns null instead of an operation that fails
            // later.
            bundle.Unload(false);
            Assert.False(SceneLoader.CanLoad("m1"));
            Assert.Null(SceneLoader.LoadSceneAsync("m1"));
        }
        finally
        {
            SceneLoader.SceneLoaded -= OnLoaded;
        }
    }
}

/// <summary>
/// Checks that a built-in asset is found by a path relative to BuiltinPath, without its file
/// suffix, and that a path that cannot be served gives null.
/// </summary>
public sealed class BuiltinAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velk-builtin").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Built_in_templates_and_pictures_load_by_path_and_unsafe_paths_do_not()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "3DText"));
        // The requested type goes with the suffix: GameObject finds "3DText_obj.template.json" and
        // Texture2D finds "Splash.png", though neither suffix is in the path asked for.
        File.WriteAllText(Path.Combine(_dir, "3DText", "3DText_obj.template.json"), "{ \"children\": [ { \"name\": \"text\" } ] }");
        File.WriteAllBytes(Path.Combine(_dir, "Splash.png"), AssetFixture.Png(16, 8));
        // Disposed when the method ends, hence before Dispose removes the folder.
        using var host = new HeadlessHost(new HostOptions { BuiltinPath = _dir });
        BuiltinAssets.EnsureRegistered();
        var t = Builtin.Load<GameObject>("3DText/3DText_obj");
        Assert.NotNull(t);
        Assert.NotNull(t!.Transform.Find("text"));
        Assert.Equal(16, Builtin.Load<Texture2D>("Splash")!.Width);
        Assert.Null(Builtin.Load<GameObject>("../etc/passwd"));
        Assert.Null(Builtin.Load<GameObject>("missing"));
    }
}
