using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// One whole tick of real play, from a fresh copy of the saved mid-match frame each time (the
/// copy is made before the measurement and is not part of it).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class RealTickBenchmarks
{
    private RealMatch _match = null!;
    private Frame _frame = null!;

    [ParamsSource(nameof(Matches))]
    public string Match { get; set; } = "";

    public static IEnumerable<string> Matches() => RealMatchCase.All();

    [GlobalSetup]
    public void Setup()
    {
        _match = RealMatches.Get(Match);
        _frame = _match.NewFrame();
        IterationSetup();
        _match.Require(_frame, "the copy to be measured");
    }

    [IterationSetup]
    public void IterationSetup()
    {
        _match.Restore(_frame);
        _match.BeginTick(_frame);
    }

    [Benchmark]
    public void Tick() => _frame.UpdateSystems();
}
