/*
 * Measures the checksum, writing and reading of a match that BenchMatch has already started. No
 * benchmark here ticks the match, and snapshots are read into a second frame, so repeated calls
 * work on the same state.
 */
using BenchmarkDotNet.Attributes;
using Darvok.Simulation.Checksum;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.Simulation;

/// <summary>Checksum and snapshot of a 30-robot match in progress.</summary>
[MemoryDiagnoser]
public class FrameStateBenchmarks
{
    private BenchMatch _match = null!;
    private Frame _restored = null!;
    private byte[] _snapshot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _match = new BenchMatch(30);
        _snapshot = _match.Frame.Serialize(FrameSnapshotMode.Serialize);
        // Built on the match's own simulation context, so the snapshot is read with the component
        // registry it was written with.
        _restored = new Frame(_match.Frame.Simulation, _match.Config, _match.User);
        _restored.Deserialize(_snapshot);
    }

    [Benchmark]
    public ulong Checksum() => _match.Frame.CalculateChecksum();

    [Benchmark]
    public byte[] SnapshotWrite() => _match.Frame.Serialize(FrameSnapshotMode.Serialize);

    [Benchmark]
    public void SnapshotReadAndVerify() => _restored.Deserialize(_snapshot);
}
