/*
 * Draws a world's sprites and the UI tree with raylib. SpriteRenderPass (order 50) and
 * UIRenderPass (order 100) each own a GpuCache, which uploads pictures and font atlases on first
 * use and holds them until Dispose. UIRenderPass walks the tree from the stage's root: DrawObject
 * switches the colour filter, DrawObjectCore combines matrix, alpha and greying with the parent's,
 * and a helper per element kind does the drawing. Elements are drawn in their own coordinates,
 * with the combined matrix pushed to raylib.
 */
using System.Numerics;
using Raylib_cs;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Velk.Engine.Raylib.UI;

/// <summary>Pictures and TrueType glyph atlases on the GPU, made on demand and kept by key.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = [];
    /// <summary>
    /// Keyed by font key and pixel size; the set lists the code points the atlas was built for.
    /// </summary>
    private readonly Dictionary<(string, int), (Font font, HashSet<int> set)> _fonts = [];

    /// <summary>
    /// The key alone decides what is returned; the bytes are read only when the key is new. Null
    /// bytes for a new key store nothing, so a later call that has them can still load the picture.
    /// </summary>
    public Texture2D? Texture(string key, byte[]? png)
    {
        if (_textures.TryGetValue(key, out var t)) return t;
        if (png is null) return null;
        var img = RL.LoadImageFromMemory(".png", png);
        if (img.Width <= 0) { _textures[key] = default; return null; }
        t = RL.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the copy in main memory is freed.
        RL.UnloadImage(img);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[key] = t;
        return t;
    }

    /// <summary>The atlas of a font at a pixel size holding every code point of the text (grown and rebuilt when a new one appears).</summary>
    public Font Font(TrueTypeFont f, int px, string text)
    {
        var key = (f.Key, px);
        bool have = _fonts.TryGetValue(key, out var entry);
        var needed = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair counts as one code point, and the inner ++i steps over its second
            // half.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 32) continue;
            if (!have || !entry.set.Contains(cp)) needed.Add(cp);
        }
        if (have && needed.Count == 0) return entry.font;
        // A new atlas starts with the 95 printable ASCII characters, 32 to 126, so ordinary text
        // seldom forces a rebuild. An existing set is grown in place.
        var set = have ? entry.set : [.. Enumerable.Range(32, 95)];
        set.UnionWith(needed);
        if (have) RL.UnloadFont(entry.font);
        var font = RL.LoadFontFromMemory(".ttf", f.TrueType.Data, px, set.ToArray(), set.Count);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = (font, set);
        return font;
    }

    public void Dispose()
    {
        // An Id of 0 marks a picture that did not decode, which has nothing to unload.
        foreach (var t in _textures.Values) if (t.Id != 0) RL.UnloadTexture(t);
        foreach (var (font, _) in _fonts.Values) RL.UnloadFont(font);
        _textures.Clear();
        _fonts.Clear();
    }
}

/// <summary>Draws the shown sprite renderers, scaled so the design height fills the window, centred.</summary>
internal sealed class SpriteRenderPass : IRaylibRenderPass, IDisposable
{
    private readonly GpuCache _gpu = new();
    public int Order => 50;

    public void Draw(World world)
    {
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        // an orthographic view whose height is the design height in world units (100 pixels per unit)
        float pxPerUnit = sh / (UIStage.DefaultDesignResolution.Y / 100f);
        foreach (var r in SpriteRenderer.Visible(world))
        {
            if (r.Sprite is not { } s || _gpu.Texture(s.Key, s.Png) is not { } tex) continue;
            var p = r.Transform.Position;
            var size = s.Bounds * pxPerUnit * new Vector2(r.Transform.LossyScale.X, r.Transform.LossyScale.Y);
            // The world's origin sits mid-window, and y is subtracted because screen y grows
            // downwards. In a window 720 high at 100 pixels per unit, a sprite at y = 1 is centred
            // at 360 - 100 = 260.
            var centre = new Vector2(sw / 2f + p.X * pxPerUnit, sh / 2f - p.Y * pxPerUnit);
            var dest = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, UIRenderPass.ToColor(r.Material.Color, 1, false));
        }
    }

    public void Dispose() => _gpu.Dispose();
}

/// <summary>Draws the UI root and everything on it after the 3D pass, through the stage's scaling.</summary>
public sealed class UIRenderPass : IRaylibRenderPass, IDisposable
{
    private readonly GpuCache _gpu = new();
    public int Order => 100;

    public void Draw(World world)
    {
        var stage = UIStage.Current;
        if (stage is null) return;
        var root = stage.Root;
        DrawObject(root, Matrix3x2.Identity, 1f, false);
    }

    private readonly UIFilterShader _filterShader = new();
    /// <summary>
    /// The combined matrix for the element being drawn, or null when no filter surrounds it.
    /// </summary>
    private float[]? _filter;

