using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The local player's auto-fight driver: its target and whether it runs.</summary>
public sealed class AIManager : Behaviour
{
    public GameObject? curTarget;
    public bool bStart;
}
