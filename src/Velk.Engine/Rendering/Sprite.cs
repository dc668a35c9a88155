using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>A picture for a sprite renderer: PNG bytes, pixel size and pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, byte[] png, int width, int height, float pixelsPerUnit = 100f)
    {
        Name = name; Png = png; Width = width; Height = height; PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Bounds => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    /// <summary>Identifies the picture for the backend's texture cache.</summary>
    public string Key => "sprite:" + Name + ":" + Png.Length;

    /// <summary>A sprite from PNG bytes; null when they are not a PNG.</summary>
    public static Sprite? FromPng(string name, byte[] png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G') return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return w > 0 && h > 0 ? new Sprite(name, png, w, h) : null;
    }

    /// <summary>A picture from the built-in resources by name ("Splash" is "Splash.png" there); null when missing.</summary>
    public static Sprite? LoadBuiltin(string name)
    {
        var file = Builtin.FindFile(name, ".png");
        if (file is null) return null;
        return FromPng(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    static Sprite() => Builtin.RegisterLoader(LoadBuiltin);
}

/// <summary>The material of a sprite renderer: a colour multiplied with the picture (alpha included).</summary>
public sealed class SpriteMaterial
{
    public Vector4 Color { get; set; } = Vector4.One;
}

/// <summary>Draws a sprite as a textured quad at its object's place, tinted by its material colour.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public SpriteMaterial Material = new();
    public int SortingOrder;

    public Vector4 Color { get => Material.Color; set => Material.Color = value; }

    /// <summary>The shown sprite renderers of a world, in drawing order.</summary>
    public static IReadOnlyList<SpriteRenderer> Visible(World w) => w.GetSystem<RenderRegistry>().VisibleSprites();
}
