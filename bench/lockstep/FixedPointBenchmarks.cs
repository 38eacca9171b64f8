/*
 * Times fixed-point arithmetic, square root, sine, vector normalising and random draws beside a
 * double or integer counterpart. Setup fills the operand arrays once from a seeded generator and
 * mirrors them as doubles, so both sides of a pair work on the same values. The arithmetic
 * benchmarks only read those operands and write to output arrays shared by result type, which the
 * next one overwrites. Grouping by category lets each pair have its own baseline. The two random
 * benchmarks instead carry generator state on from call to call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using nLoom.Lockstep.Core;

namespace Quarn.Bench.Lockstep;

/// <summary>
/// Fixed-point operations against the double (or long) operation in the same run, each category with the
/// double form as baseline. Every benchmark runs over the same 1024 varied operands and stores each result to
/// an output array, so the figures are throughput: the results are independent of each other, as in the
/// battle's loops over units. (Summing the results into one total instead would time the chain of adds.) The
/// arrays are read into locals first, so that the loops reload no field.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FixedPointBenchmarks
{
    /// <summary>
    /// Serves as array length and as OperationsPerInvoke, by which BenchmarkDotNet divides the time
    /// of a call: 2,048 ns for a call is reported as 2 ns. The loops must cover exactly Count
    /// elements for that to hold.
    /// </summary>
    private const int Count = 1024;
    private readonly FixedPoint[] _a = new FixedPoint[Count];
    private readonly FixedPoint[] _b = new FixedPoint[Count];
    private readonly double[] _da = new double[Count];
    private readonly double[] _db = new double[Count];
    private readonly FixedVector[] _v = new FixedVector[Count];
    private readonly (double x, double y, double z)[] _dv = new (double, double, double)[Count];
    private readonly FixedPoint[] _out = new FixedPoint[Count];
    private readonly double[] _dOut = new double[Count];
    private readonly FixedVector[] _vOut = new FixedVector[Count];
    private readonly (double x, double y, double z)[] _dvOut = new (double, double, double)[Count];
    private readonly long[] _randomOut = new long[Count];
    private readonly ulong[] _xorShiftOut = new ulong[Count];
    private FixedRandom _random = new(1);
    /// <summary>
    /// Must not be zero: shifts and xors of zero give zero, so the generator would never leave it.
    /// </summary>
    private ulong _xorShiftState = 88172645463325252UL;

    [GlobalSetup]
    public void Setup()
    {
        var random = new FixedRandom(42);
        for (int i = 0; i < Count; i++)
        {
            // The lower bound of 1 keeps the divisors in _b away from zero and the square-root
            // operands positive. Products reach about 1000 × 1000 = 1,000,000, so wider bounds
            // also widen the range FixedPoint has to hold.
            _a[i] = random.Next(FixedPoint.One, new FixedPoint(1000));
            _b[i] = random.Next(FixedPoint.One, new FixedPoint(1000));
            _da[i] = _a[i].AsDouble();
            _db[i] = _b[i].AsDouble();
            _v[i] = new FixedVector(random.Next(-100, 100) + 1, random.Next(-100, 100), random.Next(-100, 100));
            _dv[i] = (_v[i].x.AsDouble(), _v[i].y.AsDouble(), _v[i].z.AsDouble());
        }
        _random = new FixedRandom(1);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public double[] AddDouble() { double[] a = _da, b = _db, o = _dOut; for (int i = 0; i < o.Length; i++) o[i] = a[i] + b[i]; return o; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public FixedPoint[] AddFixed() { FixedPoint[] a = _a, b = _b, o = _out; for (int i = 0; i < o.Length; i++) o[i] = a[i] + b[i]; return o; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public double[] MultiplyDouble() { double[] a = _da, b = _db, o = _dOut; for (int i = 0; i < o.Length; i++) o[i] = a[i] * b[i]; return o; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public FixedPoint[] MultiplyFixed() { FixedPoint[] a = _a, b = _b, o = _out; for (int i = 0; i < o.Length; i++) o[i] = a[i] * b[i]; return o; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public double[] DivideDouble() { double[] a = _da, b = _db, o = _dOut; for (int i = 0; i < o.Length; i++) o[i] = a[i] / b[i]; return o; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public FixedPoint[] DivideFixed() { FixedPoint[] a = _a, b = _b, o = _out; for (int i = 0; i < o.Length; i++) o[i] = a[i] / b[i]; return o; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public double[] SqrtDouble() { double[] a = _da, o = _dOut; for (int i = 0; i < o.Length; i++) o[i] = Math.Sqrt(a[i]); return o; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public FixedPoint[] SqrtFixed() { FixedPoint[] a = _a, o = _out; for (int i = 0; i < o.Length; i++) o[i] = FixedPoint.Sqrt(a[i]); return o; }

    /// <summary>
    /// The angles run up to about 1000 radians, some 159 turns (1000 / 6.283), so bringing them
    /// into one period is part of the work.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public double[] SinDouble() { double[] a = _da, o = _dOut; for (int i = 0; i < o.Length; i++) o[i] = Math.Sin(a[i]); return o; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public FixedPoint[] SinFixed() { FixedPoint[] a = _a, o = _out; for (int i = 0; i < o.Length; i++) o[i] = FixedMath.Sin(a[i]); return o; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public (double x, double y, double z)[] NormalizeDouble()
    {
        (double x, double y, double z)[] v = _dv, o = _dvOut;
        for (int i = 0; i < o.Length; i++)
        {
            var (x, y, z) = v[i];
            // One division and three multiplications stand in for three divisions: (3, 4, 0) has
            // squared length 25, so f is 0.2 and the result (0.6, 0.8, 0).
            double f = 1.0 / Math.Sqrt(x * x + y * y + z * z);
            o[i] = (x * f, y * f, z * f);
        }
        return o;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public FixedVector[] NormalizeFixed()
    {
        FixedVector[] v = _v, o = _vOut;
        for (int i = 0; i < o.Length; i++) o[i] = FixedVector.Normalize(v[i]);
        return o;
    }

    /// <summary>Baseline for the generator: a 64-bit xorshift step on a long.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public ulong[] RandomXorShift()
    {
        ulong x = _xorShiftState;
        ulong[] o = _xorShiftOut;
        for (int i = 0; i < o.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
            // Keeps the top 31 of the 64 bits, so results lie from 0 to 2,147,483,647; as x is
            // unsigned, the shift brings in zeros.
            o[i] = x >> 33;
        }
        // Stored back so that the next call goes on with the sequence; otherwise each call would
        // repeat the same 1024 values.
        _xorShiftState = x;
        return o;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public long[] RandomNext() { long[] o = _randomOut; for (int i = 0; i < o.Length; i++) o[i] = _random.Next(); return o; }
}
