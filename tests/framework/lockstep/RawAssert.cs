namespace nLoom.Lockstep.Tests;

/// <summary>Reports a raw-value mismatch of a named table case.</summary>
internal static class RawAssert
{
    public static void Case(string name, long expected, long actual) =>
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
}
