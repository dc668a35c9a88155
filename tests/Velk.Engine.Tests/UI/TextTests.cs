/*
 * Checks font lookup, measurement, wrapping and mark-up through real text layouts, with no window
 * open. Each test runs between two resets of the static FontManager, so a registered file or a
 * changed default font name does not carry over into the next test. The field tests read
 * UITextField.Layout, whose lines hold runs of one format each. The last tests bypass fields and
 * the manager: Format12Font builds a tiny font in memory and TrueTypeMetrics reads it, with sound
 * or false table values.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>Text is measured from the shipped font files with no window; mark-up is a per-field switch.</summary>
public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public TextTests() => FontManager.Reset();
    public void Dispose() { FontManager.Reset(); _host.Dispose(); }

    [Fact]
    public void The_shipped_fonts_serve_the_default_names_and_measure_chinese_and_latin_text()
    {
        var cjk = FontManager.Get("Font/ADOBE 楷体 STD");
        Assert.IsType<TrueTypeFont>(cjk);
        Assert.Same(cjk, FontManager.Get("Font/xiaokaiziti"));
        Assert.True(cjk!.Metrics.HasGlyph('更'));
        Assert.False(cjk.Metrics.HasGlyph('W')); // the CJK font has no Latin letters: the Latin font fills in
        Assert.NotNull(FontManager.FallbackFor(cjk, 'W'));

        var t = new UITextField { FontSize = 30, Text = "更新提示" };
        // Four characters at 20 to 40 pixels each give 80 to 160, so the check does not hang on
        // the exact metrics of the font file.
        Assert.InRange(t.TextWidth, 4 * 20, 4 * 40);
        Assert.InRange(t.TextHeight, 25, 50);
        var mixed = new UITextField { FontSize = 30, Text = "建议在WIFI环境" };
        // Fallback works within a line: the layout splits it into runs where the font changes, so
        // WIFI sits in a run with another font object.
        Assert.Equal(2, mixed.Layout.Lines[0].Runs.Select(r => r.Format.Font).Distinct().Count());
        Assert.True(mixed.TextWidth > t.TextWidth);

        // At about 30 pixels a character, three fit into 100, so ten characters need four lines;
        // the bound of three leaves some slack.
        var wrapped = new UITextField { FontSize = 30, AutoSize = AutoSizeType.Height, Width = 100, Text = "一二三四五六七八九十" };
        Assert.True(wrapped.Layout.Lines.Count >= 3);
        Assert.True(wrapped.Layout.Lines.All(l => l.Width <= 100));
        Assert.True(wrapped.Height > t.TextHeight * 2);
    }

    [Fact]
    public void A_font_named_by_a_setting_wins_over_the_shipped_one()
    {
        var path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "../../../../../content/fonts/DejaVuSans.ttf");
        Assert.True(FontManager.RegisterFile("Font/ADOBE 楷体 STD", Path.GetFullPath(path)));
        Assert.NotSame(FontManager.Shipped(), FontManager.Get("Font/ADOBE 楷体 STD"));
        // Registering replaces the font for that one name; the other default name still gives the
        // shipped object.
        Assert.Same(FontManager.Shipped(), FontManager.Get("Font/xiaokaiziti"));
        // a field naming a font nobody has gets the default font
        FontManager.DefaultFont = "Font/ADOBE 楷体 STD";
        Assert.Same(FontManager.Get("Font/ADOBE 楷体 STD"), FontManager.Get("Font/unknown"));
        Assert.False(FontManager.RegisterFile("x", Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }

    [Theory]
    [InlineData("[color=#ff0000]red[/color] plain", true, 2)]
    [InlineData("[color=#ff0000]red[/color] plain", false, 1)]
    [InlineData("[b]bold[/b][u]line[/u][url=x]link[/url]", true, 3)]
    [InlineData("[color=nonsense]x[/color]", true, 1)]
    [InlineData("[unclosed", true, 1)]
    public void Mark_up_is_parsed_only_when_switched_on(string text, bool markup, int runs)
    {
        var t = new UITextField { Text = text, MarkupEnabled = markup };
        var all = t.Layout.Lines.SelectMany(l => l.Runs).ToList();
        // Counts distinct formats, not runs. A link is underlined like [u], but its Link value
        // keeps it a group of its own, which makes three in the third case.
        Assert.Equal(runs, all.GroupBy(r => (r.Format.Color, r.Format.Bold, r.Format.Underline, r.Format.Link)).Count());
        if (!markup) Assert.Equal(text, string.Concat(all.Select(r => r.Text)));
    }

    [Fact]
    public void Mark_up_sets_colour_size_and_underlined_links()
    {
        // Tags nest: "c" keeps the outer colour and adds the inner size, and the closing tags
        // bring "d" back to size 20. The base format has its flags off, so the underline of "d"
        // comes from the link tag.
        var runs = TextMarkup.Parse("a[color=#00ff00]b[size=40]c[/size][/color][url=go]d[/url]", new TextFormat(null, 20, UIColor.Black, false, false, false, null));
        Assert.Equal(["a", "b", "c", "d"], runs.Select(r => r.Text));
        Assert.Equal(new Vector4(0, 1, 0, 1), runs[1].Format.Color);
        Assert.Equal(40, runs[2].Format.Size);
        Assert.Equal(new Vector4(0, 1, 0, 1), runs[2].Format.Color);
        Assert.Equal(20, runs[3].Format.Size);
        Assert.Equal("go", runs[3].Format.Link);
        Assert.True(runs[3].Format.Underline);
        // The switch is static, so the finally block must turn it back on even when the assertion
        // fails, or later tests would parse links differently.
        TextMarkup.LinkUnderline = false;
        try { Assert.False(TextMarkup.Parse("[url=go]d[/url]", runs[0].Format)[0].Format.Underline); }
        finally { TextMarkup.LinkUnderline = true; }
    }

    [Fact]
    public void The_true_type_reader_refuses_damaged_files()
    {
        var bad = Path.Combine(Path.GetTempPath(), "velk-bad-" + Guid.NewGuid().ToString("N")[..6] + ".ttf");
        File.WriteAllBytes(bad, [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0]);
        try
        {
            Assert.Null(TrueTypeMetrics.TryLoad(bad, out var err));
            Assert.Contains(".ttc", err);
            // These 14 bytes begin with the same four bytes as a file from Format12Font, but end
            // before even one 16-byte table record could follow the 12-byte header.
            File.WriteAllBytes(bad, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2]);
            Assert.Null(TrueTypeMetrics.TryLoad(bad, out _));
        }
        finally { File.Delete(bad); }
    }
    /// <summary>A minimal font whose cmap is one format-12 subtable with the given group count and first group.</summary>
    private static byte[] Format12Font(uint groups, uint startGlyph)
    {
        var cmap = new List<byte>();
        // Font files are big-endian, so the high byte goes first; U32 writes its two halves
        // through U16.
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, uint v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }
        U16(cmap, 0); U16(cmap, 1); U16(cmap, 3); U16(cmap, 10); U32(cmap, 12);
        // The length of 28 is a 16-byte header plus one 12-byte group. It stays 28 whatever group
        // count is passed in, which is how a test makes the two disagree.
        U16(cmap, 12); U16(cmap, 0); U32(cmap, 28); U32(cmap, 0); U32(cmap, groups);
        U32(cmap, 'A'); U32(cmap, 'A'); U32(cmap, startGlyph);
        // Sets 1000 units per em; the next line sets an ascent of 800, a descent of -200 (0xFF38)
        // and a count of one horizontal metric.
        var head = new byte[54]; head[18] = 1000 >> 8; head[19] = 1000 & 255;
        var hhea = new byte[36]; hhea[4] = 800 >> 8; hhea[5] = 800 & 255; hhea[6] = 0xFF; hhea[7] = 0x38; hhea[35] = 1;
        var hmtx = new byte[] { 500 >> 8, 500 & 255, 0, 0 };
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap.ToArray()), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
        var file = new List<byte>();
        U32(file, 0x00010000); U16(file, tables.Length); U16(file, 0); U16(file, 0); U16(file, 0);
        // Table data starts after the 12-byte header and four 16-byte records, at 76; the 40 bytes
        // of cmap then put head at 116. Directory and data must be written in the same order for
        // these offsets to hold.
        var offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag)); U32(file, 0); U32(file, (uint)offset); U32(file, (uint)data.Length);
            offset += data.Length;
        }
        foreach (var (_, data) in tables) file.AddRange(data);
        return file.ToArray();
    }

    [Theory]
    [InlineData(0x15555556u, 1u)]         // a group count whose table size wraps round to one group
    [InlineData(1u, unchecked((uint)-1000))] // a glyph number that reads as negative
    [InlineData(1u, 0x7FFFFFF0u)]         // a glyph number far past the metrics
    public void A_font_with_a_lying_cmap_fails_when_read_or_measures_safely_never_while_text_is_laid_out(uint groups, uint startGlyph)
    {
        TrueTypeMetrics m;
        // Refusing the font with InvalidDataException is a valid outcome; another exception type
        // fails the test. In the first case 0x15555556 groups of 12 bytes come to 2^32 + 8, which
        // 32-bit arithmetic would see as 8.
        try { m = TrueTypeMetrics.FromBytes(Format12Font(groups, startGlyph), "bad"); }
        catch (InvalidDataException) { return; }
        var advance = m.Advance('A', 20);
        Assert.True(float.IsFinite(advance) && advance >= 0, $"advance {advance}");
        Assert.False(m.HasGlyph('B'));
    }

    [Fact]
    public void A_sound_format12_font_still_measures()
    {
        var m = TrueTypeMetrics.FromBytes(Format12Font(1, 1), "good");
        Assert.True(m.HasGlyph('A'));
        Assert.Equal(10f, m.Advance('A', 20), 3); // 500 units of a 1000-unit line at size 20
    }

    [Fact]
    public void One_font_measures_from_many_threads_at_once()
    {
        // fonts are process-wide while each world lays out its own text, possibly on its own thread
        var m = TrueTypeMetrics.FromBytes(Format12Font(1, 1), "shared");
        var widths = new float[8];
        Parallel.For(0, widths.Length, new ParallelOptions { MaxDegreeOfParallelism = widths.Length }, t =>
        {
            float sum = 0;
            // Starts differ by thread but the step is 3, so threads 0, 3 and 6 ask for largely the
            // same characters, 'A' among them. The others meet only characters the font lacks, so
            // their positive sums rest on the advance given for a missing glyph.
            for (int cp = 0x20 + t; cp < 0x20 + 20_000; cp += 3) sum += m.Advance(cp, 20);
            widths[t] = sum;
        });
        Assert.All(widths, w => Assert.True(float.IsFinite(w) && w > 0));
        // Measured again after the parallel run, to show that the shared font still gives the
        // right value.
        Assert.Equal(10f, m.Advance('A', 20), 3);
    }
}
