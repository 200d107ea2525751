using Darvok.Deterministic.Logging;

namespace Darvok.Deterministic.Tests.Animation;

/// <summary>Collects simulation log entries while a test runs; the log is process-wide, so such tests run alone.</summary>
public sealed class LogCapture : ISimulationLogSink, IDisposable
{
    private readonly ISimulationLogSink? _previous;
    private readonly List<(SimulationLogLevel Level, string Message)> _entries = new();

    public LogCapture()
    {
        _previous = SimulationLog.Sink;
        SimulationLog.Sink = this;
    }

    public void Write(SimulationLogLevel level, string message, Exception? exception)
    {
        lock (_entries)
        {
            _entries.Add((level, message));
        }
    }

    /// <summary>Errors whose text contains every one of the given parts.</summary>
    public List<string> Errors(params string[] parts)
    {
        lock (_entries)
        {
            return _entries
                .Where(e => e.Level == SimulationLogLevel.Error && parts.All(p => e.Message.Contains(p, StringComparison.Ordinal)))
                .Select(e => e.Message)
                .ToList();
        }
    }

    public void Dispose() => SimulationLog.Sink = _previous;
}

/// <summary>Tests that install a log sink run outside the parallel ones.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SimulationLogCollection
{
    public const string NAME = "Simulation log";
}
