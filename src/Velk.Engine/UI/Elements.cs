/*
 * Builds the concrete elements of the UI from text fields up to pooled lists, where many property
 * setters act at once: a text field measures itself again, a loader swaps its content, a bar
 * resizes its child and a list refills its children. Composite controls look up their parts by
 * child or controller name ("title", "bar", "grip", "button") and skip a part that is missing.
 * Touches reach buttons through Press and Clicked, and sliders through the handlers WireGrip adds;
 * results go out through Dispatch. Text fields and progress bars each keep a measurement (_layout,
 * _barFullWidth) that OnSizeChanged drops or works out again when the element is resized.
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
    /// <summary>
    /// Cached measurement; null means stale, and the next read of Layout fills it again.
    /// </summary>
    private TextLayoutResult? _layout;
    private float _fontSize = 24;
    private string? _font;
    private Vector4 _color = UIColor.Black;
    private bool _bold, _underline, _markup, _singleLine;
    private AutoSizeType _autoSize = AutoSizeType.Both;

    public UITextField() => Touchable = false;

    /// <summary>
    /// Null is stored as an empty string, and setting an equal text returns early, so assigning the
    /// same text each frame costs no new layout.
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

    /// <summary>
    /// Drops the cached layout. In the auto-size modes the element's size depends on the text, so
    /// it is measured right away; with None the size is fixed and measuring waits until Layout is
    /// read.
    /// </summary>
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
        // Line breaks are taken out run by run, so each run keeps its own format: "a\r\nb" becomes
        // "a b".
        if (_singleLine) runs = runs.Select(r => r with { Text = r.Text.Replace("\r", "").Replace('\n', ' ') }).ToList();
        // The wrap width is 0 when the width follows the text or the field has a single line;
        // otherwise the current Width is used.
        float wrap = _autoSize == AutoSizeType.Both || _singleLine ? 0 : Width;
        var l = TextLayout.Layout(runs, wrap);
        // Stored before the size is set, so code that reads Layout during the resize gets this
        // result instead of starting another Relayout.
        _layout = l;
        if (_autoSize == AutoSizeType.Both) SetSizeFromText(l.Width, l.Height);
        else if (_autoSize == AutoSizeType.Height) SetSizeFromText(Width, l.Height);
        return l;
    }

    /// <summary>
    /// True while the field sets its own size from the text, which tells OnSizeChanged to keep the
    /// layout that was just made.
    /// </summary>
    private bool _sizing;
    /// <summary>
    /// Rounds up to whole units so the text is not cut, for example 40.2 by 17.5 gives 41 by 18.
    /// The flag is cleared in a finally block because, if it stayed set after an exception, later
    /// resizes from outside would keep an old layout.
    /// </summary>
    private void SetSizeFromText(float w, float h)
    {
        _sizing = true;
        try { SetSize(MathF.Ceiling(w), MathF.Ceiling(h)); }
        finally { _sizing = false; }
    }

    /// <summary>
    /// A resize from outside only drops the layout, since the wrap width may have changed. The next
    /// read of Layout measures again and, in the auto-size modes, sets the size from the text
    /// again.
    /// </summary>
    protected override void OnSizeChanged()
    {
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
        // The base constructor has already run and switched touches off; links need them back on.
        Touchable = true;
    }

    /// <summary>The link under a local point, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        foreach (var line in Layout.Lines)
        {
            if (local.Y < line.Y || local.Y >= line.Y + line.Height) continue;
            foreach (var r in line.Runs)
                if (r.Format.Link is not null && local.X >= r.X && local.X < r.X + r.Width) return r.Format.Link;
        }
        return null;
    }
}

public enum FillType { None, Scale, ScaleFree }

/// <summary>A picture, drawn stretched to the element's size.</summary>
public class UIImage : UIObject
{
    public UIImage() => Touchable = false;
    public UITexture? Texture { get; set; }
    public Vector4 Color { get; set; } = UIColor.White;
    /// <summary>0..1 of the width shown from the left (progress bars use it); 1 shows all.</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>Shows a package item by address: a picture, or a component made from it.</summary>
public sealed class UILoader : UIObject
{
    private string _url = "";
    public UILoader() => Touchable = false;
    public UITexture? Texture { get; private set; }
    public UIComponent? Content { get; private set; }
    public Vector4 Color { get; set; } = UIColor.White;
    public FillType Fill { get; set; } = FillType.ScaleFree;

    /// <summary>"ui://package/item"; a missing item shows nothing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            // An equal address changes nothing, so the item is looked up again only after the
            // address has changed.
            if (_url == value) return;
            _url = value;
            // The former content belongs to the loader and is disposed before the lookup, so an
            // empty or unknown address leaves the loader blank.
            Content?.Dispose();
            Content = null;
            Texture = null;
            if (value.Length == 0) return;
            var item = UIPackage.GetItemByURL(value);
            if (item is null) return;
            if (item.Texture is not null) Texture = item.Texture;
            else if (item.Type == PackageItemType.Component && UIPackage.CreateObjectFromURL(value) is UIComponent c)
            {
                Content = c;
                // The content hangs below the loader by its transform only, keeping its local
                // placement; its Parent is null, so it is not reached as a UI child.
                c.GameObject.Transform.SetParent(GameObject.Transform, worldPositionStays: false);
                c.Parent = null;
            }
        }
    }
}

public enum GraphShape { Rect, Ellipse }

/// <summary>A filled shape.</summary>
public sealed class UIGraph : UIObject
{
    public GraphShape Shape { get; set; } = GraphShape.Rect;
    public Vector4 FillColor { get; set; } = UIColor.White;
    public Vector4 LineColor { get; set; } = UIColor.Black;
    public float LineSize { get; set; }
    public float CornerRadius { get; set; }
}

/// <summary>Holds 3D content (a model preview, an effect) drawn inside the UI pass at this element's place.</summary>
public sealed class UIHolder : UIObject
{
    public UIHolder() => Touchable = false;
    /// <summary>The object drawn here; its transform is made a child of this element's game object.</summary>
    public GameObject? Content { get; private set; }

    /// <summary>
    /// Former content is detached, not destroyed, so it remains the caller's to clean up; content
    /// that is already destroyed is skipped. Passing null just empties the holder.
    /// </summary>
    public void SetContent(GameObject? go)
    {
        if (Content.IsAlive() && Content != go) Content!.Transform.SetParent(null);
        Content = go;
        if (go is not null) go.Transform.SetParent(GameObject.Transform, worldPositionStays: false);
    }
}

public enum ButtonMode { Common, Check }

/// <summary>A component that catches touches, shows a pressed state and can be a check box.</summary>
public class UIButton : UIComponent
{
    private bool _selected;
    public UIButton() => Opaque = true;
    public ButtonMode Mode { get; set; } = ButtonMode.Common;
    public bool IsDown { get; internal set; }

    /// <summary>
    /// Setting this from code moves the "button" controller to its "down" or "up" page but sends no
    /// Changed event; that comes only from Clicked.
    /// </summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            GetController("button")?.SetSelectedPageSafe(value ? "down" : "up");
        }
    }

    /// <summary>The text of the child "title".</summary>
    public string Title
    {
        get => (GetChild("title") as UITextField)?.Text ?? "";
        set { if (GetChild("title") is UITextField t) t.Text = value; }
    }

    internal void Press(bool down)
    {
        IsDown = down;
        // In Check mode the page shows Selected, so a press must not overwrite it; IsDown is kept
        // in both modes.
        if (Mode == ButtonMode.Common) GetController("button")?.SetSelectedPageSafe(down ? "down" : "up");
    }

    internal void Clicked()
    {
        if (Mode == ButtonMode.Check)
        {
            // Flipped before the event goes out, so handlers read the new state.
            Selected = !Selected;
            Dispatch(UIEvents.Changed);
        }
    }
}

internal static class ControllerExt
{
    /// <summary>
    /// A method form of the assignment, so callers can put it after "?." and have it skipped when
    /// the controller is missing. It does not check the page name itself.
    /// </summary>
    public static void SetSelectedPageSafe(this UIController c, string page) => c.SelectedPage = page;
}

/// <summary>A bar whose child "bar" is as wide as value / max, with an optional "title" text.</summary>
public class UIProgressBar : UIComponent
{
    private double _value, _max = 100;
    /// <summary>
    /// Stored as given, even outside 0 to Max; only Percent clamps.
    /// </summary>
    public double Value { get => _value; set { _value = value; Refresh(); } }
    public double Max { get => _max; set { _max = value; Refresh(); } }
    /// <summary>Value / max, clamped to 0..1 (0 when max is not positive).</summary>
    public float Percent => _max > 0 ? (float)Math.Clamp(_value / _max, 0, 1) : 0f;
    /// <summary>
    /// Width of the bar at 100 percent; −1 until first measured.
    /// </summary>
    private float _barFullWidth = -1;

    internal void Refresh()
    {
        if (GetChild("bar") is UIObject bar)
        {
            // Measured once, before the bar is narrowed below; taking the width later would shrink
            // the bar a little more with each refresh.
            if (_barFullWidth < 0) _barFullWidth = bar.initWidth > 0 ? bar.initWidth : bar.Width;
            // An image keeps its full width and is cut by its fill amount, while other elements
            // are resized: 25 of 100 on a 200 wide bar gives a width of 50.
            if (bar is UIImage img) { img.FillAmount = Percent; bar.Width = _barFullWidth; }
            else bar.Width = _barFullWidth * Percent;
        }
        if (GetChild("title") is UITextField t) t.Text = $"{MathF.Round(Percent * 100)}%";
    }

    protected override void OnSizeChanged()
    {
        // The bar grows by as many units as the element, keeping its margins: a 180 wide bar in a
        // 200 wide element becomes 280 when the element is 300 wide.
        if (GetChild("bar") is UIObject bar && initWidth > 0) _barFullWidth = bar.initWidth + (Width - initWidth);
        Refresh();
    }
}

/// <summary>A progress bar whose child "grip" can be dragged to set the value.</summary>
public sealed class UISlider : UIProgressBar
{
    public UISlider() => Opaque = true;
    public bool ChangeOnClick { get; set; } = true;

    internal void SetFromLocalX(float localX)
    {
        // Avoids dividing by zero on an element without width.
        float w = Width <= 0 ? 1 : Width;
        // At x = 150 on a width of 200 with Max 100, the value becomes 75. It is set first because
        // the grip position below reads Percent, and then the grip is centred on that point: a 20
        // wide grip gets x = 140.
        Value = Math.Clamp(localX / w, 0, 1) * Max;
        if (GetChild("grip") is UIObject g) g.X = Percent * Width - g.Width / 2;
        Dispatch(UIEvents.Changed, Value);
    }

    internal void WireGrip()
    {
        OnTouchBegin.Add(ctx =>
        {
            ctx.CaptureTouch();
            // With ChangeOnClick off, the touch itself leaves the value alone, but a following
            // move still sets it.
            if (ChangeOnClick && ctx.Input is { } i) SetFromLocalX(GlobalToLocal(i.Position).X);
        });
        OnTouchMove.Add(ctx => { if (ctx.Input is { } i) SetFromLocalX(GlobalToLocal(i.Position).X); });
    }
}

public enum ListLayout { SingleColumn, SingleRow, FlowHorizontal }

/// <summary>
/// A list of items of one default component at a fixed item size, with an item pool: setting
/// <see cref="NumItems"/> takes items from the pool (or makes them) and calls <see cref="ItemRenderer"/>.
/// </summary>
public sealed class UIList : UIComponent
{
    /// <summary>
    /// Items taken out of the list but kept for reuse. Last in, first out: shrinking from 5 to 3
    /// pushes items 4 and 3, and growing again brings them back in their former order.
    /// </summary>
    private readonly Stack<UIObject> _pool = new();
    private int _numItems;

    public string DefaultItem { get; set; } = "";
    public float ItemWidth { get; set; } = 100;
    public float ItemHeight { get; set; } = 40;
    public float LineGap { get; set; }
    public float ColumnGap { get; set; }
    public ListLayout LayoutType { get; set; } = ListLayout.SingleColumn;
    public Action<int, UIObject>? ItemRenderer { get; set; }
    public int SelectedIndex { get; private set; } = -1;
    public IEnumerable<UIObject> Items => Children;

    public UIList() => Opaque = false;

    /// <summary>
    /// Setting this, even to the same number, arranges all items and calls the renderer for each,
    /// so it also serves to refresh the list.
    /// </summary>
    public int NumItems
    {
        get => _numItems;
        set
        {
            value = Math.Max(0, value);
            while (NumChildren > value) ReturnToPool(GetChildAt(NumChildren - 1));
            while (NumChildren < value)
            {
                var item = GetFromPool();
                // Without an item to add the count cannot grow, and the loop would never end.
                if (item is null) break;
                AddChild(item);
            }
            // Holds the count reached, which is lower than the one asked for when items could not
            // be made.
            _numItems = NumChildren;
            Arrange();
            if (ItemRenderer is { } r)
                for (int i = 0; i < NumChildren; i++)
                {
                    try { r(i, GetChildAt(i)); }
                    catch (Exception ex) { Core.Log.Exception(ex, "list item renderer"); }
                }
        }
    }

    public UIObject? GetFromPool(string? url = null)
    {
        url ??= DefaultItem;
        while (_pool.Count > 0)
        {
            var o = _pool.Pop();
            // Items disposed while in the pool are dropped; others are shown again in case their
            // last use hid them.
            if (!o.IsDisposed) { o.Visible = true; return o; }
        }
        var item = string.IsNullOrEmpty(url) ? new UIComponent() : UIPackage.CreateObjectFromURL(url);
        if (item is null) return null;
        item.SetSize(ItemWidth, ItemHeight);
        // Added only when an item is made, so a reused item does not report a click twice. The
        // index is looked up at click time because reuse can change it.
        item.OnClick.Add(ctx => ItemClicked(item, ctx));
        return item;
    }

    public void ReturnToPool(UIObject item)
    {
        RemoveChild(item);
        _pool.Push(item);
    }

    public void RemoveChildrenToPool()
    {
        while (NumChildren > 0) ReturnToPool(GetChildAt(NumChildren - 1));
        _numItems = 0;
    }

    public int PoolCount => _pool.Count;

    private void ItemClicked(UIObject item, EventContext ctx)
    {
        SelectedIndex = GetChildIndex(item);
        Dispatch(UIEvents.ClickItem, item, ctx.Input);
    }

    private void Arrange()
    {
        // One gap is added to the width because the last item of a row needs none: width 320,
        // items of 100 and a gap of 10 give 330 / 110 = 3 per row. A narrow list still gets one.
        int perRow = LayoutType == ListLayout.FlowHorizontal ? Math.Max(1, (int)((Width + ColumnGap) / (ItemWidth + ColumnGap))) : 1;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            c.SetSize(ItemWidth, ItemHeight);
            switch (LayoutType)
            {
                case ListLayout.SingleColumn: c.SetPosition(0, i * (ItemHeight + LineGap)); break;
                case ListLayout.SingleRow: c.SetPosition(i * (ItemWidth + ColumnGap), 0); break;
                // Remainder gives the column and whole division the row: with 3 per row, item 4
                // lands in column 1 of row 1.
                default: c.SetPosition(i % perRow * (ItemWidth + ColumnGap), i / perRow * (ItemHeight + LineGap)); break;
            }
        }
    }

    /// <summary>
    /// Pooled items are no longer children, so they are disposed here, before the base class does
    /// its part.
    /// </summary>
    public override void Dispose()
    {
        while (_pool.Count > 0) _pool.Pop().Dispose();
        base.Dispose();
    }
}
