/*
 * Runs target selection end to end: a uid goes in through SetSelectUID, the E_ChangeTarget event
 * or a search, and the tests read back the main player's selected uid and object, the ring, the
 * controllers' targets and the script calls. TargetFixture builds the units and collects script
 * calls and announced changes, while Record adds the player data that a body alone lacks. PK state
 * and scene type sit partly in the process-wide Globals, so tests that change the PK state set it
 * back before they end. The later tests cover the cycling searches, whose lists live between calls
 * and expire with simulated frames.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>Selecting players and monsters, the ring, the range check, the PK filter and list, and the scripts' cycling searches.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TargetSelectionTests : IDisposable
{
    private readonly TargetFixture t = new();

    public TargetSelectionTests()
    {
        // The template is inactive, so a copy that is found active in a test was switched on by
        // the selection code.
        var ring = new GameObject("fx_mubiaoquan");
        ring.SetActive(false);
        t.F.Assets.Assets["effect/changjing/fx_mubiaoquan"] = ring;
    }

    public void Dispose() => t.Dispose();

    private MainPlayerData Data => t.Objects.mainPlayerData;

    /// <summary>
    /// Adds only the data entry for a player, without a body in the scene. Tests that need
    /// something to select also call OtherPlayer with the same uid. A non-zero owner marks the
    /// entry as a companion, which cannot be selected.
    /// </summary>
    private E_PlayerData Record(long uid, long owner = 0)
    {
        var r = new E_PlayerData { ownerUid = owner };
        r.showData.uid = uid;
        t.Objects.playerDataDic[uid] = r;
        return r;
    }

    /// <summary>
    /// The first two kinds and the last two must be refused. The others are selected and differ
    /// only in the panel script they run and in whether the boss id is set.
    /// </summary>
    public enum Who { Self, Companion, PvpPlayer, Player, EliteIn17, Elite, Boss, Monster, Unknown, Unbuilt }

    // what was selected, which scripts ran, and whether the boss id was set
    [Theory]
    [InlineData(Who.Self, false, "", false)]
    [InlineData(Who.Companion, false, "", false)]
    [InlineData(Who.Unknown, false, "", false)]
    [InlineData(Who.Unbuilt, false, "", false)]
    [InlineData(Who.PvpPlayer, true, "", false)]
    [InlineData(Who.Player, true, "MainCtrl.ShowPersonInfo", false)]
    [InlineData(Who.EliteIn17, true, "MainCtrl.HideAllInfo", false)]
    [InlineData(Who.Elite, true, "MainCtrl.ShowBossInfo", true)]
    [InlineData(Who.Boss, true, "MainCtrl.ShowBossInfo", true)]
    [InlineData(Who.Monster, true, "MainCtrl.HideAllInfo", false)]
    public void A_selection_sets_the_target_ring_and_panel_by_kind(Who who, bool selects, string script, bool boss)
    {
        // Most cases share uid 5, which is also the number expected as the first argument of the
        // boss panel script below.
        long uid = 5;
        GameObject? target = null;
        switch (who)
        {
            case Who.Self: uid = 77; break;
            case Who.Companion: target = t.OtherPlayer(2, uid); Record(uid, owner: 9); break;
            case Who.Unknown: uid = 404; break;
            // The dictionary entry stays while its object is destroyed, so the uid is found but
            // leads to nothing that can be selected.
            case Who.Unbuilt: t.Objects.monsterDic[uid] = t.Monster(2, uid); GameObject.DestroyImmediate(t.Objects.monsterDic[uid]); break;
            // The scene type has to be set before the selection. With the same player and record,
            // this case runs no panel script, while the plain Player case opens the person panel.
            case Who.PvpPlayer: t.Scene.sceneType = EnumType.SceneType.PVPScene; target = t.OtherPlayer(2, uid); Record(uid); break;
            case Who.Player: target = t.OtherPlayer(2, uid); Record(uid); break;
            // The unit is the same as in the Elite case. Only scene type 17 turns the boss panel
            // into a call that hides all panels, and the boss id stays 0.
            case Who.EliteIn17: t.Scene.sceneType = (EnumType.SceneType)17; target = t.Monster(2, uid, 50, 80, EnumType.ObjectType.JY_MONSTER); break;
            case Who.Elite: target = t.Monster(2, uid, 50, 80, EnumType.ObjectType.JY_MONSTER); break;
            case Who.Boss: target = t.Monster(2, uid, 50, 80, EnumType.ObjectType.BOSS); break;
            case Who.Monster: target = t.Monster(2, uid); break;
        }
        // The animation controller sits on a child of the player and the AI on the player itself,
        // so the selection has to reach both places.
        var ctrl = new GameObject("model").AddComponent<MainPlayerAniController>();
        ctrl.Transform.SetParent(t.Me.Transform, false);
        var ai = t.Me.AddComponent<AIManager>();
        // The AI is switched off, yet it must still receive the target, because the selection
        // writes to it directly.
        ai.Enabled = false;

        t.Objects.SetSelectUID(uid);
        t.F.Host.Step();

        // A refused selection leaves the uid at 0 and the object null. Nothing is half set.
        Assert.Equal(selects ? uid : 0, Data.selectUid);
        Assert.Equal(selects ? target : null, Data.selectObj);
        Assert.Equal(selects ? target : null, ctrl.curTarget);
        Assert.Equal(selects ? target : null, ai.curTarget);
        Assert.Equal(script.Length == 0 ? [] : [script], t.ScriptCalls());
        Assert.Equal(boss ? uid : 0, t.Objects.curAttackBossId);
        // For a refused uid the ring must be missing altogether, not merely hidden, so the refusal
        // has to come before the ring is created.
        var ring = t.Objects.targetEffectObj;
        if (selects)
        {
            Assert.Equal("fx_mubiaoquan(Clone)", ring!.Name);
            Assert.Same(target!.Transform, ring.Transform.Parent);
            Assert.True(ring.ActiveSelf);
        }
        else Assert.Null(ring);
        if (boss)
        {
            var args = Recorder.Calls.Single(c => c.Name == "MainCtrl.ShowBossInfo").Args;
            // The number passes through the script layer as an object, so it is converted before
            // it is compared with the uid.
            Assert.Equal(5L, Convert.ToInt64(args[0]));
        }
    }

    [Fact]
    public void A_selected_player_passing_the_pk_filter_is_offered_to_the_open_list()
    {
        var p = t.OtherPlayer(2, 5);
        // In TEAM mode the filter passes a player whose team name differs from the main player's,
        // so "other" makes this one eligible.
        Record(5).showData.teamName = "other";
        Globals.Instance.pkType = EnumType.PKType.TEAM;
        Globals.Instance.bShowPkList = true;
        t.Objects.SetSelectUID(5);
        // The order matters here: the person panel is opened first and the player is added to the
        // list afterwards.
        Assert.Equal(["MainCtrl.ShowPersonInfo", "MainCtrl.AddPkList"], t.ScriptCalls());
        Globals.Instance.bShowPkList = false;
        Globals.Instance.pkType = EnumType.PKType.PEACE;
        Assert.Same(p, Data.selectObj);
    }

    [Fact]
    public void The_change_target_event_selects_the_unit_of_the_object_or_its_parent()
    {
        var m = t.Monster(3, 8);
        var child = new GameObject("collider");
        child.Transform.SetParent(m.Transform, false);
        // The child carries no unit itself, so uid 8 can only come from looking at its parent.
        Messenger.Broadcast<GameObject>("E_ChangeTarget", child);
        Assert.Equal(8, Data.selectUid);
        // Neither a null object nor one without a unit clears the selection, so 8 must survive
        // both broadcasts.
        Messenger.Broadcast<GameObject>("E_ChangeTarget", null!);
        Messenger.Broadcast<GameObject>("E_ChangeTarget", new GameObject("bare"));
        Assert.Equal(8, Data.selectUid);
    }

    [Fact]
    public void The_ring_is_loaded_once_and_goes_to_the_latest_live_target()
    {
        // Held keeps the load pending until Release, so all three selections happen before the
        // ring exists.
        t.F.Assets.Modes["effect/changjing/fx_mubiaoquan"] = TestAssetSource.Mode.Held;
        var a = t.Monster(2, 1);
        var b = t.Monster(3, 2);
        var c = t.Monster(4, 3);
        t.Objects.SetSelectUID(1);
        t.Objects.SetSelectUID(2);
        t.Objects.SetSelectUID(3);
        // The newest target dies while the load is still pending. On release the ring must skip
        // uid 3 and fall back to uid 2, the latest one still alive, and not to uid 1.
        GameObject.DestroyImmediate(c);
        // Three selections share one pending load. A request for each would create several rings,
        // with only one of them tracked.
        Assert.Single(t.F.Assets.Requests, r => r.EndsWith("fx_mubiaoquan", StringComparison.Ordinal));
        t.F.Assets.Release("effect/changjing/fx_mubiaoquan");
        Assert.Same(b.Transform, t.Objects.targetEffectObj!.Transform.Parent);
        Assert.Null(a.Transform.Find("fx_mubiaoquan(Clone)"));

        // the ring moves with later selections, keeping its rotation
        t.Objects.SetSelectUID(1);
        Assert.Same(a.Transform, t.Objects.targetEffectObj!.Transform.Parent);
        Assert.Equal(Vector3.Zero, t.Objects.targetEffectObj.Transform.LocalPosition);
    }

    [Fact]
    public void A_reset_clears_only_the_uid_and_hides_the_ring_and_other_uids_change_nothing()
    {
        var m = t.Monster(2, 4);
        var ai = t.Me.AddComponent<AIManager>();
        t.Objects.SetSelectUID(4);
        t.F.Host.Step();
        // 99 is not the selected uid, so the call must leave both the selection and the ring
        // alone.
        t.Objects.ResetMainPlayerTarget(99);
        Assert.Equal((4L, true), (Data.selectUid, t.Objects.targetEffectObj!.ActiveSelf));
        t.Objects.ResetMainPlayerTarget(4);
        Assert.Equal(0, Data.selectUid);
        // The object reference outlives the reset. Code that asks whether something is selected
        // has to look at the uid, not at selectObj.
        Assert.Same(m, Data.selectObj);
        Assert.Null(ai.curTarget);
        Assert.False(t.Objects.targetEffectObj.ActiveSelf);
        // the next display shows the same ring again
        t.Objects.SetSelectUID(4);
        Assert.True(t.Objects.targetEffectObj.ActiveSelf);
    }

    /// <summary>
    /// The limits are 8 for a player and 20 for a boss, and a target exactly on the limit is kept:
    /// 8.0 stays, 8.01 is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, 8.0f, false)]
    [InlineData(false, 8.01f, true)]
    [InlineData(true, 20.0f, false)]
    [InlineData(true, 20.01f, true)]
    public void The_range_check_drops_a_target_strictly_beyond_its_limit(bool monster, float distance, bool dropped)
    {
        // A BOSS is used because its selection also sets curAttackBossId, which the range check
        // has to clear together with the uid.
        if (monster) t.Monster(distance, 6, 10, 100, EnumType.ObjectType.BOSS);
        else { t.OtherPlayer(distance, 6); Record(6); }
        t.Objects.SetSelectUID(6);
        // The selection has already run its own panel script. Clearing the calls leaves only what
        // the range check does.
        Recorder.Calls.Clear();
        t.Objects.HideSomething();
        Assert.Equal(dropped ? 0 : 6, Data.selectUid);
        Assert.Equal(!dropped ? [] : [monster ? "MainCtrl.HideBossInfo" : "MainCtrl.HidePersonInfo"], t.ScriptCalls());
        if (monster) Assert.Equal(dropped ? 0 : 6, t.Objects.curAttackBossId);
    }

    /// <summary>
    /// The rows show what each mode compares. ALL passes even an equal team and camp, and PEACE,
    /// ZHENYING and GOODANDEVIL refuse even when everything differs. TEAM and BANGPAI go by name,
    /// where two nulls count as equal, and FIGHTCITY goes by camp alone: 2 against 1 passes
    /// although the names match.
    /// </summary>
    public static TheoryData<EnumType.PKType, string?, string?, byte, bool> PkCases => new()
    {
        // mode, their team/guild name, my name, their camp (mine is 1), expected
        { EnumType.PKType.ALL, "a", "a", 1, true },
        { EnumType.PKType.PEACE, "b", "a", 2, false },
        { EnumType.PKType.ZHENYING, "b", "a", 2, false },
        { EnumType.PKType.GOODANDEVIL, "b", "a", 2, false },
        { EnumType.PKType.TEAM, "a", "a", 1, false },
        { EnumType.PKType.TEAM, "b", "a", 1, true },
        { EnumType.PKType.TEAM, null, null, 1, false },
        { EnumType.PKType.TEAM, "", null, 1, true },
        { EnumType.PKType.BANGPAI, "b", "a", 1, true },
        { EnumType.PKType.BANGPAI, "a", "a", 1, false },
        { EnumType.PKType.FIGHTCITY, "a", "a", 2, true },
        { EnumType.PKType.FIGHTCITY, "a", "a", 1, false },
    };

    [Theory]
    [MemberData(nameof(PkCases))]
    public void The_pk_filter_follows_the_mode(EnumType.PKType mode, string? theirs, string? mine, byte camp, bool expected)
    {
        Globals.Instance.pkType = mode;
        // The ref local makes the next assignment write into the stored data that the filter
        // reads, not into a local copy. Both names get the same value, so one row format serves
        // the team and the guild modes.
        ref var me = ref t.Objects.mainPlayerData.baseData.showData;
        (me.teamName, me.bangpaiName, me.camp) = (mine, mine, 1);
        var other = new E_PlayerShowData { teamName = theirs, bangpaiName = theirs, camp = camp };
        Assert.Equal(expected, t.Objects.IsCanAddPkList(other));
        // robots and companions never
        Assert.False(t.Objects.IsCanAddPkList(other with { bRobot = true }));
        Assert.False(t.Objects.IsCanAddPkList(other with { bLingtong = 1 }));
        Globals.Instance.pkType = EnumType.PKType.PEACE;
    }

    [Fact]
    public void The_pk_list_offers_at_most_five_shown_players_and_closing_calls_nothing()
    {
        // 77 is the main player's own uid. It is recorded first and must still not be offered.
        Record(77);
        for (long uid = 1; uid <= 8; uid++) Record(uid);
        // Uid 3 has a body that is hidden, so it is skipped. The other records have no body at all
        // and are offered all the same.
        t.OtherPlayer(2, 3).SetActive(false);
        Record(9).showData.bRobot = true;
        Globals.Instance.pkType = EnumType.PKType.ALL;
        t.Objects.ShowPkList(true);
        Assert.True(Globals.Instance.bShowPkList);
        // With 77 and 3 skipped, the fifth place goes to uid 6, and 7 and 8 fall beyond the limit.
        Assert.Equal([1L, 2, 4, 5, 6], Recorder.Calls.Where(c => c.Name == "MainCtrl.AddPkList").Select(c => Convert.ToInt64(c.Args[0])));

        Recorder.Calls.Clear();
        t.Objects.ShowPkList(false);
        Assert.False(Globals.Instance.bShowPkList);
        Assert.Empty(t.ScriptCalls());

        Globals.Instance.pkType = EnumType.PKType.PEACE;
        t.Objects.ShowPkList(true);
        Assert.Empty(t.ScriptCalls());
        t.Objects.ShowPkList(false);
    }

    [Fact]
    public void The_scripts_single_search_announces_its_result_a_second_time()
    {
        // Even an empty result is announced here, as a single null, because the search underneath
        // raises no event when it finds nothing.
        Assert.Null(t.Scene.IsCanFindNearestObjects(20));
        Assert.Equal([null], t.Changes);
        var m = t.Monster(3, 1);
        t.Changes.Clear();
        Assert.Same(m, t.Scene.IsCanFindNearestObjects(20));
        // The first entry comes from the search itself and the second from this method, so
        // listeners must cope with the same target twice.
        Assert.Equal([m, m], t.Changes);
    }

    [Fact]
    public void Cycling_hands_out_the_ranking_one_by_one_and_starts_again_two_seconds_after_the_last_call()
    {
        // The expected order is wounded, near, mid, far: half health ranks the farthest unit
        // first, and the unhurt ones follow by distance.
        var near = t.Monster(2, 1);
        var mid = t.Monster(4, 2);
        var far = t.Monster(6, 3);
        var wounded = t.Monster(8, 4, 50, 100);
        Assert.Same(wounded, t.Scene.FindNearestObjects());
        // Sixty frames stay within the two seconds. Each call restarts the wait, so the second run
        // of 60 does not end the cycle either.
        t.F.Host.Run(60);
        Assert.Same(near, t.Scene.FindNearestObjects());
        t.F.Host.Run(60);
        Assert.Same(mid, t.Scene.FindNearestObjects());
        Assert.Equal([wounded, near, mid], t.Changes);
        // 125 frames without a call exceed the two seconds, so the next call searches afresh and
        // begins with the wounded unit again.
        t.F.Host.Run(125);
        Assert.Same(wounded, t.Scene.FindNearestObjects());

        // entries are handed out as ranked: one destroyed meanwhile reads as gone and selects nothing
        t.Objects.SetNearestTarget(0, null);
        // No frames pass after the last search, so the list still holds this entry. With the
        // selection emptied beforehand, a uid of 0 afterwards shows that the dead entry selected
        // nothing.
        GameObject.DestroyImmediate(near);
        var handed = t.Scene.FindNearestObjects();
        Assert.False(handed.IsAlive());
        Assert.Equal(0, Data.selectUid);
        Assert.Same(mid, t.Scene.FindNearestObjects());
        Assert.Same(far, t.Scene.FindNearestObjects());
    }

    [Fact]
    public void Drop_cycling_searches_items_only_in_auto_fight_and_is_emptied_two_seconds_after_the_last_call()
    {
        var a = t.Drop(3, 11);
        var b = t.Drop(1, 12);
        t.Monster(1, 1);
        // Drops are in range, but both searches give null until the script variable guaji is true.
        Assert.Null(t.Scene.FindNearestDropItems());
        Assert.Null(t.Scene.IsCanFindNearestDropItems(20));
        t.Lua("guaji = true");
        Assert.Same(b, t.Scene.IsCanFindNearestDropItems(20));
        Assert.Same(b, t.Scene.FindNearestDropItems());
        // Two drops were found and one is left, so cycling removes what it hands out, while the
        // single search before it took nothing from the list.
        Assert.Single(t.Scene.nearestDropItems);
        t.F.Host.Run(125);
        Assert.Empty(t.Scene.nearestDropItems);
        Assert.Same(b, t.Scene.FindNearestDropItems());
        Assert.Same(a, t.Scene.FindNearestDropItems());
        // Drop searches never announce a target change, so picking up items cannot disturb the
        // selected enemy.
        Assert.Empty(t.Changes);
    }
}
