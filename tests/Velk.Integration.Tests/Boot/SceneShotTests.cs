using Velk.Client.Actors;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;
using Velk.LocalServers.Game.Scenario;

namespace Velk.Integration.Tests.Boot;

/// <summary>
/// The sample played on the scripted server with a stepped clock: the create-role scene, map 1001
/// filled by the spawner, the safe area, the camera-shot NPC, the same-map jump portal and the
/// portal into 1002.
/// </summary>
[Collection("boot")]
public sealed class SceneShotTests
{
    private static SceneManager Scenes => LuaManager.Scene!;

    private static GameObject Me => LuaManager.Object!.GetMainPlayerData().mySelf!;

    /// <summary>The scripts' calls of the functions a test defines, in order.</summary>
    private static List<string> ScriptCalls()
    {
        var t = (Velk.Scripting.LuaTable)LuaManager.Lua!.GetLuaState()!.DoString("return sceneCalls")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
    }

    private static void Record(params string[] functions)
    {
        var lua = LuaManager.Lua!.GetLuaState()!;
        lua.DoString("sceneCalls = sceneCalls or {}");
        foreach (var f in functions)
            lua.DoString($$"""
                local table_, name_ = string.match("{{f}}", "^(.-)%.(.+)$")
                _G[table_] = _G[table_] or {}
                local previous = _G[table_][name_]
                _G[table_][name_] = function(...)
                  local parts = { "{{f}}" }
                  for i = 1, select("#", ...) do parts[#parts + 1] = tostring(select(i, ...)) end
                  sceneCalls[#sceneCalls + 1] = table.concat(parts, " ")
                  if previous then return previous(...) end
                end
                """);
    }

    /// <summary>Runs that many frames (the server's clock keeping step).</summary>
    private static void Frames(BootClient c, int n)
    {
        int i = 0;
        c.StepUntil(() => ++i > n);
    }

    /// <summary>Puts the local player somewhere at once (a position fix, as the server's would).</summary>
    private static void Place(Vector3 at) => LuaManager.Object!.SetMainPlayerPos(at);

    [Fact]
    public async Task Create_role_then_map_1001_with_its_spawned_objects_safe_area_shot_and_portals()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        AppConst.bDebugLog = true;
        var loaded = new List<string>();
        SceneLoader.SceneLoaded += (s, _) => loaded.Add(s.Name);
        var transfers = new List<(int, int, Vector3)>();
        Messenger.AddListener<int, int, Vector3>("E_TransferScene", (a, b, p) => transfers.Add((a, b, p)));
        c.Boot();

