/*
 * Turns the physics enter and exit events of a volume into bus messages, ignoring colliders whose
 * layer is not the local player's.
 */
using Velk.Client.Core.Framework;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

/// <summary>A safe-area volume: entering and leaving it are told on the bus.</summary>
public class SafeAreaTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (IsLocalPlayer(other)) Messenger.Broadcast("E_EnterSafeArea");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsLocalPlayer(other)) Messenger.Broadcast("E_ExitSafeArea");
    }

    /// <summary>
    /// The alive test comes first, so a destroyed collider is not asked for its object.
    /// </summary>
    internal static bool IsLocalPlayer(Collider other) => other.IsAlive() && other.GameObject.Layer == Layers.NameToLayer("MainPlayer");
}
