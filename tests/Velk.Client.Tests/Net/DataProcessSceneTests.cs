/*
 * Checks how the inbound processor handles show-data changes (id 114), objects entering scope
 * (105) and entry into a map (104), plus incomplete forms of several other messages. A test builds
 * a protobuf message, passes it to the fixture's Send under its id, then reads the outcome from
 * the broadcast events, the processor's own record fields, and the local player's record and scene
 * queue. Enter builds the map-entry message and MakeInPlace sets up two maps sharing one scene, so
 * both the loading and the in-place path are covered. Tests also touch static state such as
 * AppConst and Globals, and clear the recorded events between a setup message and the one under
 * test.
 */
using System.Numerics;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Protocol.Proto;
using Velk.Testing;
using static Velk.Client.Tests.Net.InboundFixture;

namespace Velk.Client.Tests.Net;

/// <summary>The show-data merge, the announcement of objects and the entry into a map.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DataProcessSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the events or
    /// records of another through this field.
    /// </summary>
    private readonly InboundFixture f = new();

    public void Dispose() => f.Dispose();

    // ---- merge ----

    [Fact]
    public void A_value_left_out_keeps_the_previous_message_value_with_its_flag_false()
    {
        // The first message sets the values that the second one leaves out: hp 500, the robot flag
        // and the guild name.
        f.Send(114, new SCPlayerDataChanged { PlayerData = new ScenePlayerShowData { Uid = 1, LingTong = 0, Hp = 500, IsRobot = true, BangPaiName = "guild" } });
        // Moves the clock on between the two messages; without it both receive times would be
        // equal and the strict comparison below would fail.
        f.Host.Step(0.25f);
        // LingTong 0x102 is 258, and its low byte 2 is what reaches bLingtong. Hp, IsRobot and
        // BangPaiName are absent here, so their values have to come from the first message.
        f.Send(114, new SCPlayerDataChanged { PlayerData = new ScenePlayerShowData { Uid = 2, LingTong = 0x102, HpMax = 900 } });
        var updates = f.All<E_PlayerShowData>("E_ReceivePlayerDataUpdate");
        var second = updates[1];
        Assert.Equal((2L, (byte)2, true), (second.uid, second.bLingtong, second.bRobot));
        // The pair tells the two sources apart: 500 is the old value kept for reading, and the
        // false flag says this message did not carry it.
        Assert.Equal((500L, false), (second.hp, second.hpSpecified));
        Assert.Equal(("guild", false), (second.bangpaiName, second.bangpaiNameSpecified));
        Assert.Equal((900L, true), (second.hpMax, second.hpMaxSpecified));
        // The clock has not moved since the second send, so exact equality holds.
        Assert.Equal(Time.GameTime, second.receiveTime);
        Assert.True(updates[0].receiveTime < second.receiveTime);
        // The processor keeps the merged record, not the bare message, and that record is what the
        // next message merges onto.
        Assert.Equal(second, f.Process.playerShowData);
    }

    /// <summary>
    /// Calls the merge directly with a chosen previous record, so the result depends only on r and
    /// s. Integers wider than their target field keep their low bits instead of being clamped or
    /// rejected, and speed is divided by 1000.
    /// </summary>
    [Fact]
    public void Merged_values_are_cut_to_their_fields_and_speed_is_per_thousand()
    {
        var s = new ScenePlayerShowData
        {
            Uid = 3, LingTong = 1, Speed = 5500, WeaponId = 300, ClothesId = 2, RideId = -1, PkValue = 70000, TitleId = 0x12345678,
            Camp = 256, IsModel = true, IsRobot = false, JingJieLevel = 511, SpouseName = "", WeaponWaken = true, RideLevel = 9,
        };
        // The previous record holds values the message leaves out (vip, bPkState, bDazuo) and one
        // it contradicts (bRobot), so each source can be recognised in the result.
        var r = new E_PlayerShowData { bPkState = 3, bDazuo = -2, bRobot = true, vip = 8, vipSpecified = true };
        var m = f.Process.PlayerShowDataUpdate(r, s);
        Assert.Equal((5.5f, true), (m.moveSpeed, m.moveSpeedSpecified));
        // Low bits worked out: 300 - 256 = 44, -1 becomes 255 as a byte, and 70000 - 65536 = 4464
        // as a short. TitleId is not cut.
        Assert.Equal(((byte)44, (byte)2, (byte)255, (short)4464, 0x12345678), (m.weaponID, m.clothesID, m.rideID, m.pkValue, m.titleID));
        // Camp 256 has a zero low byte and so becomes 0, while 511 is 0x1FF and keeps 255.
        Assert.Equal(((byte)0, true, (byte)255), (m.camp, m.bModel && m.modelSpecified, m.jingJieLevel));
        // An empty string that was sent counts as present: it is taken over with its flag on,
        // unlike a name left out.
        Assert.Equal(("", true, true), (m.spouseName, m.spouseNameSpecified, m.weaponWaken));
        // a present robot flag wins; the client's own flags are untouched; a value left out keeps r's with its flag off
        Assert.Equal((false, (sbyte)3, (sbyte)-2), (m.bRobot, m.bPkState, m.bDazuo));
        // The flag was on in r but is off in the result, because it describes the current message
        // and not the stored value.
        Assert.Equal(((byte)8, false), (m.vip, m.vipSpecified));
        Assert.False(m.hpSpecified || m.teamNameSpecified || m.petIDSpecified);
    }

    // ---- announcements ----

    [Fact]
    public void Enter_scope_announces_players_then_monsters_then_items_each_from_its_own_record()
    {
        // Gives the clock a value above zero, so that the buff's receive time can be told from an
        // unset one.
        f.Host.Step(1f);
        // Both monsters start on the dead list; the message then brings 21 back with hp 10 and 22
        // with hp 0, so the announcements show which of them was taken off.
        f.Objects.AddObjectDestoryList(21);
        f.Objects.AddObjectDestoryList(22);
        var scope = new SCObjectEnterScope();
        // The first player carries hp, a robot flag, a speed and a buff that the second lacks, so
        // anything left over from it would show up in the second record.
        var rich = Player(11, new ScenePlayerShowData { Uid = 11, LingTong = 0, Hp = 300, IsRobot = true, Speed = 2000 });
        rich.BuffList.Add(Buff(11, 70001, stack: 2));
        // 257 is cut to its low byte, so the announced sex is 1.
        rich.Sex = 257;
        scope.PlayerDataList.Add(rich);
        scope.PlayerDataList.Add(Player(12));
        // CollectPlayer is set to 0 explicitly and JingJieLevel is left out, which separates a
        // zero that was sent from a value that was not.
        var buffed = new SceneMonsterData { Uid = 21, TempID = 1001, CurPos = P(1, 0, 1), Angle = 5, Hp = 10, HpMax = 10, Enemy = true, Name = "wolf", JingJieTyp = 2, CollectPlayer = 0 };
        buffed.BuffList.Add(Buff(21, 1));
        buffed.BuffList.Add(Buff(21, 2));
        scope.MonsterDataList.Add(buffed);
        scope.MonsterDataList.Add(new SceneMonsterData { Uid = 22, TempID = 1002, CurPos = P(2, 0, 2), Hp = 0, HpMax = 10, Name = "dead" });
        scope.ItemDataList.Add(new SceneItemData { Uid = 31, ItemId = 500, ItemNum = 3, CurPos = P(3, 0, 3), State = true, Level = 9 });
        f.Send(105, scope);

        // The order follows the kinds of object, players, monsters, items, and within a kind the
        // order of the list in the message.
        Assert.Equal(["E_AddPlayer", "E_AddPlayer", "E_AddMonster", "E_AddMonster", "E_AddItem"], f.Names());
        var players = f.All<E_PlayerData>("E_AddPlayer");
        Assert.Equal((11L, "p11", (byte)1, (byte)1, 1f), (players[0].showData.uid, players[0].name, players[0].sex, players[0].job, players[0].AttackDistanceAddition));
        Assert.Equal((9f, 45f), (players[0].posZ, players[0].angle));
        var buff = Assert.Single(players[0].buffDataList!);
        Assert.Equal((70001, 2, Time.GameTime), (buff.buffID, buff.buffStack, buff.receiveTime));
        Assert.True(buff.receiveTime > 0);
        // the second player starts from a fresh record: nothing of the first carries over
        Assert.Null(players[1].buffDataList);
        // Hp 0 and the false robot flag show that the merge for a newly announced player does not
        // start from the processor's previous show data, unlike message 114.
        Assert.Equal((12L, false, 0L, false), (players[1].showData.uid, players[1].showData.bRobot, players[1].showData.hp, players[1].showData.moveSpeedSpecified));

        // The second event argument is the dead-list state at the moment of the announcement, so
        // the raw events are kept here and not only their records.
        var monsters = f.Events.Where(e => e.Name == "E_AddMonster").ToList();
        var first = (E_MonsterData)monsters[0].Args[0]!;
        var second = (E_MonsterData)monsters[1].Args[0]!;
        Assert.Equal([1, 2], first.buffDataList!.Select(b => b.buffID));
        // A collector sent as 0 stays 0, while the level that was left out is null; in the second
        // monster both left-out values are null.
        Assert.Equal((2, (int?)null, 0L), (first.jingJieTyp, first.jingJieLevel, first.collectPlayer));
        Assert.Null(second.buffDataList);
        Assert.Equal(((int?)null, (long?)null, "dead"), (second.jingJieTyp, second.collectPlayer, second.name));
        // alive again leaves the dead list before its announcement; a dead one stays on it and is still announced
        Assert.Equal([false, true], monsters.Select(e => (bool)e.Args[1]!));
        Assert.Equal(new E_ItemData { uid = 31, tempID = 500, itemNum = 3, curPosX = 3, curPosY = 0, curPosZ = 3, state = true }, f.Single<E_ItemData>("E_AddItem"));
    }

    /// <summary>
    /// A message is taken whole or not at all. The checks must come before the first announcement,
    /// since the valid player 2 and monster 3 stand ahead of the faulty item 4 and still must cause
    /// no event.
    /// </summary>
    [Fact]
    public void One_element_without_its_position_drops_the_whole_message_and_changes_no_record()
    {
        var good = new SCObjectEnterScope();
        good.MonsterDataList.Add(new SceneMonsterData { Uid = 1, CurPos = P(1, 1, 1), Hp = 5, Name = "a" });
        f.Send(105, good);
        // Snapshot of the monster record left by the good message, compared below to show that
        // reading monster 3 did not overwrite it.
        var before = f.Process.monsterData;
        f.Events.Clear();

        var bad = new SCObjectEnterScope();
        bad.PlayerDataList.Add(Player(2));
        bad.MonsterDataList.Add(new SceneMonsterData { Uid = 3, CurPos = P(2, 2, 2), Hp = 1, Name = "b" });
        // CurPos is left out, and this one item is enough to drop the player and monster added
        // above it.
        bad.ItemDataList.Add(new SceneItemData { Uid = 4, ItemId = 1 });
        f.Send(105, bad);
        var noShow = Player(5);
        // Show data is as necessary as a position: a player without it drops the message too.
        noShow.PlayerShowData = null;
        f.Send(105, new SCObjectEnterScope { PlayerDataList = { noShow } });
        // The remaining sends each lack something their handler needs: a position in 108, 116 and
        // 121, the attack body in 110 and the player data in 114.
        f.Send(108, new SCObjectMove { MoveData = new ObjectMoveData { Uid = 6 } });
        f.Send(110, new SCObjectAttack());
        f.Send(114, new SCPlayerDataChanged());
        f.Send(116, new SCPlayerRelive { ReliveData = new ObjectReliveData { Uid = 7 } });
        f.Send(121, new SCObjectFixPosition { Uid = 8 });

        Assert.Empty(f.Events);
        Assert.Equal(before, f.Process.monsterData);
        // No valid move or relive message was sent in this test, so these records must still hold
        // their initial values.
        Assert.Equal(default, f.Process.objectMoveData);
        Assert.Equal(default, f.Process.objectReliveData);
    }

    // ---- entering a map ----

    private static SCEnterScene Enter(int map, long uid, params ObjectBuffData[] buffs)
    {
        // The show data uses the same uid as the player record, so no mismatch warning arises
        // unless a test changes one of them.
        var player = Player(uid, new ScenePlayerShowData { Uid = uid, LingTong = 0, Hp = 1000, HpMax = 1000, ClothesId = 1, Speed = 5500 });
        // 0x102 is 258, which arrives as job 2 after the cut to a byte.
        player.Job = 0x102;
        player.Angle = 30;
        // With no buffs passed, the array is empty and the message carries an empty buff list, the
        // case the in-place test relies on.
        player.BuffList.Add(buffs);
        return new SCEnterScene { MapId = map, Pos = P(4, 0, 6), PlayerData = player };
    }

    [Fact]
    public void Entering_a_map_to_load_fills_the_local_player_then_announces_the_change_then_places_it()
    {
        _ = new GameObject("DownLoadPackageMgr").AddComponent<DownLoadPackageMgr>();
        f.Host.Step();
        // Switched on before the capture, since the last assertion looks for a warning line
        // written during the entry.
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        // Buff id 0x10001 does not fit in 16 bits; a cut would turn it into 1, and the assertion
        // on the list below would fail.
        f.Send(104, Enter(1001, 77, Buff(77, 0x10001)));

        var data = f.Objects.MainPlayerData;
        Assert.Equal([1001], f.Scene!.sceneIDQueue);
        var change = Assert.Single(f.Events, e => e.Name == "E_ChangeScene");
        // the record was filled before the change and the arrival position set after it
        Assert.Equal(new object?[] { 1001, Vector3.Zero, 77L }, change.Args);
        // The position comes from the message's own Pos field, the arrival point, while angle,
        // name, job and sex come from the player record inside it.
        Assert.Equal((new Vector3(4, 0, 6), 30f, "p77", (byte)2, (byte)1), (data.pos, data.angle, data.name, data.baseData.job, data.baseData.sex));
        Assert.Equal((5.5f, 1000L), (data.baseData.showData.moveSpeed, data.baseData.showData.hp));
        Assert.Equal(7, Globals.Instance.playerLevel);
        Assert.Equal([0x10001], data.baseData.buffDataList!.Select(b => b.buffID));
        // The entry also replaces the processor's show data, so a later change message merges onto
        // the values of the local player.
        Assert.Equal(data.baseData.showData, f.Process.playerShowData);
        // The loading path makes no script call at this point, in contrast to the in-place switch,
        // which calls Network.OnSceneEndNotLoad.
        Assert.Empty(Recorder.Calls);
        Assert.Contains(log.Warnings, l => l.EndsWith("进入场景 sceneID: 1001", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first entry goes through the loading path and gives the local player a position and a
    /// buff list; only the second, after MakeInPlace, is the switch under test.
    /// </summary>
    [Fact]
    public void Entering_a_map_switched_in_place_hides_the_others_and_sends_no_change()
    {
        f.Send(104, Enter(1001, 77, Buff(77, 5)));
        var keptBuffs = f.Objects.MainPlayerData.baseData.buffDataList;
        // Drops the change event of the first entry, which would otherwise break the check that
        // none is sent.
        f.Events.Clear();
        // Set to true by hand so that the false seen after the switch proves the entry resets it.
        f.Objects.bLoadingMonster = true;
        MakeInPlace(1001, 1003);

        f.Send(104, Enter(1003, 77));

        Assert.DoesNotContain("E_ChangeScene", f.Names());
        Assert.Equal(1, ScriptProbe.Count("Network.OnSceneEndNotLoad"));
        Assert.False(f.Objects.bLoadingMonster);
        Assert.Equal(new Vector3(4, 0, 6), f.Objects.MainPlayerData.pos);
        // an entry without buffs leaves the local player's list as it was
        Assert.Same(keptBuffs, f.Objects.MainPlayerData.baseData.buffDataList);
    }

    /// <summary>
    /// A Lua error in the end-of-switch script must not escape from the message handling: it ends
    /// up in the error log, and the position and the entry warning still follow.
    /// </summary>
    [Fact]
    public void A_failing_script_after_an_in_place_switch_still_leaves_the_player_at_the_arrival()
    {
        MakeInPlace(1001, 1003);
        // Replaces the script function with one that raises, so the error text carries the marker
        // word looked for in the log.
        f.Lua.DoString("Network.OnSceneEndNotLoad = function() error('boom') end");
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        f.Send(104, Enter(1003, 77));
        Assert.Equal(new Vector3(4, 0, 6), f.Objects.MainPlayerData.pos);
        Assert.Contains(log.Errors, l => l.Contains("Network.OnSceneEndNotLoad", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, l => l.EndsWith("进入场景 sceneID: 1003", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two uids in one entry disagree, 78 in the player record and 77 in its show data. The
    /// show data decides who the local player is, and the warning must name both numbers so the
    /// mismatch can be traced.
    /// </summary>
    [Fact]
    public void The_show_data_uid_wins_over_the_player_record_with_a_warning()
    {
        var m = Enter(1001, 77);
        m.PlayerData.Uid = 78;
        AppConst.bDebugLog = true;
        using var log = new LogCapture(thisThreadOnly: true);
        f.Send(104, m);
        Assert.Equal(77, f.Objects.MainPlayerData.baseData.showData.uid);
        Assert.Contains(log.Warnings, l => l.Contains("78", StringComparison.Ordinal) && l.Contains("77", StringComparison.Ordinal));
    }

    /// <summary>
    /// A valid entry sets the baseline, then two faulty ones follow, one without show data and one
    /// without an arrival position. Both must be refused before the queue, the local player or the
    /// merge base is touched.
    /// </summary>
    [Fact]
    public void An_entry_without_its_show_data_changes_nothing()
    {
        f.Send(104, Enter(1001, 77));
        f.Events.Clear();
        var before = f.Process.playerShowData;
        var m = Enter(1004, 99);
        m.PlayerData.PlayerShowData = null;
        f.Send(104, m);
        var noPos = Enter(1005, 98);
        noPos.Pos = null;
        f.Send(104, noPos);
        Assert.Empty(f.Events);
        // Neither 1004 nor 1005 was queued; only the map of the valid entry is there.
        Assert.Equal([1001], f.Scene!.sceneIDQueue);
        Assert.Equal((77L, "p77"), (f.Objects.MainPlayerData.baseData.showData.uid, f.Objects.MainPlayerData.name));
        Assert.Equal(before, f.Process.playerShowData);
    }

    /// <summary>Two maps drawn from one scene: the second is switched to in place from the first.</summary>
    private void MakeInPlace(int from, int to)
    {
        // The table manager is registered before the script table is replaced, so that the map
        // lookup made during an entry has a manager to go through.
        AppFacade.Instance.AddManager<DataTableManager>(ManagerName.DataTable);
        // Both ids return the same resource, which makes the target map count as the scene already
        // shown. Other ids and table names return nil. In this raw string doubled braces insert C#
        // values and single ones belong to Lua.
        f.Lua.DoString($$"""
            DataTableManager = DataTableManager or {}
            DataTableManager.GetData = function(id, name)
              if name == "mapData" and (id == {{from}} or id == {{to}}) then
                return { resource = "m{{from}}", addSceneType = 1, type = 1, music = "" }
              end
            end
            """);
        // Puts the client in the starting map without a real entry, since the switch is judged
        // against the current scene id.
        f.Scene!.sceneID = from;
    }
}
