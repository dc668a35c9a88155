using Velk.Engine.Core;

namespace Velk.Engine.Platform;

/// <summary>
/// The window's mode and size as one world sees it. Scripts ask for a change; the window host
/// applies it at the start of its next frame and reports what the window and display are.
/// </summary>
public sealed class DisplayState
{
    public const int MaxSide = 16384;

    /// <summary>The display's own resolution (the host fills it; a headless run keeps 1920 x 1080).</summary>
    public int DisplayWidth { get; set; } = 1920;
    public int DisplayHeight { get; set; } = 1080;

    /// <summary>Whether the window covers the display now.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A change asked for and not yet applied: size and mode.</summary>
    public (int Width, int Height, bool FullScreen)? Pending { get; private set; }

    public void Request(int width, int height, bool fullScreen)
        => Pending = (Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide), fullScreen);

    /// <summary>Takes the pending change (the host calls this once a frame).</summary>
    public (int Width, int Height, bool FullScreen)? TakePending()
    {
        var p = Pending;
        Pending = null;
        return p;
    }
}

/// <summary>Window size and mode of the current world.</summary>
public static class Screen
{
    private static readonly DisplayState Empty = new();
    private static DisplayState D => World.Current?.Display ?? Empty;

    public static int Width => Input.Input.ScreenWidth;
    public static int Height => Input.Input.ScreenHeight;

    /// <summary>Whether the window is in full screen; setting it keeps the current size.</summary>
    public static bool FullScreen
    {
        get => D.Pending?.FullScreen ?? D.FullScreen;
        set => D.Request(value ? D.DisplayWidth : Width, value ? D.DisplayHeight : Height, value);
    }

    /// <summary>The display's resolution.</summary>
    public static (int Width, int Height) CurrentResolution => (D.DisplayWidth, D.DisplayHeight);

    /// <summary>Asks for a window of this size, or full screen at it.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => D.Request(width, height, fullScreen);
}
