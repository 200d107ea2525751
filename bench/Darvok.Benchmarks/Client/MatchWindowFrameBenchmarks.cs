using BenchmarkDotNet.Attributes;

namespace Darvok.Benchmarks.Client;

/// <summary>
/// The same 30-robot, 300-bullet match frame rendered in a window (needs a display; under the virtual display the
/// software GL adds its own cost). The set-up prints the draw calls of a frame.
/// </summary>
[MemoryDiagnoser]
public class MatchWindowFrameBenchmarks
{
    private MatchScenario _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        _match = new MatchScenario(headless: false, 300);
        _match.Frame();
        Console.WriteLine($"// draw calls per frame: {_match.Engine.Rendering.DrawCalls}");
    }

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark]
    public void RenderedMatchFrame() => _match.Frame();
}
