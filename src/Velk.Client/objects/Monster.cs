using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>A monster or other server-announced non-player unit.</summary>
public partial class Monster : Unit;
