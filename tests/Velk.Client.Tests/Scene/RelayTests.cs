/*
 * Checks that the scene manager passes game events on to Lua functions and that its small services
 * change the right flags and objects. The constructor registers the script classes, replaces the
 * Lua targets with functions that report to Recorder, and makes player 77 the local one. A test
 * then broadcasts through Messenger or calls the manager, and compares Recorder.Calls, shared
 * flags or the scene tree. Recorder.Calls is static, so it is emptied after set-up and before a
 * test begins.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Scene;
using Velk.Client.Shared;
using Velk.Client.Tests.Objects;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>The scene manager's relays to the scripts (a recording Lua module) and its services.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// The recorders take two arguments whatever the relay sends, so a missing one arrives as null.
    /// OnExitSafeArea raises an error instead of recording, which tests that a failing script is
    /// contained. Fields are set on Network without creating it, so that table must exist before
    /// this chunk runs.
    /// </summary>
    private const string Recording = """
        local function recorder(name) return function(a, b) Recorder.Add(name, a, b) end end
        MainCtrl = { OnSkillSilence = recorder("MainCtrl.OnSkillSilence"), OnSkillDontJump = recorder("MainCtrl.OnSkillDontJump"),
                     OnSkillDontMove = recorder("MainCtrl.OnSkillDontMove"), OnSkillSwim = recorder("MainCtrl.OnSkillSwim") }
        Network.OnEnterSafeArea = recorder("Network.OnEnterSafeArea")
        Network.OnExitSafeArea = function() error("broken exit") end
        Network.OnInterruptCollect = recorder("Network.OnInterruptCollect")
        OffLineExpManager = { OnMeditation = recorder("OffLineExpManager.OnMeditation") }
        MiniMapManager = { StopTransfer = recorder("MiniMapManager.StopTransfer") }
        """;

    private readonly SpawnerFixture _f = new(SpawnerFixture.DefaultTables, new HostOptions { BuiltinPath = SpawnerFixture.RepoBuiltin() });

    public RelayTests()
    {
        Velk.Scripting.ScriptClasses.Register(_f.Lua, [Velk.Client.Core.Lua.ScriptExports.Table[0], SceneScriptExports.Row]);
        _f.Lua.DoString(Recording);
        _f.Objects.SetMainPlayerMainData(77, 1, 1, "me", 1);
        // Emptied last, so that calls recorded during set-up or by an earlier test do not appear
        // in this test's list.
        Recorder.Calls.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives text such as "MainCtrl.OnSkillSilence(7002,True)". Null arguments are left out, so a
    /// relay without arguments reads "Network.OnEnterSafeArea()".
    /// </summary>
    private string[] Calls() => Recorder.Calls.Select(c => c.Name + "(" + string.Join(",", c.Args.Where(a => a != null)) + ")").ToArray();

    [Fact]
    public void Scene_events_reach_their_script_functions_only_for_the_local_player_and_a_failing_one_is_logged()
    {
        var rides = new List<bool>();
        Messenger.AddListener<bool>("E_MainPlayerRide", rides.Add);
        Messenger.Broadcast("E_SkillSilence", true, 7002, 77L);
        // Player 78 is not the local player, so this broadcast must leave no entry in the list
        // below.
        Messenger.Broadcast("E_SkillSilence", true, 7002, 78L);
        Messenger.Broadcast("E_SkillDontJump", false, 7003, 77L);
        Messenger.Broadcast("E_SkillDontMove", false, 7004, 77L);
        // Lifting the movement ban must not touch riding; imposing it, two lines on, announces a
        // ride state of false.
        Assert.Empty(rides);
        Messenger.Broadcast("E_SkillDontMove", true, 7004, 77L);
        Assert.Equal([false], rides);
        Messenger.Broadcast("E_EnterSafeArea");
        // The Lua function behind this event raises an error. The relays after it must still
        // arrive, and the error is looked up in the log at the end.
        Messenger.Broadcast("E_ExitSafeArea");
        Messenger.Broadcast("E_InterruptCollect");
        Messenger.Broadcast("E_InterruptDazuo", true);
        Messenger.Broadcast("E_InterruptTrans");
        // Neither this event nor the next has an entry in the expected list; they only have to
        // pass without disturbing the others.
        Messenger.Broadcast("E_HideAllUI");
        Messenger.Broadcast("E_StartLoadModel");
        _f.Scenes.OnSkillSwim(true, 9, 77L);
        // The order is that of the broadcasts, and the arguments are turned round: the event
        // carries the flag before the skill id, the script gets the id first.
        Assert.Equal([
            "MainCtrl.OnSkillSilence(7002,True)", "MainCtrl.OnSkillDontJump(7003,False)", "MainCtrl.OnSkillDontMove(7004,False)",
            "MainCtrl.OnSkillDontMove(7004,True)", "Network.OnEnterSafeArea()", "Network.OnInterruptCollect()",
            "OffLineExpManager.OnMeditation(True)", "MiniMapManager.StopTransfer()", "MainCtrl.OnSkillSwim(9,True)"], Calls());
        Assert.Contains(_f.Errors, e => e.Contains("Network.OnExitSafeArea") && e.Contains("broken exit"));
    }

    [Fact]
    public void The_services_set_the_shared_flags_and_the_pk_mode_takes_a_lua_number()
    {
        int pkChanges = 0;
        Messenger.AddListener("E_ChangePKType", () => pkChanges++);
        // Of the three pk values only 4 counts: 300 and 2.5 must neither change the mode nor raise
        // the change event, hence the single change expected below.
        _f.Lua.DoString("""
            local s = LuaManager.Scene
            s:PlaySoundEffect(false) s:SetInterruptTransFlag() s:SetSelectPlayerFirst(false) s:SetPkType(4) s:SetPkType(300) s:SetPkType(2.5)
            """);
        var g = Globals.Instance;
        Assert.Equal((false, true, false, EnumType.PKType.ALL), (g.bCanPlaySoundEffect, g.bInterruptTrans, g.bSelectPlayerFirst, g.pkType));
        Assert.Equal(1, pkChanges);
        g.bHideAllUI = true;
        _f.Scenes.ResetHideAllUIFlag();
        Assert.False(g.bHideAllUI);
    }

    [Fact]
    public void The_sign_gets_one_text_object_whose_text_is_replaced()
    {
        // Called before the sign exists: it must do nothing and not throw.
        _f.Scenes.Set3DText("nobody");
        var root = new GameObject("m1002");
        GameObject node = root;
        // Builds a chain, each name a child of the one before, so the sign sits at
        // m1002/bake/ground/m1002_pingtai_004/m1002_paibian01.
        foreach (var n in new[] { "bake", "ground", "m1002_pingtai_004", "m1002_paibian01" })
        {
            var child = new GameObject(n);
            child.Transform.SetParent(node.Transform, false);
            node = child;
        }
        _f.Scenes.Set3DText("first");
        _f.Scenes.Set3DText("second");
        // Two calls leave one child: the second changes the text of the first object instead of
        // adding another.
        Assert.Equal(1, node.Transform.ChildCount);
        var text = node.Transform.GetChild(0);
        Assert.Equal("second", text.GameObject.GetComponent<WorldText>()!.Text);
        Assert.Equal(new Vector3(0, 1, -5), text.LocalPosition);
        Assert.Equal(45f, text.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void The_storm_of_skill_31007_is_made_once_under_the_camera_and_restarted_after()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _f.Assets.Assets["effect/tongyong/fx_ui_baofengxue"] = new GameObject("fx_ui_baofengxue");
        // The ids are cast because a bare literal would be an int, and the event is sent with a
        // ushort. Skill 31006 is the control that must not create a storm.
        Messenger.Broadcast("E_BigSkill", (ushort)31006, true);
        Messenger.Broadcast("E_BigSkill", (ushort)31007, true);
        // Repeated before the load has had a frame to finish, so a second request would show up in
        // the count at the end.
        Messenger.Broadcast("E_BigSkill", (ushort)31007, true);
        _f.Steps(0.05f);
        var storm = _f.Scenes.baofengxueObj!;
        Assert.Same(cam.Transform, storm.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 1), storm.Transform.LocalPosition);
        int enables = 0;
        // Adding the component already runs OnEnable, but the callback is still null then, so the
        // count starts with the next enabling.
        storm.AddComponent<EnableCounter>().onEnable = () => enables++;
        // Sent with false, yet the storm is expected to be enabled once more: the existing object
        // is restarted, not removed or loaded again.
        Messenger.Broadcast("E_BigSkill", (ushort)31007, false);
        Assert.Equal(1, enables);
        Assert.Equal(1, _f.Assets.Requests.Count(r => r == "effect/tongyong/fx_ui_baofengxue"));
        Assert.Equal(1, cam.Transform.ChildCount);
    }

    private sealed class EnableCounter : Behaviour
    {
        public Action? onEnable;
        protected override void OnEnable() => onEnable?.Invoke();
    }
}
