/*
 * Draws the 3D picture of a frame with raylib and carries out full-screen blits. Draw saves
 * raylib's matrices, opens an off-screen composite if the stage camera has image effects, renders
 * the cameras in order and restores the 2D state for the passes that follow. DrawCamera sets
 * viewport, matrices and lights, then draws opaque items, transparent ones, projectors, world
 * texts and particles, sending meshes through DrawItem. FinishFrame has to follow once the UI is
 * drawn: it runs the effect chain onto the window and ends the life of the frame's temporaries and
 * globals. One material, one light set and one registry reference are shared by these steps, so
 * their order matters.
 */
using System.Numerics;
using Raylib_cs;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using EColor = Velk.Engine.Rendering.Color;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using DrawCall = Velk.Engine.Rendering.DrawCall;

namespace Velk.Engine.Raylib.Rendering;

/// <summary>
/// The 3D pass: draws every enabled camera's visible renderers (off-screen targets first, then
/// by depth). Engine space is left-handed (z forward); the view matrix mirrors z into raylib's
/// right-handed space, which turns the winding around, so the pass culls the other face.
/// System.Numerics row-vector matrices are transposed into raylib's order.
/// </summary>
public sealed partial class SceneRenderPass : IRaylibRenderPass, IDisposable, IGraphicsDevice
{
    public int Order => 0;

    private readonly GpuCache _gpu = new();
    private RShader _shader;
    /// <summary>
    /// One material shared by the mesh draws. Its shader and maps are overwritten before a draw,
    /// and DrawWithProgram puts the built-in shader back afterwards.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _ready;
    /// <summary>
    /// A uniform the shader lacks has location -1, which OpenGL ignores when a value is set, so
    /// these are used without a test.
    /// </summary>
    private int _locAmbient, _locLightDir, _locLightColor, _locLightCount, _locLit, _locFog, _locFogColor, _locFogRange, _locTiling, _locCamPos, _locUseVertexColor, _locFlipV, _locCutoff, _locRimColor, _locRimPower, _locDissolveMode, _locDissolveAmount;

