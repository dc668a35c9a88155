using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The skill-effect spawner of a unit: its effect configuration and pool name.</summary>
public sealed class EffectManager : Behaviour
{
    public object? effectAgent;
    public string poolName = "";

    /// <summary>The spawns asked for, in order (state, fire index, skill, target uid); the pooled effects come with the effects work.</summary>
    public readonly List<(EnumType.AniStateType State, int Index, ushort SkillID, long Target)> spawned = [];

    /// <summary>Spawns the effects of fire index <paramref name="index"/> of an action.</summary>
    public void Spawn(EnumType.AniStateType state, BaseAniController controller, int index, Velk.Client.Actors.ActionData? action, long targetUid, int flag)
    {
        if (spawned.Count < 256) spawned.Add((state, index, action?.skillID ?? (ushort)flag, targetUid));
    }
}
