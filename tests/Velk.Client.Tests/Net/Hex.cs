/*
 * Converts between spaced hex text and byte arrays so that wire bytes stay readable.
 */
namespace Velk.Client.Tests.Net;

internal static class Hex
{
    public static byte[] Bytes(string hex) =>
        Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Of(byte[] bytes) =>
        string.Join(' ', bytes.Select(b => b.ToString("X2")));
}
