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

/// <summary>A bundle file read on a worker; <see cref="Package"/> is set when it ends (null when unreadable).</summary>
public sealed class UIPackageLoad : AsyncOperation
{
    private readonly Task<(UIPackage?, string?)> _task;
    public string Path { get; }
    public UIPackage? Package { get; private set; }
    public string? Error { get; private set; }

    internal UIPackageLoad(string path)
    {
        Path = path;
        var bound = AssetBundle.InflateBound;
        _task = Task.Run(() =>
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                var p = UIPackage.FromBundle(bytes, out var err, bound);
                return (p, err);
            }
            catch (Exception ex) { return ((UIPackage?)null, (string?)ex.Message); }
        });
    }

    protected internal override void Advance()
    {
        if (!_task.IsCompleted) return;
        (Package, Error) = _task.Result;
        Finish();
    }
}

/// <summary>Turns component descriptions into elements.</summary>
public static class UIPackageBuilder
{
    private const int MaxDepth = 32;

    public static UIComponent BuildComponent(PackageItem item) => BuildComponent(item, item.Description, 0, null);

    private static UIComponent BuildComponent(PackageItem item, JsonElement d, int depth, string? kind)
    {
        if (depth > MaxDepth) throw new InvalidDataException("components nest too deeply in " + item.Url);
        kind ??= d.Str("type") ?? "component";
        UIComponent c = kind switch
        {
            "button" => new UIButton(),
            "progressbar" => new UIProgressBar(),
            "slider" => new UISlider(),
            "list" => new UIList(),
            "dropdown" => new UIDropdown(),
            _ => new UIComponent(),
        };
        c.Name = item.Name;
        c.GameObject.Name = item.Name;
        c.ResourceUrl = item.Url;
        FillComponent(item, c, d, depth);
        return c;
    }

