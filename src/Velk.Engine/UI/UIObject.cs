using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.UI;

/// <summary>
/// An element of the UI: geometry in its parent's UI space (design units, origin top left, y down),
/// appearance flags, events, and a <see cref="GameObject"/> of its own that follows it in the stage
/// world, so host components can sit on it and live its life cycle.
/// </summary>
public class UIObject
{
    private float _x, _y, _w, _h;
    private float _pivotX, _pivotY;
    private bool _pivotAsAnchor;
    private float _scaleX = 1, _scaleY = 1, _rotation;
    private float _alpha = 1;
    private bool _visible = true, _grayed, _touchable = true;
    private int _sortingOrder;
    private bool _draggable;
    private Dictionary<string, EventListener>? _listeners;
    internal GearDisplay? gearDisplay;
    internal GearXY? gearXY;
    internal float initWidth, initHeight;
    private readonly List<Relation> _relations = [];

    public string Name { get; set; }
    public UIComponent? Parent { get; internal set; }
    public GameObject GameObject { get; }
    public object? Data { get; set; }
    /// <summary>The package item this element was made from, when any.</summary>
    public string? ResourceUrl { get; internal set; }
    public bool IsDisposed { get; private set; }
    /// <summary>What this element and its children are drawn through; none by default.</summary>
    public UIFilter? Filter { get; set; }

    public UIObject()
    {
        Name = GetType().Name;
        GameObject = new GameObject(Name) { Layer = UIStage.UILayer };
        GameObject.Transform.SetParent(UIStage.DetachedHolder().Transform, worldPositionStays: false);
    }

    // ---------- geometry ----------

