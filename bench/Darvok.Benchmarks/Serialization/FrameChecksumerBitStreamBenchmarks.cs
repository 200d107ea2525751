using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Serialization;

namespace Darvok.Benchmarks.Serialization;

/// <summary>
/// Write throughput of the checksum stream (per value, through the virtual calls a frame
/// serializer makes) and a frame-sized mix: 800 components of a few typical fields each.
/// </summary>
[MemoryDiagnoser]
public class FrameChecksumerBitStreamBenchmarks
{
    private const int Writes = 1024;
    private const int Components = 800;

    private readonly BitStream _stream = new FrameChecksumerBitStream();
    private readonly FrameChecksumerBitStream _checksum;

    public FrameChecksumerBitStreamBenchmarks() => _checksum = (FrameChecksumerBitStream)_stream;

    [Benchmark(OperationsPerInvoke = Writes)]
    public ulong WriteLong()
    {
        _checksum.Reset(1);
        BitStream s = _stream;
        for (int i = 0; i < Writes; i++)
            s.WriteLong(i * 0x1E3779B97F4A7C15L);
        return _checksum.Checksum;
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public ulong WriteInt()
    {
        _checksum.Reset(1);
        BitStream s = _stream;
        for (int i = 0; i < Writes; i++)
            s.WriteInt(i * -1640531535);
        return _checksum.Checksum;
    }

    // Per component: an entity handle, a position and a velocity (two Fixed64 each), two ints,
    // a byte and two bools, through the two-way calls the frame serializer uses.
    [Benchmark]
    public ulong FrameOf800Components()
    {
        _checksum.Reset(42);
        BitStream s = _stream;
        for (int i = 0; i < Components; i++)
        {
            ulong handle = (ulong)i << 32 | 1;
            Fixed64 px = Fixed64.FromRaw(i * 65536L), py = Fixed64.FromRaw(-i * 3000L);
            Fixed64 vx = Fixed64.FromRaw(i), vy = Fixed64.FromRaw(-i);
            int health = 100 - i, score = i * 3;
            byte state = (byte)i;
            bool alive = true, visible = (i & 1) == 0;
            s.Serialize(ref handle);
            s.Serialize(ref px);
            s.Serialize(ref py);
            s.Serialize(ref vx);
            s.Serialize(ref vy);
            s.Serialize(ref health);
            s.Serialize(ref score);
            s.Serialize(ref state);
            s.Serialize(ref alive);
            s.Serialize(ref visible);
        }
        return _checksum.Checksum;
    }
}
