using Velk.Engine.Core;

namespace Velk.Client;

/// <summary>The boot manager. Until the boot sequence lands it only marks the manager object persistent
/// and offers the members the update flow calls on it.</summary>
public class GameManager : Manager
{
    public int UpdateCompleteCount { get; private set; }
    public int ContinueUpdateCount { get; private set; }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Util.oRandom = new Random();
    }

    /// <summary>Stand-in for the boot sequence: starts the Lua host's start routine (no update panel yet).</summary>
    protected override void Start()
    {
        var lua = LuaManager.Lua;
        if (lua != null) StartCoroutine(lua.InitStart(null));
    }

    /// <summary>Called by the update panel once the resource update is complete.</summary>
    public void UpdateComplete() => UpdateCompleteCount++;

    /// <summary>Called by the update panel when the user confirms the size question or the failure box.</summary>
    public void ClickContinueUpdate() => ContinueUpdateCount++;

    /// <summary>A new client must be installed: the confirm of that box quits.</summary>
    public void QuitForNewClient() => Application.Quit();
}
