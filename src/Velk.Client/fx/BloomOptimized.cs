using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

/// <summary>
/// The cheap bloom screen effect on the main camera: bright parts above <see cref="threshold"/> bleed
/// by <see cref="intensity"/> over <see cref="blurSize"/>, through the shader named by
/// <see cref="fastBloomShader"/>. The quality setting puts it on the camera and restarts it.
/// </summary>
public sealed class BloomOptimized : CountedBehaviour
{
    public const string ShaderName = "Hidden/FastBloom";

    public float threshold = 0.25f;
    public float intensity = 0.75f;
    public float blurSize = 1f;
    public int blurIterations = 1;
    public string fastBloomShader = ShaderName;

    [NotCloned] private Material? _material;

    /// <summary>The material the picture goes through; none when the named shader is unknown.</summary>
    public Material? Material
    {
        get
        {
            var shader = Shader.Find(fastBloomShader ?? "");
            if (shader == null) return null;
            if (_material == null || _material.Shader != shader) _material = new Material(shader) { Name = "FastBloom" };
            return _material;
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Material is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("_Threshold", threshold);
        m.SetFloat("_Intensity", intensity);
        m.SetFloat("_BlurSize", blurSize);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnDestroy() => _material = null;
}
