using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

/// <summary>A one-shot volume: the local player walking in tells the scripts its id, then it is gone.</summary>
public class OnceTrigger : Behaviour
{
    public int id;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SafeAreaTrigger.IsLocalPlayer(other)) return;
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        GameObject.SetActive(false);
        try { ManagerName.Call(LuaManager.Lua, "Network.OnOnceTriggerEnter", id); }
        catch (Exception ex) { Log.Error("Network.OnOnceTriggerEnter: " + ex.Message); }
    }
}
