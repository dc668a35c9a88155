using System.Collections;
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;
using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Scene;

/// <summary>
/// Takes the client from one map to the next: queues every announced map, shows the loading screen,
/// switches to the small scene "Loading", loads the map's scene bundle and, a second later, its
/// additive scenes, and decides after each finished load whether another map must follow. A map that
/// is already loaded as an additive scene of the current one, or shares its scene, is switched to in
/// place. The arrival set-up (camera, safe areas, weather, music, closing the loading screen) lives in
/// the other part of this class.
/// </summary>
public partial class SceneManager : Manager
{
    /// <summary>The current target map (row id of "mapData"); 0 before the first entry and after a return to login.</summary>
    public int sceneID;

    /// <summary>The kind of the map whose load was last started.</summary>
    public EnumType.SceneType sceneType;

    /// <summary>The music the last scene set up started ("" before any).</summary>
    public string lastSound = "";

    /// <summary>The loading screen while it exists.</summary>
    public UIComponent? loadingView;

    /// <summary>The marker child "flag" of the progress bar.</summary>
    public UIObject? loadingFlag;

    /// <summary>The child "pb" of the loading screen.</summary>
    public UIProgressBar? progressBar;

    /// <summary>The UI package holding the current loading background (its item "bg").</summary>
    public string loadBG = "";

    /// <summary>Destination of the last same-map portal jump.</summary>
    public Vector3 targetPos;

    /// <summary>Set while a load runs, from its start until its single-mode scene load has ended (failed or not).</summary>
    public bool bLoadingScene;

    /// <summary>The local player's job, taken at arrival.</summary>
    public int job;

    /// <summary>Scratch path for path queries.</summary>
    public NavPath? path;

    /// <summary>Every announced map id; its head is the map whose load has just finished.</summary>
    public Queue<int> sceneIDQueue = new();

    public GameObject? sceneStoryObj;

    /// <summary>The local player's root, set at arrival.</summary>
    public GameObject? mainPlayerObj;

    /// <summary>The storm screen effect; forgotten at every load start.</summary>
    public GameObject? baofengxueObj;

    public List<GameObject> roleList;
    public List<GameObject> nearestTargets;
    public List<GameObject> nearestDropItems;
    public Dictionary<int, GameObject> sceneJumpFxDic;

    /// <summary>Display filter, true = hidden; all three start true.</summary>
    public bool bShowMonster, bShowPlayer, bShowEffect;

    public Texture2D? tx2D;

    /// <summary>A camera animation is running.</summary>
    public bool bInCameraAni;

    public int selectIndex;
    public int curAniID;

    /// <summary>Every draw of this manager (loading background, loading tip) goes through this generator.</summary>
    public Random random = new();

    /// <summary>The map whose load was last started (0 before any).</summary>
    public int lastLoadedSceneID { get; private set; }

    // counts load starts, so a load's delayed part can tell that another load began after it
    private int _loadGeneration;

    private const int FirstTip = 27100, LastTip = 27132;

    /// <summary>A map loads at most this many additive scenes; a longer list in its row is cut and logged.</summary>
    public const int MaxAdditiveScenes = 16;

    public SceneManager()
    {
        roleList = [];
        nearestTargets = [];
        nearestDropItems = [];
        sceneJumpFxDic = [];
        bShowMonster = true;
        bShowPlayer = true;
        bShowEffect = true;
    }

