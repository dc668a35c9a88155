using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

// Small self-contained components that animate scenery and effect objects: texture scrolling,
// flipbooks, growing slashes, a fading cloud, water surfaces, a fan mesh and an afterimage trail.
// Each works from its own fields, the game time and the object it sits on. "The material" is the
// renderer's own instance on the same object, so two objects sharing a material move apart.

/// <summary>Helpers shared by the decorative components.</summary>
internal static class Decor
{
    public static Material? OwnMaterial(Component c) => c.GetComponent<Renderer>()?.Material;

    /// <summary>Logs an authored value that leaves a component idle, once per component.</summary>
    public static void Idle(Component c, ref bool logged, string why)
    {
        if (logged) return;
        logged = true;
        Log.Warning($"{c.GetType().Name} on {c.Name} stays idle: {why}");
    }
}

/// <summary>Scrolls "_Layer1Tex" along <see cref="Direction"/> at <see cref="speed"/>.</summary>
public sealed class UVAnim : Behaviour
{
    public Vector2 dir;
    public Vector2 Direction;
    public float speed;
    [NotCloned] private Renderer? _renderer;

    protected override void Start() => _renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        dir += new Vector2(dt * speed * Direction.X, dt * speed * Direction.Y);
        _renderer?.Material?.SetTextureOffset("_Layer1Tex", dir);
    }
}

/// <summary>Scrolls the main texture by its speeds per fixed step (not per second): faster at higher frame rates.</summary>
public sealed class UvAnimation : Behaviour
{
    public float xspeed;
    public float yspeed;
    public Vector2 offset;
    [NotCloned] private Material? _material;

    protected override void OnEnable() => offset = Vector2.Zero;

    protected override void Update()
    {
        _material ??= GetComponent<Renderer>()?.Material;
        offset += new Vector2(xspeed, yspeed) * Time.FixedDeltaTime;
        if (_material != null) _material.MainTextureOffset = offset;
    }
}

/// <summary>Values for a scrolling effect, read by whoever needs them; it does nothing itself.</summary>
public sealed class UVOffset : Behaviour
{
    public float delayTime = 5f;
    public Vector2 speed = new(1, 0);
    public float dis;
}

/// <summary>Scrolls five texture layers by time × speed (speeds are given in tenths).</summary>
public sealed class Animate : Behaviour
{
    public Vector2 texture1Speed;
    public Vector2 texture2Speed;
    public Vector2 bumpMap1Speed;
    public Vector2 bumpMap2Speed;
    public Vector2 distort1Speed;
    [NotCloned] private Material? _material;

    protected override void Start()
    {
        texture1Speed /= 10; texture2Speed /= 10; bumpMap1Speed /= 10; bumpMap2Speed /= 10; distort1Speed /= 10;
        _material = Decor.OwnMaterial(this);
    }

    protected override void Update()
    {
        if (_material is not { } m) return;
        var t = Time.GameTime;
        m.SetTextureOffset("_Texture1", t * texture1Speed);
        m.SetTextureOffset("_Texture2", t * texture2Speed);
        m.SetTextureOffset("_BumpMap1", t * bumpMap1Speed);
        m.SetTextureOffset("_BumpMap2", t * bumpMap2Speed);
        m.SetTextureOffset("_DistortionMap", t * distort1Speed);
    }
}

/// <summary>As <see cref="Animate"/>, with its distortion speed named <see cref="distortSpeed"/>.</summary>
public sealed class Animate360 : Behaviour
{
    public Vector2 texture1Speed;
    public Vector2 texture2Speed;
    public Vector2 bumpMap1Speed;
    public Vector2 bumpMap2Speed;
    public Vector2 distortSpeed;
    [NotCloned] private Material? _material;

    protected override void Start()
    {
        texture1Speed /= 10; texture2Speed /= 10; bumpMap1Speed /= 10; bumpMap2Speed /= 10; distortSpeed /= 10;
        _material = Decor.OwnMaterial(this);
    }

