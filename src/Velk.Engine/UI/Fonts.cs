using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.UI;

/// <summary>A font the toolkit can measure and a backend can draw.</summary>
public abstract class UIFont
{
    public string Name { get; }
    protected UIFont(string name) => Name = name;
    public abstract IFontMetrics Metrics { get; }
}

/// <summary>A TrueType font: the file's bytes and its metrics.</summary>
public sealed class TrueTypeFont : UIFont
{
    public TrueTypeFont(string name, TrueTypeMetrics metrics) : base(name) => TrueType = metrics;
    public TrueTypeMetrics TrueType { get; }
    public override IFontMetrics Metrics => TrueType;
    /// <summary>A key that identifies the file for the backend's glyph caches.</summary>
    public string Key => TrueType.Path;
}

/// <summary>A font of pictures from a package: one image per character, all one line height.</summary>
public sealed class BitmapFont : UIFont, IFontMetrics
{
    public BitmapFont(string name, float lineHeight, Dictionary<int, UITexture> glyphs) : base(name)
    {
        LineHeightPx = lineHeight;
        Glyphs = glyphs;
    }
    public float LineHeightPx { get; }
    public IReadOnlyDictionary<int, UITexture> Glyphs { get; }
    public override IFontMetrics Metrics => this;
    /// <summary>Bitmap glyphs are drawn at their own size scaled by size / line height.</summary>
    public float Scale(float size) => size <= 0 || LineHeightPx <= 0 ? 1 : size / LineHeightPx;
    public float Advance(int codepoint, float size) => Glyphs.TryGetValue(codepoint, out var t) ? t.Width * Scale(size) : 0;
    public float Ascent(float size) => LineHeightPx * Scale(size);
    public float Descent(float size) => 0;
    public float LineHeight(float size) => LineHeightPx * Scale(size);
    public bool HasGlyph(int codepoint) => Glyphs.ContainsKey(codepoint);
}

/// <summary>
/// Fonts by name. Names set by a package or registered by a setting win; any other name (the
/// default names of the boot texts among them) is served by the shipped CJK font.
/// </summary>
public static class FontManager
{
    /// <summary>The file name of the CJK font shipped with the content.</summary>
    public const string ShippedFontFile = "DroidSansFallbackFull.ttf";
    /// <summary>The Latin font shipped beside it: the CJK font has no Latin letters or digits.</summary>
    public const string ShippedLatinFontFile = "DejaVuSans.ttf";
    /// <summary>The registered name of the shipped Latin font (glyph fallback).</summary>
    public const string LatinFallbackName = "shipped-latin";
    /// <summary>Names the boot flow asks for before real content brings its fonts.</summary>
    public static readonly string[] DefaultFontNames = ["Font/xiaokaiziti", "Font/ADOBE 楷体 STD"];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, UIFont> NoWorldFonts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registered fonts belong to the current world's UI (each host starts with none).</summary>
    private static Dictionary<string, UIFont> Fonts => UIStage.Current?.fonts ?? NoWorldFonts;
    private static readonly Dictionary<string, TrueTypeMetrics> Files = [];
    private static UIFont? _shipped, _latin;
    private static bool _shippedSearched;
    // with no world running, the default is kept here
    private static string _noWorldDefault = DefaultFontNames[0];

    /// <summary>The font of text fields that name none (the current world's).</summary>
    public static string DefaultFont
    {
        get => UIStage.Current?.defaultFont ?? _noWorldDefault;
        set
        {
            var name = string.IsNullOrEmpty(value) ? DefaultFontNames[0] : value;
            if (UIStage.Current is { } stage) stage.defaultFont = name;
            else _noWorldDefault = name;
        }
    }

    /// <summary>Overrides the search for the shipped font (a setting, or tests).</summary>
    public static string? ShippedFontPath { get; set; }

    public static void Register(UIFont font)
    {
        lock (Gate) Fonts[font.Name] = font;
    }

    /// <summary>Registers a TrueType file under a name; false when it cannot be read.</summary>
    public static bool RegisterFile(string name, string path)
    {
        var m = OpenFile(path);
        if (m is null) return false;
        Register(new TrueTypeFont(name, m));
        return true;
    }

    public static void Unregister(string name)
    {
        lock (Gate) Fonts.Remove(name);
    }

    private static TrueTypeMetrics? OpenFile(string path)
    {
        lock (Gate)
        {
            if (Files.TryGetValue(path, out var m)) return m;
            m = TrueTypeMetrics.TryLoad(path, out var err);
            if (m is null) { Log.Warning($"font {path} cannot be used: {err}"); return null; }
            Files[path] = m;
            return m;
        }
    }

    /// <summary>The font of a name: a registered one, else the shipped font, else null (fixed metrics).</summary>
    public static UIFont? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = DefaultFont;
        lock (Gate)
        {
            if (Fonts.TryGetValue(name, out var f)) return f;
            // fonts registered before any world ran serve every world
            if (NoWorldFonts.TryGetValue(name, out f)) return f;
        }
        if (name == LatinFallbackName) { Shipped(); lock (Gate) if (_latin is not null) return _latin; }
        if (name == "shipped") return Shipped();
        if (name.StartsWith("ui://", StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(name);
            if (item?.Font is { } pf) return pf;
        }
        if (name != DefaultFont)
        {
            lock (Gate)
            {
                if (Fonts.TryGetValue(DefaultFont, out var d)) return d;
            }
        }
        return Shipped();
    }

    public static IFontMetrics MetricsOf(string? name) => Get(name)?.Metrics ?? FixedMetrics.Instance;

