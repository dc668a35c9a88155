using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.Rendering;

/// <summary>3D content shown inside UI elements: its space, its camera, its texture and who draws it.</summary>
public sealed class HolderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static GameObject Cube(string name, float size = 100)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(new Vector3(size));
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        return go;
    }

    private UIHolder Holder(float x, float y, float w, float h)
    {
        var holder = new UIHolder();
        holder.SetPosition(x, y);
        holder.SetSize(w, h);
        UIStage.Inst.AddChild(holder);
        return holder;
    }

    [Fact]
    public void Content_space_is_uniform_y_up_centred_on_the_holder_and_only_its_camera_draws_it()
    {
        var holder = Holder(100, 200, 300, 400);
        var content = Cube("model");
        var child = Cube("weapon", 10);
        child.Transform.SetParent(content.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 50, 0);
        holder.SetContent(content);
        _host.Step();

        Assert.All(new[] { content, child }, g => Assert.Equal(UIStage.UILayer, g.Layer));
        var root = holder.ContentRoot!;
        var s = root.LossyScale;
        Assert.Equal(s.X, s.Y, 5);
        Assert.Equal(s.X, s.Z, 5);
        // origin at the holder's centre; +y of the content is up the screen (toward smaller UI y)
        Assert.Equal(holder.LocalToWorld(new Vector2(150, 200)), root.Position);
        var up = root.TransformPoint(new Vector3(0, 100, 0));
        Assert.Equal(holder.LocalToWorld(new Vector2(150, 100)).Y, up.Y, 4);
        // +z goes away from the viewer: the camera looks along the root's +z from in front of it
        var cam = holder.Camera!;
        Assert.True(cam.Orthographic && cam.Enabled);
        Assert.Same(root, cam.RenderRoot);
        Assert.True(Vector3.Dot(cam.Transform.Forward, root.TransformPoint(Vector3.UnitZ) - root.Position) > 0);
        Assert.Equal(new Color(0, 0, 0, 0), cam.ClearColor);
        Assert.Same(UIHolder.PreviewLighting, cam.Lighting);
        // the view spans the holder's height exactly: a point at its top edge maps to the viewport's top
        Assert.Equal(1f, cam.WorldToViewportPoint(root.TransformPoint(new Vector3(0, 200, 0))).Y, 3);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(root.Position).X, 3);

        // a scene camera that sees every layer and looks straight at the content still skips it
        var scene = new GameObject("scene cam").AddComponent<Camera>();
        scene.Orthographic = true;
        scene.OrthographicSize = 1000;
        scene.FarClipPlane = 10000;
        scene.Transform.Position = root.Position - new Vector3(0, 0, 50);
        var ground = Cube("ground");
        ground.Transform.Position = root.Position;
        Assert.Equal(["ground"], scene.VisibleRenderers().Select(r => r.Name));
        Assert.Equal(["model", "weapon"], cam.VisibleRenderers().Select(r => r.Name).Order());
    }

    [Theory]
    [InlineData(300, 400, 300, 400)]
    [InlineData(0.2f, 10, 1, 10)]
    [InlineData(5000, 3000, 2048, 2048)]
    public void The_texture_has_the_holders_pixel_size_within_bounds(float w, float h, int tw, int th)
    {
        var holder = Holder(0, 0, w, h);
        holder.SetContent(Cube("m"));
        _host.Step();
        Assert.Equal((tw, th), (holder.Texture!.Width, holder.Texture.Height));
    }

    [Fact]
    public void The_texture_is_remade_on_a_size_change_kept_while_hidden_and_freed_with_the_content()
    {
        var holder = Holder(0, 0, 200, 100);
        var content = Cube("m");
        holder.SetContent(content);
        _host.Step();
        var first = holder.Texture!;
        _host.Step();
        Assert.Same(first, holder.Texture);

        holder.SetScale(2, 2); // the UI pass draws it twice as big
        _host.Step();
        var second = holder.Texture!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        Assert.Equal((400, 200), (second.Width, second.Height));

        holder.Visible = false;
        _host.Step();
        Assert.False(holder.Camera!.Enabled);
        Assert.True(second.IsAlive());

        holder.Visible = true;
        GameObject.Destroy(content);
        _host.Step();
        _host.Step();
        Assert.Null(holder.Camera);
        Assert.False(second.IsAlive());

        var other = Cube("n");
        holder.SetContent(other);
        _host.Step();
        var third = holder.Texture!;
        holder.SetContent(null);
        Assert.False(third.IsAlive());
        Assert.Null(holder.Texture);
    }
}
