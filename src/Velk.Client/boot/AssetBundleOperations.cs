using System.Collections;
using Velk.Client.Core.Lua;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Scenes;

namespace Velk.Client.Boot;

/// <summary>
/// A pending load ticked by <see cref="ResourceManager"/> once per frame; also a step-wise
/// sequence a routine can wait on (it resumes once <see cref="IsDone"/> holds).
/// </summary>
public abstract class AssetBundleOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset() { }

    /// <summary>One tick; true while more ticks are needed.</summary>
    public abstract bool Update();

    /// <summary>True once finished, successfully or not.</summary>
    public abstract bool IsDone();

    /// <summary>Ends the operation with an error (a load that cannot start, or whose tick threw).</summary>
    internal abstract void Fail(string error);

    /// <summary>The bundle once it and its dependencies are loaded; null while waiting or on an error.
    /// <paramref name="keepWaiting"/> is what an update answers when no bundle came back.</summary>
    protected static AssetBundleInfo? ReadyBundle(string name, ref string? error, out bool keepWaiting)
    {
        var rm = LuaManager.Resource;
        if (rm == null)
        {
            keepWaiting = true;
            return null;
        }
        var bundle = rm.GetLoadedAssetBundle(name, out error);
        keepWaiting = bundle == null && error == null;
        return bundle;
    }

    /// <summary>Done when the engine request is, or at once on an error (written to the log once).</summary>
    protected static bool RequestDone(AsyncOperation? request, string? error, ref bool errorLogged)
    {
        if (request != null) return request.IsDone;
        if (error == null) return false;
        if (!errorLogged)
        {
            errorLogged = true;
            Log.Error(error);
        }
        return true;
    }
}

public abstract class AssetBundleAssetOperation : AssetBundleOperation
{
    public abstract T? GetAsset<T>() where T : class;
}

/// <summary>Loads one asset from a bundle once the bundle and its dependencies are loaded.</summary>
public class AssetBundleLoadAssetOperation : AssetBundleAssetOperation
{
    protected string m_AssetBundleName;
    protected string m_AssetName;
    protected string? m_DownloadingError;
    protected Type m_Type;
    protected AssetBundleRequest? m_Request;
    private bool _errorLogged;

    public AssetBundleLoadAssetOperation(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    public string AssetBundleName => m_AssetBundleName;
    public string AssetName => m_AssetName;

    /// <summary>The error that ended the load, if any.</summary>
    public string? Error => m_DownloadingError;

    internal override void Fail(string error) => m_DownloadingError ??= error;

    public override bool Update()
    {
        if (m_Request != null || m_DownloadingError != null) return false;
        var bundle = ReadyBundle(m_AssetBundleName, ref m_DownloadingError, out bool keepWaiting);
        if (bundle == null) return keepWaiting;
        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    public override bool IsDone() => RequestDone(m_Request, m_DownloadingError, ref _errorLogged);

    public override T? GetAsset<T>() where T : class
        => m_Request is { IsDone: true } ? m_Request.Asset as T : null;
}

/// <summary>Loads the manifest asset and hands it to the manager.</summary>
public class AssetBundleManifestOperation : AssetBundleLoadAssetOperation
{
    public AssetBundleManifestOperation(string bundleName, string assetName, Type type) : base(bundleName, assetName, type) { }

    public override bool Update()
    {
        base.Update();
        if (m_Request is { IsDone: true })
        {
            var rm = LuaManager.Resource;
            var manifest = GetAsset<AssetBundleManifest>();
            if (rm != null)
            {
                if (manifest != null) rm.AssetBundleManifestObject = manifest;
                else rm.ReportManifestMissing(m_AssetBundleName + " holds no " + m_AssetName);
            }
            return false;
        }
        if (m_DownloadingError != null) LuaManager.Resource?.ReportManifestMissing(m_DownloadingError);
        return true;
    }
}

/// <summary>Loads a scene from a scene bundle, single or additive.</summary>
public class AssetBundleLoadLevelOperation : AssetBundleOperation
{
    protected string m_AssetBundleName;
    protected string m_LevelName;
    protected bool m_IsAdditive;
    protected string? m_DownloadingError;
    protected AsyncOperation? m_Request;
    private bool _errorLogged;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
    }

    public string? Error => m_DownloadingError;

    /// <summary>The engine's scene load, once started.</summary>
    public AsyncOperation? Request => m_Request;

    internal override void Fail(string error) => m_DownloadingError ??= error;

    public override bool Update()
    {
        if (m_Request != null || m_DownloadingError != null) return false;
        var bundle = ReadyBundle(m_AssetBundleName, ref m_DownloadingError, out bool keepWaiting);
        if (bundle == null) return keepWaiting;
        var sm = LuaManager.Scene;
        if (m_IsAdditive)
        {
            m_Request = sm != null ? sm.LoadSceneAsyncByStage(m_LevelName, true) : SceneLoader.LoadSceneAsync(m_LevelName, LoadSceneMode.Additive);
        }
        else
        {
            m_Request = sm != null ? sm.LoadSceneAsyncByStage(m_LevelName, false) : SceneLoader.LoadSceneAsync(m_LevelName, LoadSceneMode.Single);
            if (m_Request != null) sm?.ShowProgressValue(m_Request);
        }
        if (m_Request == null) m_DownloadingError = $"scene {m_LevelName} is not in bundle {m_AssetBundleName}";
        return false;
    }

    public override bool IsDone() => RequestDone(m_Request, m_DownloadingError, ref _errorLogged);
}
