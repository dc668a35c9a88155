/*
 * Holds the GLSL 3.30 source of a vertex stage and a fragment stage that are meant to be linked
 * together. The vertex stage's outputs are matched by name and type to the fragment stage's
 * inputs, so a change to one must be made in both. Variants are chosen at draw time through
 * integer uniforms such as lit, useVertexColor, fogOn and dissolveMode, not by separate programs.
 * Names such as vertexPosition, mvp, matModel, texture0 and colDiffuse are ones raylib binds by
 * default, so renaming them breaks that link.
 */
namespace Velk.Engine.Raylib.Rendering;

/// <summary>The one program behind the built-in shaders: lit (texture x colour x vertex colour x light), unlit, vertex colour.</summary>
internal static class Shaders
{
    /// <summary>
    /// Tiling scales by xy and shifts by zw before the flip, so v 0.25 with scale 2 and offset 0.1
    /// gives 0.6, then 0.4 when flipped. The normal is transformed with w 0 to keep translation out
    /// of it, while the position uses w 1.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tiling;
        uniform int flipV;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            // engine v runs up the picture; pictures are stored top row first, render targets bottom first
            fragTexCoord = vertexTexCoord * tiling.xy + tiling.zw;
            if (flipV == 1) fragTexCoord.y = 1.0 - fragTexCoord.y;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Discards come first, with alpha already including vertex colour when that is on; the test is
    /// strict, so cutoff 0 drops nothing. The arrays hold four lights, so lightCount must not
    /// exceed 4. Each lightDir points the way the light travels, hence the negation. Normals are
    /// normalised again because interpolation shortens them. Rim is added after lighting, so it
    /// shows on unlit or dark surfaces, and before fog, so it fades with distance. A fogRange of 10
    /// to 50 at distance 20 blends in 0.25 fog; its two ends must differ.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform int lit;
        uniform int useVertexColor;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float cutoff;
        uniform vec4 rimColor;
        uniform float rimPower;
        uniform int dissolveMode;
        uniform float dissolveAmount;
        in vec3 fragLocal;
        out vec4 finalColor;
        // a fixed value noise over the mesh's own space, so a dissolving body keeps its pattern as it moves
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (useVertexColor == 1) base *= fragColor;
            if (base.a < cutoff) discard;
            if (dissolveMode != 0)
            {
                // 1 drops what lies under the amount ("K/Dissolve"), 2 what lies above it ("Shader Forge/FXrongjie")
                float n = noise(fragLocal * 8.0);
                if (dissolveMode == 1 && n < dissolveAmount) discard;
                if (dissolveMode == 2 && n > dissolveAmount) discard;
            }
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                    light += lightColor[i] * max(dot(n, -normalize(lightDir[i])), 0.0);
                rgb *= light;
            }
            if (rimColor.a > 0.0)
            {
                float facing = max(dot(normalize(fragNormal), normalize(camPos - fragPosition)), 0.0);
                rgb += rimColor.rgb * rimColor.a * pow(1.0 - facing, rimPower);
            }
            if (fogOn == 1)
            {
                float d = distance(fragPosition, camPos);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
