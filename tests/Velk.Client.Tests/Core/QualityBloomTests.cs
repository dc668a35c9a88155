/*
 * Checks how Util.SetQualityLevel manages the BloomOptimized component on the main camera. One
 * test walks a single camera through the levels in sequence, so each assert depends on the state
 * left by the calls before it, with enableCount telling a restart from a component left alone.
 */
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Core;

public sealed class QualityBloomTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // SetQualityLevel also writes the fog in the static RenderSettings, so the settings are
        // put back here.
        RenderSettings.Reset();
        _host.Dispose();
    }

    [Fact]
    public void The_quality_level_puts_one_bloom_on_the_main_camera_and_restarts_it_only_at_level_2()
    {
        Util.SetQualityLevel(2); // no main camera yet: nothing to put it on
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _host.Step();

        Util.SetQualityLevel(0);
        var bloom = Assert.Single(cam.GameObject.GetComponents<BloomOptimized>());
        Assert.Equal((0.3f, 0.2f, "Hidden/FastBloom"), (bloom.threshold, bloom.intensity, bloom.fastBloomShader));
        Assert.True(bloom.Enabled);
        Assert.Equal(1, bloom.enableCount);

        bloom.threshold = 0.9f;
        bloom.Enabled = false;
        Util.SetQualityLevel(1); // kept as it is, values set again
        Assert.Single(cam.GameObject.GetComponents<BloomOptimized>());
        Assert.Equal(0.3f, bloom.threshold);
        Assert.False(bloom.Enabled);

        Util.SetQualityLevel(2);
        Assert.True(bloom.Enabled);
        Util.SetQualityLevel(2);
        // One enable came from creation, the second from level 2 switching the disabled bloom on,
        // the third from level 2 restarting a bloom that was already on.
        Assert.Equal(3, bloom.enableCount); // off and on again each time
        Util.SetQualityLevel(3);
        Assert.Equal(3, bloom.enableCount);
        Assert.Single(cam.GameObject.GetComponents<BloomOptimized>());
    }
}
