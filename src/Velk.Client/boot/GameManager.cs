using System.Collections;
using System.Diagnostics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;
using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// The boot manager: prepares the process when it is created, checks the network, hands over to
/// the version check and resource update, and then walks the twenty boot steps that start the
/// scripts while the update panel's bar climbs to 100.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>The scripts' own stopwatch (<see cref="StopWatch_Start"/>, <see cref="StopWatch_Stop"/>).</summary>
    public static Stopwatch? oStopWatch { get => ClientContext.Current.stopWatch; set => ClientContext.Current.stopWatch = value; }

    /// <summary>Set when the last boot step has run.</summary>
    public static bool initialize { get => ClientContext.Current.bootInitialized; set => ClientContext.Current.bootInitialized = value; }

    public List<string> downloadFiles = [];
    public Dictionary<string, string> waitDownloadDic = new(StringComparer.Ordinal);
    public Dictionary<string, int> waitDownloadSize = new(StringComparer.Ordinal);
    public int downloadSize;

    /// <summary>The update panel of the start scene; empty when the scene lacks it.</summary>
    public UpdatePanel? updatePanel;

    public string newVersion = "";
    public HttpRequest? downWWW;
    public int curDownSize;

    /// <summary>The panel text of a boot that stopped on a script error, naming the function.</summary>
    public const string ScriptFailureText = "启动失败：脚本 {0} 出错";

    /// <summary>The boot step that ran last (0 before the boot routine; 20 when it has ended).</summary>
    public int BootStep { get; private set; }

    /// <summary>Why the boot stopped, or null while it goes on.</summary>
    public string? BootFailure { get; private set; }

    protected override void Awake()
    {
        // the developer console, and its log files when "Log.Log" is present
        Velk.Client.Debuger.ConsoleBoot.OnBootStart();
        RemoveStalePatchDirectories();
        Log.Error(Bootstrap.get_arch_abi());
        Application.RunInBackground = true;
        var panelObject = GameObject.Find("UpdatePanel");
        if (panelObject.IsAlive())
        {
            updatePanel = panelObject!.GetComponent<UpdatePanel>();
            updatePanel?.Init();
        }
        FontManager.DefaultFont = "Font/xiaokaiziti";
        TextMarkup.LinkUnderline = false;
        Init();
    }

    private static string Persistent => Application.PersistentDataPath.Replace('\\', '/').TrimEnd('/');

    /// <summary>A patch directory without its "Use.Use" marker is half installed or superseded.</summary>
    private static void RemoveStalePatchDirectories()
    {
        foreach (var dir in PatchDirectories)
        {
            var full = Persistent + dir;
            try
            {
                if (Directory.Exists(full) && !File.Exists(full + "/" + PatchMarker)) Directory.Delete(full, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot delete the stale patch directory " + full + ": " + ex.Message);
            }
        }
    }

    private void Init()
    {
        if (Application.IsMobilePlatform || Application.Profile.UpdateMode) AppConst.UpdateMode = true;
        GameObject.DontDestroyOnLoad(GameObject);
        CheckNet();
        Application.NeverSleep = true;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        Util.SetQualityLevel(1);
    }

    /// <summary>The network check: without reachability the box offers a retry or quitting.</summary>
    public void CheckNet()
    {
        if (Application.IsMobilePlatform || Util.NetAvailable)
        {
            CheckVersionCanUpdate();
            return;
        }
        MessageTipPanel.ShowBox("当前网络异常，建议确认网络通畅后重试！", CheckNet, Util.QuitGame, "提示", MessageState.OK);
    }

    public void CheckVersionCanUpdate()
    {
        SendUpdate(NotiConst.UPDATE_MESSAGE, "正在初始化数据，请稍等...");
        StartCoroutine(AppConst.UpdateMode ? OnDecodeVersion() : OnResourceInited());
    }

    /// <summary>Starts the boot routine (the update panel calls it on "UpdateComplete").</summary>
    public void UpdateComplete()
    {
        UpdateCompleteCount++;
        StartCoroutine(OnResourceInited());
    }

    /// <summary>How often the update panel reported a completed update and a confirmed question.</summary>
    public int UpdateCompleteCount { get; private set; }
    public int ContinueUpdateCount { get; private set; }

    /// <summary>The platform's low-memory warning goes to the scripts.</summary>
    protected override void OnLowMemory() => ManagerName.Call(LuaManager.Lua, "Network.OnLowMemory");

    protected override void OnDestroy()
    {
        if (LuaManager.Network is { } net) net.Unload();
        LuaManager.Lua?.Close();
        Log.Info("~GameManager was destroyed");
    }

    // ---- the boot routine ----------------------------------------------------------------------

    private bool _bootStarted;

    /// <summary>The twenty boot steps; each runs in its own frame. A script error in a step stops the
    /// boot there with the failing function named on the update panel.</summary>
    public IEnumerator OnResourceInited()
    {
        if (_bootStarted) yield break;
        _bootStarted = true;
        var lua = LuaManager.Lua;

        BootStep = 1;
        Util.oRandom = new Random();
        if (updatePanel.IsAlive() && updatePanel!.totalSilder is { } bar) bar.Visible = true;
        Progress(1, "正在检查游戏环境");
        yield return null;

        BootStep = 2;
        if (LuaManager.Resource is { } resources) yield return resources.LoadAssetBundleManifest();

        BootStep = 3;
        Progress(2, "正在加载所需脚本");
        yield return null;

        BootStep = 4;
        AppConst.Version = newVersion.Length > 0 ? newVersion : Application.Profile.InstalledVersion;
        if (lua != null) yield return Guarded(lua.InitStart(updatePanel), "Main");
        if (BootFailure != null) yield break;
        if (lua == null || lua.Looper == null)
        {
            Fail("Main", "the script host did not start");
            yield break;
        }

        BootStep = 5;
        Progress(RandomBelow(38), "正在初始化资源");
        yield return null;

        BootStep = 6;
        if (!RunFile(lua, "Logic/Game")) yield break;
        Progress(RandomBelow(45), "正在初始化网络环境");
        yield return null;

        BootStep = 7;
        if (!RunFile(lua, "Net/Network")) yield break;
        if (!Step("Network.Start", () => LuaManager.Network?.OnInit())) yield break;
        LuaManager.SdkMgr?.Init();
        if (!RunFile(lua, "Logic/DataTableManager")) yield break;
        Progress(RandomBelow(47), "正在加载游戏数据");
        yield return null;

        BootStep = 8;
        if (!Call(lua, "Game.OnInitOK1")) yield break;
        Progress(RandomBelow(49), "正在加载游戏数据");
        yield return null;

        BootStep = 9;
        Util.CommonIsLoadEnd = false;
        if (!Call(lua, "Game.OnInitOK2")) yield break;
        Progress(RandomBelow(50), "正在加载游戏数据");
        yield return null;

        BootStep = 10;
        while (!Util.CommonIsLoadEnd) yield return null;
        Util.CommonIsLoadEnd = false;
        if (!Call(lua, "Game.OnInitOK3")) yield break;
        Progress(RandomBelow(55), "正在加载游戏数据");
        yield return null;

        BootStep = 11;
        while (!Util.CommonIsLoadEnd) yield return null;
        Progress(RandomBelow(60), "正在加载游戏数据");
        yield return null;

        BootStep = 12;
        if (!Call(lua, "Game.InitPannel3_1")) yield break;
        Progress(RandomBelow(65), "正在加载游戏数据");
        yield return null;

        BootStep = 13;
        Util.CommonIsLoadEnd = false;
        if (!Call(lua, "Game.InitPannel32")) yield break;
        yield return null;

        BootStep = 14;
        while (!Util.CommonIsLoadEnd) yield return null;
        if (!Call(lua, "Game.InitPannel32_1") || !Call(lua, "Game.InitPannel32_2")) yield break;
        Progress(RandomBelow(78), "正在加载游戏数据");
        yield return null;

        BootStep = 15;
        if (!Call(lua, "Game.InitPannel33_1") || !Call(lua, "Game.InitPannel33_2") || !Call(lua, "Game.InitPannel33_3")) yield break;
        Progress(RandomBelow(85), "正在加载游戏数据");
        yield return null;

        BootStep = 16;
        Progress(RandomBelow(90), "正在进入后台加载游戏数据");
        yield return null;

        BootStep = 17;
        if (!Call(lua, "Game.OnInitOK4")) yield break;
        Progress(RandomBelow(94), "正在进入后台加载游戏数据");
        yield return null;

        BootStep = 18;
        if (!Call(lua, "Game.OnInitOK5")) yield break;
        Progress(98, "加载完成");
        yield return null;

        BootStep = 19;
        Globals.Instance.AppName = AppConst.AppName;
        AppConst.AppPrefix = AppConst.AppName + "_";
        initialize = true;
        Progress(100, "正在进入游戏");
        yield return null;

        BootStep = 20;
        Call(lua, "Game.InitPannel33_4");
    }

    /// <summary>A whole number from the shared generator between the current progress (inclusive)
    /// and the bound (exclusive); the current value when it is at or above the bound.</summary>
    internal static int RandomBelow(int bound) => LuaManager.RandomBelow(bound);

    private void Progress(int value, string text)
    {
        Util.CurLoadSchedule = value;
        if (updatePanel.IsAlive()) updatePanel!.Update(text, value, 100);
    }

    private bool Call(LuaManager lua, string funcName) => Step(funcName, () => ManagerName.Call(lua, funcName));

    /// <summary>Runs a script file; a file the scripts do not have is skipped as a missing function is.</summary>
    private bool RunFile(LuaManager lua, string module)
    {
        if (lua.Loader?.ReadFile(module) == null)
        {
            Log.Warning("boot step " + BootStep + ": no script file " + module);
            return BootFailure == null;
        }
        return Step(module, () => lua.GetLuaState()?.DoFile(module));
    }

    private bool Step(string name, Action action)
    {
        if (BootFailure != null) return false;
        try
        {
            action();
            return true;
        }
        catch (LuaException ex)
        {
            Fail(name, ex.Message);
            return false;
        }
    }

    /// <summary>Runs a routine with its nested routines, stopping the boot on an exception in any of them.</summary>
    private IEnumerator Guarded(IEnumerator body, string name)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Fail(name, ex.Message);
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }

    private void Fail(string name, string error)
    {
        BootFailure = string.Format(ScriptFailureText, name);
        Log.Error($"boot stopped at step {BootStep}: script error in {name}: {error}");
        if (updatePanel.IsAlive()) updatePanel!.UpdateMsg(BootFailure);
    }

    // ---- script-facing timing and the worker-thread download path -----------------------------

    public void StopWatch_Start()
    {
        oStopWatch = new Stopwatch();
        oStopWatch.Start();
    }

    public void StopWatch_Stop()
    {
        if (oStopWatch is not { } w) return;
        w.Stop();
        decimal ms = (decimal)w.ElapsedTicks / Stopwatch.Frequency * 1000m;
        Log.Error(ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        LuaManager.Thread?.AddEvent(ev, OnThreadCompleted);
    }

    public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == NotiConst.UPDATE_DOWNLOAD) downloadFiles.Add(data.evParam?.ToString() ?? "");
    }

    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    public void OpenAppStore() { }

    /// <summary>A new client must be installed: the confirm of that box quits.</summary>
    public void QuitForNewClient() => Application.Quit();

    private static void SendUpdate(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);
}
