/*
 * Checks the path from Lua data tables to C#: DataTableManager fetches rows, whole tables and
 * counts through script functions, DataManager caches skill rows after Init, and DataTableMgr
 * derives single values from rows. The fixture is given a small script with known tables, which
 * the constructor must run before any lookup can find its functions. One test also counts Lua
 * registry entries to show that fetched rows leave no references behind.
 */
using KeraLua;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

public sealed class DataTableTests : IDisposable
{
    /// <summary>
    /// The skill rows differ on purpose: 1001 has a malformed delay list and a buff, 1002 has a
    /// delay only in the second column, and 1003 stores its cooldown as a Lua float.
    /// </summary>
    private const string Tables = """
        local Manager = {}
        DataTableManager = Manager
        local tables = {
          skillData = {
            [1001] = { cd_time = 1500, delay_times_1 = "0.2,abc,-1,0.5", delay_times_2 = "", action_speed = 1, buff_id = 7001 },
            [1002] = { cd_time = 999, delay_times_1 = "", delay_times_2 = "0.3" },
            [1003] = { cd_time = 2500.0, delay_times_1 = "0.4" },
          },
          buff_serviceData = { [7001] = { group = 7100 } },
          modelData = { [111101] = { model = "111101", scale = 10000, half = 2.5, text = "12" } },
        }
        function Manager.GetData(id, name) local t = tables[name] return t and t[id] end
        function Manager.GetAllData(name) return tables[name] end
        function Manager.GetDataCount(name) local n = 0 for _ in pairs(tables[name] or {}) do n = n + 1 end return n end
        """;

    private readonly LuaFixture _f = new(new() { ["Main.lua"] = LuaFixture.MainSource, ["Logic/DataTableManager"] = Tables });

    public DataTableTests()
    {
        _f.Lua.DoFile("Logic/DataTableManager");
    }

    public void Dispose() => _f.Dispose();

    private DataTableManager Tables_ => LuaManager.DataTable!;

    [Fact]
    public void RowsWholeTablesAndCounts()
    {
        var row = Tables_.GetData(111101, "modelData")!;
        Assert.Equal("111101", row.GetString("model"));
        Assert.Equal(1f, row.GetInt("scale") / 10000f);
        Assert.Equal(2, row.GetInt("half"));          // halves to even
        Assert.Equal(12, row.GetInt("text"));
        Assert.Equal(0, row.GetInt("missing"));
        Assert.Equal("", row.GetString("missing"));
        // A missing column gives 0, as shown above, so the exception comes from ToInt("x1").
        Assert.Throws<FormatException>(() => row.GetInt("model2") + LuaTable.ToInt("x1"));
        // An unknown id in a known table and an unknown table both give null.
        Assert.Null(Tables_.GetData(5, "modelData"));
        Assert.Null(Tables_.GetData(5, "dialogData"));
        var all = Tables_.GetAllData("skillData")!;
        Assert.Equal(3, all.Count);
        Assert.Equal(3, Tables_.GetDataCount("skillData"));
        Assert.Equal(0, Tables_.GetDataCount("dialogData"));
    }

    [Fact]
    public void RowsHandedToTheHostHoldNoRegistryReferences()
    {
        // The first calls cache the two functions by name; after that nothing may grow.
        Tables_.GetData(1001, "skillData");
        Tables_.GetAllData("skillData");
        // The baseline for the loop: one reference kept per round would raise the count by 100.
        int before = CountRegistry(_f.State.Native);
        for (int i = 0; i < 100; i++)
        {
            Tables_.GetData(1001, "skillData");
            Tables_.GetAllData("skillData");
        }
        Assert.Equal(before, CountRegistry(_f.State.Native));
    }

    private static int CountRegistry(KeraLua.Lua L)
    {
        int n = 0;
        // A nil key starts the walk. Next replaces the key with a key and value pair, and popping
        // only the value leaves the key for the next round. At the end Next pushes nothing, so the
        // stack is as it was.
        L.PushNil();
        while (L.Next((int)LuaRegistry.Index))
        {
            // Number values are left out because Lua keeps released reference slots in the
            // registry as a chain of integers; counting them would make freed references look like
            // leaks.
            if (L.Type(-1) != LuaType.Number) n++;
            L.Pop(1);
        }
        return n;
    }

    [Fact]
    public void TheSkillCacheIsFilledOnce()
    {
        Tables_.Init(1);
        var s = DataManager.Instance.GetSkillData(1001);
        // Milliseconds become whole seconds by cutting off the rest: 1500 gives 1, 999 gives 0 and
        // 2500.0 gives 2.
        Assert.Equal(1, s.cdTime);
        // "abc" and -1 each become 0 and keep their place, so later delays do not shift. An empty
        // column gives null, not an empty array.
        Assert.Equal(new[] { 0.2f, 0f, 0f, 0.5f }, s.delay_times);
        Assert.Equal(0, DataManager.Instance.GetSkillData(1002).cdTime);
        Assert.Null(DataManager.Instance.GetSkillData(1002).delay_times);
        Assert.Equal(2, DataManager.Instance.GetSkillData(1003).cdTime);
        Assert.Equal(default, DataManager.Instance.GetSkillData(9999));
        Tables_.Init(2);
        // A refill from the second column would give null here, as that column is empty for 1001;
        // the old values show that the second Init changed nothing.
        Assert.Equal(new[] { 0.2f, 0f, 0f, 0.5f }, DataManager.Instance.GetSkillData(1001).delay_times);
    }

    [Fact]
    public void SexTwoReadsTheSecondDelayColumn()
    {
        Tables_.Init(2);
        Assert.Null(DataManager.Instance.GetSkillData(1001).delay_times);
        Assert.Equal(new[] { 0.3f }, DataManager.Instance.GetSkillData(1002).delay_times);
    }

    [Fact]
    public void SkillLookups()
    {
        Assert.Equal(1f, DataTableMgr.GetActionSpeed(1001));
        // A row without action_speed gives 0, while an id with no row gives 1.
        Assert.Equal(0f, DataTableMgr.GetActionSpeed(1002));
        Assert.Equal(1f, DataTableMgr.GetActionSpeed(424242));
        // Follows two tables: buff_id 7001 in the skill row leads to group 7100 in
        // buff_serviceData. Row 1002 has no buff_id and gives 0.
        Assert.Equal(7100, DataTableMgr.GetBuffIDFromSkillTable(Tables_.GetData(1001, "skillData")!));
        Assert.Equal(0, DataTableMgr.GetBuffIDFromSkillTable(Tables_.GetData(1002, "skillData")!));
    }

    [Fact]
    public void WithoutTheScriptFunctionsEveryLookupIsEmpty()
    {
        _f.State.DoString("DataTableManager = nil");
        // Counted after the script has run, so the last check proves that these misses log
        // nothing, unlike those of ManagerName.Call.
        int lines = _f.Lines.Count;
        Assert.Null(Tables_.GetData(1001, "skillData"));
        Assert.Null(Tables_.GetAllData("skillData"));
        Assert.Equal(0, Tables_.GetDataCount("skillData"));
        Assert.Equal(lines, _f.Lines.Count);
    }
}
