namespace Velk.Client.Objects;

/// <summary>
/// Stand-in until the player unit's head-bar operations land: an instance method of the same name
/// takes precedence over this one, so this file goes once the unit has its own.
/// </summary>
public static class PlayerHeadStandIn
{
    /// <summary>Shows the player's head bar (nothing until the head bars exist).</summary>
    public static void ShowHeadOther(this Player player) { }
}