    protected override void Update()
    {
        if (_material is not { } m) return;
        var t = Time.GameTime;
        m.SetTextureOffset("_Texture1", t * texture1Speed);
        m.SetTextureOffset("_Texture2", t * texture2Speed);
        m.SetTextureOffset("_BumpMap1", t * bumpMap1Speed);
        m.SetTextureOffset("_BumpMap2", t * bumpMap2Speed);
        m.SetTextureOffset("_DistortionMap", t * distortSpeed);
    }
}

/// <summary>
/// A flipbook over a grid of cells read left to right, top row first, at
/// <see cref="framesPerSecond"/>; without <see cref="loop"/> it stops on its last cell. It starts
/// over each time it is enabled, so a pooled effect plays again when reused.
/// </summary>
public sealed class AnimationUV : Behaviour
{
    public int uvAnimationTileX = 24;
    public int uvAnimationTileY = 1;
    public float framesPerSecond = 10f;
    public bool loop;
    public bool play = true;
    public int index;
    public float offsettime;
    public bool Hidewhenstopplaying;
    [NotCloned] private bool _authoredPlay;
    [NotCloned] private bool _loggedIdle;
    [NotCloned] private Renderer? _renderer;

    protected override void Awake() => _authoredPlay = play;

    protected override void OnEnable()
    {
        offsettime = Time.GameTime;
        play = _authoredPlay;
    }

    protected override void Update()
    {
        if (uvAnimationTileX < 1 || uvAnimationTileY < 1)
        {
            Decor.Idle(this, ref _loggedIdle, $"tiles {uvAnimationTileX} × {uvAnimationTileY}");
            return;
        }
        _renderer ??= GetComponent<Renderer>();
        var frames = uvAnimationTileX * uvAnimationTileY;
        var raw = (Time.GameTimeAsDouble - offsettime) * framesPerSecond;
        index = double.IsFinite(raw) ? (int)Math.Clamp(Math.Floor(raw), int.MinValue, int.MaxValue) : 0;
        if (play)
        {
            index %= frames;
            if (index < 0) index += frames;
            var size = new Vector2(1f / uvAnimationTileX, 1f / uvAnimationTileY);
            var m = _renderer?.Material;
            if (m != null)
            {
                m.MainTextureOffset = new Vector2(size.X * (index % uvAnimationTileX), 1f - size.Y - size.Y * (index / uvAnimationTileX));
                m.MainTextureScale = size;
            }
        }
        if (!loop && index >= frames - 1)
        {
            play = false;
            if (Hidewhenstopplaying && _renderer != null) _renderer.GameObject.SetActive(false);
        }
    }
}

/// <summary>Scrolls the main texture on the chosen axes, wrapping between 0 and 1.</summary>
public sealed class AnimationUV2 : Behaviour
{
    public float speed = 0.5f;
    public bool UVOffsetX;
    public bool UVOffsetY;
    [NotCloned] private Material? _material;

    protected override void Update()
    {
        _material ??= Decor.OwnMaterial(this);
        if (_material is not { } m) return;
        var o = m.MainTextureOffset;
        var step = speed * Time.DeltaTime;
        if (UVOffsetX) o.X = Wrap(o.X + step);
        if (UVOffsetY) o.Y = Wrap(o.Y + step);
        m.MainTextureOffset = o;
    }

    private static float Wrap(float v) => v > 1f ? 0f : v < 0f ? 1f : v;
}

/// <summary>A slash that grows on x and y from a random turn; it starts over from its authored scale when enabled again.</summary>
public sealed class Slash : Behaviour
{
    public Vector3 speed = new(1, 1, 1);
    [NotCloned] private Vector3 _authoredScale;
    [NotCloned] private bool _captured;

    protected override void OnEnable()
    {
        if (!_captured) { _authoredScale = Transform.LocalScale; _captured = true; }
        Transform.LocalScale = _authoredScale;
        Transform.Rotation = RandomRotation();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var s = Transform.LocalScale;
        s.X += speed.X * dt * 2;
        s.Y += speed.Y * dt * 2;
        if (s.Y < 0) s.Y = 0;
        Transform.LocalScale = s;
    }

    /// <summary>A rotation drawn uniformly over all rotations.</summary>
    private static Quaternion RandomRotation()
    {
        var r = Random.Shared;
        double u1 = r.NextDouble(), u2 = r.NextDouble() * 2 * Math.PI, u3 = r.NextDouble() * 2 * Math.PI;
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
    }
}

