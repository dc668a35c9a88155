using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>
/// Lays its material over the receivers inside its frustum (looking along its +z, orthographic or
/// perspective), skipping the layers in <see cref="IgnoreLayers"/>. The receivers are drawn again
/// with the material, which gets the projector's view-projection as "_Projector" (world to its clip space).
/// </summary>
public sealed class Projector : Behaviour
{
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 100f;
    public float FieldOfView = 60f;
    public float AspectRatio = 1f;
    public bool Orthographic;
    public float OrthographicSize = 10f;
    public Material? Material;
    public int IgnoreLayers;

    public bool Ignores(int layer) => (IgnoreLayers & (1 << layer)) != 0;

    private float Near => float.IsFinite(NearClipPlane) ? Math.Max(1e-4f, NearClipPlane) : 0.1f;
    private float Far => float.IsFinite(FarClipPlane) ? Math.Max(Near + 1e-3f, FarClipPlane) : Near + 100f;
    private float Aspect => float.IsFinite(AspectRatio) && AspectRatio > 1e-4f ? AspectRatio : 1f;

    public Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Projector space to clip space (the camera's convention: depth 0 at near, 1 at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = Near, f = Far;
            if (Orthographic)
            {
                var h = float.IsFinite(OrthographicSize) && OrthographicSize > 1e-4f ? OrthographicSize : 1f;
                var w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 1 / (f - n), 0, 0, 0, -n / (f - n), 1);
            }
            var fov = Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 0.1f, 179f);
            var ys = 1f / MathF.Tan(fov * MathF.PI / 360f);
            return new Matrix4x4(ys / Aspect, 0, 0, 0, 0, ys, 0, 0, 0, 0, f / (f - n), 1, 0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => WorldToProjectorMatrix * ProjectionMatrix;

    /// <summary>Whether a world box lies at least partly inside the projector's frustum.</summary>
    public bool Intersects(Bounds b) => Frustum.Intersects(ViewProjection, b);

    /// <summary>Of the given draw calls, those the projector lays its material on.</summary>
    public List<DrawCall> Receivers(IReadOnlyList<DrawCall> seen)
    {
        var list = new List<DrawCall>();
        if (Material == null) return list;
        var vp = ViewProjection;
        foreach (var c in seen)
        {
            if (c.Renderer is not { } r || Ignores(r.GameObject.Layer)) continue;
            if (list.Count > 0 && list[^1].Renderer == r) continue; // one pass per renderer, not per material
            if (!Frustum.Intersects(vp, r.WorldBounds)) continue;
            list.Add(new DrawCall(r, c.Mesh, c.World, Material, Material.Shader));
        }
        return list;
    }
}

/// <summary>Box against a view-projection volume (clip x, y in -w..w, depth 0..w).</summary>
internal static class Frustum
{
    public static bool Intersects(Matrix4x4 vp, Bounds b)
    {
        Span<Vector4> c = stackalloc Vector4[8];
        for (var i = 0; i < 8; i++)
            c[i] = Vector4.Transform(new Vector4((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z, 1), vp);
        for (var plane = 0; plane < 6; plane++)
        {
            var allOut = true;
            foreach (var p in c)
            {
                var outside = plane switch
                {
                    0 => p.X < -p.W,
                    1 => p.X > p.W,
                    2 => p.Y < -p.W,
                    3 => p.Y > p.W,
                    4 => p.Z < 0,
                    _ => p.Z > p.W,
                };
                if (!outside) { allOut = false; break; }
            }
            if (allOut) return false;
        }
        return true;
    }
}
