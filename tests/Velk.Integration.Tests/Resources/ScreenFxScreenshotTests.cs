/*
 * Builds a small world of coloured boxes for each test, attaches one client effect, renders it
 * with Shoot and compares pixels of the loaded picture. Samples come from fixed screen positions
 * or from At, which projects a world point through the camera, so the camera must keep the pose it
 * had in the shot. Tests whose effect or camera selects objects by layer call NameLayers before
 * they look up a layer by name. Where an effect could be confused with the object causing it, that
 * object is hidden from the main camera.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;
using EColor = Velk.Engine.Rendering.Color;

namespace Velk.Integration.Tests.Resources;

/// <summary>The client's own screen effects, shadows and previews in the window, checked pixel by pixel.</summary>
public sealed class ScreenFxScreenshotTests
{
    /// <summary>
    /// The size goes into the mesh and not into the scale, so a caller can still scale the object
    /// afterwards, as the preview test does.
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
    /// The camera stands at z -10 and keeps its default rotation, so boxes near the origin are ten
    /// units in front of it. Tests that need another pose overwrite it before the shot.
    /// </summary>
    private static Camera MainCamera(EColor clear)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.ClearColor = clear;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static PngImage Shoot(HeadlessHost host, string name, int frames = 5)
    {
        var png = Path.Combine(TestOutput.Dir, name);
        // Without the delete, a run that wrote no picture could be judged by the one left from an
        // earlier run.
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        return PngImage.Load(png);
    }

    /// <summary>
    /// Reads the pixel that shows a world point. Screen points count y from the bottom and the
    /// picture counts rows from the top, hence the flip: in a picture 720 high, y 100 is row 619.
    /// The point has to lie inside the view.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(PngImage img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return img[(int)p.X, img.Height - 1 - (int)p.Y];
    }

    /// <summary>
    /// Gives the names to layers 8 to 17 in list order, so Player is 9 and Terrain is 17, and puts
    /// ShadowProjector on 23. NameToLayer and GetMask depend on this having run.
    /// </summary>
    private static void NameLayers()
    {
        string[] layers = ["MainPlayer", "Player", "Monster", "Npc", "Pet", "Item", "Build", "BuildModel", "Ground", "Terrain"];
        for (var i = 0; i < layers.Length; i++) Layers.SetName(8 + i, layers[i]);
        Layers.SetName(23, "ShadowProjector");
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_grey_screen_component_turns_the_picture_grey_by_its_amount(float amount)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(new EColor(0, 0, 0.2f, 1));
        Box("red", Vector3.Zero, new Vector3(3, 3, 0.1f), new Material(Shader.Unlit) { Color = EColor.Red });
        cam.GameObject.AddComponent<GreyScreen>().grayScaleAmount = amount;

        var img = Shoot(host, $"greyscreen-{amount:0.0}.png");
        var (r, g, b, _) = img[img.Width / 2, img.Height / 2];
        // The grey value of pure red is 0.299 * 255, about 76. Each channel moves from its own
        // value towards it by the amount: at 0.5 red should be near 166 and green and blue near
        // 38, with 6 either way allowed.
        float lum = 0.299f * 255;
        Assert.InRange(r, 255 + (lum - 255) * amount - 6, 255 + (lum - 255) * amount + 6);
        Assert.InRange(g, lum * amount - 6, lum * amount + 6);
        Assert.InRange(b, lum * amount - 6, lum * amount + 6);
    }

    /// <summary>Holds the ripple's front at a fixed distance whatever the window's clock does.</summary>
    private sealed class HoldRipple : Behaviour
    {
        public WaterWaveEffect? Wave;
        public float Front;
        /// <summary>
        /// Rewrites the start time each frame so that elapsed time multiplied by waveSpeed equals
        /// Front again. The picture then does not depend on which frame is captured; waveSpeed must
        /// not be zero.
        /// </summary>
        protected override void LateUpdate() { if (Wave != null) Wave.waveStartTime = Time.GameTime - Front / Wave.waveSpeed; }
    }

    [WindowFact]
    public void The_ripple_half_way_moves_the_picture_around_its_front_only()
    {
        // Each shot gets its own host, disposed before the next one starts, so the two pictures
        // differ only by the ripple. A null front draws the reference picture without the effect.
        PngImage Shot(string name, float? front)
        {
            using var host = new HeadlessHost();
            var cam = MainCamera(EColor.Black);
            var t = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
            // Neighbouring cells are black and white, so a shifted picture shows up as large jumps
            // in the red channel.
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? EColor.White : EColor.Black);
            t.Apply();
            Box("checker", Vector3.Zero, new Vector3(12, 12, 0.1f), new Material(Shader.Unlit) { MainTexture = t });
            if (front is { } f)
            {
                // on the stage camera, as the scene set-up plays it
                var wave = UIStage.Current!.CameraObject.AddComponent<WaterWaveEffect>();
                wave.waveWidth = 0.1f;
                var hold = cam.GameObject.AddComponent<HoldRipple>();
                hold.Wave = wave;
                hold.Front = f;
            }
            return Shoot(host, name);
        }
        var plain = Shot("waterwave-none.png", null);
        var half = Shot("waterwave-half.png", 0.25f);
        int w = plain.Width, h = plain.Height, inRing = 0, outside = 0;
        for (var y = 0; y < h; y += 2)
            for (var x = 0; x < w; x += 2)
            {
                // Distances are measured in picture heights on both axes, so the ring stays a
                // circle at any window shape and can be compared directly with the front at 0.25.
                float dx = (x - w / 2f) / h, dy = (y - h / 2f) / h;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var changed = Math.Abs(plain[x, y].R - half[x, y].R) > 60;
                // The ring counted here reaches 0.08 to either side of the front, and the outside
                // begins 0.12 away from it. Pixels between the two bands are not judged, which
                // leaves room for the soft edge of the wave.
                if (d > 0.17f && d < 0.33f && changed) inRing++;
                if ((d < 0.13f || d > 0.37f) && changed) outside++;
            }
        Assert.True(inRing > 200, $"the ring around the front moved ({inRing})");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void The_occlusion_effect_shows_the_hatch_where_a_character_stands_behind_the_wall()
    {
        using var host = new HeadlessHost();
        NameLayers();
        var player = Layers.NameToLayer("Player");
        var cam = MainCamera(EColor.Black);
        // The body's front face is at z 2. The wall spans x -3 to 0 in front of it, so its right
        // edge covers the left half of the body and leaves the right half in view.
        Box("body", new Vector3(0, 0, 3), new Vector3(2, 2, 2), new Material(Shader.Unlit) { Color = EColor.Blue }, player);
        Box("wall", new Vector3(-1.5f, 0, 0), new Vector3(3, 4, 0.2f), new Material(Shader.Unlit) { Color = EColor.Gray });
        var hatch = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++) hatch.SetPixel(i % 2, i / 2, new EColor(1, 1, 0, 1));
        hatch.Apply();
        var effect = cam.GameObject.AddComponent<OcclusionEffect>();
        effect.cullingMask = Layers.GetMask("MainPlayer", "Player", "Monster", "Pet");
        effect.occlusionMap = hatch;

        var img = Shoot(host, "occlusion-effect.png");
        // The first two points lie on the body's front face, one on each side of the wall's edge.
        // The third lies on the wall far enough left that the line of sight misses the body
        // behind.
        var hidden = At(img, cam, new Vector3(-0.5f, 0, 2));
        var seen = At(img, cam, new Vector3(0.5f, 0, 2));
        var wallOnly = At(img, cam, new Vector3(-2.5f, 0, 0));
        Assert.True(hidden.R > 200 && hidden.G > 200 && hidden.B < 60, $"the hidden half shows the hatch ({hidden.R},{hidden.G},{hidden.B})");
        Assert.True(seen.B > 200 && seen.R < 40, $"the seen half stays blue ({seen.R},{seen.G},{seen.B})");
        Assert.True(Math.Abs(wallOnly.R - wallOnly.B) < 10 && wallOnly.R > 60, $"the wall alone stays grey ({wallOnly.R},{wallOnly.G},{wallOnly.B})");
    }

    [WindowFact]
    public void The_players_projected_shadow_lies_on_the_terrain_along_the_light()
    {
        using var host = new HeadlessHost();
        NameLayers();
        var cam = MainCamera(EColor.Black);
        cam.Transform.Position = new Vector3(0, 9, -9);
        cam.Transform.EulerAngles = new Vector3(40, 0, 0);
        Box("terrain", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Material(Shader.Unlit) { Color = EColor.White }, Layers.NameToLayer("Terrain"));
        var go = new GameObject("ShadowProjector");
        // The projector takes its pose relative to the camera, so the camera must be placed first.
        // The world position and direction read below are valid only after parent, local position
        // and local angles are set.
        go.Transform.SetParent(cam.Transform, false);
        go.Transform.LocalPosition = new Vector3(-5, 0, 0);
        go.Transform.LocalEulerAngles = new Vector3(5, 25, 0);
        go.AddComponent<ShadowProjector>();
        // the caster floats on the light's axis, where the light camera sees it
        var light = go.Transform;
        var caster = light.Position + light.Forward * 8;
        Box("body", caster, new Vector3(1.2f, 1.2f, 1.2f), new Material(Shader.Lit), Layers.NameToLayer("ShadowProjector"));
        // The main camera skips the caster's layer, so the dark pixel can only be the projected
        // shadow and the body cannot cover it.
        cam.CullingMask = ~(1 << Layers.NameToLayer("ShadowProjector"));
        // Number of units along the light from the caster down to y 0, the top of the terrain box.
        // A caster 4 up with a Forward.Y of -0.5 would need 8.
        var t = -caster.Y / light.Forward.Y;
        var onGround = caster + light.Forward * t;
        var away = onGround + new Vector3(3.5f, 0, 0);

        var img = Shoot(host, "shadow-projector-terrain.png");
        var s = At(img, cam, onGround);
        var a = At(img, cam, away);
        Assert.True(a.R > 220, $"lit terrain beside the shadow ({a.R},{a.G},{a.B})");
        Assert.True(s.R < 150 && s.R == s.G, $"the shadow where the light ray through the body meets the terrain ({s.R},{s.G},{s.B})");
    }

    [WindowFact]
    public void The_shadow_map_darkens_the_ground_where_its_matrix_maps_a_character()
    {
        using var host = new HeadlessHost();
        NameLayers();
        var cam = MainCamera(EColor.Black);
        cam.Transform.Position = new Vector3(0, 9, -9);
        cam.Transform.EulerAngles = new Vector3(40, 0, 0);
        // Hides the character from the main camera, so darkness on the ground is its shadow and
        // not its body.
        cam.CullingMask = ~(1 << Layers.NameToLayer("Player"));
        Velk.Engine.Platform.Preferences.SetInt("_shadowToggle", 1);
        var map = cam.GameObject.AddComponent<ShadowMap>();
        Box("ground", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Material(Shader.Unlit) { Color = EColor.White });
        // The world is stepped once before the shadow camera is read, because the body is placed
        // relative to that camera's pose.
        host.Step();
        var shadowCam = map.camera1!.Transform;
        // The sideways 1.5 matters: on the axis, a matrix that mirrored X would still put the
        // shadow in the right place.
        var body = shadowCam.Position + shadowCam.Forward * 10 + shadowCam.Right * 1.5f;
        Box("player", body, new Vector3(1, 1, 1), new Material(Shader.Lit), Layers.NameToLayer("Player"));
        // the ground point that the matrix sends to the same texel as the body's centre
        var ground = body + shadowCam.Forward * (-body.Y / shadowCam.Forward.Y);
        // Body and ground point lie on one line along the shadow camera's forward. Equal X / W and
        // Y / W, to three decimals, show that the matrix projects along that direction before any
        // pixel is judged.
        var clipBody = Vector4.Transform(new Vector4(body, 1), map.matVP);
        var clipGround = Vector4.Transform(new Vector4(ground, 1), map.matVP);
        Assert.Equal(clipBody.X / clipBody.W, clipGround.X / clipGround.W, 3);
        Assert.Equal(clipBody.Y / clipBody.W, clipGround.Y / clipGround.W, 3);

        var img = Shoot(host, "shadow-map-point.png");
        var s = At(img, cam, ground);
        var a = At(img, cam, ground - shadowCam.Right * 3f);
        Assert.True(a.R > 220, $"lit ground away from the mapped point ({a.R},{a.G},{a.B})");
        Assert.True(s.R < 160, $"the shadow where the matrix maps the body ({s.R},{s.G},{s.B})");
    }

    [WindowFact]
    public void A_preview_in_a_holder_shows_its_attack_effect_from_its_own_pool()
    {
        using var host = new HeadlessHost();
        MainCamera(new EColor(0, 0, 1, 1));
        var holder = new UIHolder();
        // The holder covers columns 175 to 575 and rows 300 to 700, the same rectangle the pixel
        // loops scan at the end.
        holder.SetPosition(175, 300);
        holder.SetSize(400, 400);
        UIStage.Inst.AddChild(holder);
        var model = Box("preview", Vector3.Zero, new Vector3(1, 2, 1), new Material(Shader.Lit) { Color = EColor.Red });
        model.Transform.LocalScale = new Vector3(100);
        // a bright effect standing beside the body
        var fx = new GameObject("fx_attack01");
        var part = Box("glow", new Vector3(0.01f, 0, -0.01f), new Vector3(0.012f), new Material(Shader.Unlit) { Color = EColor.Green });
        part.Transform.SetParent(fx.Transform, false);
        // The template is switched off, so green in the picture has to come from what Spawn shows.
        fx.SetActive(false);
        var agent = new EffectAgent();
        // The entry is tied to the Attack01 state, and the action passed to Spawn below carries
        // the same state.
        agent.effectList.Add(new EffectData { aniStateType = EnumType.AniStateType.Attack01, effectSubData = [new EffectSubData { effectObj = fx, deadTime = 5 }] });
        var ui = model.AddComponent<UIEffectManager>();
        ui.effectAgent = agent;
        holder.SetContent(model);
        host.Run(3);   // its one-frame preloading
        ui.Spawn(new ActionData { aniStateType = EnumType.AniStateType.Attack01 }, 1);

        var img = Shoot(host, "preview-effect.png");
        int green = 0, red = 0;
        // Every fourth pixel is read in both directions, so one hit stands for about 16 pixels and
        // the limit of 20 green hits for about 320.
        for (var y = 300; y < 700; y += 4)
            for (var x = 175; x < 575; x += 4)
            {
                var c = img[x, y];
                if (c.G > 150 && c.R < 80 && c.B < 80) green++;
                if (c.R > 80 && c.G < 40 && c.B < 40) red++;
            }
        Assert.True(red > 50, $"the body in the holder ({red})");
        Assert.True(green > 20, $"the attack effect in the holder ({green})");
    }
}
