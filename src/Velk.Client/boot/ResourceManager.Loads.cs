/*
 * Loads assets and scenes from bundles for host code and for scripts. LoadAssetAsync and
 * LoadLevelAsync start the bundle load and queue an operation that the manager's Update ticks each
 * frame; the routines here yield on it and then deliver the result. Asset failures go to
 * RaiseLoadFailed and leave the completion uncalled, while a scene load calls its completion
 * either way. Script functions are owned by the load they are passed to and are disposed when it
 * ends. Scene loads also send a broadcast and give their bundle references back.
 */
using System.Collections;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Scripting;

namespace Velk.Client.Boot;

public partial class ResourceManager
{
    /// <summary>Queues the load of one asset from a bundle (name without extension).</summary>
    public AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        // The variant is resolved first, so the name check and the operation both work on the
        // final bundle name.
        var full = RemapVariantName(assetBundleName + BundleFormat.Extension);
        var op = new AssetBundleLoadAssetOperation(full, assetName, type);
        // A refused request is still queued and returned as a failed operation, so callers can
        // yield on it and read Error as with any other.
        if (!BundleFormat.IsSafeBundleName(full)) op.Fail("refused bundle name: " + assetBundleName);
        else if (m_AssetBundleManifest == null) op.Fail(NoManifest + " (" + full + ")");
        else LoadAssetBundle(full, false);
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>Queues the load of a scene from a scene bundle (name without extension).</summary>
    public AssetBundleLoadLevelOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        var full = RemapVariantName(assetBundleName + BundleFormat.Extension);
        var op = new AssetBundleLoadLevelOperation(full, levelName, isAdditive);
        // Same checks and order as in LoadAssetAsync: a bad name or missing manifest yields a
        // failed operation, not an exception or null.
        if (!BundleFormat.IsSafeBundleName(full)) op.Fail("refused bundle name: " + assetBundleName);
        else if (m_AssetBundleManifest == null) op.Fail(NoManifest + " (" + full + ")");
        else LoadAssetBundle(full, false);
        m_InProgressOperations.Add(op);
        return op;
    }

    // ------------------------------------------------------------------ host form

    /// <summary>Loads bundle abname + assetname, asset assetname, and passes the loaded template itself.</summary>
    public void LoadPrefab(string abname, string assetname, Action<object>? callback)
    {
        // The name "0" means nothing to load: no callback and no LoadFailed.
        if (assetname == "0") return;
        // The asset name is also the end of the bundle name: "prefab/" and "Box" load asset "Box"
        // from bundle "prefab/box", as only the bundle name is lower-cased.
        StartCoroutine(OnLoadPrefab(abname + assetname, assetname, callback));
    }

    /// <summary>
    /// Does not give back the bundle reference taken by the load, so the bundle stays loaded until
    /// something else unloads it.
    /// </summary>
    public IEnumerator OnLoadPrefab(string abname, string assetname, Action<object>? callback)
    {
        var bundle = abname.ToLowerInvariant();
        var op = LoadAssetAsync(bundle, assetname, typeof(object));
        yield return op;
        var asset = op.GetAsset<object>();
        if (asset == null)
        {
            // Callers waiting for the callback learn of a failure only through LoadFailed. The
            // operation's own error is preferred; the fallback covers a load that ended without
            // one.
            RaiseLoadFailed(bundle, assetname, op.Error ?? "no asset " + assetname);
            yield break;
        }
        callback?.Invoke(asset);
    }

    // ------------------------------------------------------------------ script forms

    /// <summary>What the scripts call as LoadPrefab: only the two Lua-function forms.</summary>
    public void LoadPrefabForScript(string abname, string assetname, ILuaFunctionRef? func) => LoadPrefab(abname, assetname, func);

    /// <summary>
    /// args is handed on untouched and becomes the second argument of func.
    /// </summary>
    public void LoadPrefabForScript(string abname, string assetname, ILuaFunctionRef? func, object? args) => LoadPrefab(abname, assetname, func, args);

    /// <summary>What the scripts call as LoadSceneAsync: the completion is a Lua function.</summary>
    public void LoadSceneAsyncForScript(string abname, string assetName, bool isAdditive, ILuaFunctionRef? func)
        => LoadSceneAsync(abname, assetName, isAdditive, func);

    /// <summary>Loads bundle abname, asset assetname, makes an instance and calls func(instance).</summary>
    public void LoadPrefab(string abname, string assetname, ILuaFunctionRef? func)
    {
        // Nothing is loaded for "0", but func is owned here and must still be released.
        if (assetname == "0")
        {
            func?.Dispose();
            return;
        }
        StartCoroutine(OnLoadPrefab(abname, assetname, func));
    }

    public IEnumerator OnLoadPrefab(string abname, string assetname, ILuaFunctionRef? func)
    {
        var bundle = abname.ToLowerInvariant();
        var op = LoadAssetAsync(bundle, assetname, typeof(object));
        yield return op;
        // Opened after the wait so that each way out, the failure's yield break, an exception from
        // func or a normal end, passes the Dispose below.
        try
        {
            var asset = op.GetAsset<object>();
            if (asset == null)
            {
                RaiseLoadFailed(bundle, assetname, op.Error ?? "no asset " + assetname);
                yield break;
            }
            var instance = MakeInstance(asset);
            // Loading takes frames and func may have died meanwhile, so it is checked right before
            // the call.
            if (func != null && func.IsAlive) func.Call(instance);
        }
        finally
        {
            func?.Dispose();
        }
    }

    /// <summary>Loads bundle abname, asset assetname as a scene object and calls func(instance, args).</summary>
    public void LoadPrefab(string abname, string assetname, ILuaFunctionRef? func, object? args)
    {
        if (assetname == "0")
        {
            func?.Dispose();
            return;
        }
        StartCoroutine(OnLoadPrefab(abname, assetname, func, args));
    }

    public IEnumerator OnLoadPrefab(string abname, string assetname, ILuaFunctionRef? func, object? args)
    {
        var bundle = abname.ToLowerInvariant();
        var op = LoadAssetAsync(bundle, assetname, typeof(object));
        yield return op;
        try
        {
            // Stricter than the form without args: the pattern rejects null and any asset that is
            // not a GameObject, so a Material ends in LoadFailed here but is copied there.
            if (op.GetAsset<object>() is not GameObject template)
            {
                RaiseLoadFailed(bundle, assetname, op.Error ?? "no scene object " + assetname);
                yield break;
            }
            var instance = GameObject.Instantiate(template);
            if (func != null && func.IsAlive) func.Call(instance, args);
        }
        finally
        {
            func?.Dispose();
        }
    }

    /// <summary>A new instance of a loaded asset: templates become objects, materials copies, sound clips clips over the same data; other assets are passed as they are.</summary>
    private static object MakeInstance(object asset) => asset switch
    {
        GameObject go => GameObject.Instantiate(go),
        Material m => new Material(m),
        Velk.Engine.Audio.AudioClip clip => clip.Instantiate(),
        _ => asset,
    };

    // ------------------------------------------------------------------ scenes

    /// <summary>Starts <see cref="OnLoadSceneAsync"/> on this manager.</summary>
    public void LoadSceneAsync(string abname, string assetName, bool isAdditive, Action? callback)
        => StartCoroutine(OnLoadSceneAsync(abname, assetName, isAdditive, callback));

    /// <summary>Script form: the completion is a Lua function (released once called).</summary>
    public void LoadSceneAsync(string abname, string assetName, bool isAdditive, ILuaFunctionRef? func)
        => StartCoroutine(OnLoadSceneAsync(abname, assetName, isAdditive, func == null ? null : () =>
        {
            // OnLoadSceneAsync runs this callback after failed loads too, so func is released on
            // both outcomes, even if the call throws.
            try
            {
                if (func.IsAlive) func.Call();
            }
            finally
            {
                func.Dispose();
            }
        }));

    /// <summary>
    /// The callback means the attempt is over, not that the scene exists; failures are told apart
    /// only by LoadFailed.
    /// </summary>
    public IEnumerator OnLoadSceneAsync(string abname, string assetName, bool isAdditive, Action? callback)
    {
        var bundle = abname.ToLowerInvariant();
        var op = LoadLevelAsync(bundle, assetName, isAdditive);
        yield return op;
        Util.Log("Finish loading scene " + assetName + " at frame " + Time.FrameCount);
        // There are two ways to fail: the operation ended with an error before a scene request was
        // made, or the request finished without a scene.
        if (op.Error != null && op.Request == null) RaiseLoadFailed(bundle, assetName, op.Error);
        else if (op.Request is Velk.Engine.Scenes.SceneLoadOperation { Scene: null }) RaiseLoadFailed(bundle, assetName, $"scene {assetName} of {bundle} could not be built");
        if (!isAdditive)
        {
            // A missing LuaManager.Scene counts as 0. A positive number announces that scene as
            // the next to load; 0 or less announces the end of loading. Additive loads send
            // neither.
            var next = LuaManager.Scene?.GetNextLoadScene() ?? 0;
            if (next > 0) Messenger.Broadcast("E_StartLoadScene", next);
            else Messenger.Broadcast("E_LoadSceneEnd");
        }
        var full = bundle + BundleFormat.Extension;
        // Drops one reference, and the bundle is unloaded only when none is left: a count of 2
        // goes to 1 and it stays.
        UnloadAssetBundleInternal(full, false);
        // Lowers the count of each recorded dependency in the same way, then forgets the list;
        // without a recorded list it does nothing.
        UnloadDependencies(full, false);
        // Comes last, so the broadcast has gone out and the references are returned before the
        // caller's code runs.
        callback?.Invoke();
    }
}