    /// <summary>Draws an element and its children, through its colour filter composed after the ones around it.</summary>
    private void DrawObject(UIObject o, Matrix3x2 parent, float parentAlpha, bool grayed)
    {
        // With no filter, an identity filter or nothing to show, the shader is left alone, which
        // saves a batch flush.
        if (o.Filter is not ColorFilter { IsIdentity: false } cf || !o.IsShown || o.IsDisposed)
        {
            DrawObjectCore(o, parent, parentAlpha, grayed);
            return;
        }
        var outer = _filter;
        _filter = outer is null ? cf.Matrix : ColorFilter.Compose(cf.Matrix, outer);
        _filterShader.Use(_filter);
        try { DrawObjectCore(o, parent, parentAlpha, grayed); }
        finally
        {
            // Restored even when drawing throws, so that siblings drawn later do not inherit this
            // element's filter.
            _filter = outer;
            _filterShader.Use(outer);
        }
    }

    private void DrawObjectCore(UIObject o, Matrix3x2 parent, float parentAlpha, bool grayed)
    {
        if (!o.IsShown || o.IsDisposed) return;
        // System.Numerics multiplies row vectors, so the element's own matrix comes first and the
        // parent's second. The result maps element coordinates to the screen.
        var m = o.LocalMatrix * parent;
        float alpha = parentAlpha * o.Alpha;
        // Greying is inherited: once an ancestor is grayed, its descendants are too.
        grayed |= o.Grayed;
        // An almost invisible element is skipped with its whole subtree; 0.02 inside 0.04 gives
        // 0.0008 and stops here.
        if (alpha <= 0.001f) return;
        Rlgl.PushMatrix();
        // The 2D matrix is widened to 4 x 4 with its translation in the last row. The transpose
        // moves that to the last column, where raylib's matrix layout has it.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1)));
        try
        {
            switch (o)
            {
                case UIGraph g: DrawGraph(g, alpha, grayed); break;
                case UIImage img: DrawTexture(img.Texture, img.Width, img.Height, img.Color, alpha, grayed, img.FillAmount); break;
                case UILoader ld:
                    if (ld.Texture is not null) DrawTexture(ld.Texture, ld.Width, ld.Height, ld.Color, alpha, grayed, 1f);
                    break;
                case UITextField t: DrawText(t, alpha, grayed, PixelScale(m)); break;
            }
            if (o is UIHolder { Texture: { } ht } h && Rendering.SceneRenderPass.Active?.TargetPicture(ht) is { } pic)
            {
                // the holder camera's picture, stored bottom row first: a negative source height sets it upright
                RL.DrawTexturePro(pic, new Rectangle(0, 0, pic.Width, -pic.Height), new Rectangle(0, 0, h.Width, h.Height), Vector2.Zero, 0, ToColor(UIColor.White, alpha, grayed));
            }
        }
        finally { Rlgl.PopMatrix(); }
        // Children are drawn after the pop because m already holds the whole chain of matrices.
        // Inside the push, this element's transform would apply to them twice.
        if (o is UILoader { Content: { } content }) DrawObject(content, m, alpha, grayed);
        if (o is UIComponent c)
            foreach (var child in c.Children.ToArray()) DrawObject(child, m, alpha, grayed);
    }

    /// <summary>
    /// The square root of the determinant's size is the mean scale, whatever the rotation: scales
    /// of 2 and 8 give 4. DrawText uses it to pick an atlas size.
    /// </summary>
    private static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    internal static Color ToColor(Vector4 c, float alpha, bool grayed)
    {
        if (grayed)
        {
            // Weighted brightness replaces the three channels and alpha is kept: pure red becomes
            // 0.299, which is byte 76.
            float l = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
            c = new Vector4(l, l, l, c.W);
        }
        // Clamping keeps values outside 0 to 1 from wrapping round in the byte cast.
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Color(B(c.X), B(c.Y), B(c.Z), B(c.W * alpha));
    }

    private static void DrawGraph(UIGraph g, float alpha, bool grayed)
    {
        var rect = new Rectangle(0, 0, g.Width, g.Height);
        var fill = ToColor(g.FillColor, alpha, grayed);
        if (g.Shape == GraphShape.Ellipse)
        {
            RL.DrawEllipse((int)(g.Width / 2), (int)(g.Height / 2), g.Width / 2, g.Height / 2, fill);
            return;
        }
        // raylib takes roundness as a share of half the shorter side, so a radius of 10 on a 100 x
        // 40 box gives 20 / 40 = 0.5. The inner Max avoids dividing by zero on an empty box, and
        // the outer Min caps the value at a full half-circle.
        float round = g.CornerRadius > 0 ? Math.Min(1f, g.CornerRadius * 2 / Math.Max(1, Math.Min(g.Width, g.Height))) : 0;
        if (round > 0) RL.DrawRectangleRounded(rect, round, 8, fill);
        else RL.DrawRectangleRec(rect, fill);
        // The outline comes after the fill so that it lies on top.
        if (g.LineSize > 0)
        {
            var line = ToColor(g.LineColor, alpha, grayed);
            if (round > 0) RL.DrawRectangleRoundedLinesEx(rect, round, 8, g.LineSize, line);
            else RL.DrawRectangleLinesEx(rect, g.LineSize, line);
        }
    }

