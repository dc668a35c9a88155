/*
 * Turns stick drags and world taps into bus broadcasts and script calls, and samples frame rate
 * and ping on each update. Init builds the stick and hooks the stage and bus; Shutdown undoes that
 * and also runs on destruction. A tap passes the filter in ClickObjectRetrurn, then a raycast,
 * then a branch on the hit layer; a ground hit broadcasts E_ClickMove, which this class also
 * listens to. The bClick flag is shared by the stick, scene-change and tap code, so a change to
 * one affects the others.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Hud;

/// <summary>
/// The battle panel's movement stick, the tap on the world (players and characters to the scripts,
/// a building's unit to the scripts, the ground to a walk with a marker) and the frame-rate and ping
/// overlay. The scripts attach it to the panel through <see cref="Util.AddJoyjstick"/>.
/// </summary>
public sealed class JoyStick : Behaviour
{
    public const string ClickFxFolder = "effect/tongyong/", ClickFxName = "fx_changjing_dianjidimian";

    public UIComponent? mainView;
    public JoyStickModule? joystick;
    public GameObject? clickFx;
    public BaseAniController? aniCtrl;
    public NavAgent? navMeshAgent;
    /// <summary>
    /// Holds the flag of the latest E_ClickMove; while true, a tap may first produce a warning
    /// instead of an action.
    /// </summary>
    public bool bPathfindByTask;
    /// <summary>
    /// Gate for world taps: cleared by a stick drag or a scene change, set again by the stick's
    /// release or the end of loading.
    /// </summary>
    public bool bClick = true;
    /// <summary>
    /// Is 1 between a warned tap and its confirmation or the three-second reset, otherwise 0.
    /// </summary>
    public int clickCount;
    public UITextField? fps_text;
    public float m_lastTimer_fps;
    public int m_frameCounter;
    public float m_updateInterval_fps = 0.5f;
    public float m_fps;
    public int m_lowFpsCount;
    public int m_normalFpsCount;
    public UITextField? ping_text;
    /// <summary>
    /// Doubles as the send time of the latest ping, from which the reply's round trip is measured.
    /// </summary>
    public float m_lastTimer_ping;
    public float m_updateInterval_ping = 3f;
    public bool startPing = true;
    public int averagePing;

    /// <summary>Where the tap marker's template comes from (the resource manager unless a test sets another).</summary>
    public IObjectAssetSource assets = ResourceAssetSource.Instance;

    private static readonly Vector4 Red = new(1, 0.2f, 0.2f, 1), Green = new(0.3f, 1, 0.3f, 1), Yellow = new(1, 0.9f, 0.2f, 1);

    // the marker's first load is in flight; the point the latest tap asked for meanwhile
    private bool _fxLoading;
    /// <summary>
    /// Kept in a field, not captured by the load callback, so several taps during one load place
    /// the marker at the last of them.
    /// </summary>
    private Vector3 _fxPoint;
    private bool _hooked;
    /// <summary>
    /// The delegates are stored because removal must pass the same instances that were added; a
    /// fresh lambda would not match.
    /// </summary>
    private Callback? _onPingPong, _onLoadSceneEnd;
    private Callback<int>? _onChangeScene;
    private Callback<Vector3, bool>? _onClickMove;
    private Action<EventContext>? _onStageClick;

    /// <summary>Takes the panel: the stick on its children, the two overlay texts, the stage's clicks and the bus events.</summary>
    public void Init(UIComponent mainView)
    {
        this.mainView = mainView;
        joystick = new JoyStickModule(mainView)
        {
            onMove = OnJoystickMove,
            onEnd = OnJoystickEnd,
        };
        // A child that is missing or of another type leaves the field null, which the later
        // overlay code checks for.
        fps_text = mainView.GetChild("outTxt0") as UITextField;
        ping_text = mainView.GetChild("outTxt1") as UITextField;
        if (fps_text != null) fps_text.Text = "";
        if (ping_text != null) ping_text.Text = "";
        m_lastTimer_fps = 0;
        m_lastTimer_ping = 0;
        m_frameCounter = 0;
        _onStageClick ??= ctx => Contained("stage click", () => ClickObject(ctx));
        UIStage.Current?.OnStageClick.Add(_onStageClick);
        AddEvent();
    }

    public void AddEvent()
    {
        // Guards against a second registration, which would otherwise be possible because the
        // method is public and Init calls it too.
        if (_hooked) return;
        _hooked = true;
        _onPingPong ??= () => Contained("E_ReceivePingPong", OnReceivePingPong);
        _onChangeScene ??= id => Contained("E_ChangeScene", () => OnChangeScene(id));
        _onLoadSceneEnd ??= () => Contained("E_LoadSceneEnd", OnLoadSceneEnd);
        _onClickMove ??= (p, task) => Contained("E_ClickMove", () => OnClickMove(p, task));
        Messenger.AddListener("E_ReceivePingPong", _onPingPong);
        Messenger.AddListener("E_ChangeScene", _onChangeScene);
        Messenger.AddListener("E_LoadSceneEnd", _onLoadSceneEnd);
        Messenger.AddListener("E_ClickMove", _onClickMove);
    }

    public void RemoveEvent()
    {
        if (!_hooked) return;
        _hooked = false;
        Messenger.RemoveListener("E_ReceivePingPong", _onPingPong!);
        Messenger.RemoveListener("E_ChangeScene", _onChangeScene!);
        Messenger.RemoveListener("E_LoadSceneEnd", _onLoadSceneEnd!);
        Messenger.RemoveListener("E_ClickMove", _onClickMove!);
    }

    /// <summary>Disconnects the component from the panel, the stage and the bus; it stays attached.</summary>
    public void Shutdown()
    {
        // A null panel means Init never ran, so there is nothing to unhook. The panel is not
        // cleared here, so destruction after an explicit call passes this check again; RemoveEvent
        // and the joystick step then do nothing.
        if (mainView == null) return;
        RemoveEvent();
        if (_onStageClick != null) UIStage.Current?.OnStageClick.Remove(_onStageClick);
        joystick?.Dispose();
        joystick = null;
        startPing = false;
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>
    /// Logs an exception instead of letting it escape into the stage's or the messenger's dispatch,
    /// with the event's name to locate it.
    /// </summary>
    private static void Contained(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("JoyStick " + what + ": " + ex); }
    }

    // ------------------------------------------------------------------ the stick

    public void OnJoystickMove(Vector2 move)
    {
        // Taps are ignored while the stick is being dragged; OnJoystickEnd allows them again.
        bClick = false;
        Messenger.Broadcast("E_JoystickMove", move);
    }

    public void OnJoystickEnd()
    {
        bClick = true;
        Messenger.Broadcast("E_JoystickEnd");
    }

    public void OnChangeScene(int sceneID)
    {
        // The marker is kept for reuse rather than destroyed, and taps stay off until
        // E_LoadSceneEnd.
        if (clickFx.IsAlive()) clickFx!.SetActive(false);
        bClick = false;
    }

    public void OnLoadSceneEnd() => bClick = true;

    public void OnClickMove(Vector3 targetPos, bool bPathfindByTask) => this.bPathfindByTask = bPathfindByTask;

    // ------------------------------------------------------------------ taps on the world

    /// <summary>Whether a stage click is dropped: not a scene tap, no camera, a camera shot, taps off, or no local player yet.</summary>
    public bool ClickObjectRetrurn(EventContext context)
    {
        if (context.Input is not { IsSceneTap: true }) return true;
        if (Camera.Main == null) return true;
        if (LuaManager.Scene is { bInCameraAni: true }) return true;
        if (!bClick) return true;
        // Looks the player's components up again when either is no longer alive, for instance
        // after the player object was replaced. ClickObject relies on this side effect: once this
        // method returns false, both fields are usable.
        if (!aniCtrl.IsAlive() || !navMeshAgent.IsAlive())
        {
            var me = LuaManager.Object?.GetMainPlayerData().mySelf;
            if (!me.IsAlive()) return true;
            aniCtrl = me!.GetComponentInChildren<MainPlayerAniController>();
            navMeshAgent = me.GetComponent<NavAgent>();
        }
        return !aniCtrl.IsAlive() || !navMeshAgent.IsAlive();
    }

    public void ClickObject(EventContext context)
    {
        if (ClickObjectRetrurn(context)) return;
        int n = clickCount;
        clickCount = n + 1;
        // Asks for confirmation before a tap interrupts a task's walk. With the count at 0 the tap
        // only shows the message and leaves the count at 1; a second tap before the reset sees 1,
        // skips this block and acts.
        if (n == 0 && !aniCtrl!.bAuto && navMeshAgent!.Enabled && bPathfindByTask)
        {
            Invoke(nameof(ResetClickCount), 3f);
            ScriptCalls.Call("MainCtrl.ErrorMesssage");
            return;
        }
        clickCount = 0;
        var cam = Camera.Main!;
        var screen = context.Input!.ScreenPosition;
        var ray = cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        // Colliders on other layers are not hit, so they neither receive the tap nor block it.
        int mask = Layers.GetMask("Build", "Ground", "Player", "Npc");
        if (!Physics.Raycast(ray, out var hit, 200f, mask) || hit.Collider is not { } collider) return;
        string layer = Layers.LayerToName(collider.GameObject.Layer);
        switch (layer)
        {
            case "Player" or "Npc":
                {
                    var found = GameTool.FindNearestObjects(collider.Transform, true, 1f);
                    if (found.Length == 0) return;
                    var ids = new List<long>();
                    var names = new List<string>();
                    foreach (var c in found)
                    {
                        // Objects without a Unit are skipped before either list grows, so ids and
                        // names stay parallel: three found with one lacking a Unit sends a count
                        // of 2.
                        if (c.GameObject.GetComponent<Unit>() is not { } unit) continue;
                        // NPCs are identified to the script by tempID, other units by uid.
                        ids.Add(unit.objectType == EnumType.ObjectType.NPC ? unit.tempID : unit.uid);
                        names.Add(unit.headName);
                    }
                    ManagerName.Call(LuaManager.Lua, "MainCtrl.ClickModel", ids.Count, ids.ToArray(), names.ToArray());
                    break;
                }
            case "Ground":
                if (IsContinuousClick()) ContinuousClick(hit);
                break;
            case "Build":
                // The Unit is looked up on the collider's parent, not on the collider's own
                // object; without one the tap does nothing.
                if (collider.Transform.Parent?.GameObject.GetComponent<Unit>() is { } building)
                    ManagerName.Call(LuaManager.Lua, "MainCtrl.ClickSpecialModel", building.objectType, building.tempID, building.uid);
                break;
        }
    }

    /// <summary>Whether a ground tap may walk: not in a spirit-pond map (the scripts say why).</summary>
    public bool IsContinuousClick()
    {
        // The check has a side effect: a refusal also calls the script to show its text.
        if (Globals.Instance.curSceneType == EnumType.SceneType.LingChiScene)
        {
            ManagerName.Call(LuaManager.Lua, "MainCtrl.ErrorText", 1);
            return false;
        }
        return true;
    }

    public void ContinuousClick(RaycastHit hit)
    {
        // The false flag comes back through OnClickMove while the listeners are hooked, so walking
        // by tap clears bPathfindByTask and later ground taps need no confirmation.
        Messenger.Broadcast("E_ClickMove", hit.Point, false);
        ShowClickFx(hit.Point);
    }

    public void ShowClickFx(Vector3 point)
    {
        // The first tap, or one after the marker was destroyed, loads the template; later taps
        // reuse the instance.
        if (!clickFx.IsAlive())
        {
            clickFx = null;
            _fxPoint = point;
            if (_fxLoading) return;
            // Set before Load so that a callback arriving during the call itself still leaves the
            // flag false.
            _fxLoading = true;
            assets.Load(ClickFxFolder, ClickFxName, asset =>
            {
                _fxLoading = false;
                // The component may have been destroyed while the load ran, so nothing is
                // instantiated then, nor when the asset is not a GameObject or a live marker
                // already exists.
                if (!this.IsAlive() || asset is not GameObject template || clickFx.IsAlive()) return;
                clickFx = GameObject.Instantiate(template);
                clickFx.Transform.Position = _fxPoint;
                clickFx.SetActive(true);
                Invoke(nameof(CancelShow), 1.5f);
            }, error =>
            {
                // a marker that cannot load is tried again at the next tap
                _fxLoading = false;
                Log.Warning("tap marker " + ClickFxFolder + ClickFxName + ": " + error);
            });
            return;
        }
        // Restarts the hide timer: taps at 0 s and 1 s hide the marker at 2.5 s, not at 1.5 s.
        CancelInvoke(nameof(CancelShow));
        Invoke(nameof(CancelShow), 1.5f);
        // Switching off and on gives a marker that is still showing a fresh activation for the new
        // tap.
        clickFx!.SetActive(false);
        clickFx.SetActive(true);
        clickFx.Transform.Position = point;
    }

    public void CancelShow()
    {
        // The timer can fire after the marker is gone, hence the check.
        if (clickFx.IsAlive()) clickFx!.SetActive(false);
    }

    public void ResetClickCount() => clickCount = 0;

    // ------------------------------------------------------------------ frame rate and ping

    protected override void Update()
    {
        if (!AppConst.bFpsAndPing) return;
        float now = Time.UnscaledTime;
        m_frameCounter++;
        float elapsed = now - m_lastTimer_fps;
        if (elapsed > m_updateInterval_fps)
        {
            // Averages over the real window length, not the nominal half second: 30 frames in 0.6
            // s give 50.
            m_fps = m_frameCounter / elapsed;
            m_frameCounter = 0;
            m_lastTimer_fps = now;
            if (Util.QualityLevel >= 1)
            {
                // Each window counts as low (20 or less) or normal. The script is told after 301
                // low windows, at least 150 s of them, unless 151 normal ones come first and clear
                // both counts.
                if (m_fps <= 20f) m_lowFpsCount++;
                else m_normalFpsCount++;
                if (m_normalFpsCount >= 151)
                {
                    m_normalFpsCount = 0;
                    m_lowFpsCount = 0;
                }
                else if (m_lowFpsCount > 300)
                {
                    m_normalFpsCount = 0;
                    m_lowFpsCount = 0;
                    ScriptCalls.Call("Network.LowFps");
                }
            }
        }
        // Shutdown clears startPing, which ends the sending even if the component stays attached
        // and updating.
        if (now - m_lastTimer_ping > m_updateInterval_ping && startPing)
        {
            m_lastTimer_ping = now;
            LuaManager.Network?.SendPingPong();
        }
        if (fps_text != null && ping_text != null)
        {
            fps_text.Color = m_fps <= 20f ? Red : Green;
            fps_text.Text = "fps: " + m_fps.ToString("F2", CultureInfo.InvariantCulture);
        }
    }

    public void OnReceivePingPong()
    {
        if (!AppConst.bFpsAndPing) return;
        CalculateAveragePing(Time.UnscaledTime - m_lastTimer_ping);
    }

    public void CalculateAveragePing(float ping)
    {
        float ms = ping * 1000f;
        // Replaced by each reply, with no averaging over earlier ones. A non-finite value becomes
        // 0, since converting it to int has no meaningful result.
        averagePing = float.IsFinite(ms) ? (int)Math.Clamp(ms, int.MinValue, int.MaxValue) : 0;
        if (ping_text == null) return;
        // A reply after 0.25 s gives 250 and shows yellow; 200 is already yellow and 500 already
        // red.
        ping_text.Color = averagePing >= 500 ? Red : averagePing < 200 ? Green : Yellow;
        ping_text.Text = "ping: " + averagePing.ToString(CultureInfo.InvariantCulture);
    }
}