        // the create-role scene shows one role while its camera rig moves, then the scripts ask for 1001
        Assert.True(c.StepUntil(() => Scenes.roleList.Count == 6), "no create-role scene:\n" + c.Errors);
        var rig = Camera.Main!.Transform.Parent!;
        Assert.Equal("CameraRig", rig.GameObject.Name);
        Assert.Equal(["111101_cj"], Scenes.roleList.Where(r => r.ActiveSelf).Select(r => r.Name));
        Assert.True(c.StepUntil(() => rig.GameObject.GetComponent<Animator>()?.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.111101") == true));
        var rigStart = rig.Position;
        Frames(c, 30);
        Assert.NotEqual(rigStart, rig.Position);
        Assert.Empty(c.Scenes.Requested);
        Assert.True(c.StepUntil(() => c.Scenes.Requested.Contains(1001)), "1001 was never asked for");
        Assert.Empty(Scenes.roleList);

        // map 1001: the NPC, four portals, the herb and the camera-shot NPC, one per kind per tick
        Assert.True(c.StepUntil(() => LuaManager.SpawnerMgr!.spawnerObjects.GetValueOrDefault(1001)?.Count == 7), "the spawner did not fill 1001:\n" + c.Errors);
        Assert.Contains("m1000", loaded);
        var spawned = LuaManager.SpawnerMgr!.spawnerObjects[1001];
        var portals = spawned.Where(g => g.GetComponent<TransferTrigger>() != null).ToList();
        Assert.Equal(4, portals.Count);
        Assert.All(portals, p => Assert.Matches("^【.+】$", p.GetComponent<Npc>()!.headName));
        Assert.Equal(new Vector3(4, 0, -3), portals.Single(p => p.GetComponent<TransferTrigger>()!.portalID == 8303).GetComponent<TransferTrigger>()!.pos);
        var npc = spawned.Single(g => g.GetComponent<Npc>() is { objectType: EnumType.ObjectType.NPC });
        Assert.True(npc.GetComponent<Npc>()!.uid < 0);
        var herb = spawned.Single(g => g.GetComponent<Npc>() is { objectType: EnumType.ObjectType.COLLECTION });
        Frames(c, 90);
        Assert.True(npc.ActiveSelf && herb.ActiveSelf, "objects within 20 units are shown");
        Assert.False(portals.Single(p => p.GetComponent<TransferTrigger>()!.portalID == 8301).ActiveSelf, "a portal 21 units away is hidden");

        // the safe area: the player stands in the ring at the entry and walks out of it
        Record("Network.OnEnterSafeArea", "Network.OnExitSafeArea", "MainCtrl.ShowState", "Network.OnOnceTriggerEnter");
        Place(new Vector3(0, 0, 2));
        Frames(c, 10);
        Place(new Vector3(0, 0, 8));
        Assert.True(c.StepUntil(() => ScriptCalls().Contains("Network.OnExitSafeArea")), "no safe-area exit: " + string.Join(", ", ScriptCalls()));

        // a position fix into the camera-shot NPC plays shot 2 with the player and the head bars hidden
        Place(new Vector3(0, 0, 12));
        Assert.True(c.StepUntil(() => Scenes.bInCameraAni), "no shot 2: " + string.Join(", ", ScriptCalls()));
        Assert.Contains("Network.OnOnceTriggerEnter 2", ScriptCalls());
        Assert.Equal(2, Scenes.curAniID);
        Assert.Equal(Vector3.Zero, Me.Transform.LocalScale);
        Assert.Equal(0f, Me.GetComponent<NavAgent>()!.Acceleration);
        Assert.False(Me.GetComponent<MainPlayerMoveCtrl>()!.Enabled);
        Assert.False(HeadInfoMgr.inst.layer.Visible);
        var cam = Camera.Main!;
        var shotStart = cam.Transform.Position;
        Frames(c, 30);
        Assert.NotEqual(shotStart, cam.Transform.Position);
        Assert.True(c.StepUntil(() => !Scenes.bInCameraAni), "shot 2 never ended");
        Assert.Equal(Vector3.One, Me.Transform.LocalScale);
        Assert.True(Me.GetComponent<MainPlayerMoveCtrl>()!.Enabled && HeadInfoMgr.inst.layer.Visible);
        Assert.Equal(NavAgent.InstantAcceleration, Me.GetComponent<NavAgent>()!.Acceleration);
        Assert.Equal(["MainCtrl.ShowState false", "MainCtrl.ShowState true"], ScriptCalls().Where(s => s.StartsWith("MainCtrl.ShowState")));

        // the same-map portal: the jump shot with a copy of the player, then the in-place switch to its destination
        var portalFeature = c.World.Features.OfType<PortalFeature>().Single();
        Place(new Vector3(0, 0, 18));
        Assert.True(c.StepUntil(() => GameObject.Find("MainPlayerPoint/player_scene/model") is { ActiveSelf: true }), "no player copy:\n" + c.Errors);
        Assert.Equal((1001, 8303, new Vector3(4, 0, -3)), transfers[^1]);
        Assert.True(Scenes.sceneJumpFxDic.ContainsKey(0));
        Assert.True(c.StepUntil(() => Me.Transform.Position == new Vector3(4, 0, -3)), "no in-place switch to the destination");
        Assert.Contains(portalFeature.Entered, e => e.Portal == 8303);
        Assert.True(c.StepUntil(() => !Scenes.bInCameraAni && GameObject.Find("MainPlayerPoint/player_scene") == null), "the jump shot never ended");
        Assert.False(Scenes.sceneJumpFxDic[0].ActiveSelf);
        Assert.Equal(Vector3.One, Me.Transform.LocalScale);
        Assert.Equal(1001, Scenes.sceneID);

        // tapping the herb asks for the collect action (the sample's action configurations carry no collect record, so no clip plays)
        var herbName = herb.GetComponent<Npc>()!.headName;
        LuaManager.Lua!.GetLuaState()!.DoString($"MainCtrl.ClickModel(1, {{ -5 }}, {{ '{herbName}' }})");
        Frames(c, 5);
        Assert.DoesNotContain("MainCtrl.ClickModel", c.Errors);

        // the portal to 1002: the request, the server's answer and a full load
        Place(new Vector3(15, 0, 15));
        Assert.True(c.StepUntil(() => transfers.Any(t => t.Item2 == 8301)), "portal 8301 was not entered");
        Assert.True(c.StepUntil(() => loaded.Contains("m1002") && Scenes.sceneID == 1002 && Scenes.loadingView == null), "1002 did not load:\n" + c.Errors);
        Assert.Contains(portalFeature.Entered, e => e.Portal == 8301);
    }
}
