using System.Text;
using Velk.Client.Core.Lua;
using Velk.Engine.Assets;

namespace Velk.Testing;

/// <summary>Bundles built in memory for tests, and written where a test's shipped folder wants them.</summary>
public static class TestBundles
{
    /// <summary>A UI bundle holding one package description (entry "package.json").</summary>
    public static byte[] UIPackage(string packName, string json) =>
        new BundleWriter().Add(packName, AssetKind.UIPackage, Encoding.UTF8.GetBytes(json), "package.json").ToBytes();

    /// <summary>The script bundles the Lua host loads, holding the given modules (module name -> source); every
    /// bundle the host expects is present, the ones without modules empty. Keys are paths under the shipped folder.</summary>
    public static Dictionary<string, byte[]> Scripts(Dictionary<string, string> modules)
    {
        var writers = LuaManager.ScriptBundles.Distinct().ToDictionary(b => b, _ => new BundleWriter());
        foreach (var (module, source) in modules)
        {
            var (key, asset) = LuaLoader.Locate(module);
            string bundle = key == "lua" ? "lua/lua.pkg3d" : "lua/" + key + ".pkg3d";
            if (!writers.TryGetValue(bundle, out var w)) writers[bundle] = w = new BundleWriter();
            w.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(source));
        }
        return writers.ToDictionary(p => p.Key, p => p.Value.ToBytes());
    }

    /// <summary>Writes a bundle at <paramref name="relativePath"/> under <paramref name="root"/>; gives its full path.</summary>
    public static string Save(string root, string relativePath, byte[] bundle)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundle);
        return path;
    }
}
