/*
 * Pins down the geometric conventions that rendering relies on: triangle winding and normals of
 * the primitives, the camera's screen axes, and which renderers and cameras are drawn in what
 * order. The test class gets a new HeadlessHost per test, and objects are created without naming
 * it, so it must exist before them. Results are read straight from Primitives, Camera and
 * RenderRegistry; no image is drawn.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Assets;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Primitive_fronts_wind_clockwise_seen_from_outside_and_normals_point_out(string name)
    {
        var m = Primitives.Create(name)!;
        Assert.Equal(0, m.Triangles.Length % 3);
        for (var i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            var b = m.Vertices[m.Triangles[i + 1]];
            var c = m.Vertices[m.Triangles[i + 2]];
            // Points to the side from which a, b, c run clockwise when x is right, y is up and z
            // goes away from the viewer: (0,0,0), (0,1,0), (1,0,0) gives (0,0,-1), towards the
            // viewer.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no dependable direction, so its sign would be
            // noise.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers of the sphere
            // Left unnormalised, as only the sign of the dot product counts.
            var n = m.Normals[m.Triangles[i]] + m.Normals[m.Triangles[i + 1]] + m.Normals[m.Triangles[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {i / 3} winds the wrong way");
            var centre = (a + b + c) / 3;
            // For a convex solid around the origin the triangle's centre is itself an outward
            // direction, which checks the winding without trusting the stored normals.
            if (name is "cube" or "sphere") Assert.True(Vector3.Dot(face, centre) > 0, $"{name} triangle {i / 3} faces inward");
        }
        Assert.Null(Primitives.Create("teapot"));
    }

    [Fact]
    public void Camera_looking_along_plus_z_puts_plus_x_on_screen_right_and_plus_y_up()
    {
        _host.Input.SetScreenSize(800, 600);
        _host.Step();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // A point on the view axis lands in the middle of 800 x 600, at (400, 300), and Z carries
        // its distance of 10.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(400, centre.X, 2);
        Assert.Equal(300, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 400);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 300);
        var back = cam.ScreenToWorldPoint(new Vector3(600, 100, 7));
        var again = cam.WorldToScreenPoint(back);
        Assert.Equal(600, again.X, 1);
        Assert.Equal(100, again.Y, 1);
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        // A dot product of 1 needs the ray to run along +z and, for that direction, to have unit
        // length.
        Assert.Equal(1, Vector3.Dot(ray.Direction, Vector3.UnitZ), 3);

        go.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // now looking along +x
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -1)).X > 400); // -z is on the right
        Assert.False(cam.Intersects(new Bounds(new Vector3(-11, -1, -1), new Vector3(-9, 1, 1)))); // behind
        Assert.True(cam.Intersects(new Bounds(new Vector3(9, -1, -1), new Vector3(11, 1, 1))));
    }

    [Fact]
    public void Visible_renderers_follow_the_culling_mask_enabled_flags_and_view()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Only the bit of layer 0 is set, so a box on layer 5 is masked out.
        cam.CullingMask = 1 << 0;
        GameObject Box(string n, Vector3 at, int layer)
        {
            var g = new GameObject(n) { Layer = layer };
            g.Transform.Position = at;
            g.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
            g.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
            return g;
        }
        var seen = Box("seen", new Vector3(0, 0, 5), 0);
        // This box and the ones after it each differ from "seen" in one respect, so a name too
        // many in the result tells which test for visibility failed.
        Box("other layer", new Vector3(0, 0, 5), 5);
        Box("behind", new Vector3(0, 0, -5), 0);
        var off = Box("off", new Vector3(0, 0, 5), 0);
        off.GetComponent<MeshRenderer>()!.Enabled = false;
        var inactive = Box("inactive", new Vector3(0, 0, 5), 0);
        inactive.SetActive(false);
        Assert.Equal(new[] { "seen" }, cam.VisibleRenderers().Select(r => r.GameObject.Name));

        var rt = new RenderTexture(64, 64);
        var offscreen = new GameObject("rt cam").AddComponent<Camera>();
        offscreen.TargetTexture = rt;
        offscreen.Depth = 5;
        var third = new GameObject("ui cam").AddComponent<Camera>();
        third.Depth = 10;
        // The camera with a target texture comes before both screen cameras, which then follow by
        // Depth.
        Assert.Equal(new[] { offscreen, cam, third }, RenderRegistry.Current!.CamerasInDrawOrder());
        GameObject.DestroyImmediate(seen);
        Assert.Empty(cam.VisibleRenderers());
    }
}
