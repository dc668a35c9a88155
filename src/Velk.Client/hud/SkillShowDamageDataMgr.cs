using System.Runtime.CompilerServices;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol.Proto;

namespace Velk.Client.Hud;

/// <summary>
/// The server's damage entries of one skill use, turned into damage records. Entries the local
/// player caused wait while a local-player skill effect of that skill has registered its key, and
/// are shown together when that effect releases; all others are shown at once. A key is released
/// by itself after <see cref="MaxHoldSeconds"/> (an effect that never releases would hold the
/// damage for good), and a scene change drops every key with its records (a late release would
/// apply the old scene's health).
/// </summary>
public static class SkillShowDamageDataMgr
{
    /// <summary>How long a key may hold damage before it is released with a warning.</summary>
    public const float MaxHoldSeconds = 3f;

    /// <summary>At most this many records wait under one key; a further one is shown at once.</summary>
    public const int MaxHeldPerSkill = 1024;

    private sealed class State
    {
        public readonly Dictionary<int, List<E_ObjectDamageData>> data = [];
        public readonly Dictionary<int, double> since = [];
    }

    private static readonly ConditionalWeakTable<ClientContext, State> States = new();

    private static State Current => States.GetValue(ClientContext.Current, _ => new State());

    /// <summary>The held records by the full skill id of the message.</summary>
    public static Dictionary<int, List<E_ObjectDamageData>> DataDic => Current.data;

    /// <summary>Entry point of every <c>SCObjectDamage</c>: records built, the local player's held or shown, the rest shown.</summary>
    public static void AddObjectDamageData(int skillId, IReadOnlyList<ObjectDamage>? DamageList)
    {
        if (DamageList == null || DamageList.Count == 0) return;
        var objects = LuaManager.Object;
        ushort skill = SkillIds.Narrow(skillId);
        List<E_ObjectDamageData>? held = null;
        foreach (var entry in DamageList)
        {
            if (entry == null) continue;
            var record = ToRecord(skill, entry);
            if (objects != null && objects.IsMainPlayer(record.attackerUid))
                (held ??= []).Add(record);
            else
                ShowDamageData(record);
        }
        if (held == null) return;
        var state = Current;
        if (state.data.TryGetValue(skillId, out var list) && list.Count + held.Count <= MaxHeldPerSkill)
            list.AddRange(held);
        else
            ShowDamageData(held);
    }

    /// <summary>One server entry as a damage record (kinds and types cut to 8 bits, the skill to 16, the change negated and saturated).</summary>
    public static E_ObjectDamageData ToRecord(ushort skill, ObjectDamage entry) => new()
    {
        uid = entry.Uid,
        objectType = unchecked((sbyte)entry.ObjecType),
        damageType = unchecked((sbyte)entry.DamageType),
        hpType = 1,
        hp = entry.Hp,
        hpChange = entry.DamageVal == long.MinValue ? long.MaxValue : -entry.DamageVal,
        skillID = skill,
        attackerUid = entry.HasAttackId ? entry.AttackId : 0,
    };

    /// <summary>Makes sure a (possibly empty) list waits under the skill; an existing one stays.</summary>
    public static void Add(int SkillID)
    {
        var state = Current;
        if (state.data.ContainsKey(SkillID)) return;
        state.data[SkillID] = [];
        state.since[SkillID] = Time.GameTimeAsDouble;
    }

    /// <summary>Shows the skill's held records in order and removes its key.</summary>
    public static void ShowDamageData(int SkillID)
    {
        var state = Current;
        if (!state.data.Remove(SkillID, out var list)) return;
        state.since.Remove(SkillID);
        ShowDamageData(list);
    }

    public static void ShowDamageData(List<E_ObjectDamageData> list)
    {
        foreach (var record in list) ShowDamageData(record);
    }

    /// <summary>Shows one record: the local player's stored health, the dead list, then "E_ReceiveObjectDamage".</summary>
    public static void ShowDamageData(E_ObjectDamageData data)
    {
        var objects = LuaManager.Object;
        if (objects != null)
        {
            if (objects.IsMainPlayer(data.uid)) objects.SetMainPlayerHp(data.hp);
            if (data.hp == 0 && (byte)((byte)data.objectType - 1) <= 18) objects.AddObjectDestoryList(data.uid);
        }
        Messenger.Broadcast("E_ReceiveObjectDamage", data);
    }

    /// <summary>Releases every key held longer than <see cref="MaxHoldSeconds"/> (the effect manager calls it each frame).</summary>
    public static void ReleaseStale()
    {
        if (!States.TryGetValue(ClientContext.Current, out var state) || state.since.Count == 0) return;
        double now = Time.GameTimeAsDouble;
        List<int>? stale = null;
        foreach (var (skill, at) in state.since)
            if (now - at > MaxHoldSeconds) (stale ??= []).Add(skill);
        if (stale == null) return;
        foreach (var skill in stale)
        {
            Util.LogWarning("held damage of skill " + skill + " released after " + MaxHoldSeconds + " s");
            ShowDamageData(skill);
        }
    }

    /// <summary>Drops every key and held record (at a scene change).</summary>
    public static void Clear()
    {
        if (!States.TryGetValue(ClientContext.Current, out var state)) return;
        state.data.Clear();
        state.since.Clear();
    }
}
