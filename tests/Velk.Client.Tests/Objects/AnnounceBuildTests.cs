/*
 * Checks how ObjectManager turns announcements into scene objects and takes them away again.
 * Messenger events queue monster, player and item records; LoadModel starts builds from the
 * queues, and a root appears at once while its model child arrives some frames later. The flags
 * bLoadMonster and bLoadPlayer keep one build of a kind running at a time, and maxShowCount limits
 * how many players get a model. SceneObjectsFixture supplies the script tables, the assets and an
 * open gate, and tests drive it by broadcasting, calling Build and reading the manager's
 * dictionaries.
 */
using Velk.Client.Fx;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>A registry with monster and player rows, the holders made and building allowed.</summary>
public sealed class SceneObjectsFixture : IDisposable
{
    public readonly ObjectFixture F = new();
    public readonly List<(long Uid, long Hp)> Reborn = [];

    public SceneObjectsFixture()
    {
        // The rows differ on purpose. 100101 is the ordinary monster; 100102 has another model, a
        // scale and an effect pool; 100103 shares the model of 100101 but has type 5; 100104 has
        // scale 0; and 100105 names a model that has no row. Offsets and scales are in
        // ten-thousandths, so 25000 is a head offset of 2.5 and 13000 a scale of 1.3.
        F.Lua.DoString("""
            Tables.biologyData = {
              [100101] = { type = 3, model_id = 120101, endure = 0, headoffset = 25000, scale = 10000, radius = 0.8, threat_type = 1 },
              [100102] = { type = 5, model_id = 120102, endure = 1, headoffset = 30000, scale = 13000, radius = 1.2, threat_type = 2 },
              [100103] = { type = 5, model_id = 120101, scale = 10000 },
              [100104] = { type = 3, model_id = 120101, scale = 0 },
              [100105] = { type = 3, model_id = 999999, scale = 10000 },
            }
            Tables.modelData[120101] = { model = "120101", animation = "120101", action = "120101", effect = "" }
            Tables.modelData[120102] = { model = "120102", animation = "120102", action = "120102", effect = "common" }
            Tables.modelData[112101] = { model = "112101", animation = "112101", action = "112101", effect = "" }
            Tables.modelData[113201] = { model = "113201", animation = "113201", action = "113201", effect = "" }
            Tables.mountData = { [3] = { posture = 1 } }
            """);
        // Every model needs its body, animator override and action list, or its build could not
        // finish. The action list holds one entry, which a test counts to see that the list
        // reached the controller.
        foreach (var id in new[] { "120101", "120102", "112101", "113201" })
        {
            F.Assets.Assets["model/" + id] = ObjectFixture.Body();
            F.Assets.Assets["animatorOverride/character/" + id] = "override";
            F.Assets.Assets["Config/action/" + id] = new ActionAgent { actionList = [new ActionData { aniStateType = EnumType.AniStateType.Attack01, skillID = 1001 }] };
        }
        F.Assets.Assets["Config/effect/common"] = "effects";
        // Makes the holder objects that new roots are parented to. No build starts without them,
        // so this comes before any announcement.
        F.Objects.InitObjectPoint();
        F.Objects.bCanLoadModel = true;
        // Records revivals in order, so tests can check both that one was sent and that none was.
        Messenger.AddListener<long, long>("E_RebornObject", (u, h) => Reborn.Add((u, h)));
    }

    public ObjectManager O => F.Objects;

    /// <summary>
    /// The defaults place an enemy at (1, 0, 8) facing 90 degrees. Tests override just the value
    /// they look at, so a differing position or hp shows which record was used.
    /// </summary>
    public static E_MonsterData Monster(long uid, int tempID = 100101, float x = 1, float z = 8, long hp = 500, bool enemy = true) =>
        new() { uid = uid, tempID = tempID, curPosX = x, curPosZ = z, angle = 90, hp = hp, hpMax = 500, enemy = enemy, name = "m" + uid };

    /// <summary>
    /// The uid, clothes and health live in the nested showData, while name, job and position are on
    /// the record itself. Job 2 with these defaults gives model 112101, and job 3 gives 113101.
    /// </summary>
    public static E_PlayerData Player(long uid, byte job = 2, byte sex = 1, byte clothes = 1, float x = 2, float z = 3)
    {
        var p = new E_PlayerData { name = "p" + uid, job = job, sex = sex, posX = x, posZ = z, angle = 45 };
        p.showData.uid = uid;
        p.showData.clothesID = clothes;
        p.showData.hp = 900;
        p.showData.hpMax = 1000;
        return p;
    }

