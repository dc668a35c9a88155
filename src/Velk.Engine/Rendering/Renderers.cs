using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>
/// What one world draws: live cameras, renderers and lights (from their creation to their
/// destroy) and the shown sprite renderers (while enabled).
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private static readonly Type[] Tracked = [typeof(Renderer), typeof(Camera), typeof(Light), typeof(SpriteRenderer), typeof(Projector), typeof(WorldText)];

    internal readonly record struct FrameMesh(Mesh Mesh, Matrix4x4 World, Material Material, int Layer);
    private readonly List<FrameMesh> _frameMeshes = [];
    private readonly List<Projector> _projectors = [];
    private HashSet<Renderer> _seen = [], _seenBefore = [];
    private bool _renderedThisFrame;
    internal readonly TemporaryTargets temporaries = new();
    internal int blits;

    /// <summary>The backend's drawing; null when nothing draws (headless).</summary>
    public IGraphicsDevice? Device { get; set; }

    /// <summary>Full-screen passes asked for since the world started (headless tests read it).</summary>
    public int BlitCount => blits;

    /// <summary>The meshes drawn for this frame only.</summary>
    internal IReadOnlyList<FrameMesh> FrameMeshes => _frameMeshes;

    internal void AddFrameMesh(Mesh mesh, Matrix4x4 world, Material material, int layer)
    {
        // a script drawing every frame without a camera must not grow this without end
        if (_frameMeshes.Count < 4096) _frameMeshes.Add(new FrameMesh(mesh, world, material, layer));
    }

    /// <summary>The enabled projectors' receivers as seen by a camera (none for a camera drawing a root of its own).</summary>
    internal List<ProjectorDraw> ProjectorDraws(Camera cam, IReadOnlyList<DrawCall> calls)
    {
        var list = new List<ProjectorDraw>();
        if (cam.RenderRoot != null) return list;
        _projectors.RemoveAll(static p => p.destroyed);
        foreach (var p in _projectors)
        {
            if (!p.IsActiveAndEnabled || p.Material == null) continue;
            var receivers = p.Receivers(calls);
            if (receivers.Count > 0) list.Add(new ProjectorDraw(p, p.ViewProjection, receivers));
        }
        return list;
    }

    public IReadOnlyList<Projector> Projectors => _projectors;

    internal void MarkSeen(Renderer r)
    {
        _renderedThisFrame = true;
        _seen.Add(r);
    }

    /// <summary>A temporary render texture from this world's pool (sizes kept within 1 to 4096).</summary>
    public RenderTexture GetTemporary(int width, int height, int depth = 0) => temporaries.Get(width, height, depth, World.Clock.FrameCount);

    public void ReleaseTemporary(RenderTexture? texture) => temporaries.Release(texture, World.Clock.FrameCount);

    /// <summary>Pooled targets waiting to be taken again, and those lent out.</summary>
    public (int Free, int Lent) TemporaryCounts => (temporaries.FreeCount, temporaries.LentCount);

    public override FramePhase? Phase => FramePhase.Render;

    /// <summary>After the drawing passes: visibility notices, the one-frame meshes go, idle pooled targets are freed.</summary>
    public override int Order => 10_000;

    protected internal override void Run()
    {
        if (!_renderedThisFrame)
        {
            // nothing drew (no window): what the enabled cameras would draw counts as seen
            foreach (var cam in cameras)
                if (cam.IsActiveAndEnabled)
                    foreach (var r in cam.VisibleRenderers()) _seen.Add(r);
        }
        foreach (var r in _seen)
            if (!_seenBefore.Contains(r)) Notify(r, visible: true);
        foreach (var r in _seenBefore)
            if (!_seen.Contains(r) && !r.destroyed) Notify(r, visible: false);
        (_seenBefore, _seen) = (_seen, _seenBefore);
        _seen.Clear();
        _renderedThisFrame = false;
        _frameMeshes.Clear();
        temporaries.Trim(World.Clock.FrameCount);
    }

    private static void Notify(Renderer r, bool visible)
    {
        r.IsVisible = visible;
        if (!r.GameObject.IsAlive()) return;
        foreach (var b in r.GameObject.GetComponents<Behaviour>())
        {
            if (!b.traits.HasVisibility || b.destroyed) continue;
            try
            {
                if (visible) b.OnBecameVisible(); else b.OnBecameInvisible();
            }
            catch (Exception ex) { Log.Exception(ex, World.Describe(visible ? "OnBecameVisible" : "OnBecameInvisible", b)); }
        }
    }

    protected internal override void Disposed() => temporaries.Clear();

    /// <summary>Whether a transform belongs to the UI (under the UI root or a detached element), which scene cameras never draw.</summary>
    public static bool InUISpace(Transform t) => t.Root.GameObject.uiSpace;

    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<WorldText> _worldTexts = new();
    internal RenderSettings.Values settings = new();
    private int _destroyedSince;

    // destroyed entries leave on the next read, in one pass: destroying a big tree stays linear
    internal List<Renderer> renderers { get { Sweep(); return _renderers; } }
    internal List<Camera> cameras { get { Sweep(); return _cameras; } }
    internal List<Light> lights { get { Sweep(); return _lights; } }

    private void Sweep()
    {
        if (_destroyedSince == 0) return;
        _destroyedSince = 0;
        _renderers.RemoveAll(static x => x.destroyed);
        _cameras.RemoveAll(static x => x.destroyed);
        _lights.RemoveAll(static x => x.destroyed);
        _worldTexts.RemoveAll(static x => x.destroyed);
    }

    public static RenderRegistry? Of(World? w) => w?.GetSystem<RenderRegistry>();
    public static RenderRegistry? Current => Of(World.Current);

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Every created world text, in creation order (drawn or not).</summary>
    public IReadOnlyList<WorldText> WorldTexts { get { Sweep(); return _worldTexts; } }

    public override IReadOnlyList<Type> Tracks => Tracked;

    protected internal override void ComponentCreated(Component c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case Light l: _lights.Add(l); break;
            case Projector p: _projectors.Add(p); break;
            case WorldText t: _worldTexts.Add(t); break;
        }
    }

    protected internal override void ComponentDestroyed(Component c)
    {
        if (c is SpriteRenderer) return;
        // swept on the next read, or once the destroyed ones outnumber the live ones
        if (++_destroyedSince > 64 && _destroyedSince > (_renderers.Count + _cameras.Count + _lights.Count + _worldTexts.Count) / 2) Sweep();
    }

    protected internal override void ComponentEnabled(Component c)
    {
        if (c is SpriteRenderer s && !sprites.Contains(s)) sprites.Add(s);
    }

    protected internal override void ComponentDisabled(Component c)
    {
        if (c is SpriteRenderer s) sprites.Remove(s);
    }

    /// <summary>The shown sprite renderers, in drawing order.</summary>
    public IReadOnlyList<SpriteRenderer> VisibleSprites()
    {
        sprites.RemoveAll(static r => !r.IsAlive() || !r.IsActiveAndEnabled);
        return sprites.OrderBy(r => r.SortingOrder).ToList();
    }

    /// <summary>Enabled cameras in drawing order: off-screen targets first, then by depth (stable).</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = cameras.Where(c => c.IsActiveAndEnabled).ToList();
        return list.Select((c, i) => (c, i))
            .OrderBy(x => x.c.TargetTexture == null ? 1 : 0)
            .ThenBy(x => x.c.Depth)
            .ThenBy(x => x.i)
            .Select(x => x.c).ToList();
    }
}

