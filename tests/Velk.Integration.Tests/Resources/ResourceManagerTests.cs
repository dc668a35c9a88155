/*
 * Runs the client's resource manager against a local HTTP server and checks what reaches memory,
 * disk and the server's request log. xUnit awaits InitializeAsync before a test and DisposeAsync
 * after it, so each case works on its own fixture. Loading is spread over frames: a test makes a
 * request, then steps the host with StepUntil or Host.Run until a callback, an operation or a log
 * line shows the outcome. Bundle names can be resolved only once the manifest is in, which is why
 * tests that load by name call LoadManifest first. Several tests read or write the manager's
 * tables directly, so they depend on its bookkeeping as well as on its results.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.LocalServers.Resources;
using Velk.Scripting;

namespace Velk.Integration.Tests.Resources;

public sealed class ResourceManagerTests : IAsyncLifetime
{
    /// <summary>
    /// The null! holds only because InitializeAsync assigns the field before a test body runs.
    /// </summary>
    private ClientResourceFixture _f = null!;

    public async Task InitializeAsync() => _f = await ClientResourceFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Stands in for a script callback. It keeps the arguments of each call, and IsAlive turns
    /// false on Dispose, which is how a test sees that the manager has let go of the function.
    /// </summary>
    private sealed class FakeLuaFunction : ILuaFunctionRef
    {
        public readonly List<object?[]> Calls = new();
        public bool IsAlive { get; private set; } = true;
        public object?[] Call(params object?[] args) { Calls.Add(args); return Array.Empty<object?>(); }
        public void Dispose() => IsAlive = false;
    }

    [Fact]
    public void Template_is_fetched_with_its_dependencies_and_instantiates_into_independent_copies()
    {
        _f.LoadManifest();
        object? loaded = null;
        // A folder ending in a slash is joined with the asset name, so "model/" and "111101" give
        // the bundle model/111101.pkg3d. This callback form hands over the template itself, not a
        // copy.
        _f.Resources.LoadPrefab("model/", "111101", o => loaded = o);
        Assert.True(_f.StepUntil(() => loaded != null));
        var template = Assert.IsType<GameObject>(loaded);
        Assert.True(template.IsTemplate);
        foreach (var b in new[] { "model/111101.pkg3d", "materials/unit.pkg3d" })
        {
            // Each bundle is held once: the model by the request, the material bundle because the
            // model depends on it. Both must also be on disk along with their .manifest files.
            Assert.Equal(1, _f.Resources.m_LoadedAssetBundles[b].m_ReferencedCount);
            Assert.True(File.Exists(Util.DataPath + b), b);
            Assert.True(File.Exists(Util.DataPath + b + ".manifest"), b + ".manifest");
        }
        Assert.Contains(_f.Server.Requests, r => r == "/velk/StreamingAssets/model/111101.pkg3d?v=1.0.1");

        var a = GameObject.Instantiate(template);
        var b2 = GameObject.Instantiate(template);
        // Only one copy's arm is moved, so unequal positions prove that the two copies do not
        // share transforms.
        a.Transform.Find("arm_R")!.LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        Assert.NotEqual(a.Transform.Find("arm_R")!.LocalPosition, b2.Transform.Find("arm_R")!.LocalPosition);
        var mesh = a.Transform.Find("arm_R")!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(mesh, b2.Transform.Find("arm_R")!.GetComponent<MeshFilter>()!.SharedMesh);
        // The mesh itself is shared, and its two users are the two copies. The template adds none,
        // or the count would be 3.
        Assert.Equal(2, mesh.Users);
        Assert.Equal(Shader.VertexColor, a.Transform.Find("body")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader);
    }

    [Fact]
    public void Reference_counts_reach_zero_and_the_bundle_unloads_while_live_objects_keep_drawing()
    {
        _f.LoadManifest();
        var rm = _f.Resources;
        // The second request is made before the first can finish. Both are answered by one load
        // that takes a single reference, hence the count of 1 below.
        var first = rm.LoadAssetAsync("model/140001", "140001", typeof(GameObject));
        var second = rm.LoadAssetAsync("model/140001", "140001", typeof(GameObject));
        Assert.True(_f.StepUntil(() => first.IsDone() && second.IsDone()));
        const string name = "model/140001.pkg3d";
        Assert.Equal(1, rm.m_LoadedAssetBundles[name].m_ReferencedCount);
        // Asking for a bundle that is already loaded adds one reference per call, so the count
        // goes from 1 to 3.
        rm.LoadAssetBundle(name, false);
        rm.LoadAssetBundle(name, false);
        Assert.Equal(3, rm.m_LoadedAssetBundles[name].m_ReferencedCount);

        var instance = GameObject.Instantiate(first.GetAsset<GameObject>()!);
        var renderer = instance.GetComponentInChildren<MeshRenderer>()!;
        var texture = renderer.SharedMaterial!.MainTexture!;
        Assert.Equal(1, texture.Users);

        // The count falls 3, 2, 1, 0. The record must still be there before each release and is
        // gone only after the third.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(rm.m_LoadedAssetBundles.ContainsKey(name));
            rm.UnloadAssetBundleInternal(name, false);
        }
        Assert.False(rm.m_LoadedAssetBundles.ContainsKey(name));
        Assert.Null(AssetBundle.GetLoaded(name));
        Assert.True(instance.GetComponentInChildren<MeshFilter>()!.SharedMesh.IsAlive()); // Unload(false) keeps objects

        // The sweep leaves the manifest alone in the table. The texture stops being alive as an
        // asset, yet it may not be released while the instance still counts as its one user.
        rm.UnloadAllUnuseAssetBundle();
        Assert.Equal(new[] { BundleFormat.ManifestBundleName }, rm.m_LoadedAssetBundles.Keys);
        Assert.False(texture.IsAlive());
        Assert.False(texture.IsReleasable); // still drawn by the live crate
        // Destroying the instance drops the last user, and only then does the texture become
        // releasable. DestroyImmediate is used because no frame is stepped before the check.
        GameObject.DestroyImmediate(instance);
        Assert.True(texture.IsReleasable);
    }

    [Fact]
    public void Scripts_reach_the_managers_members_and_their_load_forms()
    {
        using var lua = new LuaState();
        // Register returns the rows it could not bind. They are joined into the failure message,
        // so a broken export is named.
        var missing = ScriptClasses.Register(lua, ResourceScriptExports.Rows);
        Assert.True(missing.Count == 0, string.Join(", ", missing));
        Assert.Empty(ScriptClasses.Check(lua, ResourceScriptExports.Rows));
        _f.LoadManifest();
        // The colon call passes rm as self, as a script would. The callback stores its result in
        // the Lua global loaded, which the C# side polls while it steps the host.
        lua.DoString("loaded = nil; function Take(rm) rm:LoadPrefab('model/140001', '140001', function(go) loaded = go end) end");
        var take = (ILuaFunctionRef)lua.DoString("return Take")[0]!;
        take.Call(_f.Resources);
        Assert.True(_f.StepUntil(() => lua.DoString("return loaded")[0] != null));
        var go = Assert.IsType<GameObject>(lua.DoString("return loaded")[0]);
        // The "(Clone)" suffix shows that a script callback receives an instance, whereas the C#
        // callback form receives the template.
        Assert.Equal("140001(Clone)", go.Name);
    }

    [Fact]
    public void Sweeps_spare_the_manifest_and_shader_bundles_and_dependency_records_follow_the_rules()
    {
        var rm = _f.Resources;
        // Puts a one-asset bundle built in memory straight into the manager's table, so the unload
        // rules can be tested without a manifest or a download.
        AssetBundleInfo Record(string name)
        {
            var info = new AssetBundleInfo(AssetBundle.LoadFromMemory(new BundleWriter().Add("x", AssetKind.Text, new byte[] { 1 }).ToBytes(), name)!);
            rm.m_LoadedAssetBundles[name] = info;
            return info;
        }
        Record(BundleFormat.ManifestBundleName);
        var shader = Record("shader/common.pkg3d");
        // A count of 5 does not protect a bundle from the sweep. Only the manifest and shader
        // bundles are spared.
        Record("model/a.pkg3d").m_ReferencedCount = 5;
        Record("materials/a.pkg3d");
        rm.m_Dependencies["model/a.pkg3d"] = new[] { "materials/a.pkg3d" };
        // An explicit unload must leave the shader bundle in place too, which the checks after the
        // sweep confirm.
        rm.UnloadAssetBundleInternal("shader/common.pkg3d", true);
        rm.UnloadAllUnuseAssetBundle();
        // The keys are sorted so the comparison does not depend on the table's order, and
        // ordinally so it does not depend on the machine's culture.
        Assert.Equal(new[] { BundleFormat.ManifestBundleName, "shader/common.pkg3d" }, rm.m_LoadedAssetBundles.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.False(shader.m_AssetBundle.IsUnloaded);

        // Here a dependency record exists although neither bundle is loaded. The two unload calls
        // must cope with that, and the record must be gone afterwards.
        rm.m_Dependencies["model/gone.pkg3d"] = new[] { "materials/gone.pkg3d" };
        rm.UnloadAssetBundleInternal("model/gone.pkg3d", false);
        rm.UnloadDependencies("model/gone.pkg3d", false);
        Assert.False(rm.m_Dependencies.ContainsKey("model/gone.pkg3d"));

        // The bundle is present but its dependency failed. The call returns the bundle and also
        // sets err, so a non-null result alone does not mean that the load is complete.
        Record("model/b.pkg3d");
        rm.m_Dependencies["model/b.pkg3d"] = new[] { "materials/broken.pkg3d" };
        rm.m_DownloadingErrors["materials/broken.pkg3d"] = "materials/broken.pkg3d is not a valid asset bundle.";
        Assert.NotNull(rm.GetLoadedAssetBundle("model/b.pkg3d", out var err));
        Assert.Equal("materials/broken.pkg3d is not a valid asset bundle.", err);
    }

    [Fact]
    public void A_bundle_that_cannot_be_fetched_fails_cleanly_and_a_later_good_copy_loads()
    {
        _f.LoadManifest();
        // The fault has to outlast each retry, since one good attempt would let the load succeed.
        _f.Server.SetFault("sound/background/bg_login.pkg3d", ResourceFault.CutOff);
        var failures = new List<string>();
        _f.Resources.LoadFailed += (b, a, e) => failures.Add(b + ":" + e);
        object? got = null;
        _f.Resources.LoadPrefab("sound/background/", "bg_login", o => got = o);
        Assert.True(_f.StepUntil(() => failures.Count > 0));
        Assert.Null(got);
        Assert.Contains("sound/background/bg_login.pkg3d is not a valid asset bundle.", failures[0]);
        // The question mark ends the file name in the prefix, so a request for the bundle's
        // .manifest file is not counted as an attempt.
        Assert.Equal(ResourceManager.DownloadAttempts, _f.Server.Requests.Count(r => r.StartsWith("/velk/StreamingAssets/sound/background/bg_login.pkg3d?")));
        var folder = Path.Combine(Util.DataPath, "sound", "background");
        // The folder may be missing or empty, as both mean that the cut-off download left no file
        // behind.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0, "nothing half-written stays");

        _f.Server.ClearFaults();
        // The same name is asked for again, so an error remembered from the first try must not
        // block the second.
        _f.Resources.LoadPrefab("sound/background/", "bg_login", o => got = o);
        Assert.True(_f.StepUntil(() => got != null));
        Assert.IsType<Velk.Engine.Audio.AudioClip>(got);
    }

    [Fact]
    public void A_download_whose_digest_does_not_match_the_file_list_is_not_kept()
    {
        _f.LoadManifest();
        // Each line is split at '|': field 0 is the bundle name and field 1 its digest. Later
        // fields are not used here.
        foreach (var line in File.ReadAllLines(Path.Combine(_f.ContentOut, "files.txt")))
        {
            var parts = line.Split('|');
            _f.Resources.FileDigests[parts[0]] = parts[1];
        }
        // The fault lasts exactly as many times as the manager tries. The first load uses it up
        // and fails, and the second gets good bytes without ClearFaults.
        _f.Server.SetFault("textures/ground.pkg3d", ResourceFault.WrongByte, times: ResourceManager.DownloadAttempts);
        var op = _f.Resources.LoadAssetAsync("textures/ground", "ground", typeof(Texture2D));
        Assert.True(_f.StepUntil(op.IsDone));
        Assert.Null(op.GetAsset<Texture2D>());
        Assert.False(File.Exists(Util.DataPath + "textures/ground.pkg3d"));
        var again = _f.Resources.LoadAssetAsync("textures/ground", "ground", typeof(Texture2D));
        Assert.True(_f.StepUntil(again.IsDone));
        Assert.NotNull(again.GetAsset<Texture2D>());
    }

    [Fact]
    public void A_damaged_local_copy_is_replaced_by_a_fetched_one()
    {
        _f.LoadManifest();
        // The bad file is planted before the first request, so the manager meets it as its local
        // copy. A width of 64 can come only from the real texture.
        Directory.CreateDirectory(Util.DataPath + "textures");
        File.WriteAllText(Util.DataPath + "textures/crate.pkg3d", "garbage");
        var op = _f.Resources.LoadAssetAsync("textures/crate", "crate", typeof(Texture2D));
        Assert.True(_f.StepUntil(op.IsDone));
        Assert.Equal(64, op.GetAsset<Texture2D>()!.Width);
    }

    [Fact]
    public void Without_a_manifest_loads_end_with_failure_instead_of_waiting()
    {
        // LoadManifest is left out on purpose. The operation must end within three frames with a
        // null asset, because a caller waiting on IsDone would otherwise wait forever.
        var op = _f.Resources.LoadAssetAsync("model/140001", "140001", typeof(GameObject));
        _f.Host.Run(3);
        Assert.True(op.IsDone());
        Assert.Null(op.GetAsset<GameObject>());
        Assert.True(_f.LogHas("Please initialize AssetBundleManifest"));

        // Now the manifest bundle itself cannot be fetched. The routine advances only while the
        // host is stepped, and it must end in a logged error.
        _f.Server.SetFault("StreamingAssets", ResourceFault.NotFound);
        var routine = _f.Resources.LoadAssetBundleManifest();
        _f.Resources.StartCoroutine(routine);
        Assert.True(_f.StepUntil(() => _f.LogHas("AssetBundleManifest could not be loaded")));
    }

    /// <summary>
    /// The rows cover parent segments, a rooted path, a backslash, and dots written as %2e in lower
    /// and upper case.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("model\\140001")]
    [InlineData("%2e%2e/%2e%2e/secret")]
    [InlineData("model/%2E%2E/%2E%2E/x")]
    public void Unsafe_bundle_names_are_refused_before_any_path_or_url(string bad)
    {
        _f.LoadManifest();
        // Counted after the manifest load, which makes requests of its own. An unchanged count
        // shows that the name was refused before the network was used.
        var before = _f.Server.Requests.Count;
        var op = _f.Resources.LoadAssetAsync(bad, "x", typeof(object));
        _f.Host.Run(3);
        Assert.True(op.IsDone());
        Assert.Equal(before, _f.Server.Requests.Count);
        Assert.True(_f.LogHas("refused bundle name"));
    }

    /// <summary>
    /// Each segment is escaped but the slashes stay. A space becomes %20, ';' and '=' become %3B
    /// and %3D, and the two Chinese characters become three UTF-8 bytes each. The segment "..." is
    /// kept because only "." and ".." have a special meaning in a path.
    /// </summary>
    [Theory]
    [InlineData("model/111101.pkg3d", "model/111101.pkg3d")]
    [InlineData("model/a b.pkg3d", "model/a%20b.pkg3d")]
    [InlineData("ui/名字.pkg3d", "ui/%E5%90%8D%E5%AD%97.pkg3d")]
    [InlineData("a/.../b;c=d", "a/.../b%3Bc%3Dd")]
    public void Request_urls_are_built_from_escaped_segments_and_stay_under_the_base_path(string name, string path)
    {
        var url = ResourceManager.ResourceUrl(_f.Server.BaseUrl, name, "1.0.1");
        Assert.Equal(_f.Server.BaseUrl + path + "?v=1.0.1", url);
        Assert.StartsWith("/velk/StreamingAssets/", new Uri(url).AbsolutePath);
        // Uri folds dot segments when it parses, so an equal path proves that there was nothing to
        // fold.
        Assert.Equal("/velk/StreamingAssets/" + path, new Uri(url).AbsolutePath);
    }

    [Fact]
    public void Script_forms_instantiate_each_time_and_release_the_function()
    {
        _f.LoadManifest();
        var f1 = new FakeLuaFunction();
        var f2 = new FakeLuaFunction();
        var missing = new FakeLuaFunction();
        _f.Resources.LoadPrefab("model/140001", "140001", f1);
        _f.Resources.LoadPrefab("model/140001", "140001", f2, 42);
        _f.Resources.LoadPrefab("model/140001", "nothing", missing);
        // Disposal marks the end of all three requests. The one for an absent asset is released as
        // well, though its function is never called.
        Assert.True(_f.StepUntil(() => !f1.IsAlive && !f2.IsAlive && !missing.IsAlive));
        var i1 = Assert.IsType<GameObject>(Assert.Single(f1.Calls)[0]);
        var call2 = Assert.Single(f2.Calls);
        Assert.NotSame(i1, call2[0]);
        Assert.False(i1.IsTemplate);
        // The extra argument of the load call is passed on to the function after the instance.
        Assert.Equal(42, call2[1]);
        Assert.Empty(missing.Calls);

        // The asset name "0" means that nothing is to be loaded: the first callback would throw if
        // it ran, and the second must record no call.
        var zero = new FakeLuaFunction();
        _f.Resources.LoadPrefab("model/", "0", o => throw new InvalidOperationException());
        _f.Resources.LoadPrefab("model/140001", "0", zero);
        _f.Host.Run(2);
        Assert.Empty(zero.Calls);
    }

    [Fact]
    public void Single_scene_load_holds_at_0_9_then_activates_broadcasts_once_and_releases_its_bundle()
    {
        _f.LoadManifest();
        var events = new List<string>();
        Messenger.AddListener("E_LoadSceneEnd", () => events.Add("end"));
        Messenger.AddListener<int>("E_StartLoadScene", id => events.Add("start " + id));
        var progress = new List<float>();
        var done = false;
        _f.Resources.LoadSceneAsync("scenes/m1001", "m1001", false, (Action)(() => { events.Add("callback"); done = true; }));
        // Stepped by hand instead of through StepUntil so that the displayed progress is sampled
        // in every frame. The limit of 2000 samples ends a load that hangs, and the sleep gives
        // work on other threads time to finish.
        while (!done && progress.Count < 2000)
        {
            _f.Host.Step();
            Thread.Sleep(1);
            progress.Add(_f.Scenes.DisplayedProgress);
        }
        Assert.True(done);
        Assert.Contains(45f, progress); // the loading bar followed the load up to its hold at 0.9
        // The end event comes before the caller's callback. No "start" entry appears because no
        // map was queued.
        Assert.Equal(new[] { "end", "callback" }, events);
        var scene = Velk.Engine.Scenes.SceneLoader.ActiveScene;
        Assert.Equal("m1001", scene.Name);
        Assert.Contains(scene.GetRootGameObjects(), g => g.Name == "Main Camera" && g.Tag == "MainCamera");
        Assert.NotNull(GameObject.Find("m1001/bake"));
        Assert.NotNull(GameObject.Find("GameManager")); // persistent
        Assert.False(_f.Resources.m_LoadedAssetBundles.ContainsKey("scenes/m1001.pkg3d"));
        Assert.True(_f.Scenes.DisplayedProgress >= 100f);

        // additive: no chain events
        events.Clear();
        done = false;
        _f.Resources.LoadSceneAsync("scenes/m1001", "m1001", true, (Action)(() => done = true));
        Assert.True(_f.StepUntil(() => done));
        Assert.Empty(events);
        // The same scene is now open twice, once from the single load and once from the additive
        // one.
        Assert.Equal(2, Velk.Engine.Scenes.SceneLoader.SceneCount);
    }

    [Fact]
    public void Single_scene_load_announces_the_next_queued_map()
    {
        _f.LoadManifest();
        _f.Scenes.AddSceneID(1001);
        _f.Scenes.AddSceneID(1002);
        // With maps queued, the load also broadcasts E_StartLoadScene. Since next starts at 0, the
        // 1002 can come only from that event.
        _f.Scenes.sceneID = 1002;
        var next = 0;
        Messenger.AddListener<int>("E_StartLoadScene", id => next = id);
        var done = false;
        _f.Resources.LoadSceneAsync("scenes/m1001", "m1001", false, (Action)(() => done = true));
        Assert.True(_f.StepUntil(() => done));
        Assert.Equal(1002, next);
    }
}
