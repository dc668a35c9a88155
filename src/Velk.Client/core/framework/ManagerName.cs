using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

/// <summary>Registry names of the managers.</summary>
public static partial class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Object = "ObjectManager";
    public const string SpawnerMgr = "SpawnerManager";
    public const string Scene = "SceneManager";
    public const string DataTable = "DataTableManager";
    /// <summary>A voice-chat SDK manager the client never creates.</summary>
    public const string VoiceSdk = "VoiceSdkManager";
    public const string SdkMgr = "SdkManager";
    public const string Device = "DeviceInfoManager";
    public const string ObjPool = "ObjPoolManager";

    /// <summary>Adds a manager of type T under <paramref name="name"/> through the facade.</summary>
    public static T? AddManager<T>(string name) where T : Component, new() => AppFacade.Instance.AddManager<T>(name);
}
