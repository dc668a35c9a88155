using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The local player's skill cooldowns.</summary>
public sealed class SkillManager : Behaviour
{
    public bool bMainPlayer;
    /// <summary>The skills cooling down (filled by <see cref="SetSkillCD"/>).</summary>
    public readonly HashSet<int> skillsInCD = [];

    public bool IsSkillInCD(int skillID) => skillsInCD.Contains(skillID);
    public void SetSkillCD(int skillID) => skillsInCD.Add(skillID);
    public void ResetSkillCD() => skillsInCD.Clear();
}
