using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>A non-player character, collection point or portal.</summary>
public sealed class Npc : Unit;

/// <summary>A player's pet.</summary>
public sealed class Pet : Unit;

/// <summary>A drop item.</summary>
public sealed class Item : Unit;