    /// <summary>
    /// Loads on first use because shaders need an open graphics context. Draw and Blit both call
    /// it, so either may come first.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locLightCount = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightCount");
        _locLit = Raylib_cs.Raylib.GetShaderLocation(_shader, "lit");
        _locFog = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogOn");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogRange");
        _locTiling = Raylib_cs.Raylib.GetShaderLocation(_shader, "tiling");
        _locCamPos = Raylib_cs.Raylib.GetShaderLocation(_shader, "camPos");
        _locUseVertexColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "useVertexColor");
        _locFlipV = Raylib_cs.Raylib.GetShaderLocation(_shader, "flipV");
        _locCutoff = Raylib_cs.Raylib.GetShaderLocation(_shader, "cutoff");
        _locRimColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "rimColor");
        _locRimPower = Raylib_cs.Raylib.GetShaderLocation(_shader, "rimPower");
        _locDissolveMode = Raylib_cs.Raylib.GetShaderLocation(_shader, "dissolveMode");
        _locDissolveAmount = Raylib_cs.Raylib.GetShaderLocation(_shader, "dissolveAmount");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The pass drawing now (the UI pass shows holder textures through it).</summary>
    internal static SceneRenderPass? Active { get; private set; }

    private readonly ProgramCache _programs = new();
    /// <summary>
    /// Fetched again from the world in each Draw; null means DrawCamera skips particles.
    /// </summary>
    private ParticleSystems? _particles;
    /// <summary>
    /// The registry of the last Draw that found one. DrawCamera, SetLights and FinishFrame rely on
    /// it, so Draw must have run before them.
    /// </summary>
    private RenderRegistry? _reg;
    // the composite of 3D and UI when the stage camera carries image effects
    private RenderTexture? _frameTarget;
    /// <summary>
    /// Collected in BeginComposite and used again in FinishFrame, so both ends of the frame work on
    /// the same list.
    /// </summary>
    private List<Behaviour> _stageEffects = [];
    /// <summary>
    /// Textures made during the frame, by sampler name. SetMaterialUniforms falls back to them when
    /// the material has no texture of that name.
    /// </summary>
    private readonly Dictionary<string, RenderTexture> _globals = new(StringComparer.Ordinal);
    /// <summary>
    /// Given back in FinishFrame and not after their camera, because stage effects that run later
    /// may still sample them.
    /// </summary>
    private readonly List<RenderTexture> _frameTemporaries = [];
    private Matrix4x4 _savedProjection, _savedView;

    /// <summary>
    /// The newest pass becomes the active one, and Draw claims the place again whenever it runs
    /// with a registry.
    /// </summary>
    public SceneRenderPass() => Active = this;

    public void Draw(World world)
    {
        var reg = RenderRegistry.Of(world);
        // Stands before the registry test, so GPU copies are freed even when the world has nothing
        // to draw.
        _gpu.FreeReleasable();
        if (reg == null) return;
        _reg = reg;
        reg.Device = this;
        Active = this;
        EnsureReady();
        // Taken before the cameras overwrite them; the 2D passes after this one depend on raylib's
        // own projection and view.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedView = Rlgl.GetMatrixModelview();
        // Draws what raylib has queued so far while the state it was queued under still holds.
        Rlgl.DrawRenderBatchActive();
        try
        {
            // Has to precede the cameras: once _frameTarget is set, a null target in Bind means
            // the composite and no longer the window.
            BeginComposite(world, reg);
            var cameras = reg.CamerasInDrawOrder();
            _particles = ParticleSystems.Of(world);
            foreach (var cam in cameras) CameraRendering.Render(cam, cam.TargetTexture);
        }
        finally
        {
            // In a finally block, so an exception from a camera still leaves the 2D passes a
            // usable state.
            RestoreScreenState();
            // the sprite and UI passes draw into the composite when there is one
            Bind(null);
            Rlgl.SetMatrixProjection(_savedProjection);
            Rlgl.SetMatrixModelView(_savedView);
        }
    }

    private void RestoreScreenState()
    {
        Rlgl.DrawRenderBatchActive();
        // In raylib 1 culls back faces, its default; the cameras work with 0 because of the
        // mirrored view.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedView);
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    private void BeginComposite(World world, RenderRegistry reg)
    {
        // Cleared first, so a frame without effects cannot draw into the composite of an earlier
        // one.
        _frameTarget = null;
        var stage = Velk.Engine.UI.UIStage.Of(world);
        _stageEffects = stage.HasRoot ? CameraRendering.Hooks(stage.CameraObject) : [];
        // Runs for a stage camera without image effects too; the composite is decided on
        // afterwards.
        foreach (var b in _stageEffects)
            if (b.traits.HasPreRender) Guard(b, static b => b.OnPreRender(), "OnPreRender");
        if (!_stageEffects.Any(static b => b.traits.HasRenderImage)) return;
        _frameTarget = reg.GetTemporary(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight(), 24);
        // _frameTarget is set by now, so this binds the composite, which is then cleared to opaque
        // black along with its depth.
        Bind(null);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>After the UI: the composite goes through the stage camera's effects onto the window.</summary>
    internal void FinishFrame(World world)
    {
        // No registry yet means Draw has opened nothing that would need closing.
        var reg = _reg;
        if (reg == null) return;
        try
        {
            if (_frameTarget is { } frame)
            {
                // Must be null before Bind(null) and the chain: otherwise null would still lead to
                // the composite, and the last effect would write into the picture it reads.
                _frameTarget = null;
                Bind(null);
                CameraRendering.RunChainFrom(reg, _stageEffects.Where(static b => b.traits.HasRenderImage).ToList(), frame, null);
                RestoreScreenState();
            }
            // Runs with or without a composite. The enabled state is tested again, since a
            // behaviour may have been switched off after the list was made.
            foreach (var b in _stageEffects)
                if (b.traits.HasPostRender && b.IsActiveAndEnabled) Guard(b, static b => b.OnPostRender(), "OnPostRender");
        }
        finally
        {
            _frameTarget = null;
            Bind(null);
            // Temporaries and globals end together: "_CameraDepthNormalsTexture" names one of
            // these textures, and a name kept longer would point at a picture already given back.
            foreach (var t in _frameTemporaries) reg.ReleaseTemporary(t);
            _frameTemporaries.Clear();
            _globals.Clear();
        }
    }

    /// <summary>
    /// Keeps a throwing behaviour from ending the frame: the exception is logged with type and
    /// object name, and the remaining hooks run.
    /// </summary>
    private static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, $"{what} of {b.GetType().Name} on {b.GameObject.Name}"); }
    }

    /// <summary>Makes a target current (null: the composite, or the window); answers its size.</summary>
    private (int W, int H) Bind(RenderTexture? rt)
    {
        // Queued vertices belong to the target bound until now, so they are drawn before the
        // switch.
        Rlgl.DrawRenderBatchActive();
        // Null falls back to the composite and then the window; a target that is no longer alive
        // goes to the window as well. The returned size is that of whatever was bound.
        rt ??= _frameTarget;
        if (rt != null && rt.IsAliveTarget())
        {
            var t = _gpu.Target(rt);
            Rlgl.EnableFramebuffer(t.Id);
            Rlgl.Viewport(0, 0, rt.Width, rt.Height);
            return (rt.Width, rt.Height);
        }
        Rlgl.DisableFramebuffer();
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        return (w, h);
    }

    /// <summary>
    /// Expects Draw to have run EnsureReady and set the registry. The order within is fixed: what
    /// writes depth comes first, and what merely tests it follows.
    /// </summary>
    public void DrawCamera(Camera cam, RenderTexture? target, IReadOnlyList<DrawCall> calls, IReadOnlyList<ProjectorDraw> projectors)
    {
        // Comes before Bind(target), because it binds a target of its own. Cameras limited to a
        // root get no such picture.
        if (cam.DepthTextureMode.HasFlag(DepthTextureMode.DepthNormals) && cam.RenderRoot == null) DrawDepthNormals(cam, calls);
        var (fullW, fullH) = Bind(target);
        int x = 0, y = 0, w = fullW, h = fullH;
        // the camera's viewport applies to its own target; an effect's first picture is the viewport's size
        if (ReferenceEquals(target, cam.TargetTexture))
        {
            // Rect holds fractions of the target. (0.5, 0, 0.5, 1) on 1280 by 720 gives x 640, y
            // 0, width 640 and height 720. The floor of 1 keeps the aspect division below from
            // dividing by zero.
            x = (int)(cam.Rect.X * fullW); y = (int)(cam.Rect.Y * fullH);
            w = Math.Max(1, (int)(cam.Rect.Z * fullW)); h = Math.Max(1, (int)(cam.Rect.W * fullH));
        }
        Rlgl.Viewport(x, y, w, h);
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            // Clearing ignores the viewport, so without the scissor it would wipe the areas of
            // other cameras on the same target. Clear flags other than these two leave both colour
            // and depth as they are.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var (r, g, b, a) = cam.ClearColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }

        var aspect = cam.HasAspect ? cam.Aspect : (float)w / h;
        SetCameraMatrices(cam, aspect);
        // Must come before the first DrawItem, which relies on the uniforms and fields set here.
        SetLights(cam);
        var camPos = cam.Transform.Position;
        // OrderBy is stable, so items of one queue keep the order of the call list.
        var opaque = calls.Where(v => !v.Material.IsTransparent).OrderBy(v => v.Material.RenderQueue);
        // Within a queue the farthest origin comes first, so nearer surfaces blend over farther
        // ones; the squared distance sorts the same and saves the root.
        var transparent = calls.Where(v => v.Material.IsTransparent)
            .OrderBy(v => v.Material.RenderQueue).ThenByDescending(v => Vector3.DistanceSquared(v.World.Translation, camPos));
        foreach (var item in opaque) DrawItem(item, cam);
        // Transparent things are tested against the opaque depth but leave none of their own, so
        // one does not cut a hole into another drawn after it.
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) DrawItem(item, cam);
        if (projectors.Count > 0) DrawProjectors(cam, projectors);
        if (cam.RenderRoot == null) DrawWorldTexts(cam, _reg!);
        if (_particles is not null) DrawParticles(cam, _particles);
        // Has to be on again for the next camera, since clearing the depth buffer also obeys this
        // mask.
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
    }

    private void SetCameraMatrices(Camera cam, float aspect)
    {
        Rlgl.SetMatrixProjection(GlProjection(cam, aspect));
        // Negates z after the camera transform: a point 5 units ahead, at z = 5, becomes z = -5,
        // which lies ahead in raylib's view space. The projection then gives it w = 5.
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix * mirror));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirror turned the winding: cull raylib's "front"
    }

    /// <summary>The camera's depth-and-normals picture, kept for this frame as "_CameraDepthNormalsTexture".</summary>
    private void DrawDepthNormals(Camera cam, IReadOnlyList<DrawCall> calls)
    {
        var reg = _reg!;
        var rt = reg.GetTemporary(cam.PixelWidth, cam.PixelHeight, 24);
        // Registered at once, so FinishFrame returns the texture even if a draw below throws.
        _frameTemporaries.Add(rt);
        var (w, h) = Bind(rt);
        // Pixels nothing covers keep this colour: x and y of the normal near 0, and 1 in both
        // depth channels, which unpacks to about 1.004 and so counts as the farthest depth.
        Rlgl.ClearColor(128, 128, 255, 255);
        Rlgl.ClearScreenBuffers();
        SetCameraMatrices(cam, (float)w / h);
        // Swaps the shader of the call alone; mesh, matrix and material stay, so the picture lines
        // up with the main one. Transparent items are left out, as they write no depth in the main
        // picture either.
        foreach (var c in calls)
            if (!c.Material.IsTransparent) DrawItem(c with { Shader = Velk.Engine.Rendering.Shader.DepthNormals }, cam);
        Rlgl.DrawRenderBatchActive();
        // Published after the draws, so nothing samples the texture while it is being written.
        _globals["_CameraDepthNormalsTexture"] = rt;
    }

    /// <summary>
    /// Draws the receivers a second time over the finished picture, with the projector's matrix
    /// handed down to the program, and blends the result on top without writing depth.
    /// </summary>
    private void DrawProjectors(Camera cam, IReadOnlyList<ProjectorDraw> projectors)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var p in projectors)
            foreach (var r in p.Receivers)
                DrawItem(r, cam, p.ViewProjection);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
    }

    public unsafe void Blit(Velk.Engine.Rendering.Texture? source, RenderTexture? destination, Velk.Engine.Rendering.Material? material, int pass)
    {
        EnsureReady();
        var (w, h) = Bind(destination);
        // A material whose shader is not of the Program kind is treated like no material and gets
        // the plain copy.
        var program = _programs.Screen(material?.Shader.Model == ShadingModel.Program ? material.Shader.Name : null);
        // Drawing still takes place without a source or without a GPU copy of it; the effect then
        // reads white.
        var tex = source == null ? _gpu.White : _gpu.Texture(source) ?? _gpu.White;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // With identity matrices the values from Corner are clip coordinates directly.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Comes before the material's uniforms because raylib keeps extra sampler textures for the
        // current batch, which the flush below draws.
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        // Without a source the destination's size is used, and the lower limit of 1 avoids
        // dividing by zero. A 1280 by 720 source gives about (0.00078, 0.00139, 1280, 720).
        SetUniform(program, "_MainTex_TexelSize", new Vector4(1f / Math.Max(1, source?.Width ?? w), 1f / Math.Max(1, source?.Height ?? h), source?.Width ?? w, source?.Height ?? h));
        SetUniform(program, "_Time", TimeVector());
        if (material != null) SetMaterialUniforms(program, material, screen: true);
        // pictures from files are stored top row first, rendered ones bottom row first
        var flip = source is not RenderTexture;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(0, 0, flip); Corner(1, 0, flip); Corner(1, 1, flip); Corner(0, 1, flip);
        Rlgl.End();
        // Draws the quad now, while the shader, matrices and disabled blending set above still
        // hold.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        // Depth test and matrices stay as this method set them; SetCameraMatrices and
        // RestoreScreenState set their own.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Turns a unit corner into clip space: (1, 0) becomes (1, -1), the lower right. Flipped, it
    /// samples v = 1, the last stored row, which is the bottom of a picture stored top row first.
    /// The texture coordinate goes first because the vertex call picks up the current one.
    /// </summary>
    private static void Corner(float u, float v, bool flip)
    {
        Rlgl.TexCoord2f(u, flip ? 1 - v : v);
        Rlgl.Vertex2f(u * 2 - 1, v * 2 - 1);
    }

    /// <summary>
    /// At time 10 this is (0.5, 10, 20, 30); without a current world it is zero.
    /// </summary>
    private Vector4 TimeVector()
    {
        var t = (float)(World.Current?.Clock.Time ?? 0);
        return new Vector4(t / 20, t, t * 2, t * 3);
    }

    private void SetUniform(Program p, string name, Vector4 v)
    {
        var loc = p.Loc(name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Floats, colours, vectors and matrices by name; textures to the program's samplers (material first, then this frame's globals).</summary>
    private unsafe void SetMaterialUniforms(Program p, Velk.Engine.Rendering.Material m, bool screen)
    {
        // Names the program does not declare are skipped, so a material may carry properties for
        // other shaders. A float that is NaN or infinite is sent as 0.
        foreach (var (k, v) in m.Floats)
            if (p.Loc(k) is >= 0 and var l) Raylib_cs.Raylib.SetShaderValue(p.Shader, l, float.IsFinite(v) ? v : 0f, ShaderUniformDataType.Float);
        foreach (var (k, c) in m.Colors)
            if (p.Loc(k) is >= 0 and var l) Raylib_cs.Raylib.SetShaderValue(p.Shader, l, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        foreach (var (k, v) in m.Vectors)
            if (p.Loc(k) is >= 0 and var l) Raylib_cs.Raylib.SetShaderValue(p.Shader, l, v, ShaderUniformDataType.Vec4);
        foreach (var (k, mat) in m.Matrices)
            if (p.Loc(k) is >= 0 and var l) Raylib_cs.Raylib.SetShaderValueMatrix(p.Shader, l, Matrix4x4.Transpose(mat));
        // Set after the material's floats, so the frame's real state wins over a material property
        // of this name.
        if (p.Loc("_HasSceneDepth") is >= 0 and var hs)
            Raylib_cs.Raylib.SetShaderValue(p.Shader, hs, _globals.ContainsKey("_CameraDepthNormalsTexture") ? 1 : 0, ShaderUniformDataType.Int);
        // Starts at 1 because the caller has already set the main picture at index 0.
        for (var i = 1; i < p.Samplers.Length; i++)
        {
            var name = p.Samplers[i];
            var t = m.GetTexture(name) ?? (_globals.TryGetValue(name, out var g) ? g : null);
            var gpu = t == null ? _gpu.White : _gpu.Texture(t) ?? _gpu.White;
            // Full-screen programs take the texture by sampler location; mesh programs take it
            // from the material map of the same index, which Load tied to the sampler.
            if (screen)
            {
                if (p.Loc(name) is >= 0 and var l) Raylib_cs.Raylib.SetShaderValueTexture(p.Shader, l, gpu);
            }
            else if (i < 7) _material.Maps[i].Texture = gpu;
        }
    }

    private static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        // The depth terms yield OpenGL's range of -1 to 1. With near 1 and far 3 they are -2 and
        // -3: a point at z = -1 gives 2 - 3 = -1 over w = 1, and one at z = -3 gives 6 - 3 = 3
        // over w = 3, so 1.
        float n = cam.NearClipPlane, f = cam.FarClipPlane;
        if (cam.Orthographic)
        {
            // Half the visible height: a size of 5 at aspect 2 shows 10 units up and 20 across.
            var top = cam.OrthographicSize;
            var right = top * aspect;
            // column-vector matrix written directly in raylib's field order
            return new Matrix4x4(
                1 / right, 0, 0, 0,
                0, 1 / top, 0, 0,
                0, 0, -2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        // Dividing by 360 takes half the angle and turns it into radians at once: 60 degrees gives
        // tan 30 and a scale of about 1.73.
        var t = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    // this camera's light set, given to the built-in program and to every program of the system that lights
    private readonly Vector3[] _dirs = new Vector3[4];
    /// <summary>
    /// Four entries, matching the lightDir[4] and lightColor[4] arrays of the GLSL programs;
    /// changing one side means changing the other.
    /// </summary>
    private readonly Vector3[] _cols = new Vector3[4];
    private int _lightCount;
    private Vector3 _ambient;
    private bool _fog;

    private unsafe void SetLights(Camera cam)
    {
        // Unused entries must be zero, because the whole arrays are uploaded whatever the light
        // count.
        Array.Clear(_dirs);
        Array.Clear(_cols);
        _lightCount = 0;
        // A camera with its own lighting gets that single key light and no fog, and the lights of
        // the scene are ignored.
        if (cam.Lighting is { } fixedLight)
        {
            _ambient = new Vector3(fixedLight.Ambient.R, fixedLight.Ambient.G, fixedLight.Ambient.B);
            _dirs[0] = fixedLight.KeyDirection;
            _cols[0] = new Vector3(fixedLight.KeyColor.R, fixedLight.KeyColor.G, fixedLight.KeyColor.B);
            _lightCount = 1;
            _fog = false;
        }
        else
        {
            var amb = RenderSettings.AmbientLight;
            _ambient = new Vector3(amb.R, amb.G, amb.B);
            foreach (var l in _reg!.Lights)
            {
                // The first four enabled directional lights in registry order win; further ones
                // have no effect.
                if (_lightCount == 4) break;
                if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
                // lighting happens in engine world space (the model matrix is not mirrored)
                _dirs[_lightCount] = l.Direction;
                _cols[_lightCount] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                _lightCount++;
            }
            _fog = RenderSettings.Fog;
        }
        // Sets the uniforms of the built-in shader. Other programs receive the same fields later,
        // in DrawWithProgram.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, _ambient, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightDir, _dirs, ShaderUniformDataType.Vec3, 4);
        Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightColor, _cols, ShaderUniformDataType.Vec3, 4);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightCount, _lightCount, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFog, _fog ? 1 : 0, ShaderUniformDataType.Int);
        var fc = RenderSettings.FogColor;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
        // The end is held at least 0.01 beyond the start, so the fog range keeps a width: start 50
        // and end 50 become 50 and 50.01.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(RenderSettings.FogStartDistance, Math.Max(RenderSettings.FogStartDistance + 0.01f, RenderSettings.FogEndDistance)), ShaderUniformDataType.Vec2);
        var p = cam.Transform.Position;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locCamPos, p, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws one mesh, either with the built-in shader set up here or through DrawWithProgram. The
    /// projector matrix matters for programs alone; the built-in path does not read it.
    /// </summary>
    private unsafe void DrawItem(DrawCall item, Camera cam, Matrix4x4? projector = null)
    {
        var gpuMesh = _gpu.Mesh(item.Mesh);
        if (gpuMesh == null) return;
        var m = item.Material;
        var shader = item.Shader;
        if (shader.Model == ShadingModel.Program)
        {
            DrawWithProgram(gpuMesh.Value, item, cam, projector);
            return;
        }
        _material.Shader = _shader;
        var model = shader.Model;
        // A vertex-coloured material ignores its texture, so white leaves the colour to the
        // vertices and the tint.
        Raylib_cs.Texture2D tex = model == ShadingModel.VertexColor ? _gpu.White : _gpu.Texture(m.MainTexture) ?? _gpu.White;
        // a "_TintColor" (effects tinted at run time) multiplies the main colour
        var (r, g, b, a) = (m.HasProperty("_TintColor") ? m.Color * m.GetColor("_TintColor") : m.Color).ToBytes();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLit, model == ShadingModel.Unlit ? 0 : 1, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUseVertexColor, 1, ShaderUniformDataType.Int);
        // Render targets are stored bottom row first and other pictures top row first, so the flip
        // is switched off for targets.
        var fromTarget = model != ShadingModel.VertexColor && m.MainTexture is RenderTexture;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFlipV, fromTarget ? 0 : 1, ShaderUniformDataType.Int);
        var st = m.MainTextureScaleOffset;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locTiling, st, ShaderUniformDataType.Vec4);
        // cutout shaders drop pixels below "_Cutoff"; rim shaders add "_RimColor" toward the silhouette
        float cutoff = m.Shader.Cutout ? (m.HasProperty(Velk.Engine.Rendering.Shader.CutoffProperty) ? m.GetFloat(Velk.Engine.Rendering.Shader.CutoffProperty) : 0.5f) : -1f;
        // The -1 given to shaders without cutout lies below the alpha range, so they lose no
        // pixels; a cutout shader whose material lacks the property uses 0.5.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locCutoff, cutoff, ShaderUniformDataType.Float);
        // Shaders without a rim get a colour of zeros, which adds nothing, so one program serves
        // both kinds.
        var rim = m.Shader.Rim ? (m.HasProperty(Velk.Engine.Rendering.Shader.RimColorProperty) ? m.GetColor(Velk.Engine.Rendering.Shader.RimColorProperty) : new Velk.Engine.Rendering.Color(1f, 1f, 1f, 1f)) : new Velk.Engine.Rendering.Color(0, 0, 0, 0);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locRimColor, new Vector4(rim.R, rim.G, rim.B, rim.A), ShaderUniformDataType.Vec4);
        float rimPower = m.HasProperty(Velk.Engine.Rendering.Shader.RimPowerProperty) ? m.GetFloat(Velk.Engine.Rendering.Shader.RimPowerProperty) : 2f;
        // Held between 0.1 and 16: 40 becomes 16, and NaN or infinity becomes the default of 2.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locRimPower, float.IsFinite(rimPower) ? Math.Clamp(rimPower, 0.1f, 16f) : 2f, ShaderUniformDataType.Float);
        var (dissolveMode, dissolveAmount) = Dissolve(m);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locDissolveMode, dissolveMode, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locDissolveAmount, dissolveAmount, ShaderUniformDataType.Float);
        // the model matrix stays in engine space (only the view mirrors), so the shader lights in engine space
        Raylib_cs.Raylib.DrawMesh(gpuMesh.Value, _material, Matrix4x4.Transpose(item.World));
    }

    /// <summary>How a dissolve shader drops fragments: its mode and threshold (a missing "_rongjie" shows everything).</summary>
    internal static (int Mode, float Amount) Dissolve(Velk.Engine.Rendering.Material m)
    {
        // Reads the material's own shader, not the one of the draw call, which may have been
        // swapped.
        var shader = m.Shader;
        float amount;
        switch (shader.Dissolve)
        {
            // This mode reads the property without asking whether it exists, unlike the next one,
            // which takes 1 when it is missing.
            case DissolveMode.BelowAmount: amount = m.GetFloat(Velk.Engine.Rendering.Shader.AmountProperty); break;
            case DissolveMode.AboveRongjie:
                amount = m.HasProperty(Velk.Engine.Rendering.Shader.RongjieProperty) ? m.GetFloat(Velk.Engine.Rendering.Shader.RongjieProperty) : 1f;
                break;
            default: return (0, 0);
        }
        // The enum's number goes to the shader as it is, so reordering DissolveMode would change
        // what the GLSL does. An amount of 1.7 becomes 1, and NaN becomes 0.
        return ((int)shader.Dissolve, float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f);
    }

    /// <summary>One of the system's own mesh programs; an unknown one draws nothing.</summary>
    private unsafe void DrawWithProgram(RMesh mesh, DrawCall item, Camera cam, Matrix4x4? projector)
    {
        var p = _programs.Mesh(item.Shader.Name);
        if (p == null) return;
        var m = item.Material;
        var s = p.Shader;
        var tex = _gpu.Texture(m.MainTexture) ?? _gpu.White;
        var (r, g, b, a) = m.Color.ToBytes();
        // Clears what an earlier draw may have left in the extra maps; a texture with id 0 is not
        // bound by DrawMesh.
        for (var i = 1; i < 7; i++) _material.Maps[i].Texture = default;
        _material.Shader = s;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        // From here on uniforms are set where the program has them, so one method serves programs
        // with and without lighting.
        if (p.Loc("tiling") is >= 0 and var lt) Raylib_cs.Raylib.SetShaderValue(s, lt, m.MainTextureScaleOffset, ShaderUniformDataType.Vec4);
        if (p.Loc("flipV") is >= 0 and var lf) Raylib_cs.Raylib.SetShaderValue(s, lf, m.MainTexture is RenderTexture ? 0 : 1, ShaderUniformDataType.Int);
        if (p.Loc("ambient") is >= 0 and var la) Raylib_cs.Raylib.SetShaderValue(s, la, _ambient, ShaderUniformDataType.Vec3);
        if (p.Loc("lightDir") is >= 0 and var ld) Raylib_cs.Raylib.SetShaderValueV(s, ld, _dirs, ShaderUniformDataType.Vec3, 4);
        if (p.Loc("lightColor") is >= 0 and var lc) Raylib_cs.Raylib.SetShaderValueV(s, lc, _cols, ShaderUniformDataType.Vec3, 4);
        if (p.Loc("lightCount") is >= 0 and var ln) Raylib_cs.Raylib.SetShaderValue(s, ln, _lightCount, ShaderUniformDataType.Int);
        if (p.Loc("camPos") is >= 0 and var lp) Raylib_cs.Raylib.SetShaderValue(s, lp, cam.Transform.Position, ShaderUniformDataType.Vec3);
        // For near 0.3 and far 1000 this is (1, 0.3, 1000, 0.001). The depth program divides by z,
        // the far distance.
        SetUniform(p, "_ProjectionParams", new Vector4(1, cam.NearClipPlane, cam.FarClipPlane, 1 / Math.Max(0.001f, cam.FarClipPlane)));
        SetUniform(p, "_Time", TimeVector());
        // Must run before DrawMesh, because it also fills the extra texture maps of the shared
        // material.
        SetMaterialUniforms(p, m, screen: false);
        // After the material's matrices, so the projector being drawn wins over a material
        // property of the same name.
        if (projector is { } vp && p.Loc("_Projector") is >= 0 and var lj) Raylib_cs.Raylib.SetShaderValueMatrix(s, lj, Matrix4x4.Transpose(vp));
        // packed depth lives in the alpha channel: it is written as it is, never blended
        var packed = ReferenceEquals(item.Shader, Velk.Engine.Rendering.Shader.DepthNormals);
        if (packed) Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(item.World));
        if (packed) Rlgl.EnableColorBlend();
        // Leaves the shared material without extra textures and with the built-in shader again, so
        // the next draw inherits nothing from this program.
        for (var i = 1; i < 7; i++) _material.Maps[i].Texture = default;
        _material.Shader = _shader;
    }

    /// <summary>The GPU picture of a holder's texture, once a camera drew into it.</summary>
    internal Raylib_cs.Texture2D? TargetPicture(RenderTexture rt) => _gpu.Texture(rt);

    // ---------------------------------------------------------------- particles

    private readonly record struct Quad(ParticleSystem System, int Index, float Depth);
    /// <summary>
    /// Kept between frames to save allocations. An entry refers to its particle by index, so the
    /// particle lists must not change between collecting and drawing.
    /// </summary>
    private readonly List<Quad> _alphaQuads = [];
    private readonly List<ParticleSystem> _additive = [];
    private Raylib_cs.Texture2D _dot;
    private bool _dotReady;

    /// <summary>The picture of a particle without its own: a soft round dot.</summary>
    private Raylib_cs.Texture2D Dot()
    {
        // Made once, on the first particle that needs it, and freed in Dispose because the cache
        // does not know it.
        if (_dotReady) return _dot;
        _dotReady = true;
        var img = Raylib_cs.Raylib.GenImageGradientRadial(32, 32, 0.1f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        Raylib_cs.Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        return _dot;
    }

    /// <summary>
    /// Live particles as quads facing the camera: alpha-blended ones of every system sorted far
    /// to near together, then additive ones (whose order does not matter). Depth is tested, not
    /// written, as for the other transparent things.
    /// </summary>
    private void DrawParticles(Camera cam, ParticleSystems particles)
    {
        var systems = particles.Enabled;
        if (systems.Count == 0) return;
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        _alphaQuads.Clear();
        _additive.Clear();
        foreach (var ps in systems)
        {
            // Skips systems with nothing alive, disabled ones and those outside this camera's root
            // or layers.
            if (!ps.IsAlive() || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !Draws(cam, ps.Transform, ps.GameObject.Layer)) continue;
            if (ps.Blend == ParticleBlend.Additive) { _additive.Add(ps); continue; }
            var live = ps.Particles;
            // Depth is measured along the view direction and not as distance from the camera: a
            // particle 10 units ahead and 3 to the side has depth 10.
            for (int i = 0; i < live.Length; i++)
                _alphaQuads.Add(new Quad(ps, i, Vector3.Dot(ps.WorldPosition(live[i]) - camPos, fwd)));
        }
        if (_alphaQuads.Count == 0 && _additive.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        if (_alphaQuads.Count > 0)
        {
            // Comparing b with a puts the greatest depth first. The sort is not stable, so
            // particles of equal depth may come in either order.
            _alphaQuads.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
            ParticleSystem? current = null;
            foreach (var q in _alphaQuads)
            {
                // Neighbours in the sorted list may belong to different systems, so the texture is
                // checked when the system changes and not once per system.
                if (!ReferenceEquals(q.System, current))
                {
                    current = q.System;
                    BindParticleTexture(current);
                }
                var p = current.Particles[q.Index];
                EmitQuad(current, p, right, up);
            }
            // Draws the open quads while alpha blending is still on; the additive part ends the
            // same way.
            EndQuads();
            Raylib_cs.Raylib.EndBlendMode();
        }
        if (_additive.Count > 0)
        {
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var ps in _additive)
            {
                BindParticleTexture(ps);
                foreach (ref readonly var p in ps.Particles) EmitQuad(ps, p, right, up);
            }
            EndQuads();
            Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        // Back to the state SetCameraMatrices set, in which raylib's front faces are culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>A holder's camera draws what is under its root on any layer; a scene camera its layers outside the UI.</summary>
    private static bool Draws(Camera cam, Velk.Engine.Core.Transform t, int layer)
        => cam.RenderRoot is { } root ? t == root || t.IsChildOf(root) : cam.Sees(layer) && !RenderRegistry.InUISpace(t);

    /// <summary>
    /// True between Rlgl.Begin and Rlgl.End, so EndQuads can be called without checking first.
    /// </summary>
    private bool _inQuads;
    private int _quadsInBatch;
    private uint _boundTexture;
    // well under the batch's element count, so a batch never fills in the middle of a quad
    private const int QuadsPerBatch = 4000;

    private void BindParticleTexture(ParticleSystem ps)
    {
        var tex = ps.Texture is { } t ? _gpu.Texture(t) ?? Dot() : Dot();
        // Systems sharing a texture continue the same run of quads; a different texture has to end
        // it, because a run is drawn with a single texture.
        if (_inQuads && tex.Id == _boundTexture) return;
        EndQuads();
        BeginQuads(tex.Id);
    }

    private void BeginQuads(uint texture)
    {
        _boundTexture = texture;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        _inQuads = true;
        _quadsInBatch = 0;
    }

    private void EndQuads()
    {
        if (!_inQuads) return;
        Rlgl.End();
        // Flushes at once, so the batch starts empty again and the count in BeginQuads can begin
        // at 0.
        Rlgl.DrawRenderBatchActive();
        _inQuads = false;
    }

    private void EmitQuad(ParticleSystem ps, in Particle p, Vector3 right, Vector3 up)
    {
        var centre = ps.WorldPosition(p);
        float h = ps.CurrentSize(p) * 0.5f;
        // Written as a negated comparison so that a NaN size is rejected too. One sum tests the
        // three coordinates, since a NaN or infinite part makes it non-finite.
        if (!(h > 0) || !float.IsFinite(h) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return;
        float a = p.Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Half-edges of the quad, turned within the camera plane. At 90 degrees rx points along up
        // and ry along minus right, a quarter turn counter-clockwise on screen.
        var rx = (right * c + up * s) * h;
        var ry = (up * c - right * s) * h;
        // The 4001st quad closes the full run, opens a new one with the same texture and counts as
        // its first. It happens before the first vertex, so a quad is not split.
        if (++_quadsInBatch > QuadsPerBatch) { EndQuads(); BeginQuads(_boundTexture); _quadsInBatch = 1; }
        var (r, g, b, al) = ps.CurrentColor(p).ToBytes();
        Rlgl.Color4ub(r, g, b, al);
        // pictures are stored top row first: the top corners take v = 0
        Vertex(centre - rx + ry, 0, 0);
        Vertex(centre - rx - ry, 0, 1);
        Vertex(centre + rx - ry, 1, 1);
        Vertex(centre + rx + ry, 1, 0);
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        // Set before the vertex, which takes the texture coordinate current at that moment.
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Needs the graphics context still open, as the caches and shaders are unloaded through
    /// raylib.
    /// </summary>
    public void Dispose()
    {
        // Active and the registry's Device are cleared only while they still point here, so a
        // newer pass that has taken over is left in place.
        if (ReferenceEquals(Active, this)) Active = null;
        if (_reg is { } reg && ReferenceEquals(reg.Device, this)) reg.Device = null;
        _programs.Dispose();
        _gpu.Dispose();
        DisposeWorldTexts();
        if (_dotReady) { Raylib_cs.Raylib.UnloadTexture(_dot); _dotReady = false; }
        // Without a first draw or blit there is no built-in shader to unload.
        if (_ready)
        {
            Raylib_cs.Raylib.UnloadShader(_shader);
            _ready = false;
        }
    }
}

internal static class RenderTargetExtensions
{
    public static bool IsAliveTarget(this RenderTexture rt) => rt.IsAlive();
}
