/*
 * Brings up the client's managers as a coroutine hosted by the Main component. Execute only starts
 * that routine; ManagerExecute then registers the socket command, adds the Lua host, waits for the
 * end of the frame and walks ManagerOrder from top to bottom. Every addition goes through
 * AddLogged, so the log shows how far startup got.
 */
using System.Collections;
using Velk.Client.Boot;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Net;
using Velk.Client.Objects;
using Velk.Client.Scene;
using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

/// <summary>Registers the socket command and adds every manager in its fixed order.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>The order in which the managers after the Lua host are added, with their types.</summary>
    internal static readonly (string Name, Func<AppFacade, Component> Add)[] ManagerOrder =
    [
        (ManagerName.Panel, f => f.AddManagerComponent<PanelManager>(ManagerName.Panel)),
        (ManagerName.Sound, f => f.AddManagerComponent<SoundManager>(ManagerName.Sound)),
        (ManagerName.Timer, f => f.AddManagerComponent<TimerManager>(ManagerName.Timer)),
        (ManagerName.Network, f => f.AddManagerComponent<NetworkManager>(ManagerName.Network)),
        (ManagerName.Resource, f => f.AddManagerComponent<ResourceManager>(ManagerName.Resource)),
        (ManagerName.Thread, f => f.AddManagerComponent<ThreadManager>(ManagerName.Thread)),
        (ManagerName.Game, f => f.AddManagerComponent<GameManager>(ManagerName.Game)),
        (ManagerName.SpawnerMgr, f => f.AddManagerComponent<SpawnerManager>(ManagerName.SpawnerMgr)),
        (ManagerName.Object, f => f.AddManagerComponent<ObjectManager>(ManagerName.Object)),
        (ManagerName.DataTable, f => f.AddManagerComponent<DataTableManager>(ManagerName.DataTable)),
        (ManagerName.Scene, f => f.AddManagerComponent<SceneManager>(ManagerName.Scene)),
        (ManagerName.SdkMgr, f => f.AddManagerComponent<SdkManager>(ManagerName.SdkMgr)),
        (ManagerName.Device, f => f.AddManagerComponent<DeviceInfoManager>(ManagerName.Device)),
        (ManagerName.ObjPool, f => f.AddManagerComponent<ObjPoolManager>(ManagerName.ObjPool)),
    ];

    public override void Execute(IMessage message)
    {
        // Main is needed because it runs the coroutine. The check comes first, so a missing
        // component throws before any command or manager is registered.
        var main = Main.Instance ?? throw new InvalidOperationException("no Main component in the first scene");
        // Execute does not wait for the routine. The managers of ManagerOrder come after a yield,
        // so code running straight after this command must not count on them.
        main.StartCoroutine(ManagerExecute());
    }

    private static IEnumerator ManagerExecute()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // The Lua host stays out of ManagerOrder because the wait below must fall between it and
        // the other managers.
        AddLogged(facade, ManagerName.Lua, f => f.AddManagerComponent<LuaManager>(ManagerName.Lua));
        yield return WaitForEndOfFrame.Instance;
        // There is no yield between entries, so they are all added in one resumption. An exception
        // from one ends the loop and leaves the later ones out.
        foreach (var (name, add) in ManagerOrder) AddLogged(facade, name, add);
    }

    private static void AddLogged(AppFacade facade, string name, Func<AppFacade, Component> add)
    {
        // Logged before the call, so if adding throws, the last such line names the manager that
        // failed.
        Log.Debug("add manager " + name);
        add(facade);
    }
}
