/*
 * Times integer writes and reads on one shared stream whose values start at bit 1, so none is
 * byte-aligned. Setup fills the stream for the reading benchmark, and each benchmark rewinds to
 * bit 1 before its loop.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Serialization;

namespace Darvok.Benchmarks.Serialization;

/// <summary>Per-value cost of writing and reading a fixed stream, off byte boundaries.</summary>
[MemoryDiagnoser]
public class BitStreamBenchmarks
{
    private const int Values = 1024;

    /// <summary>
    /// One leading bit and 1,024 values of 64 bits make 65,537 bits, hence the extra byte: 8,193 in
    /// total.
    /// </summary>
    private readonly BitStream _stream = new(new byte[Values * 8 + 1]);

    [GlobalSetup]
    public void Setup()
    {
        _stream.WriteBool(true);
        for (int i = 0; i < Values; i++)
            _stream.WriteLong(i * 0x1E3779B97F4A7C15L);
    }

    [Benchmark(OperationsPerInvoke = Values)]
    public int WriteInt()
    {
        _stream.Position = 1;
        for (int i = 0; i < Values; i++)
            _stream.WriteInt(i);
        return _stream.Position;
    }

    [Benchmark(OperationsPerInvoke = Values)]
    public int WriteLong()
    {
        _stream.Position = 1;
        for (int i = 0; i < Values; i++)
            _stream.WriteLong(i);
        return _stream.Position;
    }

    [Benchmark(OperationsPerInvoke = Values)]
    public long ReadLong()
    {
        _stream.Position = 1;
        long sum = 0;
        for (int i = 0; i < Values; i++)
            sum += _stream.ReadLong();
        // Returning the sum keeps the reads from being optimised away; it may wrap, which does no
        // harm.
        return sum;
    }
}
