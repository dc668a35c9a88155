/*
 * Sets up the surroundings for tests about picking and changing targets, and offers helpers that
 * place monsters, players and drops around the local player. The helpers also enter what they make
 * in the registry's dictionaries, except for Unit, which only builds the object. What the code
 * under test does is seen in two lists: Changes for the E_ChangeTarget broadcasts and Recorder for
 * calls into MainCtrl. The constructor works in a fixed order, from layers and scene manager
 * through scripts to the local player, then runs one frame and clears the recorder, so a test
 * begins with no recorded calls.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// The object registry with a scene manager, a local player standing at the origin, and scripts whose
/// PK state and auto-fight answer come from the Lua globals "pk" and "guaji"; the scripts' panel calls
/// are recorded.
/// </summary>
public sealed class TargetFixture : IDisposable
{
    public readonly ObjectFixture F = new();
    public readonly SceneManager Scene;
    public readonly GameObject Me;
    /// <summary>
    /// Targets in the order they were announced; an entry is null when the broadcast carried no
    /// object.
    /// </summary>
    public readonly List<GameObject?> Changes = [];

    public ObjectManager Objects => F.Objects;

    public TargetFixture(bool headBars = false)
    {
        Layers.SetName(20, "AreaTrigger");
        // The packages are read from the content folder, so only tests that need head bars ask for
        // them.
        if (headBars)
        {
            Velk.Engine.UI.UIPackage.AddPackage(Velk.Engine.UI.UIPackage.FromFolder(Velk.Client.Tests.Hud.HudFixture.ContentPath("ui", "HeadBar")));
            Velk.Engine.UI.UIPackage.AddPackage(Velk.Engine.UI.UIPackage.FromFolder(Velk.Client.Tests.Hud.HudFixture.ContentPath("ui", "BuffIcon")));
        }
        // Has to come before LuaManager.Scene is read, which would otherwise have no manager to
        // return.
        AppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene);
        Scene = LuaManager.Scene!;
        // The stubs read their globals at the time of each call, so a test can change an answer
        // midway. An unset bag is nil, and nil ~= false is true: the inventory has room unless a
        // test sets bag to false.
        F.Lua.DoString("""
            pk = 2
            guaji = false
            PlayerInfoManager = { GetMainPlayerPKstate = function() return pk end }
            MainCtrl = { IsInGuaJi = function() return guaji end }
            for _, n in ipairs({ "ShowPersonInfo", "ShowBossInfo", "HideAllInfo", "AddPkList", "HidePersonInfo", "HideBossInfo", "ShowAutoFight" }) do
              MainCtrl[n] = function(a, b) Recorder.Add("MainCtrl." .. n, a, b) end
            end
            InventoryManager = { IsCapacityEnoughToUse = function() return bag ~= false end }
            """);
        // The scene type is kept both in Globals and in the scene manager; they must agree,
        // whichever of the two the code under test reads.
        Globals.Instance.curSceneType = Velk.Client.Shared.EnumType.SceneType.WildScene;
        Scene.sceneType = Velk.Client.Shared.EnumType.SceneType.WildScene;
        Me = new GameObject("me") { Tag = "Friend", Layer = Layers.NameToLayer("MainPlayer") };
        var unit = Me.AddComponent<Player>();
        unit.uid = 77;
        unit.objectType = Velk.Client.Shared.EnumType.ObjectType.MAINPLAYER;
        Me.AddComponent<CapsuleCollider>();
        Objects.mainPlayerData.mySelf = Me;
        // The local player is also listed among the players under its uid, so a search through
        // playerDic comes across it and has to tell it apart.
        Objects.playerDic[77] = Me;
        Messenger.AddListener<GameObject>("E_ChangeTarget", g => Changes.Add(g));
        F.Host.Step();
        Recorder.Calls.Clear();
    }

    /// <summary>
    /// Runs in the same Lua state as the stubs, so "guaji = true" switches the auto-fight answer
    /// for later calls.
    /// </summary>
    public void Lua(string code) => F.Lua.DoString(code);

    /// <summary>A unit of kind <typeparamref name="T"/> with a collider, on a layer and tag, at (x, 0, z).</summary>
    public static GameObject Unit<T>(string layer, string tag, float x, long uid, long hp = 100, long hpMax = 100, float z = 0) where T : Unit, new()
    {
        // The layer name also serves as the start of the object's name: "Monster" with uid 8 gives
        // "Monster8".
        var go = new GameObject(layer + uid) { Tag = tag, Layer = Layers.NameToLayer(layer) };
        go.Transform.Position = new Vector3(x, 0, z);
        var u = go.AddComponent<T>();
        (u.uid, u.hp, u.hpMax) = (uid, hp, hpMax);
        go.AddComponent<CapsuleCollider>();
        return go;
    }

    /// <summary>
    /// Placed on the x axis unless z is given, so with the local player at the origin x is the
    /// distance. Using a uid again replaces the earlier entry in monsterDic.
    /// </summary>
    public GameObject Monster(float x, long uid, long hp = 100, long hpMax = 100, Velk.Client.Shared.EnumType.ObjectType kind = (Velk.Client.Shared.EnumType.ObjectType)3, float z = 0)
    {
        var go = Unit<Monster>("Monster", "Enmity", x, uid, hp, hpMax, z);
        go.GetComponent<Monster>()!.objectType = kind;
        Objects.monsterDic[uid] = go;
        return go;
    }

    public GameObject OtherPlayer(float x, long uid, float z = 0)
    {
        var go = Unit<Player>("Player", "Enmity", x, uid, z: z);
        go.GetComponent<Player>()!.objectType = Velk.Client.Shared.EnumType.ObjectType.PLAYER;
        Objects.playerDic[uid] = go;
        return go;
    }

    /// <summary>A drop on the item layer, tagged "Friend", with its trigger.</summary>
    public GameObject Drop(float x, long uid, int tempID = 160001, float z = 0)
    {
        var go = new GameObject("drop" + uid) { Tag = "Friend", Layer = Layers.NameToLayer("Item") };
        go.Transform.Position = new Vector3(x, 0, z);
        var item = go.AddComponent<Item>();
        (item.uid, item.tempID, item.objectType) = (uid, tempID, Velk.Client.Shared.EnumType.ObjectType.ITEM);
        var c = go.AddComponent<CapsuleCollider>();
        // A trigger with a small radius, whereas Unit leaves its collider's settings as they come.
        c.IsTrigger = true;
        c.Radius = 0.25f;
        Objects.itemDic[uid] = go;
        return go;
    }

    /// <summary>
    /// Returns names only, in call order, as a new list that later calls do not change. IsInGuaJi
    /// is left out because it asks a question and updates no panel.
    /// </summary>
    public List<string> ScriptCalls(string prefix = "MainCtrl.") =>
        Recorder.Calls.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal) && c.Name != "MainCtrl.IsInGuaJi").Select(c => c.Name).ToList();

    public void Dispose() => F.Dispose();
}
