/*
 * Adds and removes UI packages and builds full-screen components from them. Adding has a
 * synchronous path and a coroutine path, and waiters for the same package share one load through
 * _loading. CreatePanel adds a missing package synchronously, creates the object and finishes it
 * in SetUp, which names, sizes and attaches it to the stage before the completion runs. The
 * overloads taking a script function wrap it into a completion and a release action, so the
 * function is disposed whether the work succeeds or fails.
 */
using System.Collections;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.UI;
using Velk.Scripting;

namespace Velk.Client.Boot;

/// <summary>
/// Makes UI packages available from their bundles ("ui/" + lower-case name + ".pkg3d", not counted
/// by the asset-bundle manager), removes them, and creates full-screen panels for the scripts.
/// </summary>
public class PanelManager : Manager
{
    // loads in flight by package name: later adds of the same package wait on the same load
    private readonly Dictionary<string, UIPackageLoad> _loading = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// "BoxTip" gives "ui/boxtip.pkg3d"; the invariant lower-casing keeps the result independent of
    /// the system's language.
    /// </summary>
    public static string BundleName(string packName) => "ui/" + packName.ToLowerInvariant() + ".pkg3d";

    public bool HasPackage(string packName) => !string.IsNullOrEmpty(packName) && UIPackage.HasPackage(packName);

    /// <summary>Adds the package synchronously when not held, then runs call.</summary>
    public void OnAddPackageSync(string packName, Action? call)
    {
        // An empty name ends here without running call.
        if (string.IsNullOrEmpty(packName)) return;
        // The bundle file is read only when the package is not held and EnsurePackage returns
        // false too.
        if (!HasPackage(packName) && !UIPackage.EnsurePackage(packName))
            UIPackage.AddPackageFromFile(Util.GetAssetBundlePath(BundleName(packName)));
        // Runs without checking that the add worked, so call must cope with a missing package, as
        // SetUp does when it gets no component.
        call?.Invoke();
    }

    /// <summary>Asynchronous add, then call. The caller starts the routine.</summary>
    public IEnumerator OnAddPackage(string packName, Action? call) => OnAddPackage(packName, call, null);

    /// <summary>
    /// Runs either call or failed at its end, not both, which lets AddPackage tie the release of a
    /// script function to each.
    /// </summary>
    internal IEnumerator OnAddPackage(string packName, Action? call, Action? failed)
    {
        if (string.IsNullOrEmpty(packName)) { failed?.Invoke(); yield break; }
        if (HasPackage(packName) || UIPackage.EnsurePackage(packName))
        {
            call?.Invoke();
            yield break;
        }
        // A second request during a load finds the running operation and waits on it. The keys
        // ignore case, as "BoxTip" and "boxtip" lead to the same bundle file.
        if (!_loading.TryGetValue(packName, out var op))
        {
            op = UIPackage.LoadBundleAsync(Util.GetAssetBundlePath(BundleName(packName)));
            _loading[packName] = op;
        }
        yield return op;
        // Removed before the result is checked, so after a failure the next add starts a new load.
        _loading.Remove(packName);
        // added meanwhile (by another waiter or a synchronous add): keep that package and its components
        if (!HasPackage(packName))
        {
            if (op.Package is null)
            {
                Util.Log("Failed to load AssetBundle! packName: " + packName);
                failed?.Invoke();
                yield break;
            }
            UIPackage.AddPackage(op.Package);
        }
        call?.Invoke();
    }

    /// <summary>
    /// The cast picks the script overload; a bare null would be ambiguous with the Action form.
    /// </summary>
    public void AddPackage(string packName) => AddPackage(packName, (ILuaFunctionRef?)null);

    public void AddPackage(string packName, ILuaFunctionRef? func)
    {
        // This method owns func from here on, so it disposes it even when there is nothing to add.
        if (string.IsNullOrEmpty(packName)) { func?.Dispose(); return; }
        AddPackage(packName, func is null ? null : () => { func.Call(); }, func is null ? null : func.Dispose);
    }

