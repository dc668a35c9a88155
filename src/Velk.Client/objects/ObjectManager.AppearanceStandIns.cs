using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// Stand-in for the local-player facade's controller lookup, until the facade has it. It is called
/// as <c>this.GetMainPlayerAniController()</c>, so an instance member of the name takes precedence
/// the moment it exists; this file then goes.
/// </summary>
public static class ObjectManagerAppearanceStandIns
{
    /// <summary>The controller among the local player's root's descendants, inactive ones included.</summary>
    public static MainPlayerAniController? GetMainPlayerAniController(this ObjectManager om) =>
        om.mainPlayerData.mySelf.IsAlive() ? om.mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>(true) : null;
}
