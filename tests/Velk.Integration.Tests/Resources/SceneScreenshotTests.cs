/*
 * Draws real worlds through the Raylib host into PNG files and judges them by pixel colour. One
 * test builds the repository's content into bundles in a temporary directory, loads a scene and a
 * model from them and looks for the red arm, the green ground and the sky; the other puts a
 * four-colour texture on a quad to pin its orientation. Both fill the headless host's world first,
 * then run the window for a few frames and read the screenshot, whose rows count down from the
 * top.
 */
using System.Numerics;
using Velk.Content;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Raylib.Rendering;
using Velk.Engine.Scenes;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Resources;

public sealed class SceneScreenshotTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velk-shot").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still held open cannot fail a test that has
        // already passed; other exceptions still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Sample_scene_and_model_from_built_bundles_are_drawn_lit_and_the_right_way_round()
    {
        var built = Path.Combine(_root, "built");
        Assert.True(new ContentBuilder(ClientResourceFixture.RepoContent(), built).Build().Ok);
        using var host = new HeadlessHost();
        string[] bundles = { "textures/ground.pkg3d", "textures/crate.pkg3d", "materials/ground.pkg3d", "materials/crate.pkg3d", "materials/unit.pkg3d", "scenes/m1001.pkg3d", "model/111101.pkg3d" };
        // Each bundle is registered under its relative name, which is the key GetLoaded uses below
        // to find the model. The list runs from textures through materials to the scene and the
        // model.
        foreach (var b in bundles) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built, b), b));
        Assert.NotNull(SceneLoader.LoadScene("m1001"));
        var template = AssetBundle.GetLoaded("model/111101.pkg3d")!.LoadAsset<GameObject>("111101")!;
        var model = GameObject.Instantiate(template);
        model.Transform.Position = new Vector3(0, 0, 0);
        var cam = Velk.Engine.Rendering.Camera.Main!;
        // a low pose that sees the horizon (the map's own camera looks down at the entry point)
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        // Drops the tilt from the forward vector and rescales it to length 1. With a pitch of 20
        // degrees Z is about 0.94, and 0.94 / 0.94 gives 1, so the camera faces +Z, towards the
        // model at the origin.
        Assert.Equal(Vector3.UnitZ, Vector3.Round(cam.Transform.Forward with { Y = 0 } / (cam.Transform.Forward with { Y = 0 }).Length()));

        var png = Path.Combine(TestOutput.Dir, "scene-m1001-model.png");
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 5, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);

        var img = PngImage.Load(png);
        // the right arm is red, the left one blue like the body
        long rx = 0, rn = 0, gn = 0, lowestRed = 0;
        int modelCentre = img.Width / 2;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                // Summing the columns and counting the hits gives the mean column of the red
                // pixels as rx / rn.
                if (r > 120 && g < 90 && b < 90) { rx += x; rn++; lowestRed = Math.Max(lowestRed, y); }
                if (g > r + 30 && g > b + 30) gn++;
            }
        Assert.True(rn > 50, "the red right arm is visible");
        // The check on rn above also keeps this integer division from dividing by zero.
        Assert.True(rx / rn > modelCentre, $"the right arm is on screen right (x {rx / rn} of {img.Width})");
        Assert.True(gn > img.Width * img.Height / 10, "the lit green ground fills the lower view");
        // Five rows above the bottom edge; the sky sample below is taken three rows under the top
        // edge.
        var (cr, cg, cb, _) = img[img.Width / 2, img.Height - 5];
        Assert.True(cg > cr && cg > cb, "ground under the camera");
        var (sr, sg, sb, _) = img[img.Width / 2, 3];
        Assert.True(sb > sr, "clear colour (sky) above the horizon");
    }

    [WindowFact]
    public void Textures_are_drawn_upright_and_unmirrored_on_a_quad_facing_the_camera()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Velk.Engine.Rendering.Camera>();
        cam.ClearColor = Velk.Engine.Rendering.Color.Black;
        cam.FieldOfView = 40;
        // Point filtering keeps each texel a flat block, so the samples read pure colours and not
        // blends that Name would reject.
        var tex = new Velk.Engine.Rendering.Texture2D(2, 2) { FilterMode = Velk.Engine.Rendering.FilterMode.Point };
        tex.SetPixel(0, 0, Velk.Engine.Rendering.Color.Blue);  // bottom left
        tex.SetPixel(1, 0, Velk.Engine.Rendering.Color.Blue);  // bottom right
        tex.SetPixel(0, 1, Velk.Engine.Rendering.Color.Green); // top left
        tex.SetPixel(1, 1, Velk.Engine.Rendering.Color.Red);   // top right
        tex.Apply();
        var quad = new GameObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 3);
        quad.AddComponent<Velk.Engine.Rendering.MeshFilter>().SharedMesh = Velk.Engine.Rendering.Primitives.Quad(new Vector3(2, 2, 1));
        quad.AddComponent<Velk.Engine.Rendering.MeshRenderer>().SharedMaterial = new Velk.Engine.Rendering.Material(Velk.Engine.Rendering.Shader.Unlit) { MainTexture = tex };

        var png = Path.Combine(TestOutput.Dir, "texture-orientation.png");
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        var img = PngImage.Load(png);
        // The offset d moves each sample away from the centre, where the four texels meet, and
        // into one quadrant.
        int cx = img.Width / 2, cy = img.Height / 2, d = img.Width / 10;
        Assert.Equal("green", Name(img[cx - d, cy - d]));
        Assert.Equal("red", Name(img[cx + d, cy - d]));
        Assert.Equal("blue", Name(img[cx - d, cy + d]));
        Assert.Equal("blue", Name(img[cx + d, cy + d]));
    }

    /// <summary>
    /// Names a colour only if its channel is above 200 and the other two are below 60. Anything
    /// else returns the raw numbers, so a failed comparison shows what was really drawn.
    /// </summary>
    private static string Name((byte R, byte G, byte B, byte A) c)
        => c.R > 200 && c.G < 60 && c.B < 60 ? "red" : c.G > 200 && c.R < 60 && c.B < 60 ? "green" : c.B > 200 && c.R < 60 && c.G < 60 ? "blue" : $"({c.R},{c.G},{c.B})";
}
