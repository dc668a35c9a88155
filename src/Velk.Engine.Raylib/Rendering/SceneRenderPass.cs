using System.Numerics;
using Raylib_cs;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using EColor = Velk.Engine.Rendering.Color;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Velk.Engine.Raylib.Rendering;

/// <summary>
/// The 3D pass: draws every enabled camera's visible renderers (off-screen targets first, then
/// by depth). Engine space is left-handed (z forward); the view matrix mirrors z into raylib's
/// right-handed space, which turns the winding around, so the pass culls the other face.
/// System.Numerics row-vector matrices are transposed into raylib's order.
/// </summary>
public sealed class SceneRenderPass : IRaylibRenderPass, IDisposable
{
    public int Order => 0;

    private readonly GpuCache _gpu = new();
    private RShader _shader;
    private Raylib_cs.Material _material;
    private bool _ready;
    private int _locAmbient, _locLightDir, _locLightColor, _locLightCount, _locLit, _locFog, _locFogColor, _locFogRange, _locTiling, _locCamPos, _locUseVertexColor, _locFlipV, _locCutoff, _locRimColor, _locRimPower;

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
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public void Draw(World world)
    {
        var reg = RenderRegistry.Of(world);
        _gpu.FreeReleasable();
        if (reg == null) return;
        var cameras = reg.CamerasInDrawOrder();
        if (cameras.Count == 0) return;
        EnsureReady();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        try
        {
            var particles = ParticleSystems.Of(world);
            foreach (var cam in cameras) DrawCamera(cam, reg, particles);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        }
    }

    private void DrawCamera(Camera cam, RenderRegistry reg, ParticleSystems? particles)
    {
        int fullW, fullH;
        RenderTexture2D? target = null;
        if (cam.TargetTexture is { } rt && rt.IsAliveTarget())
        {
            target = _gpu.Target(rt);
            fullW = rt.Width;
            fullH = rt.Height;
            Raylib_cs.Raylib.BeginTextureMode(target.Value);
        }
        else
        {
            fullW = Raylib_cs.Raylib.GetRenderWidth();
            fullH = Raylib_cs.Raylib.GetRenderHeight();
        }
        int x = (int)(cam.Rect.X * fullW), y = (int)(cam.Rect.Y * fullH);
        int w = Math.Max(1, (int)(cam.Rect.Z * fullW)), h = Math.Max(1, (int)(cam.Rect.W * fullH));
        Rlgl.Viewport(x, y, w, h);
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var (r, g, b, a) = cam.ClearColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }

