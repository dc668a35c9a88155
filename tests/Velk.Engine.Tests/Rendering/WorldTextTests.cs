/*
 * Covers world text from its property setters through layout to its life in a scene. Setters bound
 * what they are given, Layout turns the text into runs measured in layout pixels plus a block size
 * in metres, and ToLocal maps those pixels into the object's plane. The last test decodes a
 * template, instantiates it and follows the component into and out of the render registry.
 */
using System.Numerics;
using System.Text;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.Rendering;

/// <summary>World text: its layout in the object's plane, where each anchor puts the block, and what bundles may set.</summary>
public sealed class WorldTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets text, size and anchor through the public setters, so the clamping in them applies to
    /// what the tests pass in.
    /// </summary>
    private static WorldText Make(string text, float size = 1f, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = new GameObject("sign").AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Anchor = anchor;
        return t;
    }

    /// <summary>
    /// Left is zero or negative because the block extends to the right of its left edge. Top is
    /// zero or positive because local y points up: a lower anchor puts the top edge a full block
    /// height above the origin.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // anchor, left edge and top edge as fractions of the block's width and height
        { TextAnchor.UpperLeft, 0f, 0f },
        { TextAnchor.UpperCenter, -0.5f, 0f },
        { TextAnchor.UpperRight, -1f, 0f },
        { TextAnchor.MiddleLeft, 0f, 0.5f },
        { TextAnchor.MiddleCenter, -0.5f, 0.5f },
        { TextAnchor.MiddleRight, -1f, 0.5f },
        { TextAnchor.LowerLeft, 0f, 1f },
        { TextAnchor.LowerCenter, -0.5f, 1f },
        { TextAnchor.LowerRight, -1f, 1f },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void The_anchor_puts_that_point_of_the_block_at_the_origin(TextAnchor anchor, float left, float top)
    {
        var l = Make("路牌\n欢迎", 0.5f, anchor).Layout();
        // With a zero width or height the products below would be zero for any anchor and prove
        // nothing.
        Assert.True(l.Width > 0 && l.Height > 0);
        Assert.Equal(left * l.Width, l.Left, 4);
        Assert.Equal(top * l.Height, l.Top, 4);
        // the block's corners in the local plane: the top-left layout pixel maps to (Left, Top), y runs down
        Assert.Equal(new Vector3(l.Left, l.Top, 0), l.ToLocal(0, 0));
        Assert.True(l.ToLocal(0, 10).Y < l.Top);
    }

    [Fact]
    public void Text_is_measured_with_the_shipped_CJK_font_and_scales_with_its_size()
    {
        var t = Make("欢迎来到", 1f);
        Assert.Equal(FontManager.Shipped()!.Name, t.EffectiveFont);
        var metrics = FontManager.MetricsOf(t.EffectiveFont);
        Assert.True(metrics.HasGlyph('欢'));
        var l = t.Layout();
        // Sums the advances in layout pixels. Dividing by the pixels per em gives ems, which equal
        // metres here because Size is 1.
        float px = "欢迎来到".Sum(c => metrics.Advance(c, WorldText.LayoutPixelsPerEm));
        Assert.Equal(px / WorldText.LayoutPixelsPerEm, l.Width, 3); // one em is Size metres
        Assert.InRange(l.Height, 0.8f, 2f);

        t.Size = 2f;
        var big = t.Layout();
        // A size change must produce a new layout object, while repeated reads return the same
        // one.
        Assert.NotSame(l, big);
        Assert.Equal(2 * l.Width, big.Width, 3);
        Assert.Same(big, t.Layout()); // kept while nothing changes
        t.Color = new Color(1, 0, 0, 1); // colour does not change the layout
        Assert.Same(big, t.Layout());
    }

    [Fact]
    public void Lines_take_the_anchor_side_of_the_block()
    {
        // Finds a line by a character that occurs only in it and takes the smallest X of its runs,
        // which is the line's left edge in layout pixels.
        float LineX(TextAnchor a, int line) => Make("长长的一行\n短", 1f, a).Layout().Runs.Where(r => r.Text.Contains(line == 0 ? "长" : "短")).Min(r => r.X);
        Assert.Equal(0, LineX(TextAnchor.MiddleLeft, 1), 3);
        // Width is in metres. At size 1 a layout pixel is 1 / LayoutPixelsPerEm metres, so this
        // division turns it back into pixels, the unit of the run's X.
        float full = Make("长长的一行\n短", 1f).Layout().Width / (1f / WorldText.LayoutPixelsPerEm);
        float shortW = Make("短", 1f).Layout().Width / (1f / WorldText.LayoutPixelsPerEm);
        // A centred line has half of the spare width on its left, a right-aligned one has all of
        // it. The longest line has no spare width and starts at 0.
        Assert.Equal((full - shortW) / 2, LineX(TextAnchor.LowerCenter, 1), 2);
        Assert.Equal(full - shortW, LineX(TextAnchor.UpperRight, 1), 2);
        Assert.Equal(0, LineX(TextAnchor.UpperRight, 0), 3);
        var runs = Make("长长的一行\n短", 1f).Layout().Runs;
        Assert.True(runs.First(r => r.Text.Contains('短')).Y > runs.First(r => r.Text.Contains('长')).Y, "the second line is below");
    }

    /// <summary>
    /// Negative sizes become 0 and huge ones the maximum. NaN and infinity have no sensible nearest
    /// bound, so they take the default size.
    /// </summary>
    public static TheoryData<float, float> Sizes => new()
    {
        { -3f, 0f }, { 0f, 0f }, { 0.4f, 0.4f }, { 1e9f, WorldText.MaxSize }, { float.NaN, WorldText.DefaultSize },
        { float.PositiveInfinity, WorldText.DefaultSize },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Untrusted_sizes_are_clamped(float given, float kept)
    {
        var t = Make("x", given);
        Assert.Equal(kept, t.Size);
        // A size of 0 is kept but not drawn, and its layout must still have a finite width.
        Assert.Equal(kept > 0, t.IsDrawable);
        Assert.True(float.IsFinite(t.Layout().Width));
    }

    [Fact]
    public void Untrusted_text_colour_and_anchor_are_bounded()
    {
        var t = Make(new string('字', WorldText.MaxLength + 500));
        Assert.Equal(WorldText.MaxLength, t.Text.Length);
        // The emoji takes two chars, so the string is one char over the limit. Cutting at the
        // limit would leave half of the pair, so both halves go and MaxLength - 1 chars remain.
        t.Text = new string('a', WorldText.MaxLength - 1) + "😀"; // a pair is never split
        Assert.Equal(WorldText.MaxLength - 1, t.Text.Length);
        t.Text = null!;
        Assert.Equal("", t.Text);
        Assert.False(t.IsDrawable);
        t.Color = new Color(float.NaN, 7, -1, 0.5f);
        // NaN and -1 become 0, 7 becomes 1, and the valid alpha is untouched.
        Assert.Equal(new Color(0, 1, 0, 0.5f), t.Color);
        // A number outside the enum falls back to the upper left anchor.
        t.Anchor = (TextAnchor)99;
        Assert.Equal(TextAnchor.UpperLeft, t.Anchor);
    }

    [Fact]
    public void Templates_carry_world_text_and_the_built_in_sign_template_has_one()
    {
        var json = """
        { "components": [ { "type": "WorldText", "fields": { "text": "告示", "size": 5000, "color": [0, 1, 0, 1], "anchor": "LowerRight" } } ] }
        """;
        var tpl = (GameObject)AssetDecoders.Decode(new AssetDecodeContext("sign", AssetKind.Template, Encoding.UTF8.GetBytes(json), "test", LoadedBundleResolver.Instance, ComponentRegistry.ForCurrentWorld()))!;
        var copy = GameObject.Instantiate(tpl);
        var t = copy.GetComponent<WorldText>()!;
        // The size of 5000 from the JSON ends up at the maximum, so decoded fields obey the same
        // limit as the setter.
        Assert.Equal(("告示", WorldText.MaxSize, TextAnchor.LowerRight), (t.Text, t.Size, t.Anchor));
        Assert.Equal(new Color(0, 1, 0, 1), t.Color);
        Assert.Contains(t, RenderRegistry.Of(_host.World)!.WorldTexts);
        GameObject.DestroyImmediate(copy);
        // Destroying the object has to take its text out of the registry as well.
        Assert.DoesNotContain(t, RenderRegistry.Of(_host.World)!.WorldTexts);

        // Climbs from the test binaries to the folder that holds the solution file, where the
        // content folder is found. The loop ends with null when it passes the drive root, which
        // the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velk.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var shipped = new HeadlessHost(new HostOptions { BuiltinPath = Path.Combine(dir!.FullName, "content", "builtin") });
        // The built-in assets are registered before the template is loaded by its path.
        BuiltinAssets.EnsureRegistered();
        var sign = GameObject.Instantiate(Builtin.Load<GameObject>("3DText/3DText_obj")!);
        var st = sign.GetComponent<WorldText>()!;
        // The shipped sign starts with no text, and becomes drawable once some is set.
        Assert.Equal("", st.Text);
        st.Text = "欢迎";
        Assert.True(st.IsDrawable);
    }
}
