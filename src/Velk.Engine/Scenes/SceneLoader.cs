using System.Text.Json;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Loads scenes by name, single (replacing every loaded scene; persistent objects stay) or
/// additive. A scene is known once a bundle holding it has loaded (the latest such bundle wins),
/// or as a built-in scene file "&lt;name&gt;.scene.json" in the built-in folder. The asynchronous
/// form advances in the async phase of the frame, never inside the call that created it; its
/// progress stops at 0.9 until activation is allowed.
/// </summary>
public static class SceneLoader
{
    static SceneLoader() => BuiltinAssets.EnsureRegistered();

    private static SceneSystem S => World.Require().GetSystem<SceneSystem>();

    /// <summary>Raised after a scene of the current world has been built and (for single loads) made active.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>Raised before a scene of the current world is unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    internal static void RegisterBundleScene(string name, AssetBundle bundle)
    {
        if (World.Current == null) return;
        S.BundleScenes.Add((name, bundle));
    }

    internal static void UnregisterBundleScenes(AssetBundle bundle)
    {
        if (World.Current == null) return;
        S.BundleScenes.RemoveAll(x => ReferenceEquals(x.Bundle, bundle));
    }

    /// <summary>Whether a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => FindBundle(name) != null || BuiltinAssets.Load(name, typeof(SceneAsset)) != null;

    private static AssetBundle? FindBundle(string name)
    {
        var list = S.BundleScenes;
        for (var i = list.Count - 1; i >= 0; i--)
            if (string.Equals(list[i].Name, name, StringComparison.OrdinalIgnoreCase) && !list[i].Bundle.IsUnloaded) return list[i].Bundle;
        return null;
    }

    private static SceneAsset? FindAsset(string name)
    {
        var b = FindBundle(name);
        if (b != null)
        {
            var a = b.LoadAsset<SceneAsset>(name);
            if (a != null) return a;
        }
        return BuiltinAssets.Load(name, typeof(SceneAsset)) as SceneAsset;
    }

    public static Scene ActiveScene => World.Require().ActiveScene;