/// <summary>Base of components that draw: materials, visibility and the GPU users they hold.</summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    [NotCloned] private Material?[]? _instances;
    [NotCloned] private bool _live;
    [NotCloned] private Material?[] _counted = Array.Empty<Material?>();

    /// <summary>Whether a camera drew (or, with no window, would draw) this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    public int SortingOrder;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            else _sharedMaterials = (Material?[])_sharedMaterials.Clone();
            _sharedMaterials[0] = value;
            if (_instances is { Length: > 0 }) _instances[0] = null;
            Recount();
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _instances = null;
            Recount();
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterials.Length == 0 || _sharedMaterials[0] == null) return null;
            EnsureInstanceSlots();
            if (_instances![0] == null)
            {
                _instances[0] = new Material(_sharedMaterials[0]!) { Name = _sharedMaterials[0]!.Name + " (Instance)" };
                Recount();
            }
            return _instances[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own copies of all its materials, made on first read (one per shared slot);
    /// changing them never touches the shared materials other renderers draw. Setting replaces the
    /// shared materials.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            if (_instances == null) _instances = new Material?[_sharedMaterials.Length];
            else if (_instances.Length != _sharedMaterials.Length) Array.Resize(ref _instances, _sharedMaterials.Length);
            bool made = false;
            for (var i = 0; i < _sharedMaterials.Length; i++)
            {
                if (_instances[i] != null || _sharedMaterials[i] == null) continue;
                _instances[i] = new Material(_sharedMaterials[i]!) { Name = _sharedMaterials[i]!.Name + " (Instance)" };
                made = true;
            }
            if (made) Recount();
            return (Material?[])_instances.Clone();
        }
        set => SharedMaterials = value;
    }

    // one copy slot per shared slot: the shared array may have grown since the copies were first made
    private void EnsureInstanceSlots()
    {
        if (_instances == null) _instances = new Material?[_sharedMaterials.Length];
        else if (_instances.Length != _sharedMaterials.Length) Array.Resize(ref _instances, _sharedMaterials.Length);
    }

    /// <summary>What is drawn: per-instance copies where made, else the shared materials.</summary>
    public Material?[] EffectiveMaterials
    {
        get
        {
            var m = new Material?[_sharedMaterials.Length];
            for (var i = 0; i < m.Length; i++)
                m[i] = _instances != null && i < _instances.Length && _instances[i] != null ? _instances[i] : _sharedMaterials[i];
            return m;
        }
    }

    /// <summary>The mesh drawn, if any.</summary>
    public abstract Mesh? DrawMesh { get; }

    /// <summary>World bounds of what is drawn.</summary>
    public Bounds WorldBounds => DrawMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Transform.Position);

    /// <summary>Whether the renderer draws this frame (active, enabled, has a mesh and a material).</summary>
    public bool IsDrawable => IsActiveAndEnabled && DrawMesh != null && _sharedMaterials.Length > 0;

    protected internal override void Awake()
    {
        _live = true;
        Recount();
        OnLive();
    }

    protected internal override void OnDestroy()
    {
        _live = false;
        Recount();
        OnDead();
    }

    protected virtual void OnLive() { }
    protected virtual void OnDead() { }

    private void Recount()
    {
        // shared material arrays are replaced, never changed in place: one can be counted as it is
        var want = !_live ? Array.Empty<Material?>() : _instances is null ? _sharedMaterials : EffectiveMaterials;
        foreach (var m in want) m?.AddUser();
        foreach (var m in _counted) m?.RemoveUser();
        _counted = want;
    }

    protected internal override void OnCloned(Component source, ICloneMap map)
    {
        // per-instance materials stay with their renderer; the copy starts from the shared ones
        _instances = null;
        _counted = Array.Empty<Material?>();
        _live = false;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    [NotCloned] private MeshUse _counted;
    [NotCloned] private bool _live;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Recount();
        }
    }

    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }

    protected internal override void Awake()
    {
        _live = true;
        Recount();
    }

    protected internal override void OnDestroy()
    {
        _live = false;
        Recount();
    }

    private void Recount() => _counted.Track(_live ? _mesh : null);

    protected internal override void OnCloned(Component source, ICloneMap map)
    {
        _counted = default;
        _live = false;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public class MeshRenderer : Renderer
{
    public override Mesh? DrawMesh => GameObject.GetComponent<MeshFilter>()?.SharedMesh;
}

/// <summary>
/// Rigid stand-in for a skinned renderer: draws its own mesh, or else its object's mesh filter's,
/// at its node's transform (no bones).
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Mesh? _mesh;
    [NotCloned] private MeshUse _counted;
    [NotCloned] private bool _live;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Recount();
        }
    }

    public override Mesh? DrawMesh => _mesh ?? base.DrawMesh;

    /// <summary>Copies the mesh as drawn now into <paramref name="target"/>, in this renderer's local space (rigid: the pose is the node's own).</summary>
    public void BakeMesh(Mesh target)
    {
        if (target is null) return;
        var src = _mesh;
        if (src is null)
        {
            target.Clear();
            return;
        }
        target.CopyFrom(src);
    }

    protected override void OnLive()
    {
        _live = true;
        Recount();
    }

    protected override void OnDead()
    {
        _live = false;
        Recount();
    }

    private void Recount() => _counted.Track(_live ? _mesh : null);

    protected internal override void OnCloned(Component source, ICloneMap map)
    {
        base.OnCloned(source, map);
        _counted = default;
        _live = false;
    }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light source; the built-in lit shaders use directional lights and the ambient colour.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    public int CullingMask = -1;

    /// <summary>Direction the light travels (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide drawing settings of the current world: ambient light and fog (set from the loaded scene).</summary>
