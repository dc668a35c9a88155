/*
 * Keeps an ordered list of child elements and mirrors that order onto the sibling order of their
 * game objects. Adding, moving and re-sorting all end in SyncSiblingOrder, so code that reorders
 * the list has to do the same. The list order also decides hit testing, where later children are
 * asked first. Controllers and transitions are only held and looked up here, apart from
 * transitions being stopped on disposal.
 */
using System.Numerics;

namespace Velk.Engine.UI;

/// <summary>An element with named children, controllers and transitions.</summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = [];
    internal readonly List<UIController> controllers = [];
    internal readonly List<UITransition> transitions = [];

    /// <summary>
    /// A live view of the list, not a copy: adding or removing children while looping over it
    /// throws.
    /// </summary>
    public IReadOnlyList<UIObject> Children => _children;
    public int NumChildren => _children.Count;
    public IReadOnlyList<UIController> Controllers => controllers;
    public IReadOnlyList<UITransition> Transitions => transitions;

    /// <summary>The component's own rectangle catches touches (not only its children). Off by default.</summary>
    public bool Opaque { get; set; }

    public UIObject AddChild(UIObject child) => AddChildAt(child, _children.Count);

    /// <summary>
    /// Takes the child from its old parent first. For a child already here it only moves it, and a
    /// child with a sorting order ignores the index.
    /// </summary>
    public UIObject AddChildAt(UIObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || child is UIRoot) throw new ArgumentException("cannot add this element here", nameof(child));
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.RemoveFromParent();
        index = Math.Clamp(index, 0, _children.Count);
        // sorted children stay after the unsorted ones and in order among themselves
        if (child.SortingOrder != 0) index = SortedIndex(child.SortingOrder);
        else
        {
            int firstSorted = _children.FindIndex(c => c.SortingOrder != 0);
            if (firstSorted >= 0) index = Math.Min(index, firstSorted);
        }
        _children.Insert(index, child);
        child.AttachTo(this);
        SyncSiblingOrder();
        return child;
    }

    /// <summary>
    /// Walks back from the end past larger orders only, so equal orders keep their order of
    /// arrival: with 0, 0, 2, 5 a new 2 goes to index 3.
    /// </summary>
    private int SortedIndex(int order)
    {
        int i = _children.Count;
        while (i > 0 && _children[i - 1].SortingOrder > order) i--;
        return i;
    }

    /// <summary>
    /// Expects the child's SortingOrder to hold the new value already.
    /// </summary>
    internal void ChildSortingOrderChanged(UIObject child)
    {
        if (!_children.Remove(child)) return;
        // The child is out of the list by now, so it isn't compared with itself. Back at order 0,
        // it goes just before the first sorted child, or last if there is none.
        int idx = child.SortingOrder != 0 ? SortedIndex(child.SortingOrder) : Math.Max(0, _children.FindIndex(c => c.SortingOrder != 0) is var f && f >= 0 ? f : _children.Count);
        _children.Insert(idx, child);
        SyncSiblingOrder();
    }

    /// <summary>
    /// Returns null when the element is not a child here, and then does not dispose it either.
    /// </summary>
    public UIObject? RemoveChild(UIObject child, bool dispose = false)
    {
        if (!_children.Remove(child)) return null;
        child.AttachTo(null);
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        // Loops over a copy because RemoveChild changes the list.
        foreach (var c in _children.ToArray()) RemoveChild(c, dispose);
    }

    public UIObject GetChildAt(int index) => _children[index];
    public int GetChildIndex(UIObject child) => _children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        int old = _children.IndexOf(child);
        // Sorted children are placed by their order alone, so a request to move one is ignored, as
        // is one for an element that isn't a child.
        if (old < 0 || child.SortingOrder != 0) return;
        _children.RemoveAt(old);
        int firstSorted = _children.FindIndex(c => c.SortingOrder != 0);
        int max = firstSorted >= 0 ? firstSorted : _children.Count;
        // The index counts positions after the child was taken out, and is limited so that it
        // can't pass the first sorted child.
        _children.Insert(Math.Clamp(index, 0, max), child);
        SyncSiblingOrder();
    }

    private void SyncSiblingOrder()
    {
        // A disposed child still in the list is skipped but keeps its number.
        for (int i = 0; i < _children.Count; i++)
            if (!_children[i].IsDisposed) _children[i].GameObject.Transform.SetSiblingIndex(i);
    }

    /// <summary>The first child with this name, or null.</summary>
    public UIObject? GetChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A child by a dotted path of names ("a.b.c").</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? cur = this;
        foreach (var part in path.Split('.'))
        {
            // A part of the path below an element that can't have children ends the search with
            // null.
            if (cur is not UIComponent c) return null;
            cur = c.GetChild(part);
            if (cur is null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Checks the type only on the first child with the name; a later one of the right type is not
    /// looked for.
    /// </summary>
    public T? GetChild<T>(string name) where T : UIObject => GetChild(name) as T;

    public UIController? GetController(string name) => controllers.Find(c => c.Name == name);
    public UIController? GetControllerAt(int index) => index >= 0 && index < controllers.Count ? controllers[index] : null;
    public UITransition? GetTransition(string name) => transitions.Find(t => t.Name == name);

    public void AddController(UIController c)
    {
        // The owner is what a controller dispatches its Changed event through when its page
        // changes.
        c.Owner = this;
        controllers.Add(c);
    }

    public void AddTransition(UITransition t)
    {
        t.Owner = this;
        transitions.Add(t);
    }

    /// <summary>
    /// A hidden or untouchable component shuts out its whole subtree. Children are asked from last
    /// to first and before the component itself, and may be hit outside its rectangle, which is
    /// tested only for its own touch.
    /// </summary>
    internal override UIObject? HitTest(Vector2 stagePoint)
    {
        if (!IsShown || !Touchable) return null;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(stagePoint);
            if (hit is not null) return hit;
        }
        return Opaque && ContainsStagePoint(stagePoint) ? this : null;
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        // Transitions stop while the children still exist; the component itself goes last.
        foreach (var t in transitions) t.Stop();
        foreach (var c in _children.ToArray()) c.Dispose();
        base.Dispose();
    }

    /// <summary>Every element under this one, depth first.</summary>
    public IEnumerable<UIObject> Descendants()
    {
        // Runs lazily over the live lists, so copy the result first if the loop adds or removes
        // elements.
        foreach (var c in _children)
        {
            yield return c;
            if (c is UIComponent cc)
                foreach (var d in cc.Descendants()) yield return d;
        }
    }
}
