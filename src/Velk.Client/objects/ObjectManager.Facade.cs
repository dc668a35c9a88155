using Velk.Client.Core.Framework;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Objects;

public partial class ObjectManager
{
    // ------------------------------------------------------------------ the local player for the scripts

    private BaseAniController? MainPlayerController() =>
        mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf!.GetComponentInChildren<BaseAniController>(includeInactive: true) : null;

    /// <summary>The local player's controller (inactive children too); none before its model is built.</summary>
    public MainPlayerAniController? GetMainPlayerAniController() =>
        mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>(includeInactive: true) : null;

    /// <summary>A skill slot's cooldown: slots 1 to 4 are Skill01 to Skill04; others do nothing.</summary>
    public void SetMainPlayerSkillCDTime(int index, int skillID, int cdTime)
    {
        if (index is < 1 or > 4 || GetMainPlayerAniController() is not { } c) return;
        c.SetMainPlayerSkillCDTime((EnumType.AniStateType)(20 + index), skillID, cdTime);
    }

    /// <summary>Switches the local player's automatic fighting over (dismounting it first); switching on is announced.</summary>
    public void SetMainPlayerAutoFight()
    {
        if (!mainPlayerData.mySelf.IsAlive()) return;
        if (InterruptMainPlayerRide() is not { } c) return;
        SetPlayerAutoFight(mainPlayerData.baseData.showData.uid, !c.bAuto);
        if (c.bAuto) Messenger.Broadcast("E_AutoFightStart");
    }

    private Routine? _collectOrDazuo;

    public void MainPlayerPlayCollect() => MainPlayerPlayCollectOrDazuo(true);

    public void MainPlayerPlayDazuo() => MainPlayerPlayCollectOrDazuo(false);

    /// <summary>Collects or meditates as soon as the local player stands idle; only the latest request is carried out.</summary>
    public void MainPlayerPlayCollectOrDazuo(bool bCollect)
    {
        if (InterruptMainPlayerRide() is not { } c) return;
        if (_collectOrDazuo != null) StopCoroutine(_collectOrDazuo);
        _collectOrDazuo = StartCoroutine(DelayPlayCollectOrDazuo(c, bCollect));
    }

    public System.Collections.IEnumerator DelayPlayCollectOrDazuo(MainPlayerAniController mpac, bool bCollect)
    {
        while (!mpac.IsAlive() || !mpac.IsIdle()) yield return null;
        _collectOrDazuo = null;
        if (bCollect) mpac.PlayCollect();
        else mpac.PlayDazuo();
    }

    /// <summary>Ends the local player's path-finding: its agent stops and the scripts hear the walk ended.</summary>
    public void SetMainPlayerStopPathfinding()
    {
        if (!mainPlayerData.mySelf.IsAlive()) return;
        if (mainPlayerData.mySelf!.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        Messenger.Broadcast("E_NavMeshEnd", true);
    }

    public void AddMainPlayerSkillID(ushort skillID) => MainPlayerController()?.AddSkillID(skillID);

    public void RemoveMainPlayerSkillID(ushort skillID) => MainPlayerController()?.RemoveSkillID(skillID);

    /// <summary>Whether the local player stands or runs, so a scripted action may start.</summary>
    public bool IsMainPlayerCanAction() => MainPlayerController() is { } c && (c.IsIdle() || c.IsRun());

    /// <summary>Whether the local player is transformed or in a wedding, when it does nothing else.</summary>
    public bool MainPlayerDoNoting()
    {
        var show = mainPlayerData.baseData.showData;
        return show.modelChangeID != 0 || show.weddingStatus != 0;
    }

    public long GetMainPlayerHp()
    {
        var show = mainPlayerData.baseData.showData;
        Velk.Client.Hud.HeadInfoMgr.Current?.SetHp(show.uid, show.hp, show.hpMax);
        return show.hp;
    }

    public long GetMainPlayerHpMax()
    {
        var show = mainPlayerData.baseData.showData;
        Velk.Client.Hud.HeadInfoMgr.Current?.SetHp(show.uid, show.hp, show.hpMax);
        return show.hpMax;
    }

    // ------------------------------------------------------------------ other players' records

    private E_PlayerData? Record(long uid) => playerDataDic.TryGetValue(uid, out var d) ? d : null;

    public string GetPlayerName(long uid) => Record(uid)?.name ?? "";

    public long GetPlayerCurHp(long uid) => Record(uid)?.showData.hp ?? 0;

    public long GetPlayerMaxHp(long uid) => Record(uid)?.showData.hpMax ?? 0;

    /// <summary>Health as a fraction of the maximum; 0 without a record or without a maximum.</summary>
    public float GetPlayerHpProgress(long uid)
    {
        if (Record(uid) is not { } d || d.showData.hpMax == 0) return 0f;
        return (float)((double)d.showData.hp / d.showData.hpMax);
    }

    public int GetPlayerJob(long uid) => Record(uid)?.job ?? 0;

    public int GetPlayerSex(long uid) => Record(uid)?.sex ?? 0;

    public int GetPlayerJingJieType(long uid) => Record(uid)?.showData.jingJieTyp ?? 0;

    public int GetPlayerJingJieLevel(long uid) => Record(uid)?.showData.jingJieLevel ?? 1;
}
