/*
 * Checks that broadcast skill cooldowns and battle states reach the Lua scripts. A small recorder
 * script defines the two Lua functions that get called and appends each call as text to a global
 * list, which Calls reads back. One ordered comparison therefore covers the arguments, the slot
 * numbers and the order of arrival.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Testing;

namespace Velk.Client.Tests.Scene;

/// <summary>The scene manager hands the battle state and skill cooldowns to the scripts.</summary>
public sealed class CombatRelayTests : IDisposable
{
    private const string Scripts = """
        calls = {}
        MainCtrl = {}
        function MainCtrl.OnSkillCD(slot, cd) calls[#calls + 1] = "cd " .. slot .. " " .. cd end
        Network = {}
        function Network.OnBattleState(b) calls[#calls + 1] = "battle " .. tostring(b) end
        """;

    private readonly LuaFixture _f = new(new() { ["Main.lua"] = LuaFixture.MainSource, ["Logic/Recorder"] = Scripts });

    /// <summary>
    /// Runs the recorder after the fixture is built, so that its tables are the ones found when a
    /// test broadcasts.
    /// </summary>
    public CombatRelayTests() => _f.Lua.DoFile("Logic/Recorder");

    public void Dispose() => _f.Dispose();

    private string[] Calls()
    {
        var t = (Velk.Scripting.LuaTable)_f.Global("calls")!;
        // Lua lists count from 1, hence the range.
        return [.. Enumerable.Range(1, t.Length).Select(i => (string)t[i]!)];
    }

    [Fact]
    public void Cooldowns_go_to_their_slots_and_the_battle_state_is_kept_and_passed_on()
    {
        // Skill01 and Skill04 go to slots 1 and 4 and Jump goes to 99, while the other three
        // states here all fall to slot 0.
        foreach (var (state, cd) in new[] { (EnumType.AniStateType.Skill01, 5000), (EnumType.AniStateType.Skill04, 20000), (EnumType.AniStateType.Jump, 800),
                     (EnumType.AniStateType.Skill00, 1), (EnumType.AniStateType.Skill05, 2), (EnumType.AniStateType.Attack01, 3) })
            Messenger.Broadcast("E_SkillCD", state, cd);
        Messenger.Broadcast("E_ReceiveBattleState", true);
        Assert.True(Globals.Instance.bInBattleState);
        Messenger.Broadcast("E_ReceiveBattleState", false);
        Assert.False(Globals.Instance.bInBattleState);
        Assert.Equal(["cd 1 5000", "cd 4 20000", "cd 99 800", "cd 0 1", "cd 0 2", "cd 0 3", "battle true", "battle false"], Calls());
    }
}
