using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// Stand-ins for registry operations that other parts of the client build (the status setters, the
/// local player's ride setter and controller lookup). They are called as <c>this.Name(...)</c>, so an
/// instance member of the same name takes precedence the moment it exists; this file then goes.
/// </summary>
public static class ObjectManagerAppearanceStandIns
{
    public static void SetPlayerPk(this ObjectManager om, long uid, short pkValue, E_PlayerShowData showData) { }
    public static void SetPlayerCamp(this ObjectManager om, long uid, byte camp) { }
    public static void SetPlayerZhenYing(this ObjectManager om, long uid, byte zhenying) { }
    public static void SetPlayerBangPai(this ObjectManager om, long uid, string name) { }
    public static void SetPlayerTeam(this ObjectManager om, long uid, string name) { }

    /// <summary>The controller among the local player's root's descendants, inactive ones included.</summary>
    public static MainPlayerAniController? GetMainPlayerAniController(this ObjectManager om) =>
        om.mainPlayerData.mySelf.IsAlive() ? om.mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>(true) : null;
}
