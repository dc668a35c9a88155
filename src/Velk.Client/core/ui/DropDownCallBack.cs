/*
 * Connects one dropdown to script functions chosen by name. Enabling the component subscribes its
 * handlers to the dropdown and disabling it removes them, with _bound remembering which dropdown
 * holds the subscriptions. Each handler first checks that its function name is set and that the
 * dropdown has options, then sends the name and arguments through CallByName, which lives in the
 * current ClientContext. Assign dropdown before enabling, because binding happens only in
 * OnEnable.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Client.Core.UI;

/// <summary>
/// Sits on a dropdown of authored UI and forwards its value change and its items' pointer events
/// to script functions whose names are stored here. A name that matches no function does nothing.
/// </summary>
public class DropDownCallBack : Behaviour
{
    public string mCallBackLuaF = "";
    public string selectItemCall = "";
    public string leaveCall = "";
    public string mClickCall = "";
    public UIDropdown? dropdown;

    /// <summary>The call-by-name service the handlers of the running client go through (tests replace it).</summary>
    internal static Action<string, object?[]>? CallByName
    {
        // Read from the context at each call, so a replaced delegate takes effect at once for
        // components already enabled; while it is null, events are dropped.
        get => ClientContext.Current.dropDownCallByName;
        set => ClientContext.Current.dropDownCallByName = value;
    }

    /// <summary>
    /// Matches the two argument shapes the handlers send: one element for pointer events, or the
    /// option and the dropdown's InstanceId for a value change. args must hold at least one entry,
    /// and entries after the second are not passed on.
    /// </summary>
    internal static void DefaultCall(string name, object?[] args)
    {
        var lua = LuaManager.Lua;
        if (lua is null) return;
        if (args.Length == 1) ManagerName.Call(lua, name, args[0]);
        else ManagerName.Call(lua, name, args[0], args[1]);
    }

    /// <summary>
    /// Kept apart from the public dropdown field so that Unbind removes the handlers from the
    /// object they were added to, even if dropdown has been reassigned since.
    /// </summary>
    private UIDropdown? _bound;

    protected override void OnEnable() => Bind();

    protected override void OnDisable() => Unbind();

    private void Bind()
    {
        // Stops a second subscription to the same dropdown, which would call each script function
        // twice per event.
        if (_bound == dropdown) return;
        Unbind();
        _bound = dropdown;
        if (_bound is null) return;
        _bound.ValueChanged += Changed;
        _bound.ItemPointerEnter += OnPointEnterCall;
        _bound.ItemPointerExit += OnPointExitCall;
        _bound.ItemClick += OnClick;
    }

    private void Unbind()
    {
        if (_bound is null) return;
        _bound.ValueChanged -= Changed;
        _bound.ItemPointerEnter -= OnPointEnterCall;
        _bound.ItemPointerExit -= OnPointExitCall;
        _bound.ItemClick -= OnClick;
        _bound = null;
    }

    private void Changed(UIDropdown _) => OnValueChange();

    /// <summary>
    /// Guards the index arithmetic in OnValueChange: with an empty list, Count - 1 would be -1.
    /// </summary>
    private bool HasOptions => dropdown is not null && dropdown.Options.Count > 0;

    public void OnValueChange()
    {
        if (string.IsNullOrEmpty(mCallBackLuaF) || !HasOptions) return;
        // A negative value means no selection, so the first option is taken. The silent setter is
        // needed because a notifying one would come back into this method through Changed.
        if (dropdown!.Value < 0) dropdown.SetValueWithoutNotify(0);
        // Covers a value left beyond a shortened list: value 5 with 3 options gives index 2. Only
        // the index is limited; the dropdown keeps its 5.
        int i = Math.Min(dropdown.Value, dropdown.Options.Count - 1);
        CallByName?.Invoke(mCallBackLuaF, [dropdown.Options[i], dropdown.InstanceId]);
    }

    public void OnPointEnterCall(UIObject? target)
    {
        if (string.IsNullOrEmpty(selectItemCall) || !HasOptions || target is null) return;
        CallByName?.Invoke(selectItemCall, [target]);
    }

    public void OnPointExitCall(UIObject? target)
    {
        if (string.IsNullOrEmpty(leaveCall) || !HasOptions || target is null) return;
        CallByName?.Invoke(leaveCall, [target]);
    }

    public void OnClick(UIObject? target)
    {
        if (string.IsNullOrEmpty(mClickCall) || !HasOptions || target is null) return;
        CallByName?.Invoke(mClickCall, [target]);
    }
}
