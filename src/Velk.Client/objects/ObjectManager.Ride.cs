using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Stand-in until the mount layer lands: a mount change does nothing (the dismount of the local
// player is InterruptMainPlayerRide's). The mount layer replaces this file.
public partial class ObjectManager
{
    public void SetPlayeRide(GameObject obj, BaseAniController? pac, long uid, byte rideID, bool bLingtong, bool bDead) { }
}
