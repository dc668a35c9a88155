/*
 * Drives the object registry through the events it listens to and checks what it builds, hides,
 * queues and destroys. A test usually prepares Lua tables or asset modes on the fixture,
 * broadcasts a Messenger event, advances the host by frames and then reads the registry's
 * dictionaries, the asset requests and the load-end counters. The frame counts matter: model parts
 * appear frame by frame, and destroyed objects are checked only after a step. Events also switch
 * the registry between loading and live, with E_EnterScene opening model building and
 * E_ChangeScene closing it, so the order of broadcasts decides which branch a test reaches.
 */
using Velk.Client.Fx;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Actors;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// Messenger, AppFacade and the Lua managers are reached through static members, so these tests
/// share one xUnit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ObjectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so registry, assets and counters
    /// start fresh and need no reset between tests.
    /// </summary>
    private readonly ObjectFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up again on each use. After a scene change or ClearData the local player is null, so
    /// a test that needs the old object afterwards must keep its own reference first.
    /// </summary>
    private GameObject Root => f.Objects.mainPlayerData.mySelf!;

    /// <summary>
    /// Compares the whole sequence, so adding, dropping or moving a listener in the registry fails
    /// here and the list has to be changed with it.
    /// </summary>
    [Fact]
    public void The_registry_hears_its_events_in_order()
    {
        Assert.Equal(
            ["E_AddPlayer", "E_LeavePlayer", "E_RemovPlayer", "E_AddMonster", "E_LeaveMonster", "E_AddItem", "E_LeaveItem",
             "E_DropItemPickUp", "E_ChangeItem", "E_ReceiveObjectMove", "E_ReceiveObjectRelive", "E_ReceivePlayerDataUpdate",
             "E_ReceiveObjectDamage", "E_ReceiveBuffDataUpdate", "E_ReceiveBuffDelete", "E_ChangeScene", "E_LoadSceneEnd",
             "E_EnterScene", "E_AutoFightEnd", "E_MainPlayerRide", "E_SceneSetPos", "E_MonsterCampChange", "E_ChangeTarget",
             "E_CollectMonsterChange"],
            f.Objects.ListenedEvents);
        Assert.Equal(10, f.Objects.maxShowCount);
        // Building is closed until E_EnterScene arrives; the tests that call themselves "while
        // loading" rely on this starting value.
        Assert.False(f.Objects.bCanLoadModel);
    }

    /// <summary>
    /// Follows the build one frame at a time: the root stands as soon as the broadcast returns, the
    /// model hangs below it but hidden after one step, and after the second step it is shown and
    /// the end is reported once.
    /// </summary>
    [Fact]
    public void A_scene_load_end_builds_the_local_player_and_reports_it_after_the_override()
    {
        f.StockBody();
        Messenger.Broadcast("E_LoadSceneEnd");

        // the root and its parts at once
        Assert.Equal("111101_77", Root.Name);
        Assert.Equal("MainPlayerPoint", Root.Transform.Parent!.GameObject.Name);
        Assert.Equal((new Vector3(4, 0, 6), "Friend", "MainPlayer"), (Root.Transform.Position, Root.Tag, Layers.LayerToName(Root.Layer)));
        Assert.Equal(30, Root.Transform.EulerAngles.Y, 3);
        // The list is in the order the components were added, with Transform filtered out, so this
        // pins the order of construction as well as the set.
        Assert.Equal([typeof(MainPlayerMoveCtrl), typeof(Velk.Engine.Navigation.NavAgent), typeof(Player), typeof(Velk.Engine.Physics.CharacterController), typeof(AIManager)],
            Root.GetComponents<Component>().Select(c => c.GetType()).Where(t => t != typeof(Transform)));
        var player = Root.GetComponent<Player>()!;
        Assert.Equal((77L, (byte)1, "p77", EnumType.ObjectType.MAINPLAYER, 800L, 1000L, 111101, EnumType.GroupType.Friend, "team"),
            (player.uid, player.job, player.headName, player.objectType, player.hp, player.hpMax, player.modelID, player.groupType, player.teamName));
        // The AI and the navigation agent are attached switched off, so a freshly built player
        // neither fights nor walks by itself.
        Assert.False(Root.GetComponent<AIManager>()!.Enabled);
        Assert.False(Root.GetComponent<Velk.Engine.Navigation.NavAgent>()!.Enabled);
        Assert.Equal((1f, 2f, 50f), (Root.GetComponent<Velk.Engine.Physics.CharacterController>()!.Radius, Root.GetComponent<Velk.Engine.Physics.CharacterController>()!.Height, Root.GetComponent<Velk.Engine.Physics.CharacterController>()!.SlopeLimit));
        Assert.Same(Root, f.Objects.GetPlayer(77));
        Assert.Same(f.Objects.mainPlayerData.baseData, f.Objects.playerDataDic[77]);
        // Only the model and its effect configuration are requested at first. The animator
        // override is not yet among the requests, because it is asked for only once the model has
        // arrived.
        Assert.Equal(["model/111101", "Config/effect/111101"], f.Assets.Requests);
        Assert.Equal(0, f.LoadEnds);

        f.Host.Step();
        var model = Root.Transform.Find("model")!.GameObject;
        Assert.False(model.ActiveSelf);
        Assert.NotNull(model.Transform.Find("buffPoint"));
        Assert.Equal("MainPlayer", Layers.LayerToName(model.Transform.Find("Bip")!.GameObject.Layer));
        Assert.Equal("111101", Root.GetComponent<EffectManager>()!.poolName);
        // The model is there but the report is still missing, which shows that the arrival of the
        // body alone does not end the build.
        Assert.Equal(0, f.LoadEnds);

        f.Host.Step();
        Assert.True(model.ActiveSelf);
        Assert.True(Root.GetComponent<SkillManager>()!.bMainPlayer);
        Assert.Equal((1, 1), (f.LoadEnds, f.ScriptLoadEnds));
        Assert.Equal("team", Velk.Client.Hud.HeadInfoMgr.inst.teamNames[77]);

        // a second load end while the player lives builds nothing
        var requested = f.Assets.Requests.Count;
        // Requests under "effect/" are left out of this count of four, while
        // "Config/effect/111101" stays in it because its path starts differently. The comparison
        // below uses the full count.
        Assert.Equal(4, f.Assets.Requests.Count(r => !r.StartsWith("effect/", StringComparison.Ordinal)));
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        Assert.Equal(requested, f.Assets.Requests.Count);
        Assert.Equal(1, f.LoadEnds);
    }

    /// <summary>
    /// Holds the override back while everything else arrives. The SkillManager is already present
    /// then, yet the body stays unreported until the override is released, so the build waits for
    /// both whichever comes last.
    /// </summary>
    [Fact]
    public void The_override_and_the_action_configuration_may_arrive_in_either_order()
    {
        f.StockBody();
        f.Assets.Modes["animatorOverride/character/111101"] = TestAssetSource.Mode.Held;
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        Assert.NotNull(Root.GetComponent<SkillManager>());
        Assert.Equal(0, f.LoadEnds);
        f.Assets.Release("animatorOverride/character/111101");
        // No frame is run between the release and this check: the callback that completes the pair
        // shows the model and reports the end itself.
        Assert.Equal(1, f.LoadEnds);
        Assert.True(Root.Transform.Find("model")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both settings are changed before the broadcast, because the build reads the table row and
    /// the player's record. A body that stays hidden still counts as finished, so the load end is
    /// reported once all the same.
    /// </summary>
    [Fact]
    public void Wedding_status_one_keeps_the_body_hidden_and_an_empty_effect_column_loads_no_effect()
    {
        f.StockBody();
        f.Lua.DoString("Tables.modelData[111101].effect = ''");
        f.Objects.mainPlayerData.baseData.showData.weddingStatus = 1;
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        Assert.Equal(1, f.LoadEnds);
        Assert.False(Root.Transform.Find("model")!.GameObject.ActiveSelf);
        Assert.Null(Root.GetComponent<EffectManager>());
        Assert.DoesNotContain(f.Assets.Requests, r => r.StartsWith("Config/effect/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The host runs 60 frames a second, so 540 frames (9 seconds) stay below the limit and 660
    /// frames (11 seconds) pass it. The time-out reports the end although no model came, and the
    /// root stays registered.
    /// </summary>
    [Fact]
    public void A_model_that_never_arrives_ends_the_build_after_ten_seconds_once()
    {
        f.StockBody();
        f.Assets.Modes["model/111101"] = TestAssetSource.Mode.Never;
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(9 * 60);
        Assert.Equal(0, f.LoadEnds);
        f.Host.Run(2 * 60);
        Assert.Equal((1, 1), (f.LoadEnds, f.ScriptLoadEnds));
        Assert.Contains(log.Entries, e => e.Message.Contains("timed out", StringComparison.Ordinal) && e.Message.Contains("model", StringComparison.Ordinal));
        Assert.NotNull(f.Objects.mainPlayerData.mySelf);
    }

    /// <summary>
    /// The time-out at ten seconds has already reported the end when the override is released after
    /// eleven. The late callback must still show the body but leave the counter at 1, or whatever
    /// waits for the load end would run twice.
    /// </summary>
    [Fact]
    public void An_override_after_the_time_out_still_shows_the_model_without_a_second_report()
    {
        f.StockBody();
        f.Assets.Modes["animatorOverride/character/111101"] = TestAssetSource.Mode.Held;
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(11 * 60);
        Assert.Equal(1, f.LoadEnds);
        f.Assets.Release("animatorOverride/character/111101");
        Assert.Equal(1, f.LoadEnds);
        Assert.True(Root.Transform.Find("model")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Uses the real asset source instead of the fake one, so the refusal comes from its own name
    /// check. The failure ends the build inside the broadcast, before any frame runs, and the 660
    /// frames afterwards show that the time-out does not report a second end.
    /// </summary>
    [Theory]
    [InlineData("")]          // no modelData row at all
    [InlineData("../escape")] // a name the bundle check refuses
    public void A_missing_or_refused_model_name_is_a_failed_load_that_ends_the_build_at_once(string model)
    {
        f.Lua.DoString($"Tables.modelData[111101].model = '{model}'");
        // For the first case the whole row is removed, so the name lookup finds no table entry at
        // all.
        if (model.Length == 0) f.Lua.DoString("Tables.modelData[111101] = nil");
        f.Objects.assets = ResourceAssetSource.Instance;
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_LoadSceneEnd");
        Assert.Equal(1, f.LoadEnds);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("model/", StringComparison.Ordinal));
        f.Host.Run(11 * 60);
        Assert.Equal(1, f.LoadEnds);
    }

    /// <summary>
    /// The model is released only after the scene change has destroyed its root. The late callback
    /// must then neither ask for further assets, hence the unchanged list of two requests, nor
    /// report an end, even once the ten-second limit has passed.
    /// </summary>
    [Fact]
    public void A_callback_after_a_scene_change_builds_nothing()
    {
        f.StockBody();
        f.Assets.Modes["model/111101"] = TestAssetSource.Mode.Held;
        Messenger.Broadcast("E_LoadSceneEnd");
        // Kept before the scene change, since the registry's own reference is null afterwards.
        var root = Root;
        Messenger.Broadcast("E_ChangeScene", 1002);
        f.Host.Step();
        f.Assets.Release("model/111101");
        f.Host.Run(11 * 60);
        Assert.False(root.IsAlive());
        Assert.Null(f.Objects.mainPlayerData.mySelf);
        Assert.Equal(0, f.LoadEnds);
        Assert.Equal(["model/111101", "Config/effect/111101"], f.Assets.Requests);
    }

    /// <summary>
    /// E_EnterScene is sent twice on purpose. Each list of periods still has one element, so a
    /// repeated entry does not add a second timer that would double the requests or the model
    /// building.
    /// </summary>
    [Fact]
    public void Entering_starts_each_timer_once_and_a_scene_change_stops_them()
    {
        f.StockBody();
        Messenger.Broadcast("E_LoadSceneEnd");
        Messenger.Broadcast("E_EnterScene");
        Messenger.Broadcast("E_EnterScene");
        Assert.True(f.Objects.bCanLoadModel);
        Assert.Equal((5, 0.5f), (f.Objects.getItemCount, f.Objects.reqItemInterval));
        Assert.Equal([0.5f], f.Periods("ReqItem"));
        Assert.Equal([2f], f.Periods("HideSomething"));
        Assert.Equal([0.2f], f.Periods("LoadModel"));

        Messenger.Broadcast("E_ChangeScene", 1002);
        Assert.Equal(0, f.Timers("ReqItem") + f.Timers("HideSomething") + f.Timers("LoadModel"));
        Assert.False(f.Objects.bCanLoadModel);
        // The destroyed parent object is looked for only after a frame has run.
        f.Host.Step();
        Assert.Null(GameObject.Find("MainPlayerPoint"));
    }

    /// <summary>
    /// Without the constant the stored interval stays 0, but the timer is started with 0.5 seconds
    /// instead. Entering a second time restarts the timer without repeating the log line.
    /// </summary>
    [Fact]
    public void A_pick_up_interval_of_zero_checks_every_half_second_and_says_so_once()
    {
        f.Lua.DoString("Tables.constantData[49] = nil");
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_EnterScene");
        Messenger.Broadcast("E_ChangeScene", 1002);
        Messenger.Broadcast("E_EnterScene");
        Assert.Equal([0.5f], f.Periods("ReqItem"));
        Assert.Equal(0f, f.Objects.reqItemInterval);
        Assert.Single(log.Entries, e => e.Message.Contains("pick-up interval", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clearing must be repeatable, because the second call finds the dictionaries empty and the
    /// local player gone. Selection, boss id and model change are reset, while uid, name and
    /// position survive so that the next scene can build the same player again.
    /// </summary>
    [Fact]
    public void Clearing_twice_empties_everything_and_keeps_the_record()
    {
        f.StockBody();
        var om = f.Objects;
        om.mainPlayerData.baseData.showData.modelChangeID = 3;
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        om.AddObjectDestoryList(5);
        om.monsterDataList.Enqueue(new E_MonsterData { uid = 9 });
        om.mainPlayerData.selectUid = 9;
        om.curAttackBossId = 9;
        om.ClearData();
        om.ClearData();
        Assert.Empty(om.playerDic);
        Assert.Empty(om.playerDataDic);
        Assert.Empty(om.objectDestoryList);
        Assert.Empty(om.monsterDataList);
        Assert.Equal((0L, 0L, (byte)0), (om.mainPlayerData.selectUid, om.curAttackBossId, om.mainPlayerData.baseData.showData.modelChangeID));
        Assert.Null(om.mainPlayerData.mySelf);
        Assert.Equal((77L, "p77", new Vector3(4, 0, 6)), (om.mainPlayerData.baseData.showData.uid, om.mainPlayerData.name, om.mainPlayerData.pos));
        f.Host.Step();
        Assert.Null(GameObject.Find("MainPlayerPoint"));
    }

    /// <summary>
    /// Registers another player by hand, without loading assets: an object below playerPoint, a
    /// Player component and an entry in both dictionaries. playerPoint must exist already, so call
    /// it after E_LoadSceneEnd or InitObjectPoint.
    /// </summary>
    private GameObject AddOther(long uid, ObjectManager om, bool inList = true)
    {
        var go = new GameObject("110101_" + uid);
        go.Transform.SetParent(om.playerPoint!.Transform, false);
        go.AddComponent<Player>().uid = uid;
        om.playerDic[uid] = go;
        om.playerDataDic[uid] = new E_PlayerData { showData = new E_PlayerShowData { uid = uid } };
        if (inList) om.showPlayerModelList.Add(uid);
        return go;
    }

    /// <summary>
    /// Leaving only hides the player and its pet and frees the display slot, while the object stays
    /// registered; E_RemovPlayer is what destroys both. A uid goes into preLeaveObjectList only
    /// before E_EnterScene, which is why 5 is remembered and 6 is not.
    /// </summary>
    [Fact]
    public void Leaves_hide_while_live_and_are_remembered_while_loading()
    {
        var om = f.Objects;
        Messenger.Broadcast("E_LoadSceneEnd");
        var other = AddOther(5, om);
        var pet = new GameObject("pet");
        om.petDic[5] = pet;
        om.preObjectMoveDataDic[5] = new E_ObjectMoveData { uid = 5 };

        Messenger.Broadcast("E_LeavePlayer", 5L);
        Assert.False(other.ActiveSelf);
        Assert.False(pet.ActiveSelf);
        Assert.Empty(om.showPlayerModelList);
        Assert.Empty(om.preObjectMoveDataDic);
        Assert.Equal([5L], om.preLeaveObjectList); // still loading
        Assert.Same(other, om.GetPlayer(5));
        Assert.Equal(Vector3.Zero, om.GetPlayerPos(5));

        // the local player never leaves
        Messenger.Broadcast("E_LeavePlayer", 77L);
        Assert.True(Root.ActiveSelf);

        Messenger.Broadcast("E_EnterScene");
        Messenger.Broadcast("E_LeaveMonster", 6L);
        Assert.Equal([5L], om.preLeaveObjectList); // live: not remembered

        Messenger.Broadcast("E_RemovPlayer", 5L);
        f.Host.Step();
        Assert.False(other.IsAlive());
        Assert.False(pet.IsAlive());
        Assert.False(om.playerDataDic.ContainsKey(5));
    }

    /// <summary>
    /// Monster 6 leaves while its record still waits in the queue, so building it later would bring
    /// back a unit that is gone. The direct LoadModel call before the entry leaves both records
    /// queued.
    /// </summary>
    [Fact]
    public void A_queued_record_of_a_uid_that_left_while_loading_is_dropped_and_forgotten()
    {
        var om = f.Objects;
        om.monsterDataList.Enqueue(new E_MonsterData { uid = 6 });
        om.monsterDataList.Enqueue(new E_MonsterData { uid = 7 });
        Messenger.Broadcast("E_LeaveMonster", 6L);
        om.LoadModel();
        Assert.Equal(2, om.monsterDataList.Count); // nothing is built while loading
        Messenger.Broadcast("E_EnterScene");
        // 15 frames are a quarter of a second, just over the 0.2 second period of the LoadModel
        // timer.
        f.Host.Run(15);
        Assert.Empty(om.monsterDataList);
        Assert.Empty(om.preLeaveObjectList);
    }

    /// <summary>
    /// The slot is kept only by the combination of wedding status 2 and scene type 20, so the scene
    /// manager has to be registered and given its type before the player leaves.
    /// </summary>
    [Fact]
    public void On_the_wedding_map_a_leaving_player_in_status_two_keeps_its_slot()
    {
        var om = f.Objects;
        om.InitObjectPoint();
        AddOther(5, om);
        om.playerDataDic[5].showData.weddingStatus = 2;
        AppFacade.Instance.AddManager<Velk.Client.Scene.SceneManager>(ManagerName.Scene);
        var scene = Velk.Client.Core.Lua.LuaManager.Scene!;
        scene.sceneType = (EnumType.SceneType)20;
        om.OnLeavePlayer(5);
        Assert.Equal([5L], om.showPlayerModelList);
    }

    /// <summary>
    /// Players are kept hidden under their uid for reuse, whereas monsters and items are destroyed
    /// and leave their dictionaries. The queued player record survives, and building is open again
    /// without an E_EnterScene.
    /// </summary>
    [Fact]
    public void A_same_map_entry_hides_players_destroys_monsters_and_items_and_resumes_building()
    {
        var om = f.Objects;
        f.StockBody();
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        var other = AddOther(5, om);
        var monster = new GameObject("m");
        om.monsterDic[6] = monster;
        var item = new GameObject("i");
        om.itemDic[8] = item;
        om.playerDataList.Enqueue(new E_PlayerData());
        om.bLoadMonster = true;

        om.HideObjectInAddScene();
        f.Host.Step();
        Assert.True(om.bCanLoadModel);
        Assert.False(om.bLoadMonster);
        Assert.True(Root.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Same(other, om.GetPlayer(5));
        Assert.False(monster.IsAlive());
        Assert.False(item.IsAlive());
        Assert.Empty(om.monsterDic);
        Assert.Single(om.playerDataList);
    }

    /// <summary>
    /// A body id is 110000 + job * 1000 + sex * 100 + clothes: job 3, sex 2, clothes 1 gives
    /// 113201. The wedding costume is 114000 + sex, and needs status 2 and scene type 20 together;
    /// with only one of them the row falls back to the body. A row with an owner takes the
    /// companion's 150103 instead.
    /// </summary>
    public static TheoryData<int, int, int, byte, long, int, int> ModelIds => new()
    {
        // job, sex, clothes, wedding status, owner, scene type, model
        { 1, 1, 1, 0, 0, 0, 111101 },
        { 3, 2, 1, 0, 0, 0, 113201 },
        { 2, 1, 1, 2, 0, 20, 114001 },
        { 2, 2, 1, 2, 0, 20, 114002 },
        { 2, 2, 1, 2, 0, 5, 112201 },
        { 2, 2, 1, 1, 0, 20, 112201 },
        { 1, 1, 3, 0, 9, 0, 150103 },
    };

    [Theory]
    [MemberData(nameof(ModelIds))]
    public void A_player_shows_its_body_the_wedding_costume_or_the_companion_model(int job, int sex, int clothes, byte wedding, long owner, int sceneType, int model)
    {
        var d = new E_PlayerData { job = (byte)job, sex = (byte)sex, ownerUid = owner };
        d.showData.clothesID = (byte)clothes;
        d.showData.weddingStatus = wedding;
        Assert.Equal(model, ObjectManager.PlayerModelId(d, (EnumType.SceneType)sceneType));
    }

    /// <summary>
    /// Uid 77 is answered from the local player's record, 5 from playerDataDic, and 6, which
    /// neither knows, gives 0.
    /// </summary>
    [Fact]
    public void Ride_ids_come_from_the_local_record_or_the_announced_one()
    {
        var om = f.Objects;
        om.mainPlayerData.baseData.showData.rideID = 4;
        om.playerDataDic[5] = new E_PlayerData { showData = new E_PlayerShowData { uid = 5, rideID = 2 } };
        Assert.Equal((4, 2, 0), (om.GetPlayerRideID(77), om.GetPlayerRideID(5), om.GetPlayerRideID(6)));
    }

    /// <summary>
    /// An error raised inside the script is caught and logged under the function's name, so it
    /// cannot stop the build.
    /// </summary>
    [Fact]
    public void A_throwing_script_or_a_missing_one_is_logged_and_the_build_goes_on()
    {
        f.StockBody();
        f.Lua.DoString("TaskManager.MainPlayerLoadEnd = function() error('boom') end");
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_LoadSceneEnd");
        f.Host.Run(3);
        Assert.Equal(1, f.LoadEnds);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("TaskManager.MainPlayerLoadEnd", StringComparison.Ordinal));

        // Removing the whole table makes the lookup fail. The call then answers false each time
        // but logs the missing function only once.
        f.Lua.DoString("PlayerInfoManager = nil");
        Assert.False(ScriptCalls.CallBool("PlayerInfoManager.GetMainPlayerIsCollect"));
        Assert.False(ScriptCalls.CallBool("PlayerInfoManager.GetMainPlayerIsCollect"));
        Assert.Single(log.Entries, e => e.Message.Contains("PlayerInfoManager.GetMainPlayerIsCollect is missing", StringComparison.Ordinal));
    }
}