    /// <summary>Drains the queues once and lets every asset arrive.</summary>
    public void Build(int frames = 6)
    {
        // LoadModel is called before each step because a kind builds one object at a time: a
        // second queued monster can start only in a pass after the first has released the flag.
        // Tests with several units therefore ask for more frames.
        for (int i = 0; i < frames; i++)
        {
            O.LoadModel();
            F.Host.Step();
        }
    }

    public GameObject MonsterRoot(long uid) => O.monsterDic[uid];

    public GameObject PlayerRoot(long uid) => O.playerDic[uid];

    public void Dispose() => F.Dispose();
}

[Collection(ProcessWideCollection.Name)]
public sealed class AnnounceBuildTests : IDisposable
{
    private readonly SceneObjectsFixture s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Lists component types in the order they were added, without the Transform that every object
    /// has, so an equality check covers order as well as presence.
    /// </summary>
    private static Type[] Parts(GameObject go) => go.GetComponents<Component>().Select(c => c.GetType()).Where(t => t != typeof(Transform)).ToArray();

    [Fact]
    public void A_monster_announced_while_loading_builds_after_entry_with_its_tree_and_parts_in_order()
    {
        // With the gate closed, announcements are kept in the queue, and a LoadModel call must
        // neither build nor drop them.
        s.O.bCanLoadModel = false;
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5));
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(6, tempID: 100102));
        s.O.LoadModel();
        Assert.Empty(s.O.monsterDic);
        Assert.Equal(2, s.O.monsterDataList.Count);

        s.O.bCanLoadModel = true;
        s.O.LoadModel();
        // one build of the kind at a time
        Assert.Single(s.O.monsterDic);
        Assert.True(s.O.bLoadMonster);
        // Everything checked from here to the next Build call exists right after LoadModel, before
        // any frame has run: name, parent, layer, tag, place and components do not wait for the
        // model asset.
        var root = s.MonsterRoot(5);
        Assert.Equal(("120101_5", "MonsterPoint", "Monster", "Enmity"), (root.Name, root.Transform.Parent!.GameObject.Name, Layers.LayerToName(root.Layer), root.Tag));
        Assert.Equal(new Vector3(1, 0, 8), root.Transform.Position);
        Assert.Equal(90, root.Transform.EulerAngles.Y, 3);
        Assert.Equal([typeof(PlayerMoveCtrl), typeof(BlobShadow), typeof(NavAgent), typeof(Monster), typeof(CapsuleCollider)], Parts(root));
        var unit = root.GetComponent<Monster>()!;
        // Values come from both sources: uid, name and hp from the announcement, and type, model,
        // head offset and threat from the table row.
        Assert.Equal((5L, (EnumType.ObjectType)3, "m5", 500L, 100101, 120101, EnumType.GroupType.Enmity, 2.5f, 1),
            (unit.uid, unit.objectType, unit.headName, unit.hp, unit.tempID, unit.modelID, unit.groupType, unit.headOffset, unit.threat_type));
        Assert.Equal((0.8f, 2f), (root.GetComponent<CapsuleCollider>()!.Radius, root.GetComponent<CapsuleCollider>()!.Height));
        Assert.True(root.GetComponent<NavAgent>()!.Enabled);

        // Six passes cover the arrival of the first model, the release of the flag and the whole
        // build of the second monster.
        s.Build();
        var model = root.Transform.Find("model")!.GameObject;
        Assert.True(model.ActiveSelf);
        Assert.NotNull(model.Transform.Find("buffPoint"));
        Assert.Equal("Monster", Layers.LayerToName(model.Transform.Find("Bip")!.GameObject.Layer));
        var ctrl = model.GetComponent<MonsterAniController>()!;
        Assert.Equal((5L, (EnumType.ObjectType)3), (ctrl.uid, ctrl.objectType));
        Assert.Single(ctrl.actionList);
        Assert.False(s.O.bLoadMonster);

        // the second one followed, with its scale and its effect spawner
        var boss = s.MonsterRoot(6);
        Assert.Equal(1.3f, boss.Transform.Find("model")!.LocalScale.X, 4);
        Assert.Equal("common", boss.GetComponent<EffectManager>()!.poolName);
    }

    [Fact]
    public void A_uid_announced_twice_while_queued_is_built_once_from_the_newer_record()
    {
        // The gate is closed so that both announcements of a uid meet in the queue, where the
        // second replaces the first.
        s.O.bCanLoadModel = false;
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5, hp: 100));
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5, hp: 300, x: 4));
        var p = SceneObjectsFixture.Player(40);
        Messenger.Broadcast("E_AddPlayer", p);
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40, x: 9));
        Assert.Equal((1, 1), (s.O.monsterDataList.Count, s.O.playerDataList.Count));
        s.O.bCanLoadModel = true;
        s.Build(10);
        Assert.Single(GameObject.Find("MonsterPoint")!.Transform.Kids());
        // Both hp and position come from the second record, so the queued entry was exchanged as a
        // whole.
        Assert.Equal((300L, 4f), (s.MonsterRoot(5).GetComponent<Monster>()!.hp, s.MonsterRoot(5).Transform.Position.X));
        Assert.Equal(9f, s.PlayerRoot(40).Transform.Position.X);
        Assert.False(s.O.IsQueued(5) || s.O.IsQueued(40));
    }

    [Fact]
    public void A_buffered_move_places_the_new_monster_and_a_death_during_the_build_leaves_it_hidden()
    {
        // A move that arrived before its monster overrides the announced place: (7, 0, -2) at 180
        // degrees and not (1, 0, 8) at 90.
        s.O.preObjectMoveDataDic[5] = new E_ObjectMoveData { uid = 5, posX = 7, posZ = -2, angle = 180 };
        // Marks the uid as dying before its object exists. The build still completes, but the root
        // must stay inactive.
        s.O.AddObjectDestoryList(5);
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5));
        s.Build();
        var root = s.MonsterRoot(5);
        Assert.Equal(new Vector3(7, 0, -2), root.Transform.Position);
        Assert.Equal(180, root.Transform.EulerAngles.Y, 3);
        // Building reads the buffered move without removing it.
        Assert.True(s.O.preObjectMoveDataDic.ContainsKey(5));
        Assert.False(root.ActiveSelf);
        // shown again by its announcement? not while it is on the destroy list
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5));
        Assert.False(root.ActiveSelf);
        // The repeated announcement must not count as a revival while the uid is still marked.
        Assert.Empty(s.Reborn);
    }

    [Fact]
    public void A_monster_announced_after_another_of_its_model_left_takes_over_that_object()
    {
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5, hp: 0));
        s.Build();
        var root = s.MonsterRoot(5);
        // Leaving hides the root but does not destroy it or remove its entry, which is what makes
        // the takeover below possible.
        Messenger.Broadcast("E_LeaveMonster", 5L);
        Assert.False(root.ActiveSelf);

        // a type-5 row of the same model does not take it; a type-3 one does
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(7, tempID: 100103));
        // 100103 uses the same model but has type 5, so the hidden type-3 object does not fit and
        // the monster waits for a build of its own.
        Assert.True(s.O.IsQueued(7));
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(8, hp: 420, enemy: false));
        // The takeover happens during the broadcast, with no LoadModel call. The entry moves from
        // key 5 to key 8, and the uid must change in every component that holds one, as must name,
        // tag, side and health.
        Assert.Same(root, s.O.monsterDic[8]);
        Assert.False(s.O.monsterDic.ContainsKey(5));
        Assert.True(root.ActiveSelf);
        var unit = root.GetComponent<Monster>()!;
        Assert.Equal(("120101_8", "Friend", 8L, 420L, "m8", EnumType.GroupType.Friend), (root.Name, root.Tag, unit.uid, unit.hp, unit.headName, unit.groupType));
        Assert.Equal((8L, 8L), (root.GetComponent<PlayerMoveCtrl>()!.uid, root.GetComponentInChildren<MonsterAniController>(true)!.uid));
        // One revival is reported, with the new uid and its hp; the first build of uid 5 reported
        // none.
        Assert.Equal([(8L, 420L)], s.Reborn);

        // an already shown monster announced again moves to the announced place and is reborn
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(8, x: -3, hp: 421));
        Assert.Equal(-3f, root.Transform.Position.X);
        Assert.Equal((8L, 421L), s.Reborn[^1]);
    }

    [Theory]
    [InlineData(100105)] // the model row is missing
    [InlineData(100199)] // the biology row is missing
    public void A_missing_row_builds_nothing_logs_once_and_leaves_the_flag_clear(int tempID)
    {
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5, tempID: tempID));
        s.Build(2);
        // A second monster with the same broken row must neither repeat the log entry nor be held
        // up by the first, which shows that the failure released the build flag.
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(6, tempID: tempID));
        s.Build(2);
        Assert.Empty(s.O.monsterDic);
        Assert.False(s.O.bLoadMonster);
        Assert.Single(log.Entries, e => e.Message.Contains(tempID == 100105 ? "modelData row 999999" : "biologyData row 100199", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scale_of_zero_counts_one_and_without_a_holder_no_build_starts()
    {
        // A row with scale 0 would make the model vanish if taken as it is, so it is read as 1.
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5, tempID: 100104));
        s.Build();
        Assert.Equal(Vector3.One, s.MonsterRoot(5).Transform.Find("model")!.LocalScale);

        // The holder goes after the first build is complete, so the second announcement reaches
        // the point of building with nowhere to put the root. It must not leave the flag set.
        GameObject.DestroyImmediate(s.O.monsterPoint);
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(6));
        s.O.LoadModel();
        Assert.False(s.O.monsterDic.ContainsKey(6));
        Assert.False(s.O.bLoadMonster);
    }

    [Fact]
    public void Only_the_build_holding_the_flag_clears_it()
    {
        // Held keeps the asset request open until Release, so the test decides when each model
        // arrives.
        s.F.Assets.Modes["model/120101"] = TestAssetSource.Mode.Held;
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(5));
        Messenger.Broadcast("E_AddMonster", SceneObjectsFixture.Monster(6, tempID: 100102));
        s.O.LoadModel();
        Assert.True(s.O.bLoadMonster);
        // the first build waits past the time-out; the next one starts and waits too
        s.F.Assets.Modes["model/120102"] = TestAssetSource.Mode.Held;
        // BuildTimeOut is in seconds and 60 frames make one, so this runs ten frames past the
        // limit. The LoadModel call after it may then start uid 6 although the model of uid 5 has
        // never arrived.
        s.F.Host.Run((int)(ObjectManager.BuildTimeOut * 60) + 10);
        s.O.LoadModel();
        Assert.True(s.O.monsterDic.ContainsKey(6));
        Assert.True(s.O.bLoadMonster);
        // the late model of the given-up build completes that monster but leaves the flag with the newer build
        s.F.Assets.Release("model/120101");
        s.F.Host.Run(4);
        Assert.True(s.MonsterRoot(5).Transform.Find("model")!.GameObject.ActiveSelf);
        Assert.True(s.O.bLoadMonster);
        // Now the build that owns the flag finishes, and it is the one allowed to clear it. If the
        // late build had cleared it, a third monster could have started beside the second.
        s.F.Assets.Release("model/120102");
        s.F.Host.Run(4);
        Assert.False(s.O.bLoadMonster);
    }

    [Fact]
    public void A_model_built_for_a_reshown_player_leaves_the_flag_to_the_build_holding_it()
    {
        // With no places at all the player gets its root and no model, which sets up the later
        // re-show that has to build one.
        s.O.maxShowCount = 0;
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        s.Build();
        Assert.Null(s.PlayerRoot(40).Transform.Find("model"));
        // another player's build waits for its model while the first one's model is built on a re-show
        s.O.maxShowCount = 10;
        // Job 3 needs a model row that the fixture does not have. It borrows the animation and
        // actions of 112101, so the held model is the only thing its build waits for.
        s.F.Lua.DoString("Tables.modelData[113101] = { model = '113101', animation = '112101', action = '112101', effect = '' }");
        s.F.Assets.Modes["model/113101"] = TestAssetSource.Mode.Held;
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(41, job: 3));
        s.O.LoadModel();
        Assert.True(s.O.bLoadPlayer);
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        // No LoadModel call is made here: the model of uid 40 is built directly by its
        // announcement, outside the queue, while uid 41 still holds the flag.
        s.F.Host.Run(6);
        Assert.True(s.PlayerRoot(40).Transform.Find("model")!.GameObject.ActiveSelf);
        Assert.True(s.O.bLoadPlayer);
        s.F.Assets.Assets["model/113101"] = ObjectFixture.Body();
        s.F.Assets.Release("model/113101");
        s.F.Host.Run(6);
        Assert.False(s.O.bLoadPlayer);
    }

    [Fact]
    public void A_root_destroyed_under_its_entry_counts_as_absent_and_the_announcement_builds_it_again()
    {
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        s.Build();
        var first = s.PlayerRoot(40);
        // The dictionary still has an entry for uid 40, but its object is dead. The next
        // announcement must look at the object and not just at the key, or the player would never
        // come back.
        GameObject.DestroyImmediate(first);
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        Assert.True(s.O.IsQueued(40));
        s.Build();
        Assert.True(s.PlayerRoot(40).IsAlive());
        Assert.Single(GameObject.Find("PlayerPoint")!.Transform.Kids());
    }

    [Fact]
    public void A_player_is_built_with_its_parts_model_and_side_and_shown_again_without_a_load()
    {
        var p = SceneObjectsFixture.Player(40);
        // This value makes the player an enemy, which shows below in the tag Enmity.
        p.showData.pkValue = 2;
        Messenger.Broadcast("E_AddPlayer", p);
        s.Build();
        var root = s.PlayerRoot(40);
        Assert.Equal(("112101_40", "PlayerPoint", "Player", "Enmity"), (root.Name, root.Transform.Parent!.GameObject.Name, Layers.LayerToName(root.Layer), root.Tag));
        Assert.Equal([typeof(PlayerMoveCtrl), typeof(BlobShadow), typeof(NavAgent), typeof(Player), typeof(CapsuleCollider)], Parts(root));
        // Unlike a monster's, a player's agent starts switched off.
        Assert.False(root.GetComponent<NavAgent>()!.Enabled);
        var unit = root.GetComponent<Player>()!;
        Assert.Equal((40L, (byte)2, EnumType.ObjectType.PLAYER, 1, (short)2, 0), (unit.uid, unit.job, unit.objectType, unit.tempID, unit.pkValue, (int)unit.modelChangeID));
        var ctrl = root.Transform.Find("model")!.GameObject.GetComponent<PlayerAniController>()!;
        Assert.Equal((40L, EnumType.ObjectType.PLAYER), (ctrl.uid, ctrl.objectType));
        Assert.Equal([40L], s.O.showPlayerModelList);
        Assert.False(s.O.bLoadPlayer);

        Messenger.Broadcast("E_LeavePlayer", 40L);
        Assert.False(root.ActiveSelf);
        Assert.Empty(s.O.showPlayerModelList);
        // The request count is taken after leaving, so any asset loaded by the new announcement
        // would show as a difference.
        int requests = s.F.Assets.Requests.Count;
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40, x: -5));
        Assert.True(root.ActiveSelf);
        Assert.Equal(-5f, root.Transform.Position.X);
        Assert.Equal(requests, s.F.Assets.Requests.Count);
        Assert.Equal([40L], s.O.showPlayerModelList);
    }

    /// <summary>
    /// The third row has both a limit of zero and a display model, and shows that such a model is
    /// not exempt from a limit of zero.
    /// </summary>
    public static TheoryData<int, bool, bool> Limits => new()
    {
        // shown-player limit, display model, whether the model is built
        { 0, false, false },
        { 1, false, true },
        { 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_shown_player_limit_decides_whether_a_new_player_gets_its_model(int limit, bool bModel, bool built)
    {
        s.O.maxShowCount = limit;
        var p = SceneObjectsFixture.Player(40);
        p.showData.bModel = bModel;
        Messenger.Broadcast("E_AddPlayer", p);
        s.Build();
        var root = s.PlayerRoot(40);
        Assert.Equal(built, root.Transform.Find("model") != null);
        Assert.False(s.O.bLoadPlayer);
        // A display model is not entered in the list of shown players, so it takes no place from
        // others.
        Assert.Equal(built && !bModel ? [40L] : [], s.O.showPlayerModelList);
        // A display model is built at 2.5 times the size and without the pair of movement
        // components that ordinary players get.
        Assert.Equal(bModel ? 2.5f : 1f, root.Transform.LocalScale.X);
        Assert.Equal(!bModel, root.GetComponent<PlayerMoveCtrl>() != null && root.GetComponent<NavAgent>() != null);
    }

    [Fact]
    public void A_display_model_does_not_count_and_a_counted_player_announced_again_keeps_its_model()
    {
        // One place for three players. The display model 41 does not use it up, so 40 gets it, and
        // 42 has to wait until 40 leaves.
        s.O.maxShowCount = 1;
        var model = SceneObjectsFixture.Player(41);
        model.showData.bModel = true;
        Messenger.Broadcast("E_AddPlayer", model);
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        // Two builds have to run one after the other, hence twice the usual number of frames.
        s.Build(12);
        Assert.NotNull(s.PlayerRoot(41).Transform.Find("model"));
        Assert.NotNull(s.PlayerRoot(40).Transform.Find("model"));
        Assert.Equal([40L], s.O.showPlayerModelList);

        // a third player is over the limit: root only; the counted one announced again keeps its model
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(42));
        s.Build();
        Assert.Null(s.PlayerRoot(42).Transform.Find("model"));
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(40));
        Assert.True(s.PlayerRoot(40).Transform.Find("model")!.GameObject.ActiveSelf);
        // once it left, the limit is full again for a player coming back without a model place
        Messenger.Broadcast("E_LeavePlayer", 40L);
        // Player 42 already has a root without a model. Being announced again is what makes it
        // take the free place; the departure alone does not build anything for it.
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(42));
        s.Build();
        Assert.NotNull(s.PlayerRoot(42).Transform.Find("model"));
    }

    [Fact]
    public void At_a_limit_of_zero_only_the_local_players_companion_is_shown_again_with_its_model()
    {
        s.O.maxShowCount = 0;
        // Puts a finished player straight into the manager's dictionary, because at a limit of
        // zero a normal build would give it no model to show or hide.
        GameObject Hand(long uid)
        {
            var root = new GameObject("150101_" + uid);
            root.Transform.SetParent(s.O.playerPoint!.Transform, false);
            root.AddComponent<Player>().uid = uid;
            var model = new GameObject("model");
            model.Transform.SetParent(root.Transform, false);
            model.AddComponent<PlayerAniController>();
            s.O.playerDic[uid] = root;
            return model;
        }
        var companionModel = Hand(60);
        var strangerModel = Hand(61);
        var companion = SceneObjectsFixture.Player(60);
        // 77 is the local player's uid, so this unit belongs to the local player while uid 61 has
        // no owner.
        companion.ownerUid = 77;
        Messenger.Broadcast("E_AddPlayer", companion);
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(61));
        Assert.True(companionModel.ActiveSelf);
        Assert.False(strangerModel.ActiveSelf);
        // neither counts: the companion never does, the stranger has no model place
        Assert.Empty(s.O.showPlayerModelList);
    }

    [Fact]
    public void The_local_players_health_record_keeps_its_maximum_for_a_maximum_of_zero()
    {
        // A maximum of 0 counts as "not sent": the current health changes to 500 and the maximum
        // stays at 1000.
        s.O.SetMainPlayerDataHp(500, 0);
        Assert.Equal((500L, 1000L), (s.O.mainPlayerData.baseData.showData.hp, s.O.mainPlayerData.baseData.showData.hpMax));
        s.O.SetMainPlayerDataHp(400, 1200);
        Assert.Equal((400L, 1200L), (s.O.mainPlayerData.baseData.showData.hp, s.O.mainPlayerData.baseData.showData.hpMax));
    }

    [Fact]
    public void Adjusting_the_shown_count_hides_models_beyond_it_and_players_out_of_range_entirely()
    {
        s.F.StockBody();
        // Creates the local player, whose position is the point that distances are measured from.
        // It is set to the origin, so the players stand 0, 1, 2 and 30 units away.
        Messenger.Broadcast("E_LoadSceneEnd");
        s.O.mainPlayerData.mySelf!.Transform.Position = Vector3.Zero;
        for (long uid = 40; uid < 43; uid++) Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(uid, x: uid - 40, z: 0));
        Messenger.Broadcast("E_AddPlayer", SceneObjectsFixture.Player(43, x: 30, z: 0));
        s.Build(30);
        var pet = new GameObject("pet");
        // The pet is entered by hand for the player who will be over the limit, together with a
        // pet id in that player's record, to see that it is hidden along with the model.
        s.O.petDic[42] = pet;
        s.O.playerDataDic[42].showData.petID = 1;

        // Two degrees of hiding: player 42 is in range but over the count, so its model and pet go
        // and its root stays active, while player 43 is too far away and its whole root is
        // switched off.
        s.O.AdjustPlayerShowCount(2);
        Assert.Equal([true, true, false], new long[] { 40, 41, 42 }.Select(u => s.PlayerRoot(u).Transform.Find("model")!.GameObject.ActiveSelf));
        Assert.True(s.PlayerRoot(42).ActiveSelf);
        Assert.False(pet.ActiveSelf);
        Assert.False(s.PlayerRoot(43).ActiveSelf);
        Assert.Equal([40L, 41L], s.O.showPlayerModelList);

        // a larger count shows the model again; the one far away stays hidden until announced
        s.O.AdjustPlayerShowCount(10);
        Assert.True(s.PlayerRoot(42).Transform.Find("model")!.GameObject.ActiveSelf);
        Assert.False(s.PlayerRoot(43).ActiveSelf);
        Assert.Equal([40L, 41L, 42L], s.O.showPlayerModelList);
    }

    [Fact]
    public void Two_pick_ups_make_one_flying_copy_that_nothing_can_find_or_pick_again()
    {
        // The drop is assembled by hand with the parts that a picked-up copy must have switched
        // off: the collider, the item script and the falling motion.
        var drop = new GameObject("30001_9");
        drop.Transform.SetParent(s.O.itemPoint!.Transform, false);
        drop.Transform.Position = new Vector3(2, 0, 2);
        drop.Layer = Layers.NameToLayer("Item");
        drop.AddComponent<CapsuleCollider>();
        drop.AddComponent<Item>();
        drop.AddComponent<Parabola>();
        s.O.itemDic[9] = drop;
        using var log = new LogCapture(thisThreadOnly: true);

        // The second event arrives when the drop is already hidden, and it must not make another
        // copy. Both events are logged all the same, which the count of two below confirms.
        Messenger.Broadcast("E_DropItemPickUp", 9L);
        Messenger.Broadcast("E_DropItemPickUp", 9L);
        // Clones carry the engine's "(Clone)" suffix, so the name tells the copy from the drop
        // under the same holder.
        var copies = s.O.itemPoint.Transform.Kids().Where(c => c.GameObject.Name == "30001_9(Clone)").ToList();
        var copy = Assert.Single(copies).GameObject;
        Assert.False(drop.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 2), copy.Transform.Position);
        Assert.NotNull(copy.GetComponent<TrackPlayer>());
        Assert.False(copy.GetComponent<Parabola>()!.Enabled);
        Assert.False(copy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(copy.GetComponent<Item>()!.Enabled);
        // Off the Item layer, the flying copy can no longer be found by a search for items on that
        // layer.
        Assert.NotEqual("Item", Layers.LayerToName(copy.Layer));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "掉落物被拾取"));

        // a state change switches the drop's collider; a re-announcement shows it again
        Messenger.Broadcast("E_ChangeItem", 9L, false);
        // A state of false turns off the collider alone. The announcement that follows has state
        // true, so it restores the collider as well as showing and moving the drop.
        Assert.False(drop.GetComponent<CapsuleCollider>()!.Enabled);
        Messenger.Broadcast("E_AddItem", new E_ItemData { uid = 9, state = true, curPosX = 5 });
        Assert.True(drop.ActiveSelf && drop.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(5f, drop.Transform.Position.X);
    }

    [Fact]
    public void A_pick_up_while_loading_keeps_the_queued_drop_from_being_built()
    {
        s.O.bCanLoadModel = false;
        Messenger.Broadcast("E_AddItem", new E_ItemData { uid = 9 });
        Messenger.Broadcast("E_AddItem", new E_ItemData { uid = 9 });
        // There is no object to hide yet, so the uid is remembered in preLeaveObjectList while the
        // single queued record stays where it is.
        Messenger.Broadcast("E_DropItemPickUp", 9L);
        Assert.Single(s.O.itemDataList);
        Assert.Contains(9L, s.O.preLeaveObjectList);
        s.O.bCanLoadModel = true;
        s.O.LoadModel();
        // The remembered uid is used up when its record is taken from the queue, so a later drop
        // with the same uid is not blocked by it.
        Assert.DoesNotContain(9L, s.O.preLeaveObjectList);
        Assert.False(s.O.itemDic.ContainsKey(9));
    }
}

internal static class TransformKids
{
    /// <summary>
    /// Reads the children lazily by index, with the count checked again at each step. A caller that
    /// destroys or moves children while looping would skip some, so it should copy the sequence to
    /// a list first.
    /// </summary>
    public static IEnumerable<Transform> Kids(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
