using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Objects;

/// <summary>
/// The scripts' small operations on the local player and their lookups of players by uid. Each is
/// one step over the registry's records; an unregistered uid gives the default of its row.
/// </summary>
public partial class ObjectManager
{
    private GameObject? MainRoot => mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf : null;

    /// <summary>The local player's health and maximum in its record; its unit is not changed.</summary>
    public void SetMainPlayerHp(long hp, long hpMax)
    {
        var show = mainPlayerData.baseData.showData;
        show.hp = hp;
        show.hpMax = hpMax;
        show.hpSpecified = show.hpMaxSpecified = true;
        mainPlayerData.baseData.showData = show;
        if (playerDataDic.TryGetValue(show.uid, out var record) && !ReferenceEquals(record, mainPlayerData.baseData))
        {
            record.showData.hp = hp;
            record.showData.hpMax = hpMax;
        }
    }

    /// <summary>Switches automatic fighting over (a riding player dismounts first).</summary>
    public void SetMainPlayerAutoFight()
    {
        if (MainRoot == null) return;
        var ctrl = InterruptMainPlayerRide();
        if (ctrl == null) return;
        SetPlayerAutoFight(mainPlayerData.baseData.showData.uid, !ctrl.bAuto);
        if (ctrl.bAuto) Messenger.Broadcast("E_AutoFightStart");
    }

    /// <summary>Stops the local player's path-finding and tells the scene its end.</summary>
    public void SetMainPlayerStopPathfinding()
    {
        if (MainRoot is not { } root) return;
        if (root.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        Messenger.Broadcast("E_NavMeshEnd", true);
    }

    /// <summary>A skill button's cooldown: index 1 to 4 is Skill01 to Skill04; any other index does nothing.</summary>
    public void SetMainPlayerSkillCDTime(int index, int skillID, int cdTime)
    {
        if (index is < 1 or > 4 || GetMainPlayerAniController() is not { } ctrl) return;
        ctrl.SetMainPlayerSkillCDTime((EnumType.AniStateType)(20 + index), skillID, cdTime);
    }

    public void AddMainPlayerSkillID(ushort skillID) => GetMainPlayerAniController()?.AddSkillID(skillID);

    public void RemoveMainPlayerSkillID(ushort skillID) => GetMainPlayerAniController()?.RemoveSkillID(skillID);

    public MainPlayerAniController? GetMainPlayerAniController() => MainRoot?.GetComponentInChildren<MainPlayerAniController>(true);

    /// <summary>Whether the local player stands idle or runs (and so may start an action).</summary>
    public bool IsMainPlayerCanAction() => MainRoot?.GetComponentInChildren<BaseAniController>(true) is { } c && (c.IsIdle() || c.IsRun());

    /// <summary>Whether the local player is transformed or in a wedding, and so does nothing of its own.</summary>
    public bool MainPlayerDoNoting()
    {
        var show = mainPlayerData.baseData.showData;
        return show.modelChangeID != 0 || show.weddingStatus != 0;
    }

    public long GetMainPlayerHp()
    {
        var show = mainPlayerData.baseData.showData;
        HeadInfoMgr.inst.SetHp(show.uid, show.hp, show.hpMax);
        return show.hp;
    }

    public long GetMainPlayerHpMax()
    {
        var show = mainPlayerData.baseData.showData;
        HeadInfoMgr.inst.SetHp(show.uid, show.hp, show.hpMax);
        return show.hpMax;
    }

    private E_PlayerData? Record(long uid) => playerDataDic.TryGetValue(uid, out var r) ? r : null;

    public string GetPlayerName(long uid) => Record(uid)?.name ?? "";

    public long GetPlayerCurHp(long uid) => Record(uid)?.showData.hp ?? 0;

    public long GetPlayerMaxHp(long uid) => Record(uid)?.showData.hpMax ?? 0;

    /// <summary>Health over maximum; 0 for an unknown player and for a maximum of 0.</summary>
    public float GetPlayerHpProgress(long uid)
    {
        if (Record(uid) is not { } r || r.showData.hpMax == 0) return 0f;
        return (float)((double)r.showData.hp / r.showData.hpMax);
    }

    public int GetPlayerJob(long uid) => Record(uid)?.job ?? 0;

    public int GetPlayerSex(long uid) => Record(uid)?.sex ?? 0;

    public int GetPlayerJingJieType(long uid) => Record(uid)?.showData.jingJieTyp ?? 0;

    public int GetPlayerJingJieLevel(long uid) => Record(uid)?.showData.jingJieLevel ?? 1;
}
