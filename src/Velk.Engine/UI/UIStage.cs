using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.UI;

public enum ScreenMatchMode { MatchWidthOrHeight = 0, MatchWidth = 1, MatchHeight = 2 }

/// <summary>
/// The UI root: the top component, sized to the window in design units and scaled to pixels.
/// Its game object maps one design unit to <see cref="UIStage.UnitsPerDesignPixel"/> stage-world
/// units, x right and y up, in front of the "Stage Camera".
/// </summary>
public sealed class UIRoot : UIComponent
{
    internal UIRoot() { Name = "UIRoot"; GameObject.Name = "UIRoot"; }

    public float ContentScaleFactor => ScaleX;

    internal override void SyncTransform()
    {
        var t = GameObject.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        float u = UIStage.UnitsPerDesignPixel;
        t.LocalScale = new Vector3(u, -u, 1);
    }

    /// <summary>A full-size, untouchable layer child of the root, made on first use and kept for the whole run.</summary>
    public UIComponent GetOrCreateLayer(string name, int sortingOrder = 0)
    {
        if (GetChild(name) is UIComponent c && !c.IsDisposed) return c;
        c = new UIComponent { Name = name, Touchable = false, BatchingEnabled = true };
        c.GameObject.Name = name;
        c.SetSize(Width, Height);
        c.AddRelation(this, RelationType.Size);
        c.SortingOrder = sortingOrder;
        AddChild(c);
        return c;
    }

    /// <summary>An engine screen point in the root's design coordinates.</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => ScreenToLocal(screen);

    public override void Dispose() { }
}

/// <summary>The orthographic camera of the UI pass, on the scene object "Stage Camera".</summary>
public sealed class StageCamera : Behaviour
{
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Far clip distance (scripts set it).</summary>
    public float FarClip { get; set; } = 1000f;
    /// <summary>Half the visible height in stage-world units.</summary>
    public float OrthographicSize { get; internal set; }
    public float Aspect { get; internal set; } = 1;

    /// <summary>A stage-world point as an engine screen point (pixels, origin bottom left, y up; z = depth).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = UIStage.Require();
        var cam = Transform.Position;
        float h = OrthographicSize, w = OrthographicSize * Aspect;
        float nx = (world.X - cam.X) / w, ny = (world.Y - cam.Y) / h;
        return new Vector3((nx + 1) / 2 * s.ScreenWidth, (ny + 1) / 2 * s.ScreenHeight, world.Z - cam.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = UIStage.Require();
        var cam = Transform.Position;
        float h = OrthographicSize, w = OrthographicSize * Aspect;
        float nx = screen.X / Math.Max(1, s.ScreenWidth) * 2 - 1, ny = screen.Y / Math.Max(1, s.ScreenHeight) * 2 - 1;
        return new Vector3(cam.X + nx * w, cam.Y + ny * h, cam.Z + screen.Z);
    }
}

/// <summary>
/// The UI of one world: the root, the stage camera, held packages, touch input and dragging.
/// The root is made on first use. Touches are dispatched once per frame right after input is
/// polled, before the updates, so what a finger did acts in the frame it happened.
/// </summary>
public sealed class UIStage : WorldSystem
{
    /// <summary>The layer of every UI game object ("UI").</summary>
    public const int UILayer = 5;
    /// <summary>Stage-world units per design unit.</summary>
    public const float UnitsPerDesignPixel = 0.01f;
    public static readonly Vector2 DefaultDesignResolution = new(750, 1334);

    private bool _creating;
    private GameObject? _detached;
    private UIRoot? _root;
    private GameObject? _cameraObject;
    private StageCamera? _camera;
    internal readonly Dictionary<string, UIPackage> packages = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, TouchInfo> _touches = [];
    private readonly List<(UIObject obj, int touch)> _drags = [];
    private readonly Dictionary<string, EventListener> _stageListeners = [];
    private readonly List<Action> _nextFrame = [];
    private readonly List<Input.Touch> _touchBuffer = [];
    // fonts registered while this world runs (read through FontManager)
    internal readonly Dictionary<string, UIFont> fonts = new(StringComparer.OrdinalIgnoreCase);
    private UIObject? _focus;

