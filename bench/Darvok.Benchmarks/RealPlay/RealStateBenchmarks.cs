using BenchmarkDotNet.Attributes;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// The saved mid-match frame of real play: its checksum, its copy, and a rollback's work,
/// copy plus N re-simulated ticks. <see cref="PredictionWindow60"/> is the deepest rollback of a
/// 60-tick prediction window, the figure that must stay well inside a 16.7 ms frame.
/// </summary>
[MemoryDiagnoser]
public class RealStateBenchmarks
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
        _match.Restore(_frame);
        _match.Require(_frame, "the copy");
        // The deep rollback must not measure a match that stopped.
        _match.RequireRecordedTicks(_frame);
    }

    [Benchmark]
    public ulong Checksum() => _match.Saved.CalculateChecksum();

    [Benchmark]
    public void Copy() => _match.Restore(_frame);

    [Benchmark]
    public void CopyAndResimulate10() => Resimulate(10);

    /// <summary>Copy + 60 re-simulated ticks.</summary>
    [Benchmark]
    public void PredictionWindow60() => Resimulate(60);

    private void Resimulate(int ticks)
    {
        _match.Restore(_frame);
        for (int i = 0; i < ticks; i++)
        {
            _match.Tick(_frame);
        }
    }
}
