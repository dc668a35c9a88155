namespace Velk.Client.Objects;

// Stand-in until the player controller's own action choice lands: auto-fight asks for the next
// action through this; nothing is chosen yet.
public partial class PlayerAniController
{
    /// <summary>Chooses and starts the next auto-fight action against the current target.</summary>
    public virtual void RandomAction() { }
}
