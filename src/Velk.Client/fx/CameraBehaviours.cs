using Velk.Engine.Core;

namespace Velk.Client.Fx;

/// <summary>
/// A behaviour that counts how often it was switched on, so a restart (off, then on) can be
/// seen from outside: the scene set-up restarts the ripple and the quality level the bloom.
/// </summary>
public abstract class CountedBehaviour : Behaviour
{
    /// <summary>How many times the behaviour was enabled.</summary>
    public int enableCount;

    protected override void OnEnable() => enableCount++;
}
