using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Stand-in until the registry's server-state sync lands: switching auto-fight on and off.
public partial class ObjectManager
{
    /// <summary>Switches a player's auto-fight; for the local player also the scripts' display.</summary>
    public void SetPlayerAutoFight(long uid, bool bAuto)
    {
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive()) return;
        var ctrl = root.GetComponentInChildren<BaseAniController>(true);
        if (ctrl == null) return;
        ctrl.SetAuto(bAuto);
        if (IsMainPlayer(uid)) ScriptCalls.Call("MainCtrl.ShowAutoFight", bAuto);
    }
}
