using Velk.Engine.Core;
namespace Velk.Client.Objects;

// The mount layer's dismount, until riding arrives: nobody rides yet, so only the controller is looked up.
public partial class ObjectManager
{
    /// <summary>Dismounts the local player when it rides and returns its controller (none while it is not built).</summary>
    public MainPlayerAniController? InterruptMainPlayerRide() =>
        mainPlayerData.mySelf.IsAlive() ? mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>(true) : null;
}
