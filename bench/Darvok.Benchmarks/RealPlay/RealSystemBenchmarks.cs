using BenchmarkDotNet.Attributes;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// Each system's share of a tick of real play: a frame is brought to where the tick reaches the
/// system (the saved frame, the tick's input, the systems before it); each measurement copies it
/// and runs only that system. The copy is part of every figure here and measured on its own in
/// <see cref="RealStateBenchmarks.CopyFrame"/>. A regression in a tick names its system here.
/// </summary>
[MemoryDiagnoser]
public class RealSystemBenchmarks
{
    private RealMatch _match = null!;
    private Frame _before = null!;
    private Frame _frame = null!;
    private SystemBase _system = null!;

    [ParamsSource(nameof(Matches))]
    public string Match { get; set; } = "";

    public static IEnumerable<string> Matches() => RealMatchCase.All().Where(m => m.Contains("/30", StringComparison.Ordinal));

    [ParamsSource(nameof(Systems))]
    public string SystemName { get; set; } = "";

    public static IEnumerable<string> Systems() => RealSystems.Names;

    [GlobalSetup]
    public void Setup()
    {
        _match = RealMatches.Get(Match);
        _frame = _match.NewFrame();
        _before = _match.NewFrame();
        _match.Restore(_before);
        _match.BeginTick(_before);
        int index = RealSystems.IndexOf(_before, SystemName);
        var systems = _before.Simulation.Systems;
        for (int i = 0; i < index; i++)
        {
            if (_before.IsSystemEnabled(i))
            {
                systems[i].Update(_before);
            }
        }
        if (!_before.IsSystemEnabled(index))
        {
            throw new InvalidOperationException($"{Match}: {SystemName} is switched off where the tick reaches it.");
        }
        _system = systems[index];
        _match.Require(_before, $"the frame before {SystemName}");
    }

    [Benchmark]
    public void CopyAndUpdate()
    {
        _frame.CopyFrom(_before);
        _system.Update(_frame);
    }
}
