/*
 * Follows the monsters and other players of map 1001 through their whole life in one long run. The
 * scripted server fills the map, and the test watches the object manager's dictionaries to see
 * units built one after another, hidden and shown again, killed, and their objects reused. The
 * steps build on each other: the player who leaves must have been built, and the kill is awaited
 * only after the attack report is checked. Time is read from the stepped game clock, so the delays
 * can be checked closely.
 */
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>Map 1001 with the scripted server's monsters and other players, on the stepped clock.</summary>
[Collection("boot")]
public sealed class OtherUnitsTests
{
    /// <summary>
    /// Component types in the order GetComponents returns them, without the Transform.
    /// </summary>
    private static Type[] Parts(GameObject go) => go.GetComponents<Component>().Select(c => c.GetType()).Where(t => t != typeof(Transform)).ToArray();

    [Fact]
    public async Task Monsters_and_players_build_after_entry_a_kill_dissolves_hides_and_hands_its_object_on_and_an_attack_is_reported()
    {
        var build = SampleBuilds.Get("1.0.1");
        var c = await BootClient.StartAsync(build, build);
        await using var _ = c;
        var monsters = c.World.Features.OfType<MonstersFeature>().Single();
        var players = c.World.Features.OfType<OtherPlayersFeature>().Single();
        float entered = -1;
        // Stays at -1 until the arrival, which also gives the time that the builds are compared
        // with.
        Messenger.AddListener("E_EnterScene", () => entered = Time.GameTime);
        var reborn = new List<(long Uid, float At)>();
        Messenger.AddListener<long, long>("E_RebornObject", (u, _) => reborn.Add((u, Time.GameTime)));
        c.Boot();
        Assert.True(c.StepUntil(() => entered >= 0), "no arrival in 1001\n" + c.Errors);
        var objects = LuaManager.Object!;

        // every build of a kind starts at a drain tick, one at a time
        var registered = new Dictionary<long, float>();
        // The condition also records when each uid is first seen. It ends only when four monsters
        // and three players are registered and neither loading flag is set, so the last build is
        // finished too.
        Assert.True(c.StepUntil(() =>
        {
            foreach (var uid in objects.monsterDic.Keys.Concat(objects.playerDic.Keys))
                registered.TryAdd(uid, Time.GameTime);
            // The third player is the local one, next to the two from the server.
            return objects.monsterDic.Count == 4 && objects.playerDic.Count == 3 && !objects.bLoadMonster && !objects.bLoadPlayer;
        }, 30_000), $"monsters {objects.monsterDic.Count}, players {objects.playerDic.Count}\n" + c.Errors);
        var monsterTimes = objects.monsterDic.Keys.Select(u => registered[u]).Order().ToList();
        Assert.All(monsterTimes, t => Assert.True(t > entered));
        // Neighbouring times in sorted order must be at least 0.19 s apart: 1.0 and 1.2 pass, 1.0
        // and 1.1 would mean two builds in one tick.
        for (int i = 1; i < monsterTimes.Count; i++) Assert.True(monsterTimes[i] - monsterTimes[i - 1] >= 0.19f, string.Join(", ", monsterTimes));

        var session = c.World.Sessions.Single();
        var live = monsters.Monsters(session.Session.Id);
        foreach (var m in live)
        {
            var root = objects.monsterDic[m.Uid];
            string model = m.TempId == MonstersFeature.Elite ? "120102" : "120101";
            // The root is named by model and uid, so the elite with uid 7 would be 120102_7.
            // Parent, layer and tag are compared with it in one tuple.
            Assert.Equal((model + "_" + m.Uid, "MonsterPoint", "Monster", "Enmity"), (root.Name, root.Transform.Parent!.GameObject.Name, Layers.LayerToName(root.Layer), root.Tag));
            // Only the first five parts are compared, and in order; later ones are free to change.
            Assert.Equal([typeof(PlayerMoveCtrl), typeof(BlobShadow), typeof(NavAgent), typeof(Monster), typeof(CapsuleCollider)], Parts(root).Take(5));
            Assert.NotNull(root.Transform.Find("model")?.GameObject.GetComponent<MonsterAniController>());
        }
        Assert.Equal(1.3f, objects.monsterDic[live.Single(m => m.TempId == MonstersFeature.Elite).Uid].Transform.Find("model")!.LocalScale.X, 3);
        // The two scripted players differ on purpose in the checks: a is tagged as a friend and b
        // as an enemy.
        var (a, b) = players.PlayersOf(session.Session.Id)!.Value;
        Assert.Equal(("112101_" + a, "Friend"), (objects.playerDic[a].Name, objects.playerDic[a].Tag));
        Assert.Equal(("113201_" + b, "Enmity"), (objects.playerDic[b].Name, objects.playerDic[b].Tag));
        Assert.NotNull(objects.playerDic[a].Transform.Find("model")?.GameObject.GetComponent<PlayerAniController>());

        // B leaves the view and comes back: the same root and model are shown again, nothing is built
        var bRoot = objects.playerDic[b];
        var bModel = bRoot.Transform.Find("model")!.GameObject;
        var exit = new Velk.Protocol.Proto.SCObjectExitScope();
        exit.ExitObjectList.Add(new Velk.Protocol.Proto.ExitObject { Uid = b, ObjecType = 100 });
        session.Session.SendScene(OtherPlayersFeature.ExitScope, exit);
        // Waits for the root to be hidden before the player is sent back, since otherwise the
        // return would prove nothing.
        Assert.True(c.StepUntil(() => !bRoot.ActiveSelf, 5_000), "B did not leave");
        var back = new Velk.Protocol.Proto.SCObjectEnterScope();
        back.PlayerDataList.Add(new Velk.Protocol.Proto.ScenePlayerData
        {
            Uid = b, Job = 3, Sex = 2, Name = "红名", Pos = new Velk.Protocol.Proto.Position { PosX = 3.5f, PosZ = 3 }, Angle = 90, Level = 10, OwnerId = 0,
            PlayerShowData = new Velk.Protocol.Proto.ScenePlayerShowData { Uid = b, LingTong = 0, Hp = 2000, HpMax = 2000, ClothesId = 1, PkValue = 2 },
        });
        session.Session.SendScene(OtherPlayersFeature.EnterScope, back);
        Assert.True(c.StepUntil(() => bRoot.ActiveSelf, 5_000), "B did not come back");
        // Same compares references, so a rebuilt root or model with equal values would fail.
        Assert.Same(bRoot, objects.playerDic[b]);
        Assert.Same(bModel, bRoot.Transform.Find("model")!.GameObject);
        Assert.True(bModel.ActiveSelf);
        // The reused object must also take the new position from the enter message.
        Assert.Equal(3.5f, bRoot.Transform.Position.X, 3);
        Assert.False(objects.bLoadPlayer);

        // a local attack reaches the server with the local player's uid, place and combo skill
        long me = objects.mainPlayerData.baseData.showData.uid;
        // the scripts' learned skills of job 1 made the local player's skill table
        var mine = objects.mainPlayerData.mySelf!.GetComponentInChildren<MainPlayerAniController>()!;
        Assert.Equal([(ushort)1001, 1002, 1003, 1004, 1011, 1012, 1013, 3000, 1014], mine.skillIDList);
        // Searches the UI tree depth first and returns the first child with this name, or null.
        // The stage is searched again for each click, so no old reference is kept.
        UIObject? Find(UIComponent c, string name)
        {
            for (int i = 0; i < c.NumChildren; i++)
            {
                var child = c.GetChildAt(i);
                if (child.Name == name) return child;
                if (child is UIComponent inner && Find(inner, name) is { } found) return found;
            }
            return null;
        }
        Assert.True(c.StepUntil(() => Find(UIStage.Inst, "btnAttack") != null, 5_000), "no attack button");
        // every click presses again, not only the first
        Assert.True(Find(UIStage.Inst, "btnAttack")!.Dispatch(UIEvents.Click));
        Assert.True(Find(UIStage.Inst, "btnAttack")!.Dispatch(UIEvents.Click));
        // Requests are filtered by the local player's uid, so attacks by others do not count.
        Assert.True(c.StepUntil(() => players.AttackRequests.Any(r => r.Record.Uid == me), 10_000), "no attack request\n" + c.Errors);
        var report = players.AttackRequests.First(r => r.Record.Uid == me).Record;
        Assert.Equal(1001, report.SkillId);
        var at = objects.mainPlayerData.mySelf!.Transform.Position;
        // The player may have moved since the report, so up to 1.5 on each axis is accepted.
        Assert.True(Math.Abs(report.Pos.PosX - at.X) < 1.5f && Math.Abs(report.Pos.PosZ - at.Z) < 1.5f, $"{report.Pos} vs {at}");

        // the first kill: dissolving from 1 s, hidden at 3.5 s, its object taken over by the new uid
        long victim = 0;
        Monster? unit = null;
        float died = -1;
        Assert.True(c.StepUntil(() =>
        {
            // Looks for the first unit whose health is zero or less, and keeps its uid, its
            // component and the time. The later delays are measured from this moment.
            foreach (var (uid, root) in objects.monsterDic)
                if (root.GetComponent<Monster>() is { hp: <= 0 } m) { victim = uid; unit = m; died = Time.GameTime; return true; }
            return false;
        }, 30_000), "nobody died\n" + c.Errors);
        // Keeps the object itself, because the dictionary entry for the dead uid goes away later.
        var body = objects.monsterDic[victim];
        // Checked on both sides of the 1 s mark: still off at 0.9 s, running at 1.2 s.
        Assert.True(c.StepUntil(() => Time.GameTime >= died + 0.9f));
        Assert.False(unit!.dissolveEnable);
        Assert.True(c.StepUntil(() => Time.GameTime >= died + 1.2f));
        Assert.True(unit.dissolveEnable && unit.dissolveValue > 0, $"dissolve {unit.dissolveValue}");
        Assert.True(c.StepUntil(() => Time.GameTime >= died + 3.4f));
        Assert.True(body.ActiveSelf);
        Assert.True(c.StepUntil(() => !body.ActiveSelf, 2_000));
        // Hiding is due at 3.5 s, and the range allows for the clock moving in steps.
        Assert.InRange(Time.GameTime - died, 3.45f, 3.6f);
        Assert.True(c.StepUntil(() => !objects.monsterDic.ContainsKey(victim), 15_000), "the object was not handed on\n" + c.Errors);
        // Finds the new owner by the object: exactly one uid must hold it, and that cannot be the
        // victim's, whose entry is gone.
        long heir = objects.monsterDic.Single(kv => kv.Value == body).Key;
        Assert.True(body.ActiveSelf);
        // The old component now has full health again and the root has the new uid in its name, so
        // the unit was reset and not only renamed.
        Assert.Equal(("120101_" + heir, 500L, "Enmity"), (body.Name, unit.hp, body.Tag));
        Assert.Contains(reborn, r => r.Uid == heir);
        Assert.False(unit.dissolveEnable);
        // The heir replaces the victim, so the number of monsters is back at four.
        Assert.Equal(4, objects.monsterDic.Count);
        // Reuse must also leave no logged errors that mention the object manager or a controller.
        Assert.DoesNotContain(c.Log, l => l.Level >= LogLevel.Error && (l.Message.Contains("ObjectManager", StringComparison.Ordinal) || l.Message.Contains("controller", StringComparison.Ordinal)));
    }
}
