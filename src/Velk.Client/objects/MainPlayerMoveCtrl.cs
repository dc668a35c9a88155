using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The local player's mover. Walking under input comes with the movement work; the transfer trigger asks it where the player is going.</summary>
public sealed class MainPlayerMoveCtrl : Behaviour
{
    /// <summary>Steering by the stick or keys.</summary>
    public bool joyStickMoving;
    /// <summary>Walking to a tapped or task point.</summary>
    public bool clickMoving;

    /// <summary>Where the current walk ends (the player's own position when it is not walking).</summary>
    public Vector3 GetTargetPos() => Transform.Position;

    /// <summary>Looks the animation controller up again after the model changed.</summary>
    public void ReGetAniController() { }
}
