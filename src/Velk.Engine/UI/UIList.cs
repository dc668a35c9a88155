/*
 * Brings the list's children to a requested count, reusing detached items from a stack, then
 * places them by index and has the renderer fill them in. Assigning the count drives all of this:
 * size, gap and layout properties are plain values read at that moment, so set them first. A click
 * on an item is raised again as an event of the list itself.
 */
using Velk.Engine.Core;
using System.Numerics;

namespace Velk.Engine.UI;

public enum ListLayout { SingleColumn, SingleRow, FlowHorizontal }

/// <summary>
/// A list of items of one default component at a fixed item size, with an item pool: setting
/// <see cref="NumItems"/> takes items from the pool (or makes them) and calls <see cref="ItemRenderer"/>.
/// </summary>
public sealed class UIList : UIComponent
{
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
                if (item is null) break;
                AddChild(item);
            }
            // Read back from the children, since the loop above stops early when no item can be
            // made.
            _numItems = NumChildren;
            Arrange();
            // Runs for all children even when the count is unchanged, so assigning the same number
            // refreshes the list.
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
            // An item may have been disposed while it waited, so such entries are dropped.
            if (!o.IsDisposed) { o.Visible = true; return o; }
        }
        var item = string.IsNullOrEmpty(url) ? new UIComponent() : UIPackage.CreateObjectFromURL(url);
        if (item is null) return null;
        item.SetSize(ItemWidth, ItemHeight);
        // Added only on creation; a reused item keeps this listener and must not gain a second.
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
        // Looked up at click time, because a reused item can sit at another index.
        SelectedIndex = GetChildIndex(item);
        Dispatch(UIEvents.ClickItem, item, ctx.Input);
    }

    private void Arrange()
    {
        // The last item in a row needs no gap, hence one gap is added to the width: width 320,
        // items 100, gap 10 give 330 / 110 = 3 per row, putting item 4 in column 1 of row 1. The
        // minimum of 1 keeps the divisions below valid.
        int perRow = LayoutType == ListLayout.FlowHorizontal ? Math.Max(1, (int)((Width + ColumnGap) / (ItemWidth + ColumnGap))) : 1;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            c.SetSize(ItemWidth, ItemHeight);
            switch (LayoutType)
            {
                case ListLayout.SingleColumn: c.SetPosition(0, i * (ItemHeight + LineGap)); break;
                case ListLayout.SingleRow: c.SetPosition(i * (ItemWidth + ColumnGap), 0); break;
                default: c.SetPosition(i % perRow * (ItemWidth + ColumnGap), i / perRow * (ItemHeight + LineGap)); break;
            }
        }
    }

    /// <summary>
    /// Pooled items are no longer children, so they are disposed here.
    /// </summary>
    public override void Dispose()
    {
        while (_pool.Count > 0) _pool.Pop().Dispose();
        base.Dispose();
    }
}
