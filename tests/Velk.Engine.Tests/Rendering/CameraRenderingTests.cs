/*
 * Checks what cameras hand to the graphics device, without a real one. Each test gets a fresh
 * HeadlessHost, and the constructor puts a Recorder in its render registry; the test then renders
 * by hand with Camera.Render or lets a frame run with _host.Step, and reads the recorded steps and
 * draws. The nested behaviours Effect and Watcher report their callbacks to the static Log
 * instead. Log is emptied before each test, while the texture numbers in Ids carry on from test to
 * test, so tests compare names with each other and never with fixed numbers.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Rendering;

/// <summary>Hand-rendered cameras, replacement shaders, projectors, image effects and pooled targets, with a recording device.</summary>
// a broken effect writes an exception into the one engine log: run apart from tests that count its lines
[Collection(ProcessWideCollection.Name)]
public sealed class CameraRenderingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Recorder _device = new();
    /// <summary>
    /// Static because the nested behaviours are created by AddComponent and hold no reference to
    /// the test instance.
    /// </summary>
    private static readonly List<string> Log = [];

    public CameraRenderingTests()
    {
        Log.Clear();
        // Must be set before the first render, since every assertion on steps or draws reads this
        // recorder.
        RenderRegistry.Of(_host.World)!.Device = _device;
    }

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : IGraphicsDevice
    {
        /// <summary>
        /// Draws and blits in one sequence, so their order relative to each other can be asserted.
        /// </summary>
        public readonly List<string> Steps = [];
        /// <summary>
        /// The full arguments of each camera draw; tests take Draws[^1] for the render they have
        /// just made.
        /// </summary>
        public readonly List<(Camera Cam, RenderTexture? Target, IReadOnlyList<DrawCall> Calls, IReadOnlyList<ProjectorDraw> Projectors)> Draws = [];
        public void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<DrawCall> calls, IReadOnlyList<ProjectorDraw> projectors)
        {
            Draws.Add((camera, target, calls, projectors));
            Steps.Add("draw->" + Name(target));
        }
        public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
            => Steps.Add($"blit {Name(source)}->{Name(destination)}");
    }

    /// <summary>
    /// Keyed by reference, so two textures get different numbers even if they would compare equal.
    /// A number is given at first sight: the first texture is 0, the next 1.
    /// </summary>
    private static readonly Dictionary<Texture, int> Ids = new(ReferenceEqualityComparer.Instance);
    private static string Name(Texture? t) => t is null ? "screen" : (Ids.TryGetValue(t, out var i) ? i : Ids[t] = Ids.Count).ToString();

    private sealed class Effect : Behaviour
    {
        public string Id = "";
        public bool Throws;
        protected internal override void OnPreRender() => Log.Add(Id + " pre");
        /// <summary>
        /// Logs before it throws, so a broken effect still leaves its source and destination in the
        /// chain.
        /// </summary>
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Log.Add($"{Id} {Name(source)}->{Name(destination)}");
            if (Throws) throw new InvalidOperationException("broken effect");
            Graphics.Blit(source, destination);
        }
        protected internal override void OnPostRender() => Log.Add(Id + " post");
    }

    private sealed class Watcher : Behaviour
    {
        protected internal override void OnBecameVisible() => Log.Add("visible");
        protected internal override void OnBecameInvisible() => Log.Add("invisible");
    }

    /// <summary>
    /// The render type set here is what the replacement test matches on; the layer is what culling
    /// masks and projectors filter by.
    /// </summary>
    private static GameObject Cube(string name, Vector3 at, int layer = 0, string renderType = "Opaque")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { RenderType = renderType };
        return go;
    }

    /// <summary>
    /// Stands 10 units in front of the origin looking along +z, with no target texture, so its
    /// draws are recorded as going to "screen".
    /// </summary>
    private static Camera NewCamera(string name = "cam")
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Three working callbacks give nine log entries: three "pre", three image passes, three
    /// "post". The disabled effect sits between a and b, so its absence also shows that the chain
    /// closes over the gap.
    /// </summary>
    [Fact]
    public void Effects_run_in_component_order_each_destination_feeding_the_next_and_the_last_writing_the_target()
    {
        var cam = NewCamera();
        var a = cam.GameObject.AddComponent<Effect>(); a.Id = "a";
        var off = cam.GameObject.AddComponent<Effect>(); off.Id = "off"; off.Enabled = false;
        var b = cam.GameObject.AddComponent<Effect>(); b.Id = "b"; b.Throws = true;
        var c = cam.GameObject.AddComponent<Effect>(); c.Id = "c";
        var target = new RenderTexture(64, 32);
        cam.Enabled = false; // rendered by hand only
        cam.TargetTexture = target;
        Cube("box", Vector3.Zero);
        var t = Name(target);

        cam.Render();

        Assert.Equal(["a pre", "b pre", "c pre"], Log.Take(3));
        Assert.Equal(["a post", "b post", "c post"], Log.TakeLast(3));
        var chain = Log.Skip(3).Take(3).ToList();
        // a: first picture -> x, b: x -> y (throws: the picture passes on unchanged), c: y -> target
        var src0 = chain[0].Split(' ')[1].Split("->")[0];
        // An entry such as "a 5->6" gives source 5 and destination 6; a chain could read "a 5->6",
        // "b 6->5", "c 5->4", with 4 as the camera's target.
        var x = chain[0].Split("->")[1];
        // Pins only b's source, as the destination is read from the entry itself; that one is
        // checked through c's source below.
        Assert.Equal($"b {x}->{chain[1].Split("->")[1]}", chain[1]);
        var y = chain[1].Split("->")[1];
        Assert.Equal($"c {y}->{t}", chain[2]);
        // With effects present the scene goes into the first effect's source, not straight into
        // the target texture.
        Assert.Equal("draw->" + src0, _device.Steps[0]);
        // b throws before reaching its own Graphics.Blit, so this copy can only come from the code
        // that runs the chain.
        Assert.Contains($"blit {x}->{y}", _device.Steps);
        // the first picture's target went back to the pool after "a" and may come back as y
        Assert.NotEqual(src0, x);
        Assert.NotEqual(x, y);
        Assert.Single(_device.Draws[0].Calls);
        // the temporary targets all went back to the pool
        Assert.Equal(0, RenderRegistry.Of(_host.World)!.TemporaryCounts.Lent);
    }

    [Fact]
    public void A_camera_without_effects_draws_straight_to_its_target_and_the_window_camera_draws_each_frame_headless_as_seen()
    {
        var cam = NewCamera();
        cam.Render();
        Assert.Equal(["draw->screen"], _device.Steps);

        // a disabled camera draws only when told
        var box = Cube("box", Vector3.Zero);
        box.AddComponent<Watcher>();
        cam.Enabled = false;
        // The camera is disabled, so a whole frame passes without the box counting as seen.
        _host.Step();
        Assert.Empty(Log);
        cam.Enabled = true;
        _host.Step();
        Assert.Equal(["visible"], Log);
        // The box stays in view for a second frame; the final log shows that this adds no second
        // "visible".
        _host.Step();
        box.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        _host.Step();
        Assert.Equal(["visible", "invisible"], Log);
    }

    [Fact]
    public void Replacement_by_render_type_skips_unmatched_objects_and_an_empty_tag_replaces_all()
    {
        var cam = NewCamera();
        Cube("opaque", Vector3.Zero);
        Cube("glass", new Vector3(1, 0, 0), renderType: "Transparent");
        Cube("cutout", new Vector3(-1, 0, 0), renderType: "TransparentCutout");

        // Only objects whose RenderType value has a counterpart in the replacement shader are
        // drawn; "Transparent" has none here, so the glass cube drops out.
        cam.RenderWithShader(Shader.ShadowCaster, "RenderType");
        var calls = _device.Draws[^1].Calls;
        Assert.Equal(["cutout", "opaque"], calls.Select(c => c.Renderer!.Name).Order());
        Assert.All(calls, c => Assert.Same(Shader.ShadowCaster, c.Shader));
        Assert.Null(cam.ReplacementShader); // only for that render

        // Unlike RenderWithShader, this replacement stays set for later renders until it is
        // changed.
        cam.SetReplacementShader(Shader.DepthNormals, "");
        cam.Render();
        Assert.Equal(3, _device.Draws[^1].Calls.Count);
        Assert.All(_device.Draws[^1].Calls, c => Assert.Same(Shader.DepthNormals, c.Shader));
        cam.SetReplacementShader(Shader.DepthNormals, "Queue");
        cam.Render();
        Assert.Empty(_device.Draws[^1].Calls);
    }

    [Fact]
    public void Projectors_take_receivers_in_their_frustum_off_their_ignored_layers()
    {
        var cam = NewCamera();
        cam.FarClipPlane = 100;
        cam.FieldOfView = 100;
        var proj = new GameObject("projector").AddComponent<Projector>();
        proj.Transform.Position = new Vector3(0, 10, 0);
        proj.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down
        proj.Orthographic = true;
        proj.OrthographicSize = 2;
        proj.NearClipPlane = 0.1f;
        proj.FarClipPlane = 20;
        proj.Material = new Material(Shader.ShadowProjector);
        // A bit mask: 1 << 8 ignores layer 8, the layer of the "ignored" cube.
        proj.IgnoreLayers = 1 << 8;
        Cube("under", new Vector3(0, 0, 0));
        Cube("aside", new Vector3(3, 0, 0));
        Cube("ignored", new Vector3(1, 0, 1), layer: 8);
        Cube("below far", new Vector3(0, -15, 0));

        // The projector is 10 above the origin, looking down. "under" lies at depth 10, within 0.1
        // to 20; "aside" is 3 off the axis, beyond the half-size of 2; "below far" is at depth 25,
        // past the far plane.
        cam.Render();
        var p = Assert.Single(_device.Draws[^1].Projectors);
        Assert.Equal(["under"], p.Receivers.Select(r => r.Renderer!.Name));
        Assert.Same(proj.Material, p.Receivers[0].Material);
        // its view-projection maps the point under it to the clip centre
        var clip = Vector4.Transform(new Vector4(0, 0, 0, 1), p.ViewProjection);
        Assert.Equal(0, clip.X / clip.W, 4);
        Assert.Equal(0, clip.Y / clip.W, 4);

        proj.Orthographic = false;
        proj.FieldOfView = 90;
        proj.AspectRatio = 1;
        // At 90 degrees the half-width at depth 10 is 10 * tan 45 = 10, so "aside" at 3 now comes
        // in, while the ignored layer stays out.
        cam.Render();
        Assert.Equal(["under", "aside"], _device.Draws[^1].Projectors[0].Receivers.Select(r => r.Renderer!.Name));
        proj.Enabled = false;
        cam.Render();
        Assert.Empty(_device.Draws[^1].Projectors);
    }

    [Fact]
    public void Temporary_targets_are_reused_by_size_clamped_and_freed_after_lying_idle()
    {
        var reg = RenderRegistry.Of(_host.World)!;
        var a = RenderTexture.GetTemporary(128, 64, 16);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(128, 64, 16));
        // Same size but a different third argument, so the pool may not hand out a again, which is
        // lent at this point anyway.
        var b = RenderTexture.GetTemporary(128, 64, 24);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice: counted once
        // One lent (b) and one waiting in the pool (a); the second release must not enter a twice,
        // or two borrowers could get the same texture.
        Assert.Equal((1, 1), reg.TemporaryCounts);
        // Each side is clamped by itself: 100,000 comes down to 4096 and -5 goes up to 1.
        var huge = RenderTexture.GetTemporary(100_000, -5);
        Assert.Equal((4096, 1), (huge.Width, huge.Height));
        // Idle time is counted in frames, so stepping the host is what lets the pool free a.
        for (var i = 0; i < 20; i++) _host.Step();
        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive()); // still lent
    }

    [Fact]
    public void A_mesh_drawn_for_one_frame_is_drawn_by_the_cameras_that_see_its_layer_in_that_frame_only()
    {
        var cam = NewCamera();
        // The mask holds only layer 3, so of the two meshes below, the one queued for layer 4 is
        // culled.
        cam.CullingMask = 1 << 3;
        var mesh = Primitives.Cube(Vector3.One);
        var mat = new Material(Shader.Unlit);
        Graphics.DrawMesh(mesh, Vector3.Zero, Quaternion.Identity, mat, 3);
        Graphics.DrawMesh(mesh, Vector3.Zero, Quaternion.Identity, mat, 4);
        cam.Render();
        var call = Assert.Single(_device.Draws[^1].Calls);
        // Such a draw belongs to no component, so code reading a call's Renderer must allow for
        // null.
        Assert.Null(call.Renderer);
        Assert.Same(mat, call.Material);
        // Ending the frame drops the queued mesh; the next render finds nothing.
        _host.Step();
        cam.Render();
        Assert.Empty(_device.Draws[^1].Calls);
    }
}
