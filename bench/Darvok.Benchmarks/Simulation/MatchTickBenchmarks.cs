using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.Simulation;

/// <summary>One tick of a match in progress: every robot reads input, moves, regenerates and animates.</summary>
[MemoryDiagnoser]
public class MatchTickBenchmarks
{
    private BenchMatch _match = null!;

    [Params(8, 30)]
    public int Robots { get; set; }

    [GlobalSetup]
    public void Setup() => _match = new BenchMatch(Robots);

    [Benchmark]
    public void Tick() => _match.Tick();
}
