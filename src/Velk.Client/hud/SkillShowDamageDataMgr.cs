using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Shared;
using Velk.Protocol.Proto;

namespace Velk.Client.Hud;

/// <summary>
/// The server's damage entries of one skill use, turned into damage records. The entries the local
/// player caused wait for the skill effect's damage moment when that effect registered a pending list
/// for the skill; no skill effect registers one yet, so every entry is applied as it arrives: the
/// others in order first, then the local player's.
/// </summary>
public static class SkillShowDamageDataMgr
{
    public static void AddObjectDamageData(int skillId, IReadOnlyList<ObjectDamage> list)
    {
        if (list == null || list.Count == 0) return;
        var objects = LuaManager.Object;
        ushort skill = SkillIds.Narrow(skillId);
        List<E_ObjectDamageData>? mine = null;
        foreach (var entry in list)
        {
            var record = new E_ObjectDamageData
            {
                uid = entry.Uid,
                objectType = unchecked((sbyte)entry.ObjecType),
                damageType = unchecked((sbyte)entry.DamageType),
                hpType = 1,
                hp = entry.Hp,
                hpChange = unchecked(-entry.DamageVal),
                skillID = skill,
                attackerUid = entry.HasAttackId ? entry.AttackId : 0,
            };
            if (objects != null && objects.IsMainPlayer(record.attackerUid))
                (mine ??= []).Add(record);
            else
                Apply(record);
        }
        if (mine == null) return;
        foreach (var record in mine) Apply(record);
    }

    private static void Apply(E_ObjectDamageData record)
    {
        var objects = LuaManager.Object;
        if (objects != null)
        {
            if (objects.IsMainPlayer(record.uid)) objects.SetMainPlayerHp(record.hp);
            if (record.hp == 0 && record.objectType is >= 1 and <= 19) objects.AddObjectDestoryList(record.uid);
        }
        Messenger.Broadcast("E_ReceiveObjectDamage", record);
    }
}
