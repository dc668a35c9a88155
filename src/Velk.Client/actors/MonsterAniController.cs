using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;

namespace Velk.Client.Actors;

/// <summary>
/// The controller of a monster's model: plays the attacks the server reports (with their first
/// effect for elites and bosses), restores the monster at its rebirth, and keeps camera shakes and
/// sounds to the local player's controller.
/// </summary>
public class MonsterAniController : BaseAniController
{
    public readonly Dictionary<ushort, EnumType.AniStateType> skillID2AniTypeDic = [];
    /// <summary>The model's clip events spawn effects.</summary>
    public bool bPlayEffect;

    private Callback<E_ObjectAttackData>? _onAttack;
    private Callback<long, long>? _onReborn;

    public void AddSkillID2AniType(EnumType.AniStateType state, ushort skillID) => skillID2AniTypeDic.TryAdd(skillID, state);

    public override void AddEvent()
    {
        _onAttack = d => Contained("attack", () => OnReceiveObjectAttack(d));
        _onReborn = (u, hp) => Contained("rebirth", () => OnRebornObject(u, hp));
        Messenger.AddListener("E_ReceiveObjectAttack", _onAttack);
        Messenger.AddListener("E_RebornObject", _onReborn);
    }

    public override void RemoveEvent()
    {
        if (_onAttack != null) Messenger.RemoveListener("E_ReceiveObjectAttack", _onAttack);
        if (_onReborn != null) Messenger.RemoveListener("E_RebornObject", _onReborn);
        _onAttack = null;
        _onReborn = null;
    }

    protected override void OnDestroy()
    {
        skillID2AniTypeDic.Clear();
        base.OnDestroy();
    }

    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("monster controller " + what + ": " + ex); }
    }

    /// <summary>A reported attack of this monster: placed and turned as the server says, then Attack01.</summary>
    public void OnReceiveObjectAttack(E_ObjectAttackData data)
    {
        if (data.uid != uid || (int)objectType == 99 || data.objectType != (sbyte)objectType) return;
        var pos = new Vector3(data.posX, data.posY, data.posZ);
        // a record the server got wrong must not throw the monster out of the world
        if (!Finite(pos) || !float.IsFinite(data.angle)) return;
        var root = Transform.Parent;
        if (root != null)
        {
            root.Position = pos;
            root.EulerAngles = new Vector3(0, data.angle, 0);
        }
        Transform.LocalRotation = Quaternion.Identity;
        AnimatorPlay(AnimatorStateName.attack01);
        if ((int)objectType is 5 or 6 && effectManager != null)
        {
            var target = new Vector3(data.targetPosX, data.targetPosY, data.targetPosZ);
            if (Finite(target)) SkillDataCache.SetSkillTargetPos(uid, data.skillID, target);
            effectManager.Spawn(EnumType.AniStateType.Attack01, this, 1, null, data.targetUid, data.skillID);
        }
    }

    public void OnRebornObject(long uid, long hp)
    {
        if (uid != this.uid) return;
        bCanMove = true;
        if (animator == null || !animator.IsInitialized) return;
        animator.SetInteger("Action", 0);
        animator.Play(AnimatorStateName.idle, 0, 0f);
    }

    [AnimationEventReceiver]
    public override void OnCameraShakeEvent(int code) { }

    [AnimationEventReceiver]
    public override void OnAudioEvent(int code) { }

    [AnimationEventReceiver]
    public override void OnEffectEvent(int code)
    {
        if (bPlayEffect) base.OnEffectEvent(code);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