    protected override void Start()
    {
        path ??= new NavPath();
        Messenger.AddListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.AddListener<int>("E_StartLoadScene", OnStartLoadScene);
        Messenger.AddListener<bool>("E_NavMeshEnd", OnNavMeshEnd);
        Messenger.AddListener("E_InterruptCollect", OnInterruptCollect);
        Messenger.AddListener<bool>("E_InterruptDazuo", OnInterruptDazuo);
        Messenger.AddListener("E_StartLoadModel", OnStartLoadModel);
        Messenger.AddListener("E_MainPlayerLoadEnd", OnMainPlayerLoadEnd);
        Messenger.AddListener<int, int, Vector3>("E_TransferScene", OnTransferScene);
        Messenger.AddListener("E_EnterSafeArea", OnEnterSafeArea);
        Messenger.AddListener("E_ExitSafeArea", OnExitSafeArea);
        Messenger.AddListener<bool>("E_ReceiveBattleState", OnReceiveBattleState);
        Messenger.AddListener<EnumType.AniStateType, int>("E_SkillCD", OnSkillCD);
        Messenger.AddListener<bool, int, long>("E_SkillSilence", OnSkillSilence);
        Messenger.AddListener<bool, int, long>("E_SkillDontJump", OnSkillDontJump);
        Messenger.AddListener<bool, int, long>("E_SkillDontMove", OnSkillDontMove);
        Messenger.AddListener("E_HideAllUI", OnHideAllUI);
        Messenger.AddListener("E_InterruptTrans", OnInterruptTrans);
        Messenger.AddListener<ushort, bool>("E_BigSkill", OnBigSkill);
        SceneLoader.SceneLoaded += OnSceneLoaded;
        RegisterNavCommands();
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener<int>("E_ChangeScene", OnChangeScene);
        Messenger.RemoveListener<int>("E_StartLoadScene", OnStartLoadScene);
        Messenger.RemoveListener<bool>("E_NavMeshEnd", OnNavMeshEnd);
        Messenger.RemoveListener("E_InterruptCollect", OnInterruptCollect);
        Messenger.RemoveListener<bool>("E_InterruptDazuo", OnInterruptDazuo);
        Messenger.RemoveListener("E_StartLoadModel", OnStartLoadModel);
        Messenger.RemoveListener("E_MainPlayerLoadEnd", OnMainPlayerLoadEnd);
        Messenger.RemoveListener<int, int, Vector3>("E_TransferScene", OnTransferScene);
        Messenger.RemoveListener("E_EnterSafeArea", OnEnterSafeArea);
        Messenger.RemoveListener("E_ExitSafeArea", OnExitSafeArea);
        Messenger.RemoveListener<bool>("E_ReceiveBattleState", OnReceiveBattleState);
        Messenger.RemoveListener<EnumType.AniStateType, int>("E_SkillCD", OnSkillCD);
        Messenger.RemoveListener<bool, int, long>("E_SkillSilence", OnSkillSilence);
        Messenger.RemoveListener<bool, int, long>("E_SkillDontJump", OnSkillDontJump);
        Messenger.RemoveListener<bool, int, long>("E_SkillDontMove", OnSkillDontMove);
        Messenger.RemoveListener("E_HideAllUI", OnHideAllUI);
        Messenger.RemoveListener("E_InterruptTrans", OnInterruptTrans);
        Messenger.RemoveListener<ushort, bool>("E_BigSkill", OnBigSkill);
        ClearData();
        SceneLoader.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>The lists of the create-role scene, the targeting state and the cached jump effects.</summary>
    public void ClearData()
    {
        roleList.Clear();
        nearestTargets.Clear();
        sceneJumpFxDic.Clear();
        nearestDropItems.Clear();
    }

    // ------------------------------------------------------------------ queue

    public void AddSceneID(int id) => sceneIDQueue.Enqueue(id);

    /// <summary>
    /// The map to load after a finished single-mode load, or 0 for none. The answer is always the map
    /// the latest announcement named, unless that is the map just loaded: however many maps were
    /// announced during the load, only the last one is shown. Ends the load: the guard is released.
    /// </summary>
    public int GetNextLoadScene()
    {
        bLoadingScene = false;
        sceneIDQueue.Clear();
        return sceneID > 0 && sceneID != lastLoadedSceneID ? sceneID : 0;
    }

    // ------------------------------------------------------------------ change and load

    private void OnChangeScene(int id)
    {
        bInCameraAni = false;
        // a shot of the scene being left ends here: no end step or chained jump runs in the next one
        StopShotRoutines();
        sceneID = id;
        if (id > 0) Messenger.Broadcast("E_StartLoadScene", id);
        CancelInvoke("CheckMainPlayerIsDead");
        // a close still pending from the last arrival would take down the new loading screen
        CancelInvoke("DelayCloseLoading");
        ClearData();
        Velk.Client.Hud.HeadInfoMgr.inst.ClearHeadInfos();
        CallScript("Game.LoadBackgroundByScene");
    }

    private void OnStartLoadScene(int id)
    {
        if (bLoadingScene) return;
        bLoadingScene = true;
        baofengxueObj = null;
        sceneType = (EnumType.SceneType)(short)RowInt(MapRow(id), "type");
        LoadScene(id);
        path?.ClearCorners();
        Globals.Instance.bLockCamera = Util.GetInt("cameraType") == 1;
    }

    private void LoadScene(int id)
    {
        var row = MapRow(id);
        GetLoadingBg();
        _loadGeneration++;
        lastLoadedSceneID = id;
        Util.Log($"load scene {id} ({RowString(row, "resource")})");
        StartCoroutine(LoadSceneSteps(id, row));
    }

    private IEnumerator LoadSceneSteps(int id, LuaTable? row)
    {
        var panel = LuaManager.Panel;
        if (panel != null)
        {
            if (loadBG.Length > 0 && SafePackage(loadBG)) yield return panel.OnAddPackage(loadBG, null, null);
            if (SafePackage("Loading")) yield return panel.OnAddPackage("Loading", null, null);
        }
        ShowLoadingScreen();
        Globals.Instance.curSceneType = (EnumType.SceneType)(short)RowInt(row, "type");
        SceneLoader.LoadScene("Loading", LoadSceneMode.Single);
        Util.ClearMemory();
        StartCoroutine(DelayLoadScene(id));
    }

    // a package name from a table reaches a path only once the bundle-name check has passed it
    private static bool SafePackage(string name)
    {
        if (Velk.Engine.Assets.BundleFormat.IsSafeBundleName(Velk.Client.Boot.PanelManager.BundleName(name))) return true;
        Util.LogError("refused UI package name: " + name);
        return false;
    }

    private void ShowLoadingScreen()
    {
        if (loadingView == null || loadingView.IsDisposed)
        {
            loadingView = null;
            if (UIPackage.HasPackage("Loading") && UIPackage.CreateObject("Loading", "Main") is UIComponent view)
            {
                var root = UIStage.Inst;
                view.Name = "Loading_Main";
                view.GameObject.Name = "Loading_Main";
                view.SetSize(root.Width, root.Height);
                view.AddRelation(root, RelationType.Size);
                view.SortingOrder = 1000;
                if (view.GetChild("bg") is UILoader bg && loadBG.Length > 0) bg.Url = UIPackage.GetItemURL(loadBG, "bg");
                root.AddChild(view);
                loadingView = view;
            }
            else Util.LogError("the loading screen could not be made (package \"Loading\")");
        }
        if (loadingView == null) return;
        progressBar = loadingView.GetChild("pb") as UIProgressBar;
        if (progressBar != null) progressBar.Value = 0;
        loadingFlag = progressBar?.GetChild("flag");
        if (loadingView.GetChild("txtTip") is UITextField tip)
        {
            int r = random.Next(FirstTip, LastTip + 1);
            tip.Text = RowString(LuaManager.DataTable?.GetData(r, "game_msgData"), "content");
        }
    }

    /// <summary>Picks the loading background by the player's level: one draw, the first row covering the level.</summary>
    public void GetLoadingBg()
    {
        int d = 100 * random.Next(0, 101);
        var all = LuaManager.DataTable?.GetAllData("guochangData");
        if (all == null) return;
        int level = Globals.Instance.playerLevel;
        int length = all.Length;
        for (int key = 1; key <= length; key++)
        {
            if (all[key] is not LuaTable row) continue;
            if (RowInt(row, "level_min") > level || level > RowInt(row, "level_max")) continue;
            for (int i = 1; i <= 7; i++)
            {
                int weight = RowInt(row, "weight" + i);
                if (d <= weight)
                {
                    loadBG = RowString(row, "image" + i);
                    return;
                }
                d -= weight;
            }
            return;
        }
    }

    private IEnumerator DelayLoadScene(int id)
    {
        var row = MapRow(id);
        if (row == null)
        {
            Util.LogError($"scene {id} has no mapData row: nothing loads");
            bLoadingScene = false;
            yield break;
        }
        int generation = _loadGeneration;
        var resources = LuaManager.Resource;
        string resource = RowString(row, "resource");
        resources?.UnloadAllUnuseAssetBundle();
        resources?.LoadSceneAsync("scenes/" + resource, resource, false, (Action?)null);
        CallScript("Network.OnStartLoadScene");
        yield return new WaitForSeconds(1f);
        // a later announcement or load has taken over: its own additive scenes follow it
        if (generation != _loadGeneration || sceneID != id) yield break;
        string addScenes = RowString(row, "addScenes");
        if (addScenes.Length == 0 || resources == null) yield break;
        int started = 0;
        foreach (var part in addScenes.Split(';'))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int addId)) continue;
            if (++started > MaxAdditiveScenes)
            {
                Util.LogError($"scene {id} lists more than {MaxAdditiveScenes} additive scenes: the rest are not loaded");
                break;
            }
            string r = RowString(MapRow(addId), "resource");
            resources.LoadSceneAsync("scenes/" + r, r, true, () => OnAddSceneLoaded(r, resource));
        }
    }

    // the additive scene's own root (named after its resource) and its cameras stay hidden until an in-place switch shows them
    private static void OnAddSceneLoaded(string r, string mainResource)
    {
        var scene = r == mainResource ? SceneLoader.GetSceneAt(1) : SceneLoader.GetSceneByName(r);
        if (scene == null || !scene.IsLoaded) return;
        foreach (var root in scene.GetRootGameObjects())
            if (root.Name == r || root.Tag == "MainCamera") root.SetActive(false);
    }

    // ------------------------------------------------------------------ in-place switch

    /// <summary>
    /// True when the map was switched to in place (it shares the current map's scene or is loaded as
    /// one of its additive scenes); false when it needs a full load, and then nothing has changed.
    /// </summary>
    public bool IsAddScene(int toSceneID)
    {
        if (sceneID == 0) return false;
        var curRow = MapRow(sceneID);
        var toRow = MapRow(toSceneID);
        if (curRow == null || toRow == null) return false;
        string cur = RowString(curRow, "resource");
        string target = RowString(toRow, "resource");
        if (RowInt(toRow, "addSceneType") == 1 && cur == target)
        {
            SetSomeThing(toSceneID);
            return true;
        }
        if (RowString(curRow, "addScenes").Length == 0) return false;
        var targetScene = SceneLoader.GetSceneByName(target);
        if (targetScene == null || !targetScene.IsLoaded) return false;
        var toShow = new List<GameObject>();
        foreach (var root in targetScene.GetRootGameObjects())
            if (!root.ActiveSelf && IsMapRoot(root, target)) toShow.Add(root);
        if (toShow.Count == 0) return false;
        var curScene = SceneLoader.GetSceneByName(cur);
        if (curScene != null && curScene != targetScene)
            foreach (var root in curScene.GetRootGameObjects())
                if (root.ActiveSelf && IsMapRoot(root, cur)) root.SetActive(false);
        foreach (var root in toShow) root.SetActive(true);
        SetSomeThing(toSceneID);
        return true;
    }

    private static bool IsMapRoot(GameObject root, string resource)
        => root.Name == resource || root.Name.Contains("anquanqu", StringComparison.Ordinal);

    /// <summary>The map change of an in-place switch: type, queue, camera and music.</summary>
    public void SetSomeThing(int toSceneID)
    {
        var row = MapRow(toSceneID);
        Globals.Instance.curSceneType = (EnumType.SceneType)(short)RowInt(row, "type");
        bool ripple = row != null && RowBool(row, "is_shuibowen");
        sceneIDQueue.Clear();
        sceneID = toSceneID;
        path?.ClearCorners();
        Messenger.Broadcast("E_AutoFightEnd");
        OnNavMeshEnd(false);
        if (ripple) PlayShuiWen();
        if (Camera.Main is { } cam && cam.GetComponent<Velk.Client.Fx.MyCamera>() == null)
            cam.GameObject.AddComponent<Velk.Client.Fx.MyCamera>();
        SetCamera();
        PlayBackSound(RowString(row, "music"));
    }

    /// <summary>Restarts the water ripple on the UI camera.</summary>
    public void PlayShuiWen()
    {
        var stage = GameObject.Find("Stage Camera");
        if (stage == null) return;
        var wave = stage.GetComponent<Velk.Client.Fx.WaterWaveEffect>() ?? stage.AddComponent<Velk.Client.Fx.WaterWaveEffect>();
        wave.Enabled = false;
        wave.Enabled = true;
    }

    // ------------------------------------------------------------------ services

    /// <summary>The engine loads the named scene at once, additively or replacing the loaded scenes.</summary>
    public void LoadSceneByStage(string sceneName, bool isAdditive)
        => SceneLoader.LoadScene(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>The same, over frames; the engine's load operation (null when the scene is unknown).</summary>
    public AsyncOperation? LoadSceneAsyncByStage(string sceneName, bool isAdditive)
        => SceneLoader.LoadSceneAsync(sceneName, isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>Holds the load's activation until it has reached 0.9; the loading bar follows it.</summary>
    public void ShowProgressValue(AsyncOperation op)
    {
        if (op == null) return;
        StartCoroutine(ProgressValue(op));
    }

    /// <summary>The value the loading bar shows (0 to 100).</summary>
    public float DisplayedProgress { get; private set; }

    private IEnumerator ProgressValue(AsyncOperation op)
    {
        DisplayedProgress = 0;
        op.AllowSceneActivation = false;
        while (true)
        {
            yield return null;
            if (op.AllowSceneActivation) yield break;
            var displayed = op.Progress * 100f;
            if (op.Progress >= 0.9f)
            {
                displayed = 100f;
                op.AllowSceneActivation = true;
            }
            DisplayedProgress = displayed;
            if (progressBar != null && !progressBar.IsDisposed)
            {
                progressBar.Value = displayed;
                if (loadingFlag != null) loadingFlag.X = progressBar.Width * displayed / 100f - loadingFlag.Width * 0.5f;
            }
        }
    }

    /// <summary>Hides the loading screen (it is kept).</summary>
    public void HideLoading()
    {
        if (loadingView != null) loadingView.Visible = false;
    }

    public void ResetSceneType() => Globals.Instance.curSceneType = EnumType.SceneType.None;

    /// <summary>The scene's music: stops the previous scene's, then starts this one.</summary>
    public void PlayBackSound(string strMusic)
    {
        strMusic ??= "";
        if (LuaManager.Sound is { } sound)
        {
            if (lastSound.Length > 0) sound.PlayBacksound(lastSound, false);
            sound.PlayBacksound(strMusic, true);
        }
        lastSound = strMusic;
    }

    /// <summary>Pauses or resumes the scene music, once a scene has started one.</summary>
    public void PlayBackSound(bool bPlay)
    {
        if (lastSound.Length == 0) return;
        LuaManager.Sound?.IsCanPlayBacksound(bPlay ? 1 : 0);
    }

    /// <summary>What the scripts call as PlayBackSound: only the pause and resume form.</summary>
    public void PlayBackSoundForScript(bool bPlay) => PlayBackSound(bPlay);

    // ------------------------------------------------------------------ relays

    /// <summary>A navigation move ended: the path is forgotten and the scripts are told.</summary>
    public void OnNavMeshEnd(bool interrupted)
    {
        path?.ClearCorners();
        CallScript("Network.OnNavMeshEnd", interrupted);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Calls a script function; an error inside it is logged with the function's name and the caller goes on.</summary>
    private static void CallScript(string function)
    {
        try
        {
            ManagerName.Call(LuaManager.Lua, function);
        }
        catch (Exception ex)
        {
            Util.LogError(function + ": " + ex.Message);
        }
    }

    private static void CallScript<T>(string function, T arg)
    {
        try
        {
            ManagerName.Call(LuaManager.Lua, function, arg);
        }
        catch (Exception ex)
        {
            Util.LogError(function + ": " + ex.Message);
        }
    }

    private static LuaTable? MapRow(int id) => LuaManager.DataTable?.GetData(id, "mapData");

    // table cells are read leniently: a cell that is not a number reads 0, a missing one 0 or ""
    private static int RowInt(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try
        {
            return row.GetInt(column);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            return 0;
        }
    }

    private static float RowFloat(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try
        {
            return row.GetFloat(column);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            return 0;
        }
    }

    private static string RowString(LuaTable? row, string column) => row == null ? "" : row.GetString(column);

    private static bool RowBool(LuaTable row, string column) => row.GetBool(column);
}
