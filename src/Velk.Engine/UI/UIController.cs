using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>A named set of pages of a component; elements show or move per selected page.</summary>
public sealed class UIController
{
    private int _selected;
    private readonly List<string> _pages;
    internal readonly List<Action> gears = [];

    public string Name { get; }
    public UIComponent? Owner { get; internal set; }
    public int PageCount => _pages.Count;
    public IReadOnlyList<string> PageNames => _pages;
    public int PreviousIndex { get; private set; } = -1;
    /// <summary>Runs after the selected page changed.</summary>
    public event Action<UIController>? Changed;

    public UIController(string name, IEnumerable<string> pages)
    {
        Name = name;
        _pages = [.. pages];
        _selected = _pages.Count > 0 ? 0 : -1;
    }

    /// <summary>The selected page, −1 when the controller has no pages. Out-of-range values are ignored.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count || value == _selected) return;
            PreviousIndex = _selected;
            _selected = value;
            foreach (var g in gears.ToArray()) g();
            try { Changed?.Invoke(this); }
            catch (Exception ex) { Core.Log.Exception(ex, "controller " + Name); }
            Owner?.Dispatch(UIEvents.Changed, this);
        }
    }

    public string SelectedPage
    {
        get => _selected >= 0 ? _pages[_selected] : "";
        set { int i = _pages.IndexOf(value); if (i >= 0) SelectedIndex = i; }
    }
}

/// <summary>Shows an element only on some pages of a controller.</summary>
internal sealed class GearDisplay
{
    private readonly UIController _c;
    private readonly HashSet<int> _pages;
    public GearDisplay(UIObject owner, UIController c, IEnumerable<int> pages)
    {
        _c = c;
        _pages = [.. pages];
        c.gears.Add(owner.UpdateActive);
    }
    public bool Shown => _pages.Contains(_c.SelectedIndex);
}

/// <summary>Moves an element to a position per page of a controller.</summary>
internal sealed class GearXY
{
    public GearXY(UIObject owner, UIController c, Dictionary<int, Vector2> positions)
    {
        c.gears.Add(() =>
        {
            if (positions.TryGetValue(c.SelectedIndex, out var p)) owner.SetPosition(p.X, p.Y);
        });
    }
}

public static class UIGears
{
    /// <summary>Shows the element only while the controller is on one of the pages.</summary>
    public static void ShowOnPages(this UIObject o, UIController c, params int[] pages)
    {
        o.gearDisplay = new GearDisplay(o, c, pages);
        o.UpdateActive();
    }

    public static void PositionOnPages(this UIObject o, UIController c, Dictionary<int, Vector2> positions)
        => o.gearXY = new GearXY(o, c, positions);
}