    /// <summary>The shipped CJK font, found beside the executable or in the content folders.</summary>
    public static UIFont? Shipped()
    {
        lock (Gate)
        {
            if (_shippedSearched) return _shipped;
            _shippedSearched = true;
            var m = OpenShipped(ShippedFontFile);
            if (m is null) { Log.Warning("the shipped font " + ShippedFontFile + " was not found; text is measured with fixed metrics"); return null; }
            _shipped = new TrueTypeFont("shipped", m);
            if (OpenShipped(ShippedLatinFontFile) is { } lm) _latin = new TrueTypeFont(LatinFallbackName, lm);
            return _shipped;
        }
    }

    /// <summary>Development trees: also look for the content sources in the folders above the executable.</summary>
    public static bool SearchSourceTree { get; set; } = true;

    /// <summary>Forgets the current world's registered fonts and default name, and the shipped fonts found (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Fonts.Clear();
            _shippedSearched = false;
            _shipped = _latin = null;
        }
        DefaultFont = DefaultFontNames[0];
    }

    /// <summary>A font that has the glyph when the given one lacks it (the shipped fonts), or null.</summary>
    public static UIFont? FallbackFor(UIFont? font, int codepoint)
    {
        if (font is null || font.Metrics.HasGlyph(codepoint)) return null;
        var shipped = Shipped();
        UIFont? latin;
        lock (Gate) latin = _latin;
        if (shipped is not null && shipped != font && shipped.Metrics.HasGlyph(codepoint)) return shipped;
        if (latin is not null && latin != font && latin.Metrics.HasGlyph(codepoint)) return latin;
        return null;
    }

    /// <summary>A shipped font: a plain file beside the executable or in the content sources, else its
    /// bundle in the shipped content ("fonts/&lt;lower-case name&gt;.pkg3d", asset kind "font").</summary>
    private static TrueTypeMetrics? OpenShipped(string file)
    {
        var path = FindShippedFont(file);
        if (path is not null)
        {
            var m = TrueTypeMetrics.TryLoad(path, out var err);
            if (m is not null) { Files[path] = m; return m; }
            Log.Warning($"font {path} cannot be used: {err}");
        }
        var shipped = World.Current?.Profile.ShippedContentPath;
        if (string.IsNullOrEmpty(shipped)) return null;
        var bundle = Path.Combine(shipped, "fonts", Path.GetFileNameWithoutExtension(file).ToLowerInvariant() + ".pkg3d");
        if (!File.Exists(bundle)) return null;
        try
        {
            using var zip = new System.IO.Compression.ZipArchive(File.OpenRead(bundle), System.IO.Compression.ZipArchiveMode.Read);
            using var index = System.Text.Json.JsonDocument.Parse(ReadEntry(zip, "index.json") ?? throw new InvalidDataException("no index"));
            if (index.RootElement.TryGetProperty("assets", out var assets) && assets.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var a in assets.EnumerateArray())
                {
                    if (a.ValueKind != System.Text.Json.JsonValueKind.Object || !a.TryGetProperty("kind", out var k) || k.GetString() != "font") continue;
                    if (!a.TryGetProperty("entry", out var e) || e.GetString() is not { } entry || ReadEntry(zip, entry) is not { } bytes) continue;
                    var m = TrueTypeMetrics.FromBytes(bytes, bundle);
                    Files[bundle] = m;
                    return m;
                }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"font bundle {bundle} cannot be used: {ex.Message}");
        }
        return null;
    }

    private static byte[]? ReadEntry(System.IO.Compression.ZipArchive zip, string name)
    {
        var e = zip.GetEntry(name);
        if (e is null || e.Length > 64 << 20) return null;
        using var s = e.Open();
        var buf = new byte[e.Length];
        s.ReadExactly(buf);
        return buf;
    }

    private static string? FindShippedFont(string file)
    {
        var candidates = new List<string>();
        if (ShippedFontPath is not null) candidates.Add(ShippedFontPath);
        var ShippedFontFile = file;
        var w = World.Current;
        if (w is not null)
        {
            candidates.Add(Path.Combine(w.Profile.BuiltinPath, "fonts", ShippedFontFile));
            if (!string.IsNullOrEmpty(w.Profile.ShippedContentPath)) candidates.Add(Path.Combine(w.Profile.ShippedContentPath, "fonts", ShippedFontFile));
        }
        else
        {
            // no world to ask: the folders beside the executable
            candidates.Add(Path.Combine(AppContext.BaseDirectory, "builtin", "fonts", ShippedFontFile));
            candidates.Add(Path.Combine(AppContext.BaseDirectory, "fonts", ShippedFontFile));
        }
        // a development tree: the content sources next to the build output
        for (var dir = SearchSourceTree ? new DirectoryInfo(AppContext.BaseDirectory) : null; dir is not null; dir = dir.Parent)
            candidates.Add(Path.Combine(dir.FullName, "content", "fonts", ShippedFontFile));
        return candidates.FirstOrDefault(File.Exists);
    }
}

/// <summary>A picture of a package (or a built-in one): PNG bytes and their size.</summary>
public sealed class UITexture
{
    public UITexture(string key, byte[]? png, int width, int height)
    {
        Key = key; Png = png; Width = width; Height = height;
    }
    /// <summary>Identifies the picture for the backend's texture cache.</summary>
    public string Key { get; }
    public byte[]? Png { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>A plain colour instead of a picture (when <see cref="Png"/> is null).</summary>
    public Vector4 Color { get; init; } = UIColor.White;

    /// <summary>Reads the size from a PNG header; null when the bytes are not a PNG.</summary>
    public static UITexture? FromPng(string key, byte[] png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G') return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
        // the key names the picture's content, so a package re-added with new pictures never shows a stale one
        return new UITexture(key + "#" + Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(png))[..16], png, w, h);
    }
}
