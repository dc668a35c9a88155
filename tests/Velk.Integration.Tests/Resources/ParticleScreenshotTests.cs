/*
 * Renders two particle systems in a real window, saves a screenshot and judges it by colour and
 * place. The left system is warm and alpha blended, the right one blue and additive. Fixed seeds
 * and simulated time ahead of the first frame give a filled picture after only four frames. The
 * pixel scan then counts warm and blue pixels and averages their columns.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Resources;

public sealed class ParticleScreenshotTests
{
    [WindowFact]
    public void Particle_systems_are_drawn_as_camera_facing_quads_alpha_and_additive()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        cam.FieldOfView = 50;
        camGo.Transform.Position = new Vector3(0, 1, -8);

        // a warm fountain on the left (alpha blended, growing smaller and fading), a blue glow on the right (additive)
        var fountain = new GameObject("fountain");
        fountain.Transform.Position = new Vector3(-1.3f, -1.5f, 0);
        fountain.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // +z turned up
        var warm = fountain.AddComponent<ParticleSystem>();
        warm.RandomSeed = 3;
        // With lifetimes of 1.5 to 2 s, about 90 to 120 particles are alive at once. Simulating 2
        // s covers the longest life, so the fountain is already full when the window opens.
        warm.RateOverTime = 60;
        warm.StartLifetime = new ParticleRange(1.5f, 2f);
        warm.StartSpeed = new ParticleRange(2.5f, 3.5f);
        warm.StartSize = new ParticleRange(0.35f, 0.5f);
        warm.StartColor = new ParticleColorRange(new Color(1, 0.2f, 0.05f, 1), new Color(1, 0.6f, 0.1f, 1));
        warm.GravityModifier = 0.3f;
        warm.Shape = new ParticleShape { Type = ParticleShapeType.Cone, Angle = 20, Radius = 0.2f };
        warm.SizeOverLifetime = [new() { Time = 0, Value = 1 }, new() { Time = 1, Value = 0.3f }];
        warm.ColorOverLifetime = [new() { Time = 0.6f, Color = Color.White }, new() { Time = 1, Color = new Color(1, 1, 1, 0) }];

        var glow = new GameObject("glow");
        glow.Transform.Position = new Vector3(1.4f, 1, 0);
        var blue = glow.AddComponent<ParticleSystem>();
        blue.RandomSeed = 5;
        blue.Blend = ParticleBlend.Additive;
        // One second of life gives about 80 live particles, reached by the 1 s simulated below.
        blue.RateOverTime = 80;
        blue.StartLifetime = new ParticleRange(1f);
        blue.StartSpeed = new ParticleRange(0.6f, 1.2f);
        blue.StartSize = new ParticleRange(0.5f);
        blue.StartColor = new ParticleColorRange(new Color(0.1f, 0.3f, 1f, 0.6f));
        blue.Shape = new ParticleShape { Type = ParticleShapeType.Sphere, Radius = 0.3f };

        // mid-flight from the first frame
        warm.Simulate(2f);
        warm.Play();
        blue.Simulate(1f);
        blue.Play();

        var png = Path.Combine(TestOutput.Dir, "particles.png");
        // Removes the picture of an earlier run, so that a run that saves nothing cannot pass on
        // an old file. A missing file is no error here.
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 4, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        var img = PngImage.Load(png);
        long warmN = 0, warmX = 0, blueN = 0, blueX = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                // The gap of 60 between the channels sorts the colours: the start colour (1, 0.2,
                // 0.05) is about 255 against 13. Black background and near-white overlaps count
                // for neither side.
                if (r > 120 && r > b + 60) { warmN++; warmX += x; }
                if (b > 120 && b > r + 60) { blueN++; blueX += x; }
            }
        // These two checks also keep the divisions below from dividing by zero.
        Assert.True(warmN > 500, $"the fountain shows ({warmN} warm pixels)");
        Assert.True(blueN > 500, $"the glow shows ({blueN} blue pixels)");
        Assert.True(warmX / warmN < img.Width / 2, "the fountain is on the left");
        Assert.True(blueX / blueN > img.Width / 2, "the glow is on the right");
    }
}
