namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>The local player's health and maximum in its record (the scripts' overload); its unit is not changed.</summary>
    public void SetMainPlayerHp(long hp, long hpMax)
    {
        var show = mainPlayerData.baseData.showData;
        show.hp = hp;
        show.hpMax = hpMax;
        show.hpSpecified = show.hpMaxSpecified = true;
        mainPlayerData.baseData.showData = show;
    }
}
