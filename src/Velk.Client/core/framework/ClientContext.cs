using System.Numerics;
using Velk.Client.Boot;
using Velk.Client.Core.UI;
using Velk.Client.Core.Values;
using Velk.Client.Net;
using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

/// <summary>
/// The state of one client start: the facade with its controller and manager registry, the event
/// bus, the configuration values, the shared game state, the boot progress and memory hooks of
/// <see cref="Util"/>, the script host's limits, the network hand-over queue and its bounds, the
/// skill cache and the panels' single instances. The static names (<see cref="AppConst"/>, <see cref="Globals.Instance"/>,
/// <see cref="AppFacade.Instance"/>, <see cref="Messenger"/>, ...) read <see cref="Current"/>, so
/// two starts in one process share nothing.
/// </summary>
/// <remarks>
/// A context belongs to a world: <see cref="ClientStart"/> makes a fresh one for the world it
/// starts, and a world that was never started gets one on first use. <see cref="Current"/> is the
/// context of <see cref="World.Current"/>, so it follows the engine's current world: a frame makes
/// its world current, and with it the client state its scripts and components see. Code that runs
/// on other threads takes the context of the component that started it rather than asking here.
/// What the engine itself reads (layer names, render settings, the UI toolkit's defaults) is kept by
/// the world, so it too is one per start.
/// </remarks>
public sealed class ClientContext
{
    [ThreadStatic] private static ClientContext? _bound;
    [ThreadStatic] private static ClientContext? _detached;

    /// <summary>The context a client worker thread was bound to, else that of the current world; with no
    /// world, one for the calling thread alone.</summary>
    public static ClientContext Current => _bound ?? (World.Current is { } w ? Of(w) : _detached ??= new ClientContext());

    /// <summary>Binds the calling thread (a worker a client component started) to the context of that component.</summary>
    internal static void BindThread(ClientContext context) => _bound = context;

    /// <summary>The context of a world (made on first use when the world was not started as a client).</summary>
    public static ClientContext Of(World world) => world.HostState as ClientContext ?? Attach(world, fresh: false);

    /// <summary>Gives a world a fresh context, dropping whatever an earlier start left in it.</summary>
    internal static ClientContext StartFor(World world) => Attach(world, fresh: true);

    // a worker thread may ask for the context of the process's world while its main thread makes it:
    // both must get the same one
    private static readonly object AttachGate = new();

    public ClientContext() => networkEvents = new MessageQueue(netSettings);

    private static ClientContext Attach(World world, bool fresh)
    {
        lock (AttachGate)
        {
            if (!fresh && world.HostState is ClientContext existing) return existing;
            var context = new ClientContext();
            world.HostState = context;
            return context;
        }
    }

    // ---- facade ----
    internal readonly object controllerGate = new();
    internal MController? controller;
    internal AppFacade? facade;
    internal Dictionary<string, object> managers = new();
    internal GameObject? gameManager;

    // ---- event bus ----
    internal readonly Dictionary<string, Delegate?> eventTable = new();
    internal readonly List<string> permanentMessages = [];
    internal MessengerHelper? messengerHelper;

    // ---- configuration (AppConst) ----
    internal string webUrl = AppConst.ConfiguredWebUrl();
    internal string socketAddress = string.Empty;
    internal int socketPort;
    internal bool debugMode;
    internal bool updateMode;
    internal bool luaByteMode;
    internal bool luaBundleMode = true;
    internal string appName = "velk";
    internal string appPrefix = "velk_";
    internal string userId = string.Empty;
    internal string version = "1.0.1";
    internal Vector2 designDpi = new(750, 1334);
    internal bool debugLog;
    internal bool fpsAndPing = true;

    // ---- shared game state and the skill cache ----
    internal Globals? globals;
    internal DataManager? dataManager;

    // ---- Util: boot progress, random source, quality, memory hooks ----
    internal bool commonIsLoadEnd;
    internal int curLoadSchedule;
    internal Random? random;
    internal int qualityLevel = 1;
    internal bool sceneFog;
    internal Action<int>? qualityApplied;
    internal Action? luaFullGc;
    internal Func<int>? luaMemoryKb;
    internal Action? unloadUnused;

    // ---- boot ----
    internal bool bootInitialized;
    internal System.Diagnostics.Stopwatch? stopWatch;

    // ---- script host ----
    internal Velk.Scripting.LuaStateOptions luaStateOptions = Velk.Scripting.LuaStateOptions.Default;

    // ---- network ----
    internal readonly NetSettings netSettings = new();
    /// <summary>Received messages and connection events on their way from the socket threads to the frame.</summary>
    internal readonly MessageQueue networkEvents;
    internal DataProcess? dataProcess;
    internal int skillIdsLogged;

    // ---- single instances of the start scene and the panels ----
    internal Main? main;
    internal MessageTipPanel? messageTipPanel;
    internal DownLoadPackageMgr? downLoadPackageMgr;
    internal MyDragDropManager? dragDrop;
    internal Action<string, object?[]>? dropDownCallByName = DropDownCallBack.DefaultCall;
}
