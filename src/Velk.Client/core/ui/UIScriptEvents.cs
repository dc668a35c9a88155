using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Core.UI;

/// <summary>
/// Click listeners for the scripts: a script function added to an element is called on each of its
/// clicks until it is removed or the element is disposed. Each element holds at most
/// <see cref="MaxPerElement"/> of them, so a script adding one per frame cannot grow the list for ever.
/// </summary>
public static class UIScriptEvents
{
    public const int MaxPerElement = 16;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIObject, List<(Action<EventContext> Handler, LuaCallback Function)>> Added = new();

    /// <summary>Calls <paramref name="fn"/> on every click of <paramref name="obj"/>; false when it was refused.</summary>
    public static bool AddClick(UIObject? obj, LuaCallback? fn)
    {
        if (obj == null || fn == null || obj.IsDisposed) { fn?.Dispose(); return false; }
        var list = Added.GetOrCreateValue(obj);
        if (list.Count >= MaxPerElement)
        {
            Velk.Engine.Core.Log.Warning("UI element " + obj.Name + " has " + MaxPerElement + " script click listeners: another one is refused");
            fn.Dispose();
            return false;
        }
        Action<EventContext> handler = _ =>
        {
            if (obj.IsDisposed) { RemoveClicks(obj); return; }
            fn.Invoke();
        };
        list.Add((handler, fn));
        obj.OnClick.Add(handler);
        return true;
    }

    /// <summary>Removes every script click listener of <paramref name="obj"/> and releases their functions.</summary>
    public static void RemoveClicks(UIObject? obj)
    {
        if (obj == null || !Added.TryGetValue(obj, out var list)) return;
        foreach (var (handler, fn) in list)
        {
            obj.OnClick.Remove(handler);
            fn.Dispose();
        }
        list.Clear();
        Added.Remove(obj);
    }
}
