/*
 * The registry's facade is exercised from three sides: lookups and local player steps that scripts
 * also call, timed effects, and calls passed on to the local player's controller. Each class owns
 * an ObjectFixture, fills the registry's dictionaries or mainPlayerData directly, and then calls
 * the facade. Many cases call a method first without a root and again with one, because the
 * missing root must be harmless. Effect times are measured in frames, with 60 to the second, and
 * assets arrive only when the host steps.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Scripting;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class ObjectFacadeTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Record_lookups_give_the_records_values_and_their_defaults_for_an_unknown_uid()
    {
        // The progress expected below is 250 / 1000 = 0.25.
        var d = new E_PlayerData { name = "b", job = 3, sex = 2 };
        d.showData.hp = 250;
        d.showData.hpMax = 1000;
        d.showData.jingJieTyp = 2;
        d.showData.jingJieLevel = 4;
        f.Objects.playerDataDic[5] = d;
        var o = f.Objects;
        Assert.Equal(("b", 250L, 1000L, 0.25f, 3, 2, 2, 4), (o.GetPlayerName(5), o.GetPlayerCurHp(5), o.GetPlayerMaxHp(5), o.GetPlayerHpProgress(5), o.GetPlayerJob(5), o.GetPlayerSex(5), o.GetPlayerJingJieType(5), o.GetPlayerJingJieLevel(5)));
        // An unknown uid gives empty or zero values except for the last one: the level defaults to
        // 1.
        Assert.Equal(("", 0L, 0L, 0f, 0, 0, 0, 1), (o.GetPlayerName(6), o.GetPlayerCurHp(6), o.GetPlayerMaxHp(6), o.GetPlayerHpProgress(6), o.GetPlayerJob(6), o.GetPlayerSex(6), o.GetPlayerJingJieType(6), o.GetPlayerJingJieLevel(6)));
        d.showData.hpMax = 0;
        Assert.Equal(0f, o.GetPlayerHpProgress(5)); // no maximum: no ratio, never infinity
    }

    [Fact]
    public void The_model_lookup_takes_the_last_monster_of_a_model_hidden_ones_too_and_positions_skip_hidden_roots()
    {
        // Each root stands at x = uid, so a returned position tells which monster it came from.
        GameObject Monster(long uid, int model, bool active)
        {
            var go = new GameObject("m" + uid);
            go.AddComponent<Monster>().modelID = model;
            go.Transform.Position = new System.Numerics.Vector3(uid, 0, 0);
            go.SetActive(active);
            f.Objects.monsterDic[uid] = go;
            return go;
        }
        Monster(1, 120101, true);
        // This one shares its model with monster 1, is added later and is hidden: the model lookup
        // must return it, while the position lookup must give zero and not x = 2.
        var second = Monster(2, 120101, false);
        Monster(3, 120102, true);
        Assert.Same(second, f.Objects.GetMonsterByModelID(120101));
        Assert.Null(f.Objects.GetMonsterByModelID(9));
        Assert.Equal(System.Numerics.Vector3.Zero, f.Objects.GetMonsterPos(2));
        Assert.Equal(3f, f.Objects.GetMonsterPos(3).X);
    }

    [Fact]
    public void Local_player_steps_act_only_with_a_root_and_the_scripts_see_them()
    {
        var ended = new List<bool>();
        // The delegate is kept in a variable because the same one must be removed in the finally
        // block; the Messenger outlives this case.
        Callback<bool> onEnd = b => ended.Add(b);
        Messenger.AddListener("E_NavMeshEnd", onEnd);
        try
        {
            f.Objects.SetMainPlayerStopPathfinding(); // no root yet
            Assert.Empty(ended);
            Assert.False(f.Objects.IsMainPlayerCanAction());
            var root = new GameObject("me");
            var agent = root.AddComponent<NavAgent>();
            f.Objects.mainPlayerData.mySelf = root;
            f.Objects.SetMainPlayerStopPathfinding();
            Assert.Equal([true], ended);
            Assert.False(agent.Enabled);

            // The ref local writes straight into the record, so the method called next sees each
            // change.
            ref var show = ref f.Objects.mainPlayerData.baseData.showData;
            Assert.False(f.Objects.MainPlayerDoNoting());
            show.modelChangeID = 1;
            Assert.True(f.Objects.MainPlayerDoNoting());
            // The model change is cleared first, so that the wedding status alone has to make the
            // answer true.
            show.modelChangeID = 0;
            show.weddingStatus = 2;
            Assert.True(f.Objects.MainPlayerDoNoting());
        }
        finally { Messenger.RemoveListener("E_NavMeshEnd", onEnd); }

        using var state = new LuaState();
        ScriptClasses.Register(state, ObjectScriptExports.Rows);
        // Check returns the rows that did not register properly, so an empty result means that the
        // scripts can reach each exported row.
        Assert.Empty(ScriptClasses.Check(state, ObjectScriptExports.Rows));
        f.Objects.playerDataDic[5] = new E_PlayerData { name = "b" };
        var run = (ILuaFunctionRef)state.DoString("return function(o) return o:GetPlayerName(5), o:GetPlayerJingJieLevel(6) end")[0]!;
        // A script number may come back as a double, so it is turned into a long before the
        // comparison; uid 6 is unknown and gives the default level 1.
        Assert.Equal(["b", 1L], run.Call(f.Objects).Select(v => v is double x ? (long)x : v));
    }
}

[Collection(ProcessWideCollection.Name)]
public sealed class PlayerEffectTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public void Dispose() => f.Dispose();

    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    [Fact]
    public void The_six_effects_hang_off_under_the_root_and_a_second_showing_keeps_the_first_ones_time()
    {
        // Four of the six effects get a template, named by what follows the last slash, so
        // "effect/tongyong/fx_shengji" gives "fx_shengji".
        foreach (var n in new[] { "effect/tongyong/fx_shengji", "effect/tongyong/fx_renwuwanchen", "effect/changjing/fx_changjing_qicheng", "effect/ui/jingjie/ef_hud_tupo_cg" })
            f.Assets.Assets[n] = Template(n[(n.LastIndexOf('/') + 1)..]);
        // the entrance and the failed breakthrough never load: their fields stay empty, their plays do nothing
        var root = new GameObject("me");
        f.Objects.mainPlayerData.mySelf = root;
        f.Objects.MainPlayerPlayLevelUp(2); // nothing loaded yet
        f.Objects.LoadOtherFx();
        f.Host.Step();
        var d = f.Objects.mainPlayerData;
        // All six are requested, including the two that fail to load.
        Assert.Equal(6, f.Assets.Requests.Count);
        Assert.Null(d.chuchangFx);
        Assert.Null(d.JingJieTuPoFailFx);
        foreach (var fx in new[] { d.shengjiFx, d.renwuFx, d.rideFx, d.JingJieTuPoSucessFx })
        {
            Assert.Same(root.Transform, fx!.Transform.Parent);
            Assert.False(fx.ActiveSelf);
        }
        f.Objects.MainPlayerPlayJingJieTuPoFail();

        f.Objects.MainPlayerPlayLevelUp(2);
        f.Host.Run(60); // 1 s
        f.Objects.MainPlayerPlayLevelUp(3); // already showing: its time is not started again
        // This is frame 170, or 2.83 s after the first showing. Frame 185, at 3.08 s, finds the
        // effect hidden; had the second call restarted the time, it would have shown until about
        // frame 240.
        f.Host.Run(110);
        Assert.True(d.shengjiFx!.ActiveSelf);
        f.Host.Run(15); // 3 s after the first
        Assert.False(d.shengjiFx.ActiveSelf);

        f.Objects.MainPlayerPlayJingJieTuPoSucess();
        f.Host.Run(125);
        Assert.False(d.JingJieTuPoSucessFx!.ActiveSelf); // 2 s ones
    }

    [Fact]
    public void Each_boss_effect_is_its_own_copy_under_the_monsters_root_for_11_seconds()
    {
        f.Assets.Assets["effect/ui/jingjie/ef_bossqiehuang_01"] = Template("ef_bossqiehuang_01");
        // The parent is looked up by the name "MonsterPoint" at the time of the call, so creating
        // it afterwards does not bring this effect back.
        f.Objects.ShowJiangShenBossEffect(0, 5, 0); // no monster root: nothing shows
        f.Host.Step();
        var holder = new GameObject("MonsterPoint");
        f.Objects.ShowJiangShenBossEffect(0, 5, 0);
        f.Host.Run(60);
        f.Objects.ShowJiangShenBossEffect(1, 5, 0);
        f.Host.Step();
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.True(holder.Transform.GetChild(0).GameObject.ActiveSelf);
        // The three arguments become the copy's local position under the holder.
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), holder.Transform.GetChild(0).LocalPosition);
        // The first copy has now had about 661 frames, just over 11 s, and is gone; the second has
        // had about 601 and remains. The 62 frames below take the second past 11 s as well.
        f.Host.Run(60 * 10);
        Assert.Equal(1, holder.Transform.ChildCount);
        f.Host.Run(62);
        Assert.Equal(0, holder.Transform.ChildCount);
    }
}

[Collection(ProcessWideCollection.Name)]
public sealed class LocalControllerFacadeTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Auto_fight_flips_with_each_call_and_announces_only_its_start_and_skill_slots_1_to_4_reach_the_controller()
    {
        Assert.Null(f.Objects.GetMainPlayerAniController());
        f.Objects.SetMainPlayerAutoFight(); // no root: nothing
        var root = new GameObject("me");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var ctrl = model.AddComponent<MainPlayerAniController>();
        // The model is hidden before the lookup, so the controller must be found on an inactive
        // child.
        model.SetActive(false);
        f.Objects.mainPlayerData.mySelf = root;
        f.Objects.playerDic[77] = root;
        Assert.Same(ctrl, f.Objects.GetMainPlayerAniController());

        var starts = 0;
        Callback onStart = () => starts++;
        Messenger.AddListener("E_AutoFightStart", onStart);
        try
        {
            f.Objects.SetMainPlayerAutoFight();
            Assert.Equal((true, 1), (ctrl.bAuto, starts));
            // The second call turns auto fight off without a broadcast, so the count of starts
            // stays at 1.
            f.Objects.SetMainPlayerAutoFight();
            Assert.Equal((false, 1), (ctrl.bAuto, starts));
        }
        finally { Messenger.RemoveListener("E_AutoFightStart", onStart); }

        // The root has no SkillManager yet, so these calls, slot 2 included, must pass without
        // throwing.
        f.Objects.SetMainPlayerSkillCDTime(0, 1001, 5);
        f.Objects.SetMainPlayerSkillCDTime(5, 1001, 5);
        f.Objects.SetMainPlayerSkillCDTime(2, 1002, 5);
        var skills = root.AddComponent<SkillManager>();
        // Now that a manager exists, slots 0 and 5 lie just outside the range 1 to 4 and must
        // leave no cooldown on states 20 and 25.
        f.Objects.SetMainPlayerSkillCDTime(0, 1001, 5);
        f.Objects.SetMainPlayerSkillCDTime(5, 1001, 5);
        Assert.False(skills.IsSkillInCD((EnumType.AniStateType)20));
        Assert.False(skills.IsSkillInCD((EnumType.AniStateType)25));
    }
}
