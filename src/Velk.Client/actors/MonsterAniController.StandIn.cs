using Velk.Client.Core.Framework;
using Velk.Client.Shared;

namespace Velk.Client.Objects;

/// <summary>
/// The controller of a monster's model, until the monster actions arrive: no camera shake or sound,
/// effects only when <see cref="bPlayEffect"/> is set, and the rebirth that brings it back to idle.
/// </summary>
public class MonsterAniController : BaseAniController
{
    public readonly Dictionary<ushort, EnumType.AniStateType> skillID2AniTypeDic = [];
    public bool bPlayEffect;

    private Callback<long, long>? _onReborn;

    public override void AddEvent()
    {
        _onReborn = (u, hp) => { try { OnRebornObject(u, hp); } catch (Exception ex) { Velk.Engine.Core.Log.Error("monster rebirth: " + ex); } };
        Messenger.AddListener("E_RebornObject", _onReborn);
    }

    public override void RemoveEvent()
    {
        if (_onReborn != null) Messenger.RemoveListener("E_RebornObject", _onReborn);
        _onReborn = null;
    }

    protected override void OnDestroy()
    {
        skillID2AniTypeDic.Clear();
        base.OnDestroy();
    }

    public void OnRebornObject(long uid, long hp)
    {
        if (uid != this.uid) return;
        bCanMove = true;
        if (animator == null || !animator.IsInitialized) return;
        animator.SetInteger("Action", 0);
        AnimatorPlay(AnimatorStateName.idle);
    }

    public override void OnCameraShakeEvent(int code) { }
    public override void OnAudioEvent(int code) { }

    public override void OnEffectEvent(int code)
    {
        if (bPlayEffect) base.OnEffectEvent(code);
    }
}
