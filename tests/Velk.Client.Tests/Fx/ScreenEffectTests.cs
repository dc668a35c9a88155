/*
 * Checks the camera effects GreyScreen, WaterWaveEffect and OcclusionEffect, and the F5 toggle of
 * FullScreenOption, on a headless host. The constructor provides a main camera, and each test adds
 * the component it needs. Some results are read straight after Enabled changes and others after a
 * host step, and that difference is part of what is checked.
 */
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Fx;

public sealed class ScreenEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject cam;

    public ScreenEffectTests()
    {
        cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_grey_amount_is_pulled_into_0_to_1_within_a_frame(float set, float expected)
    {
        var grey = cam.AddComponent<GreyScreen>();
        grey.grayScaleAmount = set;
        host.Step();
        Assert.Equal(expected, grey.grayScaleAmount);
    }

    [Fact]
    public void Disabling_the_grey_screen_drops_its_material_and_enabling_it_makes_a_fresh_one()
    {
        var grey = cam.AddComponent<GreyScreen>();
        grey.Enabled = false;
        host.Step();
        Assert.Null(grey.curShader); // its first start waits for its first enabling
        grey.Enabled = true;
        host.Step();
        Assert.Equal("Custom/GreyScreen", grey.curShader!.Name);
        var first = grey.material!;
        grey.Enabled = false;
        // No frame runs between these lines: disabling destroys the material at once, and enabling
        // builds the new one at once.
        Assert.False(first.IsAlive());
        grey.Enabled = true;
        Assert.NotSame(first, grey.material);
        Assert.True(grey.material!.IsAlive());
    }

    [Fact]
    public void Enabling_the_ripple_again_starts_it_over_from_distance_0()
    {
        var wave = cam.AddComponent<WaterWaveEffect>();
        Assert.Equal("WaterWave", wave.material!.Shader.Name);
        // 60 frames of 1/60 s make one second, so the ripple travels 0.6 per second; the 30 frames
        // after the restart give 0.3.
        host.Run(60);
        Assert.Equal(0.6f, wave.CurrentDistance, 2);
        wave.Enabled = false;
        wave.Enabled = true;
        Assert.Equal(0f, wave.CurrentDistance);
        host.Run(30);
        Assert.Equal(0.3f, wave.CurrentDistance, 2);
    }

    [Fact]
    public void F5_switches_between_a_1280_by_720_window_and_full_screen_at_the_display_resolution()
    {
        host.World.Display.DisplayWidth = 2560;
        host.World.Display.DisplayHeight = 1440;
        new GameObject("GameManager").AddComponent<FullScreenOption>();
        host.Step();
        Assert.Null(host.World.Display.Pending);

        host.Input.PressKey(KeyCode.F5);
        host.Step();
        Assert.Equal((2560, 1440, true), host.World.Display.TakePending());
        // TakePending hands over the request without applying it, so the test sets the new state
        // itself. The next press then has a full screen to leave and asks for the window.
        host.World.Display.FullScreen = true;
        host.Step();                     // held down: no second toggle
        Assert.Null(host.World.Display.Pending);

        host.Input.ReleaseKey(KeyCode.F5);
        // The release needs a frame of its own; without it the key would still count as held and
        // the next press would not toggle.
        host.Step();
        host.Input.PressKey(KeyCode.F5);
        host.Step();
        Assert.Equal((1280, 720, false), host.World.Display.TakePending());
    }

    [Fact]
    public void The_occlusion_effect_renders_its_masked_layers_with_the_depth_shader_and_frees_its_camera()
    {
        var effect = cam.AddComponent<OcclusionEffect>();
        effect.cullingMask = 1 << 8;
        var main = cam.GetComponent<Camera>()!;
        // Rendering by hand runs the effect's hooks, which create the hidden camera and copy the
        // lens values to it. The camera must therefore be looked up after this call.
        main.Render();   // headless: the hooks run, nothing is drawn
        var hidden = cam.Transform.Find(OcclusionEffect.NODE)?.GameObject;
        Assert.NotNull(hidden);
        var hc = hidden!.GetComponent<Camera>()!;
        Assert.False(hc.Enabled);
        Assert.Equal(1 << 8, hc.CullingMask);
        Assert.Equal((main.FieldOfView, main.NearClipPlane, main.FarClipPlane), (hc.FieldOfView, hc.NearClipPlane, hc.FarClipPlane));
        Assert.True(main.DepthTextureMode.HasFlag(DepthTextureMode.DepthNormals));
        Assert.Null(effect.depthMap);    // back in the pool once the camera drew
        // The effect borrows temporary textures while it renders. A count of 0 shows that each one
        // was returned; one kept back would add up with each render.
        Assert.Equal(0, RenderRegistry.Current!.TemporaryCounts.Lent);

        effect.Enabled = false;
        host.Step();
        Assert.False(hidden.IsAlive());
    }
}
