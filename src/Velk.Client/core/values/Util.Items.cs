namespace Velk.Client.Core.Values;

public static partial class Util
{
    private static readonly string[] QualityColours = ["bdd3e0", "4fda6f", "3ab7ff", "dc4bf6", "f6ac4b", "f64b4b"];

    /// <summary>An item's label in the quality's colour mark-up ("name x count"); any other quality gives the name alone.</summary>
    public static string ItemName(int quality, string name, int itemNum)
    {
        name ??= "";
        if ((uint)quality >= (uint)QualityColours.Length) return name;
        return "[color=#" + QualityColours[quality] + "]" + name + " x" + itemNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + "[/color]";
    }
}
