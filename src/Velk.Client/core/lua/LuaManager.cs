/*
 * Gives static, typed access to the managers that startup registers with the facade, so callers
 * such as LuaBehaviour need no reference of their own. Each property passes its registry name and
 * type to Get, which asks AppFacade again on every read and caches nothing. Results are nullable,
 * so callers must allow for null, for example before startup has added that manager.
 */
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Net;
using Velk.Client.Objects;
using Velk.Client.Scene;

namespace Velk.Client.Core.Lua;

/// <summary>The Lua host manager; its static accessors reach every manager by registry name.</summary>
public partial class LuaManager : Manager
{
    /// <summary>
    /// The name and T must match the pair used at registration, for example ManagerName.Timer with
    /// TimerManager.
    /// </summary>
    private static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);

    /// <summary>
    /// This is the host component; the instance field lua, different only in case, is its script
    /// state. Close clears that field without unregistering the host, so check IsClosed as well as
    /// null.
    /// </summary>
    public static LuaManager? Lua => Get<LuaManager>(ManagerName.Lua);
    public static GameManager? Game => Get<GameManager>(ManagerName.Game);
    public static TimerManager? Timer => Get<TimerManager>(ManagerName.Timer);
    public static SoundManager? Sound => Get<SoundManager>(ManagerName.Sound);
    public static PanelManager? Panel => Get<PanelManager>(ManagerName.Panel);
    public static NetworkManager? Network => Get<NetworkManager>(ManagerName.Network);
    public static ResourceManager? Resource => Get<ResourceManager>(ManagerName.Resource);
    /// <summary>
    /// Inside this class the plain name Thread means this property, so the system thread type needs
    /// its full name.
    /// </summary>
    public static ThreadManager? Thread => Get<ThreadManager>(ManagerName.Thread);
    public static ObjectManager? Object => Get<ObjectManager>(ManagerName.Object);
    public static SpawnerManager? SpawnerMgr => Get<SpawnerManager>(ManagerName.SpawnerMgr);
    public static SceneManager? Scene => Get<SceneManager>(ManagerName.Scene);
    public static DataTableManager? DataTable => Get<DataTableManager>(ManagerName.DataTable);
    public static SdkManager? SdkMgr => Get<SdkManager>(ManagerName.SdkMgr);
    public static DeviceInfoManager? Device => Get<DeviceInfoManager>(ManagerName.Device);
    public static ObjPoolManager? ObjPool => Get<ObjPoolManager>(ManagerName.ObjPool);
    /// <summary>The voice-chat SDK manager is never created: always nothing.</summary>
    public static LuaManager? VoiceSdk => Get<LuaManager>(ManagerName.VoiceSdk);
}
