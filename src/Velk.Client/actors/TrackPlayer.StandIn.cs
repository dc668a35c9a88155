using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>Flies a picked-up drop's copy to the local player (the flight comes with the followers).</summary>
public class TrackPlayer : Behaviour;
