/*
 * Feeds hand-written template and scene JSON through the resource manager and checks how each load
 * ends. Every case starts a fresh client, loads the manifest, plants a one-asset bundle in the
 * data folder, then steps frames until the callback object reports the end. Ten more frames
 * follow, so that a second callback or failure would still be counted.
 */
using System.Text;
using Velk.Client.Boot;
using Velk.Client.Core.Values;
using Velk.Engine.Assets;
using Velk.Scripting;

namespace Velk.Integration.Tests.Resources;

/// <summary>
/// A crafted copy of a known bundle sits in the data folder, where the resource manager looks
/// first: every load through the manager ends once, loaded or failed, and the frames go on.
/// </summary>
public sealed class HostileBundleLoadTests : IAsyncLifetime
{
    private ClientResourceFixture _f = null!;

    public async Task InitializeAsync() => _f = await ClientResourceFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Stands in for a script callback. IsAlive turns false on Dispose, which the template test
    /// takes as the end of the load, because Calls stays at 0 when a load fails.
    /// </summary>
    private sealed class CountingFunction : ILuaFunctionRef
    {
        public int Calls;
        public bool IsAlive { get; private set; } = true;
        public object?[] Call(params object?[] args) { Calls++; return Array.Empty<object?>(); }
        public void Dispose() => IsAlive = false;
    }

    private void Plant(string bundle, string asset, string kind, string json)
    {
        var path = Util.DataPath + bundle;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new BundleWriter().Add(asset, kind, Encoding.UTF8.GetBytes(json)).Save(path);
    }

    /// <summary>
    /// Must be called before the load starts, since the returned list is filled live by the event
    /// handler.
    /// </summary>
    private List<string> CountFailures()
    {
        var failures = new List<string>();
        _f.Resources.LoadFailed += (b, a, e) => failures.Add(a + ": " + e);
        return failures;
    }

    [Theory]
    [InlineData("""{ "components": [ { "type": "MeshFilter", "fields": { "mesh": { "$asset": "model/140001", "name": "140001" } } } ] }""", false)]
    [InlineData("""{ "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterials": {} } } ] }""", true)]
    [InlineData("""{ "components": [ 1 ] }""", false)]
    public void A_crafted_template_ends_its_load_once(string json, bool loads)
    {
        _f.LoadManifest();
        Plant("model/140001.pkg3d", "140001", AssetKind.Template, json);
        var failures = CountFailures();
        var func = new CountingFunction();
        _f.Resources.LoadPrefab("model/140001", "140001", func);
        Assert.True(_f.StepUntil(() => !func.IsAlive), "the load never ended");
        _f.Host.Run(10);
        Assert.Equal(loads ? 1 : 0, func.Calls);
        Assert.Equal(loads ? 0 : 1, failures.Count);
    }

    [Theory]
    [InlineData("""{ "roots": [ { "name": "m1001", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterials": {} } } ] } ] }""", true)]
    [InlineData("""{ "roots": { "name": "m1001" } }""", false)]
    public void A_crafted_scene_ends_its_load_once_and_reports_a_failed_build(string json, bool loads)
    {
        _f.LoadManifest();
        Plant("scenes/m1001.pkg3d", "m1001", AssetKind.Scene, json);
        var failures = CountFailures();
        var callbacks = 0;
        _f.Resources.LoadSceneAsync("scenes/m1001", "m1001", true, (Action)(() => callbacks++));
        // Unlike the prefab callback, this one runs on failure too, so success is read from the
        // failure list and the scene lookup.
        Assert.True(_f.StepUntil(() => callbacks > 0), "the scene load never ended");
        _f.Host.Run(10);
        Assert.Equal(1, callbacks);
        Assert.Equal(loads ? 0 : 1, failures.Count);
        Assert.Equal(loads, Velk.Engine.Scenes.SceneLoader.GetSceneByName("m1001") != null);
    }
}
