/*
 * Calls on the registry's facade are checked against the shown player's component and against the
 * local player's record, first with a visible root, then with a hidden or missing one.
 */
using Velk.Client.Objects;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Objects;

/// <summary>The status setters of shown players and the local player's requests without and with a root.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LocalPlayerFacadeTests : IDisposable
{
    private readonly SceneObjectsFixture s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Status_setters_change_shown_players_only()
    {
        // The record goes into both the dictionary and the build queue, so that Build can produce
        // the root read below.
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
        // With the root hidden, camp stays 2 and the name stays "renamed", while the unknown uid
        // 404 must simply not throw.
        root.SetActive(false);
        s.O.SetPlayerCamp(9, 3);
        s.O.SetPlayerName(9, "hidden");
        s.O.SetPlayerZhenYing(404, 1);
        Assert.Equal((2, "renamed"), ((int)player.camp, player.headName));
    }

    [Fact]
    public void The_local_players_requests_do_nothing_without_it_and_its_health_record_takes_both_values()
    {
        s.O.SetMainPlayerAutoFight();
        s.O.SetMainPlayerSkillCDTime(1, 1011, 500);
        s.O.MainPlayerPlayCollect();
        Assert.Null(s.O.GetMainPlayerAniController());
        // Health is kept in the record, so it is stored even though no root exists.
        s.O.SetMainPlayerHp(300, 2000);
        var show = s.O.mainPlayerData.baseData.showData;
        Assert.Equal((300L, 2000L), (show.hp, show.hpMax));
        // the root's unit is not touched: there is none to touch here, and none is made
        Assert.Null(s.O.mainPlayerData.mySelf);
    }
}
