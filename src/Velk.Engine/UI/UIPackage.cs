using System.Numerics;
using System.Text.Json;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Tweens;

namespace Velk.Engine.UI;

public enum PackageItemType { Component, Image, Font }

/// <summary>One named item of a package: a component description, a picture or a font.</summary>
public sealed class PackageItem
{
    public required UIPackage Owner { get; init; }
    public required string Name { get; init; }
    public PackageItemType Type { get; init; }
    public JsonElement Description { get; init; }
    public UITexture? Texture { get; init; }
    public UIFont? Font { get; internal set; }
    public string Url => "ui://" + Owner.Name + "/" + Name;
}

/// <summary>
/// A UI package: a description (components, images, fonts) and the files it names. Packages are
/// held by name in the current world's UI stage: added (from a bundle, a folder or built in),
/// looked up and removed. Item addresses are "ui://package/item".
/// <para>Description (JSON, "package.json"): { "name", "images": [{"name","file"}], "fonts":
/// [{"name","file"} | {"name","type":"bitmap","lineHeight","glyphs":{"c":"image"}}], "components":
/// [{"name","width","height", "controllers": [{"name","pages":[...]}], "transitions": [...],
/// "children": [element...]}] }; an element is {"type","name","x","y","width","height", ...}
/// (see <see cref="UIPackageBuilder"/> for the keys of each type).</para>
/// </summary>
public sealed class UIPackage
{
    /// <summary>The asset kind of a package description inside a bundle.</summary>
    public const string AssetKind = "uipackage";

