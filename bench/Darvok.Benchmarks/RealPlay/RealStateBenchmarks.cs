using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// The saved mid-match frame of real play: its checksum, its copy, and a rollback's work,
/// copy plus N re-simulated ticks. <see cref="PredictionWindow60"/> is the deepest rollback of a
/// 60-tick prediction window, the figure that must stay well inside a 16.7 ms frame.
/// </summary>
[MemoryDiagnoser]
public class RealStateBenchmarks : RealPlayBenchmark
{
    [GlobalSetup]
    public void Setup() => SetUpMatch();

    [Benchmark]
    public ulong Checksum() => Played.Saved.CalculateChecksum();

    [Benchmark]
    public void CopyFrame() => Played.Restore(Copy);

    [Benchmark]
    public void CopyAndResimulate10() => Resimulate(10);

    /// <summary>Copy + 60 re-simulated ticks.</summary>
    [Benchmark]
    public void PredictionWindow60() => Resimulate(60);

    private void Resimulate(int ticks)
    {
        Played.Restore(Copy);
        for (int i = 0; i < ticks; i++)
        {
            Played.Tick(Copy);
        }
    }
}
