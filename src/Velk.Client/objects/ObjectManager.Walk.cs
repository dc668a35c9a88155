namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>Sends the local player to pick up drops (or ends it).</summary>
    public void SetMainPlayerAutoDropUp(bool isAuto) => mainPlayerData.isAutoDropUp = isAuto;

    /// <summary>Whether the local player is out picking up drops.</summary>
    public bool IsMainPlayerInAutoDropUp() => mainPlayerData.isAutoDropUp;
}
