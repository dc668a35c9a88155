using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;

namespace Velk.Client.Scene;

// The combat relays: battle state and skill cooldowns reach the scripts.
public partial class SceneManager
{
    /// <summary>The cooldown slot of a skill state for "MainCtrl.OnSkillCD": skills 1 to 4, the jump 99, anything else 0.</summary>
    public static int SkillCDSlot(EnumType.AniStateType state) => state switch
    {
        EnumType.AniStateType.Skill01 => 1,
        EnumType.AniStateType.Skill02 => 2,
        EnumType.AniStateType.Skill03 => 3,
        EnumType.AniStateType.Skill04 => 4,
        EnumType.AniStateType.Jump => 99,
        _ => 0,
    };

    private void OnReceiveBattleState(bool inBattle)
    {
        Globals.Instance.bInBattleState = inBattle;
        CallScript("Network.OnBattleState", inBattle);
    }

    private void OnSkillCD(EnumType.AniStateType state, int cdTime)
    {
        try
        {
            ManagerName.Call(LuaManager.Lua, "MainCtrl.OnSkillCD", SkillCDSlot(state), cdTime);
        }
        catch (Exception ex)
        {
            Util.LogError("MainCtrl.OnSkillCD: " + ex.Message);
        }
    }
}
