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

/// <summary>The entry component of the first scene.</summary>
public class Main : Behaviour
{
    /// <summary>The entry component of the running client's start scene.</summary>
    public static Main? Instance { get => ClientContext.Current.main; set => ClientContext.Current.main = value; }

    /// <summary>Crash-report settings; the application id comes from the host's configuration.</summary>
    public static CrashReportSettings CrashReport { get; } = new();

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        AppFacade.Instance.StartUp();
        CrashReport.InitOnce();
    }
}

/// <summary>The crash-report agent's one-time set-up (debug output off, application id, exception hook).</summary>
public sealed class CrashReportSettings
{
    private int _initialised;

    /// <summary>The application id (a setting of the build, never part of the code that uses it).</summary>
    public string AppId { get; set; } = Environment.GetEnvironmentVariable("VELK_CRASH_APP_ID") ?? "";
    public bool DebugOutput { get; private set; } = true;
    public bool ExceptionHandlerEnabled { get; private set; }

    internal void InitOnce()
    {
        if (Interlocked.Exchange(ref _initialised, 1) == 1) return;
        DebugOutput = false;
        ExceptionHandlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Log.Write(LogLevel.Exception, "unhandled: " + (e.ExceptionObject as Exception)?.Message, (e.ExceptionObject as Exception)?.StackTrace ?? "");
    }
}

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
        var main = Main.Instance ?? throw new InvalidOperationException("no Main component in the first scene");
        main.StartCoroutine(ManagerExecute());
    }

    private static IEnumerator ManagerExecute()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AddLogged(facade, ManagerName.Lua, f => f.AddManagerComponent<LuaManager>(ManagerName.Lua));
        yield return WaitForEndOfFrame.Instance;
        foreach (var (name, add) in ManagerOrder) AddLogged(facade, name, add);
    }

    private static void AddLogged(AppFacade facade, string name, Func<AppFacade, Component> add)
    {
        Log.Debug("add manager " + name);
        add(facade);
    }
}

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
