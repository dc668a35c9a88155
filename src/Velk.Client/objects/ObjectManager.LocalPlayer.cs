using System.Collections;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// The scripts' requests of the local player besides its lookups: its health record, automatic
/// fighting, skill cooldowns, and the collect and meditate actions, which wait until it stands idle.
/// </summary>
public partial class ObjectManager
{
    private Routine? _collectRoutine;

    /// <summary>The local player's health and maximum in its record; its unit is not changed.</summary>
    public void SetMainPlayerHp(long hp, long hpMax)
    {
        var show = mainPlayerData.baseData.showData;
        show.hp = hp;
        show.hpMax = hpMax;
        show.hpSpecified = show.hpMaxSpecified = true;
        mainPlayerData.baseData.showData = show;
    }

    /// <summary>Switches automatic fighting over (a riding player dismounts first).</summary>
    public void SetMainPlayerAutoFight()
    {
        if (!mainPlayerData.mySelf.IsAlive()) return;
        var ctrl = InterruptMainPlayerRide();
        if (ctrl == null) return;
        SetPlayerAutoFight(mainPlayerData.baseData.showData.uid, !ctrl.bAuto);
        if (ctrl.bAuto) Messenger.Broadcast("E_AutoFightStart");
    }

    /// <summary>A skill button's cooldown: index 1 to 4 is Skill01 to Skill04; any other index does nothing.</summary>
    public void SetMainPlayerSkillCDTime(int index, int skillID, int cdTime)
    {
        if (index is < 1 or > 4 || GetMainPlayerAniController() is not { } ctrl) return;
        ctrl.SetMainPlayerSkillCDTime((EnumType.AniStateType)(20 + index), skillID, cdTime);
    }

    public MainPlayerAniController? GetMainPlayerAniController() =>
        mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>(true) : null;

    public void MainPlayerPlayCollect() => MainPlayerPlayCollectOrDazuo(true);

    public void MainPlayerPlayDazuo() => MainPlayerPlayCollectOrDazuo(false);

    /// <summary>Collects (true) or meditates (false) once the local player stands idle; only the latest request is carried out.</summary>
    public void MainPlayerPlayCollectOrDazuo(bool bCollect)
    {
        var ctrl = InterruptMainPlayerRide();
        if (ctrl == null) return;
        if (_collectRoutine != null) StopCoroutine(_collectRoutine);
        _collectRoutine = StartCoroutine(DelayPlayCollectOrDazuo(ctrl, bCollect));
    }

    public IEnumerator DelayPlayCollectOrDazuo(MainPlayerAniController mpac, bool bCollect)
    {
        while (!mpac.IsAlive() || !mpac.IsIdle()) yield return null;
        _collectRoutine = null;
        if (bCollect) mpac.PlayCollect();
        else mpac.PlayDazuo();
    }
}
