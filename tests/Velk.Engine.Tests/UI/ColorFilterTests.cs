/*
 * Checks colour filters by applying them to sample colours and comparing the results with values
 * worked out by hand. Each Adjust call adds its matrix to what the filter already holds, Set
 * starts again from the identity, and Apply clamps the resulting colour to 0..1. The last test
 * reads filters from a package description and compares them with filters built directly through
 * Set, so the two routes must agree.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>The colour matrix of each adjustment, how adjustments compose, and filters from package descriptions.</summary>
public sealed class ColorFilterTests
{
    /// <summary>
    /// Compares by the distance over the four channels together, since matrix products carry
    /// rounding errors. The message shows both colours on failure.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, float eps = 1e-4f)
    {
        Assert.True(Vector4.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds a fresh filter with one adjustment. A kind that is not in the switch leaves the
    /// filter as the identity, so a typing mistake in the test data adjusts nothing.
    /// </summary>
    private static ColorFilter Make(string kind, float amount)
    {
        var f = new ColorFilter();
        switch (kind)
        {
            case "brightness": f.AdjustBrightness(amount); break;
            case "contrast": f.AdjustContrast(amount); break;
            case "saturation": f.AdjustSaturation(amount); break;
            case "hue": f.AdjustHue(amount); break;
        }
        return f;
    }

    /// <summary>
    /// Saturation moves a colour away from or towards its luminance. For 0.6, 0.4, 0.4 the
    /// luminance is 0.299 × 0.6 + 0.701 × 0.4 = 0.4598, so at amount 0.5 red becomes 1.5 × 0.6 -
    /// 0.5 × 0.4598 = 0.6701. In the last row red would fall below zero and is clamped to 0.
    /// </summary>
    public static TheoryData<string, float, float[], float[]> Single => new()
    {
        // kind, amount, colour in, colour out (rgba)
        { "brightness", 0.25f, [0.2f, 0.4f, 0.6f, 0.5f], [0.45f, 0.65f, 0.85f, 0.5f] },
        { "brightness", -0.5f, [0.2f, 0.4f, 0.6f, 1f], [0f, 0f, 0.1f, 1f] },           // clamped at 0
        { "brightness", 0.5f, [0.2f, 0.4f, 0.6f, 1f], [0.7f, 0.9f, 1f, 1f] },          // clamped at 1
        { "contrast", 0.5f, [0.2f, 0.5f, 0.8f, 1f], [0.05f, 0.5f, 0.95f, 1f] },        // 1.5 × around 0.5
        { "contrast", -1f, [0.2f, 0.5f, 0.8f, 0.3f], [0.5f, 0.5f, 0.5f, 0.3f] },       // flat grey, alpha kept
        { "saturation", -1f, [1f, 0f, 0f, 1f], [0.299f, 0.299f, 0.299f, 1f] },       // luminance grey
        { "saturation", -1f, [0f, 0f, 1f, 1f], [0.114f, 0.114f, 0.114f, 1f] },
        { "saturation", 0.5f, [0.5f, 0.5f, 0.5f, 1f], [0.5f, 0.5f, 0.5f, 1f] },       // grey stays grey
        { "saturation", 0.5f, [0.6f, 0.4f, 0.4f, 1f], [0.6701f, 0.3701f, 0.3701f, 1f] },
        { "hue", 1f, [0.3f, 0.3f, 0.3f, 1f], [0.3f, 0.3f, 0.3f, 1f] },                 // grey axis is fixed
        { "hue", 0f, [0.9f, 0.1f, 0.3f, 0.7f], [0.9f, 0.1f, 0.3f, 0.7f] },
        { "hue", 1f, [1f, 0f, 0f, 1f], [0f, 0.598f, 0.598f, 1f] },                    // 180°: red to its opposite
    };

    [Theory, MemberData(nameof(Single))]
    public void Each_adjustment_has_its_matrix(string kind, float amount, float[] input, float[] expected)
    {
        var f = Make(kind, amount);
        // The tolerance is wider than the default because the expected values are rounded by hand.
        Near(new Vector4(expected[0], expected[1], expected[2], expected[3]), f.Apply(new Vector4(input[0], input[1], input[2], input[3])), 2e-3f);
    }

    [Theory]
    [InlineData("brightness")]
    [InlineData("contrast")]
    [InlineData("saturation")]
    [InlineData("hue")]
    public void Amounts_are_clamped_and_a_NaN_changes_nothing(string kind)
    {
        // Amounts end at 1 and -1, so 40 and negative infinity must give exactly the same matrices
        // as those limits.
        Assert.Equal(Make(kind, 1f).Matrix, Make(kind, 40f).Matrix);
        Assert.Equal(Make(kind, -1f).Matrix, Make(kind, float.NegativeInfinity).Matrix);
        // NaN cannot be clamped to a meaningful amount, so the call leaves the filter unchanged.
        Assert.True(Make(kind, float.NaN).IsIdentity);
        Assert.True(Make(kind, 0f).IsIdentity || kind == "hue"); // a zero hue turn is the identity up to rounding
        Near(new Vector4(0.3f, 0.6f, 0.9f, 1f), Make(kind, 0f).Apply(new Vector4(0.3f, 0.6f, 0.9f, 1f)));
    }

    [Fact]
    public void Adjustments_compose_in_order_and_Set_resets_first()
    {
        var c = new Vector4(0.3f, 0.5f, 0.4f, 0.8f);
        // one step at a time (all intermediate values stay within 0..1, so clamping plays no part)
        var stepwise = Make("hue", 0.3f).Apply(Make("saturation", 0.2f).Apply(Make("contrast", 0.4f).Apply(Make("brightness", 0.1f).Apply(c))));
        var f = new ColorFilter();
        f.AdjustBrightness(0.9f); // dropped by the reset
        f.Set(0.1f, 0.4f, 0.2f, 0.3f);
        Near(stepwise, f.Apply(c));

        // order matters: contrast then brightness is not brightness then contrast
        var a = new ColorFilter(); a.AdjustBrightness(0.2f); a.AdjustContrast(0.5f);
        var b = new ColorFilter(); b.AdjustContrast(0.5f); b.AdjustBrightness(0.2f);
        // For the red value 0.3, brightness first gives (0.3 + 0.2 - 0.5) × 1.5 + 0.5 = 0.5.
        // Contrast first gives (0.3 - 0.5) × 1.5 + 0.5 + 0.2 = 0.4.
        Assert.NotEqual(a.Apply(c), b.Apply(c));

        // a filtered child inside a filtered parent: the child's matrix first, then the parent's
        var composed = ColorFilter.Compose(a.Matrix, b.Matrix);
        // Compose takes the matrix that acts first as its first argument. The comparison works
        // because a's result stays within 0..1, so applying the filters one by one loses nothing
        // to clamping in between.
        Near(b.Apply(a.Apply(c)), ColorFilter.Apply(composed, c));

        f.Reset();
        Assert.True(f.IsIdentity);
    }

    [Fact]
    public void A_package_description_may_give_an_element_a_colour_filter_and_bad_values_read_safely()
    {
        using var host = new HeadlessHost();
        UIPackage.AddPackage(UIPackage.FromJson("""
        { "name": "Filt", "components": [ { "name": "Main", "width": 100, "height": 100, "children": [
            { "type": "graph", "name": "plain", "width": 10, "height": 10 },
            { "type": "graph", "name": "tinted", "width": 10, "height": 10,
              "filter": { "type": "color", "brightness": 0.1, "contrast": 0.4, "saturation": 0.2, "hue": 0.3 } },
            { "type": "graph", "name": "wild", "width": 10, "height": 10,
              "filter": { "brightness": "lots", "contrast": 1e30, "saturation": [1], "hue": -7 } },
            { "type": "graph", "name": "blurred", "width": 10, "height": 10, "filter": { "type": "blur", "amount": 3 } }
        ] } ] }
        """));
        var main = (UIComponent)UIPackage.CreateObject("Filt", "Main")!;
        Assert.Null(main.GetChild("plain")!.Filter);
        // Only colour filters are built from a description, so a blur leaves the element without a
        // filter.
        Assert.Null(main.GetChild("blurred")!.Filter);
        var expected = new ColorFilter();
        expected.Set(0.1f, 0.4f, 0.2f, 0.3f);
        Assert.Equal(expected.Matrix, Assert.IsType<ColorFilter>(main.GetChild("tinted")!.Filter).Matrix);
        var wild = new ColorFilter();
        // The text and the array read as 0, 1e30 is clamped to 1 and -7 to -1. This filter names
        // no type and is still read as a colour filter.
        wild.Set(0, 1, 0, -1);
        Assert.Equal(wild.Matrix, Assert.IsType<ColorFilter>(main.GetChild("wild")!.Filter).Matrix);
    }
}