    private static void FillComponent(PackageItem item, UIComponent c, JsonElement d, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("components nest too deeply in " + item.Url);
        if (d.Str("src") is { Length: > 0 } src && item.Owner.GetItem(src) is { Type: PackageItemType.Component } baseItem && baseItem != item)
            FillComponent(baseItem, c, baseItem.Description, depth + 1);
        if (d.Has("width") || d.Has("height")) c.InitSize(d.Num("width", c.Width), d.Num("height", c.Height));
        if (d.Has("opaque")) c.Opaque = d.Bool("opaque", false);
        if (d.Prop("controllers", out var ctrls))
            foreach (var cd in ctrls.Items())
            {
                var pages = cd.Prop("pages", out var ps) ? ps.Items().Select(p => p.ToString()).ToList() : [];
                var ctl = new UIController(cd.Str("name") ?? "", pages);
                c.AddController(ctl);
                if (cd.Has("selected")) ctl.SelectedIndex = (int)cd.Num("selected", 0);
            }
        if (d.Prop("children", out var children))
            foreach (var ch in children.Items())
            {
                var o = BuildElement(item, ch, depth + 1);
                if (o is not null) c.AddChild(o);
            }
        // gears after all children exist
        if (d.Prop("children", out children))
            foreach (var ch in children.Items())
            {
                if (!ch.Prop("gear", out var gear)) continue;
                var target = c.GetChild(ch.Str("name") ?? "");
                var ctl = c.GetController(gear.Str("controller") ?? "");
                if (target is null || ctl is null || !gear.Prop("pages", out var pg)) continue;
                target.ShowOnPages(ctl, pg.Items().Where(p => p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out _)).Select(p => p.GetInt32()).ToArray());
            }
        if (d.Prop("children", out children))
            foreach (var ch in children.Items())
            {
                if (!ch.Prop("gearXY", out var gear) || !gear.Prop("positions", out var pos) || pos.ValueKind != JsonValueKind.Object) continue;
                var target = c.GetChild(ch.Str("name") ?? "");
                var ctl = c.GetController(gear.Str("controller") ?? "");
                if (target is null || ctl is null) continue;
                var map = new Dictionary<int, Vector2>();
                foreach (var p in pos.Members())
                    if (int.TryParse(p.Name, out var page)) map[page] = pos.Vec(p.Name, target.Position);
                target.PositionOnPages(ctl, map);
                if (map.TryGetValue(ctl.SelectedIndex, out var now)) target.SetPosition(now.X, now.Y);
            }
        if (d.Prop("transitions", out var trs))
            foreach (var td in trs.Items())
            {
                var items = new List<TransitionItem>();
                if (td.Prop("items", out var its))
                    foreach (var it in its.Items())
                    {
                        if (!Enum.TryParse<TransitionProperty>(it.Str("property") ?? "", true, out var prop)) continue;
                        items.Add(new TransitionItem
                        {
                            Target = it.Str("target") ?? "",
                            Property = prop,
                            Time = it.Num("time", 0),
                            Duration = it.Num("duration", 0),
                            From = it.Vec("from", Vector2.Zero),
                            To = it.Vec("to", Vector2.Zero),
                            Ease = Enum.TryParse<Ease>(it.Str("ease") ?? "", true, out var e) ? e : Ease.OutQuad,
                        });
                    }
                c.AddTransition(new UITransition(td.Str("name") ?? "", items));
            }
        switch (c)
        {
            case UIProgressBar pb:
                pb.Max = d.Num("max", (float)pb.Max);
                pb.Value = d.Num("value", (float)pb.Value);
                if (pb is UISlider s) s.WireGrip();
                break;
            case UIButton b:
                if (d.Str("mode") == "check") b.Mode = ButtonMode.Check;
                if (d.Str("title") is { } title) b.Title = title;
                break;
            case UIList l:
                l.DefaultItem = d.Str("defaultItem") ?? "";
                l.ItemWidth = d.Num("itemWidth", l.ItemWidth);
                l.ItemHeight = d.Num("itemHeight", l.ItemHeight);
                l.LineGap = d.Num("lineGap", 0);
                l.ColumnGap = d.Num("columnGap", 0);
                l.LayoutType = d.Str("layout") switch { "row" => ListLayout.SingleRow, "flow" => ListLayout.FlowHorizontal, _ => ListLayout.SingleColumn };
                break;
        }
    }

    private static UIObject? BuildElement(PackageItem item, JsonElement d, int depth)
    {
        var type = d.Str("type") ?? "component";
        UIObject o;
        switch (type)
        {
            case "text":
            case "richtext":
                {
                    var t = type == "richtext" ? new UIRichTextField() : new UITextField();
                    t.FontSize = d.Num("fontSize", 24);
                    t.Color = UIColor.Parse(d.Str("color"), UIColor.Black);
                    if (d.Str("font") is { Length: > 0 } f) t.Font = f;
                    t.Bold = d.Bool("bold", false);
                    t.Underline = d.Bool("underline", false);
                    if (type == "text") t.MarkupEnabled = d.Bool("markup", false);
                    t.SingleLine = d.Bool("singleLine", false);
                    t.Align = d.Str("align") switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
                    t.VerticalAlign = d.Str("vAlign") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };
                    t.AutoSize = d.Str("autoSize") switch { "none" => AutoSizeType.None, "height" => AutoSizeType.Height, _ => d.Has("width") ? AutoSizeType.None : AutoSizeType.Both };
                    o = t;
                    break;
                }
            case "image":
                {
                    var img = new UIImage();
                    if (d.Str("image") is { Length: > 0 } n) img.Texture = item.Owner.GetItem(n)?.Texture;
                    img.Color = UIColor.Parse(d.Str("color"), UIColor.White);
                    if (img.Texture is not null) img.InitSize(img.Texture.Width, img.Texture.Height);
                    o = img;
                    break;
                }
            case "loader":
                o = new UILoader { Color = UIColor.Parse(d.Str("color"), UIColor.White) };
                break;
            case "graph":
                {
                    var g = new UIGraph
                    {
                        Shape = d.Str("shape") == "ellipse" ? GraphShape.Ellipse : GraphShape.Rect,
                        FillColor = UIColor.Parse(d.Str("fill"), UIColor.White),
                        LineColor = UIColor.Parse(d.Str("line"), UIColor.Black),
                        LineSize = d.Num("lineSize", 0),
                        CornerRadius = d.Num("corner", 0),
                    };
                    o = g;
                    break;
                }
            case "holder":
                o = new UIHolder();
                break;
            default:
                {
                    // a component kind: inline, or made from another component of the package
                    var src = d.Str("src");
                    var baseItem = src is { Length: > 0 } ? item.Owner.GetItem(src) : null;
                    var c = baseItem is { Type: PackageItemType.Component } && baseItem != item
                        ? BuildComponent(baseItem, baseItem.Description, depth + 1, type == "component" ? null : type)
                        : BuildComponent(item, default, depth + 1, type);
                    if (baseItem is null) FillInline(item, c, d, depth);
                    else ApplyOverrides(c, d);
                    o = c;
                    break;
                }
        }
        o.Name = d.Str("name") ?? "";
        o.GameObject.Name = o.Name;
        ApplyCommon(o, d);
        if (o is UITextField tf && d.Str("text") is { } text) tf.Text = text;
        if (o is UILoader ld && d.Str("url") is { Length: > 0 } url)
        {
            ld.Url = url.StartsWith("ui://", StringComparison.Ordinal) ? url : "ui://" + item.Owner.Name + "/" + url;
        }
        return o;
    }

    private static void FillInline(PackageItem item, UIComponent c, JsonElement d, int depth) => FillComponent(item, c, d, depth);

    private static void ApplyOverrides(UIComponent c, JsonElement d)
    {
        if (c is UIButton b && d.Str("title") is { } title) b.Title = title;
        if (c is UIProgressBar pb) { pb.Max = d.Num("max", (float)pb.Max); pb.Value = d.Num("value", (float)pb.Value); }
    }

    private static void ApplyCommon(UIObject o, JsonElement d)
    {
        if (d.Has("width") || d.Has("height")) o.InitSize(d.Num("width", o.Width), d.Num("height", o.Height));
        o.SetPosition(d.Num("x", 0), d.Num("y", 0));
        if (d.Has("pivot")) { var p = d.Vec("pivot", Vector2.Zero); o.SetPivot(p.X, p.Y, d.Bool("pivotAsAnchor", false)); }
        if (d.Has("scale")) { var s = d.Vec("scale", Vector2.One); o.SetScale(s.X, s.Y); }
        o.Rotation = d.Num("rotation", 0);
        o.Alpha = d.Num("alpha", 1);
        o.Visible = d.Bool("visible", true);
        o.Grayed = d.Bool("grayed", false);
        if (d.Has("touchable")) o.Touchable = d.Bool("touchable", true);
        o.SortingOrder = (int)d.Num("sortingOrder", 0);
        if (o is UIProgressBar pb) pb.Refresh();
    }

    // ---------- JSON helpers (descriptions come with downloaded content: wrong shapes read as absent) ----------

    internal static bool Prop(this JsonElement e, string name, out JsonElement value)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    internal static IEnumerable<JsonElement> Items(this JsonElement e)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : Enumerable.Empty<JsonElement>();

    internal static IEnumerable<JsonProperty> Members(this JsonElement e)
        => e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    internal static bool Has(this JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out _);

    internal static string? Str(this JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    internal static float Num(this JsonElement e, string name, float fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static bool Bool(this JsonElement e, string name, bool fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    internal static Vector2 Vec(this JsonElement e, string name, Vector2 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle(), v.GetSingle());
        if (v.ValueKind != JsonValueKind.Array) return fallback;
        var a = v.Items().Where(x => x.ValueKind == JsonValueKind.Number).Select(x => x.GetSingle()).ToArray();
        return a.Length switch { 0 => fallback, 1 => new Vector2(a[0], a[0]), _ => new Vector2(a[0], a[1]) };
    }
}
