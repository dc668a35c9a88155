namespace Velk.Engine.Core;

/// <summary>Built-in resources by path (without extension) from the folder shipped with the executable.</summary>
public static class Builtin
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = [];

    /// <summary>Lets a layer (assets, UI) load its own kind of built-in resource.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Loaders) Loaders[typeof(T)] = p => loader(p);
    }

    public static T? Load<T>(string path) where T : class
    {
        Func<string, object?>? l;
        lock (Loaders) Loaders.TryGetValue(typeof(T), out l);
        if (l is null) { Log.Warning($"no built-in loader for {typeof(T).Name}"); return null; }
        try { return l(path) as T; }
        catch (Exception ex) { Log.Exception(ex, $"built-in {path}"); return null; }
    }

    /// <summary>The file of a built-in resource: the exact path, or the path with any extension.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var root = World.Current?.Profile.BuiltinPath ?? Path.Combine(AppContext.BaseDirectory, "builtin");
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var full = Path.Combine(root, path);
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (extensions.Length == 0 || extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase)) return f;
        }
        return null;
    }
}
