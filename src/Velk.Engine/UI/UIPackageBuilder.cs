/*
 * Builds the live element tree of a package component by walking its JSON description recursively.
 * BuildComponent picks the class and FillComponent fills it in a fixed order: base component,
 * size, controllers, children, gears, transitions, then what only that class reads. Children go
 * through BuildElement, which calls back into BuildComponent for component kinds and then applies
 * the properties common to all elements. Gears find their child and controller by name on the
 * component, so both must be there first. The JSON readers give a fallback for a missing or
 * mis-shaped value, while nesting too deep throws.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Velk.Engine.Core;
using Velk.Engine.Tweens;

namespace Velk.Engine.UI;

/// <summary>Turns component descriptions into elements.</summary>
public static class UIPackageBuilder
{
    /// <summary>
    /// Bounds the recursion through src and children, which also ends reference loops such as A
    /// using B using A. A child made from another package component costs two levels (BuildElement
    /// at 1, BuildComponent at 2), so 16 such nestings pass and the next throws at depth 34.
    /// </summary>
    private const int MaxDepth = 32;

    public static UIComponent BuildComponent(PackageItem item) => BuildComponent(item, item.Description, 0, null);

    /// <summary>
    /// A null kind lets the description's own type choose the class; a given kind wins over it. A
    /// default d is allowed and reads as having no properties.
    /// </summary>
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
        // For a child these names are provisional: BuildElement replaces them with the child's own
        // name, or an empty one.
        c.Name = item.Name;
        c.GameObject.Name = item.Name;
        c.ResourceUrl = item.Url;
        FillComponent(item, c, d, depth);
        return c;
    }

    private static void FillComponent(PackageItem item, UIComponent c, JsonElement d, int depth)
    {
        // Checked here too, because a chain of src bases recurses in this method without passing
        // through BuildComponent.
        if (depth > MaxDepth) throw new InvalidDataException("components nest too deeply in " + item.Url);
        // The base's description is laid onto the same c first, so the steps below add to it or
        // override it. The last test stops a component based on itself; longer loops run into
        // MaxDepth.
        if (d.Str("src") is { Length: > 0 } src && item.Owner.GetItem(src) is { Type: PackageItemType.Component } baseItem && baseItem != item)
            FillComponent(baseItem, c, baseItem.Description, depth + 1);
        // A side that is not given keeps its present value: on a base of 200 by 50, a width of 300
        // alone gives 300 by 50.
        if (d.Has("width") || d.Has("height")) c.InitSize(d.Num("width", c.Width), d.Num("height", c.Height));
        if (d.Has("opaque")) c.Opaque = d.Bool("opaque", false);
        if (d.Prop("controllers", out var ctrls))
            foreach (var cd in ctrls.Items())
            {
                var pages = cd.Prop("pages", out var ps) ? ps.Items().Select(p => p.ToString()).ToList() : [];
                var ctl = new UIController(cd.Str("name") ?? "", pages);
                c.AddController(ctl);
                // The cast drops fractions, so 1.9 selects page 1.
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
                // The lookups also see children and controllers that came from the base. A gear
                // that finds no child, controller or pages is skipped silently.
                if (!ch.Prop("gear", out var gear)) continue;
                var target = c.GetChild(ch.Str("name") ?? "");
                var ctl = c.GetController(gear.Str("controller") ?? "");
                if (target is null || ctl is null || !gear.Prop("pages", out var pg)) continue;
                // TryGetInt32 throws on anything but a number, so the kind is tested first. Pages
                // [0, 1.5, "2"] leave only page 0.
                target.ShowOnPages(ctl, pg.Items().Where(p => p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out _)).Select(p => p.GetInt32()).ToArray());
            }
        if (d.Prop("children", out children))
            foreach (var ch in children.Items())
            {
                if (!ch.Prop("gearXY", out var gear) || !gear.Prop("positions", out var pos) || pos.ValueKind != JsonValueKind.Object) continue;
                var target = c.GetChild(ch.Str("name") ?? "");
                var ctl = c.GetController(gear.Str("controller") ?? "");
                if (target is null || ctl is null) continue;
                // Keys are page indices written as text: { "0": [10, 20], "1": 5, "x": 7 } gives
                // page 0 at (10, 20) and page 1 at (5, 5), and drops "x". A mis-shaped value falls
                // back to the child's present position.
                var map = new Dictionary<int, Vector2>();
                foreach (var p in pos.Members())
                    if (int.TryParse(p.Name, out var page)) map[page] = pos.Vec(p.Name, target.Position);
                target.PositionOnPages(ctl, map);
                // The page was selected before this gear was attached, so its position is applied
                // here directly. A page without an entry leaves the child where its description
                // put it.
                if (map.TryGetValue(ctl.SelectedIndex, out var now)) target.SetPosition(now.X, now.Y);
            }
        if (d.Prop("transitions", out var trs))
            foreach (var td in trs.Items())
            {
                var items = new List<TransitionItem>();
                if (td.Prop("items", out var its))
                    foreach (var it in its.Items())
                    {
                        // An unknown property name drops the whole item, while an unknown ease
                        // only falls back to OutQuad. Both ignore case.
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
                // Sliders land here too, being progress bars. Each setter calls Refresh, which
                // looks up the "bar" and "title" children, so this has to follow the adding of
                // children. Absent values keep what a base has set.
                pb.Max = d.Num("max", (float)pb.Max);
                pb.Value = d.Num("value", (float)pb.Value);
                if (pb is UISlider s) s.WireGrip();
                break;
            case UIButton b:
                if (d.Str("mode") == "check") b.Mode = ButtonMode.Check;
                if (d.Str("title") is { } title) b.Title = title;
                break;
            case UIList l:
                // When absent, the default item, gaps and layout take fixed defaults, whereas the
                // item sizes keep their present values.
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
                    // Without an explicit mode, a given width means a fixed box; otherwise the
                    // field sizes itself both ways.
                    t.AutoSize = d.Str("autoSize") switch { "none" => AutoSizeType.None, "height" => AutoSizeType.Height, _ => d.Has("width") ? AutoSizeType.None : AutoSizeType.Both };
                    o = t;
                    break;
                }
            case "image":
                {
                    var img = new UIImage();
                    if (d.Str("image") is { Length: > 0 } n) img.Texture = item.Owner.GetItem(n)?.Texture;
                    img.Color = UIColor.Parse(d.Str("color"), UIColor.White);
                    // The texture's size is only a starting point, since ApplyCommon runs later: a
                    // 64 by 32 texture with width 100 ends as 100 by 32.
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
                    // Passing null for "component" lets the base's own type decide, while "button"
                    // on the child forces a button whatever the base says. Otherwise an empty
                    // component of the wanted kind is made from a default description.
                    var c = baseItem is { Type: PackageItemType.Component } && baseItem != item
                        ? BuildComponent(baseItem, baseItem.Description, depth + 1, type == "component" ? null : type)
                        : BuildComponent(item, default, depth + 1, type);
                    // Once src resolves to an item, children, controllers and transitions written
                    // on the child itself are not read; only the title or bar values and the
                    // common properties apply.
                    if (baseItem is null) FillInline(item, c, d, depth);
                    else ApplyOverrides(c, d);
                    o = c;
                    break;
                }
        }
        o.Name = d.Str("name") ?? "";
        o.GameObject.Name = o.Name;
        ApplyCommon(o, d);
        // Set after font, auto-size and size, so these are already in place when the text arrives.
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

    /// <summary>
    /// Size, pivot, scale, touchable and filter change only when given, so a component made from
    /// src keeps its own. Position, rotation, alpha, visibility, graying and sorting order are
    /// written regardless, with defaults when absent.
    /// </summary>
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
        // A filter without a type counts as a color filter; another type is ignored.
        if (d.Prop("filter", out var filter) && filter.Str("type") is null or "color")
        {
            // { "type": "color", "brightness": b, "contrast": c, "saturation": s, "hue": h }, each −1..1
            var cf = new ColorFilter();
            cf.Set(filter.Num("brightness", 0), filter.Num("contrast", 0), filter.Num("saturation", 0), filter.Num("hue", 0));
            o.Filter = cf;
        }
        // Brings bar and title in line with the final values: value 50 of max 200 shows 25%.
        if (o is UIProgressBar pb) pb.Refresh();
    }

    // ---------- JSON helpers (descriptions come with downloaded content: wrong shapes read as absent) ----------

    internal static bool Prop(this JsonElement e, string name, out JsonElement value)
    {
        // TryGetProperty throws on anything but an object, so the kind is tested first, here and
        // in the readers below.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out value)) return true;
        value = default;
        return false;
    }

    internal static IEnumerable<JsonElement> Items(this JsonElement e)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : Enumerable.Empty<JsonElement>();

    internal static IEnumerable<JsonProperty> Members(this JsonElement e)
        => e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    /// <summary>
    /// True even for a JSON null; the value readers then decide what such a value yields.
    /// </summary>
    internal static bool Has(this JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out _);

    /// <summary>
    /// Other kinds come back as text: 12 gives "12", and a JSON null gives an empty string, not
    /// null. Only a missing property returns null.
    /// </summary>
    internal static string? Str(this JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    /// <summary>
    /// A quoted number such as "12" is not converted and gives the fallback.
    /// </summary>
    internal static float Num(this JsonElement e, string name, float fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    internal static bool Bool(this JsonElement e, string name, bool fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// One number fills both axes. In an array, non-numbers are dropped before counting, so ["a",
    /// 3] gives (3, 3), and entries past the second are ignored.
    /// </summary>
    internal static Vector2 Vec(this JsonElement e, string name, Vector2 fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle(), v.GetSingle());
        if (v.ValueKind != JsonValueKind.Array) return fallback;
        var a = v.Items().Where(x => x.ValueKind == JsonValueKind.Number).Select(x => x.GetSingle()).ToArray();
        return a.Length switch { 0 => fallback, 1 => new Vector2(a[0], a[0]), _ => new Vector2(a[0], a[1]) };
    }
}
