/*
 * Feeds number texts through TemplateReader and through JsonDocument and compares the resulting
 * floats bit by bit. Read supplies the template side and Expected the reference; one test takes
 * chosen edge cases, the other generated doubles written in six formats.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Velk.Engine.Assets;

namespace Velk.Engine.Tests.Assets;

/// <summary>Numbers in templates read as the JSON parser's double narrowed to a float, however they are written.</summary>
public sealed class TemplateNumberTests
{
    /// <summary>
    /// Puts the same text in the position array and in the scalar scale, so both routes must agree
    /// before the value is returned.
    /// </summary>
    private static float Read(string number)
    {
        var t = TemplateReader.Read(Encoding.UTF8.GetBytes("{ \"position\": [" + number + ", 0, 0], \"scale\": " + number + " }"), "n", ComponentRegistry.WithEngineTypes())!;
        Assert.Equal(t.Transform.LocalPosition.X, t.Transform.LocalScale.X);
        return t.Transform.LocalPosition.X;
    }

    private static float Expected(string number)
    {
        using var doc = JsonDocument.Parse(number);
        return (float)doc.RootElement.GetDouble();
    }

    /// <summary>
    /// Bits are compared because 0 and -0 are equal as floats. 16777217 is 2^24 + 1, which a float
    /// cannot hold, so it narrows to 16777216.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("0.1")]
    [InlineData("-2.5")]
    [InlineData("0.30000000000000004")]
    [InlineData("123456789012345")]
    [InlineData("1234567890123456789")]
    [InlineData("0.000000000000000000001")]
    [InlineData("0.0000000000000000000000001")]
    [InlineData("1e5")]
    [InlineData("-3.4028235E+38")]
    [InlineData("16777217")]
    public void Written_numbers_read_as_the_parser_reads_them(string number)
        => Assert.Equal(BitConverter.SingleToInt32Bits(Expected(number)), BitConverter.SingleToInt32Bits(Read(number)));

    /// <summary>
    /// NaN and the infinities are filtered out because their text is not a JSON number.
    /// </summary>
    [Fact]
    public void Any_double_in_any_of_its_written_forms_reads_as_the_parser_reads_it()
        => Gen.Select(Gen.Double, Gen.OneOf("R", "F2", "F6", "G7", "E3", "0.###############"))
            .Where(x => double.IsFinite(x.Item1))
            .Sample(x =>
            {
                var text = x.Item1.ToString(x.Item2, CultureInfo.InvariantCulture);
                Assert.Equal(BitConverter.SingleToInt32Bits(Expected(text)), BitConverter.SingleToInt32Bits(Read(text)));
            }, iter: 20_000);
}
