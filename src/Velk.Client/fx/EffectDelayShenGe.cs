using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Fx;

/// <summary>
/// Fades the skinned renderers of an effect out between <see cref="StartTime"/> and <see cref="StopTime"/>
/// seconds after it became active, through the alpha of their shared material's "_MainColor" (so every
/// renderer sharing that material fades with it).
/// </summary>
public sealed class EffectDelayShenGe : Behaviour
{
    public const string ColorProperty = "_MainColor";

    public float StartTime = 1f;
    public float StopTime = 2f;
    public List<SkinnedMeshRenderer> RendererList = [];
    public float CurTime;

    protected override void OnEnable()
    {
        CurTime = 0;
        SetColor(1);
    }

    public void SetColor(float a)
    {
        foreach (var r in RendererList)
        {
            if (!r.IsAlive() || r.SharedMaterial is not { } m) continue;
            var c = m.GetColor(ColorProperty);
            m.SetColor(ColorProperty, new Color(c.R, c.G, c.B, a));
        }
    }

    protected override void Update()
    {
        CurTime += Time.DeltaTime;
        if (StartTime < CurTime && CurTime < StopTime) SetColor(1 - (CurTime - StartTime) / (StopTime - StartTime));
    }
}
