/*
 * Builds the sample content into a temporary folder, loads its bundles into a headless host and
 * checks one map's navigation and collision together. The bundles go in with dependencies first,
 * then the scene is loaded, which fills the NavWorld and the physics world that the assertions
 * query. Loading a second scene at the end shows that the grid belongs to its scene.
 */
using System.Numerics;
using Velk.Content;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Scenes;
using Velk.Testing;

namespace Velk.Integration.Tests.Resources;

/// <summary>The sample map's ground, walls and walking grid, from the built bundles.</summary>
public sealed class MapWalkingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velk-walk").FullName;
    public void Dispose() => Directory.Delete(_root, true);

    private static void LoadAllBundles(string outDir)
    {
        var manifest = BundleManifestData.Parse(BundleArchive.TryOpen(Path.Combine(outDir, "StreamingAssets"), out _)!.ReadAsset(BundleFormat.ManifestAssetName)!);
        var order = new List<string>();
        // Depth first: a bundle is listed only after everything it depends on. If a needs b and b
        // needs c, the order is c, b, a. This relies on dependencies without cycles.
        void Visit(string b)
        {
            if (order.Contains(b)) return;
            foreach (var d in manifest.Bundles[b].Direct) Visit(d);
            order.Add(b);
        }
        foreach (var b in manifest.Bundles.Keys) Visit(b);
        foreach (var b in order) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(outDir, b), b));
    }

    [Fact]
    public void In_m1001_paths_go_round_the_yard_walls_through_the_gap_and_the_walls_stop_a_walker()
    {
        var outDir = Path.Combine(_root, "sample");
        var report = new ContentBuilder(ClientResourceFixture.RepoContent(), outDir).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        using var host = new HeadlessHost();
        LoadAllBundles(outDir);
        Assert.NotNull(SceneLoader.LoadScene("m1001"));
        var nav = host.World.GetSystem<NavWorld>();
        var grid = Assert.Single(nav.Grids);
        // 120 cells of 0.5 make a square of 60 units a side.
        Assert.Equal((120, 120, 0.5f), (grid.Columns, grid.Rows, grid.CellSize));

        // from the entry into the yard: round the south wall and in through the north gap
        var path = new NavPath();
        Assert.True(nav.CalculatePath(Vector3.Zero, new Vector3(-7, 0, 5), 1, path));
        Assert.Equal(NavPathStatus.PathComplete, path.status);
        Assert.Equal(new Vector3(-7, 0, 5), path.GetCorner(path.CornerCount - 1));
        Assert.Contains(path.corners, c => c.Z > 8f);
        // The straight line from the origin to (-7, 0, 5) is about 8.6 long, so more than 14 means
        // a real detour.
        Assert.True(path.Length > 14f);

        // the ground answers rays, the south wall blocks a controller walking north
        Assert.True(Velk.Engine.Physics.Physics.Raycast(new Vector3(-10, 5, -10), -Vector3.UnitY, out var hit, 10, 1 << 16));
        Assert.Equal("m1001_ground", hit.Collider!.Name);
        // The ray starts at height 5, so a distance of 5 puts the ground at height 0.
        Assert.Equal(5f, hit.Distance, 3);
        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(-7, 1.05f, -2);
        var cc = walker.AddComponent<CharacterController>();
        // Unblocked, 100 steps of 0.1 would carry the walker from z -2 to 8. The downward part of
        // each step keeps it pressed to the ground.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0, -0.1f, 0.1f));
        Assert.Equal(1.3f, walker.Transform.Position.Z, 2);
        Assert.True(cc.IsGrounded);

        // the grid goes with its scene
        Assert.NotNull(SceneLoader.LoadScene("m1002"));
        Assert.Empty(nav.Grids);
    }
}
