using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>Extra pictures a camera makes for shaders while it renders.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>A light set a camera uses instead of the scene's: one directional key light and an ambient colour, no fog.</summary>
public sealed record CameraLighting(Vector3 KeyDirection, Color KeyColor, Color Ambient);

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera: perspective or orthographic, field of view, clip planes, culling mask by layer,
/// clear colour, depth order and an optional target texture. Views look along the camera's +z.
/// Screen points are pixels with the origin at the bottom left; viewport points are 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public int CullingMask = -1;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color ClearColor = new(0.19f, 0.3f, 0.47f, 1);
    public float Depth;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public RenderTexture? TargetTexture;

    /// <summary>When set, the camera draws only the renderers under this transform, on any layer.</summary>
    public Transform? RenderRoot;

    /// <summary>When set, the camera lights with this instead of the scene's lights, ambient and fog.</summary>
    public CameraLighting? Lighting;

    /// <summary>Asks the camera to make a depth-and-normals picture of what it sees ("_CameraDepthNormalsTexture").</summary>
    public DepthTextureMode DepthTextureMode;

    /// <summary>The shader every object is drawn with instead of its own (see <see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws objects with <paramref name="shader"/>: with an empty tag every object; with a tag
    /// such as "RenderType" only objects whose material's value for it is one the shader has a
    /// variant for (the others are skipped).
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader() => SetReplacementShader(null, "");

    /// <summary>Renders the camera now into its target (or the window), enabled or not; image effects on its object run.</summary>
    public void Render()
    {
        if (!GameObject.IsAlive() || destroyed) return;
        CameraRendering.Render(this, TargetTexture);
    }

    /// <summary>Renders once with a replacement shader (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader? shader, string? tag)
    {
        var (s, t) = (ReplacementShader, ReplacementTag);
        SetReplacementShader(shader, tag);
        try { Render(); }
        finally { SetReplacementShader(s, t); }
    }

    /// <summary>Normalised viewport rectangle (x, y, width, height), origin bottom left.</summary>
    public Vector4 Rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg == null) return null;
            foreach (var c in reg.cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    public static Camera[] AllCameras => RenderRegistry.Current?.cameras.Where(c => c.IsActiveAndEnabled).ToArray() ?? Array.Empty<Camera>();

    /// <summary>Size of what the camera draws into, in pixels.</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round((TargetTexture?.Width ?? Velk.Engine.Input.Input.ScreenWidth) * Rect.Z));
    public int PixelHeight => Math.Max(1, (int)MathF.Round((TargetTexture?.Height ?? Velk.Engine.Input.Input.ScreenHeight) * Rect.W));
    /// <summary>Width over height of the view: the target's unless set (a set aspect stays until <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : (float)PixelWidth / PixelHeight;
        set => _aspect = float.IsFinite(value) && value > 0 ? Math.Clamp(value, 1e-4f, 1e4f) : 0f;
    }

    /// <summary>Whether <see cref="Aspect"/> was set rather than taken from the target.</summary>
    public bool HasAspect => _aspect > 0;

    public void ResetAspect() => _aspect = 0f;

    private float _aspect;

    /// <summary>Whether objects on this layer are drawn.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space (left-handed: x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space; depth 0 at the near plane, 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 1 / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            var ys = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            var xs = ys / Aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>World point to viewport (0..1, origin bottom left); z = distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3((Rect.X + v.X * Rect.Z) * (PixelWidth / Rect.Z), (Rect.Y + v.Y * Rect.W) * (PixelHeight / Rect.W), v.Z);
    }

    /// <summary>Viewport point (z = distance along the view) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3((viewport.X * 2 - 1) * OrthographicSize * Aspect, (viewport.Y * 2 - 1) * OrthographicSize, d);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3((viewport.X * 2 - 1) * t * Aspect * d, (viewport.Y * 2 - 1) * t * d, d);
        }
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(view, world);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var fullW = PixelWidth / Rect.Z;
        var fullH = PixelHeight / Rect.W;
        return new Vector3((screen.X / fullW - Rect.X) / Rect.Z, (screen.Y / fullH - Rect.Y) / Rect.W, screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(vp with { Z = NearClipPlane });
        var far = ViewportToWorldPoint(vp with { Z = FarClipPlane });
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Whether a world box lies at least partly inside the view volume.</summary>
    public bool Intersects(Bounds b) => Frustum.Intersects(ViewProjection, b);

    /// <summary>
    /// The renderers this camera draws now: drawable, inside the view, and either under its
    /// <see cref="RenderRoot"/> (any layer) or, for a scene camera, on a seen layer and not in the UI.
    /// </summary>
    public List<Renderer> VisibleRenderers()
    {
        var list = new List<Renderer>();
        var reg = RenderRegistry.Of(GameObject.world);
        if (reg == null) return list;
        var root = RenderRoot is { } rr && rr.IsAlive() ? rr : null;
        foreach (var r in reg.renderers)
        {
            if (!r.IsDrawable) continue;
            if (root != null)
            {
                if (r.Transform != root && !r.Transform.IsChildOf(root)) continue;
            }
            else if (!Sees(r.GameObject.Layer) || RenderRegistry.InUISpace(r.Transform)) continue;
            if (!Intersects(r.WorldBounds)) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>What the camera draws now, material by material, with the replacement shader applied; then this frame's immediate meshes.</summary>
    public List<DrawCall> CollectDrawCalls()
    {
        var calls = new List<DrawCall>();
        var replacement = ReplacementShader;
        foreach (var r in VisibleRenderers())
        {
            var mesh = r.DrawMesh!;
            var world = r.Transform.LocalToWorldMatrix;
            foreach (var m in r.EffectiveMaterials)
            {
                if (m == null) continue;
                if (replacement == null) calls.Add(new DrawCall(r, mesh, world, m, m.Shader));
                else if (replacement.Replaces(m, ReplacementTag)) calls.Add(new DrawCall(r, mesh, world, m, replacement));
            }
        }
        if (RenderRoot == null && RenderRegistry.Of(GameObject.world) is { } reg)
        {
            foreach (var f in reg.FrameMeshes)
            {
                if (!Sees(f.Layer) || !Intersects(f.Mesh.Bounds.Transformed(f.World))) continue;
                if (replacement == null) calls.Add(new DrawCall(null, f.Mesh, f.World, f.Material, f.Material.Shader));
                else if (replacement.Replaces(f.Material, ReplacementTag)) calls.Add(new DrawCall(null, f.Mesh, f.World, f.Material, replacement));
            }
        }
        return calls;
    }

}
