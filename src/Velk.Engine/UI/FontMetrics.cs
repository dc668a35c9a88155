using System.Buffers.Binary;

namespace Velk.Engine.UI;

/// <summary>What text layout needs of a font: advances and vertical metrics, in pixels at a size.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point at the size.</summary>
    float Advance(int codepoint, float size);
    /// <summary>Height above the baseline at the size.</summary>
    float Ascent(float size);
    /// <summary>Depth below the baseline at the size (positive).</summary>
    float Descent(float size);
    /// <summary>Distance between baselines of two lines at the size.</summary>
    float LineHeight(float size);
    bool HasGlyph(int codepoint);
}

/// <summary>
/// Metrics read straight from a TrueType file (head, hhea, hmtx and cmap), so text can be measured
/// with no window and no drawing library.
/// </summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    private readonly byte[] _data;
    private readonly int _unitsPerEm;
    private readonly int _ascender, _descender, _lineGap;
    private readonly int _numHMetrics, _hmtx;
    private readonly Func<int, int> _glyphOf;
    // fonts are shared by every world of the process, and worlds may lay out text on their own threads
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _advanceCache = new();

    public byte[] Data => _data;
    public string Path { get; }

    private TrueTypeMetrics(byte[] data, string path)
    {
        _data = data;
        Path = path;
        if (data.Length < 12) throw new InvalidDataException("not a TrueType file");
        uint tag = U32(0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; ship a plain .ttf");
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) throw new InvalidDataException("not a TrueType file");
        int numTables = U16(4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            Check(rec, 16);
            string name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            Check(off, len);
            tables[name] = (off, len);
        }
        int Need(string t) => tables.TryGetValue(t, out var v) ? v.off : throw new InvalidDataException("missing table " + t);
        int head = Need("head"), hhea = Need("hhea");
        _hmtx = Need("hmtx");
        int cmap = Need("cmap");
        _unitsPerEm = U16(head + 18);
        if (_unitsPerEm <= 0) throw new InvalidDataException("bad unitsPerEm");
        _ascender = S16(hhea + 4);
        _descender = S16(hhea + 6);
        _lineGap = S16(hhea + 8);
        _numHMetrics = Math.Max(1, U16(hhea + 34));
        Check(_hmtx, _numHMetrics * 4);
        _glyphOf = ReadCmap(cmap);
    }

    /// <summary>Opens a .ttf; null (with the reason) when it is missing or not a usable font.</summary>
    public static TrueTypeMetrics? TryLoad(string path, out string? error)
    {
        try
        {
            var m = new TrueTypeMetrics(File.ReadAllBytes(path), path);
            error = null;
            return m;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    public static TrueTypeMetrics FromBytes(byte[] data, string name = "") => new(data, name);

    private void Check(int off, int len)
    {
        if (off < 0 || len < 0 || (long)off + len > _data.Length) throw new InvalidDataException("truncated font");
    }

    private int U16(int o) { Check(o, 2); return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o)); }
    private int S16(int o) { Check(o, 2); return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o)); }
    private uint U32(int o) { Check(o, 4); return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o)); }

    private Func<int, int> ReadCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best12 = -1, best4 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) best12 = sub;
            else if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) best4 = sub;
        }
        if (best12 >= 0) return Format12(best12);
        if (best4 >= 0) return Format4(best4);
        throw new InvalidDataException("no Unicode cmap");
    }

    private Func<int, int> Format12(int sub)
    {
        uint groupCount = U32(sub + 12);
        // the whole group table must be in the file, so no lookup can run past it later
        if (groupCount > (uint)(int.MaxValue / 12)) throw new InvalidDataException("truncated font");
        int groups = (int)groupCount;
        Check(sub + 16, groups * 12);
        return cp =>
        {
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = sub + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (uint)cp - start);
            }
            return 0;
        };
    }

    private Func<int, int> Format4(int sub)
    {
        int segX2 = U16(sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        Check(ends, segX2 * 4 + 2);
        int segs = segX2 / 2;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            int lo = 0, hi = segs - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = U16(ends + mid * 2);
                if (cp > end) { lo = mid + 1; continue; }
                int start = U16(starts + mid * 2);
                if (cp < start) { hi = mid - 1; continue; }
                int delta = S16(deltas + mid * 2);
                int rangeAt = ranges + mid * 2;
                int range = U16(rangeAt);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int gAt = rangeAt + range + (cp - start) * 2;
                if (gAt + 2 > _data.Length) return 0;
                int g = U16(gAt);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    public int GlyphIndex(int codepoint) => _glyphOf(codepoint);
    public bool HasGlyph(int codepoint) => _glyphOf(codepoint) != 0;

    private int AdvanceUnits(int codepoint)
    {
        if (_advanceCache.TryGetValue(codepoint, out var a)) return a;
        int g = _glyphOf(codepoint);
        int idx = Math.Clamp(g, 0, _numHMetrics - 1);
        a = U16(_hmtx + idx * 4);
        _advanceCache[codepoint] = a;
        return a;
    }

    // a size is the pixel height from the lowest descender to the highest ascender (not the em size),
    // the convention of common TrueType rasterisers, so measured and drawn advances agree
    private float Scale(float size) => size / Math.Max(1, _ascender - _descender);

    public int UnitsPerEm => _unitsPerEm;
    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * Scale(size);
    public float Ascent(float size) => _ascender * Scale(size);
    public float Descent(float size) => -_descender * Scale(size);
    public float LineHeight(float size) => (_ascender - _descender + _lineGap) * Scale(size);
}

/// <summary>Metrics of a font that has no file: every glyph a fixed fraction of the size. Used when no font is found.</summary>
public sealed class FixedMetrics : IFontMetrics
{
    public static readonly FixedMetrics Instance = new();
    public float Advance(int codepoint, float size) => codepoint < 0x2E80 ? size * 0.5f : size;
    public float Ascent(float size) => size * 0.8f;
    public float Descent(float size) => size * 0.2f;
    public float LineHeight(float size) => size * 1.2f;
    public bool HasGlyph(int codepoint) => true;
}
