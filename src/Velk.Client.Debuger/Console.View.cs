using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.UI;

namespace Velk.Client.Debuger;


/// <summary>What the overlay shows and how keys and touches drive it.</summary>
public sealed partial class Console
{
    public const int LinesPerPage = 20;
    public const KeyCode ToggleKey = KeyCode.BackQuote;

    /// <summary>0 no read-out, 1 frame rate, 2 frame rate and memory.</summary>
    public int FpsMode { get; private set; }

    /// <summary>The frame-rate (and memory) read-out as shown.</summary>
    public string FpsReadout => FpsMode switch
    {
        1 => Fps.Text,
        2 => Fps.Text + "\n" + Memory.Text,
        _ => "",
    };

    public bool IsOpen { get; private set; }
    /// <summary>The input line's text.</summary>
    public string InputLine { get; set; } = "";
    public bool InputFocused { get; private set; }
    /// <summary>Index of the first shown message on the current page.</summary>
    public int PageStart { get; private set; }

    /// <summary>Raised when the overlay opens or closes (the drawing layer builds itself on first open).</summary>
    public event Action<bool>? OpenChanged;

    private ConsoleOverlay? _overlay;
    private FpsReadoutView? _fpsView;

    /// <summary>The overlay once it was first opened.</summary>
    internal ConsoleOverlay? Overlay => _overlay;
    internal FpsReadoutView? FpsView => _fpsView;

    public void Toggle()
    {
        IsOpen = !IsOpen;
        if (IsOpen)
        {
            InputFocused = false;
            Store.TakeDisplayDirty();
            ScrollToEnd();
            _overlay ??= new ConsoleOverlay(UIStage.Inst, ExecuteCommandLine);
            _overlay.Visible = true;
            _overlay.Refresh(this);
        }
        else if (_overlay is not null) _overlay.Visible = false;
        OpenChanged?.Invoke(IsOpen);
    }

    /// <summary>Each frame after input: the overlay and the read-out show the current state.</summary>
    private void RefreshViews()
    {
        if (IsOpen) _overlay?.Refresh(this);
        if (FpsMode != 0 || _fpsView is not null)
        {
            var root = UIStage.Inst;
            _fpsView ??= new FpsReadoutView(root);
            _fpsView.Refresh(root, FpsReadout);
        }
    }

    private void DisposeViews()
    {
        _overlay?.Dispose();
        _overlay = null;
        _fpsView?.Dispose();
        _fpsView = null;
    }

    /// <summary>The messages on the current page.</summary>
    public Message[] PageMessages()
    {
        var all = Store.ShownMessages();
        int start = Math.Clamp(PageStart, 0, Math.Max(0, all.Length - 1));
        return [.. all.Skip(start).Take(LinesPerPage)];
    }

    /// <summary>How far down the shown lines the current page reaches, in percent.</summary>
    public int PagePercent
    {
        get
        {
            int n = Store.ShownMessages().Length;
            if (n <= LinesPerPage) return 100;
            return Math.Min(100, (PageStart + LinesPerPage) * 100 / n);
        }
    }

    public void ScrollToEnd() => PageStart = LastPageStart(Store.ShownMessages().Length);

    public void PageBack() => PageStart = Math.Max(0, Math.Min(PageStart, LastPageStart(Store.ShownMessages().Length)) - LinesPerPage);

    public void PageForward() => PageStart = Math.Min(LastPageStart(Store.ShownMessages().Length), PageStart + LinesPerPage);

    private static int LastPageStart(int count) => Math.Max(0, count - LinesPerPage);

    /// <summary>Runs the input line as a command line and empties it.</summary>
    public void Submit()
    {
        var line = InputLine;
        InputLine = "";
        if (line.Trim().Length > 0) ExecuteCommandLine(line);
    }

    /// <summary>Steps through the typed lines: −1 older, +1 newer (past the newest empties the line).</summary>
    public void StepHistory(int direction)
    {
        if (_history.Count == 0) return;
        _historyCursor = Math.Clamp(_historyCursor + Math.Sign(direction), 0, _history.Count);
        InputLine = _historyCursor < _history.Count ? _history[_historyCursor] : "";
    }

    private void HandleInput()
    {
        var world = World.Current;
        if (world is null) return;
        var input = world.Input;
        if (input.GetKeyUp(ToggleKey)) Toggle();
        HandleTouches(input);
        if (!IsOpen) return;

        if (input.GetKeyDown(KeyCode.UpArrow)) StepHistory(-1);
        if (input.GetKeyDown(KeyCode.DownArrow)) StepHistory(+1);
        var typed = input.TypedText ?? "";
        if (!InputFocused)
        {
            foreach (var ch in typed)
            {
                if (ch == '[') PageBack();
                else if (ch == ']') PageForward();
            }
            if (input.GetKeyDown(KeyCode.Space)) InputFocused = true;
        }
        else
        {
            foreach (var ch in typed)
                if (ch != '`' && !char.IsControl(ch)) InputLine += ch;
            if (input.GetKeyDown(KeyCode.Backspace) && InputLine.Length > 0) InputLine = InputLine[..^1];
        }
        if (input.GetKeyDown(KeyCode.Return)) Submit();
    }

    private void HandleTouches(InputState input)
    {
        var touches = input.Touches;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        if (touches.Count == 3)
        {
            bool upper = touches.All(t => t.Position.Y > h * 0.5f);
            bool anyBegan = touches.Any(t => t.Phase == TouchPhase.Began);
            float now = Time.UnscaledTime;
            if (upper && anyBegan && now - _lastThreeTouchToggle >= 1f)
            {
                _lastThreeTouchToggle = now;
                Toggle();
            }
            return;
        }
        if (touches.Count == 1 && IsOpen && touches[0].Phase == TouchPhase.Began && IsPageZone(touches[0].Position, h))
        {
            if (touches[0].Position.X < w * 0.5f) PageBack();
            else PageForward();
        }
    }

    /// <summary>One-finger paging counts at the top of the screen: above 90 % of its height from the bottom edge.</summary>
    private static bool IsPageZone(Vector2 p, float height) => p.Y >= height * 0.9f;
}