    private static readonly Dictionary<string, Func<UIPackage?>> Builtins = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; }
    public IReadOnlyCollection<PackageItem> Items => _items.Values;

    private UIPackage(string name) => Name = name;

    public PackageItem? GetItem(string name) => _items.TryGetValue(name, out var i) ? i : null;

    // ---------- reading ----------

    /// <summary>Reads a package from its description and a way to get the files it names.</summary>
    public static UIPackage FromJson(string json, Func<string, byte[]?>? files = null)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement.Clone();
        var name = root.Str("name");
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException("package without a name");
        var pkg = new UIPackage(name);
        if (root.Prop("images", out var images))
            foreach (var im in images.Items())
            {
                var n = im.Str("name");
                if (string.IsNullOrEmpty(n)) continue;
                UITexture? tex = null;
                var file = im.Str("file");
                if (!string.IsNullOrEmpty(file) && files?.Invoke(file) is { } bytes) tex = UITexture.FromPng($"ui://{name}/{n}", bytes);
                if (tex is null && im.Prop("color", out _))
                    tex = new UITexture($"ui://{name}/{n}", null, (int)im.Num("width", 4), (int)im.Num("height", 4)) { Color = UIColor.Parse(im.Str("color"), UIColor.White) };
                if (tex is null) { Log.Warning($"package {name}: image {n} has no readable picture"); continue; }
                pkg._items[n] = new PackageItem { Owner = pkg, Name = n, Type = PackageItemType.Image, Texture = tex, Description = im };
            }
        if (root.Prop("components", out var comps))
            foreach (var c in comps.Items())
            {
                var n = c.Str("name");
                if (!string.IsNullOrEmpty(n)) pkg._items[n] = new PackageItem { Owner = pkg, Name = n, Type = PackageItemType.Component, Description = c };
            }
        if (root.Prop("fonts", out var fonts))
            foreach (var f in fonts.Items())
            {
                var n = f.Str("name");
                if (string.IsNullOrEmpty(n)) continue;
                var item = new PackageItem { Owner = pkg, Name = n, Type = PackageItemType.Font, Description = f };
                if (f.Str("type") == "bitmap")
                {
                    var glyphs = new Dictionary<int, UITexture>();
                    if (f.Prop("glyphs", out var g))
                        foreach (var p in g.Members())
                        {
                            int i = 0;
                            if (p.Name.Length == 0 || p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { } img || pkg.GetItem(img)?.Texture is not { } t) continue;
                            glyphs[TextLayout.NextCodepoint(p.Name, ref i)] = t;
                        }
                    item.Font = new BitmapFont(item.Url, f.Num("lineHeight", glyphs.Values.Select(t => (float)t.Height).DefaultIfEmpty(16).Max()), glyphs);
                }
                else if (f.Str("file") is { Length: > 0 } file && files?.Invoke(file) is { } bytes)
                {
                    try { item.Font = new TrueTypeFont(item.Url, TrueTypeMetrics.FromBytes(bytes, $"ui://{name}/{n}")); }
                    catch (InvalidDataException ex) { Log.Warning($"package {name}: font {n}: {ex.Message}"); }
                }
                pkg._items[n] = item;
            }
        return pkg;
    }

    /// <summary>Reads a package from a folder holding "package.json" and its files.</summary>
    public static UIPackage FromFolder(string folder)
    {
        var json = File.ReadAllText(Path.Combine(folder, "package.json"));
        var full = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        return FromJson(json, f =>
        {
            var p = Path.GetFullPath(Path.Combine(folder, f));
            return p.StartsWith(full, StringComparison.Ordinal) && File.Exists(p) ? File.ReadAllBytes(p) : null;
        });
    }

    /// <summary>
    /// Reads a package from the bytes of a ".pkg3d" bundle (a zip with "index.json"); null when it
    /// holds none or is damaged. Only the entries the package uses are inflated, under the bundle
    /// bounds of <see cref="BundleArchive"/>.
    /// </summary>
    public static UIPackage? FromBundle(byte[] bundle, out string? error, long maxInflatedBytes = BundleArchive.DefaultMaxInflatedBytes)
    {
        var archive = BundleArchive.TryOpen(bundle, "UI bundle", out error, maxInflatedBytes);
        if (archive is null) return null;
        try
        {
            var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            string? desc = null;
            foreach (var a in archive.Assets)
            {
                byName[a.Name] = a.Entry;
                if (a.Kind == AssetKind) desc = a.Entry;
            }
            var descBytes = desc is null ? null : archive.ReadEntry(desc);
            if (descBytes is null) throw new InvalidDataException("the bundle holds no UI package");
            error = null;
            return FromJson(System.Text.Encoding.UTF8.GetString(descBytes), f =>
                byName.TryGetValue(f, out var en) ? archive.ReadEntry(en)
                : byName.TryGetValue(Path.GetFileNameWithoutExtension(f), out var en2) ? archive.ReadEntry(en2)
                : archive.ReadEntry(f));
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
    }

    // ---------- the held packages ----------

    private static Dictionary<string, UIPackage> Held => UIStage.Require().packages;

    /// <summary>Adds a package, replacing one of the same name.</summary>
    public static UIPackage AddPackage(UIPackage pkg)
    {
        Held[pkg.Name] = pkg;
        foreach (var i in pkg._items.Values) if (i.Font is not null) FontManager.Register(i.Font);
        return pkg;
    }

    /// <summary>Reads a bundle file and adds its package; null (logged) when it cannot be read.</summary>
    public static UIPackage? AddPackageFromFile(string bundlePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(bundlePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("UI bundle cannot be read: " + bundlePath + ": " + ex.Message);
            return null;
        }
        var pkg = FromBundle(bytes, out var err, AssetBundle.InflateBound);
        if (pkg is null) { Log.Warning("UI bundle " + bundlePath + ": " + err); return null; }
        return AddPackage(pkg);
    }

    /// <summary>Starts reading a bundle file off the main thread; the operation ends on a later frame with the package (or none).</summary>
    public static UIPackageLoad LoadBundleAsync(string bundlePath)
    {
        var op = new UIPackageLoad(bundlePath);
        World.Require().StartOperation(op);
        return op;
    }

    /// <summary>A package compiled into the client, added on demand by <see cref="EnsurePackage"/>.</summary>
    public static void RegisterBuiltin(string name, Func<UIPackage?> factory)
    {
        lock (Builtins) Builtins[name] = factory;
    }

    /// <summary>Holds the package: already held, or built in. False when neither.</summary>
    public static bool EnsurePackage(string name)
    {
        if (HasPackage(name)) return true;
        Func<UIPackage?>? f;
        lock (Builtins) Builtins.TryGetValue(name, out f);
        if (f is null) return false;
        var pkg = f();
        if (pkg is null) return false;
        AddPackage(pkg);
        return true;
    }

    public static bool HasPackage(string name) => !string.IsNullOrEmpty(name) && World.Current is not null && Held.ContainsKey(name);
    public static UIPackage? GetByName(string name) => HasPackage(name) ? Held[name] : null;

    public static void RemovePackage(string name)
    {
        if (!HasPackage(name)) return;
        var pkg = Held[name];
        Held.Remove(name);
        foreach (var i in pkg._items.Values) if (i.Font is not null) FontManager.Unregister(i.Font.Name);
    }

    public static IReadOnlyCollection<string> HeldNames => World.Current is null ? [] : Held.Keys;

    /// <summary>"ui://package/item" of a held item; empty when the package or the item is missing.</summary>
    public static string GetItemURL(string pkgName, string itemName)
        => GetByName(pkgName)?.GetItem(itemName) is { } i ? i.Url : "";

    public static PackageItem? GetItemByURL(string? url)
    {
        if (url is null || !url.StartsWith("ui://", StringComparison.Ordinal)) return null;
        var rest = url[5..];
        int slash = rest.IndexOf('/');
        if (slash <= 0) return null;
        return GetByName(rest[..slash])?.GetItem(rest[(slash + 1)..]);
    }

    // ---------- making elements ----------

    /// <summary>Makes component <paramref name="itemName"/> of a held package; null when either is missing.</summary>
    public static UIObject? CreateObject(string pkgName, string itemName)
    {
        var item = GetByName(pkgName)?.GetItem(itemName);
        if (item is null || item.Type != PackageItemType.Component) return null;
        return Build(item);
    }

    private static UIObject? Build(PackageItem item)
    {
        try { return UIPackageBuilder.BuildComponent(item); }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or FormatException)
        {
            Log.Warning($"UI component {item.Url} cannot be made: {ex.Message}");
            return null;
        }
    }

    public static UIObject? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item is { Type: PackageItemType.Component } ? Build(item) : null;
    }

    /// <summary>Makes the component on a later frame and hands it to the callback (null when it cannot be made).</summary>
    public static void CreateObjectAsync(string pkgName, string itemName, Action<UIObject?> callback)
    {
        var stage = UIStage.Require();
        stage.PostNextFrame(() =>
        {
            UIObject? o = null;
            try { o = CreateObject(pkgName, itemName); }
            catch (Exception ex) { Log.Exception(ex, "creating " + pkgName + "/" + itemName); }
            callback(o);
        });
    }
}