    public static Scene? GetSceneByName(string name)
        => World.Require().Scenes.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase) && s.IsLoaded);

    public static Scene? GetSceneAt(int index)
    {
        var s = World.Require().Scenes;
        return (uint)index < (uint)s.Count ? s[index] : null;
    }

    public static int SceneCount => World.Require().Scenes.Count;

    /// <summary>Loads a scene now; null (and a logged line) when it is unknown or damaged.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var asset = FindAsset(name);
        if (asset == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }
        return Build(asset, mode);
    }

    /// <summary>
    /// Starts loading a scene over frames. A single-mode load of a scene while the same single-mode
    /// load is pending gives that pending operation. Null when the scene is unknown.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var s = S;
        s.Pending.RemoveAll(o => o.IsDone);
        if (mode == LoadSceneMode.Single)
        {
            var same = s.Pending.FirstOrDefault(o => o.Mode == LoadSceneMode.Single && string.Equals(o.SceneName, name, StringComparison.OrdinalIgnoreCase));
            if (same != null) return same;
        }
        if (!CanLoad(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        s.Pending.Add(op);
        World.Require().StartOperation(op);
        return op;
    }

    /// <summary>Unloads a loaded scene (its objects are destroyed at once).</summary>
    public static void UnloadScene(Scene scene)
    {
        try { S.RaiseUnloaded(scene); }
        catch (Exception ex) { Log.Exception(ex, "scene unloaded notice"); }
        World.Require().UnloadScene(scene);
    }

    internal static Scene? BuildByName(string name, LoadSceneMode mode)
    {
        var asset = FindAsset(name);
        if (asset == null)
        {
            Log.Error($"Scene '{name}' is no longer available (its bundle was unloaded).");
            return null;
        }
        return Build(asset, mode);
    }

    /// <summary>Builds a scene; null with a logged line when its data is unusable. Nothing its data holds throws into the caller.</summary>
    private static Scene? Build(SceneAsset asset, LoadSceneMode mode)
    {
        try
        {
            return BuildScene(asset, mode);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"building scene {asset.Name}");
            return null;
        }
    }

    private static Scene? BuildScene(SceneAsset asset, LoadSceneMode mode)
    {
        var w = World.Require();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(asset.Json, TemplateReader.JsonOptions);
        }
        catch (JsonException ex)
        {
            Log.Error($"scene {asset.Name} is damaged: {ex.Message}");
            return null;
        }
        using (doc)
        {
            // the trees first, as templates, so a damaged scene leaves the loaded ones alone
            var ctx = new TemplateContext("scene " + asset.Name, registry: w.Components);
            var roots = new List<GameObject>();
            try
            {
                if (doc.RootElement.TryGetProperty("roots", out var rootsEl))
                {
                    var i = 0;
                    foreach (var r in rootsEl.EnumerateArray())
                        roots.Add(TemplateReader.ReadTree(r, "GameObject" + (i++ == 0 ? "" : " (" + (i - 1) + ")"), w.Components, ctx));
                }
            }
            catch (Exception ex)
            {
                Log.Error($"scene {asset.Name} is damaged: {ex.GetType().Name}: {ex.Message}");
                foreach (var r in roots) GameObject.DestroyImmediate(r);
                return null;
            }
            TemplateReader.Report(ctx);

            var scene = w.CreateScene(asset.Name, BuildIndexOf(asset.Name));
            scene.Data["settings"] = doc.RootElement.TryGetProperty("settings", out var settings) ? settings.Clone() : default(JsonElement);
            if (asset.Navigation != null) scene.Data["navigation"] = asset.Navigation;
            var previous = w.ActiveScene;
            w.SetActiveScene(scene);
            if (mode == LoadSceneMode.Single)
            {
                foreach (var old in w.Scenes.ToArray())
                {
                    if (ReferenceEquals(old, scene)) continue;
                    try { S.RaiseUnloaded(old); }
                    catch (Exception ex) { Log.Exception(ex, "scene unloaded notice"); }
                    w.UnloadScene(old);
                }
            }
            foreach (var template in roots)
            {
                var go = GameObject.Instantiate(template);
                go.Name = template.Name;
                GameObject.DestroyImmediate(template);
            }
            if (mode == LoadSceneMode.Single)
                ApplySettings(scene);
            else if (previous.IsLoaded)
                w.SetActiveScene(previous);
            try { S.RaiseLoaded(scene, mode); }
            catch (Exception ex) { Log.Exception(ex, "scene loaded notice"); }
            return scene;
        }
    }

    private static int BuildIndexOf(string name)
    {
        var list = Application.BuildScenes;
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Ambient light and fog of a scene become the drawing settings.</summary>
    public static void ApplySettings(Scene scene)
    {
        RenderSettings.Reset();
        if (!scene.Data.TryGetValue("settings", out var o) || o is not JsonElement s || s.ValueKind != JsonValueKind.Object) return;
        try
        {
            if (s.TryGetProperty("ambient", out var amb)) RenderSettings.AmbientLight = TemplateContext.ParseColor(amb);
            if (s.TryGetProperty("fog", out var fog) && fog.ValueKind == JsonValueKind.Object)
            {
                RenderSettings.Fog = fog.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.True;
                if (fog.TryGetProperty("color", out var fc)) RenderSettings.FogColor = TemplateContext.ParseColor(fc);
                if (fog.TryGetProperty("mode", out var fm) && Enum.TryParse<FogMode>(fm.GetString(), true, out var mode)) RenderSettings.FogMode = mode;
                if (fog.TryGetProperty("start", out var st)) RenderSettings.FogStartDistance = (float)st.GetDouble();
                if (fog.TryGetProperty("end", out var ed)) RenderSettings.FogEndDistance = (float)ed.GetDouble();
                if (fog.TryGetProperty("density", out var de)) RenderSettings.FogDensity = (float)de.GetDouble();
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            Log.Warning($"scene {scene.Name}: bad settings: {ex.Message}");
        }
    }
}

/// <summary>The scene-loading state of one world: scenes known from loaded bundles, pending loads, notices.</summary>
public sealed class SceneSystem : WorldSystem
{
    internal readonly List<(string Name, AssetBundle Bundle)> BundleScenes = new();
    internal readonly List<SceneLoadOperation> Pending = new();

    internal event Action<Scene, LoadSceneMode>? SceneLoaded;
    internal event Action<Scene>? SceneUnloaded;

    internal void RaiseLoaded(Scene scene, LoadSceneMode mode) => SceneLoaded?.Invoke(scene, mode);
    internal void RaiseUnloaded(Scene scene) => SceneUnloaded?.Invoke(scene);
}

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 over frames and waits there while
/// <see cref="AsyncOperation.AllowSceneActivation"/> is false; once allowed, the scene is built,
/// the scene-loaded notice is sent and the operation completes.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene once done (null when it could not be built).</summary>
    public Scene? Scene { get; private set; }

    protected internal override void Advance()
    {
        if (Progress < 0.9f)
        {
            Progress = MathF.Min(0.9f, Progress + 0.45f);
            return;
        }
        if (!AllowSceneActivation) return;
        try
        {
            Scene = SceneLoader.BuildByName(SceneName, Mode);
        }
        finally
        {
            Finish();
        }
    }
}
