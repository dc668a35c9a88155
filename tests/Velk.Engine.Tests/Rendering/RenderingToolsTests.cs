/*
 * Exercises small engine services that scripts call: noise, mouse axes, touches, texture
 * transforms, mesh baking and window mode. Input tests queue state on the host and then step it,
 * since the values are read after a frame has run. The window test instead reads requests back
 * without a step.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Rendering;

public sealed class RenderingToolsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Perlin_noise_stays_in_the_unit_range_varies_smoothly_and_repeats()
    {
        float min = 1, max = 0, jump = 0;
        for (var i = 0; i < 200; i++)
            for (var j = 0; j < 200; j++)
            {
                // The steps are fractions of a noise cell, so samples fall inside cells as well as
                // across their borders. x runs from -13 to about 14.3, covering negative input,
                // and y starts at 1000.5 to cover large coordinates.
                float x = i * 0.137f - 13, y = j * 0.091f + 1000.5f;
                var v = MathUtil.PerlinNoise(x, y);
                min = Math.Min(min, v);
                max = Math.Max(max, v);
                jump = Math.Max(jump, MathF.Abs(MathUtil.PerlinNoise(x + 0.001f, y) - v));
            }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.True(jump < 0.01f, $"smooth ({jump})");
        Assert.Equal(MathUtil.PerlinNoise(3.3f, -7.1f), MathUtil.PerlinNoise(3.3f, -7.1f));
        // NaN, infinity and a value far too large for an integer cell index must still give a
        // number in range.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, 1e30f })
            Assert.InRange(MathUtil.PerlinNoise(bad, 1), 0f, 1f);
    }

    [Fact]
    public void Mouse_axes_are_the_movement_times_a_tenth_per_pixel_whatever_the_time_scale()
    {
        _host.Input.SetMousePosition(new Vector2(100, 100));
        // The first position only sets the starting point, so it counts as no movement.
        _host.Step();
        Assert.Equal(0f, Input.Input.GetAxis("Mouse X"));
        Time.TimeScale = 0;
        _host.Input.SetMousePosition(new Vector2(130, 80));
        _host.Step();
        // The pointer moved 30 pixels right, and 30 × 0.1 = 3. Its y went from 100 to 80, giving
        // -2. Neither is scaled by the zero time scale.
        Assert.Equal(3f, Input.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.Input.GetAxis("Mouse Y"), 4);
        // A frame without a new position brings the axis back to zero.
        _host.Step();
        Assert.Equal(0f, Input.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Mouse_made_touches_are_marked_while_they_last()
    {
        // The mark is given only when the touch begins, and has to survive a step that brings no
        // new event for it.
        _host.Input.Touch(0, TouchPhase.Began, new Vector2(5, 5), fromMouse: true);
        _host.Input.Touch(1, TouchPhase.Began, new Vector2(9, 9));
        _host.Step();
        _host.Step(); // both now stationary
        Assert.Equal([true, false], Input.Input.Touches.Select(t => t.FromMouse));
    }

    [Fact]
    public void Texture_offset_and_scale_are_per_property_and_the_main_one_keeps_its_tiling()
    {
        var m = new Material(Shader.Lit);
        m.SetFloat("_Tiling", 4);
        m.SetTextureOffset("_Layer1Tex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_Layer1Tex", new Vector2(2, 3));
        m.MainTextureOffset = new Vector2(0.1f, float.NaN);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_Layer1Tex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_Layer1Tex"));
        // The tiling of 4 fills both scale components, and the NaN offset is stored as 0.
        Assert.Equal(new Vector4(4, 4, 0.1f, 0), m.MainTextureScaleOffset);
        // A property that was not set reads as scale 1.
        Assert.Equal(new Vector2(1, 1), m.GetTextureScale("_Other"));
        Assert.Equal(m.GetTextureOffset("_Layer1Tex"), new Material(m).GetTextureOffset("_Layer1Tex"));
    }

    [Fact]
    public void Baking_a_skinned_renderer_copies_its_mesh_so_later_edits_do_not_leak()
    {
        var go = new GameObject("body");
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        var source = Primitives.Cube(Vector3.One);
        smr.SharedMesh = source;
        var baked = new Mesh("baked");
        baked.MarkDynamic();
        smr.BakeMesh(baked);
        Assert.Equal(source.Vertices, baked.Vertices);
        Assert.Equal(source.Triangles, baked.Triangles);
        // Edits the source's vertex array in place, which would show in the baked mesh if both
        // held the same array.
        source.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(source.Vertices[0], baked.Vertices[0]);
        Assert.True(baked.IsDynamic);
        smr.SharedMesh = null;
        // Baking without a mesh empties the target instead of leaving the previous bake in it.
        smr.BakeMesh(baked);
        Assert.Equal(0, baked.VertexCount);
    }

    [Fact]
    public void Window_mode_requests_are_bounded_and_read_back_before_the_window_applies_them()
    {
        global::Velk.Engine.Platform.Screen.SetResolution(1280, 720, false);
        Assert.False(global::Velk.Engine.Platform.Screen.FullScreen);
        global::Velk.Engine.Platform.Screen.FullScreen = true;
        Assert.True(global::Velk.Engine.Platform.Screen.FullScreen);
        // Turning full screen on replaces the requested 1280 × 720 with 1920 × 1080.
        Assert.Equal((1920, 1080, true), _host.World.Display.Pending);
        global::Velk.Engine.Platform.Screen.SetResolution(-3, 1 << 30, false);
        // Width -3 is raised to 1 and height 1 << 30 is cut to 16384. Taking the request also
        // clears it, so it is applied once.
        Assert.Equal((1, 16384, false), _host.World.Display.TakePending());
        Assert.Null(_host.World.Display.Pending);
    }
}
