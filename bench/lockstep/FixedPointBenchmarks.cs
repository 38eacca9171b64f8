using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using nLoom.Lockstep.Core;

namespace Quarn.Bench.Lockstep;

/// <summary>
/// Fixed-point operations against the double (or long) operation in the same run, each category with the
/// double form as baseline. Every benchmark runs over the same 1024 varied operands and stores each result to
/// an output array, so the figures are throughput: the results are independent of each other, as in the
/// battle's loops over units. (Summing the results into one total instead would time the chain of adds.)
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FixedPointBenchmarks
{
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
    private ulong _xorShiftState = 88172645463325252UL;

    [GlobalSetup]
    public void Setup()
    {
        var random = new FixedRandom(42);
        for (int i = 0; i < Count; i++)
        {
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
    public double[] AddDouble() { for (int i = 0; i < Count; i++) _dOut[i] = _da[i] + _db[i]; return _dOut; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public FixedPoint[] AddFixed() { for (int i = 0; i < Count; i++) _out[i] = _a[i] + _b[i]; return _out; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public double[] MultiplyDouble() { for (int i = 0; i < Count; i++) _dOut[i] = _da[i] * _db[i]; return _dOut; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public FixedPoint[] MultiplyFixed() { for (int i = 0; i < Count; i++) _out[i] = _a[i] * _b[i]; return _out; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public double[] DivideDouble() { for (int i = 0; i < Count; i++) _dOut[i] = _da[i] / _db[i]; return _dOut; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public FixedPoint[] DivideFixed() { for (int i = 0; i < Count; i++) _out[i] = _a[i] / _b[i]; return _out; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public double[] SqrtDouble() { for (int i = 0; i < Count; i++) _dOut[i] = Math.Sqrt(_da[i]); return _dOut; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public FixedPoint[] SqrtFixed() { for (int i = 0; i < Count; i++) _out[i] = FixedPoint.Sqrt(_a[i]); return _out; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public double[] SinDouble() { for (int i = 0; i < Count; i++) _dOut[i] = Math.Sin(_da[i]); return _dOut; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public FixedPoint[] SinFixed() { for (int i = 0; i < Count; i++) _out[i] = FixedMath.Sin(_a[i]); return _out; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public (double x, double y, double z)[] NormalizeDouble()
    {
        for (int i = 0; i < Count; i++)
        {
            var (x, y, z) = _dv[i];
            double f = 1.0 / Math.Sqrt(x * x + y * y + z * z);
            _dvOut[i] = (x * f, y * f, z * f);
        }
        return _dvOut;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public FixedVector[] NormalizeFixed()
    {
        for (int i = 0; i < Count; i++) _vOut[i] = FixedVector.Normalize(_v[i]);
        return _vOut;
    }

    /// <summary>Baseline for the generator: a 64-bit xorshift step on a long.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public ulong[] RandomXorShift()
    {
        ulong x = _xorShiftState;
        for (int i = 0; i < Count; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
            _xorShiftOut[i] = x >> 33;
        }
        _xorShiftState = x;
        return _xorShiftOut;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public long[] RandomNext() { for (int i = 0; i < Count; i++) _randomOut[i] = _random.Next(); return _randomOut; }
}
