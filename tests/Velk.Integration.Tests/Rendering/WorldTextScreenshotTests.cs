using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Rendering;
using Velk.Engine.UI;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.Rendering;

/// <summary>World text standing in the 3D scene and colour-filtered UI, drawn in a real window.</summary>
public sealed class WorldTextScreenshotTests
{
    [WindowFact]
    public void World_text_stands_in_its_plane_and_a_colour_filter_changes_a_UI_picture()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.05f, 0.05f, 0.1f, 1);
        cam.FieldOfView = 50;
        camGo.Transform.Position = new Vector3(0, 0, -6);

        // a grey floor board behind the sign, and the sign text in front of it, in the upper half of the window
        var board = Primitives.CreateCube("board");
        board.Transform.Position = new Vector3(0, 1.6f, 0.3f);
        board.Transform.LocalScale = new Vector3(4.2f, 1.2f, 0.2f);
        board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0.3f, 0.3f, 0.35f, 1) };
        var sign = new GameObject("sign");
        sign.Transform.Position = new Vector3(0, 1.6f, 0);
        sign.Transform.LocalEulerAngles = new Vector3(0, 0, 12); // turned in its plane: the line tilts
        var text = sign.AddComponent<WorldText>();
        text.Text = "欢迎来到";
        text.Size = 0.55f;
        text.Color = new Color(1, 0.9f, 0.1f, 1);
        text.Anchor = TextAnchor.MiddleCenter;

        // two red squares in the lower half: the right one through a half-turn hue filter (red to cyan)
        var root = UIStage.Inst;
        UIGraph Square(float x)
        {
            var g = new UIGraph { Name = "sq", FillColor = new Vector4(0.9f, 0.1f, 0.1f, 1) };
            g.SetPosition(x, 900);
            g.SetSize(250, 250);
            root.AddChild(g);
            return g;
        }
        Square(80);
        var filtered = Square(420);
        var cf = new ColorFilter();
        cf.Set(0, 0, 0, 1);
        filtered.Filter = cf;

        var png = Path.Combine(TestOutput.Dir, "world-text-and-filter.png");
        File.Delete(png);
        new RaylibHost(new RaylibHostOptions { Frames = 4, ScreenshotPath = png, Passes = RaylibPasses.Standard() }).Run(host.World);
        var img = PngImage.Load(png);

        // the text: yellow glyph pixels on the board, spread wider than tall, in the upper half, centred
        long n = 0, sx = 0;
        int minX = int.MaxValue, maxX = 0, minY = int.MaxValue, maxY = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (r > 180 && g > 150 && b < 90)
                {
                    n++; sx += x;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            }
        Assert.True(n > 800, $"the text shows ({n} yellow pixels)");
        Assert.True(maxY < img.Height / 2, "the text is in the upper half");
        Assert.True(maxX - minX > 2 * (maxY - minY), $"the text runs as a line ({maxX - minX} x {maxY - minY})");
        Assert.InRange(sx / n, img.Width * 0.4, img.Width * 0.6);
        // centred on the sign's origin, which sits on the board's middle line (the text lies in its plane, not in front of it)
        var boardRows = Enumerable.Range(0, img.Height).Where(y => img[2, y] is var (r, g, b, _) && r > 60 && r < 100 && b > r).ToList();
        Assert.NotEmpty(boardRows);
        float boardMiddle = (boardRows.First() + boardRows.Last()) / 2f, textMiddle = (minY + maxY) / 2f;
        Assert.True(Math.Abs(boardMiddle - textMiddle) < 20, $"text centred at {textMiddle}, the board's middle at {boardMiddle}");
        // glyphs, not a filled block: inside the text's box there are board pixels between the strokes
        long gaps = 0;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (Math.Abs(r - g) < 25 && b > 40 && r < 140) gaps++;
            }
        Assert.True(gaps > n / 4, $"strokes with gaps ({gaps} board pixels inside the text box)");

        // the UI: the plain square stays red, the filtered one turns cyan
        (int r, int g, int b) At(float dx, float dy)
        {
            var p = root.LocalToGlobal(new Vector2(dx, dy));
            var (r, g, b, _) = img[(int)p.X, (int)p.Y];
            return (r, g, b);
        }
        var plain = At(80 + 125, 900 + 125);
        var turned = At(420 + 125, 900 + 125);
        Assert.True(plain.r > 180 && plain.g < 60 && plain.b < 60, $"plain square red, got {plain}");
        Assert.True(turned.r < 60 && turned.g > 100 && turned.b > 100, $"filtered square cyan, got {turned}");
    }

    [WindowFact]
    public void With_a_window_the_clipboard_is_the_window_s_and_the_text_stays_in_memory_afterwards()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        string? read = null;
        Type? during = null;
        int frame = 0;
        world.AddPhaseHandler(FramePhase.Async, () =>
        {
            if (++frame != 2) return;
            during = world.Clipboard.GetType();
            Velk.Engine.Platform.Clipboard.Text = "邀请码 VELK-42";
            read = Velk.Engine.Platform.Clipboard.Text;
        });
        new RaylibHost(new RaylibHostOptions { Frames = 4, Passes = RaylibPasses.Standard() }).Run(world);
        Assert.NotNull(during);
        Assert.NotEqual(typeof(Velk.Engine.Platform.MemoryClipboard), during);
        Assert.Equal("邀请码 VELK-42", read);
        Assert.IsType<Velk.Engine.Platform.MemoryClipboard>(world.Clipboard);
    }
}
