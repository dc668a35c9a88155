/*
 * Turns a JSON font description into named PNG images of digits, built in memory as bytes.
 * Generate reads the whole description at once but returns delegates, so drawing waits until a
 * caller invokes one. That call runs Draw, which scales a pattern from Cells into an RGBA buffer,
 * then Png, which compresses the rows and frames them through Chunk with a checksum from Crc. The
 * static tables are filled once and only read afterwards, so calls share no changing state.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace Velk.Content;

/// <summary>
/// Draws the digit glyphs of a UI package's bitmap fonts: a "*.digits.json" beside the package
/// description names each font, its glyph height and colour, and the characters; every glyph
/// becomes a PNG asset "&lt;font&gt;_&lt;char name&gt;" (digits by themselves, "plus", "minus"),
/// drawn from a 5 x 7 cell pattern with a dark outline.
/// </summary>
public static class DigitGlyphs
{
    /// <summary>
    /// Each pattern has seven rows from top to bottom, five characters wide, with '#' for a lit
    /// cell. Draw indexes with those fixed bounds, so a missing or shorter row would throw.
    /// </summary>
    private static readonly Dictionary<char, string[]> Cells = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
    };

    /// <summary>The asset name part of a glyph character.</summary>
    public static string CharName(char c) => c switch { '+' => "plus", '-' => "minus", _ => c.ToString() };

    /// <summary>Every glyph the description asks for: (asset name, PNG bytes).</summary>
    public static IEnumerable<(string Name, Func<byte[]> Png)> Generate(byte[] description)
    {
        // The document can be disposed on return because the delegates capture strings and
        // numbers, not JSON elements. A missing "fonts" or "font" property throws here rather than
        // later in a delegate.
        using var doc = JsonDocument.Parse(description);
        var root = doc.RootElement;
        // Without "chars" just the ten digits are made, so plus and minus must be asked for; a
        // JSON null gives no glyphs.
        string chars = root.TryGetProperty("chars", out var ch) ? ch.GetString() ?? "" : "0123456789";
        var result = new List<(string, Func<byte[]>)>();
        foreach (var f in root.GetProperty("fonts").EnumerateArray())
        {
            string font = f.GetProperty("font").GetString() ?? "";
            int height = Math.Clamp(f.TryGetProperty("height", out var h) ? h.GetInt32() : 40, 8, 256);
            uint rgb = ParseColor(f.TryGetProperty("color", out var c) ? c.GetString() : null);
            foreach (char glyph in chars)
            {
                // A character without a pattern is skipped silently.
                if (!Cells.TryGetValue(glyph, out var cells)) continue;
                result.Add((font + "_" + CharName(glyph), () => Draw(cells, height, rgb)));
            }
        }
        return result;
    }

    private static uint ParseColor(string? s)
        => s is { Length: 7 } && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : 0xFFFFFF;

    /// <summary>One glyph: cells of height / 8 pixels with a one-cell margin, the outline a darker shade.</summary>
    public static byte[] Draw(string[] cells, int height, uint rgb)
    {
        // Seven rows plus a margin cell above and below share the height. Division rounds down:
        // height 40 gives cell 4 and a 28 by 36 image, while height 8 gives 0, raised to 1.
        int cell = Math.Max(1, height / 9);
        int w = (5 + 2) * cell, hgt = (7 + 2) * cell;
        var rgba = new byte[w * hgt * 4];
        // Positions outside the pattern count as unlit, so margin pixels can be tested like the
        // others.
        bool On(int cx, int cy) => cy >= 0 && cy < 7 && cx >= 0 && cx < 5 && cells[cy][cx] == '#';
        for (int y = 0; y < hgt; y++)
            for (int x = 0; x < w; x++)
            {
                // Subtracting one skips the margin: with cell 4, x 0 to 3 gives column -1 and x 4
                // to 7 gives column 0.
                int cx = x / cell - 1, cy = y / cell - 1;
                int i = (y * w + x) * 4;
                if (On(cx, cy))
                {
                    // a light top fading to the full colour at the bottom
                    float shade = 1.15f - 0.3f * y / hgt;
                    // At height 40 the shade runs from about 1.12 on the first lit row (y 4) to
                    // about 0.89 on the last (y 31).
                    rgba[i] = Channel(rgb >> 16, shade);
                    rgba[i + 1] = Channel(rgb >> 8, shade);
                    rgba[i + 2] = Channel(rgb, shade);
                    rgba[i + 3] = 255;
                }
                else
                {
                    // the outline: one pixel band (a third of a cell) around lit cells
                    int band = Math.Max(1, cell / 3);
                    bool near = false;
                    for (int dy = -band; dy <= band && !near; dy++)
                        for (int dx = -band; dx <= band && !near; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= hgt) continue;
                            near = On(nx / cell - 1, ny / cell - 1);
                        }
                    // Skipped pixels keep the new array's zeros and stay fully transparent.
                    if (!near) continue;
                    rgba[i] = Channel(rgb >> 16, 0.25f);
                    rgba[i + 1] = Channel(rgb >> 8, 0.25f);
                    rgba[i + 2] = Channel(rgb, 0.25f);
                    rgba[i + 3] = 230;
                }
            }
        return Png(w, hgt, rgba);
    }

    /// <summary>
    /// The mask keeps the low byte, so callers shift the wanted channel down first. Clamping stops
    /// a shade above 1 from wrapping: 255 at 1.1 stays 255.
    /// </summary>
    private static byte Channel(uint v, float shade) => (byte)Math.Clamp((int)((v & 0xFF) * shade), 0, 255);

    /// <summary>An RGBA8 image as a PNG file.</summary>
    public static byte[] Png(int w, int h, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // This stream must be disposed before raw is read, since that flushes the last compressed
        // data and the zlib trailer.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < h; y++)
            {
                // PNG expects a filter type byte before each row; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay 0 for standard
        // compression, standard filtering and no interlace.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The length counts the data alone, but the checksum covers type and data, so those two
        // are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        // Standard reflected CRC-32, with eight shifts worked out ahead for each byte value.
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
