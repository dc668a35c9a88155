using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Scene;

/// <summary>A volume that tells the scripts, by its type, when the local player walks in and out (a flag's capture area).</summary>
public class EntityTrigger : Behaviour
{
    public EnumType.TriggerType triggerType;

    protected override void OnTriggerEnter(Collider other)
    {
        if (SafeAreaTrigger.IsLocalPlayer(other)) Call("Network.OnEntityTriggerEnter");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (SafeAreaTrigger.IsLocalPlayer(other)) Call("Network.OnEntityTriggerExit");
    }

    private void Call(string function)
    {
        try { ManagerName.Call(LuaManager.Lua, function, (int)triggerType); }
        catch (Exception ex) { Log.Error(function + ": " + ex.Message); }
    }
}