    /// <summary>Host form: an action on completion, and one that runs when the add ends either way.</summary>
    public void AddPackage(string packName, Action? done, Action? release = null)
    {
        if (string.IsNullOrEmpty(packName)) { release?.Invoke(); return; }
        // Releases after done even if done throws. The routine gets release separately as its
        // failure action, so it runs once on either path.
        void Complete()
        {
            try { done?.Invoke(); }
            finally { release?.Invoke(); }
        }
        // A held package completes at once, so done runs before AddPackage returns.
        if (HasPackage(packName)) { Complete(); return; }
        StartCoroutine(OnAddPackage(packName, Complete, release));
    }

    public void RemovePackage(string packName)
    {
        if (HasPackage(packName)) UIPackage.RemovePackage(packName);
    }

    public void RemovePackage(string packName, UIObject? comName)
    {
        // The component goes first, while the package it came from is still held.
        RemoveCompent(comName);
        RemovePackage(packName);
    }

    public void RemoveCompent(UIObject? comName)
    {
        if (comName is not null) comName.Dispose();
    }

    public void CreatePanel(string packName, string comName, ILuaFunctionRef? func) => CreatePanel(packName, comName, func, false, false);

    public void CreatePanel(string packName, string comName, ILuaFunctionRef? func, bool bAsync) => CreatePanel(packName, comName, func, bAsync, false);

    public void CreatePanel(string packName, string comName, ILuaFunctionRef? func, bool bAsync, bool isPlayAnimation)
    {
        if (string.IsNullOrEmpty(packName) || string.IsNullOrEmpty(comName)) { func?.Dispose(); return; }
        CreatePanel(packName, comName, func is null ? null : c => { func.Call(c); }, func is null ? null : func.Dispose, bAsync, isPlayAnimation);
    }

    /// <summary>Host form: <paramref name="done"/> gets the panel; <paramref name="release"/> runs once the creation ended either way.</summary>
    public void CreatePanel(string packName, string comName, Action<UIComponent>? done, Action? release, bool bAsync, bool isPlayAnimation)
    {
        if (string.IsNullOrEmpty(packName) || string.IsNullOrEmpty(comName)) { release?.Invoke(); return; }
        // Both creation paths end here. A null or an object that is not a UIComponent is dropped,
        // and release runs without done.
        void SetUp(UIObject? obj)
        {
            if (obj is not UIComponent c) { obj?.Dispose(); release?.Invoke(); return; }
            // For package "BoxTip" and component "Main" the name becomes "BoxTip_Main".
            c.Name = packName + "_" + comName;
            c.GameObject.Name = c.Name;
            FullScreen(c);
            if (isPlayAnimation) PlayOpenAnimation(c);
            try { done?.Invoke(c); }
            finally { release?.Invoke(); }
        }
        void Creation()
        {
            // With bAsync, done may run after CreatePanel has returned; otherwise it runs before.
            if (bAsync) UIPackage.CreateObjectAsync(packName, comName, SetUp);
            else SetUp(UIPackage.CreateObject(packName, comName));
        }
        // bAsync covers only the creation of the object: a missing package is added synchronously
        // in both modes.
        if (HasPackage(packName)) Creation();
        else OnAddPackageSync(packName, Creation);
    }

    private static void FullScreen(UIComponent c)
    {
        var root = UIStage.Inst;
        c.BatchingEnabled = true;
        c.SortingOrder = 3;
        // Takes the stage's present size; the Size relation then ties the component to later
        // changes of it.
        c.SetSize(root.Width, root.Height);
        c.AddRelation(root, RelationType.Size);
        root.AddChild(c);
    }

    public void PlayOpenAnimation(UIObject? obj)
    {
        if (obj is null) return;
        // Centres the pivot so the scaling spreads evenly from the middle, and passes the current
        // PivotAsAnchor back to leave that setting unchanged.
        obj.SetPivot(0.5f, 0.5f, obj.PivotAsAnchor);
        obj.SetScale(1.2f, 1.2f);
    }

    /// <summary>
    /// Works at once and does not add the package, so that must be done beforehand. Gives null when
    /// the result is not a UIComponent.
    /// </summary>
    public UIComponent? CreateObj(string packName, string comName)
    {
        if (string.IsNullOrEmpty(packName) || string.IsNullOrEmpty(comName)) return null;
        if (UIPackage.CreateObject(packName, comName) is not UIComponent c) return null;
        FullScreen(c);
        return c;
    }
}
