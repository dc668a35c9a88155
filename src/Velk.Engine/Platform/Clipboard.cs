using Velk.Engine.Core;

namespace Velk.Engine.Platform;

/// <summary>Where copied text goes: the window's clipboard, or a plain holder without a window.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>Keeps the copied text in memory (hosts without a window).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
}

/// <summary>The current world's clipboard.</summary>
public static class Clipboard
{
    /// <summary>Longest text put on the clipboard; longer text is cut (scripts decide what they copy).</summary>
    public const int MaxLength = 1 << 20;

    public static string Text
    {
        get
        {
            if (World.Current is not { } w) return "";
            try { return w.Clipboard.Text ?? ""; }
            catch (Exception ex) { Log.Exception(ex, "reading the clipboard"); return ""; }
        }
        set
        {
            if (World.Current is not { } w) return;
            var text = value ?? "";
            if (text.Length > MaxLength) text = text[..MaxLength];
            try { w.Clipboard.Text = text; }
            catch (Exception ex) { Log.Exception(ex, "writing the clipboard"); }
        }
    }
}