    public float X { get => _x; set => SetPosition(value, _y); }
    public float Y { get => _y; set => SetPosition(_x, value); }
    public Vector2 Position { get => new(_x, _y); set => SetPosition(value.X, value.Y); }
    public float Width { get => _w; set => SetSize(value, _h); }
    public float Height { get => _h; set => SetSize(_w, value); }
    public Vector2 Size { get => new(_w, _h); set => SetSize(value.X, value.Y); }
    /// <summary>The size the element was made with (from its package description).</summary>
    public float SourceWidth => initWidth;
    public float SourceHeight => initHeight;
    public float PivotX => _pivotX;
    public float PivotY => _pivotY;
    public bool PivotAsAnchor => _pivotAsAnchor;
    public float ScaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float ScaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; SyncTransform(); } }

    public void SetPosition(float x, float y)
    {
        if (_x == x && _y == y) return;
        _x = x; _y = y;
        SyncTransform();
        if (_listeners is not null) Dispatch(UIEvents.PositionChanged);
    }

    public void SetSize(float w, float h)
    {
        w = Math.Max(0, w); h = Math.Max(0, h);
        if (_w == w && _h == h) return;
        _w = w; _h = h;
        OnSizeChanged();
        SyncTransform();
        Dispatch(UIEvents.SizeChanged);
    }

    /// <summary>Size without the resize notice (used while building from a description).</summary>
    internal void InitSize(float w, float h) { _w = w; _h = h; initWidth = w; initHeight = h; SyncTransform(); }

    public void SetPivot(float x, float y, bool asAnchor = false)
    {
        _pivotX = x; _pivotY = y; _pivotAsAnchor = asAnchor;
        SyncTransform();
    }

    public void SetScale(float x, float y) { _scaleX = x; _scaleY = y; SyncTransform(); }

    protected virtual void OnSizeChanged() { }

    /// <summary>This element's local space to its parent's.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var pv = new Vector2(_pivotX * _w, _pivotY * _h);
            var m = Matrix3x2.CreateTranslation(-pv)
                    * Matrix3x2.CreateScale(_scaleX, _scaleY)
                    * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_pivotAsAnchor ? new Vector2(_x, _y) : new Vector2(_x, _y) + pv);
            return m;
        }
    }

    /// <summary>This element's local space to stage pixels (origin top left of the window, y down).</summary>
    public Matrix3x2 GlobalMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 LocalToGlobal(Vector2 p) => Vector2.Transform(p, GlobalMatrix);

    public Vector2 GlobalToLocal(Vector2 stagePoint)
        => Matrix3x2.Invert(GlobalMatrix, out var inv) ? Vector2.Transform(stagePoint, inv) : stagePoint;

    /// <summary>An engine screen point (origin bottom left, y up) in this element's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => GlobalToLocal(UIStage.ScreenToStage(screen));

    public Vector2 LocalToScreen(Vector2 p) => UIStage.StageToScreen(LocalToGlobal(p));

    /// <summary>A point in the stage world (where <see cref="GameObject"/>s live) in this element's local space.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var l = GameObject.Transform.InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    public Vector3 LocalToWorld(Vector2 p) => GameObject.Transform.TransformPoint(new Vector3(p, 0));

    /// <summary>Whether an engine stage point lies inside this element's rectangle.</summary>
    public bool ContainsStagePoint(Vector2 stagePoint)
    {
        var l = GlobalToLocal(stagePoint);
        return l.X >= 0 && l.Y >= 0 && l.X < _w && l.Y < _h;
    }

    internal virtual void SyncTransform()
    {
        if (IsDisposed) return;
        var pv = new Vector2(_pivotX * _w, _pivotY * _h);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _rotation * MathF.PI / 180f);
        var sr = Matrix3x2.CreateScale(_scaleX, _scaleY) * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        var origin = (_pivotAsAnchor ? new Vector2(_x, _y) : new Vector2(_x, _y) + pv) - Vector2.Transform(pv, sr);
        var t = GameObject.Transform;
        t.LocalPosition = new Vector3(origin, 0);
        t.LocalRotation = rot;
        t.LocalScale = new Vector3(_scaleX, _scaleY, 1);
    }

    // ---------- appearance ----------

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            UpdateActive();
        }
    }

    internal void UpdateActive()
    {
        if (IsDisposed) return;
        bool shown = _visible && (gearDisplay?.Shown ?? true);
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    /// <summary>Shown: visible and allowed by its controller page.</summary>
    public bool IsShown => _visible && (gearDisplay?.Shown ?? true);

    public bool Grayed { get => _grayed; set => _grayed = value; }
    public bool Touchable { get => _touchable; set => _touchable = value; }
    /// <summary>Not greyed and touchable.</summary>
    public bool Enabled { get => !_grayed && _touchable; set { _grayed = !value; _touchable = value; } }

    /// <summary>Children are drawn and hit in ascending sorting order; equal orders keep child order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Parent?.ChildSortingOrderChanged(this);
        }
    }

    /// <summary>Set by the owner to ask for batched drawing of the children; drawing may ignore it.</summary>
    public bool BatchingEnabled { get; set; }

    /// <summary>Whether this element and all its ancestors are shown and on the stage.</summary>
    public bool OnStage
    {
        get
        {
            for (UIObject? o = this; o is not null; o = o.Parent)
            {
                if (!o.IsShown) return false;
                if (o is UIRoot) return true;
            }
            return false;
        }
    }

    // ---------- parent ----------

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public UIRoot? Root
    {
        get
        {
            UIObject? o = this;
            while (o is not null && o is not UIRoot) o = o.Parent;
            return o as UIRoot;
        }
    }

    internal void AttachTo(UIComponent? parent)
    {
        Parent = parent;
        if (IsDisposed) return;
        GameObject.Transform.SetParent(parent is null ? UIStage.DetachedHolder().Transform : parent.GameObject.Transform, worldPositionStays: false);
        SyncTransform();
    }

    // ---------- relations ----------

    /// <summary>Keeps this element's size (width, height or both) at the target's size plus the difference of now.</summary>
    public void AddRelation(UIObject target, RelationType type)
    {
        var r = new Relation(this, target, type);
        _relations.Add(r);
        target.GetListener(UIEvents.SizeChanged).Add(r.Apply);
    }

    public void RemoveRelation(UIObject target, RelationType type)
    {
        foreach (var r in _relations.Where(r => r.Target == target && r.Type == type).ToArray())
        {
            target.GetListener(UIEvents.SizeChanged).Remove(r.Apply);
            _relations.Remove(r);
        }
    }

    public bool HasRelation(UIObject target, RelationType type) => _relations.Any(r => r.Target == target && r.Type == type);

    // ---------- events ----------

    public EventListener GetListener(string type)
    {
        _listeners ??= [];
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new EventListener(type);
        return l;
    }

    public EventListener OnClick => GetListener(UIEvents.Click);
    public EventListener OnTouchBegin => GetListener(UIEvents.TouchBegin);
    public EventListener OnTouchMove => GetListener(UIEvents.TouchMove);
    public EventListener OnTouchEnd => GetListener(UIEvents.TouchEnd);
    public EventListener OnDragStart => GetListener(UIEvents.DragStart);
    public EventListener OnDragMove => GetListener(UIEvents.DragMove);
    public EventListener OnDragEnd => GetListener(UIEvents.DragEnd);
    public EventListener OnDrop => GetListener(UIEvents.Drop);
    public EventListener OnChanged => GetListener(UIEvents.Changed);

    public bool HasListeners(string type) => _listeners is not null && _listeners.TryGetValue(type, out var l) && !l.IsEmpty;

    /// <summary>Runs this element's listeners of the event; true when any ran.</summary>
    public bool Dispatch(string type, object? data = null, InputEvent? input = null)
    {
        if (!HasListeners(type)) return false;
        var ctx = new EventContext { Type = type, Sender = this, Initiator = this, Data = data, Input = input };
        _listeners![type].Call(ctx);
        return true;
    }

    /// <summary>Runs the listeners of this element, then of each parent up to the root, until one stops it.</summary>
    public void Bubble(string type, object? data = null, InputEvent? input = null) => BubbleFrom(type, data, input, null);

    internal EventContext BubbleFrom(string type, object? data, InputEvent? input, List<UIObject>? capturers)
    {
        var ctx = new EventContext { Type = type, Initiator = this, Data = data, Input = input };
        for (UIObject? o = this; o is not null && !ctx.stopped; o = o.Parent)
        {
            if (o.IsDisposed || !o.HasListeners(type)) continue;
            ctx.Sender = o;
            ctx.captured = false;
            o._listeners![type].Call(ctx);
            if (ctx.captured && capturers is not null && !capturers.Contains(o)) capturers.Add(o);
        }
        return ctx;
    }

    // ---------- dragging ----------

    /// <summary>A touch that begins on this element and moves drags it.</summary>
    public bool Draggable { get => _draggable; set => _draggable = value; }

    public bool IsDragging => UIStage.Current?.IsDragging(this) ?? false;

    /// <summary>Starts dragging this element with the given touch (the touch's moves move it until it ends).</summary>
    public void StartDrag(int touchId = -1) => UIStage.Require().StartDrag(this, touchId);

    public void StopDrag() => UIStage.Current?.StopDrag(this, sendEvent: true);

    // ---------- life ----------

    /// <summary>Removes the element from its parent and destroys it and its game object (and its children).</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        RemoveFromParent();
        foreach (var r in _relations) r.Target.GetListener(UIEvents.SizeChanged).Remove(r.Apply);
        _relations.Clear();
        UIStage.Current?.Forget(this);
        Tweens.Tween.Kill(this);
        IsDisposed = true;
        _listeners?.Clear();
        if (GameObject.IsAlive()) GameObject.Destroy(GameObject);
    }

    /// <summary>Hit test in this element's local space; children first for components.</summary>
    internal virtual UIObject? HitTest(Vector2 stagePoint)
    {
        if (!IsShown || !_touchable) return null;
        return HitSelf && ContainsStagePoint(stagePoint) ? this : null;
    }

    /// <summary>Whether the element's own rectangle catches touches.</summary>
    protected virtual bool HitSelf => true;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public enum RelationType { Size, Width, Height }

internal sealed class Relation(UIObject owner, UIObject target, RelationType type)
{
    private readonly float _dw = owner.Width - target.Width, _dh = owner.Height - target.Height;
    public UIObject Owner { get; } = owner;
    public UIObject Target { get; } = target;
    public RelationType Type { get; } = type;

    public void Apply()
    {
        if (Owner.IsDisposed) return;
        float w = Type is RelationType.Size or RelationType.Width ? Target.Width + _dw : Owner.Width;
        float h = Type is RelationType.Size or RelationType.Height ? Target.Height + _dh : Owner.Height;
        Owner.SetSize(w, h);
    }
}