public static class RenderSettings
{
    /// <summary>One world's settings (its render registry keeps them).</summary>
    internal sealed class Values
    {
        public Color AmbientLight = new(0.4f, 0.4f, 0.45f, 1);
        public bool Fog;
        public Color FogColor = Color.Gray;
        public FogMode FogMode = FogMode.Linear;
        public float FogStartDistance = 0f;
        public float FogEndDistance = 300f;
        public float FogDensity = 0.01f;
    }

    // with no world running, settings are kept here
    private static Values _noWorld = new();

    private static Values V => RenderRegistry.Current?.settings ?? _noWorld;

    public static Color AmbientLight { get => V.AmbientLight; set => V.AmbientLight = value; }
    public static bool Fog { get => V.Fog; set => V.Fog = value; }
    public static Color FogColor { get => V.FogColor; set => V.FogColor = value; }
    public static FogMode FogMode { get => V.FogMode; set => V.FogMode = value; }
    public static float FogStartDistance { get => V.FogStartDistance; set => V.FogStartDistance = value; }
    public static float FogEndDistance { get => V.FogEndDistance; set => V.FogEndDistance = value; }
    public static float FogDensity { get => V.FogDensity; set => V.FogDensity = value; }

    public static void Reset()
    {
        if (RenderRegistry.Current is { } r) r.settings = new Values();
        else _noWorld = new Values();
    }
}

/// <summary>The one mesh a live component counts itself a user of.</summary>
internal struct MeshUse
{
    private Mesh? _mesh;

    public void Track(Mesh? want)
    {
        if (ReferenceEquals(want, _mesh)) return;
        want?.AddUser();
        _mesh?.RemoveUser();
        _mesh = want;
    }
}
