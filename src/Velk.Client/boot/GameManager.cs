using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>The boot manager. Its creation runs the first boot steps that need no resource host; the
/// version check and resource update are not part of this client yet, so its start goes straight to
/// the Lua host's start routine.</summary>
public class GameManager : Manager
{
    /// <summary>The update panel of the start scene; empty when the scene lacks it.</summary>
    public UpdatePanel? updatePanel;

    public int UpdateCompleteCount { get; private set; }
    public int ContinueUpdateCount { get; private set; }

    protected override void Awake()
    {
        // the developer console, and its log files when "Log.Log" is present
        Velk.Client.Debuger.ConsoleBoot.OnBootStart();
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

    private void Init()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Util.oRandom = new Random();
        Application.NeverSleep = true;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        Util.SetQualityLevel(1);
    }

    protected override void Start()
    {
        var lua = LuaManager.Lua;
        if (lua != null) StartCoroutine(lua.InitStart(updatePanel));
    }

    /// <summary>The platform's low-memory warning goes to the scripts.</summary>
    protected override void OnLowMemory() => ManagerName.Call(LuaManager.Lua, "Network.OnLowMemory");

    protected override void OnDestroy()
    {
        if (LuaManager.Network is { } net) net.Unload();
        LuaManager.Lua?.Close();
        Velk.Engine.Core.Log.Info("~GameManager was destroyed");
    }

    /// <summary>Called by the update panel once the resource update is complete.</summary>
    public void UpdateComplete() => UpdateCompleteCount++;

    /// <summary>Called by the update panel when the user confirms the size question or the failure box.</summary>
    public void ClickContinueUpdate() => ContinueUpdateCount++;

    /// <summary>A new client must be installed: the confirm of that box quits.</summary>
    public void QuitForNewClient() => Application.Quit();
}