    // the toolkit's defaults as this world's application set them
    internal string defaultFont = FontManager.DefaultFontNames[0];
    internal bool linkUnderline = true;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Vector2 DesignResolution { get; private set; } = DefaultDesignResolution;
    public ScreenMatchMode MatchMode { get; private set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>The element under the touch that was last processed (its end, during a drag-end handler).</summary>
    public UIObject? TouchTarget { get; private set; }
    /// <summary>Runs after the root's size or scale changed.</summary>
    public event Action? Resized;

    private sealed class TouchInfo
    {
        public UIObject? Down;
        public readonly List<UIObject> Capturers = [];
        public Vector2 Last, Start;
        public bool Moved;
    }

    public override FramePhase? Phase => FramePhase.Input;

    /// <summary>The stage of the current world.</summary>
    public static UIStage? Current => World.Current?.GetSystem<UIStage>();

    public static UIStage Require() => World.Require().GetSystem<UIStage>();

    public static UIStage Of(World w) => w.GetSystem<UIStage>();

    protected internal override void Run() => ProcessInput();

    internal static GameObject DetachedHolder()
    {
        var s = Require();
        if (s._detached.IsAlive()) return s._detached!;
        var go = new GameObject("UI (detached)") { Layer = UILayer, uiSpace = true };
        GameObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        s._detached = go;
        return go;
    }

    /// <summary>The UI root (made with the stage camera on first use).</summary>
    public UIRoot Root
    {
        get
        {
            if (_root is not null && !_root.IsDisposed) return _root;
            if (_creating) throw new InvalidOperationException("UI root re-entered while being made");
            _creating = true;
            try
            {
                _cameraObject = new GameObject("Stage Camera", World) { Layer = UILayer };
                GameObject.DontDestroyOnLoad(_cameraObject);
                _camera = _cameraObject.AddComponent<StageCamera>();
                _audio = _cameraObject.AddComponent<Velk.Engine.Audio.AudioSource>();
                _root = new UIRoot();
                _root.GameObject.Transform.SetParent(null);
                _root.GameObject.uiSpace = true;
                GameObject.DontDestroyOnLoad(_root.GameObject);
                Refit(force: true);
            }
            finally { _creating = false; }
            return _root;
        }
    }

    public static UIRoot Inst => Require().Root;

    /// <summary>Whether the root (and the stage camera's object) exist yet.</summary>
    public bool HasRoot => _root is not null && !_root.IsDisposed;

    public StageCamera Camera { get { _ = Root; return _camera!; } }
    public GameObject CameraObject { get { _ = Root; return _cameraObject!; } }
    private Velk.Engine.Audio.AudioSource? _audio;

    /// <summary>The UI's own sound source (on the stage camera): button click sounds play through it; disabling it mutes them.</summary>
    public Velk.Engine.Audio.AudioSource AudioSource { get { _ = Root; return _audio!; } }
    public float ContentScaleFactor => Root.ScaleX;

    /// <summary>Sets the design resolution and match mode and re-fits the root.</summary>
    public void SetContentScaleFactor(float designX, float designY, ScreenMatchMode mode)
    {
        DesignResolution = new Vector2(Math.Max(1, designX), Math.Max(1, designY));
        MatchMode = mode;
        Refit(force: true);
    }

    private void Refit(bool force)
    {
        int sw = Math.Max(1, World.Input.ScreenWidth), sh = Math.Max(1, World.Input.ScreenHeight);
        if (!force && sw == ScreenWidth && sh == ScreenHeight) return;
        ScreenWidth = sw;
        ScreenHeight = sh;
        var root = _root!;
        float sx = sw / DesignResolution.X, sy = sh / DesignResolution.Y;
        float scale = MatchMode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => Math.Min(sx, sy),
        };
        root.SetScale(scale, scale);
        root.SetSize(sw / scale, sh / scale);
        var cam = _camera!;
        float u = UnitsPerDesignPixel;
        cam.OrthographicSize = root.Height * u / 2;
        cam.Aspect = (float)sw / sh;
        _cameraObject!.Transform.Position = new Vector3(root.Width * u / 2, -root.Height * u / 2, -10f);
        try { Resized?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "UI resize"); }
    }

    // ---------- coordinates ----------

    /// <summary>Engine screen point (origin bottom left, y up) to stage pixels (origin top left, y down).</summary>
    public static Vector2 ScreenToStage(Vector2 screen)
    {
        int h = Current?.ScreenHeight ?? World.Current?.Input.ScreenHeight ?? 0;
        return new Vector2(screen.X, h - screen.Y);
    }

    public static Vector2 StageToScreen(Vector2 stage)
    {
        int h = Current?.ScreenHeight ?? World.Current?.Input.ScreenHeight ?? 0;
        return new Vector2(stage.X, h - stage.Y);
    }

    /// <summary>The touchable element under an engine screen point, or null.</summary>
    public UIObject? HitTest(Vector2 screen) => Root.HitTest(ScreenToStage(screen));

    /// <summary>Whether a current touch (or the mouse) is over a touchable UI element.</summary>
    public bool IsTouchOnUI
    {
        get
        {
            foreach (var t in World.Input.Touches) if (HitTest(t.Position) is not null) return true;
            return World.Input.Touches.Count == 0 && HitTest(World.Input.MousePosition) is not null;
        }
    }

    public bool IsPointerOverUI(Vector2 screen) => HitTest(screen) is not null;

    // ---------- focus and stage events ----------

    public UIObject? Focus
    {
        get => _focus is { IsDisposed: false } ? _focus : null;
        set
        {
            if (_focus == value) return;
            var old = _focus;
            _focus = value;
            old?.Dispatch(UIEvents.FocusOut);
            value?.Dispatch(UIEvents.FocusIn);
        }
    }

    /// <summary>Listeners for touches anywhere on the stage (onTouchBegin, onTouchMove, onTouchEnd, onClick).</summary>
    public EventListener GetListener(string type)
    {
        if (!_stageListeners.TryGetValue(type, out var l)) _stageListeners[type] = l = new EventListener(type);
        return l;
    }

    public EventListener OnStageClick => GetListener(UIEvents.Click);

    /// <summary>Stage units a touch may move and still count as a tap rather than a drag.</summary>
    public const float DragThreshold = 4f;

    private void StageEvent(string type, InputEvent input, UIObject? target)
    {
        if (_stageListeners.TryGetValue(type, out var l) && !l.IsEmpty)
            l.Call(new EventContext { Type = type, Initiator = target, Input = input });
    }

    internal void PostNextFrame(Action a) => _nextFrame.Add(a);

    // ---------- dragging ----------

    public bool IsDragging(UIObject o) => _drags.Exists(d => d.obj == o);

    internal void StartDrag(UIObject o, int touchId)
    {
        if (o.IsDisposed) return;
        if (touchId < 0) touchId = World.Input.Touches.Count > 0 ? World.Input.Touches[0].FingerId : 0;
        StopDrag(o, sendEvent: false);
        _drags.Add((o, touchId));
        o.Dispatch(UIEvents.DragStart, null, MakeInput(touchId, _touches.TryGetValue(touchId, out var ti) ? ti.Last : Vector2.Zero));
    }

    internal void StopDrag(UIObject o, bool sendEvent)
    {
        int i = _drags.FindIndex(d => d.obj == o);
        if (i < 0) return;
        int touch = _drags[i].touch;
        _drags.RemoveAt(i);
        if (sendEvent) o.Dispatch(UIEvents.DragEnd, null, MakeInput(touch, _touches.TryGetValue(touch, out var ti) ? ti.Last : Vector2.Zero));
    }

    internal void Forget(UIObject o)
    {
        _drags.RemoveAll(d => d.obj == o);
        foreach (var t in _touches.Values)
        {
            t.Capturers.Remove(o);
            if (t.Down == o) t.Down = null;
        }
        if (_focus == o) _focus = null;
        if (TouchTarget == o) TouchTarget = null;
    }

    private InputEvent MakeInput(int id, Vector2 stage) => new() { TouchId = id, Position = stage, ScreenPosition = StageToScreen(stage) };

    // ---------- the per-frame input step ----------

    private void ProcessInput()
    {
        if (_nextFrame.Count > 0)
        {
            var run = _nextFrame.ToArray();
            _nextFrame.Clear();
            foreach (var a in run)
            {
                try { a(); } catch (Exception ex) { Log.Exception(ex, "UI"); }
            }
        }
        if (_root is null) return;
        Refit(force: false);
        _touchBuffer.Clear();
        _touchBuffer.AddRange(World.Input.Touches);
        foreach (var t in _touchBuffer)
        {
            var stage = ScreenToStage(t.Position);
            var input = MakeInput(t.FingerId, stage);
            switch (t.Phase)
            {
                case Input.TouchPhase.Began: Began(t.FingerId, stage, input); break;
                case Input.TouchPhase.Moved:
                case Input.TouchPhase.Stationary:
                    if (!_touches.ContainsKey(t.FingerId)) Began(t.FingerId, stage, input);
                    else Moved(t.FingerId, stage, input);
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    if (!_touches.ContainsKey(t.FingerId)) Began(t.FingerId, stage, input);
                    Ended(t.FingerId, stage, input, t.Phase == Input.TouchPhase.Canceled);
                    break;
            }
        }
    }

    private void Began(int id, Vector2 stage, InputEvent input)
    {
        var hit = Root.HitTest(stage);
        TouchTarget = hit;
        var info = new TouchInfo { Down = hit, Last = stage, Start = stage };
        _touches[id] = info;
        if (hit is not null)
        {
            for (UIObject? o = hit; o is not null; o = o.Parent) if (o is UIButton b) { b.Press(true); break; }
            hit.BubbleFrom(UIEvents.TouchBegin, null, input, info.Capturers);
        }
        StageEvent(UIEvents.TouchBegin, input, hit);
    }

    private void Moved(int id, Vector2 stage, InputEvent input)
    {
        var info = _touches[id];
        if (stage == info.Last) return;
        var prev = info.Last;
        info.Last = stage;
        if (Vector2.Distance(stage, info.Start) > DragThreshold) info.Moved = true;
        TouchTarget = Root.HitTest(stage);
        // an element that is draggable starts its drag once the touch moves
        if (info.Moved && info.Down is not null && !_drags.Exists(d => d.touch == id))
            for (UIObject? o = info.Down; o is not null; o = o.Parent)
                if (o.Draggable) { StartDrag(o, id); break; }
        foreach (var (obj, touch) in _drags.ToArray())
        {
            if (touch != id || obj.IsDisposed) continue;
            var parent = obj.Parent;
            var a = parent?.GlobalToLocal(prev) ?? prev;
            var b = parent?.GlobalToLocal(stage) ?? stage;
            obj.SetPosition(obj.X + (b.X - a.X), obj.Y + (b.Y - a.Y));
            obj.Dispatch(UIEvents.DragMove, null, input);
        }
        foreach (var c in info.Capturers.ToArray())
        {
            if (c.IsDisposed || !c.HasListeners(UIEvents.TouchMove)) continue;
            c.Dispatch(UIEvents.TouchMove, null, input);
        }
        StageEvent(UIEvents.TouchMove, input, TouchTarget);
    }

    private void Ended(int id, Vector2 stage, InputEvent input, bool canceled)
    {
        var info = _touches[id];
        if (stage != info.Last) Moved(id, stage, input);
        _touches.Remove(id);
        var hit = Root.HitTest(stage);
        TouchTarget = hit;
        bool dragged = false;
        foreach (var (obj, touch) in _drags.ToArray())
            if (touch == id) { dragged = true; StopDrag(obj, sendEvent: true); }
        for (UIObject? o = info.Down; o is not null; o = o.Parent) if (o is UIButton b) { b.Press(false); break; }
        var ended = new HashSet<UIObject>();
        if (hit is not null)
            for (UIObject? o = hit; o is not null; o = o.Parent) ended.Add(o);
        hit?.BubbleFrom(UIEvents.TouchEnd, null, input, null);
        foreach (var c in info.Capturers)
            if (!c.IsDisposed && !ended.Contains(c)) c.Dispatch(UIEvents.TouchEnd, null, input);
        if (!canceled && !dragged && info.Down is { IsDisposed: false } down && hit is not null && IsSelfOrAncestor(ClickOwner(down), hit))
        {
            input.ClickCount = 1;
            for (UIObject? o = down; o is not null; o = o.Parent) if (o is UIButton b) { b.Clicked(); if (b.Sound is { } snd) AudioSource.PlayOnce(snd, b.SoundVolume); break; }
            if (down is UIRichTextField rt && rt.LinkAt(rt.GlobalToLocal(stage)) is { } link)
                rt.Dispatch(UIEvents.ClickLink, link, input);
            down.BubbleFrom(UIEvents.Click, null, input, null);
        }
        input.BeganOnUI = info.Down is not null;
        input.Dragged = info.Moved;
        StageEvent(UIEvents.TouchEnd, input, hit);
        if (!canceled) StageEvent(UIEvents.Click, input, hit);
    }

    /// <summary>The element a press belongs to: the nearest button or click listener above (or at) the pressed one.</summary>
    private static UIObject ClickOwner(UIObject down)
    {
        for (UIObject? o = down; o is not null && o is not UIRoot; o = o.Parent)
            if (o is UIButton || o.HasListeners(UIEvents.Click)) return o;
        return down;
    }

    private static bool IsSelfOrAncestor(UIObject ancestor, UIObject o)
    {
        for (UIObject? x = o; x is not null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }
}
