/*
 * Sets up a client without a window for tests of spawning and scenes, with Lua tables for data and
 * an in-memory source for assets. The constructor's order matters: host, layers and log first,
 * then the Lua state and its tables, then the managers, which are fetched back from LuaManager and
 * pointed at the test assets before the first step. Tests then place a player, call Enter to
 * announce the scene and use Steps to let time pass. Results are read from Spawned, Errors or the
 * managers themselves.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Client.Tests.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>
/// A headless client with the spawner, the scene manager (for its map id) and the object registry
/// (for the local player), tables held by a script ("Tables") and assets from a test source.
/// </summary>
public sealed class SpawnerFixture : IDisposable
{
    /// <summary>
    /// The helper e builds a spawn row, with angle 0 when none is given. Portal 8301 leads to
    /// another map, 1002, and 8307 stays within 1001, so both kinds of jump can be tested. GetData
    /// answers nil for a missing table as well as a missing row.
    /// </summary>
    public const string DefaultTables = """
        local function e(t, x, y, z, a) return { tempID = t, groupID = 0, posX = x, posY = y, posZ = z, angle = a or 0 } end
        Tables = {
          sceneData = {
            [1001] = { e(400001, 5, 0, 8, 90), e(400101, 15, 0, 15), e(400201, -8, 0, 10), e(400301, 0, 0, 12), e(400107, 0, 0, -12) },
          },
          biologyData = {
            [400001] = { type = 0, model_id = 170101, scale = 15000, name = "npc one" },
            [400002] = { type = 0, model_id = 170101, scale = 10000, name = "npc two" },
            [400101] = { type = 21, model_id = 170201, portal_id = 8301 },
            [400107] = { type = 21, model_id = 170201, portal_id = 8307 },
            [400201] = { type = 20, model_id = 170301, name = "herb" },
            [400301] = { type = 0, model_id = 170101, jingtou_id = 2 },
          },
          modelData = {
            [170101] = { model = "170101", animation = "170101" },
            [170201] = { model = "170201" },
            [170301] = { model = "170301" },
          },
          portalData = {
            [8301] = { map_id = 1002, pos_x = 1000, pos_y = -2500, pos_z = 30500, name = "far" },
            [8307] = { map_id = 1001, pos_x = 0, pos_y = 0, pos_z = 0, name = "near" },
          },
        }
        DataTableManager = { GetData = function(id, name) local t = Tables[name]; return t and t[id] end }
        """;

    public readonly HeadlessHost Host;
    public readonly LuaState Lua;
    public readonly SpawnerManager Spawner;
    public readonly SceneManager Scenes;
    public readonly ObjectManager Objects;
    public readonly TestAssetSource Assets = new();
    /// <summary>
    /// Guarded by a lock on itself, since log entries may arrive from other threads.
    /// </summary>
    public readonly List<LogEntry> Lines = [];
    /// <summary>
    /// Kept so that Dispose can unsubscribe the very delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> _log;

    public SpawnerFixture(string? tables = null, HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        _ = new GameObject("GameManager");
        string[] layers = ["MainPlayer", "Player", "Monster", "Npc"];
        // Gives the names slots 8 to 11 in the order of the array: MainPlayer 8, Player 9, Monster
        // 10, Npc 11.
        for (int i = 0; i < layers.Length; i++) Layers.SetName(8 + i, layers[i]);
        Layers.SetName(20, "AreaTrigger");
        _log = ThreadLog.Own(e => { lock (Lines) Lines.Add(e); });
        Log.Subscribe(_log);
        AppConst.bDebugLog = true;
        Lua = ScriptProbe.Install();
        // Passing tables replaces the defaults altogether. A test that wants both has to join the
        // texts, and must still define DataTableManager.
        Lua.DoString(tables ?? DefaultTables);
        AppFacade.Instance.AddManager<DataTableManager>(ManagerName.DataTable);
        AppFacade.Instance.AddManager<ObjectManager>(ManagerName.Object);
        AppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene);
        AppFacade.Instance.AddManager<SpawnerManager>(ManagerName.SpawnerMgr);
        Objects = LuaManager.Object!;
        Scenes = LuaManager.Scene!;
        Spawner = LuaManager.SpawnerMgr!;
        // The three managers share one source, set before the first step so that nothing is
        // requested elsewhere.
        Spawner.assets = Assets;
        Scenes.shotAssets = Assets;
        Objects.assets = Assets;
        new GameObject("AssetPump").AddComponent<AssetPump>().source = Assets;
        Host.Step();
        // The one map that has spawn rows in the default tables.
        Scenes.sceneID = 1001;
        Stock();
    }

    /// <summary>Templates for the three sample models and the NPC's override.</summary>
    public void Stock()
    {
        Assets.Assets["model/170101"] = Model("170101", animated: true);
        Assets.Assets["model/170201"] = Model("170201", animated: false);
        Assets.Assets["model/170301"] = Model("170301", animated: false);
        Assets.Assets["animatorOverride/character/170101"] = new AnimatorOverrideController("170101", null);
    }

    /// <summary>
    /// A template with two mesh children, skinned and with an animator if animated, plain
    /// otherwise.
    /// </summary>
    public static GameObject Model(string name, bool animated)
    {
        var t = new GameObject(name);
        if (animated) t.AddComponent<Animator>();
        foreach (var part in new[] { "body", "head" })
        {
            var p = new GameObject(part);
            p.Transform.SetParent(t.Transform, false);
            p.AddComponent<MeshFilter>();
            if (animated) p.AddComponent<SkinnedMeshRenderer>();
            else p.AddComponent<MeshRenderer>();
        }
        // Left inactive, so the template itself does not act in the scene and a test can tell it
        // from an active copy.
        t.SetActive(false);
        return t;
    }

    /// <summary>The local player's root at a position.</summary>
    public GameObject Player(System.Numerics.Vector3 at)
    {
        // Registered as mySelf, which is where the client looks for the local player.
        var me = new GameObject("MainPlayer");
        me.Transform.Position = at;
        Objects.mainPlayerData.mySelf = me;
        return me;
    }

    public void Enter() => Messenger.Broadcast("E_EnterScene");

    public void Steps(float seconds)
    {
        // Rounds to whole frames of 1/60 s: 2.2 s gives 132 steps and 0.05 s gives 3. Anything
        // under half a frame gives none.
        int n = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < n; i++) Host.Step(1f / 60f);
    }

    /// <summary>
    /// The spawner's own list for its current scene, so it changes as objects come and go; an empty
    /// one if the scene has no entry yet.
    /// </summary>
    public List<GameObject> Spawned => Spawner.spawnerObjects.TryGetValue(Spawner.sceneID, out var l) ? l : [];

    /// <summary>
    /// Copied to a list inside the lock, so the caller can go through it while logging continues.
    /// </summary>
    public IEnumerable<string> Errors { get { lock (Lines) return Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList(); } }

    /// <summary>The repository's built-in folder (for the sign's text object).</summary>
    public static string RepoBuiltin()
    {
        // Climbs from the test output folder until it finds the solution file, so it works at
        // whatever depth the build writes.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return Path.Combine(d.FullName, "content", "builtin");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // Unsubscribes before the host goes down, so lines logged during shutdown do not end up in
        // this fixture's list.
        Log.Unsubscribe(_log);
        Host.Dispose();
    }
}
