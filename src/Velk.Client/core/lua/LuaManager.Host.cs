using System.Collections;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Core.Lua;

public partial class LuaManager
{
    /// <summary>The text the start routine shows while the scripts load.</summary>
    public const string LoadingText = "正在加载所需脚本";

    /// <summary>The script bundles in the order they are registered ("lua_protobuf" twice).</summary>
    public static readonly string[] ScriptBundles =
    {
        "lua/lua.pkg3d", "lua/lua_socket.pkg3d", "lua/lua_system.pkg3d", "lua/lua_system_reflection.pkg3d",
        "lua/lua_engine.pkg3d", "lua/lua_common.pkg3d", "lua/lua_net.pkg3d", "lua/lua_protobuf.pkg3d",
        "lua/lua_protocol.pkg3d", "lua/lua_protocol_pb.pkg3d", "lua/lua_ui.pkg3d", "lua/lua_logic.pkg3d",
        "lua/lua_misc.pkg3d", "lua/lua_protobuf.pkg3d", "lua/lua_3rd_luabitop.pkg3d", "lua/lua_3rd_ui.pkg3d",
        "lua/lua_simpleuse.pkg3d", "lua/lua_module.pkg3d", "lua/lua_tools.pkg3d", "lua/lua_config.pkg3d",
    };

    private LuaState? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;
    private bool _initStarted;
    private bool _initDeferred;
    private bool _closeDeferred;

    /// <summary>The limits of the scripts' state (heap size, run time of one call into the
    /// scripts) of the running client, read when the state is made.</summary>
    public static LuaStateOptions StateOptions
    {
        get => ClientContext.Current.luaStateOptions;
        set => ClientContext.Current.luaStateOptions = value;
    }

    /// <summary>The members of the exposed-class table that did not bind (checked at creation).</summary>
    public IReadOnlyList<string> MissingBindings { get; private set; } = Array.Empty<string>();

    public LuaLoader? Loader => loader;

    public LuaLooper? Looper => loop;

    /// <summary>Creation: loader, state with its native modules, the exposed classes, routines
    /// started from the scripts run on this component.</summary>
    protected override void Awake()
    {
        loader = new LuaLoader { BundleMode = AppConst.LuaBundleMode };
        lua = new LuaState(loader, StateOptions);
        lua.RoutineStarter = co => StartCoroutine(co.AsRoutine(LuaState.MapRoutineYield));
        ScriptClasses.Register(lua, ScriptExports.Table);
        MissingBindings = ScriptClasses.Check(lua, ScriptExports.Table);
        Util.LuaFullGc = LuaGC;
        Util.LuaMemoryKb = LuaCount;
    }

    protected override void OnDestroy() => Close();

    // ---- start -----------------------------------------------------------------------------

    /// <summary>The start routine, run once by the boot sequence: search folders, script
    /// bundles, "Main.lua" and <c>Main</c>, then the looper. A script error ends it at its step.</summary>
    public IEnumerator InitStart(UpdatePanel? updatePanel)
    {
        if (_initStarted || lua == null) yield break;
        _initStarted = true;
        InitLuaPath();
        InitLuaBundle();
        SetProgress(updatePanel, 3);
        yield return null;
        yield return StartMain(updatePanel);
        SetProgress(updatePanel, RandomBelow(37));
        yield return null;
        StartLooper();
    }

    /// <summary>"Main.lua", then its global function <c>Main</c>.</summary>
    public IEnumerator StartMain(UpdatePanel? updatePanel)
    {
        if (lua == null) yield break;
        DoFile("Main.lua");
        var main = lua.GetFunction("Main") ?? throw new LuaException("Main.lua defines no global function Main");
        SetProgress(updatePanel, RandomBelow(4));
        yield return null;
        CallLogged(() => main.CallUnchecked(null, wantResults: false));
        SetProgress(updatePanel, RandomBelow(5));
        yield return null;
        main.Dispose();
        SetProgress(updatePanel, RandomBelow(36));
        yield return null;
    }

    /// <summary>The shared boot progress, shown on the update panel when there is one.</summary>
    private static void SetProgress(UpdatePanel? panel, int value)
    {
        Util.CurLoadSchedule = value;
        if (panel.IsAlive()) panel!.Update(LoadingText, value, 100);
    }

    /// <summary>A whole number from the shared generator between the current progress
    /// (inclusive) and <paramref name="bound"/> (exclusive); the current value when it already
    /// reaches the bound.</summary>
    internal static int RandomBelow(int bound)
    {
        int current = Util.CurLoadSchedule;
        if (current >= bound) return current;
        var rng = Util.oRandom ??= new Random();
        return rng.Next(current, bound);
    }

