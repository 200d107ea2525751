using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.Combat;

/// <summary>One tick of a 30-robot fight with 300 bullets in flight and every pickup out.</summary>
[MemoryDiagnoser]
public class CombatTickBenchmarks
{
    private CombatMatch _match = null!;

    [Params(300)]
    public int Bullets { get; set; }

    [GlobalSetup]
    public void Setup() => _match = new CombatMatch(30, Bullets);

    [Benchmark]
    public void Tick() => _match.Tick();
}
