/*
 * Translates numeric animation state types into the full state paths that the controllers play and
 * compare against, and finds the unit belonging to a scene object. Combo and skill paths are built
 * from the number, not read from the constants: type 13 gives "Combo_Machine.Attack03" and type 25
 * gives "Skill_Machine.Skill05". BaseAniController stores the result in each action's aniStateName
 * and later matches the running state against it, so a changed path must agree here, in the lookup
 * and in the animator asset.
 */
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>The full paths of the animator states every character controller plays (all on layer 0).</summary>
public static class AnimatorStateName
{
    public const string idle = "Base Layer.Idle";
    public const string idle_other = "Base Layer.Idle_other";
    public const string run = "Base Layer.Run";
    public const string ride_idle = "Ride_Machine.Ride_idle";
    public const string ride_run = "Ride_Machine.Ride_run";
    /// <summary>
    /// The lookup rebuilds these strings as a prefix plus the type minus 20 in two digits, so type
    /// 20 is Skill00 and type 30 is Skill10; renaming one here alone would make the two disagree.
    /// </summary>
    public const string skill00 = "Skill_Machine.Skill00", skill01 = "Skill_Machine.Skill01", skill02 = "Skill_Machine.Skill02",
        skill03 = "Skill_Machine.Skill03", skill04 = "Skill_Machine.Skill04", skill05 = "Skill_Machine.Skill05",
        skill06 = "Skill_Machine.Skill06", skill07 = "Skill_Machine.Skill07", skill08 = "Skill_Machine.Skill08",
        skill09 = "Skill_Machine.Skill09", skill10 = "Skill_Machine.Skill10";
    public const string attack01 = "Combo_Machine.Attack01", attack02 = "Combo_Machine.Attack02",
        attack03 = "Combo_Machine.Attack03", attack04 = "Combo_Machine.Attack04";
    public const string idle02 = "Base Layer.Idle02";
    public const string dead = "Base Layer.Dead";
    public const string swim = "Base Layer.Swim";
    public const string rush = "Base Layer.Rush";
    public const string hit = "Hit_Machine.Hit";
    public const string hit_fukong = "Hit_Machine.Hit_Fukong";
    public const string hit_up = "Hit_Machine.Hit_Up";
    public const string collect = "Base Layer.Collect";
    public const string dazuo = "Base Layer.Dazuo";
    public const string jump = "Base Layer.Jump";
    public const string idle03 = "Base Layer.Idle03";
}

/// <summary>Small lookups the controllers and units share.</summary>
public static partial class GameTool
{
    /// <summary>The state path of a state type; empty for a type without one (Swim, Attack05, NULL).</summary>
    public static string GetAnimatorStateName(EnumType.AniStateType type) => (int)type switch
    {
        0 => AnimatorStateName.idle,
        1 => AnimatorStateName.idle02,
        2 => AnimatorStateName.run,
        3 => AnimatorStateName.rush,
        4 => AnimatorStateName.dazuo,
        5 => AnimatorStateName.dead,
        8 => AnimatorStateName.ride_idle,
        9 => AnimatorStateName.ride_run,
        10 => AnimatorStateName.collect,
        >= 11 and <= 14 => "Combo_Machine.Attack0" + ((int)type - 10),
        >= 20 and <= 30 => "Skill_Machine.Skill" + ((int)type - 20).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
        31 => AnimatorStateName.hit,
        32 => AnimatorStateName.hit_fukong,
        34 => AnimatorStateName.hit_up,
        35 => AnimatorStateName.jump,
        36 => AnimatorStateName.idle03,
        _ => "",
    };
}

/// <summary>
/// Resolves a hit or child object to its unit by looking at the object itself and then one level
/// up, so an object nested deeper under the unit's root yields null.
/// </summary>
public static class StaticTools
{
    /// <summary>The unit of an object, else of its parent; none for a missing object.</summary>
    public static Unit? GetUnit(GameObject? obj)
    {
        if (!obj.IsAlive()) return null;
        return obj!.GetComponent<Unit>() ?? obj.Transform.Parent?.GameObject.GetComponent<Unit>();
    }
}
