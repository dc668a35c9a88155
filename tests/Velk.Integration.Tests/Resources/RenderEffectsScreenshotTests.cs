/*
 * Builds small scenes in code, renders them for a few frames in a real window and compares chosen
 * pixels with expected colours. Box, MainCamera and Shoot set up objects, the view and the
 * screenshot, while small Behaviour classes hook effects into a camera's render callbacks. Sample
 * points come from the scene itself, so they follow the window size. Points from
 * WorldToScreenPoint count y from the bottom and are flipped for the image, whereas points from
 * LocalToGlobal are used as they are.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;
using EColor = Velk.Engine.Rendering.Color;

namespace Velk.Integration.Tests.Resources;

/// <summary>Pictures from the window: holders, projected shadows and full-screen effects, checked pixel by pixel.</summary>
public sealed class RenderEffectsScreenshotTests
{
    /// <summary>
    /// The layer decides which cameras draw the box, through their culling masks. The shadow and
    /// silhouette tests depend on that.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, Material mat, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Unturned at z -10, the camera looks along +z, so the world origin falls in the middle of the
    /// picture, where several tests sample.
    /// </summary>
    private static Camera MainCamera(EColor clear)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.ClearColor = clear;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Deletes an older picture first, so a run that saves nothing fails on loading. The scene must
    /// be complete before the call, because all frames run inside it.
    /// </summary>
    private static PngImage Shoot(HeadlessHost host, string name, int frames = 4)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        return PngImage.Load(png);
    }

    [WindowFact]
    public void A_holder_shows_its_lit_model_in_its_place_over_the_scene_with_a_transparent_background()
    {
        using var host = new HeadlessHost();
        MainCamera(new EColor(0, 0, 1, 1));
        var holder = new UIHolder();
        holder.SetPosition(175, 300);
        holder.SetSize(400, 400);
        UIStage.Inst.AddChild(holder);
        var model = Box("model", Vector3.Zero, new Vector3(200), new Material(Shader.Lit) { Color = EColor.Red });
        // Turned about two axes, so that more than one face of the cube is visible and the shading
        // can be compared.
        model.Transform.EulerAngles = new Vector3(20, 35, 0);
        holder.SetContent(model);

        var img = Shoot(host, "holder-model.png");
        var centre = holder.LocalToGlobal(new Vector2(200, 200));
        var corner = holder.LocalToGlobal(new Vector2(8, 8));
        // The holder is 400 high, so local y 600 lies 200 below its lower edge.
        var outside = holder.LocalToGlobal(new Vector2(200, 600));
        var (r, g, b, _) = img[(int)centre.X, (int)centre.Y];
        Assert.True(r > 80 && g < 40 && b < 40, $"the lit red model in the holder's middle ({r},{g},{b})");
        // lit from one side: the visible faces differ in brightness
        var faces = new HashSet<int>();
        // Takes 13 samples along a slanted line through the holder's middle, from (80, 160) to
        // (320, 240).
        for (var dx = -120; dx <= 120; dx += 20)
        {
            var p = holder.LocalToGlobal(new Vector2(200 + dx, 200 + dx / 3));
            var c = img[(int)p.X, (int)p.Y];
            // Only model pixels count. Dividing by 12 puts nearly equal reds together, so small
            // variations seldom count as another face: 240 gives 20 and 200 gives 16.
            if (c.R > 40 && c.G < 40) faces.Add(c.R / 12);
        }
        Assert.True(faces.Count >= 2, "at least two faces of different shade");
        var k = img[(int)corner.X, (int)corner.Y];
        Assert.True(k.B > 200 && k.R < 40, $"the holder's empty corner lets the scene through ({k.R},{k.G},{k.B})");
        var o = img[(int)outside.X, (int)outside.Y];
        Assert.True(o.B > 200 && o.R < 40, "no model outside the holder");
    }

    /// <summary>
    /// Sits on the main camera and renders the light camera just before it, so the shadow texture
    /// is filled when the ground is drawn. The light camera is disabled and gets its picture only
    /// through this call.
    /// </summary>
    private sealed class ShadowDriver : Behaviour
    {
        public Camera? LightCamera;
        protected override void OnPreRender() => LightCamera?.RenderWithShader(Shader.ShadowCaster, "RenderType");
    }

    [WindowTheory]
    [InlineData("ShadowProjector")]
    [InlineData("ShadowMap")]
    public void A_projected_shadow_lies_on_the_ground_where_the_light_camera_maps_the_caster(string shaderName)
    {
        using var host = new HeadlessHost();
        const int casterLayer = 9;
        var cam = MainCamera(EColor.Black);
        // The main camera must not see the caster, or a dark pixel could be the box itself and not
        // its shadow.
        cam.CullingMask = ~(1 << casterLayer);
        cam.Transform.Position = new Vector3(0, 8, -8);
        // From 8 up and 8 back, a tilt of 45 degrees aims exactly at the origin.
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var ground = Box("ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), new Material(Shader.Unlit) { Color = EColor.White });
        // the caster hovers off-centre; only the light camera sees it
        Box("caster", new Vector3(1.5f, 1, 0), new Vector3(1, 1, 1), new Material(Shader.Lit), casterLayer);

        var lightGo = new GameObject("light camera");
        lightGo.Transform.Position = new Vector3(0, 10, 0);
        lightGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        var light = lightGo.AddComponent<Camera>();
        light.Enabled = false;
        light.Orthographic = true;
        // Half the height of the view, so with the square texture it covers x and z from -4 to 4.
        // The caster spans x 1 to 2 and is well inside.
        light.OrthographicSize = 4;
        light.NearClipPlane = 0.1f;
        light.FarClipPlane = 20;
        light.CullingMask = 1 << casterLayer;
        light.ClearColor = new EColor(0, 0, 0, 0);
        light.TargetTexture = new RenderTexture(256, 256);
        cam.GameObject.AddComponent<ShadowDriver>().LightCamera = light;

        // Shares the light camera's object, and so its pose, and repeats its size and clip planes.
        // If one of the two changes alone, the projected area no longer matches the rendered one.
        var projector = lightGo.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 4;
        projector.NearClipPlane = 0.1f;
        projector.FarClipPlane = 20;
        projector.IgnoreLayers = 1 << casterLayer;
        var mat = new Material(Shader.Find(shaderName)!);
        mat.SetTexture("_ShadowTex", light.TargetTexture);
        mat.SetFloat("_Strength", 0.8f);
        // The matrix is read once, after the light camera's pose, lens and target are set. Moving
        // or changing the camera later would leave the material with an old mapping.
        mat.SetMatrix("ShadowMatrix", light.ViewProjection);
        projector.Material = mat;

        var img = Shoot(host, $"shadow-{shaderName}.png");
        // The ground's top is at y 0, since its centre is at -0.05 and it is 0.1 thick. The light
        // looks straight down, so the shadow has the caster's x, and the mirrored point at -1.5
        // must stay lit.
        var under = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
        var away = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 0));
        var s = img[(int)under.X, img.Height - 1 - (int)under.Y];
        var a = img[(int)away.X, img.Height - 1 - (int)away.Y];
        Assert.True(a.R > 220 && a.G > 220, $"lit ground away from the caster ({a.R},{a.G},{a.B})");
        Assert.True(s.R < 120 && s.R == s.G, $"shadow under the caster ({s.R},{s.G},{s.B})");
        Assert.NotNull(ground);
    }

    /// <summary>
    /// Runs the finished picture of its camera through one material. What it covers depends on the
    /// camera it is added to: the main camera gives the scene, the stage camera the scene with the
    /// UI on top.
    /// </summary>
    private sealed class ScreenPass : Behaviour
    {
        public Material? Material;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_grey_screen_blends_the_picture_toward_its_luminance_by_the_amount(float amount)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(new EColor(0, 0, 0.2f, 1));
        Box("red", new Vector3(0, 0, 0), new Vector3(3, 3, 0.1f), new Material(Shader.Unlit) { Color = EColor.Red });
        var grey = new Material(Shader.GreyScreen);
        grey.SetFloat("_LuminosityAmount", amount);
        cam.GameObject.AddComponent<ScreenPass>().Material = grey;

        var img = Shoot(host, $"grey-{amount:0.0}.png");
        var (r, g, b, _) = img[img.Width / 2, img.Height / 2];
        // Pure red has a luminance of 0.299 * 255, about 76. At amount 0.5 red should be near 166
        // and the other two channels near 38. At 1 all three are near 76, and at 0 the picture is
        // unchanged. The tolerance is 6 steps.
        float lum = 0.299f * 255;
        Assert.InRange(r, 255 + (lum - 255) * amount - 6, 255 + (lum - 255) * amount + 6);
        Assert.InRange(g, lum * amount - 6, lum * amount + 6);
        Assert.InRange(b, lum * amount - 6, lum * amount + 6);
    }

    [WindowFact]
    public void Bloom_spreads_bright_light_past_its_edge_and_stage_camera_effects_take_3d_and_ui_together()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(EColor.Black);
        // The lamp's right edge is at x 0.5, so the sample at 0.55, moved two more pixels out,
        // hits only glow. The one at 2.5 is the dark reference.
        Box("lamp", Vector3.Zero, new Vector3(1, 1, 0.1f), new Material(Shader.Unlit) { Color = EColor.White });
        var bloom = new Material(Shader.FastBloom);
        bloom.SetFloat("_Threshold", 0.3f);
        bloom.SetFloat("_Intensity", 0.2f);
        bloom.SetFloat("_BlurSize", 2.5f);
        cam.GameObject.AddComponent<ScreenPass>().Material = bloom;
        // a red UI square, and a grey pass on the stage camera over everything
        var square = new UIGraph { FillColor = new Vector4(1, 0, 0, 1) };
        square.SetPosition(50, 50);
        square.SetSize(100, 100);
        UIStage.Inst.AddChild(square);
        var grey = new Material(Shader.GreyScreen);
        grey.SetFloat("_LuminosityAmount", 1);
        // This pass greys the lamp and its glow as well, but red against red still compares their
        // brightness.
        UIStage.Current!.CameraObject.AddComponent<ScreenPass>().Material = grey;

        var img = Shoot(host, "bloom-and-stage-grey.png");
        var edge = cam.WorldToScreenPoint(new Vector3(0.55f, 0, 0));
        var far = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0));
        var e = img[(int)edge.X + 2, img.Height - 1 - (int)edge.Y];
        var f = img[(int)far.X, img.Height - 1 - (int)far.Y];
        Assert.True(e.R > f.R + 8, $"glow just past the lamp ({e.R} against {f.R})");
        var ui = square.LocalToGlobal(new Vector2(50, 50));
        var u = img[(int)ui.X, (int)ui.Y];
        // Full red turns to about 76, so the bound of 40 rules out a missing square, and equal
        // channels rule out one that skipped the pass.
        Assert.True(u.R > 40 && Math.Abs(u.R - u.G) < 6 && Math.Abs(u.R - u.B) < 6, $"the UI went grey with the 3D ({u.R},{u.G},{u.B})");
    }

    /// <summary>
    /// Rewrites the shared mesh itself and leaves the transform alone, so the picture moves only if
    /// the changed vertices reach the renderer.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Mesh? Mesh;
        private int _frames;
        protected override void Update()
        {
            // moves the mesh's own vertices every frame, to the right in the end
            var v = Mesh!.Vertices.Select(p => p + new Vector3(0.5f, 0, 0)).ToArray();
            // Four writes of 0.5 add up to 2. Later frames leave the mesh alone, so the six frames
            // of the test end with the quad between x 1.5 and 2.5.
            if (++_frames <= 4) Mesh.Vertices = v;
        }
    }

    [WindowFact]
    public void A_dynamic_mesh_shows_its_latest_vertices()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(EColor.Black);
        var mesh = Primitives.Quad(new Vector3(1, 1, 1));
        mesh.MarkDynamic();
        var go = new GameObject("quad");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = EColor.Red };
        go.AddComponent<Mover>().Mesh = mesh;

        var img = Shoot(host, "dynamic-mesh.png", frames: 6);
        var now = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var start = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(img[(int)now.X, img.Height - 1 - (int)now.Y].R > 200, "the quad where its vertices are now");
        // The quad first covered x -0.5 to 0.5, so a renderer stuck on the first vertices would
        // still show red here.
        Assert.True(img[(int)start.X, img.Height - 1 - (int)start.Y].R < 40, "nothing left where it started");
    }

    /// <summary>
    /// Neighbouring texels are black and white, and point filtering keeps their borders hard, so
    /// even a small shift flips many pixels. Apply has to follow the SetPixel calls to make them
    /// take effect.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? EColor.White : EColor.Black);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Null leaves the effect out and gives the reference picture. A number sets how far the wave
    /// front has travelled. Each shot has its own host, so the scenes differ only in the effect.
    /// </summary>
    private static PngImage RippleShot(string name, float? front)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(EColor.Black);
        Box("checker", Vector3.Zero, new Vector3(12, 12, 0.1f), new Material(Shader.Unlit) { MainTexture = Checker() });
        if (front is { } f)
        {
            var wave = new Material(Shader.WaterWave);
            wave.SetFloat("_distanceFactor", 60);
            wave.SetFloat("_timeFactor", -30);
            wave.SetFloat("_totalFactor", 1);
            wave.SetFloat("_waveWidth", 0.1f);
            wave.SetFloat("_curWaveDis", f);
            cam.GameObject.AddComponent<ScreenPass>().Material = wave;
        }
        return Shoot(host, name);
    }

    [WindowFact]
    public void A_ripple_moves_the_picture_only_around_its_front_and_leaves_it_once_it_passed()
    {
        var plain = RippleShot("ripple-none.png", null);
        var half = RippleShot("ripple-half.png", 0.25f);
        // A front at 3 lies far outside the picture: in a 16:9 image the corners are only about
        // 1.02 from the middle.
        var passed = RippleShot("ripple-passed.png", 3f);
        int w = plain.Width, h = plain.Height;
        int inRing = 0, outside = 0, afterwards = 0;
        for (var y = 0; y < h; y += 2)
            for (var x = 0; x < w; x += 2)
            {
                // Both axes are divided by the height, so equal distances form a true circle and
                // share the unit of the front value.
                float dx = (x - w / 2f) / h, dy = (y - h / 2f) / h;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var changed = Math.Abs(plain[x, y].R - half[x, y].R) > 60;
                if (d > 0.17f && d < 0.33f && changed) inRing++;
                if ((d < 0.13f || d > 0.37f) && changed) outside++;
                if (Math.Abs(plain[x, y].R - passed[x, y].R) > 60) afterwards++;
            }
        Assert.True(inRing > 200, $"the ring around the front moved ({inRing})");
        Assert.Equal(0, outside);
        Assert.Equal(0, afterwards);
    }

    /// <summary>
    /// Draws the masked layers a second time through a hidden camera and hands that picture to the
    /// occlusion material. OnPreRender has to fill the texture before OnRenderImage reads it, and
    /// both pictures must match pixel for pixel, so the hidden camera takes over the main camera's
    /// pose, size and lens.
    /// </summary>
    private sealed class Silhouette : Behaviour
    {
        public int Mask;
        public Texture? Hatch;
        private Camera? _hidden;
        private RenderTexture? _depth;
        private Material? _material;

        protected override void OnPreRender()
        {
            var main = GameObject.GetComponent<Camera>()!;
            _depth = RenderTexture.GetTemporary(main.PixelWidth, main.PixelHeight, 16);
            // Adds the flag with an or, so modes set by others stay and repeating it each frame
            // changes nothing.
            main.DepthTextureMode |= DepthTextureMode.DepthNormals;
            if (_hidden == null)
            {
                var go = new GameObject("Occlusion Camera");
                // With false the child keeps its local zero pose, which puts it exactly on the
                // main camera and makes it follow.
                go.Transform.SetParent(Transform, false);
                _hidden = go.AddComponent<Camera>();
                // A disabled camera draws only when RenderWithShader is called, so it adds no
                // picture of its own to the frame.
                _hidden.Enabled = false;
                _hidden.ClearColor = new EColor(0, 0, 0, 0);
            }
            // Copied on each frame and not only at creation, so a changed lens on the main camera
            // cannot pull the two pictures apart.
            _hidden.FieldOfView = main.FieldOfView;
            _hidden.NearClipPlane = main.NearClipPlane;
            _hidden.FarClipPlane = main.FarClipPlane;
            _hidden.CullingMask = Mask;
            _hidden.TargetTexture = _depth;
            _hidden.RenderWithShader(Shader.DepthNormals, "");
        }

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            _material ??= new Material(Shader.Occlusion);
            _material.SetTexture("_DepthMap", _depth);
            _material.SetTexture("_OcclusionMap", Hatch);
            _material.SetFloat("_Intensity", 1);
            _material.SetVector("_Tiling", new Vector4(1, 1, 0, 0));
            Graphics.Blit(source, destination, _material);
        }

        /// <summary>
        /// Gives back the texture taken in OnPreRender, one release for each one taken, so the
        /// frames do not pile up textures.
        /// </summary>
        protected override void OnPostRender() => RenderTexture.ReleaseTemporary(_depth);
    }

    [WindowFact]
    public void The_hidden_part_of_a_masked_body_shows_the_occlusion_texture_and_its_visible_part_stays_as_drawn()
    {
        using var host = new HeadlessHost();
        const int bodyLayer = 10;
        var cam = MainCamera(EColor.Black);
        // The front face lies at z 2 and spans x -1 to 1. The wall ends at x 0, on the camera's
        // axis, so despite the different depths its edge cuts the body exactly in half.
        Box("body", new Vector3(0, 0, 3), new Vector3(2, 2, 2), new Material(Shader.Unlit) { Color = EColor.Blue }, bodyLayer);
        // the wall covers the body's left half and nothing else
        Box("wall", new Vector3(-1.5f, 0, 0), new Vector3(3, 4, 0.2f), new Material(Shader.Unlit) { Color = EColor.Gray });
        // All four texels are the same yellow, so tiling and sample position do not matter, and
        // the colour is unlike the blue body and the grey wall.
        var hatch = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++) hatch.SetPixel(i % 2, i / 2, new EColor(1, 1, 0, 1));
        hatch.Apply();
        var effect = cam.GameObject.AddComponent<Silhouette>();
        effect.Mask = 1 << bodyLayer;
        effect.Hatch = hatch;

        var img = Shoot(host, "occlusion-silhouette.png");
        (byte R, byte G, byte B, byte A) At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return img[(int)p.X, img.Height - 1 - (int)p.Y];
        }
        var hidden = At(new Vector3(-0.5f, 0, 2));
        var seen = At(new Vector3(0.5f, 0, 2));
        // Seen from z -10, the body's left edge appears at about x -0.83 in the wall's plane, so
        // at -2.5 nothing hidden lies behind the wall and the effect must leave it alone.
        var wallOnly = At(new Vector3(-2.5f, 0, 0));
        Assert.True(hidden.R > 200 && hidden.G > 200 && hidden.B < 60, $"the hidden half shows the texture ({hidden.R},{hidden.G},{hidden.B})");
        Assert.True(seen.B > 200 && seen.R < 40, $"the seen half stays blue ({seen.R},{seen.G},{seen.B})");
        Assert.True(Math.Abs(wallOnly.R - wallOnly.B) < 10 && wallOnly.R > 60, $"the wall alone stays grey ({wallOnly.R},{wallOnly.G},{wallOnly.B})");
    }
}
