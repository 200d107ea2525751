using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// One whole tick of real play: the ticks the match played after its saved frame, in turn, on a
/// copy of that frame that goes back to the saved one after the last recorded tick (the copy,
/// measured on its own in <see cref="RealStateBenchmarks.CopyFrame"/>, adds a sixtieth of itself).
/// A busy match's bullets are topped up after each tick, as when it was recorded.
/// </summary>
[MemoryDiagnoser]
public class RealTickBenchmarks : RealPlayBenchmark
{
    private int _last;

    [GlobalSetup]
    public void Setup()
    {
        SetUpMatch();
        _last = Played.Saved.Number + RealMatch.RECORDED_TICKS;
    }

    [Benchmark]
    public void Tick()
    {
        if (Copy.Number == _last)
        {
            Played.Restore(Copy);
        }
        Played.Tick(Copy);
    }
}
