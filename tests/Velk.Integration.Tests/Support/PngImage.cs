/*
 * Turns a PNG file into plain RGBA bytes so that tests can check pixels. Load walks the chunks,
 * joins the IDAT data, inflates it, undoes each row's filter and widens RGB to RGBA. The indexer
 * and DistinctColours then only read the finished array. Chunk checksums are skipped, and formats
 * outside the supported ones throw.
 */
using System.IO.Compression;

namespace Velk.Integration.Tests.Support;

/// <summary>A small PNG reader for screenshot checks (8-bit RGB or RGBA, not interlaced).</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public byte[] Rgba { get; private init; } = [];

    /// <summary>
    /// For a width of 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Only the array's bounds are
    /// checked, so x == Width reads the first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // PNG integers are big-endian. A chunk is length, type, body and checksum, hence the
            // step of 12 + len below.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit non-interlaced PNGs");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // Without an IHDR chunk the colour type stays 0 and is rejected here.
        int bpp = colorType switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"colour type {colorType}") };
        idat.Position = 0;
        // The IDAT chunks are slices of one zlib stream, so they are inflated together and not one
        // by one.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        // Each row has one filter byte before its pixels. For two RGB pixels the stride is 6, so
        // row 1 starts at byte 7.
        int stride = width * bpp;
        var cur = new byte[stride];
        // Row 0 needs a previous row of zeros. The two buffers then swap roles after each row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // These are the left, upper and upper-left bytes, already unfiltered, so the row
                // must be processed from left to right.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad filter"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// target is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the picture has (capped), a quick "is anything drawn" check.</summary>
    public int DistinctColours(int cap = 1000)
    {
        // Alpha is left out of the key, so pixels that differ only in transparency count as one
        // colour.
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length && set.Count < cap; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}
