using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Rendering;

/// <summary>The two dissolve shaders drawn in a real window: "K/Dissolve" drops more of a body as "_Amount" rises, "Shader Forge/FXrongjie" as "_rongjie" falls.</summary>
public sealed class DissolveScreenshotTests
{
    [WindowFact]
    public void A_dissolving_body_loses_its_pixels_by_the_shaders_threshold()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0, 0, 0, 1);
        cam.FieldOfView = 50;
        camGo.Transform.Position = new Vector3(0, 0, -9);

        // six red boards: the top row K/Dissolve at 0, 0.5, 1, the bottom row FXrongjie at 1, 0.5, 0
        (string Shader, string Property, float Value)[] cases =
        [
            ("K/Dissolve", "_Amount", 0), ("K/Dissolve", "_Amount", 0.5f), ("K/Dissolve", "_Amount", 1),
            ("Shader Forge/FXrongjie", "_rongjie", 1), ("Shader Forge/FXrongjie", "_rongjie", 0.5f), ("Shader Forge/FXrongjie", "_rongjie", 0),
        ];
        for (int i = 0; i < cases.Length; i++)
        {
            var board = Primitives.CreateCube("board" + i);
            board.Transform.Position = new Vector3(-1.6f + i % 3 * 1.6f, i < 3 ? 1.5f : -1.5f, 0);
            board.Transform.LocalScale = new Vector3(1.2f, 2.4f, 0.2f);
            var m = new Material(Shader.Find(cases[i].Shader)!) { Color = new Color(1, 0.1f, 0.1f, 1) };
            m.SetFloat(cases[i].Property, cases[i].Value);
            board.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }
        var light = new GameObject("light").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(20, 10, 0);

        var png = Path.Combine(TestOutput.Dir, "dissolve.png");
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 4, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        var img = PngImage.Load(png);

        // red pixels in each board's cell (thirds across, halves down)
        var red = new long[6];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (r > 60 && g < 40 && b < 40) red[(y < img.Height / 2 ? 0 : 3) + Math.Min(2, x * 3 / img.Width)]++;
            }
        string seen = string.Join(", ", red);
        Assert.True(red[0] > 2000 && red[3] > 2000, "whole boards show: " + seen);
        Assert.True(red[1] > red[0] / 10 && red[1] < red[0] * 9 / 10, "half dissolved shows part: " + seen);
        Assert.True(red[4] > red[3] / 10 && red[4] < red[3] * 9 / 10, "half dissolved shows part: " + seen);
        Assert.True(red[2] < 50 && red[5] < 50, "fully dissolved shows nothing: " + seen);
        // the same fixed noise, cut from opposite sides: the two half boards together make one whole
        Assert.InRange(red[1] + red[4], red[0] * 0.9, red[0] * 1.1);
    }
}
