using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>How a built-in shader lights a surface.</summary>
public enum ShadingModel
{
    /// <summary>Texture x colour x vertex colour x (ambient + directional lights).</summary>
    Lit,
    /// <summary>Texture x colour, no lighting.</summary>
    Unlit,
    /// <summary>Vertex colour x colour x lighting, no texture.</summary>
    VertexColor,
    /// <summary>A program of its own, found by the shader's name; material properties reach its uniforms by name.</summary>
    Program,
}

/// <summary>How a dissolve shader drops fragments: none, those whose noise lies under "_Amount", or those above "_rongjie".</summary>
public enum DissolveMode { None, BelowAmount, AboveRongjie }

/// <summary>A shader of the small built-in library, found by name.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Library = new(StringComparer.OrdinalIgnoreCase);

    public static readonly Shader Lit = Add("Velk/Lit", ShadingModel.Lit, "Standard", "Custom/Standard", "Diffuse", "Legacy Shaders/Diffuse", "Mobile/Diffuse");
    public static readonly Shader Unlit = Add("Velk/Unlit", ShadingModel.Unlit, "Unlit/Texture", "Unlit/Transparent", "Particles/Additive", "UI/Default");
    public static readonly Shader VertexColor = Add("Velk/VertexColor", ShadingModel.VertexColor, "Vertex Color", "Unlit/VertexColor");

    // the game's own shaders, each under its own name
    /// <summary>Plain lit diffuse of the characters and props.</summary>
    public static readonly Shader KDiffuseSimple = Add("K/Diffuse/Simple", ShadingModel.Lit);
    /// <summary>Unlit, dropping pixels whose alpha is below "_Cutoff" (0.5 when unset).</summary>
    public static readonly Shader KDiffuseSimpleUnlitCutout = Add(new Shader("K/Diffuse/SimpleUnlitCutout", ShadingModel.Unlit) { Cutout = true });
    /// <summary>Lit diffuse plus a rim of "_RimColor" toward the silhouette, sharpened by "_RimPower".</summary>
    public static readonly Shader KRimLight = Add(new Shader("K/RimLight", ShadingModel.Lit) { Rim = true });
    /// <summary>Unlit particle glow.</summary>
    public static readonly Shader LightParticles = Add("Mobile/LightParticles/ef_shenge", ShadingModel.Unlit);
    /// <summary>Unlit effect surface that dissolves where its alpha falls below "_Cutoff".</summary>
    public static readonly Shader FXrongjie = Add(new Shader("Shader Forge/FXrongjie", ShadingModel.Unlit) { Cutout = true, Dissolve = DissolveMode.AboveRongjie });
    /// <summary>Lit diffuse that drops the pixels whose fixed noise lies under "_Amount" (0 shows all, 1 none).</summary>
    public static readonly Shader KDissolve = Add(new Shader("K/Dissolve", ShadingModel.Lit) { Dissolve = DissolveMode.BelowAmount });

    private Shader(string name, ShadingModel model, string[]? renderTypes = null)
    {
        Name = name;
        Model = model;
        RenderTypes = renderTypes ?? ["Opaque", "Transparent", "TransparentCutout"];
    }

    public string Name { get; }
    public ShadingModel Model { get; }
    /// <summary>Whether pixels below the material's "_Cutoff" alpha are dropped.</summary>
    public bool Cutout { get; private init; }
    /// <summary>Whether the material's "_RimColor" is added toward the silhouette.</summary>
    public bool Rim { get; private init; }
    /// <summary>Which fragments a dissolve shader drops, by a fixed noise against a material property.</summary>
    public DissolveMode Dissolve { get; private init; }

    public const string AmountProperty = "_Amount";
    public const string RongjieProperty = "_rongjie";

    public const string CutoffProperty = "_Cutoff";
    public const string RimColorProperty = "_RimColor";
    public const string RimPowerProperty = "_RimPower";

    private static Shader Add(Shader s)
    {
        Library[s.Name] = s;
        return s;
    }

    /// <summary>The "RenderType" values this shader has a variant for (what a replacement by that tag matches).</summary>
    public IReadOnlyList<string> RenderTypes { get; }

    /// <summary>Whether this shader, as a replacement by <paramref name="tag"/>, draws an object with this material.</summary>
    public bool Replaces(Material m, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return true;
        if (!string.Equals(tag, "RenderType", StringComparison.Ordinal)) return false;
        foreach (var t in RenderTypes)
            if (string.Equals(t, m.RenderType, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The system's own program shaders (drawn by the backend's program of that name).</summary>
    public static readonly Shader GreyScreen = Add("Custom/GreyScreen", ShadingModel.Program);
    public static readonly Shader WaterWave = Add("WaterWave", ShadingModel.Program);
    public static readonly Shader Occlusion = Add("Custom/ImageEffect/Occlusion", ShadingModel.Program);
    public static readonly Shader DepthNormals = Add("Hidden/Camera-DepthNormalTexture", ShadingModel.Program);
    public static readonly Shader ShadowCaster = AddTyped("Velk/ShadowCaster", ["Opaque", "TransparentCutout"]);
    public static readonly Shader ShadowMap = Add("ShadowMap", ShadingModel.Program);
    public static readonly Shader ShadowProjector = Add("ShadowProjector", ShadingModel.Program);
    public static readonly Shader FastBloom = Add("Hidden/FastBloom", ShadingModel.Program);
    public static readonly Shader SuperShader = Add("Custom/SuperShader", ShadingModel.Program);

    private static Shader AddTyped(string name, string[] renderTypes)
    {
        var s = new Shader(name, ShadingModel.Program, renderTypes);
        Library[name] = s;
        return s;
    }

    private static Shader Add(string name, ShadingModel model, params string[] aliases)
    {
        var s = new Shader(name, model);
        Library[name] = s;
        foreach (var a in aliases) Library[a] = s;
        return s;
    }

    /// <summary>The shader of that name (or alias); null when the library has none.</summary>
    public static Shader? Find(string name) => Library.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}

/// <summary>
/// Shader plus properties (colours, textures, floats, vectors). Shared by every renderer that
/// uses it; a renderer's <c>Material</c> gives a per-instance copy. While any live renderer
/// uses the material, its textures count that use.
/// </summary>
public sealed class Material : Assets.Asset
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private int _users;

    public Material(Shader shader)
    {
        Shader = shader ?? Shader.Lit;
        Name = Shader.Name;
    }

    /// <summary>A copy with the same shader and properties (not counted as in use).</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        RenderType = source.RenderType;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
    }

    public Shader Shader { get; set; }

    /// <summary>"Opaque", "Transparent", "TransparentCutout" ...</summary>
    public string RenderType { get; set; } = "Opaque";

    public int RenderQueue { get; set; } = 2000;

    public bool IsTransparent => RenderType.StartsWith("Transparent", StringComparison.OrdinalIgnoreCase) || RenderQueue >= 3000;

    public Color Color { get => GetColor(MainColorProperty); set => SetColor(MainColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public bool HasProperty(string name)
        => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _matrices.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>A matrix property (row-vector convention, as System.Numerics: a point times the matrix).</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;
    public IEnumerable<KeyValuePair<string, Matrix4x4>> Matrices => _matrices;

    public Texture? GetTexture(string name)
    {
        if (!_textures.TryGetValue(name, out var t)) return null;
        return t;
    }

    public void SetTexture(string name, Texture? value)
    {
        _textures.TryGetValue(name, out var old);
        if (ReferenceEquals(old, value)) return;
        _textures[name] = value;
        if (_users > 0)
        {
            old?.RemoveUser();
            value?.AddUser();
        }
    }

    public IEnumerable<KeyValuePair<string, Texture?>> Textures => _textures;
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;

    /// <summary>Renderers currently drawing with this material.</summary>
    public int Users => _users;

    internal void AddUser()
    {
        if (_users++ == 0)
            foreach (var t in _textures.Values) t?.AddUser();
    }

    internal void RemoveUser()
    {
        if (_users == 0) return;
        if (--_users == 0)
            foreach (var t in _textures.Values) t?.RemoveUser();
    }

    /// <summary>The offset of a texture property (kept as its "_ST" vector's z and w).</summary>
    public Vector2 GetTextureOffset(string name) { var st = ScaleOffset(name); return new Vector2(st.Z, st.W); }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = ScaleOffset(name);
        _vectors[name + "_ST"] = new Vector4(st.X, st.Y, Finite(offset.X), Finite(offset.Y));
    }

    /// <summary>The tiling of a texture property (its "_ST" vector's x and y).</summary>
    public Vector2 GetTextureScale(string name) { var st = ScaleOffset(name); return new Vector2(st.X, st.Y); }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = ScaleOffset(name);
        _vectors[name + "_ST"] = new Vector4(Finite(scale.X), Finite(scale.Y), st.Z, st.W);
    }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    private Vector4 ScaleOffset(string name) => name == MainTextureProperty ? MainTextureScaleOffset : _vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);

    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;

    /// <summary>Texture tiling (x, y) and offset (z, w) of the main texture.</summary>
    public Vector4 MainTextureScaleOffset
    {
        get
        {
            if (_vectors.TryGetValue("_MainTex_ST", out var st)) return st;
            var tiling = _floats.TryGetValue("_Tiling", out var ti) ? ti : 1f;
            return new Vector4(tiling, tiling, 0, 0);
        }
        set => _vectors["_MainTex_ST"] = value;
    }

    protected override void OnAssetDestroyed()
    {
        // a destroyed material keeps drawing for live users; nothing to free here
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}

/// <summary>Logging helpers shared by the rendering components.</summary>
internal static class RenderLog
{
    public static void Warn(string msg) => Log.Warning(msg);
}