    /// <summary>
    /// Draws a texture, or a plain rectangle of its colour when it has no picture. The fill share
    /// cuts source and target widths alike, so the picture is revealed from the left and not
    /// squeezed: 0.25 of a 200 wide image shows its first quarter in 50 units.
    /// </summary>
    private void DrawTexture(UITexture? t, float w, float h, Vector4 tint, float alpha, bool grayed, float fill)
    {
        if (t is null) return;
        fill = Math.Clamp(fill, 0, 1);
        if (t.Png is null)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, w * fill, h), ToColor(t.Color * tint, alpha, grayed));
            return;
        }
        if (_gpu.Texture(t.Key, t.Png) is not { } tex) return;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), new Rectangle(0, 0, w * fill, h), Vector2.Zero, 0, ToColor(tint, alpha, grayed));
    }

    private void DrawText(UITextField t, float alpha, bool grayed, float pixelScale)
    {
        var layout = t.Layout;
        // The spare height sets the offset: a layout of 60 in a box of 100 starts at 20 when
        // centred. Text taller than its box gives a negative offset and spills over both edges.
        float top = t.VerticalAlign switch
        {
            VertAlignType.Middle => (t.Height - layout.Height) / 2,
            VertAlignType.Bottom => t.Height - layout.Height,
            _ => 0,
        };
        foreach (var line in layout.Lines)
        {
            float left = t.Align switch
            {
                AlignType.Center => (t.Width - line.Width) / 2,
                AlignType.Right => t.Width - line.Width,
                _ => 0,
            };
            foreach (var run in line.Runs)
            {
                var f = run.Format;
                var color = ToColor(f.Color, alpha, grayed);
                var font = FontManager.Get(f.Font);
                var metrics = font?.Metrics ?? FixedMetrics.Instance;
                // Runs of different sizes in one line share a baseline. With a line ascent of 30,
                // a run whose own ascent is 20 starts 10 lower.
                float y = top + line.Y + line.Ascent - metrics.Ascent(f.Size);
                var pos = new Vector2(left + run.X, y);
                if (font is BitmapFont bf) DrawBitmapRun(bf, run.Text, pos, f.Size, color);
                else if (font is TrueTypeFont tt)
                {
                    // Glyphs are rasterised near their size on screen, rounded up to a multiple of
                    // 8 to keep the number of atlases small. Size 20 at scale 1.5 needs 30 and
                    // uses 32. The clamp to 16..160 leaves at most 19 sizes per font.
                    int px = Math.Clamp((int)MathF.Ceiling(f.Size * pixelScale / 8f) * 8, 16, 160);
                    var rf = _gpu.Font(tt, px, run.Text);
                    RL.DrawTextEx(rf, run.Text, pos, f.Size, 0, color);
                    // Bold is a second copy shifted by one screen pixel, which is 1 / pixelScale
                    // in element units: 0.5 at scale 2.
                    if (f.Bold) RL.DrawTextEx(rf, run.Text, pos + new Vector2(1f / Math.Max(0.01f, pixelScale), 0), f.Size, 0, color);
                }
                else RL.DrawTextEx(RL.GetFontDefault(), run.Text, pos, f.Size, 1, color);
                if (f.Underline)
                {
                    // Measured from the line's baseline, so underlines of mixed sizes in a line
                    // sit at one height.
                    float uy = top + line.Y + line.Ascent + 2;
                    RL.DrawRectangleRec(new Rectangle(pos.X, uy, run.Width, Math.Max(1, f.Size / 16)), color);
                }
            }
        }
    }

    private void DrawBitmapRun(BitmapFont bf, string text, Vector2 pos, float size, Color color)
    {
        float scale = bf.Scale(size);
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            // A code point without a glyph draws nothing and takes no width.
            if (!bf.Glyphs.TryGetValue(cp, out var g)) continue;
            if (_gpu.Texture(g.Key, g.Png) is { } tex)
                RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, pos.Y, g.Width * scale, g.Height * scale), Vector2.Zero, 0, color);
            // The pen moves on even when the glyph's picture could not be had, so the rest of the
            // run keeps its place.
            x += g.Width * scale;
        }
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _filterShader.Dispose();
    }
}
