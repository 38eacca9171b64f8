namespace nLoom.Lockstep.Core;

/// <summary>
/// The rules the three lookup tables follow. Development use only: they call the platform's double-precision
/// maths library, which is not guaranteed to round correctly everywhere, so the running system never calls
/// them and reads the embedded tables instead.
/// </summary>
#pragma warning disable RS0030 // platform maths is what the rules are defined by
internal static class LutRules
{
    private const int Last = FixedPoint.LUT_SIZE - 1;

    private static double Angle(int i) => i * Math.PI * 0.5 / Last;

    public static long Sin(int i) => (long)(Math.Sin(Angle(i)) * 4294967296.0);

    /// <summary>The tangent by rule; the last entry is <paramref name="lastEntry"/>.</summary>
    public static long Tan(int i, long lastEntry) => i == Last ? lastEntry : (long)(Math.Tan(Angle(i)) * 4294967296.0);

    public static long Acos(int i)
    {
        float q = (float)i / (float)Last;
        return (long)(Math.Acos(q) * 4294967296.0);
    }

    public static long[] Build(Func<int, long> rule)
    {
        var table = new long[FixedPoint.LUT_SIZE];
        for (int i = 0; i < table.Length; i++) table[i] = rule(i);
        return table;
    }
}
#pragma warning restore RS0030
