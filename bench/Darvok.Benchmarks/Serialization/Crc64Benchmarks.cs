using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Serialization;

namespace Darvok.Benchmarks.Serialization;

/// <summary>
/// CRC-64 over a 32 KiB block: the public entry (carry-less multiply where available), the
/// portable table lanes, and one byte at a time for scale.
/// </summary>
[MemoryDiagnoser]
public class Crc64Benchmarks
{
    private readonly byte[] _data = new byte[32 * 1024];

    [GlobalSetup]
    public void Setup() => new Random(5).NextBytes(_data);

    [Benchmark(Baseline = true)]
    public ulong Compute32KiB() => Crc64.Compute(_data);

    [Benchmark]
    public ulong TableLanes32KiB() => Crc64.ComputeTables(_data);

    [Benchmark]
    public ulong ByteAtATime32KiB()
    {
        ulong crc = 0;
        foreach (byte b in _data)
            crc = Crc64.UpdateByte(crc, b);
        return crc;
    }
}
