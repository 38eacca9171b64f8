using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using nLoom.Lockstep.Core;

namespace Quarn.Bench.Lockstep;

/// <summary>
/// Fixed-point operations against the double (or long) operation in the same run, each category with the
/// double form as baseline. Every benchmark runs over the same 1024 operands.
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
    private FixedRandom _random = new(1);
    private ulong _mtState = 88172645463325252UL;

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
    public double AddDouble() { double s = 0; for (int i = 0; i < Count; i++) s += _da[i] + _db[i]; return s; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public FixedPoint AddFixed() { FixedPoint s = 0; for (int i = 0; i < Count; i++) s += _a[i] + _b[i]; return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public double MultiplyDouble() { double s = 0; for (int i = 0; i < Count; i++) s += _da[i] * _db[i]; return s; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Multiply")]
    public FixedPoint MultiplyFixed() { FixedPoint s = 0; for (int i = 0; i < Count; i++) s += _a[i] * _b[i]; return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public double DivideDouble() { double s = 0; for (int i = 0; i < Count; i++) s += _da[i] / _db[i]; return s; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Divide")]
    public FixedPoint DivideFixed() { FixedPoint s = 0; for (int i = 0; i < Count; i++) s += _a[i] / _b[i]; return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public double SqrtDouble() { double s = 0; for (int i = 0; i < Count; i++) s += Math.Sqrt(_da[i]); return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public double SinDouble() { double s = 0; for (int i = 0; i < Count; i++) s += Math.Sin(_da[i]); return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public double NormalizeDouble()
    {
        double s = 0;
        for (int i = 0; i < Count; i++)
        {
            var (x, y, z) = _dv[i];
            double f = 1.0 / Math.Sqrt(x * x + y * y + z * z);
            s += x * f + y * f + z * f;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sqrt")]
    public FixedPoint SqrtFixed() { FixedPoint s = 0; for (int i = 0; i < Count; i++) s += FixedPoint.Sqrt(_a[i]); return s; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Sin")]
    public FixedPoint SinFixed() { FixedPoint s = 0; for (int i = 0; i < Count; i++) s += FixedMath.Sin(_a[i]); return s; }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public FixedPoint NormalizeFixed()
    {
        FixedPoint s = 0;
        for (int i = 0; i < Count; i++)
        {
            FixedVector n = FixedVector.Normalize(_v[i]);
            s += n.x + n.y + n.z;
        }
        return s;
    }

    /// <summary>Baseline for the generator: a 64-bit xorshift step on a long.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public ulong RandomXorShift()
    {
        ulong x = _mtState, s = 0;
        for (int i = 0; i < Count; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
            s += x >> 33;
        }
        _mtState = x;
        return s;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Random")]
    public long RandomNext() { long s = 0; for (int i = 0; i < Count; i++) s += _random.Next(); return s; }
}
