/*
 * Follows effect instances from the building of their pools through spawning to their return. The
 * first two tests take the manager's path: a broadcast or CreateEffectPool starts a delayed load
 * of configurations from the fixture's assets, and stepping the host lets the pools appear. The
 * others create a pool and a spawner directly with the EffectRig helpers, spawn from a unit made
 * by Unit, and read RecordingEffect.Uses or the pool entry's Spawned list. Frames are counted at
 * about sixty a second, so lifetimes can be checked against the configured deadTime.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Fx;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Engine.Pooling;
using Velk.Testing;
using static Velk.Client.Tests.Fx.EffectRig;

namespace Velk.Client.Tests.Fx;

[Collection(ProcessWideCollection.Name)]
public sealed class EffectPoolTests : IDisposable
{
    private readonly ObjectFixture f = new();
    private readonly ObjPoolManager pools;

    public EffectPoolTests()
    {
        Layers.SetName(21, "Effect");
        // The four skill rows cover the speed cases of the lifetime theory: 1.5, no column, 1, and
        // text in place of a number.
        f.Lua.DoString("Tables.skillData = { [1200] = { action_speed = 1.5 }, [1300] = { }, [1400] = { action_speed = 1 }, [1500] = { action_speed = \"fast\" } }");
        AppFacade.Instance.AddManager<ObjPoolManager>(ManagerName.ObjPool);
        // The manager has to be added to the facade first, because this property is read straight
        // afterwards and its value used without a null check.
        pools = LuaManager.ObjPool!;
        // With the fixture's assets in place, loads are answered from a dictionary and noted in
        // Requests, which the tests use to check order and timing.
        pools.assets = f.Assets;
        Velk.Client.Core.Values.AppConst.bDebugLog = true;
        f.Host.Step();
        // Uses is static and outlives a test, so without this the counts would include spawns from
        // tests that ran earlier.
        RecordingEffect.Uses.Clear();
    }

    public void Dispose() => f.Dispose();

    private static int Live(SpawnPool pool, string template) => pool.GetEntry(template)!.TotalCount;

    [Fact]
    public void Pools_are_built_from_the_configurations_after_the_local_player_and_go_with_the_scene()
    {
        var a = Template("fx_a");
        a.Layer = 0;
        // One usable template, one null slot, one slot without a template and one entry without a
        // list of effects: building must get past the last three and still produce the pool.
        f.Assets.Assets["Config/effect/111101"] = Agent(
            Entry(EnumType.AniStateType.Attack01, Sub(a), null!, Sub(null)),
            new EffectData { effectName = "empty" });
        // A text where a configuration is expected must leave this pool unbuilt without stopping
        // the ones requested after it.
        f.Assets.Assets["Config/effect/112101"] = "not an effect configuration";
        using var log = new LogCapture(thisThreadOnly: true);
        Messenger.Broadcast("E_MainPlayerLoadEnd");
        Assert.NotNull(GameObject.Find("PoolPoint"));
        f.Host.Run(10);
        // Ten frames are about 0.17 s, still inside the delay, so the holder exists while no
        // configuration has been requested yet.
        Assert.DoesNotContain(f.Assets.Requests, r => r.StartsWith("Config/effect/", StringComparison.Ordinal));
        f.Host.Run(20); // past 0.3 s: the four configurations are asked for, in order
        Assert.Equal(["Config/effect/111101", "Config/effect/112101", "Config/effect/113101", "Config/effect/common"],
            f.Assets.Requests.Where(r => r.StartsWith("Config/effect/", StringComparison.Ordinal)));
        // Requests are answered over later frames, so the pools are looked for only after a few
        // more steps.
        f.Host.Run(3);
        Assert.True(ObjectPools.TryGet("111101", out var pool));
        Assert.False(ObjectPools.Exists("112101"));
        Assert.Same(GameObject.Find("PoolPoint")!.Transform, pool.Transform.Parent);
        Assert.Equal("111101Pool", pool.GameObject.Name);
        // the missing template is reported with the entry's index and name; the empty slot is skipped
        Assert.Contains(log.Warnings, w => w.EndsWith("] GameManager 第0个特效没有配置或丢失 ---->>>>Attack01", StringComparison.Ordinal));
        // one instance made ahead, on the layer "Effect"; the template keeps its own
        var entry = pool.GetEntry("fx_a")!;
        Assert.Equal(21, Assert.Single(entry.Despawned).GameObject.Layer);
        Assert.Equal(0, a.Layer);
        // At most two instances, with the oldest reused when a third is wanted. Culling trims what
        // exceeds one instance, after 5 s and one at a time.
        Assert.Equal((true, 2, true, true, 1, 5f, 1), (entry.LimitInstances, entry.LimitAmount, entry.LimitFifo, entry.CullDespawned, entry.CullAbove, entry.CullDelay, entry.CullMaxPerPass));

        // a second build in the scene replaces the holder; the pool adds only templates it lacks
        Messenger.Broadcast("E_ChangeScene", 1001);
        // After the scene broadcast a single frame is enough for both the holder and the pool
        // registered under its name to be gone.
        f.Host.Step();
        Assert.Null(GameObject.Find("PoolPoint"));
        Assert.False(ObjectPools.Exists("111101"));
    }

    [Fact]
    public void A_pool_built_twice_keeps_its_entries_and_adds_new_templates_only()
    {
        var a = Template("fx_a");
        var b = Template("fx_b");
        f.Assets.Assets["Config/effect/121031"] = Agent(Entry(EnumType.AniStateType.Attack01, Sub(a)));
        Messenger.Broadcast("E_MainPlayerLoadEnd");
        pools.CreateEffectPool("121031");
        f.Host.Run(25);
        // The same key now returns both templates, so the second build meets fx_a, which the pool
        // already has, and fx_b, which it lacks.
        f.Assets.Assets["Config/effect/121031"] = Agent(Entry(EnumType.AniStateType.Attack01, Sub(a), Sub(b)));
        using var log = new LogCapture(thisThreadOnly: true);
        pools.CreateEffectPool("121031");
        f.Host.Run(25);
        Assert.True(ObjectPools.TryGet("121031", out var pool));
        Assert.Equal(["fx_a", "fx_b"], pool.Entries.Select(e => e.TemplateName));
        // No duplicate warning may appear: a template the pool already holds has to be skipped
        // before it is added, not rejected afterwards.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("already has an entry", StringComparison.Ordinal));
        // a second local-player build replaces "PoolPoint"
        var first = GameObject.Find("PoolPoint");
        // The old holder is kept in a variable because a search by name would find the new one;
        // only the reference can show that the first is dead.
        Messenger.Broadcast("E_MainPlayerLoadEnd");
        f.Host.Step();
        Assert.False(first.IsAlive());
        Assert.NotNull(GameObject.Find("PoolPoint"));
    }

    /// <summary>A unit root with a spawner and a controller on its "model".</summary>
    private (GameObject Root, BaseAniController Ctrl) Unit(long uid, string name = "unit")
    {
        var holder = new GameObject("MonsterPoint");
        var root = new GameObject(name);
        root.Transform.SetParent(holder.Transform, false);
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var ctrl = model.AddComponent<BaseAniController>();
        ctrl.uid = uid;
        return (root, ctrl);
    }

    [Fact]
    public void The_spawner_takes_the_first_entry_with_enough_effects_and_reports_the_short_ones()
    {
        var one = Template("fx_one");
        var two = Template("fx_two");
        var other = Template("fx_other");
        Pool("common", one, two, other);
        // The root's name matters here, since the spawner's error message begins with it.
        var (root, ctrl) = Unit(5, "120101_5");
        var fx = Spawner(root, "common", Agent(
            Entry(EnumType.AniStateType.Attack01, Sub(one)),
            Entry(EnumType.AniStateType.Skill01, Sub(other)),
            Entry(EnumType.AniStateType.Attack01, Sub(one), Sub(two))));
        using var log = new LogCapture(thisThreadOnly: true);
        // Effect 2 is wanted. The first Attack01 entry has one effect and is reported as short,
        // the Skill01 entry does not match, and the last entry supplies fx_two: one error and one
        // use.
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 2, null, 9, 2001);
        Assert.Equal([("fx_two(Clone)", 2001, 9L, false)], RecordingEffect.Uses);
        // The log prefix up to the first "] " is cut off so that the rest can be compared exactly.
        // With no action data, the skill id is the argument 2001.
        Assert.Equal(["120101_5 skillID:2001 第2个特效没有配置"], log.Errors.Select(e => e[(e.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        // past every entry: one error per matching entry, nothing shown
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 3, null, 0, 2001);
        // Both Attack01 entries are too short for effect 3, so two errors join the earlier one.
        Assert.Equal(3, log.Errors.Count);
        // an index below 1 names nothing; the action's skill id replaces the argument
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 0, null, 0, 2001);
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 1, new ActionData { skillID = 1400 }, 0, 2001);
        Assert.Equal(3, log.Errors.Count);
        Assert.Equal(("fx_one(Clone)", 1400), (RecordingEffect.Uses[^1].Effect, RecordingEffect.Uses[^1].Skill));
        Assert.Equal(2, RecordingEffect.Uses.Count);
    }

    [Fact]
    public void Three_quick_spawns_show_two_instances_and_a_reused_one_keeps_its_full_life()
    {
        var t = Template("fx_hit");
        var pool = Pool("common", t);
        var (root, ctrl) = Unit(5);
        var fx = Spawner(root, "common", Agent(Entry(EnumType.AniStateType.Attack01, Sub(t, deadTime: 1f))));
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 1, null, 0, 1400);
        var first = pool.GetEntry("fx_hit")!.Spawned.Last();
        // Half a second of the one-second life passes, so the first hand-out is due to end at 1 s
        // and one made now at 1.5 s.
        f.Host.Run(30);
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 1, null, 0, 1400);
        // The second spawn fills the limit of two, so this third one must take back the oldest
        // instance, which is the one held in first.
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 1, null, 0, 1400);
        Assert.Equal(2, Live(pool, "fx_hit"));
        // the oldest was taken back and handed out again
        Assert.Same(first, pool.GetEntry("fx_hit")!.Spawned.Last());
        // the first hand-out's routine ends at 1 s but leaves the newer hand-out alone
        f.Host.Run(40);
        // 70 frames, about 1.17 s, are past the end of the first hand-out. A routine that returned
        // the instance without checking which hand-out it belongs to would fail here.
        Assert.True(pool.IsSpawned(first));
        // This brings the total to 95 frames, about 1.58 s, just beyond the reused instance's own
        // end at 1.5 s.
        f.Host.Run(25);
        Assert.False(pool.IsSpawned(first));
    }

    [Theory]
    [InlineData(1200, true, 2.0f)]  // action speed 1.5: a 3 s life lasts 2 s
    [InlineData(1400, true, 3.0f)]
    [InlineData(1300, true, 3.0f)]  // no speed column: counts as 1 (0 froze the effect)
    [InlineData(1500, true, 3.0f)]  // a speed the row holds as text: the same
    [InlineData(1200, false, 3.0f)] // without a hang point the speed is not read
    public void The_lifetime_follows_the_action_speed_of_effects_with_a_hang_point(int skill, bool hang, float life)
    {
        var t = Template("fx_s", hangPoint: hang);
        var pool = Pool("common", t);
        var (root, ctrl) = Unit(5);
        var fx = Spawner(root, "common", Agent(Entry(EnumType.AniStateType.Skill01, Sub(t, deadTime: 3f))));
        using var log = new LogCapture(thisThreadOnly: true);
        fx.Spawn(EnumType.AniStateType.Skill01, ctrl, 1, null, 0, skill);
        // A second spawn of the same skill shows that the warning about an unusable speed is
        // logged once, not per spawn, as the last check counts exactly one.
        fx.Spawn(EnumType.AniStateType.Skill01, ctrl, 1, null, 0, skill);
        var inst = pool.GetEntry("fx_s")!.Spawned.First();
        // No frame has passed since the spawns, so this is also the moment at which the measured
        // lifetime began.
        float start = Time.GameTime;
        Assert.True(f.Host.RunUntil(() => !pool.IsSpawned(inst), 400));
        Assert.InRange(Time.GameTime - start, life - 0.05f, life + 0.05f);
        Assert.Equal(skill is 1300 or 1500 && hang ? 1 : 0, log.Warnings.Count(w => w.Contains("action_speed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Linked_unlinked_and_following_effects_end_up_where_they_should()
    {
        var linked = Template("fx_linked");
        var loose = Template("fx_loose");
        Messenger.Broadcast("E_MainPlayerLoadEnd");
        f.Host.Step();
        var pool = Pool("common", linked, loose);
        // The broadcast above created the holder, and hanging the pool under it gives the
        // arrangement that the manager builds.
        pool.Transform.SetParent(GameObject.Find("PoolPoint")!.Transform, false);
        var (root, ctrl) = Unit(5);
        root.Transform.Position = new Vector3(3, 0, 4);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var fx = Spawner(root, "common", Agent(Entry(EnumType.AniStateType.Attack01, Sub(linked, linked: true), Sub(loose))));
        var standing = new ActionData { skillID = 1400 };
        // Differs from the standing action only in having move data, so a different parent for the
        // same unlinked effect can come from nothing else.
        var moving = new ActionData { skillID = 1400, moveData = new MoveData { moveSpeed = 5 } };

        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 1, standing, 0, 0);
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 2, standing, 0, 0);
        var l = pool.GetEntry("fx_linked")!.Spawned.Last();
        var u = pool.GetEntry("fx_loose")!.Spawned.Last();
        // a linked effect of a standing attack stays on the unit with the holder's scale as its own
        Assert.Same(root.Transform, l.Parent);
        // The copied scale is local, so below a unit scaled by 2 the linked effect has a world
        // scale of 4, while the unlinked one under the pool stays at 2.
        Assert.Equal(new Vector3(2, 2, 2), l.LocalScale);
        // an unlinked one is left in the world under the pool holder where it was spawned
        Assert.Same(pool.Transform, u.Parent);
        Assert.Equal(new Vector3(3, 0, 4), u.Position);
        Assert.Equal(new Vector3(2, 2, 2), u.LocalScale);
        root.Transform.Position = new Vector3(9, 0, 9);
        Assert.Equal(new Vector3(3, 0, 4), u.Position);

        // an effect of a moving action travels with the unit
        fx.Spawn(EnumType.AniStateType.Attack01, ctrl, 2, moving, 0, 0);
        var m = pool.GetEntry("fx_loose")!.Spawned.Last();
        Assert.Same(root.Transform, m.Parent);
        root.Transform.Position = new Vector3(1, 0, 2);
        Assert.Equal(new Vector3(1, 0, 2), m.Position);
        // Both instances come from the same template, yet each keeps the placement chosen when it
        // was spawned: the newer follows the unit and the older stays put.
        Assert.Equal(new Vector3(3, 0, 4), u.Position);
    }

    [Fact]
    public void Disabling_one_unit_returns_the_effects_of_every_unit_on_that_pool_and_spawns_wait_for_the_pool()
    {
        var t = Template("fx_hit");
        var (a, ca) = Unit(5, "a");
        var (b, cb) = Unit(6, "b");
        var agent = Agent(Entry(EnumType.AniStateType.Attack01, Sub(t)));
        var fa = Spawner(a, "common", agent);
        var fb = Spawner(b, "common", agent);
        // no pool yet: nothing is shown and nothing fails
        fa.Spawn(EnumType.AniStateType.Attack01, ca, 1, null, 0, 0);
        // Spawning before the pool exists must do nothing, and the same spawner has to work once
        // the pool is there, so a failed lookup may not be remembered.
        Assert.Empty(RecordingEffect.Uses);
        var pool = Pool("common", t);
        fa.Spawn(EnumType.AniStateType.Attack01, ca, 1, null, 0, 0);
        fb.Spawn(EnumType.AniStateType.Attack01, cb, 1, null, 0, 0);
        Assert.Equal(2, pool.GetEntry("fx_hit")!.Spawned.Count);
        // Disabling a unit returns what the whole pool has handed out, not just that unit's share,
        // so the effect spawned by b goes as well although b is still active.
        a.SetActive(false);
        Assert.Empty(pool.GetEntry("fx_hit")!.Spawned);
        // an inactive unit shows nothing
        fa.Spawn(EnumType.AniStateType.Attack01, ca, 1, null, 0, 0);
        Assert.Empty(pool.GetEntry("fx_hit")!.Spawned);
    }
}