        var aspect = (float)w / h;
        Rlgl.SetMatrixProjection(GlProjection(cam, aspect));
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix * mirror));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirror turned the winding: cull raylib's "front"

        SetLights(reg, cam);
        var visible = VisibleFor(cam, aspect, reg);
        var camPos = cam.Transform.Position;
        var opaque = visible.Where(v => !v.Material.IsTransparent).OrderBy(v => v.Material.RenderQueue);
        var transparent = visible.Where(v => v.Material.IsTransparent)
            .OrderBy(v => v.Material.RenderQueue).ThenByDescending(v => Vector3.DistanceSquared(v.Renderer.WorldBounds.Center, camPos));
        foreach (var item in opaque) DrawItem(item);
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) DrawItem(item);
        if (particles is not null) DrawParticles(cam, particles);
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        if (target != null) Raylib_cs.Raylib.EndTextureMode();
    }

    private readonly record struct Item(Renderer Renderer, Velk.Engine.Rendering.Mesh Mesh, Velk.Engine.Rendering.Material Material);

    private static List<Item> VisibleFor(Camera cam, float aspect, RenderRegistry reg)
    {
        var list = new List<Item>();
        foreach (var r in reg.Renderers)
        {
            if (!r.IsDrawable || !cam.Sees(r.GameObject.Layer)) continue;
            var mesh = r.DrawMesh!;
            if (!cam.Intersects(r.WorldBounds)) continue;
            foreach (var m in r.EffectiveMaterials)
                if (m != null) list.Add(new Item(r, mesh, m));
        }
        return list;
    }

    private static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = cam.NearClipPlane, f = cam.FarClipPlane;
        if (cam.Orthographic)
        {
            var top = cam.OrthographicSize;
            var right = top * aspect;
            // column-vector matrix written directly in raylib's field order
            return new Matrix4x4(
                1 / right, 0, 0, 0,
                0, 1 / top, 0, 0,
                0, 0, -2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        var t = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    private unsafe void SetLights(RenderRegistry reg, Camera cam)
    {
        var amb = RenderSettings.AmbientLight;
        var ambient = new Vector3(amb.R, amb.G, amb.B);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        var dirs = new Vector3[4];
        var cols = new Vector3[4];
        var count = 0;
        foreach (var l in reg.Lights)
        {
            if (count == 4) break;
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            // lighting happens in engine world space (the model matrix is not mirrored)
            dirs[count] = l.Direction;
            cols[count] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            count++;
        }
        Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightDir, dirs, ShaderUniformDataType.Vec3, 4);
        Raylib_cs.Raylib.SetShaderValueV(_shader, _locLightColor, cols, ShaderUniformDataType.Vec3, 4);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightCount, count, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFog, RenderSettings.Fog ? 1 : 0, ShaderUniformDataType.Int);
        var fc = RenderSettings.FogColor;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(RenderSettings.FogStartDistance, Math.Max(RenderSettings.FogStartDistance + 0.01f, RenderSettings.FogEndDistance)), ShaderUniformDataType.Vec2);
        var p = cam.Transform.Position;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locCamPos, p, ShaderUniformDataType.Vec3);
    }

    private unsafe void DrawItem(Item item)
    {
        var gpuMesh = _gpu.Mesh(item.Mesh);
        if (gpuMesh == null) return;
        var m = item.Material;
        var model = m.Shader.Model;
        Raylib_cs.Texture2D tex = model == ShadingModel.VertexColor ? _gpu.White : _gpu.Texture(m.MainTexture) ?? _gpu.White;
        var (r, g, b, a) = m.Color.ToBytes();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLit, model == ShadingModel.Unlit ? 0 : 1, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUseVertexColor, 1, ShaderUniformDataType.Int);
        var fromTarget = model != ShadingModel.VertexColor && m.MainTexture is RenderTexture;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFlipV, fromTarget ? 0 : 1, ShaderUniformDataType.Int);
        var st = m.MainTextureScaleOffset;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locTiling, st, ShaderUniformDataType.Vec4);
        // cutout shaders drop pixels below "_Cutoff"; rim shaders add "_RimColor" toward the silhouette
        float cutoff = m.Shader.Cutout ? (m.HasProperty(Velk.Engine.Rendering.Shader.CutoffProperty) ? m.GetFloat(Velk.Engine.Rendering.Shader.CutoffProperty) : 0.5f) : -1f;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locCutoff, cutoff, ShaderUniformDataType.Float);
        var rim = m.Shader.Rim ? (m.HasProperty(Velk.Engine.Rendering.Shader.RimColorProperty) ? m.GetColor(Velk.Engine.Rendering.Shader.RimColorProperty) : new Velk.Engine.Rendering.Color(1f, 1f, 1f, 1f)) : new Velk.Engine.Rendering.Color(0, 0, 0, 0);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locRimColor, new Vector4(rim.R, rim.G, rim.B, rim.A), ShaderUniformDataType.Vec4);
        float rimPower = m.HasProperty(Velk.Engine.Rendering.Shader.RimPowerProperty) ? m.GetFloat(Velk.Engine.Rendering.Shader.RimPowerProperty) : 2f;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locRimPower, float.IsFinite(rimPower) ? Math.Clamp(rimPower, 0.1f, 16f) : 2f, ShaderUniformDataType.Float);
        // the model matrix stays in engine space (only the view mirrors), so the shader lights in engine space
        Raylib_cs.Raylib.DrawMesh(gpuMesh.Value, _material, Matrix4x4.Transpose(item.Renderer.Transform.LocalToWorldMatrix));
    }

    // ---------------------------------------------------------------- particles

    private readonly record struct Quad(ParticleSystem System, int Index, float Depth);
    private readonly List<Quad> _alphaQuads = [];
    private readonly List<ParticleSystem> _additive = [];
    private Raylib_cs.Texture2D _dot;
    private bool _dotReady;

    /// <summary>The picture of a particle without its own: a soft round dot.</summary>
    private Raylib_cs.Texture2D Dot()
    {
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
            if (!ps.IsAlive() || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !cam.Sees(ps.GameObject.Layer)) continue;
            if (ps.Blend == ParticleBlend.Additive) { _additive.Add(ps); continue; }
            var live = ps.Particles;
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
            _alphaQuads.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
            ParticleSystem? current = null;
            foreach (var q in _alphaQuads)
            {
                if (!ReferenceEquals(q.System, current))
                {
                    current = q.System;
                    BindParticleTexture(current);
                }
                var p = current.Particles[q.Index];
                EmitQuad(current, p, right, up);
            }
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
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private bool _inQuads;
    private int _quadsInBatch;
    private uint _boundTexture;
    // well under the batch's element count, so a batch never fills in the middle of a quad
    private const int QuadsPerBatch = 4000;

    private void BindParticleTexture(ParticleSystem ps)
    {
        var tex = ps.Texture is { } t ? _gpu.Texture(t) ?? Dot() : Dot();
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
        Rlgl.DrawRenderBatchActive();
        _inQuads = false;
    }

    private void EmitQuad(ParticleSystem ps, in Particle p, Vector3 right, Vector3 up)
    {
        var centre = ps.WorldPosition(p);
        float h = ps.CurrentSize(p) * 0.5f;
        if (!(h > 0) || !float.IsFinite(h) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return;
        float a = p.Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var rx = (right * c + up * s) * h;
        var ry = (up * c - right * s) * h;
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
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        if (_dotReady) { Raylib_cs.Raylib.UnloadTexture(_dot); _dotReady = false; }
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
