using Velk.Client.Core.Lua;
using Velk.Engine.Assets;

namespace Velk.Client.Objects;

/// <summary>Where the scene objects' templates and configurations come from.</summary>
public interface IObjectAssetSource
{
    /// <summary>
    /// Requests asset <paramref name="name"/> of bundle folder <paramref name="folder"/>. Later, on the
    /// main thread, either <paramref name="loaded"/> gets the asset itself or <paramref name="failed"/> the
    /// reason; a request may also never finish.
    /// </summary>
    void Load(string folder, string name, Action<object> loaded, Action<string> failed);
}

/// <summary>The client's resource manager as the asset source; names are checked before anything is asked.</summary>
public sealed class ResourceAssetSource : IObjectAssetSource
{
    public static readonly ResourceAssetSource Instance = new();

    public void Load(string folder, string name, Action<object> loaded, Action<string> failed)
    {
        if (string.IsNullOrEmpty(name)) { failed("empty asset name in " + folder); return; }
        var bundle = (folder + name).ToLowerInvariant();
        if (!BundleFormat.IsSafeBundleName(bundle + BundleFormat.Extension)) { failed("refused bundle name " + bundle); return; }
        var res = LuaManager.Resource;
        if (res == null) { failed("no resource manager for " + bundle); return; }
        bool done = false;
        Action<string, string, string>? onFail = null;
        onFail = (b, a, error) =>
        {
            if (done || b != bundle || a != name) return;
            done = true;
            res.LoadFailed -= onFail;
            failed(error);
        };
        res.LoadFailed += onFail;
        res.LoadPrefab(folder, name, asset =>
        {
            if (done) return;
            done = true;
            res.LoadFailed -= onFail;
            loaded(asset);
        });
    }
}
