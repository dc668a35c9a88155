using Velk.Engine.Core;

namespace Velk.Client.Objects;

public partial class Player
{
    /// <summary>Shows the bound head bar over the player at once (the builders call it once the player is placed).</summary>
    public void ShowHeadOther()
    {
        if (!headInfo.IsAlive()) return;
        headInfo!.SetHeadBarActive(true);
        headInfo.UpdateHeadPos();
    }
}
