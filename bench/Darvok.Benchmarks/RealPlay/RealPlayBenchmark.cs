using BenchmarkDotNet.Attributes;
using Darvok.Simulation.Model;

namespace Darvok.Benchmarks.RealPlay;

/// <summary>
/// What the benchmarks of a saved real match share: the match by its case, and a copy of its
/// saved frame checked to be real play, through the recorded ticks too.
/// </summary>
public abstract class RealPlayBenchmark
{
    [ParamsSource(nameof(Matches))]
    public string Match { get; set; } = "";

    public static IEnumerable<string> Matches() => RealMatchCase.All();

    internal RealMatch Played { get; private set; } = null!;

    /// <summary>A copy of the saved frame, to simulate.</summary>
    protected Frame Copy { get; private set; } = null!;

    /// <summary>Plays the match (once per process) and refuses it unless the saved frame and the recorded ticks are real play.</summary>
    protected void SetUpMatch()
    {
        Played = RealMatches.Get(Match);
        Copy = Played.NewFrame();
        Played.Restore(Copy);
        Played.Require(Copy, "the copy to be measured");
        Played.RequireRecordedTicks(Copy);
    }
}
