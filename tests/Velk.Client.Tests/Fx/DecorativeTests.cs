/*
 * Checks the decorative effect components by running frames and comparing the resulting materials,
 * meshes, scales and positions with values worked out by hand. Run without a step length advances
 * 1/60 s per frame, while other tests pass their own step to land on exact times. Two themes
 * recur: an effect changes its own copy of a material or mesh and leaves the shared one alone, and
 * an object switched off and on, as a pool does, starts its effect afresh.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Fx;

public sealed class DecorativeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pass the same material to two quads to test that an effect leaves it unchanged; without one
    /// each quad gets its own.
    /// </summary>
    private static GameObject Quad(string name, Material? shared = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = shared ?? new Material(Shader.Unlit);
        return go;
    }

    /// <summary>
    /// Material gives the renderer's private copy, unlike SharedMaterial, so this is where an
    /// effect's changes show up.
    /// </summary>
    private static Material Own(GameObject go) => go.GetComponent<Renderer>()!.Material!;

    [Fact]
    public void A_flipbook_reads_cells_top_row_first_stops_on_its_last_cell_at_2_3_s_and_plays_again_when_reused()
    {
        var go = Quad("flip");
        var flip = go.AddComponent<AnimationUV>();
        flip.uvAnimationTileX = 4;
        flip.uvAnimationTileY = 6;
        host.Run(33);                     // 0.55 s: cell 5, second row
        var m = Own(go);
        Assert.Equal(5, flip.index);
        // column 1 of the second row from the top
        Assert.Equal(0.25f, m.MainTextureOffset.X, 4);
        // Texture V runs upwards, so the top row starts at 1 - 1/6 and the second row another
        // sixth lower, about 0.667. Cell 5 in rows of 4 is row 1, column 1.
        Assert.Equal(1f - 1f / 6 - 1f / 6, m.MainTextureOffset.Y, 4);
        Assert.Equal(0.25f, m.MainTextureScale.X, 4);
        Assert.Equal(1f / 6, m.MainTextureScale.Y, 4);

        // 33 + 105 frames make 138, or 2.3 s, which at ten cells a second is cell 23, the last of
        // 24. The extra step below leaves room for rounding.
        host.Run(105);                    // 2.3 s
        host.Step();
        Assert.False(flip.play);
        var last = m.MainTextureOffset;
        host.Run(30);
        Assert.Equal(last, m.MainTextureOffset);

        // a pooled effect switched off and on again starts over
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(flip.play);
        // Three frames are 0.05 s, half the time of one cell, so the index is still 0.
        host.Run(3);
        Assert.Equal(0, flip.index);
    }

    [Fact]
    public void A_looping_flipbook_never_stops_and_one_that_hides_deactivates_its_object()
    {
        var looping = Quad("loop").AddComponent<AnimationUV>();
        looping.loop = true;
        var hiding = Quad("hide").AddComponent<AnimationUV>();
        hiding.Hidewhenstopplaying = true;
        // 200 frames are 3.33 s, or 33 cells. The looping one wraps at 24 and shows cell 9, and
        // the hiding one is past its end at 2.3 s.
        host.Run(200);
        Assert.True(looping.play);
        Assert.Equal(33 % 24, looping.index);
        Assert.False(hiding.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A zero on either axis leaves no cells to show. Five frames must give a single warning, not
    /// one per frame, and the texture offset stays untouched.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void A_flipbook_without_cells_stays_idle_and_says_so_once(int x, int y)
    {
        using var log = new LogCapture(thisThreadOnly: true);
        var go = Quad("flip");
        var flip = go.AddComponent<AnimationUV>();
        flip.uvAnimationTileX = x;
        flip.uvAnimationTileY = y;
        host.Run(5);
        Assert.Single(log.Warnings, l => l.Contains("AnimationUV"));
        Assert.Equal(Vector2.Zero, Own(go).MainTextureOffset);
    }

    [Fact]
    public void A_fan_of_quality_1_has_4_vertices_2_triangles_and_its_arc_follows_the_yaw()
    {
        var go = Quad("fan");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        var cone = go.AddComponent<Cone>();
        cone.quality = 1;
        cone.dist_min = 1;
        cone.dist_max = 3;
        host.Step();
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Triangles);
        // The yaw of 90 degrees plus 30 gives 120, measured from +Z towards +X, so the outer point
        // at distance 3 is about (2.6, 0, -1.5).
        var a = 120 * MathF.PI / 180;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 3, mesh.Vertices[1]) < 1e-4f);
        Assert.Equal(new Vector2(1, 0), mesh.UV[0]);
        Assert.Equal(new Vector2(0, 1), mesh.UV[3]);
        Assert.All(cone.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void An_afterimage_keeps_its_look_for_half_a_second_then_fades_over_0_3_s_and_is_freed()
    {
        var go = new GameObject("body");
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Primitives.Cube(Vector3.One);
        skin.SharedMaterial = new Material(Shader.Lit);
        var trail = go.AddComponent<AboutVFXGhostTrail>();
        trail.ghostMaterial = new Material(Shader.Unlit);
        trail.openGhostTrail = true;
        host.Step(0.1f);
        host.Step(0.1f);                 // 0.2 s: the first afterimage
        var first = Assert.Single(trail.ghostList);
        Assert.Equal(24, first.Mesh.VertexCount);
        // Each afterimage fades through its own material, so the template material keeps its
        // opacity for later ones.
        Assert.NotSame(trail.ghostMaterial, first.Mat);
        // Closing the trail stops new afterimages, while the one already in the list still runs to
        // its end.
        trail.openGhostTrail = false;

        for (var i = 0; i < 6; i++) host.Step(0.1f);   // aged 0.7 s: fading since it passed 0.5
        // Each 0.1 s step moves the 0.3 s fade on by a third, so the range has to be wide.
        Assert.InRange(first.Alpha, 0.3f, 0.7f);
        Assert.Equal(first.Alpha, first.Mat.GetFloat("_Opacity"));
        for (var i = 0; i < 3; i++) host.Step(0.1f);
        Assert.Empty(trail.ghostList);
        // The mesh and material are destroyed along with the list entry; dropping the entry alone
        // would leave them alive.
        Assert.False(first.Mesh.IsAlive());
        Assert.False(first.Mat.IsAlive());
    }

    [Fact]
    public void Switching_the_trail_object_off_frees_every_afterimage()
    {
        var go = new GameObject("body");
        var skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Primitives.Cube(Vector3.One);
        skin.SharedMaterial = new Material(Shader.Lit);
        var trail = go.AddComponent<AboutVFXGhostTrail>();
        trail.ghostMaterial = new Material(Shader.Unlit);
        trail.openGhostTrail = true;
        trail.intervalTime = 0.01f;
        host.Run(5, 0.05f);
        // Copied first, because switching the object off empties ghostList and the meshes could no
        // longer be checked.
        var items = trail.ghostList.ToList();
        Assert.True(items.Count >= 4);
        go.SetActive(false);
        Assert.Empty(trail.ghostList);
        Assert.All(items, i => Assert.False(i.Mesh.IsAlive()));
    }

    [Fact]
    public void Waves_heave_their_own_copy_of_the_mesh()
    {
        var shared = Primitives.Plane(new Vector3(4, 1, 4));
        var a = new GameObject("pond");
        a.AddComponent<MeshFilter>().SharedMesh = shared;
        a.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        var waves = a.AddComponent<Waves>();
        var before = shared.Vertices.ToArray();
        host.Run(10);
        Assert.Equal(before, shared.Vertices);
        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(shared, mesh);
        var t = Time.GameTime;
        var v = before[3];
        // The height is computed from the vertex at rest, so ten frames give the same result as
        // one at this time: the wave does not build up from frame to frame.
        var y = v.Y + MathF.Sin(t + v.X + v.Y + v.Z) * 10 + MathUtil.PerlinNoise(v.X, v.Y + MathF.Sin(t * 0.1f)) * 0.3f;
        Assert.Equal(y, mesh.Vertices[3].Y, 3);
        Assert.Equal((v.X, v.Z), (mesh.Vertices[3].X, mesh.Vertices[3].Z));
        Assert.NotNull(waves.height);
    }

    [Fact]
    public void Scrollers_move_their_own_material_and_wrap_as_told()
    {
        var shared = new Material(Shader.Unlit);
        var a = Quad("a", shared);
        var b = Quad("b", shared);
        var wrap = a.AddComponent<AnimationUV2>();
        // At -0.5 per second a 0.25 s step moves the offset by -0.125. That is below 0, so it
        // jumps to 1, and the next step gives 0.875.
        wrap.speed = -0.5f;
        wrap.UVOffsetX = wrap.UVOffsetY = true;
        var fixedStep = b.AddComponent<UvAnimation>();
        fixedStep.xspeed = 1;
        host.Step(0.25f);
        Assert.Equal(new Vector2(1, 1), Own(a).MainTextureOffset);       // below 0 jumps to 1
        host.Step(0.25f);
        Assert.Equal(new Vector2(0.875f, 0.875f), Own(a).MainTextureOffset);
        // per frame by the fixed step, whatever the frame took
        Assert.Equal(0.04f, Own(b).MainTextureOffset.X, 5);
        // Both quads started from this material, so a zero offset shows that the scrollers wrote
        // to private copies.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void A_slash_with_shrinking_height_stops_at_0_and_starts_over_from_its_scale_when_reused()
    {
        var go = new GameObject("slash");
        go.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        var slash = go.AddComponent<Slash>();
        slash.speed = new Vector3(1, -1, 0);
        // One second of frames: the width grows from 1 to 3, while the shrinking height is held at
        // 0 instead of turning negative and flipping the object.
        host.Run(60);
        Assert.Equal(0f, go.Transform.LocalScale.Y);
        Assert.Equal(3f, go.Transform.LocalScale.X, 2);
        go.SetActive(false);
        go.SetActive(true);
        // Compared before another frame runs, so the starting scale is restored by the switching
        // on itself.
        Assert.Equal(new Vector3(1, 0.5f, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void A_cloud_rests_fades_out_jumps_back_and_fades_in()
    {
        var go = Quad("cloud");
        var cloud = go.AddComponent<Cloud>();
        cloud.fadeSpeed = 255;           // a fade takes a second
        cloud.remainTime = 1;
        host.Step(0.1f);
        var start = Time.GameTime;
        Assert.True(cloud.IsResting);
        Assert.True(host.RunUntil(() => cloud.isFadeOut, 100, 0.1f));
        Assert.Equal(1f, Time.GameTime - start, 1);
        Assert.True(go.Transform.Position.X > 0.05f);   // drifting along x
        // Fading in starts about 2 s after the beginning, one second of rest and one of fading
        // out. The jump back falls on this change, while the cloud is invisible.
        Assert.True(host.RunUntil(() => cloud.isFadeIn, 100, 0.1f));
        Assert.Equal(1f, Time.GameTime - start - 1f, 1);
        Assert.True(go.Transform.Position.X < 0.02f, "back where it started");
        Assert.True(host.RunUntil(() => cloud.IsResting, 100, 0.1f));
        // The alpha must be exactly 1 at rest, so the fade may not stop a little short or
        // overshoot.
        Assert.Equal(1f, Own(go).GetColor("_EmisColor").A);
    }
}
