/*
 * Supplies stateless scalar, angle, smoothing, logarithm and vector functions on fixed-point
 * numbers. Roots, trigonometry and rounding are forwarded to FixedPoint, while the interpolation,
 * angle and power functions are built here from one another. Angles go from Repeat through
 * DeltaAngle to MoveTowardsAngle, the SmoothDamp overloads all end in SmoothDampCore, and Pow
 * chains Log2 into Pow2. Nothing is remembered between calls, so the velocity of a smoothed value
 * belongs to the caller, who passes it back by reference at each step.
 */
namespace nLoom.Lockstep.Core;

/// <summary>
/// Static maths helpers over <see cref="FixedPoint"/>. Every product is a separately rounded fixed-point
/// product, so the grouping written here is part of the result; sums are exact modulo 2^64.
/// </summary>
public static class FixedMath
{
    public static readonly FixedPoint Pi = FixedPoint.Pi;
    public static readonly FixedPoint PiOver2 = FixedPoint.PiOver2;
    public static readonly FixedPoint Epsilon = FixedPoint.Epsilon;
    public static readonly FixedPoint Deg2Rad = FixedPoint.Deg2Rad;
    public static readonly FixedPoint Rad2Deg = FixedPoint.Rad2Deg;
    /// <summary>
    /// The largest finite value, not a true infinity: arithmetic on it can wrap. The SmoothDamp
    /// overload without a speed limit uses it as a clamping bound only.
    /// </summary>
    public static readonly FixedPoint Infinity = FixedPoint.MaxValue;

    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint Three = 3;
    private static readonly FixedPoint Four = 4;
    private static readonly FixedPoint Five = 5;
    private static readonly FixedPoint Degrees180 = 180;
    private static readonly FixedPoint Degrees360 = 360;
    /// <summary>
    /// The raw number over 2^32 is 0.47999999, which is what 0.48 becomes in single precision.
    /// Converting an exact 0.48 would give about 2061584302 and change the low bits of each
    /// smoothing step.
    /// </summary>
    private static readonly FixedPoint SmoothDampQuadratic = FixedPoint.FromRaw(2061584256L); // 0.48f
    private static readonly FixedPoint SmoothDampCubic = FixedPoint.FromRaw(1009317312L); // 0.235f

    public static FixedPoint Sqrt(FixedPoint number) => FixedPoint.Sqrt(number);

    /// <summary>The directly indexed table sine (<see cref="FixedPoint.FastSin"/>), which the battle uses.</summary>
    public static FixedPoint Sin(FixedPoint value) => FixedPoint.FastSin(value);

    /// <summary>The directly indexed table cosine (<see cref="FixedPoint.FastCos"/>).</summary>
    public static FixedPoint Cos(FixedPoint value) => FixedPoint.FastCos(value);

    public static FixedPoint Tan(FixedPoint value) => FixedPoint.Tan(value);
    public static FixedPoint Asin(FixedPoint value) => FixedPoint.Asin(value);
    public static FixedPoint Acos(FixedPoint value) => FixedPoint.Acos(value);
    public static FixedPoint Atan(FixedPoint value) => FixedPoint.Atan(value);
    public static FixedPoint Atan2(FixedPoint y, FixedPoint x) => FixedPoint.Atan2(y, x);

    public static FixedPoint Floor(FixedPoint value) => FixedPoint.Floor(value);
    public static FixedPoint Ceiling(FixedPoint value) => FixedPoint.Ceiling(value);
    public static FixedPoint Round(FixedPoint value) => FixedPoint.Round(value);
    public static FixedPoint Abs(FixedPoint value) => FixedPoint.Abs(value);
    public static int Sign(FixedPoint value) => FixedPoint.Sign(value);

    public static FixedPoint Min(FixedPoint val1, FixedPoint val2) => val1 < val2 ? val1 : val2;
    public static FixedPoint Max(FixedPoint val1, FixedPoint val2) => val1 > val2 ? val1 : val2;
    public static FixedPoint Max(FixedPoint val1, FixedPoint val2, FixedPoint val3) => Max(Max(val1, val2), val3);

