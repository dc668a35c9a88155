using System.Buffers.Binary;

namespace Velk.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of textures.</summary>
public abstract class Texture : GpuResource
{
    private static readonly List<WeakReference<Texture>> Made = [];

    protected Texture()
    {
        lock (Made)
        {
            if (Made.Count > 64 && Made.Count % 64 == 0) Made.RemoveAll(static w => !w.TryGetTarget(out var t) || !t.IsAliveAsset());
            Made.Add(new WeakReference<Texture>(this));
        }
    }

    /// <summary>The textures still alive, with their size as RGBA8 in bytes (the developer console lists them).</summary>
    public static List<(string Name, long Bytes)> LiveTextures()
    {
        var list = new List<(string, long)>();
        lock (Made)
        {
            foreach (var w in Made)
                if (w.TryGetTarget(out var t) && t.IsAliveAsset()) list.Add((t.Name, 4L * t.Width * t.Height));
        }
        return list;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>
/// A 2D texture: either PNG bytes (decoded by the backend) or RGBA8 pixels made in code.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D() { }

    /// <summary>PNG file bytes, when the texture came from a PNG.</summary>
    public byte[]? EncodedPng { get; private set; }

    /// <summary>RGBA8 pixels, row 0 at the bottom, when made in code.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>A texture over PNG bytes; null when the data is not a PNG (size read from its header).</summary>
    public static Texture2D? FromPng(string name, byte[] png)
    {
        if (!TryReadPngSize(png, out var w, out var h)) return null;
        return new Texture2D { Name = name, EncodedPng = png, Width = w, Height = h };
    }

    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(sig) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }

    public void SetPixel(int x, int y, Color c)
    {
        EnsurePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        _pixels![i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        var i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Marks pixel changes for upload.</summary>
    public void Apply() => Touch();

    private void EnsurePixels()
    {
        if (_pixels != null) return;
        _pixels = new byte[Width * Height * 4];
        EncodedPng = null;
    }
}

/// <summary>An off-screen colour target a camera can draw into and a material can sample.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public int Depth { get; }

    /// <summary>A pooled target of the current world (sizes kept within 1 to 4096); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
        => RenderRegistry.Current?.GetTemporary(width, height, depth) ?? new RenderTexture(Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096), depth);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderRegistry.Current?.ReleaseTemporary(texture);

    /// <summary>Frees the GPU target once nothing draws into or samples it.</summary>
    public void Release() => DestroyAsset();
}
