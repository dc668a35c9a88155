using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>One mesh drawn with one material and shader at a world matrix.</summary>
public readonly record struct DrawCall(Renderer? Renderer, Mesh Mesh, Matrix4x4 World, Material Material, Shader Shader);

/// <summary>The receivers a projector lays its material on, as seen by one camera.</summary>
public readonly record struct ProjectorDraw(Projector Projector, Matrix4x4 ViewProjection, IReadOnlyList<DrawCall> Receivers);

/// <summary>
/// What a drawing backend does for the engine's own render steps. The engine decides what is
/// drawn (culling, replacement shaders, projector receivers, effect order); the device only draws.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Clears as the camera says and draws the calls, then the projectors, into the target (null: the window).</summary>
    void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<DrawCall> calls, IReadOnlyList<ProjectorDraw> projectors);

    /// <summary>Copies the source over the whole destination (null: the window), through the material when given.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);
}

/// <summary>Immediate drawing: one-frame meshes and full-screen passes.</summary>
public static class Graphics
{
    /// <summary>Draws the mesh in this frame only, for every camera that sees the layer.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer)
    {
        if (mesh is null || material is null) return;
        var reg = RenderRegistry.Current;
        if (reg == null) return;
        reg.AddFrameMesh(mesh, matrix, material, Math.Clamp(layer, 0, 31));
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer)
        => DrawMesh(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, layer);

    /// <summary>Copies a picture into a render texture (null: the window), through a material's shader when given.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        var reg = RenderRegistry.Current;
        if (reg != null) reg.blits++;
        reg?.Device?.Blit(source, destination, material, pass);
    }
}

/// <summary>Matrices as the GPU wants them.</summary>
public static class GL
{
    /// <summary>The projection for drawing on this GPU: OpenGL takes the camera's projection as it is, into textures too.</summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}

/// <summary>Reused off-screen targets of one world; a target unused for a while is freed.</summary>
internal sealed class TemporaryTargets
{
    private const int IdleFrames = 15;
    public const int MaxSide = 4096;
    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = [];
    private readonly HashSet<RenderTexture> _lent = [];

    public int FreeCount => _free.Count;
    public int LentCount => _lent.Count;

    public RenderTexture Get(int width, int height, int depth, int frame)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i].Texture;
            if (t.Width != width || t.Height != height || t.Depth != depth || !t.IsAlive()) continue;
            _free.RemoveAt(i);
            _lent.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, depth) { Name = "TempBuffer " + width + "x" + height };
        _lent.Add(made);
        return made;
    }

    public void Release(RenderTexture? t, int frame)
    {
        if (t is null || !_lent.Remove(t)) return;
        _free.Add((t, frame));
    }

    /// <summary>Frees the targets nobody took back for a while.</summary>
    public void Trim(int frame)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (frame - _free[i].ReleasedFrame < IdleFrames) continue;
            _free[i].Texture.Release();
            _free.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var (t, _) in _free) t.Release();
        _free.Clear();
        foreach (var t in _lent) t.Release();
        _lent.Clear();
    }
}

/// <summary>
/// How a camera renders: its object's behaviours hear before it draws, then the picture goes
/// through the image effects on the object in component order (each one's destination is the
/// next one's source, the last writes the camera's target), then they hear it drew.
/// </summary>
public static class CameraRendering
{
    public static void Render(Camera cam, RenderTexture? target)
    {
        var reg = RenderRegistry.Of(cam.GameObject.world);
        if (reg == null) return;
        var hooks = Hooks(cam.GameObject);
        foreach (var b in hooks)
            if (b.traits.HasPreRender) Call(b, static b => b.OnPreRender(), "OnPreRender");
        var calls = cam.CollectDrawCalls();
        foreach (var c in calls) if (c.Renderer is { } r) reg.MarkSeen(r);
        var projectors = reg.ProjectorDraws(cam, calls);
        var effects = hooks.Where(static b => b.traits.HasRenderImage).ToList();
        if (effects.Count == 0)
        {
            reg.Device?.DrawCamera(cam, target, calls, projectors);
        }
        else
        {
            RunChain(reg, effects, cam.PixelWidth, cam.PixelHeight, target, src => reg.Device?.DrawCamera(cam, src, calls, projectors));
        }
        foreach (var b in hooks)
            if (b.traits.HasPostRender && b.IsActiveAndEnabled) Call(b, static b => b.OnPostRender(), "OnPostRender");
    }

    /// <summary>Draws the first picture into a temporary target and runs it through the effects to the target.</summary>
    public static void RunChain(RenderRegistry reg, IReadOnlyList<Behaviour> effects, int width, int height, RenderTexture? target, Action<RenderTexture> drawSource)
    {
        var src = reg.temporaries.Get(width, height, 24, reg.World.Clock.FrameCount);
        drawSource(src);
        RunChainFrom(reg, effects, src, target);
    }

    /// <summary>Runs a picture already drawn into a pooled target through the effects to the target; the picture goes back to the pool.</summary>
    public static void RunChainFrom(RenderRegistry reg, IReadOnlyList<Behaviour> effects, RenderTexture source, RenderTexture? target)
    {
        var frame = reg.World.Clock.FrameCount;
        var width = source.Width;
        var height = source.Height;
        var src = source;
        if (effects.Count == 0)
        {
            Graphics.Blit(src, target);
            reg.temporaries.Release(src, frame);
            return;
        }
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var dst = last ? target : reg.temporaries.Get(width, height, 24, frame);
            var effect = effects[i];
            var ok = effect.IsActiveAndEnabled;
            if (ok)
            {
                try { effect.OnRenderImage(src, dst); }
                catch (Exception ex)
                {
                    Log.Exception(ex, World.Describe("OnRenderImage", effect));
                    ok = false;
                }
            }
            // an effect that failed or went away passes the picture on unchanged
            if (!ok) Graphics.Blit(src, dst);
            reg.temporaries.Release(src, frame);
            src = dst!;
        }
    }

    /// <summary>The enabled behaviours on an object that hear about its camera's rendering, in component order.</summary>
    public static List<Behaviour> Hooks(GameObject go)
    {
        var list = new List<Behaviour>();
        foreach (var c in go.GetComponents<Behaviour>())
            if (c.traits is { HasRenderHooks: true } && c.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, World.Describe(what, b)); }
    }
}