    /// <summary>min when value &lt; min, else max when value &gt; max (min is tested first).</summary>
    public static FixedPoint Clamp(FixedPoint value, FixedPoint min, FixedPoint max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static FixedPoint Clamp01(FixedPoint value) => Clamp(value, FixedPoint.Zero, FixedPoint.One);

    public static FixedPoint Distance(FixedPoint value1, FixedPoint value2) => Abs(value1 - value2);

    /// <summary>
    /// The amount is clamped to 0..1, so the result does not run past either end.
    /// </summary>
    public static FixedPoint Lerp(FixedPoint value1, FixedPoint value2, FixedPoint amount) =>
        value1 + (value2 - value1) * Clamp01(amount);

    /// <summary>
    /// Here amount is the value to locate, not a fraction: 10, 20 and 15 give 0.5. Equal ends
    /// return zero before the division by their difference.
    /// </summary>
    public static FixedPoint InverseLerp(FixedPoint value1, FixedPoint value2, FixedPoint amount) =>
        value1 == value2 ? FixedPoint.Zero : Clamp01((amount - value1) / (value2 - value1));

    /// <summary>
    /// The two amounts weigh value2 and value3, and value1 gets the remaining 1 - amount1 -
    /// amount2. They are not clamped, so points outside the triangle are extrapolated.
    /// </summary>
    public static FixedPoint Barycentric(FixedPoint value1, FixedPoint value2, FixedPoint value3, FixedPoint amount1, FixedPoint amount2) =>
        value1 + (value2 - value1) * amount1 + (value3 - value1) * amount2;

    public static FixedPoint Hermite(FixedPoint value1, FixedPoint tangent1, FixedPoint value2, FixedPoint tangent2, FixedPoint amount)
    {
        FixedPoint sCubed = amount * amount * amount;
        FixedPoint sSquared = amount * amount;
        // The ends return the stored values directly, with no rounded products involved. Other
        // amounts are not limited to 0..1; SmoothStep clamps before it calls.
        if (amount == FixedPoint.Zero) return value1;
        if (amount == FixedPoint.One) return value2;
        return (Two * value1 - Two * value2 + tangent2 + tangent1) * sCubed
             + (Three * value2 - Three * value1 - Two * tangent1 - tangent2) * sSquared
             + tangent1 * amount
             + value1;
    }

    public static FixedPoint SmoothStep(FixedPoint value1, FixedPoint value2, FixedPoint amount) =>
        Hermite(value1, FixedPoint.Zero, value2, FixedPoint.Zero, Clamp(amount, FixedPoint.Zero, FixedPoint.One));

    /// <summary>
    /// The curve runs from value2 at amount 0 to value3 at amount 1; value1 and value4 only shape
    /// the slopes there. The bracket is twice the result, hence the final half. The amount is not
    /// clamped.
    /// </summary>
    public static FixedPoint CatmullRom(FixedPoint value1, FixedPoint value2, FixedPoint value3, FixedPoint value4, FixedPoint amount)
    {
        FixedPoint amountSquared = amount * amount;
        FixedPoint amountCubed = amountSquared * amount;
        return FixedPoint.Half * (Two * value2
                                  + (value3 - value1) * amount
                                  + (Two * value1 - Five * value2 + Four * value3 - value4) * amountSquared
                                  + (Three * value2 - value1 - Three * value3 + value4) * amountCubed);
    }

    public static FixedPoint MoveTowards(FixedPoint current, FixedPoint target, FixedPoint maxDelta)
    {
        // Returning the target once it is within reach prevents overshoot and swinging around it.
        // A negative maxDelta fails this test and moves current away from the target.
        if (Abs(target - current) <= maxDelta) return target;
        return current + new FixedPoint(Sign(target - current)) * maxDelta;
    }

    /// <summary>t - Floor(t / length)·length; a zero length is not guarded (division by zero gives -1).</summary>
    public static FixedPoint Repeat(FixedPoint t, FixedPoint length) => t - Floor(t / length) * length;

    /// <summary>The shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static FixedPoint DeltaAngle(FixedPoint current, FixedPoint target)
    {
        // Repeat floors, so a negative difference also lands in the 0 to 360 turn. From 350 to 10,
        // -340 becomes 20; from 10 to 350, 340 exceeds 180 and becomes -20.
        FixedPoint delta = Repeat(target - current, Degrees360);
        return delta > Degrees180 ? delta - Degrees360 : delta;
    }

    /// <summary>
    /// The target is restated as current plus the shortest turn, so the result is not wrapped: from
    /// 350 towards 10 with a maxDelta of 30 it is 370.
    /// </summary>
    public static FixedPoint MoveTowardsAngle(FixedPoint current, FixedPoint target, FixedPoint maxDelta) =>
        MoveTowards(current, current + DeltaAngle(current, target), maxDelta);

    public static FixedPoint SmoothDamp(FixedPoint current, FixedPoint target, ref FixedPoint currentVelocity,
        FixedPoint smoothTime, FixedPoint maxSpeed, FixedPoint deltaTime)
    {
        // Raised first, so that the division by smoothTime in SmoothDampCore and the maxSpeed *
        // smoothTime limit both use the same non-zero value.
        smoothTime = Max(FixedPoint.EN4, smoothTime);
        return SmoothDampCore(current, target, ref currentVelocity, smoothTime, maxSpeed * smoothTime, deltaTime);
    }

    public static FixedPoint SmoothDamp(FixedPoint current, FixedPoint target, ref FixedPoint currentVelocity,
        FixedPoint smoothTime, FixedPoint maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, FixedPoint.EN2);

    /// <summary>
    /// The damping without a speed limit, with a step of 0.01: the change is not clamped. (A limit of minus the
    /// maximum speed would turn the clamping interval inside out, and the maximum speed times a smoothing time
    /// above 1 would wrap.)
    /// </summary>
    public static FixedPoint SmoothDamp(FixedPoint current, FixedPoint target, ref FixedPoint currentVelocity, FixedPoint smoothTime) =>
        SmoothDampCore(current, target, ref currentVelocity, Max(FixedPoint.EN4, smoothTime), Infinity, FixedPoint.EN2);

    private static FixedPoint SmoothDampCore(FixedPoint current, FixedPoint target, ref FixedPoint currentVelocity,
        FixedPoint smoothTime, FixedPoint maxChange, FixedPoint deltaTime)
    {
        FixedPoint omega = Two / smoothTime;
        FixedPoint x = omega * deltaTime;
        // Approximates e^-x, the decay over one step, with a polynomial. For smoothTime 0.1 and
        // deltaTime 0.01, omega is 20, x is 0.2 and factor is about 0.819.
        FixedPoint factor = FixedPoint.One / (FixedPoint.One + x + SmoothDampQuadratic * x * x + SmoothDampCubic * x * x * x);

        FixedPoint change = current - target;
        FixedPoint originalTarget = target;
        // Limits the gap and then pulls the working target closer to match: current 0, target 10
        // and maxChange 2 give change -2 and target 2. The overshoot test below still needs the
        // real target, so it was saved first.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;

        // Must be computed before currentVelocity is overwritten, because it needs the old
        // velocity and the output uses it too. With the numbers above, current 0, target 1 and no
        // velocity, temp is -0.2, the new velocity about 3.28 and the output about 0.017.
        FixedPoint temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * factor;
        FixedPoint output = target + (change + temp) * factor;

        // Compares two truth values: whether the target lay above current, and whether the output
        // is above the target. If they agree, the step has passed the target, or reached it from
        // above, so the output snaps to it and the velocity is reset.
        if (originalTarget - current > FixedPoint.Zero == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    /// <summary>Binary logarithm, bit by bit; a non-positive argument raises an argument error.</summary>
    public static FixedPoint Log2(FixedPoint x)
    {
        unchecked
        {
            long raw = x.RawValue;
            // Zero has to be refused here, since doubling it would never reach one and the next
            // loop would not end.
            if (raw <= 0) throw new ArgumentOutOfRangeException(nameof(x), "Non-positive value passed to Ln");

            const long one = FixedPoint.L_ONE;
            long b = 1L << (FixedPoint.FRACTIONAL_PLACES - 1);
            long y = 0;
            // These two loops bring the value into [1, 2) and count the shifts as the whole part
            // of the logarithm: 8 is halved three times and gives 3, 0.5 is doubled once and gives
            // -1.
            while (raw < one)
            {
                raw <<= 1;
                y -= one;
            }
            while (raw >= one << 1)
            {
                raw >>= 1;
                y += one;
            }

            var z = FixedPoint.FromRaw(raw);
            for (int i = 0; i < FixedPoint.FRACTIONAL_PLACES; i++)
            {
                // Squaring doubles the logarithm, so a square of 2 or more means the next binary
                // digit is 1, and halving restores the range. For 1.5 the square 2.25 adds 0.5,
                // the next two digits are 0 and the fourth adds 0.0625, giving 0.5625 so far.
                z = FixedPoint.FastMul(z, z);
                if (z.RawValue >= one << 1)
                {
                    z = FixedPoint.FromRaw(z.RawValue >> 1);
                    y += b;
                }
                b >>= 1;
            }
            return FixedPoint.FromRaw(y);
        }
    }

    public static FixedPoint Ln(FixedPoint x) => FixedPoint.FastMul(Log2(x), FixedPoint.Ln2);

    /// <summary>2 to the power x by a series on the fraction; saturates at <see cref="FixedPoint.MaxValue"/> from 31 on.</summary>
    public static FixedPoint Pow2(FixedPoint x)
    {
        if (x.RawValue == 0) return FixedPoint.One;

        bool neg = x.RawValue < 0;
        // The rest works on the magnitude; a negative exponent takes the reciprocal at the end.
        if (neg) x = -x;

        if (x == FixedPoint.One) return neg ? FixedPoint.One / 2 : 2;
        if (x >= FixedPoint.Log2Max) return neg ? FixedPoint.One / FixedPoint.MaxValue : FixedPoint.MaxValue;
        if (x <= FixedPoint.Log2Min) return neg ? FixedPoint.MaxValue : FixedPoint.Zero;

        // Splits 2^(n+f) into 2^n times 2^f. The mask yields the true fraction only because x is
        // positive by now: 2.5 becomes 2 and 0.5.
        int integerPart = (int)Floor(x).AsLong();
        x = FixedPoint.FromRaw(x.RawValue & 0x00000000FFFFFFFFL);

        FixedPoint result = FixedPoint.One;
        FixedPoint term = FixedPoint.One;
        int i = 1;
        while (term.RawValue != 0)
        {
            // Each term is the previous one times f * ln 2 / i, with f below 1, so the terms
            // shrink to raw zero and end the loop. For 0.5 the sum approaches 1.41421.
            term = FixedPoint.FastMul(FixedPoint.FastMul(x, term), FixedPoint.Ln2) / new FixedPoint(i);
            result += term;
            i++;
        }

        // Shifting multiplies by 2^n: 1.41421 shifted by 2 is about 5.65685, and -2.5 then gives
        // about 0.17678. The earlier Log2Max test keeps n small enough for the sign bit to stay
        // clear.
        result = FixedPoint.FromRaw(unchecked(result.RawValue << integerPart));
        if (neg) result = FixedPoint.One / result;
        return result;
    }

    public static FixedPoint Pow(FixedPoint b, FixedPoint exp)
    {
        if (b == FixedPoint.One) return FixedPoint.One;
        if (exp.RawValue == 0) return FixedPoint.One;
        // Zero is answered before Log2, which would raise an error for it; a negative base does
        // raise that error, even with a whole exponent. Zero to the power zero has already
        // returned one.
        if (b.RawValue == 0) return exp.RawValue < 0 ? Infinity : FixedPoint.Zero;
        return Pow2(exp * Log2(b));
    }

    // ---- vectors and matrices ----

    public static FixedPoint Dot(FixedVector2 u, FixedVector2 v) => u.x * v.x + u.y * v.y;

    public static FixedPoint Dot2D(FixedVector2 u, FixedVector2 v) => u.x * v.x + u.y * v.y;

    /// <summary>
    /// Positive when v lies counter-clockwise from u, with x to the right and y up: (1, 0) and (0,
    /// 1) give 1. Swapping the arguments flips the sign.
    /// </summary>
    public static FixedPoint Cross2D(FixedVector2 u, FixedVector2 v) => u.x * v.y - u.y * v.x;

    public static FixedPoint Dot(FixedVector lhs, FixedVector rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    public static FixedVector Cross(FixedVector lhs, FixedVector rhs) => new(
        lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.x * rhs.y - lhs.y * rhs.x);

    /// <summary>
    /// Works element by element and has nothing to do with the determinant. The new matrix is built
    /// before result is assigned, so the same variable may be passed for both.
    /// </summary>
    public static void Absolute(FixedMatrix matrix, out FixedMatrix result) => result = new FixedMatrix(
        Abs(matrix.M11), Abs(matrix.M12), Abs(matrix.M13),
        Abs(matrix.M21), Abs(matrix.M22), Abs(matrix.M23),
        Abs(matrix.M31), Abs(matrix.M32), Abs(matrix.M33));
}
