/*
 * Times fixed-point operations over arrays that Setup fills once from a fixed seed, so runs
 * compare the same operands. The raw and Fixed64 arrays hold the same numbers, which makes the
 * plain long loop a fair baseline for Fixed64Multiply. Each method adds up raw results and returns
 * the sum, so the JIT cannot discard the work as unused.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Random;

namespace Darvok.Benchmarks.Math;

/// <summary>
/// Fixed-point arithmetic against a plain long multiply-and-shift measured in the same run.
/// Each benchmark walks the same 1024 operands, so figures are per operation.
/// </summary>
[MemoryDiagnoser]
public class FixedMathBenchmarks
{
    private const int COUNT = 1024;

    private readonly long[] _rawA = new long[COUNT];
    private readonly long[] _rawB = new long[COUNT];
    private readonly Fixed64[] _a = new Fixed64[COUNT];
    private readonly Fixed64[] _b = new Fixed64[COUNT];
    private readonly Fixed64[] _roots = new Fixed64[COUNT];
    private readonly Fixed64[] _angles = new Fixed64[COUNT];

    [GlobalSetup]
    public void Setup()
    {
        RngSession rng = RngSession.FromSeed(2024);
        for (int i = 0; i < COUNT; i++)
        {
            // Operands of ±256 units, divisors kept away from zero: the range game code works in.
            _rawA[i] = rng.Next(-(1 << 24), 1 << 24);
            // The magnitude starts at 4096 raw, which is 0.0625 with 16 fractional bits, and the
            // sign is drawn separately. Zero therefore never occurs, which Fixed64Divide relies on
            // and which also gives Atan2 and Vector3Normalized a nonzero input.
            _rawB[i] = rng.Next(1 << 12, 1 << 24) * (rng.Next(0, 2) == 0 ? -1 : 1);
            _a[i] = Fixed64.FromRaw(_rawA[i]);
            _b[i] = Fixed64.FromRaw(_rawB[i]);
            // Joins 32 random bits with the top 8 of a second draw into a 40-bit value. It is
            // never negative, as a square root needs, and stays below 16,777,216 units.
            _roots[i] = Fixed64.FromRaw(((long)rng.NextUInt() << 8) | rng.NextUInt() >> 24);
            // Raw values of ±2^20 are ±16 units; Vector3Normalized reuses them as its Z
            // components.
            _angles[i] = Fixed64.FromRaw(rng.Next(-(1 << 20), 1 << 20));
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = COUNT)]
    public long RawLongMultiplyShift()
    {
        long sum = 0;
        long[] a = _rawA, b = _rawB;
        for (int i = 0; i < a.Length; i++)
        {
            // Both factors carry 16 fractional bits, so the product carries 32 and the shift drops
            // 16 again: 1.5 × 2 is 98304 × 131072 >> 16 = 196608, or 3. Operands within 2^24 keep
            // the product within 2^48, so it cannot overflow.
            sum += (a[i] * b[i]) >> 16;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Fixed64Multiply()
    {
        long sum = 0;
        Fixed64[] a = _a, b = _b;
        for (int i = 0; i < a.Length; i++)
        {
            sum += (a[i] * b[i]).RawValue;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Fixed64Divide()
    {
        long sum = 0;
        Fixed64[] a = _a, b = _b;
        for (int i = 0; i < a.Length; i++)
        {
            sum += (a[i] / b[i]).RawValue;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Sqrt()
    {
        long sum = 0;
        Fixed64[] values = _roots;
        for (int i = 0; i < values.Length; i++)
        {
            sum += FixedMath.Sqrt(values[i]).RawValue;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Sin()
    {
        long sum = 0;
        Fixed64[] values = _angles;
        for (int i = 0; i < values.Length; i++)
        {
            sum += FixedMath.Sin(values[i]).RawValue;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Atan2()
    {
        long sum = 0;
        Fixed64[] a = _a, b = _b;
        for (int i = 0; i < a.Length; i++)
        {
            sum += FixedMath.Atan2(a[i], b[i]).RawValue;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = COUNT)]
    public long Vector3Normalized()
    {
        long sum = 0;
        Fixed64[] a = _a, b = _b, c = _angles;
        for (int i = 0; i < a.Length; i++)
        {
            sum += new FixedVector3(a[i], b[i], c[i]).Normalized.X.RawValue;
        }
        return sum;
    }
}
