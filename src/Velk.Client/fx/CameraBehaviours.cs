using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Client.Fx;

/// <summary>
/// Base of the camera and screen-effect behaviours whose own work is not part of this client yet:
/// they carry the fields the scene set-up fills and count how often they were switched on, so a
/// restart (off, then on) can be seen.
/// </summary>
public abstract class CountedBehaviour : Behaviour
{
    /// <summary>How many times the behaviour was enabled.</summary>
    public int enableCount;

    protected override void OnEnable() => enableCount++;
}

/// <summary>The orbit controller on the main camera.</summary>
public sealed class CameraRotateAround : CountedBehaviour
{
    public Transform? target;
    public float distance;
}

/// <summary>The projector that casts the characters' shadows.</summary>
public sealed class ShadowProjector : CountedBehaviour { }

/// <summary>The grey-scale screen effect.</summary>
public sealed class GreyScreen : CountedBehaviour { }

/// <summary>The water-ripple screen effect; switching it off and on again restarts the ripple.</summary>
public sealed class WaterWaveEffect : CountedBehaviour { }
