using BenchmarkDotNet.Attributes;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// One whole tick of real play: the ticks the match played after its saved frame, in turn, on a
/// copy of that frame that goes back to the saved one after the last recorded tick (the copy,
/// measured on its own in <see cref="RealStateBenchmarks.Copy"/>, adds a sixtieth of itself).
/// A busy match's bullets are topped up after each tick, as when it was recorded.
/// </summary>
[MemoryDiagnoser]
public class RealTickBenchmarks
{
    private RealMatch _match = null!;
    private Frame _frame = null!;
    private int _last;

    [ParamsSource(nameof(Matches))]
    public string Match { get; set; } = "";

    public static IEnumerable<string> Matches() => RealMatchCase.All();

    [GlobalSetup]
    public void Setup()
    {
        _match = RealMatches.Get(Match);
        _frame = _match.NewFrame();
        _match.Restore(_frame);
        _match.Require(_frame, "the copy to be measured");
        _match.RequireRecordedTicks(_frame);
        _last = _match.Saved.Number + RealMatch.RECORDED_TICKS;
    }

    [Benchmark]
    public void Tick()
    {
        if (_frame.Number == _last)
        {
            _match.Restore(_frame);
        }
        _match.Tick(_frame);
    }
}
