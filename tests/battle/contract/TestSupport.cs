/*
 * Converts bytes to uppercase hex and back, ignoring spaces in the input.
 */
namespace Quarn.Battle.Com.Tests;

internal static class Hex
{
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));
}
