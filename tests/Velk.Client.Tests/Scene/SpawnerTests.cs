/*
 * Drives the object spawner of a map through a fixture whose Lua tables, assets and clock the
 * tests control. Most tests place a player, enter the scene and advance time in small steps, then
 * read the spawner's queues, its loading flags and the objects it built. Rows go from the scene
 * table into one queue per kind, and timed ticks drain the queues into builds that may finish
 * later, fail or outlive their scene. Tests that need other tables dispose the fixture and build a
 * new one before entering.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Scene;

/// <summary>The spawner on fixture tables: row taking, the per-kind drain, what each build makes, visibility and failures.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SpawnerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace it with a fixture on other tables; Dispose then
    /// releases whichever one is current.
    /// </summary>
    private SpawnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the first living object whose Npc component has the wanted kind, or null. Objects
    /// without an Npc, such as the camera-shot trigger, can't match, so asking for NPC finds the
    /// ordinary one.
    /// </summary>
    private GameObject? Built(EnumType.ObjectType type) =>
        _f.Spawned.FirstOrDefault(g => g.IsAlive() && g.GetComponent<Npc>() is { } n && n.objectType == type);

    [Fact]
    public void Each_tick_starts_one_row_per_kind_and_every_object_is_built_as_its_kind_asks()
    {
        _f.Player(Vector3.Zero);
        _f.Enter();
        // Five rows are waiting, two NPCs, two portals and one herb, and nothing is built before
        // time advances. The counts further down are all drawn from these five.
        Assert.Equal(2, _f.Spawner.npcSpawnerData.Count);
        Assert.Equal(2, _f.Spawner.transferSpawnerData.Count);
        Assert.Single(_f.Spawner.collectSpawnerData);
        Assert.NotNull(GameObject.Find("NpcObjPoint"));

        _f.Steps(0.25f);
        // one NPC, one portal and the herb: the second NPC and portal wait for the next tick
        Assert.Equal(3, _f.Spawned.Count);
        Assert.Single(_f.Spawner.npcSpawnerData);
        Assert.Single(_f.Spawner.transferSpawnerData);
        // At 0.45 seconds in total the second tick has run and taken the remaining NPC and portal,
        // so 3 + 2 = 5 objects exist.
        _f.Steps(0.2f);
        Assert.Equal(5, _f.Spawned.Count);

        var npc = Built(EnumType.ObjectType.NPC)!;
        var unit = npc.GetComponent<Npc>()!;
        Assert.Equal("model", npc.Name);
        Assert.True(unit.uid < 0, "a spawned NPC's uid never meets a server uid");
        Assert.Equal(npc.InstanceId, unit.uid);
        Assert.Equal((400001, 400001, "npc one", EnumType.GroupType.Friend), (unit.modelID, unit.tempID, unit.headName, unit.groupType));
        Assert.Equal(Layers.NameToLayer("Npc"), npc.Layer);
        Assert.Equal("Friend", npc.Tag);
        Assert.Equal(new Vector3(5, 0, 8), npc.Transform.Position);
        Assert.Equal(1.5f, npc.Transform.LocalScale.X, 4);
        Assert.Equal(90f, npc.Transform.LocalEulerAngles.Y, 3);
        // The hierarchy has three levels: the NPC root, a holder whose name starts with the model
        // id, then the object itself. Tests that count the children of the root therefore count
        // holders.
        Assert.StartsWith("170101", npc.Transform.Parent!.Name);
        Assert.Equal("NpcObjPoint", npc.Transform.Parent.Parent!.Name);
        Assert.NotNull(npc.GetComponent<Animator>()!.RuntimeAnimatorController);
        Assert.Equal((2f, 0.5f), (npc.GetComponent<CapsuleCollider>()!.Height, npc.GetComponent<CapsuleCollider>()!.Radius));

        var portals = _f.Spawned.Where(g => g.GetComponent<TransferTrigger>() != null).ToList();
        var far = portals.Single(p => p.GetComponent<TransferTrigger>()!.portalID == 8301);
        var near = portals.Single(p => p.GetComponent<TransferTrigger>()!.portalID == 8307);
        Assert.Equal("【far】", far.GetComponent<Npc>()!.headName);
        Assert.Equal(EnumType.ObjectType.TRANSFER, far.GetComponent<Npc>()!.objectType);
        Assert.Equal(new Vector3(1, -2.5f, 30.5f), far.GetComponent<TransferTrigger>()!.pos);
        Assert.Equal(1002, far.GetComponent<TransferTrigger>()!.sceneID);
        Assert.Equal(new Vector3(3.5f), far.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Vector3(6f), near.GetComponent<BoxCollider>()!.Size);
        Assert.True(far.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(Layers.NameToLayer("AreaTrigger"), far.Layer);

        var herb = Built(EnumType.ObjectType.COLLECTION)!;
        Assert.Equal("herb", herb.GetComponent<Npc>()!.headName);
        Assert.Equal("CollectObjPoint", herb.Transform.Parent!.Name);

        // the camera-shot NPC: an invisible trigger reporting its shot id, with no unit
        var shot = _f.Spawned.Single(g => g.GetComponent<OnceTrigger>() != null);
        Assert.Equal(2, shot.GetComponent<OnceTrigger>()!.id);
        Assert.Null(shot.GetComponent<Unit>());
        Assert.All(shot.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.Equal(new Vector3(3.5f), shot.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(Layers.NameToLayer("AreaTrigger"), shot.Layer);
    }

    [Fact]
    public void Objects_show_within_twenty_units_and_hide_beyond_and_other_sub_scenes_stay_hidden()
    {
        // Both x values are 5, so only z counts: 28 - 8 = 20. The NPC must show, which makes the
        // limit itself part of the visible range.
        var me = _f.Player(new Vector3(5, 0, 28)); // exactly 20 from the NPC at (5, 0, 8)
        _f.Enter();
        _f.Steps(1.2f);
        var npc = Built(EnumType.ObjectType.NPC)!;
        Assert.True(npc.ActiveSelf);
        // The distance is now 20.01, just over the limit. The position alone changes nothing: the
        // check runs on a timer, so time has to pass before the result is read.
        me.Transform.Position = new Vector3(5, 0, 28.01f);
        _f.Steps(1f);
        Assert.False(npc.ActiveSelf);
        me.Transform.Position = new Vector3(5, 0, 8);
        _f.Steps(1f);
        Assert.True(npc.ActiveSelf);

        // a sub-scene switch hides the old map's objects; the visibility check serves the new map only
        _f.Scenes.sceneID = 1003;
        _f.Spawner.HideObjectInAddScene();
        // The player still stands exactly on the NPC, so distance alone would show it again.
        // Staying hidden through two seconds of checks proves that the map is compared as well.
        _f.Steps(2f);
        Assert.False(npc.ActiveSelf);
        Assert.Equal(1003, _f.Spawner.sceneID);
    }

    [Fact]
    public void Rows_are_taken_once_per_map_and_only_valid_kinds_are_queued()
    {
        // The first fixture goes before its successor is made, so the two never live side by side.
        _f.Dispose();
        // These assignments follow the default tables in one script, so they replace rows with the
        // same key. Of the five scene rows only 400001 may be queued: the others have an id of
        // zero or less, an id meant to be unknown, or type 3, which belongs to none of the three
        // queues.
        _f = new SpawnerFixture(SpawnerFixture.DefaultTables + """
            Tables.sceneData[1001] = { { tempID = 0 }, { tempID = -3 }, { tempID = 499999 }, { tempID = 400009 }, { tempID = 400001 } }
            Tables.biologyData[400009] = { type = 3, model_id = 120101 }
            """);
        _f.Spawner.StartLoadModel();
        Assert.Single(_f.Spawner.npcSpawnerData);
        Assert.Empty(_f.Spawner.transferSpawnerData);
        Assert.Empty(_f.Spawner.collectSpawnerData);
        // The rows of map 1001 were already taken, so a second call must leave one entry in the
        // queue, not two.
        _f.Spawner.StartLoadModel();
        Assert.Single(_f.Spawner.npcSpawnerData);

        // a map without a row creates no list, so a later call tries again
        _f.Scenes.sceneID = 4242;
        _f.Spawner.StartLoadModel();
        Assert.False(_f.Spawner.spawnerObjects.ContainsKey(4242));
    }

    [Theory]
    [InlineData("missing model row")]
    [InlineData("model fails")]
    [InlineData("override fails")]
    [InlineData("model named 0")]
    public void A_row_that_cannot_be_built_is_given_up_with_a_log_line_and_the_next_row_follows(string fault)
    {
        _f.Dispose();
        // The faulty row comes first and the good one second, with x positions 1 and 2, so the
        // position of the finished object tells which row produced it.
        _f = new SpawnerFixture(SpawnerFixture.DefaultTables + """
            Tables.sceneData[1001] = { { tempID = 400003, posX = 1 }, { tempID = 400002, posX = 2 } }
            Tables.biologyData[400003] = { type = 0, model_id = 170109 }
            Tables.modelData[170109] = { model = "170109" }
            """);
        // Faults are set after the tables are loaded but before the scene is entered, so the
        // spawner meets them during the build.
        switch (fault)
        {
            case "missing model row": _f.Lua.DoString("Tables.modelData[170109] = nil"); break;
            case "model fails": _f.Assets.Modes["model/170109"] = TestAssetSource.Mode.Fail; break;
            case "override fails":
                // The model itself is supplied here so that it loads, and the failure comes only
                // at the later animator override step, when there is already something to clean
                // up.
                _f.Assets.Assets["model/170109"] = SpawnerFixture.Model("170109", true);
                _f.Assets.Modes["animatorOverride/character/170109"] = TestAssetSource.Mode.Fail;
                break;
            case "model named 0": _f.Lua.DoString("Tables.modelData[170109].model = '0'"); break;
        }
        _f.Player(Vector3.Zero);
        _f.Enter();
        // Long enough for a tick that fails on the first row and a later one that builds the
        // second.
        _f.Steps(0.7f);
        var built = Assert.Single(_f.Spawned);
        Assert.Equal(new Vector3(2, 0, 0), built.Transform.Position);
        // A failed build has to lower the loading flag just as a finished one does.
        Assert.False(_f.Spawner.bLoadNpc);
        if (fault == "missing model row") Assert.Contains(_f.Errors, e => e.EndsWith("modelData不存在 model_id：170109", StringComparison.Ordinal));
        else if (fault == "model named 0") Assert.Contains(_f.Errors, e => e.Contains("\"0\" in model/", StringComparison.Ordinal));
        else Assert.Contains(_f.Errors, e => e.Contains("170109", StringComparison.Ordinal));
        // nothing half-built is left in the NPC root
        Assert.Equal(1, GameObject.Find("NpcObjPoint")!.Transform.ChildCount);
    }

    [Fact]
    public void A_build_completing_after_a_scene_change_leaves_nothing_and_clears_no_flag_of_the_new_scene()
    {
        // A held load stays pending until the test releases it, which lets a scene change fall
        // between the start and the end of a build.
        _f.Assets.Modes["model/170101"] = TestAssetSource.Mode.Held;
        _f.Player(Vector3.Zero);
        _f.Enter();
        _f.Steps(0.25f);
        Assert.True(_f.Spawner.bLoadNpc);
        // The scene change empties the queue and lowers the flag at once, although the old load is
        // still pending.
        Messenger.Broadcast("E_ChangeScene", 1001);
        Assert.False(_f.Spawner.bLoadNpc);
        Assert.Empty(_f.Spawner.npcSpawnerData);
        // Entering again queues the rows afresh and starts a second load of the same path, so two
        // held loads now wait and are released one at a time, the older first.
        _f.Enter();
        _f.Steps(0.25f);
        Assert.True(_f.Spawner.bLoadNpc, "the new scene's NPC build is in flight");
        _f.Assets.Release("model/170101"); // the old scene's
        // The late completion belongs to the old scene. If it lowered the flag, the spawner would
        // count the new scene's build as finished while its model is still loading.
        Assert.True(_f.Spawner.bLoadNpc);
        _f.Steps(0.1f);
        Assert.Equal(0, GameObject.Find("NpcObjPoint")!.Transform.ChildCount);
        _f.Assets.Release("model/170101"); // the new scene's
        _f.Steps(0.1f);
        // Only the second release adds an object, so the single child comes from the new scene's
        // build.
        Assert.Equal(1, GameObject.Find("NpcObjPoint")!.Transform.ChildCount);
    }

    [Fact]
    public void Entering_twice_keeps_one_pair_of_timers()
    {
        _f.Enter();
        _f.Enter();
        Assert.True(_f.Spawner.IsInvoking(nameof(SpawnerManager.LoadModel)));
        // Leaving must stop the timers however often the scene was entered; one left over from
        // either Enter would keep IsInvoking true.
        Messenger.Broadcast("E_ChangeScene", 1002);
        Assert.False(_f.Spawner.IsInvoking(nameof(SpawnerManager.LoadModel)));
        Assert.False(_f.Spawner.IsInvoking(nameof(SpawnerManager.ShowModelByDistance)));
    }

    [Fact]
    public void Random_rows_with_missing_or_wrongly_typed_columns_never_throw_and_only_valid_rows_build()
    {
        // A fixed seed gives the same tables on each run, so the round number in the last
        // assertion is enough to repeat a failure.
        var rng = new Random(20);
        // Pieces of Lua source, not values: wrong types, a fraction, ids that some tables do know,
        // 1e308, which is too large for a float, and 0/0, which is not a number.
        string[] values = ["nil", "'x'", "{}", "true", "1.5", "-1", "0", "400001", "400101", "400201", "8301", "170101", "1e308", "0/0"];
        string Pick() => values[rng.Next(values.Length)];
        for (int round = 0; round < 12; round++)
        {
            _f.Dispose();
            // About one entry in five is a bare value in place of a table, so reading a row must
            // also survive a number, a string or nil.
            var entries = string.Join(", ", Enumerable.Range(0, 6).Select(_ =>
                rng.Next(5) == 0 ? Pick() : $"{{ tempID = {Pick()}, posX = {Pick()}, posY = {Pick()}, posZ = {Pick()}, angle = {Pick()}, groupID = {Pick()} }}"));
            // With two dollar signs only double braces interpolate, so the single braces reach Lua
            // as table constructors.
            _f = new SpawnerFixture(SpawnerFixture.DefaultTables + $$"""
                Tables.sceneData[1001] = { {{entries}} }
                Tables.biologyData[400001] = { type = {{Pick()}}, model_id = {{Pick()}}, scale = {{Pick()}}, name = {{Pick()}}, jingtou_id = {{Pick()}} }
                Tables.biologyData[400101] = { type = 21, model_id = {{Pick()}}, portal_id = {{Pick()}} }
                Tables.portalData[8301] = { map_id = {{Pick()}}, pos_x = {{Pick()}}, name = {{Pick()}} }
                """);
            _f.Player(Vector3.Zero);
            _f.Enter();
            _f.Steps(1.5f);
            // Logged errors are expected with such rows. Only text naming an exception counts as a
            // failure, since that means something was thrown and not refused.
            Assert.DoesNotContain(_f.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
            foreach (var go in _f.Spawned)
            {
                Assert.True(go.IsAlive());
                // 1e308 turns into infinity as a float and 0/0 stays NaN; neither may end up in a
                // position.
                Assert.True(float.IsFinite(go.Transform.Position.X));
                Assert.True(go.GetComponent<Npc>() != null || go.GetComponent<OnceTrigger>() != null);
            }
            Assert.False(_f.Spawner.bLoadNpc || _f.Spawner.bLoadTransfer || _f.Spawner.bLoadCollect, "a flag was left set in round " + round);
        }
    }
}
