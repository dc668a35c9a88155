/*
 * Checks three pieces of shadow code: ShadowUtils.SetLightCamera, which fits an orthographic light
 * camera around the main camera's view, and the components ShadowMap and ShadowProjector, which
 * render casters into a texture and project it. The constructor names the layers and sets up a
 * main camera with near plane 0.3, far plane 100 and a field of view of 60, and the expected
 * numbers are derived from these. Both components build their cameras, projector and texture
 * during the first frames, so a step runs before those are read.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Fx;

public sealed class ShadowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera main;

    public ShadowTests()
    {
        // The names take layers 8 (MainPlayer) to 17 (Terrain). They must be set before a shadow
        // component starts, since masks are looked up by name.
        string[] layers = ["MainPlayer", "Player", "Monster", "Npc", "Pet", "Item", "Build", "BuildModel", "Ground", "Terrain"];
        for (var i = 0; i < layers.Length; i++) Layers.SetName(8 + i, layers[i]);
        Layers.SetName(23, "ShadowProjector");
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        main = go.AddComponent<Camera>();
        main.NearClipPlane = 0.3f;
        main.FarClipPlane = 100f;
        main.FieldOfView = 60f;
        host.Input.SetScreenSize(1280, 720);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static void Near(float expected, float actual, float eps = 1e-3f) => Assert.True(MathF.Abs(expected - actual) < eps, $"{expected} != {actual}");

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 120f)]
    public void The_fit_pulls_a_light_looking_along_the_view_back_past_the_near_plane(float pitch, float yaw)
    {
        main.Transform.Position = new Vector3(3, 5, -2);
        main.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var light = new GameObject("light").AddComponent<Camera>();
        // With equal rotations the light's depth axis is the view's own, so the expected fit can
        // be worked out from the near and far planes alone.
        light.Transform.Rotation = main.Transform.Rotation;

        ShadowUtils.SetLightCamera(main, light);

        var t = MathF.Tan(30f * MathF.PI / 180f);
        // The middle of the view lies 50.15 ahead and half its depth is (100 - 0.3) / 2 = 49.85.
        // Moving back by that half leaves the light 0.3 ahead of the camera, with a depth range of
        // 0 to 99.7.
        var centreDepth = (0.3f + 100f) / 2;
        Near(centreDepth - 0.3f, 49.85f);
        // the light sits 49.85 behind the centre, that is on the near plane
        var expected = main.Transform.Position + main.Transform.Forward * (centreDepth - 49.85f);
        Assert.True(Vector3.Distance(expected, light.Transform.Position) < 1e-2f, $"{expected} != {light.Transform.Position}");
        Assert.True(light.Orthographic);
        Near(0f, light.NearClipPlane);
        Near(99.7f, light.FarClipPlane, 1e-2f);
        // Half the height of the far plane, the widest part of the view: tan 30° * 100, about
        // 57.7.
        Near(t * 100f, light.OrthographicSize, 1e-2f);
        Near(main.Aspect, light.Aspect);
    }

    [Fact]
    public void The_shadow_map_hangs_its_camera_and_projector_under_the_main_camera_and_maps_through_its_matrix()
    {
        Preferences.SetInt("_shadowToggle", 1);
        var map = main.GameObject.AddComponent<ShadowMap>();
        host.Step();

        var cam = main.Transform.Find("ShadowMapCam")!.GameObject.GetComponent<Camera>()!;
        Assert.Same(cam, map.camera1);
        Assert.False(cam.Enabled);
        Assert.True(cam.Orthographic);
        Assert.Equal(new Color(0, 0, 0, 0), cam.ClearColor);
        Assert.Equal(new Vector3(0, 10, 0), cam.Transform.LocalEulerAngles, new VectorNear());
        Assert.Equal((1024, 1024, 0), (map.shadowTexture!.Width, map.shadowTexture.Height, map.shadowTexture.Depth));
        Assert.Same(map.shadowTexture, cam.TargetTexture);
        Assert.Equal(Layers.GetMask(ShadowMap.CasterLayers), cam.CullingMask);
        // The check above uses the same lookup on both sides and could not notice a caster name
        // without a layer; the count of six can.
        Assert.Equal(6, System.Numerics.BitOperations.PopCount((uint)cam.CullingMask));

        var proj = main.Transform.Find("Projector")!.GameObject.GetComponent<Projector>()!;
        Assert.Equal((0.3f, 100f, 60f), (proj.NearClipPlane, proj.FarClipPlane, proj.FieldOfView));
        Near(1280f / 720f, proj.AspectRatio);
        Assert.Equal(0, proj.IgnoreLayers);
        Assert.Equal((15f, 100f), (cam.OrthographicSize, cam.FarClipPlane));

        var m = proj.Material!;
        Assert.Same(map.shadowTexture, m.GetTexture("_ShadowTex"));
        Assert.Equal(cam.ViewProjection, m.GetMatrix("ShadowMatrix"));
        // a point on the shadow camera's axis maps to the middle of the texture
        var p = cam.Transform.Position + cam.Transform.Forward * 20;
        var clip = Vector4.Transform(new Vector4(p, 1), m.GetMatrix("ShadowMatrix"));
        // Dividing by W gives clip coordinates, whose centre is 0. A point on the camera's axis
        // has x and y of 0 at whatever depth, so the 20 is a free choice.
        Near(0f, clip.X / clip.W);
        Near(0f, clip.Y / clip.W);

        // Keeps a reference, because the component that owns the texture is destroyed with the
        // camera.
        var tex = map.shadowTexture;
        GameObject.Destroy(main.GameObject);
        host.Step();
        Assert.False(tex.IsAlive());
    }

    private sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal within the tolerance need the same hash code, so it is
        /// constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Hangs a projector under the main camera in a tilted local pose and runs one frame, after
    /// which its light camera, projector and texture can be read.
    /// </summary>
    private ShadowProjector AddProjector()
    {
        var go = new GameObject("ShadowProjector");
        go.Transform.SetParent(main.Transform, false);
        go.Transform.LocalPosition = new Vector3(-5, 0, 0);
        go.Transform.LocalEulerAngles = new Vector3(5, 25, 0);
        var sp = go.AddComponent<ShadowProjector>();
        host.Step();
        return sp;
    }

    [Fact]
    public void The_player_shadow_draws_only_its_layer_in_the_projectors_shape_onto_the_terrain()
    {
        var sp = AddProjector();
        var light = sp._lightCamera!;
        var proj = sp._projector!;
        Assert.Equal(1 << Layers.NameToLayer("ShadowProjector"), light.CullingMask);
        // The projector skips each layer but Terrain, so the shadow does not fall on the casters
        // themselves.
        Assert.Equal(~(1 << Layers.NameToLayer("Terrain")), proj.IgnoreLayers);
        Assert.Equal((true, 5f, 0.1f, 100f, 1.9f), (proj.Orthographic, proj.OrthographicSize, proj.NearClipPlane, proj.FarClipPlane, proj.AspectRatio));
        Assert.Equal((5f, 0.1f, 100f), (light.OrthographicSize, light.NearClipPlane, light.FarClipPlane));
        // the portrait or landscape screen-sized texture does not stretch the view
        Near(1.9f, light.Aspect);
        // The texture's ratio is 1280 / 720, about 1.78, while the light keeps the projector's
        // 1.9; taking the ratio from the texture would distort the shadow.
        Assert.Equal((1280, 720), (sp._shadowTex!.Width, sp._shadowTex.Height));
        Assert.Same(sp._shadowTex, proj.Material!.GetTexture("_ShadowTex"));
        Assert.Equal("Velk/ShadowCaster", light.ReplacementShader!.Name);
        Assert.Equal("RenderType", light.ReplacementTag);
    }

    [Fact]
    public void Casters_are_listed_once_refit_the_light_and_a_newer_projector_replaces_the_older()
    {
        var sp = AddProjector();
        var body = new GameObject("body");
        var child = new GameObject("mesh");
        // The renderer sits on a child, while the caster that gets listed is the parent.
        child.Transform.SetParent(body.Transform);
        child.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
        child.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        sp.AddShadowCaster(body);
        sp.AddShadowCaster(body);
        Assert.Single(sp._shadowCasterList);
        sp.RemoveShadowCaster(new GameObject("stranger"));
        Assert.Single(sp._shadowCasterList);

        // With no caster the near plane stays at the fixed 0.1. With one listed, this frame refits
        // the light, and the near plane becomes 0.
        host.Step();
        // fitted to the main camera's frustum, the projector follows the light camera
        Near(0f, sp._lightCamera!.NearClipPlane);
        Assert.Equal(sp._lightCamera.FarClipPlane, sp._projector!.FarClipPlane);
        Assert.Equal(sp._lightCamera.Aspect, sp._projector.AspectRatio);
        sp.RemoveShadowCaster(body);
        Assert.Empty(sp._shadowCasterList);

        var older = sp.GameObject;
        var tex = sp._shadowTex!;
        var newer = AddProjector();
        // Starting the newer projector destroys the older object, whose texture goes with it;
        // references to both were taken beforehand.
        host.Step();
        Assert.False(older.IsAlive());
        Assert.False(tex.IsAlive());
        Assert.True(newer.IsAlive());
    }
}
