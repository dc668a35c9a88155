using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Objects;

// The local player's health record and learned skills, as its unit and builder hand them over.
public partial class ObjectManager
{
    /// <summary>The local player's health (and its maximum when above 0) as its unit last showed it.</summary>
    public void SetMainPlayerDataHp(long hp, long hpMax)
    {
        var show = mainPlayerData.baseData.showData;
        show.hp = hp;
        if (hpMax > 0) show.hpMax = hpMax;
        mainPlayerData.baseData.showData = show;
    }

    /// <summary>
    /// The skills the scripts say the local player has learnt ("SkillManager.GetPlayerSkills"), in
    /// order; entries that are no integer from 0 to 65535 are skipped and logged, and a missing or
    /// failing function or a result that is no sequence gives an empty list.
    /// </summary>
    public static List<ushort> LearnedSkills()
    {
        var list = new List<ushort>();
        var results = ScriptCalls.CallResults("SkillManager.GetPlayerSkills");
        if (results is not { Length: > 0 } || results[0] is not LuaTable seq) return list;
        int n = Math.Min(seq.Length, 4096);
        for (int i = 1; i <= n; i++)
        {
            var v = seq[(long)i];
            if (v is long l && l is >= 0 and <= ushort.MaxValue) list.Add((ushort)l);
            else if (v is double d && double.IsFinite(d) && d == Math.Floor(d) && d is >= 0 and <= ushort.MaxValue) list.Add((ushort)d);
            else Log.Warning("SkillManager.GetPlayerSkills entry " + i + " is no skill id: " + (v ?? "nil"));
        }
        return list;
    }
}
