/*
 * Builds content with ContentBuilder into a temporary folder and reads the result back through the
 * engine, so writer and reader are tested against each other. One test makes a tiny UI package by
 * hand; the other builds the repository's sample content, loads every bundle and non-scene asset,
 * then opens three scenes. A HeadlessHost is created before anything is loaded.
 */
using Velk.Content;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Testing;

namespace Velk.Integration.Tests.Resources;

public sealed class BuiltContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velk-built").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void A_ui_package_folder_builds_into_a_bundle_the_ui_toolkit_reads()
    {
        var src = Path.Combine(_root, "content", "ui", "Loading");
        Directory.CreateDirectory(src);
        // The image entry links the name "bg" to the file written next; GetItem looks it up by
        // that name below.
        File.WriteAllText(Path.Combine(src, "package.json"), "{ \"name\": \"Loading\", \"images\": [ { \"name\": \"bg\", \"file\": \"bg.png\" } ], \"components\": [ { \"name\": \"Main\", \"width\": 10, \"height\": 10, \"children\": [] } ] }");
        File.WriteAllBytes(Path.Combine(src, "bg.png"), Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        var outDir = Path.Combine(_root, "out");
        Assert.True(new ContentBuilder(Path.Combine(_root, "content"), outDir).Build().Ok);
        using var host = new HeadlessHost();
        // The source folder "Loading" comes out as a lower-case bundle path, which matters on
        // case-sensitive file systems.
        var pkg = UIPackage.FromBundle(File.ReadAllBytes(Path.Combine(outDir, "ui/loading.pkg3d")), out var err);
        Assert.Null(err);
        Assert.Equal("Loading", pkg!.Name);
        Assert.NotNull(pkg.GetItem("bg")?.Texture);
    }

    [Fact]
    public void Every_sample_bundle_opens_and_every_asset_decodes()
    {
        var outDir = Path.Combine(_root, "sample");
        var report = new ContentBuilder(ClientResourceFixture.RepoContent(), outDir).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        using var host = new HeadlessHost();
        // the client's own component types, as the client registers them for its world
        Velk.Client.Boot.ClientComponents.Register(host.World.Components);
        // The manifest is itself an asset inside the bundle named "StreamingAssets", so that
        // archive is opened first.
        var manifest = BundleManifestData.Parse(BundleArchive.TryOpen(Path.Combine(outDir, "StreamingAssets"), out _)!.ReadAsset(BundleFormat.ManifestAssetName)!);
        // dependencies first, so references resolve
        var order = new List<string>();
        // Adds a bundle only after its direct dependencies: if A needs B, Visit(A) gives B, A. The
        // Contains check skips bundles already placed; the recursion relies on the dependencies
        // having no cycle.
        void Visit(string b)
        {
            if (order.Contains(b)) return;
            foreach (var d in manifest.Bundles[b].Direct) Visit(d);
            order.Add(b);
        }
        foreach (var b in manifest.Bundles.Keys) Visit(b);
        // Captures from here on, so a warning from any bundle, asset or scene load fails the final
        // check.
        var log = new LogCapture();
        try
        {
            foreach (var b in order)
            {
                var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, b), b);
                Assert.NotNull(bundle);
                // Scene assets are left out because scenes are opened through SceneLoader, once
                // all bundles are loaded.
                foreach (var a in bundle!.Archive.Assets)
                    if (a.Kind != AssetKind.Scene) Assert.NotNull(bundle.LoadAsset(a.Name, typeof(object)));
            }
            Assert.NotNull(Velk.Engine.Scenes.SceneLoader.LoadScene("m1001"));
            Assert.NotNull(Velk.Engine.Scenes.SceneLoader.LoadScene("m1003", Velk.Engine.Scenes.LoadSceneMode.Additive));
            Assert.NotNull(Velk.Engine.Scenes.SceneLoader.LoadScene("m1002"));
        }
        finally
        {
            log.Dispose();
        }
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning));
    }
}
