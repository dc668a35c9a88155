namespace Velk.Client.Fx;

/// <summary>
/// The cheap bloom screen effect on the main camera: bright parts above <see cref="threshold"/> bleed
/// by <see cref="intensity"/>, through the shader named by <see cref="fastBloomShader"/>. The quality
/// setting puts it on the camera and restarts it; drawing it is the image-effect chain's part.
/// </summary>
public sealed class BloomOptimized : CountedBehaviour
{
    public const string ShaderName = "Hidden/FastBloom";

    public float threshold = 0.25f;
    public float intensity = 0.75f;
    public float blurSize = 1f;
    public int blurIterations = 1;
    public string fastBloomShader = ShaderName;
}
