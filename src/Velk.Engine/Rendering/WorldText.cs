using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Engine.Rendering;

/// <summary>Which point of the text block sits at the object's origin.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One run of a laid-out world text: its text and font, and where its top-left corner sits in layout pixels.</summary>
public readonly record struct WorldTextRun(string Text, string? Font, float X, float Y, float Width);

/// <summary>
/// A world text laid out: runs in layout pixels (x right, y down from the block's top left, at
/// <see cref="WorldText.LayoutPixelsPerEm"/> pixels per em) and the block's rectangle in the
/// object's local plane (x right, y up, metres at scale 1).
/// </summary>
public sealed class WorldTextLayout
{
    public readonly List<WorldTextRun> Runs = [];
    /// <summary>Local metres per layout pixel.</summary>
    public float Scale;
    /// <summary>The block's left and top edges and its size, in the local plane.</summary>
    public float Left, Top, Width, Height;

    /// <summary>A layout-pixel point in the object's local space.</summary>
    public Vector3 ToLocal(float x, float y) => new(Left + x * Scale, Top - y * Scale, 0);
}

/// <summary>
/// Text standing in the world: drawn by the 3D pass as glyph quads in its object's local x-y plane
/// (read from the side the local +z points away from), lines running down local −y. Sizes and text
/// come from downloaded templates: the text is cut at <see cref="MaxLength"/>, the size is clamped
/// to 0..<see cref="MaxSize"/> (a non-finite one reads as the default), colour channels to 0..1 and
/// an anchor outside the nine reads as <see cref="TextAnchor.UpperLeft"/>.
/// </summary>
public sealed class WorldText : Behaviour
{
    public const int MaxLength = 2048;
    public const float MaxSize = 100f;
    public const float DefaultSize = 0.25f;
    /// <summary>The pixel size the layout is made at (metrics scale linearly, so it only sets the precision).</summary>
    public const float LayoutPixelsPerEm = 32f;

    private string _text = "";
    private float _size = DefaultSize;
    private Color _color = Color.White;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private string? _font;
    private WorldTextLayout? _layout;

    public string Text
    {
        get => _text;
        set
        {
            var t = value ?? "";
            if (t.Length > MaxLength) t = t[..(char.IsHighSurrogate(t[MaxLength - 1]) ? MaxLength - 1 : MaxLength)];
            if (t == _text) return;
            _text = t;
            _layout = null;
        }
    }

    /// <summary>The font by name; null or unknown uses the shipped font (which covers CJK).</summary>
    public string? Font
    {
        get => _font;
        set { _font = value; _layout = null; }
    }

    /// <summary>The height of one em in local metres.</summary>
    public float Size
    {
        get => _size;
        set { _size = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSize) : DefaultSize; _layout = null; }
    }

    public Color Color
    {
        get => _color;
        set => _color = new Color(C(value.R), C(value.G), C(value.B), C(value.A));
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set { _anchor = Enum.IsDefined(value) ? value : TextAnchor.UpperLeft; _layout = null; }
    }

    private static float C(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The font the glyphs come from: the named one when registered, else the shipped one.</summary>
    public string? EffectiveFont => _font is { Length: > 0 } && FontManager.Get(_font) is not null ? _font : FontManager.Shipped()?.Name;

    /// <summary>The laid-out text (kept until the text, font, size or anchor changes).</summary>
    public WorldTextLayout Layout()
    {
        if (_layout is not null) return _layout;
        var font = EffectiveFont;
        var fmt = new TextFormat(font, LayoutPixelsPerEm, Vector4.One, false, false, false, null);
        var laid = TextLayout.Layout([new TextRun(_text, fmt)], 0);
        var l = new WorldTextLayout { Scale = _size / LayoutPixelsPerEm };
        int col = (int)_anchor % 3, row = (int)_anchor / 3;
        foreach (var line in laid.Lines)
        {
            // each line takes the anchor's side of the block: centred anchors centre every line
            float shift = col switch { 1 => (laid.Width - line.Width) / 2, 2 => laid.Width - line.Width, _ => 0 };
            foreach (var run in line.Runs)
            {
                var metrics = FontManager.MetricsOf(run.Format.Font);
                float y = line.Y + line.Ascent - metrics.Ascent(run.Format.Size);
                l.Runs.Add(new WorldTextRun(run.Text, run.Format.Font, shift + run.X, y, run.Width));
            }
        }
        l.Width = laid.Width * l.Scale;
        l.Height = laid.Height * l.Scale;
        l.Left = col switch { 1 => -l.Width / 2, 2 => -l.Width, _ => 0 };
        l.Top = row switch { 1 => l.Height / 2, 2 => l.Height, _ => 0 };
        _layout = l;
        return l;
    }

    /// <summary>Whether a camera would draw it now.</summary>
    public bool IsDrawable => IsActiveAndEnabled && _text.Length > 0 && _size > 0 && _color.A > 0;
}
