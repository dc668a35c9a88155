/*
 * Checks when a renderer swaps its shared materials for private copies, using the Users counts to
 * show which materials are in use at each stage. Two renderers share one material, so the test can
 * tell a change to one renderer from a change to the material itself.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Rendering;

public sealed class RendererMaterialsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Materials_are_the_renderer_own_copies_made_once_and_counted_in_place_of_the_shared_ones()
    {
        var a = new Material(Shader.Lit) { Name = "a" };
        var b = new Material(Shader.Lit) { Name = "b" };
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterials = [a, b];
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        other.SharedMaterials = [a];
        // Both renderers list a, only r lists b.
        Assert.Equal((2, 1), (a.Users, b.Users));

        var own = r.Materials;
        Assert.Equal(["a (Instance)", "b (Instance)"], own.Select(m => m!.Name));
        Assert.Same(own[0], r.Materials[0]); // made on the first read only
        // Writes to the copy only, so a must keep its own shader.
        own[0]!.Shader = Shader.KDiffuseSimple;
        Assert.Equal(("Velk/Lit", "K/Diffuse/Simple", "K/Diffuse/Simple"), (a.Shader.Name, r.EffectiveMaterials[0]!.Shader.Name, Shader.Find("K/Diffuse/Simple")!.Name));
        // the copies are counted instead of the shared ones; the other renderer still draws the shared one
        Assert.Equal((1, 0, 1, 1), (a.Users, b.Users, own[0]!.Users, own[1]!.Users));
        Assert.Same(a, other.EffectiveMaterials[0]);

        // new shared materials drop the copies
        r.SharedMaterials = [b];
        // a stays at 1 through the other renderer, b is counted again, and the dropped copy falls
        // to 0.
        Assert.Equal((1, 1, 0), (a.Users, b.Users, own[0]!.Users));
        GameObject.DestroyImmediate(go);
        Assert.Equal(0, b.Users);
    }
}