/// <summary>A slowly sliding water surface: the offset ping-pongs, the alpha and tiling are held.</summary>
public sealed class watermovement2 : Behaviour
{
    public float speed = 0.7f;
    public float alpha = 0.5f;
    public float waveScale = 3f;
    [NotCloned] private Material? _material;

    protected override void Update()
    {
        _material ??= Decor.OwnMaterial(this);
        if (_material is not { } m) return;
        var p = PingPong(Time.GameTime * speed, 100f) * 0.15f;
        m.MainTextureOffset = new Vector2(p, p);
        var c = m.Color;
        m.Color = new Color(c.R, c.G, c.B, alpha);
        m.MainTextureScale = new Vector2(waveScale, waveScale);
    }

    internal static float PingPong(float t, float length)
    {
        if (!float.IsFinite(t) || length <= 0) return 0f;
        var m = t % (length * 2);
        if (m < 0) m += length * 2;
        return length - MathF.Abs(m - length);
    }
}

/// <summary>
/// Heaves the vertices of its mesh by a sine of time and position plus Perlin noise. It works on
/// its own copy of the mesh, so other objects drawing the same mesh stay still. Vertices of a
/// grid share their sine phase (x + y + z) and noise point (x, y) with many others, so each frame
/// works out every distinct phase and point once.
/// </summary>
public sealed class Waves : Behaviour
{
    public float scale = 10f;
    public float speed = 1f;
    public float power = 0.3f;
    [NotCloned] public Mesh? mesh;
    [NotCloned] public Vector3[]? height;
    [NotCloned] private Vector3[]? _moved;
    // per vertex: the index of its phase and of its noise point; per frame: their values
    [NotCloned] private int[] _phaseOf = [], _pointOf = [];
    [NotCloned] private float[] _phases = [], _sines = [];
    [NotCloned] private Vector2[] _points = [];
    [NotCloned] private float[] _noise = [];

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter?.SharedMesh is not { } shared) return;
        mesh = new Mesh(shared.Name + " (Waves)");
        mesh.CopyFrom(shared);
        mesh.MarkDynamic();
        filter.SharedMesh = mesh;
    }

    private void TakeHeights()
    {
        height = (Vector3[])mesh!.Vertices.Clone();
        _moved = new Vector3[height.Length];
        _phaseOf = new int[height.Length];
        _pointOf = new int[height.Length];
        var phases = new Dictionary<float, int>();
        var points = new Dictionary<Vector2, int>();
        for (var i = 0; i < height.Length; i++)
        {
            var v = height[i];
            var phase = v.X + v.Y + v.Z;
            if (!phases.TryGetValue(phase, out var p)) phases[phase] = p = phases.Count;
            var point = new Vector2(v.X, v.Y);
            if (!points.TryGetValue(point, out var q)) points[point] = q = points.Count;
            _phaseOf[i] = p;
            _pointOf[i] = q;
        }
        _phases = [.. phases.OrderBy(static e => e.Value).Select(static e => e.Key)];
        _points = [.. points.OrderBy(static e => e.Value).Select(static e => e.Key)];
        _sines = new float[_phases.Length];
        _noise = new float[_points.Length];
    }

    protected override void Update()
    {
        if (mesh == null) return;
        if (height == null) TakeHeights();
        var t = Time.GameTime;
        var drift = MathF.Sin(t * 0.1f);
        var turn = t * speed;
        for (var k = 0; k < _phases.Length; k++) _sines[k] = MathF.Sin(turn + _phases[k]) * scale;
        for (var k = 0; k < _points.Length; k++) _noise[k] = MathUtil.PerlinNoise(_points[k].X, _points[k].Y + drift) * power;
        var moved = _moved!;
        var h = height!;
        for (var i = 0; i < h.Length; i++)
        {
            var v = h[i];
            moved[i] = new Vector3(v.X, v.Y + _sines[_phaseOf[i]] + _noise[_pointOf[i]], v.Z);
        }
        mesh.Vertices = moved;
        mesh.RecalculateNormals();
    }

    protected override void OnDestroy()
    {
        mesh?.DestroyAsset();
        mesh = null;
    }
}

