/*
 * Hands per-skill values from one step of a skill use to a later one through a single string-keyed
 * dictionary. Each setter, getter and remover builds its key with Key, so a value is found only
 * when the reader passes the same unit uid and an id that yields the same key. Values are stored
 * boxed, and the caller casts them back. Nothing expires by itself: an entry stays until it is
 * overwritten, removed, or read with Remove set.
 */
using System.Globalization;
using System.Numerics;

namespace Velk.Client.Objects;

/// <summary>
/// The positions, angles and target uids one skill use hands from where it is decided to where its
/// effects need them, keyed by kind, unit uid and skill (or buff) id.
/// </summary>
public sealed class SkillDataCache
{
    /// <summary>
    /// {0} takes the uid and {1} the id as Key leaves it; the differing prefixes keep the kinds
    /// apart in the shared dictionary.
    /// </summary>
    public const string SkillMoveBeginPosKeyFormat = "SkillMoveBeginPos_{0}_{1}";
    public const string SkillMoveEndPosKeyFormat = "SkillMoveEndPos_{0}_{1}";
    public const string SkillTargetPosKeyFormat = "SkillTargetPos_{0}_{1}";
    public const string ShenGeAngleKeyFormat = "ShenGeAngle_{0}_{1}";
    public const string SkillShenGeTargetPosKeyFormat = "SkillShenGeTargetPos_{0}_{1}";
    public readonly string TargetUserIDKeyFormat = "TargetUserID_{0}_{1}";

    public readonly Dictionary<string, object> Data = [];

    /// <summary>The key of a kind: skill ids of 10001 and above drop their last digit; buff ids stay.</summary>
    public static string Key(string format, long uid, int id, bool skillId) =>
        string.Format(CultureInfo.InvariantCulture, format, uid, skillId && id >= 10001 ? id / 10 : id);

    private object? Get(string key, bool remove)
    {
        // Null means nothing is stored, so a stored zero vector or zero angle can still be told
        // from a missing one.
        if (!Data.TryGetValue(key, out var v)) return null;
        if (remove) Data.Remove(key);
        return v;
    }

    /// <summary>
    /// Skill ids that differ only in their last digit share a slot: 10011 and 10012 both become
    /// 1001, as does id 1001 itself, and the latest write wins.
    /// </summary>
    public object? GetSkillMoveBeginPos(long uid, int SkillID, bool Remove) => Get(Key(SkillMoveBeginPosKeyFormat, uid, SkillID, true), Remove);
    public void SetSkillMoveBeginPos(long uid, int SkillID, Vector3 pos) => Data[Key(SkillMoveBeginPosKeyFormat, uid, SkillID, true)] = pos;
    public void RemoveSkillMoveBeginPos(long uid, int SkillID) => Data.Remove(Key(SkillMoveBeginPosKeyFormat, uid, SkillID, true));

    public object? GetSkillMoveEndPos(long uid, int SkillID, bool Remove) => Get(Key(SkillMoveEndPosKeyFormat, uid, SkillID, true), Remove);
    public void SetSkillMoveEndPos(long uid, int SkillID, Vector3 pos) => Data[Key(SkillMoveEndPosKeyFormat, uid, SkillID, true)] = pos;
    public void RemoveSkillMoveEndPos(long uid, int SkillID) => Data.Remove(Key(SkillMoveEndPosKeyFormat, uid, SkillID, true));

    public object? GetSkillTargetPos(long uid, int SkillID, bool Remove) => Get(Key(SkillTargetPosKeyFormat, uid, SkillID, true), Remove);
    public void SetSkillTargetPos(long uid, int SkillID, Vector3 pos) => Data[Key(SkillTargetPosKeyFormat, uid, SkillID, true)] = pos;
    public void RemoveSkillTargetPos(long uid, int SkillID) => Data.Remove(Key(SkillTargetPosKeyFormat, uid, SkillID, true));

    /// <summary>
    /// Buff ids pass false and stay whole, so 10011 and 10012 keep separate angles.
    /// </summary>
    public object? GetShenGeAngle(long uid, int BuffID, bool Remove) => Get(Key(ShenGeAngleKeyFormat, uid, BuffID, false), Remove);
    /// <summary>
    /// Boxed as a float: a reader must unbox it as float, since a direct cast to int or double
    /// throws.
    /// </summary>
    public void SetShenGeAngle(long uid, int BuffID, float angle) => Data[Key(ShenGeAngleKeyFormat, uid, BuffID, false)] = angle;
    public void RemoveShenGeAngle(long uid, int BuffID) => Data.Remove(Key(ShenGeAngleKeyFormat, uid, BuffID, false));

    public object? GetSkillShenGeTargetPos(long uid, int BuffID, bool Remove) => Get(Key(SkillShenGeTargetPosKeyFormat, uid, BuffID, false), Remove);
    public void SetSkillShenGeTargetPos(long uid, int BuffID, Vector3 pos) => Data[Key(SkillShenGeTargetPosKeyFormat, uid, BuffID, false)] = pos;
    public void RemoveSkillShenGeTargetPos(long uid, int BuffID) => Data.Remove(Key(SkillShenGeTargetPosKeyFormat, uid, BuffID, false));

    public object? GetTargetUserID(long uid, int SkillID, bool Remove) => Get(Key(TargetUserIDKeyFormat, uid, SkillID, true), Remove);
    /// <summary>
    /// Boxed as a long, so it must be unboxed as long before any narrowing.
    /// </summary>
    public void SetTargetUserID(long uid, int SkillID, long target) => Data[Key(TargetUserIDKeyFormat, uid, SkillID, true)] = target;
    public void RemoveTargetUserID(long uid, int SkillID) => Data.Remove(Key(TargetUserIDKeyFormat, uid, SkillID, true));
}
