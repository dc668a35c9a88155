using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Client.Tests.Objects;

/// <summary>The local player's facade, the player lookups, the status setters and the local player's effects.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LocalPlayerFacadeTests : IDisposable
{
    private readonly SceneObjectsFixture s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Lookups_of_unknown_players_give_their_defaults_and_a_maximum_of_0_gives_no_progress()
    {
        var o = s.O;
        Assert.Equal(("", 0L, 0L, 0f, 0, 0, 0, 1), (o.GetPlayerName(9), o.GetPlayerCurHp(9), o.GetPlayerMaxHp(9), o.GetPlayerHpProgress(9),
            o.GetPlayerJob(9), o.GetPlayerSex(9), o.GetPlayerJingJieType(9), o.GetPlayerJingJieLevel(9)));
        var p = SceneObjectsFixture.Player(9, job: 3, sex: 2);
        p.showData.jingJieLevel = 4;
        o.playerDataDic[9] = p;
        Assert.Equal(("p9", 900L, 1000L, 0.9f, 3, 2, 4), (o.GetPlayerName(9), o.GetPlayerCurHp(9), o.GetPlayerMaxHp(9), o.GetPlayerHpProgress(9),
            o.GetPlayerJob(9), o.GetPlayerSex(9), o.GetPlayerJingJieLevel(9)));
        p.showData.hpMax = 0;
        Assert.Equal(0f, o.GetPlayerHpProgress(9));
        // without a local player the facade does nothing and says no
        o.SetMainPlayerAutoFight();
        o.SetMainPlayerStopPathfinding();
        o.SetMainPlayerSkillCDTime(1, 1011, 500);
        Assert.Null(o.GetMainPlayerAniController());
        Assert.False(o.IsMainPlayerCanAction());
        Assert.False(o.MainPlayerDoNoting());
        o.SetMainPlayerDataHp(500, 0);
        o.SetMainPlayerDataHp(400, 0);
        Assert.Equal((400L, 1000L), (o.GetMainPlayerHp(), o.GetMainPlayerHpMax()));
    }

    [Fact]
    public void Status_setters_change_shown_players_only()
    {
        s.O.playerDataDic[9] = SceneObjectsFixture.Player(9);
        s.O.playerDataList.Enqueue(s.O.playerDataDic[9]);
        s.Build(8);
        var root = s.PlayerRoot(9);
        var player = root.GetComponent<Player>()!;
        s.O.SetPlayerCamp(9, 2);
        s.O.SetPlayerTeam(9, "blue");
        s.O.SetPlayerPk(9, 7, default);
        s.O.SetPlayerName(9, "renamed");
        Assert.Equal((2, "blue", (short)7, "renamed"), ((int)player.camp, player.teamName, player.pkValue, player.headName));
        root.SetActive(false);
        s.O.SetPlayerCamp(9, 3);
        s.O.SetPlayerName(9, "hidden");
        s.O.SetPlayerZhenYing(404, 1);
        Assert.Equal((2, "renamed"), ((int)player.camp, player.headName));
    }

    private GameObject LocalPlayer()
    {
        s.F.StockBody();
        Messenger.Broadcast("E_LoadSceneEnd");
        for (int i = 0; i < 6 && s.F.LoadEnds == 0; i++) s.F.Host.Step();
        Assert.True(s.F.LoadEnds > 0, "the local player was not built");
        return s.O.mainPlayerData.mySelf!;
    }

    [Fact]
    public void The_level_up_effect_shows_once_and_goes_three_seconds_after_the_first_call()
    {
        foreach (var n in new[] { "effect/tongyong/fx_shengji", "effect/tongyong/fx_renwuwanchen", "effect/tongyong/fx_chuansong_b",
                     "effect/changjing/fx_changjing_qicheng", "effect/ui/jingjie/ef_hud_tupo_sb", "effect/ui/jingjie/ef_hud_tupo_cg" })
            s.F.Assets.Assets[n] = new GameObject(n[(n.LastIndexOf('/') + 1)..]);
        var me = LocalPlayer();
        s.O.LoadOtherFx();
        s.F.Host.Step();
        var fx = s.O.mainPlayerData.shengjiFx!;
        Assert.Same(me.Transform, fx.Transform.Parent);
        Assert.False(fx.ActiveSelf);
        s.O.MainPlayerPlayLevelUp(2);
        Steps(1.5f);
        s.O.MainPlayerPlayLevelUp(3);
        Steps(1.6f);
        Assert.False(fx.ActiveSelf);
        Assert.NotNull(s.O.mainPlayerData.JingJieTuPoSucessFx);
    }

    private void Steps(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) s.F.Host.Step(1f / 60f);
    }

    [Fact]
    public void The_boss_effect_copies_each_live_eleven_seconds()
    {
        s.F.Assets.Assets["effect/ui/jingjie/ef_bossqiehuang_01"] = new GameObject("ef_bossqiehuang_01");
        s.O.ShowJiangShenBossEffect(0, 5, 0);
        s.F.Host.Step();
        Steps(5f);
        s.O.ShowJiangShenBossEffect(0, 5, 0);
        s.F.Host.Step();
        var point = s.O.monsterPoint!.Transform;
        Assert.Equal(2, point.ChildCount);
        Assert.Equal(new Vector3(0, 5, 0), point.GetChild(0).LocalPosition);
        Steps(6.1f);
        Assert.Equal(1, point.ChildCount);
        Steps(5f);
        Assert.Equal(0, point.ChildCount);
    }
}
