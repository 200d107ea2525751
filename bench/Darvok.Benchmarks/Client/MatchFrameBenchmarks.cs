using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// One headless frame of a 30-robot offline match with about 300 bullets in flight and the HUD open: the runner's
/// tick with 30 bots' decisions, the entity views, the robots' clips, bars and effects, the bullet batch, the
/// HUD and the sound services, and drawing the UI into the recording canvas. CPU of our code, no GPU.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private MatchScenario _match = null!;

    [Params(300)]
    public int Bullets { get; set; }

    [GlobalSetup]
    public void Setup() => _match = new MatchScenario(headless: true, Bullets);

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark(Baseline = true)]
    public void MatchFrame() => _match.Frame();

    /// <summary>The same frame with the simulation held: what the views, HUD and sound cost on their own.</summary>
    [Benchmark]
    public void PresentationFrame() => _match.PresentationFrame();
}
