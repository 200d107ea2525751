using Darvok.Deterministic.Logging;

namespace Darvok.Simulation.Tests.Fixtures;

/// <summary>
/// Collects the simulation log of the calling thread only. The log is process-wide and test
/// classes run in parallel; each test simulates on its own thread, so entries are kept apart.
/// </summary>
public sealed class TestLog : IDisposable
{
    private static readonly Router Shared = new();

    [ThreadStatic]
    private static List<(SimulationLogLevel Level, string Message)>? _current;

    private TestLog()
    {
        SimulationLog.Sink = Shared;
        _current = Entries;
    }

    public List<(SimulationLogLevel Level, string Message)> Entries { get; } = new();

    /// <summary>Starts collecting this thread's entries until disposed.</summary>
    public static TestLog Capture() => new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == SimulationLogLevel.Error).Select(e => e.Message);

    public void Dispose() => _current = null;

    private sealed class Router : ISimulationLogSink
    {
        public void Write(SimulationLogLevel level, string message, Exception? exception) => _current?.Add((level, message));
    }
}
