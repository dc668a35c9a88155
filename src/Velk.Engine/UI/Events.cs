using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>Names of the events the toolkit sends itself. Custom events use any other name.</summary>
public static class UIEvents
{
    public const string Click = "onClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string Drop = "onDrop";
    public const string Changed = "onChanged";
    public const string ClickItem = "onClickItem";
    public const string ClickLink = "onClickLink";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string SizeChanged = "onSizeChanged";
    public const string PositionChanged = "onPositionChanged";
}

/// <summary>The touch behind an event. Positions are stage pixels (origin top left, y down).</summary>
public sealed class InputEvent
{
    public int TouchId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>The same point in engine screen space (origin bottom left, y up).</summary>
    public Vector2 ScreenPosition { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Whether the touch began over a touchable element.</summary>
    public bool BeganOnUI { get; internal set; }
    /// <summary>Whether the touch has moved more than <see cref="UIStage.DragThreshold"/> from where it began.</summary>
    public bool Dragged { get; internal set; }
    /// <summary>A tap on the scene: begun off the UI and never dragged (a stick's drag ending on the scene is none).</summary>
    public bool IsSceneTap => !BeganOnUI && !Dragged;
}

/// <summary>One delivery of an event to one listener set.</summary>
public sealed class EventContext
{
    public string Type { get; internal set; } = "";
    /// <summary>The element whose listeners run now.</summary>
    public UIObject? Sender { get; internal set; }
    /// <summary>The element the event started from.</summary>
    public UIObject? Initiator { get; internal set; }
    public object? Data { get; internal set; }
    public InputEvent? Input { get; internal set; }
    internal bool stopped;
    internal bool captured;
    public bool IsPropagationStopped => stopped;

    /// <summary>Stops a bubbling event at the current element.</summary>
    public void StopPropagation() => stopped = true;

    /// <summary>Inside a touch-begin handler: the sender keeps receiving this touch's moves and end, wherever the touch goes.</summary>
    public void CaptureTouch() => captured = true;
}

/// <summary>The listeners of one event name on one element.</summary>
public sealed class EventListener
{
    private readonly List<Delegate> _handlers = [];
    public string Type { get; }
    internal EventListener(string type) => Type = type;

    public bool IsEmpty => _handlers.Count == 0;
    public void Add(Action<EventContext> handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void Add(Action handler) { if (!_handlers.Contains(handler)) _handlers.Add(handler); }
    public void Remove(Action<EventContext> handler) => _handlers.Remove(handler);
    public void Remove(Action handler) => _handlers.Remove(handler);
    /// <summary>Replaces every handler by this one.</summary>
    public void Set(Action<EventContext>? handler) { _handlers.Clear(); if (handler is not null) _handlers.Add(handler); }
    public void Clear() => _handlers.Clear();

    internal void Call(EventContext ctx)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                if (h is Action<EventContext> a) a(ctx);
                else ((Action)h)();
            }
            catch (Exception ex) { Core.Log.Exception(ex, "UI event " + Type); }
        }
    }
}
