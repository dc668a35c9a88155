/*
 * Compiles the system's GLSL programs on first use, caches them by shader name and holds their
 * source text. ProgramCache looks a name up in ProgramSources, Load compiles the pair of stages,
 * and the resulting Program resolves uniform names to locations for SceneRenderPass. An unknown
 * mesh name gives null so that nothing is drawn, while an unknown screen name gives the plain copy
 * so that the picture still gets through. The order of a program's sampler list matters, because
 * entry 0 is the main picture and later entries are filled by index. StageEffectsPass runs late in
 * the frame and hands over to the active scene pass.
 */
using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;
using Velk.Engine.Core;

namespace Velk.Engine.Raylib.Rendering;

/// <summary>
/// The system's own GLSL programs by shader name: mesh programs (drawn per object with the
/// common vertex stage) and full-screen programs (drawn over a whole target). Material
/// properties reach uniforms of the same name; textures reach the samplers the program lists.
/// </summary>
internal sealed class Program
{
    public RShader Shader;
    /// <summary>
    /// Entry 0 is the main picture, which the drawing code binds itself; SetMaterialUniforms fills
    /// the list from index 1. For mesh programs the index is also the material map index.
    /// </summary>
    public string[] Samplers = [];
    /// <summary>
    /// Ordinal, because GLSL names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives -1 for a uniform the linked program does not have, including one the GLSL compiler
    /// dropped as unused. That answer is cached as well, so callers can ask on each draw and test
    /// for 0 or more.
    /// </summary>
    public int Loc(string name)
    {
        if (_locs.TryGetValue(name, out var l)) return l;
        l = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
        _locs[name] = l;
        return l;
    }
}

internal sealed class ProgramCache : IDisposable
{
    /// <summary>
    /// A null value records that the name has no mesh program, so the sources are searched once per
    /// name.
    /// </summary>
    private readonly Dictionary<string, Program?> _mesh = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Program?> _screen = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The mesh program for a shader name, or null when the system has none of that name.</summary>
    public unsafe Program? Mesh(string name)
    {
        if (_mesh.TryGetValue(name, out var p)) return p;
        // Mesh programs share the vertex stage of the built-in shader, so their fragment inputs
        // have to match its outputs.
        p = ProgramSources.Mesh.TryGetValue(name, out var src) ? Load(Shaders.Vertex, src.Fragment, src.Samplers, mesh: true) : null;
        _mesh[name] = p;
        return p;
    }

    /// <summary>The full-screen program for a shader name (the plain copy for an unknown or missing one).</summary>
    public Program Screen(string? name)
    {
        // Null and the empty name share one entry, the plain copy.
        name ??= "";
        if (_screen.TryGetValue(name, out var p) && p != null) return p;
        // Three cases: a listed name compiles its own fragment stage, the empty name compiles the
        // copy, and another name takes the copy through one recursive call, which ends because it
        // asks for the empty name.
        p = ProgramSources.Screen.TryGetValue(name, out var src)
            ? Load(ProgramSources.ScreenVertex, src.Fragment, src.Samplers, mesh: false)
            : name.Length == 0 ? Load(ProgramSources.ScreenVertex, ProgramSources.Copy, ["texture0"], mesh: false) : Screen("");
        _screen[name] = p;
        return p!;
    }

    /// <summary>
    /// Compiles and links both stages. The mesh flag decides how extra textures arrive: through
    /// material maps for a mesh draw, or by sampler name for a full-screen draw, which needs no
    /// slots prepared.
    /// </summary>
    private static unsafe Program Load(string vs, string fs, string[] samplers, bool mesh)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        var p = new Program { Shader = shader, Samplers = samplers };
        // ShadowMap lists "_ShadowTex" at index 1, so its location goes into the slot after
        // MapAlbedo and DrawMesh feeds it from Maps[1]. The limit of 7 matches the loops in
        // SceneRenderPass that fill and reset maps 1 to 6.
        if (mesh)
        {
            // a mesh draw binds material map i to unit i and tells the sampler at location slot i
            for (var i = 0; i < samplers.Length && i < 7; i++)
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Raylib_cs.Raylib.GetShaderLocation(shader, samplers[i]);
            p.Shader = shader;
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _mesh.Values.Concat(_screen.Values))
            if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _mesh.Clear();
        _screen.Clear();
    }
}

/// <summary>
/// DepthPacking splits a depth over two channels. For 0.5, the second channel is the fraction of
/// 127.5, which is 0.5, and the first becomes 0.5 - 0.5 / 255 = 0.49804; unpacking adds 0.5 / 255
/// back and gives 0.5. The depth program raises its value to at least 1 / 65025, which packs to 0
/// and 1 / 255, the smallest step of the second channel, so a surface right at the camera is not
/// mistaken for an empty pixel.
/// </summary>
internal static class ProgramSources
{
    public readonly record struct Source(string Fragment, string[] Samplers);

