/*
 * Runs one drag at a time by moving the dragged element into a full-size container on top of the
 * UI root. Callers go through inst, which builds a new manager when the old container is no longer
 * usable, and then call StartDrag. When the drag ends, OnDragEnd disposes the element and walks up
 * from the touched element to find a listener for the source data. Passing an element to StartDrag
 * therefore gives it up: the caller must not use it after the drag.
 */
using Velk.Client.Core.Framework;
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;

namespace Velk.Client.Core.UI;

/// <summary>
/// Drags the source element itself (not an icon), inside a top-most container, and disposes it
/// when the drag ends; the drop goes to the first element under the touch, or up its parents,
/// that listens to "onDrop".
/// </summary>
public class MyDragDropManager
{
    private UIComponent _dragDropAgent;
    private UIObject? _agent;
    private object? _sourceData;
    /// <summary>
    /// Captured at construction and compared in inst, so a manager built for an earlier world is
    /// not reused.
    /// </summary>
    private readonly World? _world = World.Current;

    public static MyDragDropManager inst
    {
        get
        {
            var c = ClientContext.Current;
            var i = c.dragDrop;
            // The container can also be lost without a change of world, by being disposed or
            // detached from the root, so both are tested before reuse.
            if (i is null || i._world != World.Current || i._dragDropAgent.IsDisposed || i._dragDropAgent.Root is null)
                c.dragDrop = i = new MyDragDropManager();
            return i;
        }
    }

    private MyDragDropManager()
    {
        _dragDropAgent = new UIComponent { Name = "DragDropAgent", Touchable = false, BatchingEnabled = true };
        _dragDropAgent.GameObject.Name = "DragDropAgent";
        _dragDropAgent.SortingOrder = int.MaxValue;
        var root = UIStage.Inst;
        _dragDropAgent.SetSize(root.Width, root.Height);
        _dragDropAgent.AddRelation(root, RelationType.Size);
        root.AddChild(_dragDropAgent);
    }

    /// <summary>
    /// Stays set after the drag, when it refers to a disposed element; dragging tells whether a
    /// drag is in progress.
    /// </summary>
    public UIObject? dragAgent => _agent;

    public bool dragging => _agent is { IsDisposed: false } a && a.Parent == _dragDropAgent;

    public void StartDrag(UIObject? source, object? sourceData, int touchPointID)
    {
        if (source is null || source.IsDisposed) return;
        _agent = source;
        _dragDropAgent.AddChild(source);
        // Keeps the element under the finger from being the touch target itself, so the drop
        // search sees what lies beneath it.
        source.Touchable = false;
        source.Draggable = true;
        // With the pivot at the middle acting as anchor, SetPosition below centres the element on
        // the touch point.
        source.SetPivot(0.5f, 0.5f, asAnchor: true);
        source.SortingOrder = int.MaxValue;
        source.OnDragEnd.Add(OnDragEnd);
        _sourceData = sourceData;
        var screen = TouchPosition(touchPointID);
        var p = UIStage.Inst.ScreenToRoot(screen);
        source.SetPosition(p.X, p.Y);
        source.StartDrag(touchPointID);
    }

    private static Vector2 TouchPosition(int id)
    {
        // An id that matches no current touch, as with a mouse drag, falls back to the mouse
        // position.
        foreach (var t in Input.Touches) if (t.FingerId == id) return t.Position;
        return Input.MousePosition;
    }

    private void OnDragEnd(EventContext ctx)
    {
        var obj = ctx.Sender;
        // Ignores the end of a drag whose element has meanwhile been moved out of the container,
        // leaving that element undisposed.
        if (obj is null || obj.Parent != _dragDropAgent) return;
        _dragDropAgent.RemoveChild(obj);
        obj.Dispose();
        var data = _sourceData;
        // Cleared before the dispatch, so a drop listener that starts another drag keeps the data
        // it has just stored.
        _sourceData = null;
        var stage = UIStage.Require();
        for (var o = stage.TouchTarget; o is not null; o = o.Parent)
        {
            if (!o.HasListeners(UIEvents.Drop)) continue;
            stage.Focus = o;
            o.Dispatch(UIEvents.Drop, data, ctx.Input);
            return;
        }
    }
}
