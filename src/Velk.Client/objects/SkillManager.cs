using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>One action state's cooldown in whole seconds.</summary>
public sealed class SkillBase
{
    public EnumType.AniStateType aniStateType;
    /// <summary>Whole seconds still to wait; 0 or below is ready.</summary>
    public int cdTime;
    /// <summary>The full length of the last start.</summary>
    public int totalCdTime;
    /// <summary>Game time when <see cref="cdTime"/> was last set or stepped.</summary>
    public float lastTime;

    public SkillBase(EnumType.AniStateType aniStateType, int cdTime)
    {
        this.aniStateType = aniStateType;
        this.cdTime = totalCdTime = cdTime;
        lastTime = Time.GameTime;
    }

    /// <summary>One step down per elapsed second of game time, measured from the previous step (at most one per call).</summary>
    public void UpdateCD()
    {
        float now = Time.GameTime;
        if (cdTime < 1 || now - lastTime < 1f) return;
        cdTime--;
        lastTime = now;
    }
}

/// <summary>
/// The cooldowns of a player-controlled unit (the local player and robots), one per action state.
/// The local player's starts are announced as "E_SkillCD" so the skill bar counts down.
/// </summary>
public sealed class SkillManager : Behaviour
{
    public List<SkillBase>? skillList = [];
    public bool bMainPlayer;

    private SkillBase? Find(EnumType.AniStateType state)
    {
        if (skillList is null) return null;
        foreach (var s in skillList) if (s.aniStateType == state) return s;
        return null;
    }

    private void Start(EnumType.AniStateType state, int cd)
    {
        var entry = Find(state);
        if (entry is null) (skillList ??= []).Add(new SkillBase(state, cd));
        else
        {
            entry.cdTime = entry.totalCdTime = cd;
            entry.lastTime = Time.GameTime;
        }
    }

    /// <summary>Starts the state's cooldown with the skill's configured length.</summary>
    public void SetSkillCD(EnumType.AniStateType aniStateType, int skillID)
    {
        int cd = DataManager.Instance.GetSkillData(skillID).cdTime;
        Start(aniStateType, cd);
        if (bMainPlayer) Messenger.Broadcast("E_SkillCD", aniStateType, cd);
    }

    /// <summary>A cooldown of a given length; the local player's only.</summary>
    public void SetSkillCD(EnumType.AniStateType aniStateType, int skillID, int cdTime)
    {
        if (!bMainPlayer) return;
        Start(aniStateType, cdTime);
        Messenger.Broadcast("E_SkillCD", aniStateType, cdTime);
    }

    /// <summary>Ends the state's cooldown when it has one; nothing is announced.</summary>
    public void ResetSkillCD(EnumType.AniStateType aniStateType, int skillID)
    {
        var entry = Find(aniStateType);
        if (entry is null) return;
        entry.cdTime = 0;
        entry.totalCdTime = DataManager.Instance.GetSkillData(skillID).cdTime;
        entry.lastTime = Time.GameTime;
    }

    public bool IsSkillInCD(EnumType.AniStateType aniStateType) => Find(aniStateType) is { cdTime: > 0 };

    protected override void Update()
    {
        if (skillList is null) return;
        foreach (var s in skillList) s.UpdateCD();
    }

    protected override void OnDestroy()
    {
        skillList?.Clear();
        skillList = null;
    }
}