/// <summary>
/// A drifting cloud that stays opaque for <see cref="remainTime"/> seconds, fades out, jumps back
/// to where it started and fades in again; it runs only while some camera sees it.
/// </summary>
public sealed class Cloud : Behaviour
{
    public float fadeSpeed = 2f;
    public float moveSpeed = 0.1f;
    public float remainTime = 5f;
    public float curValue = 255f;
    public bool isFadeIn;
    public bool isFadeOut;
    public float curTime;
    [NotCloned] private Material? _material;
    [NotCloned] private Vector3 _startPosition;

    public bool IsResting => !isFadeIn && !isFadeOut;

    protected override void Start()
    {
        _material = Decor.OwnMaterial(this);
        _startPosition = Transform.Position;
        curTime = Time.GameTime;
    }

    protected override void OnBecameVisible() => Enabled = true;

    protected override void OnBecameInvisible() => Enabled = false;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var now = Time.GameTime;
        if (curValue <= 0)
        {
            isFadeIn = true;
            isFadeOut = false;
            Transform.Position = _startPosition;
        }
        if (IsResting && now - curTime >= remainTime) isFadeOut = true;
        if (isFadeIn)
        {
            curValue += dt * fadeSpeed;
            if (curValue >= 255f)
            {
                curValue = 255f;
                isFadeIn = false;
                isFadeOut = false;
                curTime = now;
            }
        }
        else if (isFadeOut)
        {
            curValue -= dt * fadeSpeed;
        }
        Transform.Position += new Vector3(dt * moveSpeed, 0, 0);
        _material?.SetColor("_EmisColor", new Color(1, 1, 1, curValue / 255f));
    }
}

/// <summary>
/// A flat fan from <see cref="dist_min"/> to <see cref="dist_max"/> over ±<see cref="anglefov"/>
/// degrees about the object's yaw, rebuilt every frame in <see cref="quality"/> steps into the
/// mesh its renderer draws.
/// </summary>
public sealed class Cone : Behaviour
{
    /// <summary>The most steps a fan is built with (authored values above it are held there).</summary>
    public const int MaxQuality = 4096;

    public float anglefov = 30f;
    public int quality = 2;
    public float dist_min;
    public float dist_max = 1f;
    public Renderer? particleRenderer;
    [NotCloned] private Vector3[] _vertices = [];
    [NotCloned] private Vector2[] _uv = [];
    [NotCloned] private Vector3[] _normals = [];
    [NotCloned] private int[] _triangles = [];
    [NotCloned] private Mesh? _mesh;
    [NotCloned] private bool _loggedIdle;

    public int Steps => Math.Min(quality, MaxQuality);

    protected override void Awake()
    {
        if (quality < 1) return;
        var q = Steps;
        _triangles = new int[6 * q];
        _vertices = new Vector3[2 * q + 2];
        _uv = new Vector2[2 * q + 2];
        _normals = new Vector3[2 * q + 2];
    }

    /// <summary>The mesh of the renderer the fan is built into (made when its object has none).</summary>
    public Mesh? TargetMesh
    {
        get
        {
            if (_mesh != null) return _mesh;
            var r = particleRenderer ?? GetComponent<Renderer>();
            if (!r.IsAlive()) return null;
            var filter = r!.GetComponent<MeshFilter>() ?? r.GameObject.AddComponent<MeshFilter>();
            if (filter.SharedMesh == null)
            {
                filter.SharedMesh = new Mesh("Cone");
                filter.SharedMesh.MarkDynamic();
            }
            return _mesh = filter.SharedMesh;
        }
    }

