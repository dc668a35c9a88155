/*
 * Compiles a small GLSL program on first need and sends UI drawing through a matrix of 20 floats.
 * The caller runs Use with a matrix before the draws it should colour and Use with null after
 * them. Between calls _active remembers whether raylib's shader mode is on, so that begin and end
 * stay paired, and _ready remembers that loading was tried.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velk.Engine.Raylib.UI;

/// <summary>
/// The UI's colour-matrix program: raylib's batch attributes in, texel × tint through a 4 × 5
/// matrix out. Switching matrices flushes the batch first, so what was queued keeps its own.
/// </summary>
internal sealed class UIFilterShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The 20 floats are four rows of five: four factors for r, g, b and a, then an offset. Texels
    /// are read as 0 to 1, so an offset of 0.5 adds half of full brightness.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float cm[20];
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec4 r;
            r.r = cm[0] * c.r + cm[1] * c.g + cm[2] * c.b + cm[3] * c.a + cm[4];
            r.g = cm[5] * c.r + cm[6] * c.g + cm[7] * c.b + cm[8] * c.a + cm[9];
            r.b = cm[10] * c.r + cm[11] * c.g + cm[12] * c.b + cm[13] * c.a + cm[14];
            r.a = cm[15] * c.r + cm[16] * c.g + cm[17] * c.b + cm[18] * c.a + cm[19];
            finalColor = clamp(r, 0.0, 1.0);
        }
        """;

    private Shader _shader;
    private int _loc = -1;
    private bool _ready, _active;

    /// <summary>Draws what follows through <paramref name="matrix"/>, or plainly again for null.</summary>
    public void Use(float[]? matrix)
    {
        Rlgl.DrawRenderBatchActive();
        if (matrix is null)
        {
            if (_active) RL.EndShaderMode();
            _active = false;
            return;
        }
        if (!_ready)
        {
            // Set before loading, so a failed load is not tried again on later calls.
            _ready = true;
            _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
            _loc = RL.GetShaderLocation(_shader, "cm");
        }
        // A location below 0 means the linked program has no usable cm, and drawing then goes on
        // unfiltered.
        if (_shader.Id == 0 || _loc < 0) return;
        RL.SetShaderValueV(_shader, _loc, matrix, ShaderUniformDataType.Float, 20);
        if (!_active) RL.BeginShaderMode(_shader);
        _active = true;
    }

    public void Dispose()
    {
        // Shader mode has to end before the program it uses is unloaded.
        if (_active) { RL.EndShaderMode(); _active = false; }
        if (_ready && _shader.Id != 0) RL.UnloadShader(_shader);
        _ready = false;
    }
}
