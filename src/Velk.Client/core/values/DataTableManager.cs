using System.Globalization;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Scripting;

namespace Velk.Client.Core.Values;

/// <summary>
/// The bridge to the configuration tables the scripts hold ("Logic/DataTableManager"). Rows
/// and whole tables come back as host-side copies (<see cref="LuaTable"/>), so no registry
/// reference is ever left behind. Without a Lua host or script function every lookup gives
/// null or 0 and nothing is logged.
/// </summary>
public class DataTableManager : Manager
{
    public bool bInit;

    private static LuaState? State => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.GetLuaState();

    /// <summary>One row of a table by id, or null.</summary>
    public LuaTable? GetData(int id, string dataName) => Ask<LuaTable>("DataTableManager.GetData", id, dataName);

    /// <summary>A whole table keyed by row id, or null.</summary>
    public LuaTable? GetAllData(string dataName) => Ask<LuaTable>("DataTableManager.GetAllData", dataName);

    /// <summary>The number of rows of a table; 0 without a Lua host or function.</summary>
    public int GetDataCount(string dataName)
    {
        var s = State;
        var fn = s?.GetFunction("DataTableManager.GetDataCount", logMiss: false);
        if (fn == null) return 0;
        var results = fn.CallUnchecked(new object?[] { dataName }) ?? Array.Empty<object?>();
        return results.Length > 0 ? LuaTable.ToInt(results[0]) : 0;
    }

    private static T? Ask<T>(string function, params object?[] args) where T : class
    {
        var fn = State?.GetFunction(function, logMiss: false);
        if (fn == null) return null;
        var results = fn.CallUnchecked(args) ?? Array.Empty<object?>();
        return results.Length > 0 ? results[0] as T : null;
    }

    /// <summary>Fills the skill cache once per run from "skillData" (sex 2 reads "delay_times_2").</summary>
    public void Init(byte sex)
    {
        if (bInit) return;
        bInit = true;
        var all = GetAllData("skillData");
        if (all == null) return;
        foreach (var (key, value) in all)
        {
            var row = value as LuaTable ?? throw new InvalidDataException("skillData row " + key + " is not a table");
            int skillId = LuaTable.ToInt(key);
            int cd = row.GetInt("cd_time") / 1000;
            string delay = row.GetString(sex == 2 ? "delay_times_2" : "delay_times_1");
            float[]? delays = null;
            if (delay.Length > 0)
            {
                var parts = delay.Split(',');
                delays = new float[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    if (float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0) delays[i] = f;
                }
            }
            DataManager.Instance.AddSkillData(skillId, new SkillData { cdTime = cd, delay_times = delays });
        }
    }

    public void OnInit() { }
}

/// <summary>The values of one skill that the per-hit paths need.</summary>
public struct SkillData
{
    public string? name;
    public int cdTime;
    public int magic_type;
    public float[]? delay_times;
    public int needLevel;
}

/// <summary>The shared cache of per-skill values, filled once from "skillData".</summary>
public class DataManager
{
    public static DataManager Instance { get { var c = ClientContext.Current; return c.dataManager ??= new DataManager(); } }

    public Dictionary<int, SkillData> skillDataDic = new();

    /// <summary>Stores a skill's record; an id already present is an error.</summary>
    public void AddSkillData(int skillID, SkillData skillData) => skillDataDic.Add(skillID, skillData);

    /// <summary>The record of a skill, or an empty one.</summary>
    public SkillData GetSkillData(int skillID) => skillDataDic.TryGetValue(skillID, out var d) ? d : default;
}

/// <summary>Lookups into the skill and buff-service tables.</summary>
public static class DataTableMgr
{
    private static DataTableManager? Tables => LuaManager.DataTable;

    /// <summary>The skill's "action_speed"; 1 without a row, 0 when the column is empty.</summary>
    public static float GetActionSpeed(int SkillID)
    {
        var row = Tables?.GetData(SkillID, "skillData");
        return row == null ? 1f : row.GetFloat("action_speed");
    }

    /// <summary>The "group" of the buff-service row of the skill's "buff_id"; 0 without one.</summary>
    public static int GetBuffIDFromSkillTable(LuaTable SkillTable)
    {
        int buffId = SkillTable.GetInt("buff_id");
        var service = Tables?.GetData(buffId, "buff_serviceData");
        return service == null ? 0 : service.GetInt("group");
    }
}
