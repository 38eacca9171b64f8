namespace nLoom.Lockstep.Core;

/// <summary>
/// The single-precision steps the battle's rules are written in, each under its own name. Authored values are
/// integers (milliseconds, hundredths); where a rule converts them in single precision, the steps happen here and
/// nowhere else: each integer becomes a 32-bit float, each step is one IEEE single operation stored in a float
/// local, and the result becomes fixed point by <see cref="FixedPoint.FromFloat"/>'s truncation. A double literal,
/// a double intermediate or an integer division anywhere on the way would change the raw value.
/// </summary>
public static class LockstepFloat
{
    /// <summary>
    /// value / divisor as one single-precision division: 33 ms / 1000f is raw 141733920 (a little below 0.033),
    /// 100 / 1000f raw 429496736, 33 / 100f raw 1417339264.
    /// </summary>
    public static FixedPoint Quotient(int value, float divisor)
    {
        float quotient = value / divisor;
        return FixedPoint.FromFloat(quotient);
    }

    /// <summary>
    /// a / aDivisor + b / bDivisor: two single-precision divisions, then their single-precision sum. 10 / 100f +
    /// 10 / 200f is raw 644245120, where the same sum in double would give 644245094.
    /// </summary>
    public static FixedPoint QuotientSum(int a, float aDivisor, int b, float bDivisor)
    {
        float first = a / aDivisor;
        float second = b / bDivisor;
        float sum = first + second;
        return FixedPoint.FromFloat(sum);
    }

    /// <summary>
    /// value × factor as one single-precision multiplication, the integer converted to float first: 1.2f × 10 is raw
    /// 51539607552 (the product rounds to 12 in single precision), where the fixed-point product of the two
    /// conversions gives 51539609600.
    /// </summary>
    public static FixedPoint Product(float value, int factor)
    {
        float product = value * factor;
        return FixedPoint.FromFloat(product);
    }

    /// <summary>
    /// The integer rounded to the nearest single-precision float (24 significant bits), in fixed point:
    /// 16777217 becomes 16777216.
    /// </summary>
    public static FixedPoint ThroughSingle(int value)
    {
        float single = value;
        return FixedPoint.FromFloat(single);
    }
}
