namespace Velk.Engine.UI;

/// <summary>
/// A minimal dropdown: options, a selected index, a value-change notice and pointer enter/exit
/// and click notices of its items (the authored UI binds these to its script glue).
/// </summary>
public sealed class UIDropdown : UIComponent
{
    private int _selected = -1;
    public List<string> Options { get; } = [];
    /// <summary>Runs when the selected index changes.</summary>
    public event Action<UIDropdown>? ValueChanged;
    public event Action<UIObject>? ItemPointerEnter;
    public event Action<UIObject>? ItemPointerExit;
    public event Action<UIObject>? ItemClick;

    public UIDropdown() => Opaque = true;

    /// <summary>The selected option; may be −1 (none) when set so.</summary>
    public int Value
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            try { ValueChanged?.Invoke(this); }
            catch (Exception ex) { Core.Log.Exception(ex, "dropdown"); }
        }
    }

    /// <summary>Sets the index without the change notice.</summary>
    public void SetValueWithoutNotify(int value) => _selected = value;

    public string? SelectedText => _selected >= 0 && _selected < Options.Count ? Options[_selected] : null;

    /// <summary>An instance id (stable for the element's life).</summary>
    public int InstanceId { get; } = System.Threading.Interlocked.Increment(ref _ids);
    private static int _ids;

    public void PointerEnter(UIObject item) => Raise(ItemPointerEnter, item);
    public void PointerExit(UIObject item) => Raise(ItemPointerExit, item);
    public void Click(UIObject item) => Raise(ItemClick, item);

    private static void Raise(Action<UIObject>? e, UIObject item)
    {
        try { e?.Invoke(item); }
        catch (Exception ex) { Core.Log.Exception(ex, "dropdown item"); }
    }
}