    protected override void Update()
    {
        if (quality < 1)
        {
            Decor.Idle(this, ref _loggedIdle, $"quality {quality}");
            return;
        }
        if (TargetMesh is not { } mesh) return;
        var q = Steps;
        if (_vertices.Length != 2 * q + 2) Awake();
        mesh.Clear();
        var y = Transform.EulerAngles.Y;
        var step = 2 * anglefov / q;
        for (var j = 0; j <= q; j++)
        {
            var theta = (y + anglefov - step * j) * MathUtil.Deg2Rad;
            var d = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            _vertices[2 * j] = d * dist_min;
            _vertices[2 * j + 1] = d * dist_max;
            var u = (float)(q - j) / q;
            _uv[2 * j] = new Vector2(u, 0);
            _uv[2 * j + 1] = new Vector2(u, 1);
            _normals[2 * j] = _normals[2 * j + 1] = Vector3.UnitY;
        }
        for (var j = 0; j < q; j++)
        {
            var t = 6 * j;
            _triangles[t] = 2 * j; _triangles[t + 1] = 2 * j + 2; _triangles[t + 2] = 2 * j + 1;
            _triangles[t + 3] = 2 * j + 2; _triangles[t + 4] = 2 * j + 3; _triangles[t + 5] = 2 * j + 1;
        }
        mesh.Vertices = (Vector3[])_vertices.Clone();
        mesh.Triangles = (int[])_triangles.Clone();
        mesh.UV = (Vector2[])_uv.Clone();
    }

    /// <summary>The normals of the last fan (kept here; the mesh does not take them).</summary>
    public IReadOnlyList<Vector3> Normals => _normals;
}

/// <summary>One afterimage: a baked pose with its own material, ageing and fading.</summary>
public sealed class AboutVFXGhostItem
{
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public Material Mat;
    public float Age;
    public float FadeLerp;
    public float Alpha = 1f;

    public AboutVFXGhostItem(Mesh mesh, Matrix4x4 matrix, Material mat)
    {
        Mesh = mesh;
        Matrix = matrix;
        Mat = mat;
    }
}

/// <summary>
/// An afterimage trail: every <see cref="intervalTime"/> seconds the skinned mesh is baked in its
/// pose; each afterimage keeps the trail material's look for <see cref="lifeTime"/> seconds and then
/// fades over <see cref="fadeTime"/>. It owns its baked meshes and copied materials and frees them
/// when they expire, and all of them when it is disabled or destroyed.
/// </summary>
public sealed class AboutVFXGhostTrail : Behaviour
{
    /// <summary>The most afterimages alive at once; a short interval with a long life cannot grow without end.</summary>
    public const int MaxItems = 256;

    public bool openGhostTrail;
    public Material? ghostMaterial;
    public float intervalTime = 0.2f;
    public float lifeTime = 0.5f;
    public float fadeTime = 0.3f;
    public float updateTime;
    [NotCloned] public List<AboutVFXGhostItem> ghostList = [];
    [NotCloned] public SkinnedMeshRenderer? skinnedMesh;

    protected override void Start() => skinnedMesh = GetComponent<SkinnedMeshRenderer>();

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (openGhostTrail)
        {
            updateTime += dt;
            if (updateTime >= intervalTime)
            {
                updateTime = 0;
                if (skinnedMesh.IsAlive() && ghostMaterial != null && ghostList.Count < MaxItems)
                {
                    var baked = new Mesh("ghost");
                    skinnedMesh!.BakeMesh(baked);
                    ghostList.Add(new AboutVFXGhostItem(baked, Transform.LocalToWorldMatrix, new Material(ghostMaterial)));
                }
            }
        }
        for (var i = ghostList.Count - 1; i >= 0; i--)
        {
            var item = ghostList[i];
            if (item.Age <= lifeTime) continue;
            item.FadeLerp += fadeTime > 0 ? dt / fadeTime : float.PositiveInfinity;
            item.Alpha = MathF.Max(0f, 1f - item.FadeLerp);
            if (item.FadeLerp > 1f)
            {
                Free(item);
                ghostList.RemoveAt(i);
            }
            else item.Mat.SetFloat("_Opacity", item.Alpha);
        }
        var layer = GameObject.Layer;
        foreach (var item in ghostList)
        {
            item.Age += dt;
            Graphics.DrawMesh(item.Mesh, item.Matrix, item.Mat, layer);
        }
    }

    protected override void OnDisable() => FreeAll();

    protected override void OnDestroy() => FreeAll();

    private void FreeAll()
    {
        foreach (var item in ghostList) Free(item);
        ghostList.Clear();
    }

    private static void Free(AboutVFXGhostItem item)
    {
        item.Mesh.DestroyAsset();
        item.Mat.DestroyAsset();
    }
}
