using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Input;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch (the mouse is touch 0). Positions are engine screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition)
{
    /// <summary>Made from the mouse's left button rather than a finger.</summary>
    public bool FromMouse { get; init; }
}

/// <summary>Fills the input state once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>This frame's input.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _prevHeld = [];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    public readonly List<Touch> Touches = [];
    public Vector2 MousePosition;
    /// <summary>Where the mouse was the frame before (the axes "Mouse X" and "Mouse Y" follow the change).</summary>
    public Vector2 PreviousMousePosition;
    private int _frames;
    public float MouseWheel;
    public string TypedText = "";
    public int ScreenWidth = 750;
    public int ScreenHeight = 1334;

    internal void BeginFrame()
    {
        _prevHeld.Clear();
        _prevHeld.UnionWith(_held);
        Array.Copy(_mouse, _prevMouse, 3);
        PreviousMousePosition = MousePosition;
        _frames++;
        TypedText = "";
        MouseWheel = 0;
    }

    public void SetKey(KeyCode k, bool down)
    {
        if (down) _held.Add(k); else _held.Remove(k);
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3) _mouse[button] = down;
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _held.Contains(k) && !_prevHeld.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_held.Contains(k) && _prevHeld.Contains(k);
    public bool GetMouseButton(int b) => (uint)b < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _mouse[b] && !_prevMouse[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && !_mouse[b] && _prevMouse[b];
    public bool AnyKey => _held.Count > 0 || _mouse.Any(m => m);

    /// <summary>The mouse movement of this frame in pixels (zero in the first frame the mouse is read).</summary>
    public Vector2 MouseDelta => _frames < 2 ? Vector2.Zero : MousePosition - PreviousMousePosition;
}

/// <summary>Keys, axes, mouse and touches of the current frame.</summary>
public static class Input
{
    private static readonly InputState Empty = new();
    private static InputState S => World.Current?.Input ?? Empty;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool AnyKey => S.AnyKey;
    public static string InputString => S.TypedText;

    /// <summary>The raw axes "Horizontal" (right/D +1, left/A −1) and "Vertical" (up/W +1, down/S −1).</summary>
    public static float GetAxisRaw(string axis)
    {
        var s = S;
        switch (axis)
        {
            case "Horizontal":
                {
                    int v = (s.GetKey(KeyCode.RightArrow) || s.GetKey(KeyCode.D) ? 1 : 0) - (s.GetKey(KeyCode.LeftArrow) || s.GetKey(KeyCode.A) ? 1 : 0);
                    return v;
                }
            case "Vertical":
                {
                    int v = (s.GetKey(KeyCode.UpArrow) || s.GetKey(KeyCode.W) ? 1 : 0) - (s.GetKey(KeyCode.DownArrow) || s.GetKey(KeyCode.S) ? 1 : 0);
                    return v;
                }
            case "Mouse X": return s.MouseDelta.X * MouseAxisPerPixel;
            case "Mouse Y": return s.MouseDelta.Y * MouseAxisPerPixel;
            default: return 0f;
        }
    }

    /// <summary>The mouse axes move 0.1 per pixel of movement in the frame; they do not follow the time scale.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>The axes; keyboard axes as <see cref="GetAxisRaw"/>, "Mouse X" and "Mouse Y" the mouse movement (y up) × 0.1 per pixel.</summary>
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseScrollDelta => S.MouseWheel;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
}

/// <summary>Input driven by a test or a script: keys held until released, touches queued per frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly Queue<string> _typed = new();
    private readonly List<Touch> _next = [];
    private readonly Dictionary<int, Vector2> _live = [];
    private int _w = 750, _h = 1334;
    private readonly bool[] _mouse = new bool[3];
    private readonly HashSet<int> _ids = [];
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    public void PressKey(KeyCode k) => _held.Add(k);
    public void ReleaseKey(KeyCode k) => _held.Remove(k);
    public void Type(string text) => _typed.Enqueue(text);
    public void SetScreenSize(int w, int h) { _w = w; _h = h; }
    public void SetMouseButton(int b, bool down) { if ((uint)b < 3) _mouse[b] = down; }

    /// <summary>Moves the mouse (engine screen pixels); touches, when any, still place it at touch 0.</summary>
    public void SetMousePosition(Vector2 position) => _mousePosition = position;
    private Vector2? _mousePosition;

    private float _wheel;

    /// <summary>Turns the mouse wheel by <paramref name="delta"/> in the next frame.</summary>
    public void Scroll(float delta) => _wheel += delta;

    /// <summary>Queues a touch for the next frame; began and moved touches stay (stationary) until ended.</summary>
    public void Touch(int id, TouchPhase phase, Vector2 position, bool fromMouse = false)
    {
        var delta = _live.TryGetValue(id, out var prev) ? position - prev : Vector2.Zero;
        _next.RemoveAll(t => t.FingerId == id);
        _next.Add(new Touch(id, phase, position, delta) { FromMouse = fromMouse });
        if (fromMouse) _mouseTouches.Add(id);
        else _mouseTouches.Remove(id);
    }

    private readonly HashSet<int> _mouseTouches = [];

    public void Poll(InputState state)
    {
        foreach (var k in AllKeys) state.SetKey(k, _held.Contains(k));
        for (int i = 0; i < 3; i++) state.SetMouseButton(i, _mouse[i]);
        state.ScreenWidth = _w;
        state.ScreenHeight = _h;
        state.TypedText = _typed.Count > 0 ? _typed.Dequeue() : "";
        state.MouseWheel = _wheel;
        _wheel = 0;
        state.Touches.Clear();
        var ids = _ids;
        ids.Clear();
        foreach (var t in _next)
        {
            state.Touches.Add(t);
            ids.Add(t.FingerId);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _live.Remove(t.FingerId);
            else _live[t.FingerId] = t.Position;
        }
        foreach (var (id, pos) in _live)
            if (!ids.Contains(id)) state.Touches.Add(new Touch(id, TouchPhase.Stationary, pos, Vector2.Zero) { FromMouse = _mouseTouches.Contains(id) });
        state.Touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        if (state.Touches.Count > 0) state.MousePosition = state.Touches[0].Position;
        else if (_mousePosition is { } m) state.MousePosition = m;
        _next.Clear();
    }
}