    /// <summary>
    /// Blit sets both matrices to identity and sends corners from -1 to 1, so mvp leaves them where
    /// they are and the quad covers the whole target.
    /// </summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// Has to come first in a concatenated source, because GLSL wants the #version line before
    /// other code; the same holds for ScreenInputs.
    /// </summary>
    private const string MeshInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    // depth in [0, 1] packed into two 8-bit channels; 0 means nothing drawn there
    private const string DepthPacking = """
        vec2 packDepth(float d)
        {
            vec2 enc = fract(vec2(1.0, 255.0) * clamp(d, 0.0, 0.9999));
            enc.x -= enc.y / 255.0;
            return enc;
        }
        float unpackDepth(vec2 enc) { return dot(enc, vec2(1.0, 1.0 / 255.0)); }
        """;

    /// <summary>
    /// ShadowCaster writes alpha 1 where the caster covers a pixel, and both shadow programs read
    /// that alpha. They multiply the world position by their matrix, drop points behind the
    /// projector (w not above 0) before dividing, then drop what lies outside -1 to 1 in x and y or
    /// 0 to 1 in depth. A _Strength of 0, which is also an unset uniform's value, selects 0.6 or
    /// 0.7. ShadowProjector halves the shadow by the far plane: 0.7 at full coverage becomes 0.35
    /// there.
    /// </summary>
    public static readonly Dictionary<string, Source> Mesh = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Custom/SuperShader"] = new(MeshInputs + """
            uniform vec3 ambient;
            uniform vec3 lightDir[4];
            uniform vec3 lightColor[4];
            uniform int lightCount;
            uniform vec3 camPos;
            uniform vec4 _RimColor;
            uniform float _RimPower;
            uniform float _RimRange;
            uniform float _ISSpecular;
            uniform float _SpecularPower;
            void main()
            {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(camPos - fragPosition);
                vec3 light = ambient;
                vec3 spec = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l = -normalize(lightDir[i]);
                    light += lightColor[i] * max(dot(n, l), 0.0);
                    if (_ISSpecular > 0.5)
                        spec += lightColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), max(_SpecularPower, 1.0));
                }
                // the edge facing away from the viewer glows in the rim colour
                float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), max(_RimPower, 0.01));
                vec3 rgb = base.rgb * light + spec * 0.5 + _RimColor.rgb * clamp(rim * _RimRange * 0.15, 0.0, 1.0);
                finalColor = vec4(rgb, base.a);
            }
            """, ["texture0"]),

        ["Velk/ShadowCaster"] = new(MeshInputs + """
            void main()
            {
                float a = texture(texture0, fragTexCoord).a * colDiffuse.a;
                if (a < 0.1) discard;
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            }
            """, ["texture0"]),

        ["Hidden/Camera-DepthNormalTexture"] = new(MeshInputs + DepthPacking + """
            uniform mat4 matView;
            uniform vec4 _ProjectionParams;
            void main()
            {
                vec4 viewPos = matView * vec4(fragPosition, 1.0);
                vec3 n = normalize(mat3(matView) * normalize(fragNormal));
                float far = max(_ProjectionParams.z, 0.001);
                finalColor = vec4(n.xy * 0.5 + 0.5, packDepth(max(-viewPos.z / far, 1.0 / 65025.0)));
            }
            """, ["texture0"]),

        ["ShadowMap"] = new(MeshInputs + """
            uniform mat4 ShadowMatrix;
            uniform sampler2D _ShadowTex;
            uniform float _Strength;
            void main()
            {
                vec4 clip = ShadowMatrix * vec4(fragPosition, 1.0);
                if (clip.w <= 0.0) discard;
                vec3 p = clip.xyz / clip.w;
                if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z < 0.0 || p.z > 1.0) discard;
                float a = texture(_ShadowTex, p.xy * 0.5 + 0.5).a;
                finalColor = vec4(0.0, 0.0, 0.0, a * (_Strength > 0.0 ? _Strength : 0.6));
            }
            """, ["texture0", "_ShadowTex"]),

        ["ShadowProjector"] = new(MeshInputs + """
            uniform mat4 _Projector;
            uniform sampler2D _ShadowTex;
            uniform float _Strength;
            void main()
            {
                vec4 clip = _Projector * vec4(fragPosition, 1.0);
                if (clip.w <= 0.0) discard;
                vec3 p = clip.xyz / clip.w;
                if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z < 0.0 || p.z > 1.0) discard;
                // fades toward the far plane and the frustum's sides
                vec2 edge = 1.0 - smoothstep(0.85, 1.0, abs(p.xy));
                float a = texture(_ShadowTex, p.xy * 0.5 + 0.5).a * edge.x * edge.y * (1.0 - 0.5 * p.z);
                finalColor = vec4(0.0, 0.0, 0.0, a * (_Strength > 0.0 ? _Strength : 0.7));
            }
            """, ["texture0", "_ShadowTex"]),
    };

    /// <summary>
    /// Blit fills both vectors: _MainTex_TexelSize holds 1 / width, 1 / height, width and height,
    /// and _Time.y is the clock's time. For 1920 by 1080, z / w gives the aspect of 1.78 that the
    /// programs below use to keep circles round.
    /// </summary>
    private const string ScreenInputs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _Time;
        out vec4 finalColor;
        """;

    /// <summary>
    /// WaterWave weighs its shift by distance from the front: with _waveWidth 0.3 and _curWaveDis
    /// 0.5 the ring is 1 at distance 0.5, about 0.5 at 0.65 and 0 from 0.8 on. Occlusion without a
    /// scene depth picture takes the scene depth as 1, and no packed depth passes the resulting
    /// limit of 1.0102, so nothing counts as hidden. FastBloom takes 49 samples two texels apart at
    /// the smallest blur, reaching 6 texels to a side, and divides by the summed weights, so the
    /// kernel itself adds no brightness.
    /// </summary>
    public static readonly Dictionary<string, Source> Screen = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Custom/GreyScreen"] = new(ScreenInputs + """
            uniform float _LuminosityAmount;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(lum), clamp(_LuminosityAmount, 0.0, 1.0)), c.a);
            }
            """, ["texture0"]),

        ["WaterWave"] = new(ScreenInputs + """
            uniform float _distanceFactor;
            uniform float _timeFactor;
            uniform float _totalFactor;
            uniform float _waveWidth;
            uniform float _curWaveDis;
            void main()
            {
                vec2 uv = fragTexCoord;
                float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
                vec2 dv = vec2(0.5) - uv;
                dv.x *= aspect;
                float dis = length(dv);
                float width = max(_waveWidth, 0.0001);
                // only the ring around the front moves the picture: once it passed, nothing changes
                float ring = clamp(width - abs(_curWaveDis - dis), 0.0, width) / width;
                float wave = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01 * ring;
                vec2 dir = dis > 0.0001 ? dv / dis : vec2(0.0);
                dir.x /= aspect;
                finalColor = texture(texture0, uv + dir * wave);
            }
            """, ["texture0"]),

        ["Custom/ImageEffect/Occlusion"] = new(ScreenInputs + DepthPacking + """
            uniform sampler2D _DepthMap;
            uniform sampler2D _OcclusionMap;
            uniform sampler2D _CameraDepthNormalsTexture;
            uniform float _Intensity;
            uniform vec4 _Tiling;
            uniform int _HasSceneDepth;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                float masked = unpackDepth(texture(_DepthMap, fragTexCoord).ba);
                if (masked > 0.0)
                {
                    float scene = _HasSceneDepth == 1 ? unpackDepth(texture(_CameraDepthNormalsTexture, fragTexCoord).ba) : 1.0;
                    // a masked surface lying behind what the camera drew there is hidden: show the tiled texture
                    if (scene > 0.0 && masked > scene * 1.01 + 0.0002)
                    {
                        float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
                        vec2 tiling = _Tiling.xy == vec2(0.0) ? vec2(1.0) : _Tiling.xy;
                        vec4 o = texture(_OcclusionMap, fragTexCoord * vec2(aspect, 1.0) * tiling * 8.0 + _Tiling.zw);
                        c.rgb = mix(c.rgb, o.rgb, clamp(_Intensity * o.a, 0.0, 1.0));
                    }
                }
                finalColor = c;
            }
            """, ["texture0", "_DepthMap", "_OcclusionMap", "_CameraDepthNormalsTexture"]),

        ["Hidden/FastBloom"] = new(ScreenInputs + """
            uniform float _Threshold;
            uniform float _Intensity;
            uniform float _BlurSize;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                vec2 step = _MainTex_TexelSize.xy * max(_BlurSize, 1.0) * 2.0;
                vec3 glow = vec3(0.0);
                float total = 0.0;
                for (int i = -3; i <= 3; i++)
                    for (int j = -3; j <= 3; j++)
                    {
                        float w = exp(-float(i * i + j * j) / 8.0);
                        vec3 s = texture(texture0, fragTexCoord + vec2(i, j) * step).rgb;
                        glow += max(s - vec3(_Threshold), vec3(0.0)) * w;
                        total += w;
                    }
                finalColor = vec4(c.rgb + glow / total * _Intensity * 4.0, c.a);
            }
            """, ["texture0"]),
    };
}

/// <summary>After the UI: the composite of 3D and UI goes through the stage camera's image effects onto the window.</summary>
public sealed class StageEffectsPass : IRaylibRenderPass
{
    /// <summary>
    /// Above the 0 of SceneRenderPass, because the effects must read a composite that already holds
    /// the 3D picture and the UI.
    /// </summary>
    public int Order => 1000;
    /// <summary>
    /// Does nothing when no scene pass exists; FinishFrame also returns early while that pass has
    /// not yet drawn a world with a render registry.
    /// </summary>
    public void Draw(World world) => SceneRenderPass.Active?.FinishFrame(world);
}
