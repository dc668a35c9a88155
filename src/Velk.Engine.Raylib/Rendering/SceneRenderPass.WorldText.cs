using System.Numerics;
using Raylib_cs;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Engine.Raylib.Rendering;

public sealed partial class SceneRenderPass
{
    /// <summary>Glyph atlases are made at this size and scaled to the text's size in the world.</summary>
    private const int WorldTextRasterPixels = 64;
    private Velk.Engine.Raylib.UI.GpuCache? _textFonts;

    /// <summary>
    /// World texts the camera sees, as glyph quads in each object's local x-y plane: depth tested
    /// but not written (like the other transparent things), both faces drawn.
    /// </summary>
    private void DrawWorldTexts(Camera cam, RenderRegistry reg)
    {
        var texts = reg.WorldTexts;
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _textFonts ??= new Velk.Engine.Raylib.UI.GpuCache();
        foreach (var t in texts)
        {
            if (!t.IsDrawable || !cam.Sees(t.GameObject.Layer)) continue;
            var layout = t.Layout();
            if (layout.Runs.Count == 0 || !(layout.Scale > 0)) continue;
            // layout pixels (y down) to the object's plane (y up), then to the world; z is squashed
            // because raylib gives 2D glyph vertices a depth of its own, which would lift them off the plane
            var m = Matrix4x4.CreateScale(layout.Scale, -layout.Scale, 0) * Matrix4x4.CreateTranslation(layout.Left, layout.Top, 0) * t.Transform.LocalToWorldMatrix;
            var (r, g, b, a) = t.Color.ToBytes();
            var color = new Raylib_cs.Color(r, g, b, a);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            try
            {
                foreach (var run in layout.Runs)
                {
                    var pos = new Vector2(run.X, run.Y);
                    if (FontManager.Get(run.Font) is TrueTypeFont tt)
                        Raylib_cs.Raylib.DrawTextEx(_textFonts.Font(tt, WorldTextRasterPixels, run.Text), run.Text, pos, WorldText.LayoutPixelsPerEm, 0, color);
                    else
                        Raylib_cs.Raylib.DrawTextEx(Raylib_cs.Raylib.GetFontDefault(), run.Text, pos, WorldText.LayoutPixelsPerEm, 1, color);
                }
            }
            finally { Rlgl.PopMatrix(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private void DisposeWorldTexts()
    {
        _textFonts?.Dispose();
        _textFonts = null;
    }
}
