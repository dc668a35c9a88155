/*
 * Drives the object registry mainly through the string-named Messenger events that carry server
 * data, then checks where the values land: the per-uid records in playerDataDic, the local
 * player's own copy in mainPlayerData, and the scene objects in playerDic and monsterDic. Each
 * test fills only the stores it needs, by hand or with Record and PlayerRoot, broadcasts, and
 * reads the stores back. Uid 77 plays the local player and other uids the rest. Calls into Lua are
 * caught by Recorder, whose list is emptied after set-up and again between steps, so that exact
 * comparisons see just the calls of the step under test.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// Messenger and Recorder are static and shared by the whole process. xUnit runs the classes of one
/// collection one after another, so no other class of it can broadcast into these tests or add
/// calls to the list they compare.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ServerSyncTests : IDisposable
{
    private readonly ObjectFixture f = new();
    /// <summary>
    /// Filled by the listener added in the constructor, in order of arrival, so a test can check
    /// both which uids came back to life and in what sequence.
    /// </summary>
    private readonly List<(long Uid, long Hp)> reborn = [];

    public ServerSyncTests()
    {
        // MainCtrl is kept if the fixture already made one, and only these three entries are
        // replaced. Lua gives each pass of the loop its own n, so each stub records under its own
        // name.
        f.Lua.DoString("""
            MainCtrl = MainCtrl or {}
            for _, n in ipairs({ "NoticeMainPlayerBuff", "ShowAutoFight", "OnRide" }) do
              MainCtrl[n] = function(a, b) Recorder.Add("MainCtrl." .. n, a, b) end
            end
            """);
        Messenger.AddListener<long, long>("E_RebornObject", (u, h) => reborn.Add((u, h)));
        Recorder.Calls.Clear();
    }

    public void Dispose() => f.Dispose();

    private ObjectManager O => f.Objects;

    /// <summary>
    /// Registers the record and returns the same instance, so a test can read the result of a
    /// broadcast through the returned reference. The values differ from the defaults and no
    /// Specified flag is set, so a merge that copied unsent fields would show.
    /// </summary>
    private E_PlayerData Record(long uid)
    {
        var d = new E_PlayerData { name = "p" + uid };
        d.showData.uid = uid;
        d.showData.hp = 100; d.showData.hpMax = 200; d.showData.titleID = 3; d.showData.teamName = "t";
        d.showData.jingJieLevel = 4;
        O.playerDataDic[uid] = d;
        return d;
    }

    /// <summary>
    /// Adds only a scene object, not a record: a test that looks at playerDataDic has to call
    /// Record too. Health starts at 100 of 200, which keeps the two numbers apart in the checks.
    /// </summary>
    private (GameObject Root, Player Unit) PlayerRoot(long uid)
    {
        var root = new GameObject("111101_" + uid);
        var p = root.AddComponent<Player>();
        p.uid = uid;
        p.hp = 100; p.hpMax = 200;
        O.playerDic[uid] = root;
        return (root, p);
    }

    [Fact]
    public void An_update_merges_only_what_arrived_and_its_flags_stay_set()
    {
        // Only guanzhi carries its flag here; the other fields of the message are defaults and
        // must not overwrite the record.
        var d = Record(5);
        var before = d.showData;
        var guanzhi = new E_PlayerShowData { uid = 5, guanzhi = 7, guanzhiSpecified = true };
        Messenger.Broadcast("E_ReceivePlayerDataUpdate", guanzhi);
        // Comparing the whole value, not just guanzhi, also catches a field that changed without
        // being sent.
        var expected = before;
        expected.guanzhi = 7;
        expected.guanzhiSpecified = true;
        Assert.Equal(expected, d.showData);
        // a realm level is not merged; health with its flag is, and the flag is kept for a later dispatch
        Messenger.Broadcast("E_ReceivePlayerDataUpdate", new E_PlayerShowData { uid = 5, jingJieLevel = 9, jingJieLevelSpecified = true, hp = 40, hpSpecified = true, teamName = "new", teamNameSpecified = true });
        Assert.Equal((4, false, 40L, true, "new", true), (d.showData.jingJieLevel, d.showData.jingJieLevelSpecified, d.showData.hp, d.showData.hpSpecified, d.showData.teamName, d.showData.teamNameSpecified));
        // This message has no flag set. The stored hpSpecified stays true, so flags add up over
        // several updates and are not overwritten by a false one.
        Messenger.Broadcast("E_ReceivePlayerDataUpdate", new E_PlayerShowData { uid = 5 });
        Assert.True(d.showData.hpSpecified);
        // the local player's copy follows its record; without a record nothing is stored
        var me = Record(77);
        // The local player's copy is a separate store that starts equal to the record; the next
        // update names only the uid, and the handler has to bring both up to date.
        O.mainPlayerData.baseData.showData = me.showData;
        Messenger.Broadcast("E_ReceivePlayerDataUpdate", new E_PlayerShowData { uid = 77, rideID = 2, rideIDSpecified = true });
        Assert.Equal(2, O.mainPlayerData.baseData.showData.rideID);
        // With the record gone, the flagged rideID 1 has nothing to merge into, so the copy must
        // still read 2.
        O.playerDataDic.Clear();
        Messenger.Broadcast("E_ReceivePlayerDataUpdate", new E_PlayerShowData { uid = 77, rideID = 1, rideIDSpecified = true });
        Assert.Equal(2, O.mainPlayerData.baseData.showData.rideID);
    }

    [Fact]
    public void Moves_and_buffs_wait_while_a_scene_loads_and_a_deletion_removes_a_waiting_buff()
    {
        // This switch decides between queueing and acting at once. Waiting moves are keyed by uid,
        // so the second one replaces the first and posX ends as 2; waiting buffs form a list, so
        // both stay, in order of arrival.
        O.bCanLoadModel = false;
        Messenger.Broadcast("E_ReceiveObjectMove", new E_ObjectMoveData { uid = 9, posX = 1 });
        Messenger.Broadcast("E_ReceiveObjectMove", new E_ObjectMoveData { uid = 9, posX = 2 });
        Messenger.Broadcast("E_ReceiveBuffDataUpdate", new E_BuffData { uid = 9, buffID = 7001, buffTime = 5 });
        Messenger.Broadcast("E_ReceiveBuffDataUpdate", new E_BuffData { uid = 9, buffID = 7002, buffTime = 5 });
        Assert.Equal(2, Assert.Single(O.preObjectMoveDataDic).Value.posX);
        Assert.Equal([7001, 7002], O.preBuffDataList.Select(b => b.buffID));
        Messenger.Broadcast("E_ReceiveBuffDelete", 9L, 7001);
        Assert.Equal([7002], O.preBuffDataList.Select(b => b.buffID));
        // live moves are not kept
        O.bCanLoadModel = true;
        // The move queued for uid 9 earlier would otherwise be mistaken for one stored by the live
        // broadcast.
        O.preObjectMoveDataDic.Clear();
        Messenger.Broadcast("E_ReceiveObjectMove", new E_ObjectMoveData { uid = 9, posX = 3 });
        Assert.Empty(O.preObjectMoveDataDic);
    }

    [Fact]
    public void A_deleted_buff_of_the_local_player_leaves_its_lists_and_the_scripts_hear_of_it()
    {
        O.mainPlayerData.baseData.buffDataList = [new E_BuffData { uid = 77, buffID = 7001 }, new E_BuffData { uid = 77, buffID = 7002 }];
        var other = Record(5);
        // Both entries have the same buffID but different uids. Deleting (5, 7001) removes the
        // first and leaves the one of uid 6, which shows that a match needs both numbers.
        other.buffDataList = [new E_BuffData { uid = 5, buffID = 7001 }, new E_BuffData { uid = 6, buffID = 7001 }];
        Messenger.Broadcast("E_ReceiveBuffDelete", 77L, 7001);
        Messenger.Broadcast("E_ReceiveBuffDelete", 5L, 7001);
        Assert.Equal([7002], O.mainPlayerData.baseData.buffDataList.Select(b => b.buffID));
        Assert.Equal([6L], other.buffDataList.Select(b => b.uid));
        // Two deletions were sent, yet one script call is expected: only the local player's is
        // passed on, with the buff id and 0. Convert.ToInt64 evens out the boxed number types
        // before the tuples are compared.
        Assert.Equal([("MainCtrl.NoticeMainPlayerBuff", 7001L, 0L)], Recorder.Calls.Select(c => (c.Name, Convert.ToInt64(c.Args[0]), Convert.ToInt64(c.Args[1]))));
    }

    [Fact]
    public void Relives_health_and_damage_reach_the_records_and_units_they_name()
    {
        var me = new GameObject("me");
        O.mainPlayerData.mySelf = me;
        var (root, unit) = PlayerRoot(5);
        // Switched off first so that the relive message can be seen to show the object again.
        root.SetActive(false);
        Messenger.Broadcast("E_ReceiveObjectRelive", new E_ObjectReliveData { uid = 77, hp = 500, posX = 1, posY = 0, posZ = 2 });
        Messenger.Broadcast("E_ReceiveObjectRelive", new E_ObjectReliveData { uid = 5, hp = 150, hpMax = 300, posX = 3, posZ = 4 });
        // Uid 99 is neither the local player nor registered, so it must add no entry to reborn.
        Messenger.Broadcast("E_ReceiveObjectRelive", new E_ObjectReliveData { uid = 99, hp = 1 });
        Assert.Equal([(77L, 500L), (5L, 150L)], reborn);
        Assert.Equal((500L, new Vector3(1, 0, 2)), (O.mainPlayerData.baseData.showData.hp, me.Transform.Position));
        Assert.True(root.ActiveSelf);
        Assert.Equal((new Vector3(3, 0, 4), 150L, 300L), (root.Transform.Position, unit.hp, unit.hpMax));
        // a maximum of 0 keeps the one the unit had
        O.SetPlayerHp(5, 10, 0);
        Assert.Equal((10L, 300L), (unit.hp, unit.hpMax));
        // The record is made only now because the relive steps read the unit, while damage is
        // checked on the record. The message's hp is the health left, not an amount to subtract:
        // 100 becomes 33, and hpChange 5 takes no part in the sum.
        var d = Record(5);
        Messenger.Broadcast("E_ReceiveObjectDamage", new E_ObjectDamageData { uid = 5, hp = 33, hpChange = 5 });
        Assert.Equal(33, d.showData.hp);
    }

    [Fact]
    public void Forced_positions_camp_changes_and_the_collect_switch_act_on_registered_objects_only()
    {
        var (root, _) = PlayerRoot(5);
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var ctrl = model.AddComponent<BaseAniController>();
        // Both skills have a start position cached for uid 5. After the forced move, the one whose
        // action has moveData has lost it and the one without still has it, so a running skill
        // cannot go on from the old place.
        ctrl.actionList.Add(new Velk.Client.Actors.ActionData { skillID = 1011, moveData = new Velk.Client.Actors.MoveData { moveSpeed = 5 } });
        ctrl.actionList.Add(new Velk.Client.Actors.ActionData { skillID = 1001 });
        ctrl.SkillDataCache.SetSkillMoveBeginPos(5, 1011, Vector3.One);
        ctrl.SkillDataCache.SetSkillMoveBeginPos(5, 1001, Vector3.One);
        Messenger.Broadcast("E_SceneSetPos", 5L, new Vector3(7, 0, 7));
        // Nothing is registered under 6; the message must pass without an error and leave the
        // object of uid 5 where it is.
        Messenger.Broadcast("E_SceneSetPos", 6L, new Vector3(9, 0, 9));
        Assert.Equal(new Vector3(7, 0, 7), root.Transform.Position);
        Assert.Null(ctrl.SkillDataCache.GetSkillMoveBeginPos(5, 1011, false));
        Assert.NotNull(ctrl.SkillDataCache.GetSkillMoveBeginPos(5, 1001, false));

        var wolf = new GameObject("wolf") { Tag = "Enmity" };
        var monster = wolf.AddComponent<Monster>();
        var caiji = new GameObject("caiji");
        // The collect switch finds this child by its name under a registered monster, so the name
        // and the parent both matter.
        caiji.Transform.SetParent(wolf.Transform, false);
        O.monsterDic[8] = wolf;
        // Tag and groupType have to change together: false makes both Friend, true makes both
        // Enmity.
        Messenger.Broadcast("E_MonsterCampChange", 8L, (EnumType.ObjectType)3, false);
        Assert.Equal(("Friend", EnumType.GroupType.Friend), (wolf.Tag, monster.groupType));
        Messenger.Broadcast("E_MonsterCampChange", 8L, (EnumType.ObjectType)3, true);
        Assert.Equal(("Enmity", EnumType.GroupType.Enmity), (wolf.Tag, monster.groupType));
        Messenger.Broadcast("E_CollectMonsterChange", false);
        Assert.False(caiji.ActiveSelf);
        Messenger.Broadcast("E_CollectMonsterChange", true);
        Assert.True(caiji.ActiveSelf);
    }

    [Fact]
    public void Auto_fight_off_reaches_the_scripts_and_ride_requests_act_only_on_a_change()
    {
        var root = new GameObject("me");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var ctrl = model.AddComponent<BaseAniController>();
        // The controller sits on the child model, not on the root that is registered, and carries
        // the local uid.
        ctrl.uid = 77;
        O.playerDic[77] = root;
        O.mainPlayerData.mySelf = root;
        ctrl.SetAuto(true);
        Messenger.Broadcast("E_AutoFightEnd");
        Assert.False(ctrl.bAuto);
        Assert.Contains(Recorder.Calls, c => c.Name == "MainCtrl.ShowAutoFight" && Equals(c.Args[0], false));
        Recorder.Calls.Clear();
        // on foot: a dismount request changes nothing; a mount request goes to the scripts
        Messenger.Broadcast("E_MainPlayerRide", false);
        Assert.Empty(Recorder.Calls);
        Messenger.Broadcast("E_MainPlayerRide", true);
        Assert.Equal(["MainCtrl.OnRide"], Recorder.Calls.Select(c => c.Name));
        // riding: a mount request changes nothing, a dismount goes through
        O.mainPlayerData.baseData.showData.rideID = 1;
        // The OnRide call recorded for the mount request would otherwise fail the next check. What
        // counts as riding is the rideID in the local player's data: 0 is on foot, 1 is mounted.
        Recorder.Calls.Clear();
        Messenger.Broadcast("E_MainPlayerRide", true);
        Assert.Empty(Recorder.Calls);
        Messenger.Broadcast("E_MainPlayerRide", false);
        Assert.Equal(["MainCtrl.OnRide"], Recorder.Calls.Select(c => c.Name));
    }
}
