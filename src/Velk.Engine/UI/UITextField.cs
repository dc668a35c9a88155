/*
 * Lays out text and, depending on AutoSize, resizes the element to fit it. Setters that affect the
 * layout go through Invalidate, which drops the cached result and, unless AutoSize is None,
 * rebuilds it at once; under None the next read of Layout does so. Relayout turns the text into
 * runs, lays them out, caches the result and may then set the size, with _sizing telling
 * OnSizeChanged to keep that fresh cache. The rich variant hit-tests links against the same
 * layout.
 */
using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }
public enum AutoSizeType { None, Both, Height }

/// <summary>A text field. Mark-up is off unless <see cref="MarkupEnabled"/> is set, so names typed by players show as typed.</summary>
public class UITextField : UIObject
{
    private string _text = "";
    private TextLayoutResult? _layout;
    private float _fontSize = 24;
    private string? _font;
    private Vector4 _color = UIColor.Black;
    private bool _bold, _underline, _markup, _singleLine;
    private AutoSizeType _autoSize = AutoSizeType.Both;

    public UITextField() => Touchable = false;

    /// <summary>
    /// Null is stored as an empty string, and an equal value returns early, which spares a
    /// relayout.
    /// </summary>
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Invalidate(); } }
    public float FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }
    /// <summary>Font name (a registered name or "ui://package/font"); null uses the default font.</summary>
    public string? Font { get => _font; set { _font = value; Invalidate(); } }
    public Vector4 Color { get => _color; set { _color = value; Invalidate(); } }
    /// <summary>Synthetic bold: drawn twice one pixel apart.</summary>
    public bool Bold { get => _bold; set { _bold = value; Invalidate(); } }
    public bool Underline { get => _underline; set { _underline = value; Invalidate(); } }
    public bool MarkupEnabled { get => _markup; set { _markup = value; Invalidate(); } }
    public bool SingleLine { get => _singleLine; set { _singleLine = value; Invalidate(); } }
    public AlignType Align { get; set; } = AlignType.Left;
    public VertAlignType VerticalAlign { get; set; } = VertAlignType.Top;
    public AutoSizeType AutoSize { get => _autoSize; set { _autoSize = value; Invalidate(); } }

    public TextFormat BaseFormat => new(_font, _fontSize, _color, _bold, false, _underline, null);

    private void Invalidate()
    {
        _layout = null;
        if (_autoSize != AutoSizeType.None) Relayout();
    }

    /// <summary>The laid-out lines (measured with the font files, no window needed).</summary>
    public TextLayoutResult Layout => _layout ?? Relayout();

    private TextLayoutResult Relayout()
    {
        var runs = _markup ? TextMarkup.Parse(_text, BaseFormat) : [new TextRun(_text, BaseFormat)];
        // A carriage return plus newline leaves one space, since the first is removed and the
        // second replaced.
        if (_singleLine) runs = runs.Select(r => r with { Text = r.Text.Replace("\r", "").Replace('\n', ' ') }).ToList();
        // Under Both, Width is itself the outcome of the last layout, so 0 is passed in its place;
        // single-line text ignores Width too.
        float wrap = _autoSize == AutoSizeType.Both || _singleLine ? 0 : Width;
        var l = TextLayout.Layout(runs, wrap);
        _layout = l;
        // Sizes are rounded up: a 40.2 by 18.5 layout asks for 41 by 19, while TextWidth still
        // reports 40.2.
        if (_autoSize == AutoSizeType.Both) SetSizeFromText(l.Width, l.Height);
        else if (_autoSize == AutoSizeType.Height) SetSizeFromText(Width, l.Height);
        return l;
    }

    private bool _sizing;
    private void SetSizeFromText(float w, float h)
    {
        _sizing = true;
        try { SetSize(MathF.Ceiling(w), MathF.Ceiling(h)); }
        finally { _sizing = false; }
    }

    protected override void OnSizeChanged()
    {
        // A resize from elsewhere only drops the cache; the next read of Layout rebuilds it and,
        // under Both, sets the size back to the text's.
        if (!_sizing && _autoSize == AutoSizeType.Height) { _layout = null; }
        else if (!_sizing) _layout = null;
    }

    public float TextWidth => Layout.Width;
    public float TextHeight => Layout.Height;
}

/// <summary>A text field with mark-up on, whose links send "onClickLink" with the link target.</summary>
public sealed class UIRichTextField : UITextField
{
    public UIRichTextField()
    {
        MarkupEnabled = true;
        Touchable = true;
    }

    /// <summary>The link under a local point, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        foreach (var line in Layout.Lines)
        {
            // The bottom edge is exclusive: for a line at Y 0 with height 20, a point at 20 is
            // left to the next line.
            if (local.Y < line.Y || local.Y >= line.Y + line.Height) continue;
            foreach (var r in line.Runs)
                if (r.Format.Link is not null && local.X >= r.X && local.X < r.X + r.Width) return r.Format.Link;
        }
        return null;
    }
}
