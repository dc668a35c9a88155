using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>A drop's arc onto the ground (only its switch, until the effect movers arrive).</summary>
public class Parabola : Behaviour;
