/*
 * Pins the label Util.ItemName builds: qualities 0 to 5 each wrap name and count in their own
 * colour tag, while 6 and -1 give just the name, with the count dropped as well.
 */
using Velk.Client.Core.Values;

namespace Velk.Client.Tests.Core;

public sealed class ItemNameTests
{
    [Theory]
    [InlineData(0, "[color=#bdd3e0]Gold x1500[/color]")]
    [InlineData(1, "[color=#4fda6f]Gold x1500[/color]")]
    [InlineData(2, "[color=#3ab7ff]Gold x1500[/color]")]
    [InlineData(3, "[color=#dc4bf6]Gold x1500[/color]")]
    [InlineData(4, "[color=#f6ac4b]Gold x1500[/color]")]
    [InlineData(5, "[color=#f64b4b]Gold x1500[/color]")]
    [InlineData(6, "Gold")]
    [InlineData(-1, "Gold")]
    public void A_label_takes_the_colour_of_its_quality_and_other_qualities_the_bare_name(int quality, string expected) =>
        Assert.Equal(expected, Util.ItemName(quality, "Gold", 1500));
}