    private void InitLuaPath()
    {
        if (loader == null) return;
        if (AppConst.DebugMode)
        {
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Scripting/Lua");
        }
        loader.AddSearchPath(Util.DataPath + "lua");
    }

    private void InitLuaBundle()
    {
        if (loader is not { BundleMode: true }) return;
        foreach (var name in ScriptBundles) loader.AddBundle(name);
    }

    /// <summary>Adds the looper to this object and binds it to the state; at most one looper.</summary>
    public void StartLooper()
    {
        if (lua == null || loop.IsAlive()) return;
        loop = GameObject.AddComponent<LuaLooper>();
        loop.Bind(lua);
    }

    // ---- state -----------------------------------------------------------------------------

    /// <summary>Runs a script file read through the loader; an error comes back as <see cref="LuaException"/>.</summary>
    public object?[] DoFile(string filename)
    {
        if (lua == null) return Array.Empty<object?>();
        object?[] results = Array.Empty<object?>();
        CallLogged(() => results = lua.DoFile(filename));
        return results;
    }

    public LuaState? GetLuaState() => lua;

    public void LuaGC() => lua?.Collect();

    public int LuaCount() => lua?.MemoryKb ?? 0;

    /// <summary>Stops the looper (the component stays), closes the state, drops the loader.
    /// Every later call into Lua is a no-op.</summary>
    public void Close()
    {
        loop?.Destroy();
        loop = null;
        var s = lua;
        lua = null;
        loader = null;
        s?.Dispose();
        if (Util.LuaFullGc == LuaGC) Util.LuaFullGc = null;
        if (Util.LuaMemoryKb == LuaCount) Util.LuaMemoryKb = null;
    }

    public bool IsClosed => lua == null;

    // ---- what the scripts call: deferred to the end of the frame, once ----------------------

    /// <summary><c>InitStart</c> as the scripts call it: the start routine begins at the end
    /// of this frame, once (never while the script that asked is still running).</summary>
    public void InitStartFromScript(UpdatePanel? updatePanel = null)
    {
        if (_initStarted || _initDeferred || lua == null) return;
        _initDeferred = true;
        StartCoroutine(AtEndOfFrame(() => StartCoroutine(InitStart(updatePanel))));
    }

    /// <summary><c>Close</c> as the scripts call it: at the end of this frame, once.</summary>
    public void CloseFromScript()
    {
        if (_closeDeferred || lua == null) return;
        _closeDeferred = true;
        StartCoroutine(AtEndOfFrame(Close));
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }

    // ---- calls by name ---------------------------------------------------------------------

    public void CallFunction(string funcName, object? a1) => Call(funcName, a1);
    public void CallFunction(string funcName, object? a1, object? a2) => Call(funcName, a1, a2);
    public void CallFunction(string funcName, object? a1, object? a2, object? a3) => Call(funcName, a1, a2, a3);
    public void CallFunction(string funcName, object? a1, object? a2, object? a3, object? a4) => Call(funcName, a1, a2, a3, a4);
    public void CallFunction(string funcName, object? a1, object? a2, object? a3, object? a4, object? a5) => Call(funcName, a1, a2, a3, a4, a5);
    public void CallFunction(string funcName, object? a1, object? a2, object? a3, object? a4, object? a5, object? a6) => Call(funcName, a1, a2, a3, a4, a5, a6);

    private void Call(string funcName, params object?[] args)
    {
        var s = lua;
        if (s == null) return;
        CallLogged(() => s.CallFunction(funcName, args));
    }

    /// <summary>All results of the function as an array (empty when it answers nothing), or
    /// null when the function is missing.</summary>
    public object?[]? CallFunctionReturnValue(string funcName, object?[]? args)
    {
        var s = lua;
        if (s == null) return null;
        object?[]? results = null;
        CallLogged(() => results = s.CallFunctionReturnValue(funcName, args ?? Array.Empty<object?>()));
        return results;
    }

    /// <summary>The function of a dotted name, or null (the miss is logged).</summary>
    public LuaFunctionRef? GetLuaFunction(string funcName) => lua?.GetFunction(funcName);

    /// <summary>Calls a function reference of this state with the host's error handling.</summary>
    internal void CallReference(LuaFunctionRef fn, object?[] args) => CallLogged(() => fn.CallUnchecked(args, wantResults: false));

    /// <summary>A script error goes to the log with its traceback (when the debug log is on)
    /// and on to the caller.</summary>
    private static void CallLogged(Action call)
    {
        try
        {
            call();
        }
        catch (LuaException ex)
        {
            Util.LogError(ex.LuaTraceback);
            throw;
        }
    }
}
