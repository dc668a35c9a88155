using Velk.Client.Core.Framework;
using Velk.Engine.Core;

namespace Velk.Client.Fx;

/// <summary>
/// Sits on every buff effect a unit shows: turns the buff's control flags (silenced, cannot jump,
/// cannot move) into bus events when the effect starts and when it is removed.
/// </summary>
public sealed class EffectDelayHide : Behaviour
{
    /// <summary>Stored by <see cref="SetHideTime"/>; no timer runs from it.</summary>
    public float hideTime;
    /// <summary>The effect leaves its parent when the buff starts and ends (it stays where it is).</summary>
    public bool bOutOfParent;
    public long useUID;
    public int buffID;
    public bool bSilence, bSwim, bDontMove, bDontJump;

    /// <summary>The buff starts (or is refreshed) on unit <paramref name="useUID"/>.</summary>
    public void SetHideTime(float hideTime, long useUID, GameObject? obj, int buffID, bool bOutOfParent)
    {
        this.hideTime = hideTime;
        this.bOutOfParent = bOutOfParent;
        this.useUID = useUID;
        this.buffID = buffID;
        if (bOutOfParent) Transform.SetParent(null, true);
        Announce(true);
        GetComponent<EffectDelayAnglePos>()?.Init(obj, buffID);
    }

    /// <summary>The buff ended or its unit left: the flags go off (the caller deactivates the effect).</summary>
    public void Hide()
    {
        if (bOutOfParent) Transform.SetParent(null, true);
        Announce(false);
    }

    private void Announce(bool on)
    {
        if (bSilence) Messenger.Broadcast("E_SkillSilence", on, buffID, useUID);
        if (bDontJump) Messenger.Broadcast("E_SkillDontJump", on, buffID, useUID);
        if (bDontMove) Messenger.Broadcast("E_SkillDontMove", on, buffID, useUID);
    }
}
