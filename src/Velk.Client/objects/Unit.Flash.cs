using Velk.Client.Core.Lua;
using Velk.Client.Shared;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

public partial class Unit
{
    public bool IsFXrongjie;
    public bool FXrongjie;
    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    /// <summary>Hit sounds by skill; an empty entry means its load is under way (or failed: that skill stays silent).</summary>
    public readonly Dictionary<int, AudioClip?> hitAudioClipDic = [];

    /// <summary>The character's skinned mesh. The first one set decides once whether the unit dissolves with its own shader.</summary>
    public SkinnedMeshRenderer? SkinnedMeshRenderer
    {
        get => _skinnedMeshRenderer;
        set
        {
            _skinnedMeshRenderer = value;
            if (value == null || IsFXrongjie) return;
            FXrongjie = value.SharedMaterial?.Shader.Name == "Shader Forge/FXrongjie";
            IsFXrongjie = true;
        }
    }

    private SkinnedMeshRenderer? FlashRenderer()
    {
        if (!_skinnedMeshRenderer.IsAlive())
            SkinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        return _skinnedMeshRenderer.IsAlive() ? _skinnedMeshRenderer : null;
    }

    /// <summary>The red-rim flash of a hit: a white rim for a moment (wider on elites and bosses), then <see cref="ResetShader"/>.</summary>
    public virtual void ChangeShader(bool bDead)
    {
        if (FlashRenderer()?.Material is not { } m) return;
        m.Shader = Shader.KRimLight;
        m.SetColor("_MainColor", Color.White);
        m.SetColor("_RimColor", Color.White);
        m.SetFloat("_RimWidth", (int)objectType is 5 or 6 ? 2.5f : 0.65f);
        if (bDead) return;
        CancelInvoke(nameof(ResetShader));
        Invoke(nameof(ResetShader), 0.08f);
    }

    /// <summary>Undoes the flash: the unit kind's own shader again.</summary>
    public void ResetShader()
    {
        if (FlashRenderer()?.Material is not { } m) return;
        if ((int)objectType is 99 or 100) m.Shader = Shader.KDiffuseSimple;
        else if (modelID is 121032 or 121033) m.Shader = Shader.LightParticles;
        else if (FXrongjie)
        {
            m.Shader = Shader.FXrongjie;
            m.SetFloat("_rongjie", 1f);
        }
        else m.Shader = Shader.KDiffuseSimpleUnlitCutout;
    }

    /// <summary>Plays a skill's hit sound ("sound/hit_&lt;id&gt;"), loading it once; only the ordinary and soul skills have one.</summary>
    public void PlayHitSound(int skillID)
    {
        if (skillID is not (>= 1000 and <= 1399 or >= 40001 and <= 40007)) return;
        if (hitAudioClipDic.TryGetValue(skillID, out var cached))
        {
            if (cached == null) return;
            if (cached.IsLoaded)
            {
                LuaManager.Sound?.PlayFightAudioClip(cached);
                return;
            }
        }
        hitAudioClipDic[skillID] = null;
        var source = LuaManager.Object?.assets ?? ResourceAssetSource.Instance;
        source.Load("sound/", "hit_" + skillID.ToString(System.Globalization.CultureInfo.InvariantCulture), asset =>
        {
            if (!this.IsAlive() || asset is not AudioClip clip) return;
            var copy = clip.Instantiate();
            hitAudioClipDic[skillID] = copy;
            LuaManager.Sound?.PlayFightAudioClip(copy);
        }, _ => { });
    }
}
