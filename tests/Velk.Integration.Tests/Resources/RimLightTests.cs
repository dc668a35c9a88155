using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Raylib.Rendering;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Resources;

public sealed class RimLightTests
{
    /// <summary>Draws one dark sphere with the given shader and returns the brightness at its centre and near its edge.</summary>
    private static (int Centre, int Edge) Sphere(string shader, string file)
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        cam.FieldOfView = 30;
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 8);
        ball.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(new Vector3(1.6f, 1.6f, 1.6f), 24, 36);
        var m = new Material(Shader.Find(shader)!) { Color = new Color(0.2f, 0.2f, 0.6f, 1) };
        m.SetColor(Shader.RimColorProperty, new Color(1, 1, 1, 1));
        m.SetFloat(Shader.RimPowerProperty, 2f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = m;
        var png = Path.Combine(TestOutput.Dir, file);
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 3, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        var img = PngImage.Load(png);
        int cx = img.Width / 2, cy = img.Height / 2;
        // the sphere's radius on screen, found by walking down from the centre to the black background
        int y = cy;
        while (y < img.Height - 1 && img[cx, y].R + img[cx, y].G + img[cx, y].B > 30) y++;
        var edge = img[cx, cy + (int)((y - cy) * 0.95)];
        var centre = img[cx, cy];
        return (centre.R + centre.G + centre.B, edge.R + edge.G + edge.B);
    }

    [WindowFact]
    public void The_rim_light_shader_brightens_the_silhouette_and_the_plain_one_does_not()
    {
        var (plainCentre, plainEdge) = Sphere("K/Diffuse/Simple", "shader-plain.png");
        var (rimCentre, rimEdge) = Sphere("K/RimLight", "shader-rim.png");
        Assert.True(rimEdge > plainEdge + 60, $"rim edge {rimEdge} against plain edge {plainEdge}");
        Assert.InRange(rimCentre - plainCentre, -20, 40); // facing the camera, the rim adds next to nothing
    }
}
